'use strict';
// The game mode: a small game server for a person at the desktop client. Players
// live in memory; the lobby's requests get plausible answers, and what is not
// served gets a clear "error" answer that the client shows in its alert.
const crypto = require('crypto');
const { defaultConfig, AVATAR_PRICES } = require('./config');
const { Bonuses } = require('./bonuses');
const { checkReceipt, DEFAULT_RECEIPT_KEY } = require('./purchases');
const { LIMITS, tooLong, avatarNumber } = require('./fields');
const { Services } = require('./services');
const { Tables } = require('./tables');
const { Lobby } = require('./lobby');
const { Store, LEADERBOARD_SIZE } = require('./store');

const START_CHIPS = 5000;
const REMOVE_ADS = 'brivaneostrevoremoveads';
const PAID_SPIN = 'brivaneostrevopackspin';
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

function stats(played, won) {
  return { gamePlayed: played, gameWon: won, winratio: played ? Math.round((won / played) * 1000) / 10 : 0 };
}

class GameMode {
  // receiptKey: the key store receipts are signed with; testAccounts: Facebook, Google and Apple ids
  // are taken on trust (no provider checks them here); magicTime: the free coins' countdowns (s)
  constructor(server, log, { encryptConfig = false, table = {}, dataDir = null, receiptKey = DEFAULT_RECEIPT_KEY, testAccounts = false, magicTime = null } = {}) {
    this.server = server;
    this.log = log;
    this.encryptConfig = encryptConfig;
    this.receiptKey = receiptKey || DEFAULT_RECEIPT_KEY;
    this.testAccounts = testAccounts;
    this.magicTime = magicTime;
    this.store = new Store(dataDir, log);
    this.players = this.store.players; // _id -> player, read from the database when first asked for
    this.tokens = new Map(); // token -> _id
    this.tokenOf = new Map(); // _id -> its current token
    this.bySocket = new Map(); // socket id -> _id
    this.robots = ROBOT_NAMES.map((name, i) => {
      const played = 20 + ((i * 37) % 180);
      const won = Math.floor(played * (0.25 + ((i * 13) % 50) / 100));
      return { _id: `robot${i + 1}`, userName: name, pp: String(i % 20), chips: 10000 + ((i * 7919) % 90) * 2500, stats: stats(played, won) };
    });
    this.tables = new Tables(this, table);
    this.services = new Services(server, {
      config: () => ({ config: this.gameConfig(), encrypted: encryptConfig }),
    }, { supportReplies: true, followHost: true, messages: this.store, auth: (uid, token) => this.tokens.get(token) === uid && this.players.has(uid) });
    this.bonuses = new Bonuses(this, () => this.gameConfig());
    this.lobby = new Lobby(this, { dataDir, robotDelayMs: this.tables.options.robotDelayMs, log });
  }

  // The start-up configuration as served: the lists the server pays from are the ones the client shows.
  gameConfig() {
    const c = defaultConfig({ port: this.server.port, devMode: !this.encryptConfig, base: this.services.base });
    if (this.magicTime) {
      c.MAGIC_TIME = [...this.magicTime];
      while (c.MAGIC_BONUS.length < c.MAGIC_TIME.length) c.MAGIC_BONUS.push(c.MAGIC_BONUS[c.MAGIC_BONUS.length - 1]);
    }
    return c;
  }

  install() {
    this.lobby.install();
    this.services.install();
    this.server.on('request', (record, socket) => this.onRequest(record, socket));
    this.server.on('overLimit', (socket, payload) => {
      const u = this.server.unwrap(payload);
      const en = u.envelope && typeof u.envelope.en === 'string' ? u.envelope.en.slice(0, 64) : '';
      const limit = this.server.rateLimit;
      this.server.sendEnvelope(socket, { en, status: 'error', message: `Too many requests: at most ${limit.perSecond} a second; please slow down`, data: {} }, u.encrypted);
    });
    this.server.on('disconnect', (socket) => {
      this.bySocket.delete(socket.id);
      this.tables.dropped(socket);
    });
  }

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

  push(socket, record, en, data) {
    this.reply(socket, record, en, 'success', '', data);
  }

  playerOf(record, socket) {
    const byToken = record.envelope && this.tokens.get(record.envelope.token);
    const id = byToken || this.bySocket.get(socket.id);
    return id ? this.players.get(id) : undefined;
  }

  // A request's changes are stored before any of its answers go out.
  onRequest(record, socket) {
    if (!record.envelope) {
      this.log(`game mode: unreadable request dropped (${record.error})`);
      return;
    }
    let player = null;
    const failed = (e) => this.fail(socket, record, /accounts\.name_key/.test(e.message) ? 'This name is taken' : 'The server could not store this change; please try again');
    this.store.during(this.server, () => this.serve(record, socket, (p) => (player = p)), failed, () => player);
  }

  // `me(player)` names the account the request acts for: its record is stored when it changed.
  serve(record, socket, me) {
    const data = record.envelope.data && typeof record.envelope.data === 'object' ? record.envelope.data : {};
    try {
      if (record.en === 'GAME_LOGIN') return this.login(socket, record, data, me);
      const player = this.playerOf(record, socket);
      if (!player) return this.fail(socket, record, 'Please sign in first');
      me(player);
      this.tables.seen(player, socket, record);
      this.lobby.seen(player, socket, record);
      if (this.lobby.serves(record.en)) return this.lobby.handle(socket, record, data, player);
      if (this.tables.serves(record.en)) return this.tables.handle(socket, record, data, player);
      const handler = this.handlers()[record.en];
      if (handler) return handler(socket, record, data, player);
      return this.fail(socket, record, `The game server does not serve "${record.en}"`);
    } catch (e) {
      this.log(`game mode: ${record.en} failed: ${e.stack || e}`);
      return this.fail(socket, record, 'The game server could not handle this request');
    }
  }

  // ---- sign-in ---------------------------------------------------------

  // The sign-in fields that are stored, checked for type and length: a refusal's message, or null.
  static badSignIn(data, did) {
    const checks = [['name', data.un], ['email', data.ue], ['email', data.email], ['picture', data.fpp], ['picture', data.pp],
      ['accountId', data.fid], ['accountId', data.gid], ['accountId', data.aid], ['accountId', did]];
    for (const [kind, value] of checks) {
      const m = tooLong(kind, value);
      if (m) return m;
    }
    return null;
  }

  login(socket, record, data, me = () => {}) {
    const kind = ['fb', 'gmail', 'apple'].includes(data.ult) ? data.ult : 'guest';
    const did = data.DeviceId || record.envelope.did;
    const bad = GameMode.badSignIn(data, did);
    if (bad) return this.fail(socket, record, bad);
    if (kind !== 'guest' && !this.testAccounts) {
      return this.fail(socket, record, 'Facebook, Google and Apple sign-in cannot be checked on this server (it has no such provider); please play as a guest');
    }
    const account = { guest: did, fb: data.fid, gmail: data.gid, apple: data.aid }[kind];
    if (typeof account !== 'string' || !account) return this.fail(socket, record, 'Sign-in needs an account or device identifier');
    const key = `${kind}:${account}`;
    let player = this.players.get(this.store.idByKey(key));
    const isNew = !player;
    if (isNew) {
      const _id = newId();
      const pp = typeof data.fpp === 'string' && data.fpp ? data.fpp : typeof data.pp === 'string' && data.pp ? data.pp : '';
      player = {
        key,
        _id,
        ult: kind,
        userName: kind === 'guest' ? this.freeName('Guest', _id) : this.freeName(typeof data.un === 'string' && data.un.trim() ? data.un.trim() : 'Player', _id),
        email: typeof data.ue === 'string' && data.ue ? data.ue : typeof data.email === 'string' ? data.email : '',
        // an avatar is bought in the avatar shop, not named at sign-in
        pp: avatarNumber(pp) === null && pp ? pp : String(parseInt(_id.slice(-2), 16) % 20),
        fid: kind === 'fb' ? account : '',
        gid: kind === 'gmail' ? account : '',
        sid: kind === 'apple' ? account : '',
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
      this.saved(player, 'new account');
    }
    me(player);
    const token = crypto.randomBytes(16).toString('hex');
    this.tokens.delete(this.tokenOf.get(player._id));
    this.tokens.set(token, player._id);
    this.tokenOf.set(player._id, token);
    this.bySocket.set(socket.id, player._id);
    this.tables.seen(player, socket, record);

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
    const wheel = this.bonuses.dailyWheel(player);
    if (wheel) {
      answer.bonus = wheel;
      // the wheel adds its prize on the client's screen when it lands
      answer.chips = player.chips - wheel.total_chips;
    }
    this.bonuses.signedIn(player);
    this.log(`game mode: ${isNew ? 'new' : 'returning'} ${kind} player ${player.userName} (${player._id})`);
    this.reply(socket, record, 'GAME_LOGIN', 'success', 'Login successfully', answer, { token });
    this.push(socket, record, 'buyChips', { depositChips: CHIP_PACKS });
    this.push(socket, record, 'winnerNotificationList', this.winnerNotices());
    this.lobby.seen(player, socket, record);
    this.lobby.afterLogin(player, !!wheel);
  }

  close() {
    this.lobby.close();
    this.services.reset(); // support's pending replies
    this.store.close();
  }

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

  // The best 100 of the robots and the accounts (the database keeps the accounts in that order).
  leaderboard(kind) {
    const byRatio = kind === 'leaderBoardWinRatio';
    const robots = this.robots.map((r) => ({ _id: r._id, userName: r.userName, pp: r.pp, chips: r.chips, played: r.stats.gamePlayed, won: r.stats.gameWon }));
    const rows = [...robots, ...this.store.top(byRatio ? 'winRatio' : 'chips')].map((p) => ({
      _id: p._id, userName: p.userName, pp: p.pp, chips: p.chips, totalGamesStatisctics: stats(p.played, p.won),
    }));
    if (byRatio) rows.sort((a, b) => b.totalGamesStatisctics.winratio - a.totalGamesStatisctics.winratio);
    else rows.sort((a, b) => b.chips - a.chips);
    return rows.slice(0, LEADERBOARD_SIZE);
  }

  findAny(id) {
    return this.players.get(id) || this.robots.find((r) => r._id === id);
  }

  // The account of that name, without regard to case (names are unique), or null.
  accountByName(name) {
    const id = this.store.idByName(String(name == null ? '' : name).trim());
    return (id && this.players.get(id)) || null;
  }

  // The accounts signed in on a link that is up now.
  onlinePlayers() {
    return [...new Set(this.bySocket.values())].map((id) => this.players.get(id)).filter(Boolean);
  }

  // A robot's name is reserved: nobody else may carry it.
  robotNamed(name) {
    const want = String(name).trim().toLowerCase();
    return this.robots.find((r) => r.userName.toLowerCase() === want) || null;
  }

  // null when `name` is free for the account `id`, else why not.
  nameTaken(name, id) {
    if (this.robotNamed(name)) return `The name ${name} belongs to a computer player; please choose another`;
    const other = this.accountByName(name);
    return other && other._id !== id ? `The name ${name} is taken; please choose another` : null;
  }

  // `base` when it is free, else `base` with a distinguishing ending, within the name limit.
  freeName(base, id) {
    const stem = String(base).slice(0, LIMITS.name);
    const guest = stem === 'Guest';
    if (!guest && !this.nameTaken(stem, id)) return stem;
    for (let n = 0; ; n++) {
      const tail = guest ? (n < 8 ? id.slice(-4 - n) : crypto.randomBytes(4).toString('hex')) : String(n + 2);
      const name = `${stem.slice(0, LIMITS.name - tail.length)}${tail}`;
      if (!this.nameTaken(name, id)) return name;
    }
  }

  // "HP": a store purchase with its signed receipt, granted once per order.
  purchase(s, r, d, me) {
    const planId = d.PlanId;
    const known = planId === REMOVE_ADS || planId === PAID_SPIN || CHIP_PACKS.some((p) => p.plan_id === planId);
    if (!known) return this.fail(s, r, `Unknown product "${String(planId).slice(0, 64)}"`);
    const receipt = checkReceipt(this.receiptKey, d, r.envelope.did);
    if (receipt.error) {
      this.log(`game mode: purchase of ${planId} refused for ${me._id}: ${receipt.error}`);
      return this.fail(s, r, `${receipt.error}: nothing was granted`);
    }
    if (!this.claimOrder(receipt.orderId, me, planId)) return this.fail(s, r, 'This purchase was granted already');
    if (planId === REMOVE_ADS) {
      me.ad = false;
      this.saved(me, 'advertisements removed');
      return this.ok(s, r, { plan_id: planId }, 'Advertisements removed');
    }
    if (planId === PAID_SPIN) {
      // the prize is the account's now; the wheel adds it on the client's screen when it lands
      const spin = this.bonuses.paidSpin(me);
      return this.ok(s, r, { plan_id: planId, purchase_chips_index: spin.index });
    }
    const pack = CHIP_PACKS.find((p) => p.plan_id === planId);
    this.addChips(me, pack.chips, `purchase ${planId}`);
    this.ok(s, r, { plan_id: planId }, `Purchase successful! ${pack.chips.toLocaleString('en-US')} chips added to your account.`);
    this.push(s, r, 'UC', { chips: me.chips });
  }

  // Every change to a balance goes through here, as a change to the account's own total.
  addChips(player, delta, reason = '') {
    player.chips += delta;
    this.saved(player, reason);
    return player.chips;
  }

  // The account's changes are made durable before the answer that acknowledges them goes out:
  // within a request with the request's other changes, else at once. Robots are not stored.
  saved(player) {
    this.store.save(player);
  }

  // true when the purchase order id was never granted before; it is then recorded durably.
  claimOrder(orderId, player, productId) {
    return this.store.claimOrder(orderId, player && player._id !== undefined ? player._id : player, productId);
  }

  handlers() {
    if (this._handlers) return this._handlers;
    const H = {
      userProfile: (s, r, d, me) => {
        const p = this.findAny(String(d.userId || me._id));
        if (!p) return this.fail(s, r, 'Player not found');
        this.ok(s, r, this.profileOf(p, me));
      },
      leaderBoard: (s, r) => this.ok(s, r, this.leaderboard('leaderBoard')),
      leaderBoardWinRatio: (s, r) => this.ok(s, r, this.leaderboard('leaderBoardWinRatio')),
      UMP: (s, r, d, me) => {
        const name = typeof d.un === 'string' ? d.un.trim() : '';
        if (!name) return this.fail(s, r, 'Please enter a name');
        if (name.length > LIMITS.name) return this.fail(s, r, `The name can have at most ${LIMITS.name} characters`);
        const taken = this.nameTaken(name, me._id);
        if (taken) return this.fail(s, r, taken);
        me.userName = name;
        this.saved(me, 'name');
        this.ok(s, r, { un: name }, 'Name updated');
      },
      changeProfile: (s, r, d, me) => {
        if (typeof d.pp !== 'string' || !d.pp) return this.fail(s, r, 'No picture given');
        const long = tooLong('picture', d.pp);
        if (long) return this.fail(s, r, long);
        const avatar = avatarNumber(d.pp);
        if (Number.isNaN(avatar)) return this.fail(s, r, 'A picture address of one or two characters must be an avatar number');
        if (avatar !== null && avatar !== avatarNumber(me.pp) && !me.avatars.includes(avatar)) return this.fail(s, r, 'This avatar is not yours: buy it in the avatar shop first');
        me.pp = d.pp;
        this.saved(me, 'picture');
        this.ok(s, r, { pp: me.pp });
      },
      buyAvatar: (s, r, d, me) => {
        const index = d.index;
        if (!Number.isInteger(index) || index < 0 || index >= AVATAR_PRICES.length) return this.fail(s, r, 'No such avatar');
        if (!me.avatars.includes(index)) {
          // the price is the server's, whatever the request says it paid
          const price = AVATAR_PRICES[index];
          if (price > me.chips) return this.fail(s, r, 'You do not have enough chips to change profile!');
          me.avatars.push(index);
          this.addChips(me, -price, `avatar ${index}`);
        }
        me.pp = String(index);
        this.saved(me, 'avatar');
        this.push(s, r, 'UC', { chips: me.chips });
      },
      collectBonus: (s, r, d, me) => {
        const paid = this.bonuses.collectFreeCoins(me);
        if (paid.error) return this.fail(s, r, paid.error);
        this.ok(s, r, { bonus: paid.bonus }, 'Bonus collected');
      },
      dailyBonusEarnRewards: (s, r, d, me) => {
        const paid = this.bonuses.wheelVideo(me);
        if (paid.error) return this.fail(s, r, paid.error);
        this.ok(s, r, { bonus: paid.bonus });
      },
      HP: (s, r, d, me) => this.purchase(s, r, d, me),
      buyChips: (s, r) => this.push(s, r, 'buyChips', { depositChips: CHIP_PACKS }),
      userReview: (s, r) => this.ok(s, r, {}, 'Thank you'),
      saveFirebaseTokenId: (s, r) => this.ok(s, r, {}),
      winnerNotificationList: (s, r) => this.ok(s, r, this.winnerNotices()),
      DELETE_ACCOUNT: (s, r, d, me) => {
        this.tables.leave(me);
        this.players.delete(me._id);
        this.tokens.delete(this.tokenOf.get(me._id));
        this.tokenOf.delete(me._id);
        this.bySocket.delete(s.id);
        this.ok(s, r, {}, 'Account deleted');
      },
    };
    this._handlers = H;
    return H;
  }
}

module.exports = { GameMode, CHIP_PACKS };
