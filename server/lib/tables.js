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

class Tables {
  // seatWait: seconds a public table waits for more people (times the pace); privateWait:
  // seconds a private table waits for its guests before robots take the empty seats; gamePoints:
  // the game points that end a game.
  constructor(sandbox, { robotDelayMs = 1000, pace = 1, roundTimer = 5, seatWait = 5, privateWait = 60, gamePoints = 6 } = {}) {
    this.sandbox = sandbox;
    this.options = { robotDelayMs, pace, roundTimer, gamePoints };
    this.seatWaitMs = seatWait * 1000 * pace;
    this.privateWaitMs = privateWait * 1000;
    const c = defaultConfig({ port: 0 });
    this.timers = { BTT: c.BTT, TTS: c.TTS, SDT: c.SDT, SSHT: c.SSHT, NRT: c.NRT };
    this.wagers = c.PRIVATE_WAGER;
    this.open = new Set(); // every table not closed
    this.byPlayer = new Map(); // player _id -> {table, watching}
    this.byCode = new Map(); // private code -> table
    this.ended = new Set(); // codes of private tables that have closed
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
      const player = this.sandbox.players.get(id);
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
    if (l && l.socket.connected) this.sandbox.server.sendEnvelope(l.socket, { en, status: 'success', message: '', data }, l.encrypted);
  }

  handle(socket, record, data, player) {
    const s = this.sandbox;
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

  newTable({ game, boot, subGameType }, isPrivate) {
    let code = '';
    if (isPrivate) {
      do code = String(crypto.randomInt(100000, 1000000));
      while (this.byCode.has(code) || this.ended.has(code));
    }
    const table = new Table({
      id: crypto.randomBytes(12).toString('hex'),
      game, subGameType, boot, isPrivate, code,
      robots: [...this.sandbox.robots].sort(() => Math.random() - 0.5).slice(0, 4),
      deliver: (p, en, d) => this.deliver(p, en, d),
      online: (p) => this.online(p),
      timers: this.timers,
      gatherMs: isPrivate ? this.privateWaitMs : this.seatWaitMs,
      ...this.options,
      log: this.sandbox.log,
      onClose: (t) => this.closed(t),
    });
    table.saved = (p) => this.sandbox.saved(p);
    table.onLeave = (p) => {
      const at = this.at(p);
      if (at && at.table === table) this.byPlayer.delete(p._id);
    };
    this.open.add(table);
    if (code) this.byCode.set(code, table);
    return table;
  }

  closed(table) {
    this.open.delete(table);
    if (table.code) {
      this.byCode.delete(table.code);
      this.ended.add(table.code);
    }
    for (const [id, at] of [...this.byPlayer]) {
      if (at.table !== table) continue;
      this.byPlayer.delete(id);
      const player = this.sandbox.players.get(id);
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
    this.sandbox.log(`tables: ${player.userName} sits at ${table.isPrivate ? 'private ' + table.code : 'public'} ${table.game}${table.subGameType ? ' ' + table.subGameType : ''} table ${table.id}, seat ${si}, boot ${table.boot}`);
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
    if (t.error) return this.sandbox.fail(socket, record, t.error);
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
    if (t.error) return this.sandbox.fail(socket, record, t.error);
    if (!this.wagers.includes(t.boot)) return this.sandbox.fail(socket, record, `A private table's wager is one of ${this.wagers.join(', ')}`);
    if (this.at(player)) this.leave(player);
    const table = this.newTable(t, true);
    this.seat(player, table);
    table.start();
  }

  joinPrivate(socket, record, data, player) {
    const code = String(data.code == null ? '' : data.code).trim();
    if (!code) return this.sandbox.fail(socket, record, 'Please enter the code of the table');
    const table = this.byCode.get(code);
    if (!table) {
      return this.sandbox.fail(socket, record, this.ended.has(code) ? `The private table ${code} has ended` : `No private table has the code ${code}`);
    }
    const at = this.at(player);
    if (at && at.table === table && !at.watching) return table.gt(player);
    if (!table.canSeat()) return this.sandbox.fail(socket, record, `The private table ${code} is full`);
    if (player.chips < table.boot) return this.sandbox.fail(socket, record, `You need at least ${table.boot} chips for this table`);
    this.seat(player, table);
  }
}

module.exports = { Tables };
