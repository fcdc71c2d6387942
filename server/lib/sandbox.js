'use strict';
// Sandbox mode: a small game server for a person at the desktop client. Players
// live in memory; the lobby's requests get plausible answers, and what is not
// served gets a clear "error" answer that the client shows in its alert.
const crypto = require('crypto');
const { defaultConfig, DAILY_BONUS, AVATAR_PRICES } = require('./config');
const { Services } = require('./services');
const { Tables } = require('./tables');
const { Lobby } = require('./lobby');

/**
 * Balance of a newly created account; later sign-ins find the existing player and leave its chips
 * alone.
 */
const START_CHIPS = 5000;
/**
 * Not an entry of CHIP_PACKS, so the HP handler tests for it by itself; otherwise the pack lookup
 * would answer "Unknown product".
 */
const REMOVE_ADS = 'brivaneostrevoremoveads';
const PAID_SPIN = 'brivaneostrevopackspin';
/**
 * Sent to the client as "depositChips", while HP finds the purchased pack by plan_id and credits
 * its chips. The spin entry carries 0 chips because HP answers it before it reaches that lookup.
 */
const CHIP_PACKS = [
  { _id: 'pack1', plan_id: 'brivaneostrevopack1', price: 0.99, chips: 5000 },
  { _id: 'pack2', plan_id: 'brivaneostrevopack2', price: 1.99, chips: 12000 },
  { _id: 'pack3', plan_id: 'brivaneostrevopack3', price: 4.99, chips: 35000 },
  { _id: 'pack4', plan_id: 'brivaneostrevopack4', price: 9.99, chips: 80000 },
  { _id: 'pack5', plan_id: 'brivaneostrevopack5', price: 19.99, chips: 180000 },
  { _id: 'pack6', plan_id: 'brivaneostrevopack6', price: 49.99, chips: 500000 },
  { _id: 'packspin', plan_id: PAID_SPIN, price: 0.99, chips: 0 },
];
const ROBOT_NAMES = [
  'Arjun', 'Meera', 'Kabir', 'Zoya', 'Ravi', 'Anaya', 'Dev', 'Ishita', 'Vikram', 'Tara', 'Rohan', 'Nisha', 'Aman', 'Priya',
  'Karan', 'Sana', 'Neel', 'Diya', 'Omar', 'Lila', 'Yash', 'Kavya', 'Samir', 'Rhea', 'Jai', 'Mira', 'Aditya', 'Pooja', 'Farhan', 'Esha',
];

// The host name or address of a request's Host header (an IPv6 address keeps its brackets).

const newId = () => crypto.randomBytes(12).toString('hex');
/**
 * The day is taken in UTC, so the daily bonus becomes available again at midnight UTC, whatever
 * the player's time zone.
 */
const dayOf = (t) => new Date(t).toISOString().slice(0, 10);

/**
 * The win ratio is a percentage with one decimal: 1 win in 3 games gives Math.round(333.33) / 10 =
 * 33.3. With no games it is 0, which avoids dividing 0 by 0.
 */
function stats(played, won) {
  return { gamePlayed: played, gameWon: won, winratio: played ? Math.round((won / played) * 1000) / 10 : 0 };
}

/**
 * Keeps the players and the two ways to recognise them, by token and by socket, and passes each
 * request to the lobby, the tables or its own handlers. Both maps hold ids only, so the account
 * itself lives in a single place, the players map.
 */
class Sandbox {
  constructor(server, log, { encryptConfig = false, table = {}, dataDir = null } = {}) {
    this.server = server;
    this.log = log;
    this.encryptConfig = encryptConfig;
    this.players = new Map(); // _id -> player
    this.tokens = new Map(); // token -> _id
    this.bySocket = new Map(); // socket id -> _id
    // Figures depend on the index alone, so the robots are the same at each start. For i = 1:
    // played = 20 + 37 = 57, won = floor(57 * 0.38) = 21, chips = 10000 + 89 * 2500 = 232500. The
    // win share stays between 0.25 and 0.74, so won never exceeds played.
    this.robots = ROBOT_NAMES.map((name, i) => {
      const played = 20 + ((i * 37) % 180);
      const won = Math.floor(played * (0.25 + ((i * 13) % 50) / 100));
      return { _id: `robot${i + 1}`, userName: name, pp: String(i % 20), chips: 10000 + ((i * 7919) % 90) * 2500, stats: stats(played, won) };
    });
    this.tables = new Tables(this, table);
    this.services = new Services(server, {
      // A function rather than a ready object: this.services is not assigned until the constructor
      // call returns, and the port is read when a configuration is asked for.
      config: () => ({ config: defaultConfig({ port: server.port, devMode: !encryptConfig, base: this.services.base }), encrypted: encryptConfig }),
    }, { supportReplies: true, followHost: true });
    // Must come after the tables, whose options supply the robot delay.
    this.lobby = new Lobby(this, { dataDir, robotDelayMs: this.tables.options.robotDelayMs, log });
  }

  install() {
    this.lobby.install();
    this.services.install();
    this.server.on('request', (record, socket) => this.onRequest(record, socket));
    // The payload is unwrapped only to echo the event name, cut to 64 characters, and to answer
    // encrypted or plain as the request was. The request itself is not carried out.
    this.server.on('overLimit', (socket, payload) => {
      const u = this.server.unwrap(payload);
      const en = u.envelope && typeof u.envelope.en === 'string' ? u.envelope.en.slice(0, 64) : '';
      const limit = this.server.rateLimit;
      this.server.sendEnvelope(socket, { en, status: 'error', message: `Too many requests: at most ${limit.perSecond} a second; please slow down`, data: {} }, u.encrypted);
    });
    // Only the socket's link to the player goes. The account and its token stay, so a client that
    // reconnects can be recognised by the token it sends.
    this.server.on('disconnect', (socket) => {
      this.bySocket.delete(socket.id);
      this.tables.dropped(socket);
    });
  }

  /**
   * The fields of extra are spread last into the envelope, beside data and not inside it; login
   * passes the new token this way.
   */
  reply(socket, record, en, status, message, data, extra = {}) {
    // Answers travel in the form the request came in.
    this.server.sendEnvelope(socket, { en, status, message, data, ...extra }, record.encrypted);
  }

  ok(socket, record, data = {}, message = 'success') {
    this.reply(socket, record, record.en, 'success', message, data);
  }

  fail(socket, record, message) {
    this.reply(socket, record, record.en, 'error', message, {});
  }

  /**
   * Sends an event under a name of its own instead of the request's. The record is still needed,
   * as it decides whether the message is encrypted.
   */
  push(socket, record, en, data) {
    this.reply(socket, record, en, 'success', '', data);
  }

  /**
   * A known token takes precedence over the socket. A missing or unknown token falls back to the
   * player who signed in on this socket, and undefined means that neither led to an account.
   */
  playerOf(record, socket) {
    const byToken = record.envelope && this.tokens.get(record.envelope.token);
    const id = byToken || this.bySocket.get(socket.id);
    return id ? this.players.get(id) : undefined;
  }

  /**
   * The order matters: GAME_LOGIN comes before the player check because nobody is known yet, then
   * the lobby, the tables and the local handlers are tried in turn. An event name served by the
   * lobby therefore never reaches a handler of the same name here.
   */
  onRequest(record, socket) {
    if (!record.envelope) {
      this.log(`sandbox: unreadable request dropped (${record.error})`);
      return;
    }
    // Handlers can read fields without checking for null; missing or non-object data becomes an
    // empty object.
    const data = record.envelope.data && typeof record.envelope.data === 'object' ? record.envelope.data : {};
    try {
      if (record.en === 'GAME_LOGIN') return this.login(socket, record, data);
      const player = this.playerOf(record, socket);
      if (!player) return this.fail(socket, record, 'Please sign in first');
      this.tables.seen(player, socket, record);
      this.lobby.seen(player, socket, record);
      if (this.lobby.serves(record.en)) return this.lobby.handle(socket, record, data, player);
      if (this.tables.serves(record.en)) return this.tables.handle(socket, record, data, player);
      const handler = this.handlers()[record.en];
      if (handler) return handler(socket, record, data, player);
      return this.fail(socket, record, `The sandbox does not serve "${record.en}"`);
    } catch (e) {
      this.log(`sandbox: ${record.en} failed: ${e.stack || e}`);
      return this.fail(socket, record, 'The sandbox could not handle this request');
    }
  }

  // ---- sign-in ---------------------------------------------------------

  login(socket, record, data) {
    // An unrecognised sign-in type counts as a guest, who is identified by the device.
    const kind = ['fb', 'gmail', 'apple'].includes(data.ult) ? data.ult : 'guest';
    const did = String(data.DeviceId || record.envelope.did || '');
    const account = { guest: did, fb: data.fid, gmail: data.gid, apple: data.aid }[kind];
    if (!account) return this.fail(socket, record, 'Sign-in needs an account or device identifier');
    // The kind is part of the key, so the same identifier used as "guest:abc" and "fb:abc" makes
    // two separate accounts.
    const key = `${kind}:${account}`;
    let player = [...this.players.values()].find((p) => p.key === key);
    const isNew = !player;
    if (isNew) {
      const _id = newId();
      // The empty bonusDay equals no date, so a new account gets its wheel bonus at the first
      // sign-in. Without a picture from the client, the last byte of the id picks one from 0 to
      // 19: "ff" gives 255 % 20 = 15.
      player = {
        key,
        _id,
        ult: kind,
        userName: kind === 'guest' ? `Guest${_id.slice(-4)}` : String(data.un || 'Player'),
        email: String(data.ue || data.email || ''),
        pp: String(data.fpp || data.pp || (parseInt(_id.slice(-2), 16) % 20)),
        fid: kind === 'fb' ? String(data.fid) : '',
        gid: kind === 'gmail' ? String(data.gid) : '',
        sid: kind === 'apple' ? String(data.aid) : '',
        chips: START_CHIPS,
        ad: true,
        avatars: [],
        p28: stats(0, 0),
        p29: stats(0, 0),
        bonusDay: '',
        friends: new Set(),
        blocked: new Set(),
      };
      this.players.set(_id, player);
    }
    const token = crypto.randomBytes(16).toString('hex');
    // A player has one valid token at a time: the older ones are removed before the new one is
    // stored.
    for (const [t, id] of this.tokens) if (id === player._id) this.tokens.delete(t);
    this.tokens.set(token, player._id);
    this.bySocket.set(socket.id, player._id);
    this.tables.seen(player, socket, record);

    // chips is the balance before today's bonus. Adding the grant earlier would make the client
    // count the prize twice.
    const answer = {
      _id: player._id,
      userName: player.userName,
      email: player.email,
      chips: player.chips,
      pp: player.pp,
      new: isNew,
      ad: player.ad,
      fid: player.fid,
      sid: player.sid,
      gid: player.gid,
      ult: player.ult,
      BA: 0,
      IA: 0,
      RA: 0,
      adV: { settings: 0, leaderboard: 0, buddies: 0, profile: 0, store: 0, moregames: 0, rules: 0, playtable: 0, round: 0, winner: 0, winnerAdIndex: 0 },
      avatars: player.avatars,
      tbid: this.tables.tableIdOf(player),
    };
    const today = dayOf(Date.now());
    let grant = 0;
    if (player.bonusDay !== today) {
      player.bonusDay = today;
      // The remainder keeps index 0 on entry 0. With 12 entries, index 3 pays entry 9.
      const bonusIndex = crypto.randomInt(DAILY_BONUS.length);
      // The wheel stops on entry (12 - k) mod 12 for the index k it is given.
      grant = DAILY_BONUS[(DAILY_BONUS.length - bonusIndex) % DAILY_BONUS.length];
      answer.bonus = { total_chips: grant, bonus_index: bonusIndex, day_bonus: 1 };
    }
    this.log(`sandbox: ${isNew ? 'new' : 'returning'} ${kind} player ${player.userName} (${player._id})`);
    this.reply(socket, record, 'GAME_LOGIN', 'success', 'Login successfully', answer, { token });
    // The client adds the wheel's prize to its balance itself; the account gets it here.
    player.chips += grant;
    this.push(socket, record, 'buyChips', { depositChips: CHIP_PACKS });
    this.push(socket, record, 'winnerNotificationList', this.winnerNotices());
    // onRequest returns into login before its own calls to seen, so login has to make them itself;
    // this one comes before afterLogin.
    this.lobby.seen(player, socket, record);
    this.lobby.afterLogin(player, grant > 0);
  }

  close() {
    this.lobby.close();
  }

  /**
   * Built from the first three robots: 5,000 chips at 28 seven minutes ago, 10,000 at 29 fourteen
   * minutes ago, 15,000 at 28 twenty-one minutes ago. The time text is cut before the milliseconds
   * and the "Z".
   */
  winnerNotices() {
    const now = Date.now();
    return this.robots.slice(0, 3).map((r, i) => ({
      pp: r.pp,
      message: `${r.userName} won ${(5000 * (i + 1)).toLocaleString('en-US')} chips playing ${i % 2 ? '29' : '28'}`,
      time: new Date(now - (i + 1) * 7 * 60000).toISOString().slice(0, 19),
    }));
  }

  // ---- lobby -------------------------------------------------------------

  profileOf(p, viewer) {
    // Robots have a single stats record, which stands in for both games. The "if" field is 1 when
    // the viewer has this player among its friends.
    return {
      _id: p._id,
      userName: p.userName,
      pp: p.pp,
      chips: p.chips,
      if: viewer && viewer.friends && viewer.friends.has(p._id) ? 1 : 0,
      P28GamesStatisctics: p.p28 || p.stats,
      P29GamesStatisctics: p.p29 || p.stats,
    };
  }

  leaderboard(kind) {
    // For players both games are added up and the ratio is worked out again from the sums: 5 of 10
    // and 9 of 30 give 14 of 40, or 35, not the average of 50 and 30.
    const rows = [...this.robots, ...this.players.values()].map((p) => {
      const s = p.stats || { gamePlayed: p.p28.gamePlayed + p.p29.gamePlayed, gameWon: p.p28.gameWon + p.p29.gameWon };
      return { _id: p._id, userName: p.userName, pp: p.pp, chips: p.chips, totalGamesStatisctics: stats(s.gamePlayed, s.gameWon) };
    });
    if (kind === 'leaderBoardWinRatio') rows.sort((a, b) => b.totalGamesStatisctics.winratio - a.totalGamesStatisctics.winratio);
    else rows.sort((a, b) => b.chips - a.chips);
    return rows;
  }

  findAny(id) {
    return this.players.get(id) || this.robots.find((r) => r._id === id);
  }

  // The account of that name, without regard to case (names are unique), or null.
  accountByName(name) {
    const want = String(name == null ? '' : name).trim().toLowerCase();
    if (!want) return null;
    for (const p of this.players.values()) if (String(p.userName).toLowerCase() === want) return p;
    return null;
  }

  // Every change to a balance goes through here, as a change to the account's own total.
  addChips(player, delta, reason = '') {
    player.chips += delta;
    this.saved(player, reason);
    return player.chips;
  }

  // The account's changes are made durable before the answer that acknowledges them goes out.
  saved(player) {
    this.lobby.changed();
  }

  /**
   * Built at the first call and then reused. The arrow functions keep this bound to the sandbox,
   * and each takes socket, record, data and the signed-in player.
   */
  handlers() {
    if (this._handlers) return this._handlers;
    const H = {
      userProfile: (s, r, d, me) => {
        // Without a userId the player sees its own profile; robots can be looked up too.
        const p = this.findAny(String(d.userId || me._id));
        if (!p) return this.fail(s, r, 'Player not found');
        this.ok(s, r, this.profileOf(p, me));
      },
      leaderBoard: (s, r) => this.ok(s, r, this.leaderboard('leaderBoard')),
      leaderBoardWinRatio: (s, r) => this.ok(s, r, this.leaderboard('leaderBoardWinRatio')),
      UMP: (s, r, d, me) => {
        const name = typeof d.un === 'string' ? d.un.trim() : '';
        if (!name) return this.fail(s, r, 'Please enter a name');
        if (name.length > 20) return this.fail(s, r, 'The name can have at most 20 characters');
        me.userName = name;
        this.ok(s, r, { un: name }, 'Name updated');
      },
      changeProfile: (s, r, d, me) => {
        if (typeof d.pp !== 'string' || !d.pp) return this.fail(s, r, 'No picture given');
        me.pp = d.pp;
        this.ok(s, r, { pp: me.pp });
      },
      buyAvatar: (s, r, d, me) => {
        const index = Number(d.index);
        const price = Number(d.chips) || 0;
        if (!Number.isInteger(index) || index < 0 || index >= AVATAR_PRICES.length) return this.fail(s, r, 'No such avatar');
        if (price > me.chips) return this.fail(s, r, 'Not enough chips');
        // An avatar already owned is put on again without being charged or listed twice.
        if (price > 0 && !me.avatars.includes(index)) {
          me.chips -= price;
          me.avatars.push(index);
        }
        me.pp = String(index);
        this.push(s, r, 'UC', { chips: me.chips });
      },
      collectBonus: (s, r, d, me) => {
        // Whole numbers from 1 to 10000 are taken as given; anything else, such as 10001, 2.5 or
        // the text "500", becomes 100.
        const bonus = Number.isInteger(d.bonus) && d.bonus > 0 && d.bonus <= 10000 ? d.bonus : 100;
        me.chips += bonus;
        this.ok(s, r, { bonus }, 'Bonus collected');
      },
      dailyBonusEarnRewards: (s, r, d, me) => {
        const bonus = 500;
        me.chips += bonus;
        this.ok(s, r, { bonus });
      },
      HP: (s, r, d, me) => {
        const planId = String(d.PlanId || '');
        if (planId === REMOVE_ADS) {
          me.ad = false;
          return this.ok(s, r, { plan_id: planId }, 'Advertisements removed');
        }
        // Has to precede the pack lookup, which would find this plan and report a purchase of 0
        // chips. The answer carries a random wheel index and the balance is not changed here.
        if (planId === PAID_SPIN) return this.ok(s, r, { plan_id: planId, purchase_chips_index: crypto.randomInt(DAILY_BONUS.length) });
        const pack = CHIP_PACKS.find((p) => p.plan_id === planId);
        if (!pack) return this.fail(s, r, `Unknown product "${planId}"`);
        me.chips += pack.chips;
        this.ok(s, r, { plan_id: planId }, `Purchase successful! ${pack.chips.toLocaleString('en-US')} chips added to your account.`);
        // Carries the new total, not the amount added.
        this.push(s, r, 'UC', { chips: me.chips });
      },
      buyChips: (s, r) => this.push(s, r, 'buyChips', { depositChips: CHIP_PACKS }),
      userReview: (s, r) => this.ok(s, r, {}, 'Thank you'),
      saveFirebaseTokenId: (s, r) => this.ok(s, r, {}),
      winnerNotificationList: (s, r) => this.ok(s, r, this.winnerNotices()),
      DELETE_ACCOUNT: (s, r, d, me) => {
        // The player leaves its table while the account still exists; then the account, its tokens
        // and this socket's link are removed. The final answer needs only the socket and the
        // record, so it can still be sent.
        this.tables.leave(me);
        this.players.delete(me._id);
        for (const [t, id] of this.tokens) if (id === me._id) this.tokens.delete(t);
        this.bySocket.delete(s.id);
        this.ok(s, r, {}, 'Account deleted');
      },
    };
    this._handlers = H;
    return H;
  }
}

module.exports = { Sandbox, CHIP_PACKS };
