'use strict';
// Accounts that outlive the server: every player's chips, name, picture, avatars, friends and
// pending friend requests in one JSON state file in the server's data folder. The file is
// written to a temporary file and renamed over the old one, so a crash mid-write leaves the
// previous state whole. A file that cannot be read is moved aside (never silently emptied) and
// logged, and the server starts with no accounts.
const fs = require('fs');
const path = require('path');

const STATE_FILE = 'state.json';
const VERSION = 1;

// A player record as the server keeps it in memory (Sets for the friend graph) <-> plain JSON.
function toJson(p) {
  const out = { ...p };
  for (const k of ['friends', 'blocked']) out[k] = [...(p[k] || [])];
  return out;
}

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

class AccountStore {
  // dir: the data folder (made when missing); null keeps the accounts in memory only.
  constructor(dir, log = () => {}) {
    this.dir = dir;
    this.file = dir ? path.join(dir, STATE_FILE) : null;
    this.log = log;
    this.lastText = null;
    this.pending = false;
  }

  // Fills `players` (a Map of _id -> record) from the state file.
  load(players) {
    if (!this.file) return 0;
    fs.mkdirSync(this.dir, { recursive: true });
    let text;
    try {
      text = fs.readFileSync(this.file, 'utf8');
    } catch (e) {
      if (e.code === 'ENOENT') return 0;
      throw e;
    }
    let state;
    try {
      state = JSON.parse(text);
      if (!state || typeof state !== 'object' || !Array.isArray(state.players)) throw new Error('no "players" list');
    } catch (e) {
      const aside = `${this.file}.damaged-${new Date().toISOString().replace(/[:.]/g, '-')}`;
      fs.renameSync(this.file, aside);
      this.log(`accounts: ${this.file} cannot be read (${e.message}); moved aside to ${aside}, starting with no accounts`);
      return 0;
    }
    let n = 0;
    for (const o of state.players) {
      const p = fromJson(o);
      if (p) {
        players.set(p._id, p);
        n++;
      }
    }
    this.lastText = text;
    this.log(`accounts: ${n} loaded from ${this.file}`);
    return n;
  }

  text(players) {
    return JSON.stringify({ version: VERSION, players: [...players.values()].map(toJson) }, null, 1);
  }

  // Writes the state when it changed since the last write.
  save(players) {
    this.pending = false;
    if (!this.file) return false;
    const text = this.text(players);
    if (text === this.lastText) return false;
    fs.mkdirSync(this.dir, { recursive: true });
    const tmp = `${this.file}.${process.pid}.tmp`;
    const fd = fs.openSync(tmp, 'w', 0o600);
    try {
      fs.writeSync(fd, text);
      fs.fsyncSync(fd);
    } finally {
      fs.closeSync(fd);
    }
    fs.renameSync(tmp, this.file);
    this.lastText = text;
    return true;
  }

  // A save after the current request has been handled; several in one turn write once.
  soon(players) {
    if (this.pending || !this.file) return;
    this.pending = true;
    setImmediate(() => {
      try {
        this.save(players);
      } catch (e) {
        this.log(`accounts: cannot write ${this.file}: ${e.message}`);
      }
    });
  }
}

module.exports = { AccountStore, STATE_FILE, toJson, fromJson };
