'use strict';
// The game server's state in an embedded SQLite database (better-sqlite3, WAL journal) in the data
// folder: accounts, friends, friend requests, blocks, shop orders, granted purchase ids, support
// messages, uploaded pictures and each player's bonus and wheel state. A player record's fields
// that have no column of their own are kept as JSON, so fields added later persist too.
//
// Accounts are read by id, sign-in key or name through indexes when first needed and then stay in
// memory (`players`, a Map that loads on a miss). A change is written as the difference to what
// was last written for that account, in one transaction per request (see `during`) or per
// `save` outside requests. A database that cannot be opened or read is moved aside and logged,
// and the server starts with an empty one; an old state.json is imported once.
const fs = require('fs');
const path = require('path');
const Database = require('better-sqlite3');

const DB_FILE = 'ostrevo.db';
const STATE_FILE = 'state.json';
const SCHEMA_VERSION = 1;
const LEADERBOARD_SIZE = 100;

const SCHEMA = `
CREATE TABLE IF NOT EXISTS meta (k TEXT PRIMARY KEY, v TEXT NOT NULL);
CREATE TABLE IF NOT EXISTS accounts (
  id TEXT PRIMARY KEY,
  key TEXT NOT NULL UNIQUE,
  user_name TEXT NOT NULL,
  name_key TEXT NOT NULL,
  ult TEXT, email TEXT, pp TEXT, fid TEXT, gid TEXT, sid TEXT,
  chips REAL NOT NULL DEFAULT 0,
  ad INTEGER,
  avatars TEXT, p28 TEXT, p29 TEXT,
  played INTEGER NOT NULL DEFAULT 0,
  won INTEGER NOT NULL DEFAULT 0,
  win_ratio REAL NOT NULL DEFAULT 0,
  extra TEXT
);
CREATE UNIQUE INDEX IF NOT EXISTS accounts_name ON accounts (name_key);
CREATE INDEX IF NOT EXISTS accounts_chips ON accounts (chips DESC);
CREATE INDEX IF NOT EXISTS accounts_win_ratio ON accounts (win_ratio DESC);
CREATE TABLE IF NOT EXISTS bonus (
  player TEXT PRIMARY KEY,
  bonus_day TEXT, shop_day TEXT, wheel TEXT, free_coins TEXT
);
CREATE TABLE IF NOT EXISTS friends (player TEXT NOT NULL, friend TEXT NOT NULL, PRIMARY KEY (player, friend)) WITHOUT ROWID;
CREATE TABLE IF NOT EXISTS blocks (player TEXT NOT NULL, blocked TEXT NOT NULL, PRIMARY KEY (player, blocked)) WITHOUT ROWID;
CREATE TABLE IF NOT EXISTS friend_requests (
  id INTEGER PRIMARY KEY,
  player TEXT NOT NULL, s TEXT NOT NULL, sender TEXT NOT NULL,
  UNIQUE (player, s)
);
CREATE TABLE IF NOT EXISTS orders (id INTEGER PRIMARY KEY, player TEXT NOT NULL, time TEXT, record TEXT NOT NULL);
CREATE INDEX IF NOT EXISTS orders_player ON orders (player, id);
CREATE TABLE IF NOT EXISTS purchases (order_id TEXT PRIMARY KEY, player TEXT NOT NULL, product TEXT NOT NULL, time TEXT NOT NULL);
CREATE TABLE IF NOT EXISTS support (id INTEGER PRIMARY KEY, uid TEXT NOT NULL, record TEXT NOT NULL);
CREATE INDEX IF NOT EXISTS support_uid ON support (uid, id);
CREATE TABLE IF NOT EXISTS uploads (name TEXT PRIMARY KEY, owner TEXT NOT NULL, time TEXT NOT NULL);
CREATE INDEX IF NOT EXISTS uploads_owner ON uploads (owner);
`;

// Fields of a player record with a place of their own; every other field goes to accounts.extra.
const COLUMNS = ['_id', 'key', 'userName', 'ult', 'email', 'pp', 'fid', 'gid', 'sid', 'chips', 'ad', 'avatars', 'p28', 'p29'];
const BONUS = ['bonusDay', 'shopDay', 'wheel', 'freeCoins'];
const LISTS = ['friends', 'blocked', 'requests', 'orders'];
const KNOWN = new Set([...COLUMNS, ...BONUS, ...LISTS]);

const stamp = () => new Date().toISOString().replace(/[:.]/g, '-');
const text = (v) => (v === undefined || v === null ? null : String(v));
const json = (v) => (v === undefined ? null : JSON.stringify(v));
const parsed = (t) => (t === null || t === undefined ? undefined : JSON.parse(t));
const nameKey = (name) => String(name == null ? '' : name).toLowerCase();

function winRatio(played, won) {
  return played ? Math.round((won / played) * 1000) / 10 : 0;
}

// What a player record is written as: the values of each table, as texts to compare with what
// was written last.
function partsOf(p) {
  const extra = {};
  for (const k of Object.keys(p)) if (!KNOWN.has(k) && p[k] !== undefined) extra[k] = p[k];
  const s28 = p.p28 || {};
  const s29 = p.p29 || {};
  const played = (Number(s28.gamePlayed) || 0) + (Number(s29.gamePlayed) || 0);
  const won = (Number(s28.gameWon) || 0) + (Number(s29.gameWon) || 0);
  const row = [
    p._id, p.key, String(p.userName == null ? '' : p.userName), nameKey(p.userName), text(p.ult), text(p.email), text(p.pp), text(p.fid), text(p.gid), text(p.sid),
    Number.isFinite(p.chips) ? p.chips : 0, p.ad === undefined ? null : p.ad ? 1 : 0, json(p.avatars), json(p.p28), json(p.p29),
    played, won, winRatio(played, won), Object.keys(extra).length ? JSON.stringify(extra) : null,
  ];
  const bonus = [p._id, text(p.bonusDay), text(p.shopDay), json(p.wheel), json(p.freeCoins)];
  const requests = Array.isArray(p.requests) ? p.requests.filter((r) => r && r.s != null && r.from != null).map((r) => [String(r.s), String(r.from)]) : [];
  return {
    row,
    rowText: JSON.stringify(row),
    bonus,
    bonusText: JSON.stringify(bonus),
    friends: new Set([...(p.friends || [])].map(String)),
    blocked: new Set([...(p.blocked || [])].map(String)),
    requests,
    requestsText: JSON.stringify(requests),
    orders: Array.isArray(p.orders) ? p.orders.map((o) => JSON.stringify(o)) : [],
  };
}

class Store {
  // dir: the data folder (made when missing); null keeps everything in a database in memory.
  constructor(dir, log = () => {}) {
    this.dir = dir;
    this.log = log;
    this.file = dir ? path.join(dir, DB_FILE) : ':memory:';
    this.written = new Map(); // account id -> parts last written
    this.unit = null; // the open request's {players, removed}
    this.players = new Players(this);
    if (dir) fs.mkdirSync(dir, { recursive: true });
    this.db = this.open();
    this.prepare();
    if (dir) this.importStateFile();
  }

  // Opens the database; one that cannot be read is moved aside and a new one made.
  open() {
    try {
      return this.openAt(this.file);
    } catch (e) {
      if (!this.dir) throw e;
      const aside = `${this.file}.damaged-${stamp()}`;
      for (const suffix of ['', '-wal', '-shm']) {
        if (fs.existsSync(this.file + suffix)) fs.renameSync(this.file + suffix, aside + suffix);
      }
      this.log(`store: ${this.file} cannot be read (${e.message}); moved aside to ${aside}, starting with an empty database`);
      return this.openAt(this.file);
    }
  }

  openAt(file) {
    const db = new Database(file);
    try {
      db.pragma('journal_mode = WAL');
      db.pragma('synchronous = FULL');
      db.pragma('foreign_keys = OFF');
      const check = db.pragma('quick_check', { simple: true });
      if (check !== 'ok') throw new Error(`quick_check: ${check}`);
      const version = db.pragma('user_version', { simple: true });
      if (version > SCHEMA_VERSION) throw new Error(`made by a newer server (schema ${version})`);
      db.exec(SCHEMA);
      db.pragma(`user_version = ${SCHEMA_VERSION}`);
      return db;
    } catch (e) {
      db.close();
      throw e;
    }
  }

  prepare() {
    const db = this.db;
    const cols = 'id, key, user_name, name_key, ult, email, pp, fid, gid, sid, chips, ad, avatars, p28, p29, played, won, win_ratio, extra';
    const set = cols.split(', ').slice(1).map((c) => `${c} = excluded.${c}`).join(', ');
    this.q = {
      account: db.prepare('SELECT * FROM accounts WHERE id = ?'),
      idByKey: db.prepare('SELECT id FROM accounts WHERE key = ?').pluck(),
      idByName: db.prepare('SELECT id FROM accounts WHERE name_key = ?').pluck(),
      putAccount: db.prepare(`INSERT INTO accounts (${cols}) VALUES (${cols.split(', ').map(() => '?').join(', ')}) ON CONFLICT (id) DO UPDATE SET ${set}`),
      bonus: db.prepare('SELECT * FROM bonus WHERE player = ?'),
      putBonus: db.prepare('INSERT INTO bonus (player, bonus_day, shop_day, wheel, free_coins) VALUES (?, ?, ?, ?, ?) ON CONFLICT (player) DO UPDATE SET bonus_day = excluded.bonus_day, shop_day = excluded.shop_day, wheel = excluded.wheel, free_coins = excluded.free_coins'),
      friends: db.prepare('SELECT friend FROM friends WHERE player = ?').pluck(),
      addFriend: db.prepare('INSERT OR IGNORE INTO friends (player, friend) VALUES (?, ?)'),
      dropFriend: db.prepare('DELETE FROM friends WHERE player = ? AND friend = ?'),
      blocks: db.prepare('SELECT blocked FROM blocks WHERE player = ?').pluck(),
      addBlock: db.prepare('INSERT OR IGNORE INTO blocks (player, blocked) VALUES (?, ?)'),
      dropBlock: db.prepare('DELETE FROM blocks WHERE player = ? AND blocked = ?'),
      requests: db.prepare('SELECT s, sender FROM friend_requests WHERE player = ? ORDER BY id'),
      clearRequests: db.prepare('DELETE FROM friend_requests WHERE player = ?'),
      addRequest: db.prepare('INSERT OR REPLACE INTO friend_requests (player, s, sender) VALUES (?, ?, ?)'),
      orders: db.prepare('SELECT record FROM orders WHERE player = ? ORDER BY id').pluck(),
      clearOrders: db.prepare('DELETE FROM orders WHERE player = ?'),
      addOrder: db.prepare('INSERT INTO orders (player, time, record) VALUES (?, ?, ?)'),
      byChips: db.prepare(`SELECT id, user_name, pp, chips, played, won FROM accounts ORDER BY chips DESC, rowid LIMIT ${LEADERBOARD_SIZE}`),
      byWinRatio: db.prepare(`SELECT id, user_name, pp, chips, played, won FROM accounts ORDER BY win_ratio DESC, rowid LIMIT ${LEADERBOARD_SIZE}`),
      claim: db.prepare('INSERT OR IGNORE INTO purchases (order_id, player, product, time) VALUES (?, ?, ?, ?)'),
      messages: db.prepare('SELECT record FROM support WHERE uid = ? ORDER BY id').pluck(),
      addMessage: db.prepare('INSERT INTO support (uid, record) VALUES (?, ?)'),
      trimMessages: db.prepare('DELETE FROM support WHERE uid = ? AND id <= (SELECT id FROM support WHERE uid = ? ORDER BY id DESC LIMIT 1 OFFSET ?)'),
      addUpload: db.prepare('INSERT OR REPLACE INTO uploads (name, owner, time) VALUES (?, ?, ?)'),
      removeAccount: ['accounts WHERE id', 'bonus WHERE player', 'friends WHERE player', 'blocks WHERE player', 'friend_requests WHERE player', 'orders WHERE player']
        .map((t) => db.prepare(`DELETE FROM ${t} = ?`)),
      meta: db.prepare('SELECT v FROM meta WHERE k = ?').pluck(),
      putMeta: db.prepare('INSERT OR REPLACE INTO meta (k, v) VALUES (?, ?)'),
    };
  }

  close() {
    if (this.db.open) this.db.close();
  }

  // ---- accounts --------------------------------------------------------------

  // The record of account `id` from the database, or null.
  load(id) {
    const a = this.q.account.get(id);
    if (!a) return null;
    const p = { key: a.key, _id: a.id, ult: a.ult, userName: a.user_name, email: a.email, pp: a.pp, fid: a.fid, gid: a.gid, sid: a.sid, chips: a.chips };
    if (a.ad !== null) p.ad = !!a.ad;
    for (const k of ['avatars', 'p28', 'p29']) if (a[k] !== null) p[k] = parsed(a[k]);
    for (const k of Object.keys(p)) if (p[k] === null) delete p[k];
    Object.assign(p, parsed(a.extra) || {});
    const b = this.q.bonus.get(id);
    if (b) {
      if (b.bonus_day !== null) p.bonusDay = b.bonus_day;
      if (b.shop_day !== null) p.shopDay = b.shop_day;
      if (b.wheel !== null) p.wheel = parsed(b.wheel);
      if (b.free_coins !== null) p.freeCoins = parsed(b.free_coins);
    }
    p.friends = new Set(this.q.friends.all(id));
    p.blocked = new Set(this.q.blocks.all(id));
    p.requests = this.q.requests.all(id).map((r) => ({ from: r.sender, s: r.s }));
    const orders = this.q.orders.all(id);
    if (orders.length) p.orders = orders.map((o) => JSON.parse(o));
    this.written.set(id, partsOf(p));
    return p;
  }

  idByKey(key) {
    return this.q.idByKey.get(String(key)) || null;
  }

  // The id of the account whose name equals `name` without regard to case, or null.
  idByName(name) {
    return this.q.idByName.get(nameKey(name)) || null;
  }

  // Is this record an account of this store (robots and stand-ins are not)?
  isAccount(p) {
    return !!p && typeof p._id === 'string' && typeof p.key === 'string' && this.players.cached(p._id) === p;
  }

  // The account's changes are stored: with the open request's changes, else at once. Outside a
  // request a failure is logged and the change stays in memory, to be stored with the next one.
  save(p) {
    if (!this.isAccount(p)) return;
    if (this.unit) {
      this.unit.players.add(p);
      return;
    }
    try {
      this.commit([p], []);
    } catch (e) {
      this.log(`store: cannot store ${p.userName} (${p._id}): ${e.message}`);
    }
  }

  remove(id) {
    if (this.unit) this.unit.removed.add(id);
    else this.commit([], [id]);
  }

  // Writes what changed in the records and removes the accounts named, in one transaction.
  commit(players, removed) {
    const steps = [];
    const after = [];
    for (const id of removed) {
      steps.push(() => this.q.removeAccount.forEach((s) => s.run(id)));
      after.push(() => this.written.delete(id));
    }
    for (const p of players) {
      if (removed.includes(p._id)) continue;
      const now = partsOf(p);
      const was = this.written.get(p._id);
      const id = p._id;
      if (!was || was.rowText !== now.rowText) steps.push(() => this.q.putAccount.run(now.row));
      if (was ? was.bonusText !== now.bonusText : now.bonus.slice(1).some((v) => v !== null)) steps.push(() => this.q.putBonus.run(now.bonus));
      for (const [list, add, drop] of [['friends', this.q.addFriend, this.q.dropFriend], ['blocked', this.q.addBlock, this.q.dropBlock]]) {
        const before = was ? was[list] : new Set();
        for (const f of now[list]) if (!before.has(f)) steps.push(() => add.run(id, f));
        for (const f of before) if (!now[list].has(f)) steps.push(() => drop.run(id, f));
      }
      if ((was ? was.requestsText : '[]') !== now.requestsText) {
        steps.push(() => {
          this.q.clearRequests.run(id);
          for (const [s, from] of now.requests) this.q.addRequest.run(id, s, from);
        });
      }
      const old = was ? was.orders : [];
      const appended = old.length <= now.orders.length && old.every((o, i) => o === now.orders[i]);
      if (!appended) steps.push(() => this.q.clearOrders.run(id));
      const fresh = appended ? now.orders.slice(old.length) : now.orders;
      for (const o of fresh) steps.push(() => this.q.addOrder.run(id, text((JSON.parse(o) || {}).time), o));
      after.push(() => this.written.set(id, now));
    }
    if (!steps.length) return;
    this.db.transaction(() => steps.forEach((s) => s()))();
    after.forEach((a) => a());
  }

  // Runs `fn` (one request) with its changes held: the accounts it names with save() (and
  // `touched`, compared with what was written) are stored in one transaction when it returns, and
  // only then do the answers `server` held go out. When storing fails, the accounts are read back
  // as stored, the held answers are dropped and `failed(error)` answers instead.
  during(server, fn, failed, touched = () => null) {
    if (this.unit) return fn();
    const unit = (this.unit = { players: new Set(), removed: new Set() });
    const held = server.hold();
    let result;
    try {
      result = fn();
    } finally {
      this.unit = null;
      const me = touched();
      if (me && this.isAccount(me)) unit.players.add(me);
      let error = null;
      try {
        this.commit([...unit.players], [...unit.removed]);
      } catch (e) {
        error = e;
      }
      server.release(held, !error);
      if (error) {
        this.log(`store: a request's changes could not be stored, so it is refused: ${error.message}`);
        for (const p of unit.players) this.reread(p);
        failed(error);
      }
    }
    return result;
  }

  // Puts the stored state back into a record (the same object, so every holder sees it).
  reread(p) {
    const stored = this.q.account.get(p._id) ? this.load(p._id) : null;
    if (!stored) {
      this.players.forget(p._id);
      this.written.delete(p._id);
      return;
    }
    for (const k of Object.keys(p)) delete p[k];
    Object.assign(p, stored);
  }

  // ---- leaderboard, purchases, support, uploads --------------------------------

  // The top accounts by chips ("chips") or by win ratio ("winRatio"), best first, with their games.
  top(by) {
    const rows = (by === 'winRatio' ? this.q.byWinRatio : this.q.byChips).all();
    return rows.map((r) => ({ _id: r.id, userName: r.user_name, pp: r.pp, chips: r.chips, played: r.played, won: r.won }));
  }

  // true when `orderId` was never granted before; it is then recorded as granted.
  claimOrder(orderId, playerId, productId) {
    return this.q.claim.run(String(orderId), String(playerId), String(productId), new Date().toISOString()).changes === 1;
  }

  messages(uid) {
    return this.q.messages.all(String(uid)).map((r) => JSON.parse(r));
  }

  // Adds a message to the player's history, which keeps its last `keep` (all when not given).
  addMessage(uid, record, keep = 0) {
    this.q.addMessage.run(String(uid), JSON.stringify(record));
    if (keep > 0) this.q.trimMessages.run(String(uid), String(uid), keep);
  }

  addUpload(name, owner) {
    this.q.addUpload.run(String(name), String(owner || ''), new Date().toISOString());
  }

  // ---- the old state file ------------------------------------------------------

  // A state.json left by an older server is imported once in one transaction and renamed beside
  // itself; one that cannot be read is moved aside.
  importStateFile() {
    const file = path.join(this.dir, STATE_FILE);
    // half-written copies an older server left behind when it was killed while saving
    const stale = fs.readdirSync(this.dir).filter((f) => /^state\.json\.\d+\.tmp$/.test(f));
    for (const f of stale) fs.rmSync(path.join(this.dir, f), { force: true });
    if (stale.length) this.log(`store: removed ${stale.length} temporary state files an older server left (${stale.join(', ')})`);
    let content;
    try {
      content = fs.readFileSync(file, 'utf8');
    } catch (e) {
      if (e.code !== 'ENOENT') this.log(`store: cannot read ${file}: ${e.message}`);
      return;
    }
    const imported = `${file}.imported-${stamp()}`;
    if (this.q.meta.get('state-import')) {
      fs.renameSync(file, imported);
      this.log(`store: ${file} was imported before; renamed to ${imported}`);
      return;
    }
    let state;
    try {
      state = JSON.parse(content);
      if (!state || typeof state !== 'object' || !Array.isArray(state.players)) throw new Error('no "players" list');
    } catch (e) {
      const aside = `${file}.damaged-${stamp()}`;
      fs.renameSync(file, aside);
      this.log(`store: ${file} cannot be read (${e.message}); moved aside to ${aside}, nothing imported`);
      return;
    }
    const counts = { accounts: 0, skipped: 0, renamed: 0, friends: 0, blocks: 0, requests: 0, orders: 0 };
    const keys = new Set();
    const names = new Set();
    const records = [];
    for (const o of state.players) {
      const p = fromJson(o);
      if (!p || keys.has(p.key) || this.written.has(p._id) || this.idByKey(p.key) || this.q.account.get(p._id)) {
        counts.skipped++;
        continue;
      }
      keys.add(p.key);
      // names are unique without regard to case: a later namesake gets a suffix
      let name = String(p.userName == null ? 'Player' : p.userName);
      for (let n = 2; names.has(nameKey(name)) || this.idByName(name); n++) name = `${p.userName}-${n}`;
      if (name !== p.userName) counts.renamed++;
      p.userName = name;
      names.add(nameKey(name));
      records.push(p);
      counts.accounts++;
      counts.friends += p.friends.size;
      counts.blocks += p.blocked.size;
      counts.requests += p.requests.length;
      counts.orders += Array.isArray(p.orders) ? p.orders.length : 0;
    }
    this.db.transaction(() => {
      for (const p of records) this.commit([p], []);
      this.q.putMeta.run('state-import', JSON.stringify({ time: new Date().toISOString(), file: imported, ...counts }));
    })();
    this.written.clear(); // records are read again when first needed
    fs.renameSync(file, imported);
    this.log(`store: imported ${file}: ${counts.accounts} accounts, ${counts.friends} friends, ${counts.blocks} blocks, ${counts.requests} friend requests, ${counts.orders} orders` +
      `${counts.renamed ? `, ${counts.renamed} renamed to keep names unique` : ''}${counts.skipped ? `, ${counts.skipped} records skipped` : ''}; the file is kept as ${imported}`);
  }
}

// A record of the old state file, or null when it is not one.
function fromJson(o) {
  if (!o || typeof o !== 'object' || typeof o._id !== 'string' || typeof o.key !== 'string') return null;
  const p = { ...o };
  p.friends = new Set(Array.isArray(o.friends) ? o.friends.map(String) : []);
  p.blocked = new Set(Array.isArray(o.blocked) ? o.blocked.map(String) : []);
  p.requests = Array.isArray(o.requests) ? o.requests.filter((r) => r && typeof r.from === 'string' && typeof r.s === 'string') : [];
  p.avatars = Array.isArray(o.avatars) ? o.avatars.filter(Number.isInteger) : [];
  p.chips = Number.isFinite(o.chips) ? o.chips : 0;
  return p;
}

// The accounts in memory by id: a miss reads the account from the database (and keeps it), so
// code holding an id finds the account whether or not it was in memory. Deleting an id deletes the
// account from the database too.
class Players extends Map {
  constructor(store) {
    super();
    this.store = store;
  }

  cached(id) {
    return super.get(id);
  }

  get(id) {
    let p = super.get(id);
    const unit = this.store && this.store.unit;
    if (p === undefined && typeof id === 'string' && id && this.store && !(unit && unit.removed.has(id))) {
      p = this.store.load(id) || undefined;
      if (p) super.set(id, p);
    }
    return p;
  }

  has(id) {
    return this.get(id) !== undefined;
  }

  delete(id) {
    const had = this.has(id);
    super.delete(id);
    if (had) this.store.remove(id);
    return had;
  }

  forget(id) {
    super.delete(id);
  }
}

module.exports = { Store, Players, DB_FILE, STATE_FILE, LEADERBOARD_SIZE, partsOf, fromJson, winRatio };
