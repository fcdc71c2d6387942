'use strict';
// The game server's tables: seats people who ask for the same game and boot together at a
// public table, or at a private table by its code; robots fill the seats nobody took; hands a
// seated person's moves to the table and delivers the table's events to every person's
// current link. Watching, table chat and invitations are in table-social.js.
const crypto = require('crypto');
const { Table } = require('./table28');
const { defaultConfig } = require('./config');
const { TableSocial } = require('./table-social');

const GAMES = new Set(['28Cards', '29Cards']);
const SUB_GAMES = new Set(['plus', 'mini', 'autoDouble', 'underHalf']);
const PLAY = new Set(['selectedBid', 'selectedTrump', 'openTrump', 'throwCard', 'setDouble', 'setSingleHand', 'playAgain']);
const SEATING = new Set(['selectTableAndJoin', 'createPrivateTable', 'joinPrivateTable', 'leaveTable', 'leaveRoom', 'RJT']);

// Private codes: six digits. The code of a table that ended rests for CODE_REST_MS before another
// table may have it (someone may still hold it); at most ENDED_KEPT ended codes are remembered,
// the oldest freed first. The picker tries CODE_TRIES random codes, then refuses.
const CODE_MIN = 100000;
const CODE_MAX = 1000000;
const CODE_REST_MS = 60 * 60 * 1000;
const ENDED_KEPT = 100000;
const CODE_TRIES = 64;
// Wrong codes a player may try in WRONG_CODE_WINDOW_MS before further tries are refused.
const WRONG_CODES = 10;
const WRONG_CODE_WINDOW_MS = 60 * 1000;

class Tables {
  // seatWait: seconds a public table waits for more people (times the pace); privateWait:
  // seconds a private table waits for its guests before robots take the empty seats; gamePoints:
  // the game points that end a game.
  // now: the clock (a test gives its own).
  constructor(gameMode, { robotDelayMs = 1000, pace = 1, roundTimer = 5, seatWait = 5, privateWait = 60, gamePoints = 6, now = Date.now } = {}) {
    this.gameMode = gameMode;
    this.now = now;
    this.options = { robotDelayMs, pace, roundTimer, gamePoints };
    this.seatWaitMs = seatWait * 1000 * pace;
    this.privateWaitMs = privateWait * 1000;
    const c = defaultConfig({ port: 0 });
    this.timers = { BTT: c.BTT, TTS: c.TTS, SDT: c.SDT, SSHT: c.SSHT, NRT: c.NRT };
    this.wagers = c.PRIVATE_WAGER;
    this.open = new Set(); // every table not closed
    this.byPlayer = new Map(); // player _id -> {table, watching}
    this.byId = new Map(); // table id -> open table
    this.byCode = new Map(); // private code -> table
    this.ended = new Map(); // code of a private table that closed -> when, oldest first
    this.wrongCodes = new Map(); // player _id -> times of the wrong codes tried in the last window
    this.links = new Map(); // player _id -> {socket, encrypted}: where the table's events go
    this.onSocket = new Map(); // socket id -> Set of the player ids whose events go there
    this.social = new TableSocial(this);
  }

  serves(en) {
    return PLAY.has(en) || SEATING.has(en) || this.social.serves(en);
  }

  seen(player, socket, record) {
    const old = this.links.get(player._id);
    if (old && old.socket !== socket && this.onSocket.has(old.socket.id)) this.onSocket.get(old.socket.id).delete(player._id);
    this.links.set(player._id, { socket, encrypted: record.encrypted });
    if (!this.onSocket.has(socket.id)) this.onSocket.set(socket.id, new Set());
    this.onSocket.get(socket.id).add(player._id);
  }

  // A link went down: the seat stays (its turns are played for it); a watcher stops watching.
  dropped(socket) {
    const ids = this.onSocket.get(socket.id) || new Set();
    this.onSocket.delete(socket.id);
    for (const id of ids) {
      const l = this.links.get(id);
      if (!l || l.socket !== socket) continue;
      const at = this.byPlayer.get(id);
      const player = this.gameMode.players.get(id);
      if (at && player) {
        if (at.watching) this.leave(player);
        else at.table.dropped(player);
      }
    }
  }

  tableIdOf(player) {
    const at = this.byPlayer.get(player._id);
    return at && !at.watching ? at.table.id : '';
  }

  at(player) {
    return this.byPlayer.get(player._id) || null;
  }

  online(player) {
    const l = player && this.links.get(player._id);
    return !!(l && l.socket.connected);
  }

  deliver(player, en, data) {
    const l = this.links.get(player._id);
    if (l && l.socket.connected) this.gameMode.server.sendEnvelope(l.socket, { en, status: 'success', message: '', data }, l.encrypted);
  }

  handle(socket, record, data, player) {
    const s = this.gameMode;
    const en = record.en;
    if (this.social.serves(en)) return this.social.handle(socket, record, data, player);
    switch (en) {
      case 'selectTableAndJoin': return this.joinPublic(socket, record, data, player);
      case 'createPrivateTable': return this.createPrivate(socket, record, data, player);
      case 'joinPrivateTable': return this.joinPrivate(socket, record, data, player);
      case 'RJT': {
        s.ok(socket, record, {});
        const at = this.at(player);
        if (at && String(data.tbid || '') === at.table.id) at.table.gt(player);
        return;
      }
      case 'leaveTable': case 'leaveRoom': {
        const at = this.at(player);
        const seat = at && !at.watching ? at.table.seatOf(player) : null;
        const si = seat ? seat.si : -1;
        this.leave(player);
        return s.ok(socket, record, en === 'leaveRoom' ? {} : { uid: player._id, si, chips: player.chips });
      }
      default: break;
    }
    const at = this.at(player);
    const seat = at && !at.watching ? at.table.seatOf(player) : null;
    if (!seat) return s.fail(socket, record, at ? 'Watchers cannot play' : 'You are not at a table');
    const error = at.table.request(seat.si, en, data);
    if (error) {
      s.fail(socket, record, error);
      // the turn is offered again for a refused move; a refused ask for the trump leaves the turn as
      // it was (offering it again would invite the same ask again, and again)
      if (en !== 'openTrump') at.table.resume(player);
    } else if (en === 'playAgain') s.ok(socket, record, {});
  }

  // Leaves the table the player sits at or watches, quietly: the others are told by the table.
  leave(player) {
    const at = this.at(player);
    if (!at) return;
    this.byPlayer.delete(player._id);
    if (at.watching) at.table.removeWatcher(player);
    else at.table.removePerson(player);
  }

  // The game and boot of a request, or an error text.
  terms(data, player) {
    const game = String(data.game || '');
    if (!GAMES.has(game)) return { error: `There is no table of "${game}"` };
    const bv = Number(data.bv);
    const boot = Number.isInteger(bv) && bv > 0 ? bv : 10;
    if (player.chips < boot) return { error: `You need at least ${boot} chips for this table` };
    const subGameType = game === '29Cards' && SUB_GAMES.has(data.subGameType) ? data.subGameType : '';
    return { game, boot, subGameType };
  }

  // Forgets ended codes whose rest is over, and the oldest beyond ENDED_KEPT.
  pruneEnded() {
    const now = this.now();
    for (const [code, at] of this.ended) {
      if (now - at < CODE_REST_MS && this.ended.size <= ENDED_KEPT) break;
      this.ended.delete(code);
    }
  }

  // A free private code, or '' when CODE_TRIES random codes were all taken.
  pickCode() {
    this.pruneEnded();
    for (let i = 0; i < CODE_TRIES; i++) {
      const code = String(crypto.randomInt(CODE_MIN, CODE_MAX));
      if (!this.byCode.has(code) && !this.ended.has(code)) return code;
    }
    return '';
  }

  // The seconds until the player may try another code, or 0 when a try is allowed now.
  codeWait(player) {
    const now = this.now();
    const times = (this.wrongCodes.get(player._id) || []).filter((t) => now - t < WRONG_CODE_WINDOW_MS);
    if (times.length) this.wrongCodes.set(player._id, times);
    else this.wrongCodes.delete(player._id);
    return times.length < WRONG_CODES ? 0 : Math.max(1, Math.ceil((times[0] + WRONG_CODE_WINDOW_MS - now) / 1000));
  }

  wrongCode(player) {
    const times = this.wrongCodes.get(player._id) || [];
    times.push(this.now());
    this.wrongCodes.set(player._id, times);
  }

  tableById(id) {
    return this.byId.get(String(id == null ? '' : id)) || null;
  }

  newTable({ game, boot, subGameType }, isPrivate, code = '') {
    const table = new Table({
      id: crypto.randomBytes(12).toString('hex'),
      game, subGameType, boot, isPrivate, code,
      robots: [...this.gameMode.robots].sort(() => Math.random() - 0.5).slice(0, 4),
      deliver: (p, en, d) => this.deliver(p, en, d),
      online: (p) => this.online(p),
      credit: (p, delta) => this.gameMode.addChips(p, delta, 'table'),
      timers: this.timers,
      gatherMs: isPrivate ? this.privateWaitMs : this.seatWaitMs,
      ...this.options,
      log: this.gameMode.log,
      onClose: (t) => this.closed(t),
    });
    table.saved = (p) => this.gameMode.saved(p);
    table.onLeave = (p) => {
      const at = this.at(p);
      if (at && at.table === table) this.byPlayer.delete(p._id);
    };
    this.open.add(table);
    this.byId.set(table.id, table);
    if (code) this.byCode.set(code, table);
    return table;
  }

  closed(table) {
    this.open.delete(table);
    this.byId.delete(table.id);
    this.social.closed(table);
    if (table.code) {
      this.byCode.delete(table.code);
      this.ended.delete(table.code);
      this.ended.set(table.code, this.now());
      this.pruneEnded();
    }
    for (const [id, at] of [...this.byPlayer]) {
      if (at.table !== table) continue;
      this.byPlayer.delete(id);
      const player = this.gameMode.players.get(id);
      // watchers of a table that ends go back to the lobby
      if (player && at.watching) this.deliver(player, 'leaveRoom', {});
    }
  }

  // Seats the player at the table (leaving any other) and sends the whole table as "GT".
  seat(player, table) {
    if (this.at(player)) this.leave(player);
    const si = table.closed ? -1 : table.started ? table.takeRobotSeat(player) : table.addPerson(player);
    if (si < 0) return false;
    this.byPlayer.set(player._id, { table, watching: false });
    this.gameMode.log(`tables: ${player.userName} sits at ${table.isPrivate ? 'private ' + table.code : 'public'} ${table.game}${table.subGameType ? ' ' + table.subGameType : ''} table ${table.id}, seat ${si}, boot ${table.boot}`);
    table.gt(player);
    return true;
  }

  watch(player, table) {
    const old = this.at(player);
    if (old) this.leave(player);
    table.addWatcher(player);
    this.byPlayer.set(player._id, { table, watching: true });
    table.gt(player);
  }

  joinPublic(socket, record, data, player) {
    const t = this.terms(data, player);
    if (t.error) return this.gameMode.fail(socket, record, t.error);
    const here = this.at(player);
    if (here) this.leave(player);
    // a table still gathering people first, else a running one where a robot gives up its seat
    const alike = [...this.open].filter((x) => !x.isPrivate && !x.closed && x.game === t.game && x.boot === t.boot && x.subGameType === t.subGameType);
    let table = alike.find((x) => !x.started && x.canSeat()) || alike.find((x) => x.canSeat());
    const fresh = !table;
    if (fresh) table = this.newTable(t, false);
    this.seat(player, table);
    if (fresh) table.start();
  }

  createPrivate(socket, record, data, player) {
    const t = this.terms(data, player);
    if (t.error) return this.gameMode.fail(socket, record, t.error);
    if (!this.wagers.includes(t.boot)) return this.gameMode.fail(socket, record, `A private table's wager is one of ${this.wagers.join(', ')}`);
    const code = this.pickCode();
    if (!code) return this.gameMode.fail(socket, record, 'No private table can be made now: every code is taken. Please try again in a few minutes');
    if (this.at(player)) this.leave(player);
    const table = this.newTable(t, true, code);
    this.seat(player, table);
    table.start();
  }

  joinPrivate(socket, record, data, player) {
    const code = String(data.code == null ? '' : data.code).trim();
    if (!code) return this.gameMode.fail(socket, record, 'Please enter the code of the table');
    const wait = this.codeWait(player);
    if (wait) return this.gameMode.fail(socket, record, `Too many wrong codes: please try again in ${wait} s`);
    const table = /^[0-9]{6}$/.test(code) ? this.byCode.get(code) : null;
    if (!table) {
      this.wrongCode(player);
      const shown = code.length > 6 ? `${code.slice(0, 6)}…` : code;
      return this.gameMode.fail(socket, record, this.ended.has(code) ? `The private table ${code} has ended` : `No private table has the code ${shown}`);
    }
    const at = this.at(player);
    if (at && at.table === table && !at.watching) return table.gt(player);
    if (!table.canSeat()) return this.gameMode.fail(socket, record, `The private table ${code} is full`);
    if (player.chips < table.boot) return this.gameMode.fail(socket, record, `You need at least ${table.boot} chips for this table`);
    this.seat(player, table);
  }
}

module.exports = { Tables };
