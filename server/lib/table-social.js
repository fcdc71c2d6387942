'use strict';
// What people do around a table besides playing: watch it, list its watchers, chat at it,
// invite others to it and answer invitations and watchers' requests to play.
const CHAT_LIMIT = 200; // characters of one chat message
const INVITE_LIMIT = 50; // names in one invitation
const INVITE_TTL_MS = 10 * 60 * 1000; // how long an invitation to a private table can be accepted
const INVITES_KEPT = 200; // invitations remembered per table, the oldest forgotten first

const SERVED = new Set([
  'sendCustomMsg', 'sendMsg', 'WatchingModeUserList', 'watchingModeJoin', 'buddyListForWatch',
  'inviteWatchingModeUser', 'acceptWatchingModeReq',
]);

class TableSocial {
  constructor(tables) {
    this.tables = tables;
    this.invitations = new Map(); // table id -> Map(invitee _id -> when the invitation expires)
  }

  serves(en) {
    return SERVED.has(en);
  }

  get gameMode() {
    return this.tables.gameMode;
  }

  // The account of that name (names are unique without regard to case).
  byName(name) {
    return typeof name === 'string' ? this.gameMode.accountByName(name) : null;
  }

  // ---- invitations to a table ----------------------------------------------------

  invite(table, guest) {
    let sent = this.invitations.get(table.id);
    if (!sent) this.invitations.set(table.id, (sent = new Map()));
    sent.delete(guest._id);
    sent.set(guest._id, this.tables.now() + INVITE_TTL_MS);
    while (sent.size > INVITES_KEPT) sent.delete(sent.keys().next().value);
  }

  // Whether the player holds an invitation to the table that has not expired.
  invited(table, player) {
    const sent = this.invitations.get(table.id);
    const until = sent && sent.get(player._id);
    if (until && until > this.tables.now()) return true;
    if (sent) sent.delete(player._id);
    return false;
  }

  // The table ended: its invitations go with it.
  closed(table) {
    this.invitations.delete(table.id);
  }

  handle(socket, record, data, player) {
    const s = this.gameMode;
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
        if (!other) return fail(`There is no player named ${name.slice(0, 40)}`);
        if (other === player) return fail('You cannot watch yourself');
        const there = this.tables.at(other);
        if (!there || there.watching) return fail(`${other.userName} is not playing at a table now`);
        if (at && at.table === there.table && !at.watching) return fail(`You are playing at ${other.userName}'s table`);
        // a private table may be watched too: its code stays with its seats (see Table.state)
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
        const seat = at.watching ? null : at.table.seatOf(player);
        if (at.table.isPrivate && !seat) return fail('Only the players of a private table can invite to it');
        if (!Array.isArray(data.inviteUser)) return fail('Please choose someone to invite');
        if (data.inviteUser.length > INVITE_LIMIT) return fail(`An invitation can name at most ${INVITE_LIMIT} players`);
        const names = [...new Set(data.inviteUser.filter((n) => typeof n === 'string' && n.trim()))];
        if (!names.length) return fail('Please choose someone to invite');
        let sent = 0;
        for (const name of names) {
          const guest = this.byName(name);
          if (!guest || guest === player || !this.tables.online(guest)) continue;
          this.invite(at.table, guest);
          this.tables.deliver(guest, 'inviteWatchingModeUser', {
            pp: player.pp, oppSeat: seat ? seat.si : -1, tableId: at.table.id, inviteUser: guest.userName, senderUser: player.userName,
            gameType: 'normal', bootAmount: at.table.boot,
          });
          sent++;
        }
        // The sender's own screen has nothing to show for a sent invitation; only a failure answers.
        if (!sent) return fail(names.length === 1 ? `${names[0].slice(0, 40)} is not online` : 'None of them is online');
        return undefined;
      }
      case 'acceptWatchingModeReq':
        return data.tbid !== undefined ? this.letWatcherPlay(socket, record, data, player) : this.acceptInvitation(socket, record, data, player);
      default:
        return fail(`"${record.en}" is not served`);
    }
  }

  // An invitation to another player's table: a seat if one can be had (a free one, or a robot's), else a place to watch.
  // A private table takes only those its players invited.
  acceptInvitation(socket, record, data, player) {
    const s = this.gameMode;
    const host = this.byName(data.userName);
    let table = data.tableId ? this.tables.tableById(data.tableId) : null;
    if (!table && host) {
      const there = this.tables.at(host);
      table = there ? there.table : null;
    }
    if (!table || table.closed) return s.fail(socket, record, 'That table has ended');
    const at = this.tables.at(player);
    if (at && at.table === table && !at.watching) return table.gt(player);
    if (table.isPrivate && !this.invited(table, player)) return s.fail(socket, record, 'You have no invitation to this private table (an invitation lasts 10 minutes)');
    if (table.isPrivate) this.invitations.get(table.id).delete(player._id);
    if (table.canSeat() && player.chips >= table.boot) return this.tables.seat(player, table);
    if (at && at.table === table) return table.gt(player);
    return this.tables.watch(player, table);
  }

  // A seated player lets a watcher of the table take a free seat.
  letWatcherPlay(socket, record, data, player) {
    const s = this.gameMode;
    const at = this.tables.at(player);
    if (!at || at.watching || at.table.id !== String(data.tbid)) return s.fail(socket, record, 'You are not playing at that table');
    const watcher = this.byName(data.userName);
    if (!watcher || !at.table.watchers.has(watcher._id)) return s.fail(socket, record, `${data.userName} is not watching your table`);
    if (!at.table.canSeat()) return s.fail(socket, record, 'There is no free seat at this table');
    if (watcher.chips < at.table.boot) return s.fail(socket, record, `${watcher.userName} has too few chips for this table`);
    return this.tables.seat(watcher, at.table);
  }
}

module.exports = { TableSocial, CHAT_LIMIT, INVITE_LIMIT };
