'use strict';
// What people do around a table besides playing: watch it, list its watchers, chat at it,
// invite others to it and answer invitations and watchers' requests to play.
const CHAT_LIMIT = 200; // characters of one chat message

const SERVED = new Set([
  'sendCustomMsg', 'sendMsg', 'WatchingModeUserList', 'watchingModeJoin', 'buddyListForWatch',
  'inviteWatchingModeUser', 'acceptWatchingModeReq',
]);

class TableSocial {
  constructor(tables) {
    this.tables = tables;
  }

  serves(en) {
    return SERVED.has(en);
  }

  get sandbox() {
    return this.tables.sandbox;
  }

  // The account of that name (names are unique without regard to case).
  byName(name) {
    return this.sandbox.accountByName(name);
  }

  handle(socket, record, data, player) {
    const s = this.sandbox;
    const fail = (message) => s.fail(socket, record, message);
    const at = this.tables.at(player);
    switch (record.en) {
      case 'sendCustomMsg': case 'sendMsg': {
        if (!at) return fail('You are not at a table');
        if (typeof data.msg !== 'string' || !data.msg.trim()) return fail('Please write a message');
        const msg = data.msg.replace(/[\r\n]+/g, ' ');
        if (msg.length > CHAT_LIMIT) return fail(`A message can have at most ${CHAT_LIMIT} characters`);
        // every seat and watcher gets it, the sender included
        return at.table.send(record.en, { userId: player._id, userName: player.userName, time: new Date().toISOString(), msg, pp: player.pp });
      }
      case 'WatchingModeUserList':
        return s.ok(socket, record, at ? [...at.table.watchers.values()].map((w) => ({ userName: w.userName })) : []);
      case 'watchingModeJoin': {
        const name = String(data.userName == null ? '' : data.userName).trim();
        const other = this.byName(name);
        if (!other) return fail(`There is no player named ${name}`);
        if (other === player) return fail('You cannot watch yourself');
        const there = this.tables.at(other);
        if (!there || there.watching) return fail(`${other.userName} is not playing at a table now`);
        if (at && at.table === there.table && !at.watching) return fail(`You are playing at ${other.userName}'s table`);
        return this.tables.watch(player, there.table);
      }
      case 'buddyListForWatch': {
        // friends first, then everyone else online who is not at a table
        const table = at && at.table;
        const here = (p) => table && (table.seatOf(p) || table.watchers.has(p._id));
        const friends = [...(player.friends || [])].map((id) => s.players.get(id)).filter(Boolean);
        const free = s.onlinePlayers().filter((p) => this.tables.online(p) && !this.tables.at(p));
        const list = [...new Set([...friends, ...free])].filter((p) => p !== player && !here(p));
        return s.ok(socket, record, list.map((p) => ({ _id: p._id, userName: p.userName, pp: p.pp, io: this.tables.online(p) ? 1 : 0 })));
      }
      case 'inviteWatchingModeUser': {
        if (!at) return fail('You are not at a table');
        const names = Array.isArray(data.inviteUser) ? data.inviteUser.filter((n) => typeof n === 'string') : [];
        if (!names.length) return fail('Please choose someone to invite');
        const seat = at.watching ? null : at.table.seatOf(player);
        let sent = 0;
        for (const name of names) {
          const guest = this.byName(name);
          if (!guest || guest === player || !this.tables.online(guest)) continue;
          this.tables.deliver(guest, 'inviteWatchingModeUser', {
            pp: player.pp, oppSeat: seat ? seat.si : -1, tableId: at.table.id, inviteUser: guest.userName, senderUser: player.userName,
            gameType: 'normal', bootAmount: at.table.boot,
          });
          sent++;
        }
        // The sender's own screen has nothing to show for a sent invitation; only a failure answers.
        if (!sent) return fail(names.length === 1 ? `${names[0]} is not online` : 'None of them is online');
        return undefined;
      }
      case 'acceptWatchingModeReq':
        return data.tbid !== undefined ? this.letWatcherPlay(socket, record, data, player) : this.acceptInvitation(socket, record, data, player);
      default:
        return fail(`"${record.en}" is not served`);
    }
  }

  // An invitation to another player's table: a seat if one can be had (a free one, or a robot's), else a place to watch.
  acceptInvitation(socket, record, data, player) {
    const s = this.sandbox;
    const host = this.byName(data.userName);
    const wanted = String(data.tableId || '');
    let table = wanted ? [...this.tables.open].find((t) => t.id === wanted) : null;
    if (!table && host) {
      const there = this.tables.at(host);
      table = there ? there.table : null;
    }
    if (!table || table.closed) return s.fail(socket, record, 'That table has ended');
    const at = this.tables.at(player);
    if (at && at.table === table) return table.gt(player);
    if (table.canSeat() && player.chips >= table.boot) return this.tables.seat(player, table);
    return this.tables.watch(player, table);
  }

  // A seated player lets a watcher of the table take a free seat.
  letWatcherPlay(socket, record, data, player) {
    const s = this.sandbox;
    const at = this.tables.at(player);
    if (!at || at.watching || at.table.id !== String(data.tbid)) return s.fail(socket, record, 'You are not playing at that table');
    const watcher = this.byName(data.userName);
    if (!watcher || !at.table.watchers.has(watcher._id)) return s.fail(socket, record, `${data.userName} is not watching your table`);
    if (!at.table.canSeat()) return s.fail(socket, record, 'There is no free seat at this table');
    if (watcher.chips < at.table.boot) return s.fail(socket, record, `${watcher.userName} has too few chips for this table`);
    return this.tables.seat(watcher, at.table);
  }
}

module.exports = { TableSocial, CHAT_LIMIT };
