'use strict';
// The sandbox's tables: seats a signed-in player with three robots at a table of "28" or
// "29", hands the table requests to it and delivers its events to the player's link.
const crypto = require('crypto');
const { Table } = require('./table28');
const { defaultConfig } = require('./config');

const GAMES = new Set(['28Cards', '29Cards']);
const SUB_GAMES = new Set(['plus', 'mini', 'autoDouble', 'underHalf']);
const PLAY = new Set(['selectedBid', 'selectedTrump', 'openTrump', 'throwCard', 'setDouble', 'setSingleHand', 'playAgain']);
const SERVED = new Set([...PLAY, 'selectTableAndJoin', 'leaveTable', 'leaveRoom', 'RJT']);

class Tables {
  constructor(sandbox, { robotDelayMs = 1000, pace = 1, roundTimer = 5 } = {}) {
    this.sandbox = sandbox;
    this.options = { robotDelayMs, pace, roundTimer };
    const c = defaultConfig({ port: 0 });
    this.timers = { BTT: c.BTT, TTS: c.TTS, SDT: c.SDT, SSHT: c.SSHT, NRT: c.NRT };
    this.byPlayer = new Map(); // player _id -> Table
    this.links = new Map(); // player _id -> {socket, encrypted}: where the table's events go
  }

  serves(en) {
    return SERVED.has(en);
  }

  seen(player, socket, record) {
    this.links.set(player._id, { socket, encrypted: record.encrypted });
  }

  tableIdOf(player) {
    const t = this.byPlayer.get(player._id);
    return t ? t.id : '';
  }

  connected(player) {
    const l = this.links.get(player._id);
    return !!(l && l.socket.connected);
  }

  push(player, en, data) {
    const l = this.links.get(player._id);
    if (l && l.socket.connected) this.sandbox.server.sendEnvelope(l.socket, { en, status: 'success', message: '', data }, l.encrypted);
  }

  handle(socket, record, data, player) {
    const s = this.sandbox;
    const en = record.en;
    const table = this.byPlayer.get(player._id);
    if (en === 'selectTableAndJoin') return this.join(socket, record, data, player);
    if (en === 'RJT') {
      s.ok(socket, record, {});
      if (table && String(data.tbid || '') === table.id) this.push(player, 'GT', table.state(table.tst));
      return;
    }
    if (en === 'leaveTable' || en === 'leaveRoom') {
      const si = table ? table.human.si : -1;
      if (table) table.close();
      return s.ok(socket, record, en === 'leaveRoom' ? {} : { uid: player._id, si, chips: player.chips });
    }
    if (!table) return s.fail(socket, record, 'You are not at a table');
    const error = table.request(en, data);
    if (error) {
      s.fail(socket, record, error);
      table.resume();
    } else if (en === 'playAgain') s.ok(socket, record, {});
  }

  join(socket, record, data, player) {
    const s = this.sandbox;
    const game = String(data.game || '');
    if (!GAMES.has(game)) return s.fail(socket, record, `There is no table of "${game}"`);
    const bv = Number(data.bv);
    const boot = Number.isInteger(bv) && bv > 0 ? bv : 10;
    if (player.chips < boot) return s.fail(socket, record, `You need at least ${boot} chips for this table`);
    const old = this.byPlayer.get(player._id);
    if (old) old.close();
    const robots = [...s.robots].sort(() => Math.random() - 0.5).slice(0, 3);
    const table = new Table({
      id: crypto.randomBytes(12).toString('hex'),
      game,
      subGameType: game === '29Cards' && SUB_GAMES.has(data.subGameType) ? data.subGameType : '',
      boot,
      human: { player, si: crypto.randomInt(4), connected: () => this.connected(player) },
      robots,
      send: (en, d) => this.push(player, en, d),
      timers: this.timers,
      ...this.options,
      log: s.log,
      onClose: (t) => {
        if (this.byPlayer.get(player._id) === t) this.byPlayer.delete(player._id);
      },
    });
    this.byPlayer.set(player._id, table);
    s.log(`sandbox: ${player.userName} sits at ${game}${table.subGameType ? ' ' + table.subGameType : ''} table ${table.id}, seat ${table.human.si}, boot ${boot}`);
    this.push(player, 'GT', table.state());
    table.start();
  }
}

module.exports = { Tables };
