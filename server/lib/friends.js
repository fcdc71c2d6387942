'use strict';
// Friends between players, and with the robots: requests, accepting and rejecting them, removing,
// blocking and unblocking. Both sides' lists change together. A request reaches a signed-in
// player at once as the "addBuddyReq" notice and waits in the request tab until answered; a
// robot answers a request after its thinking time, and the first time a player opens the friends
// list one robot asks to be friends.
const crypto = require('crypto');

/**
 * Each name here has its own case in handle(); a name added only here would reach the default
 * branch and be refused.
 */
const SERVED = new Set(['buddyList', 'blockUserList', 'buddyNotification', 'addBuddy', 'removeBuddy', 'blockUser', 'unBlockBuddy', 'handelBuddyReq']);

/**
 * Judged by the form of the id alone, with no lookup: "robot7" passes, "robot" and "robot7x" do
 * not.
 */
const isRobot = (id) => /^robot\d+$/.test(id);

class Friends {
  // lobby: { gameMode, pushTo(playerId, en, data), online(playerId), robotDelayMs }. Both sides of a
  // change are stored through gameMode.saved before the answer goes out.
  constructor(lobby) {
    this.lobby = lobby;
    this.timers = new Set();
  }

  get gameMode() {
    return this.lobby.gameMode;
  }

  serves(en) {
    return SERVED.has(en);
  }

  /**
   * Repairs a record in place, so that has(), add() and filter() work on it whether its lists are
   * missing or plain arrays. Repeating it changes nothing.
   */
  static prepare(p) {
    if (!(p.friends instanceof Set)) p.friends = new Set(p.friends || []);
    if (!(p.blocked instanceof Set)) p.blocked = new Set(p.blocked || []);
    if (!Array.isArray(p.requests)) p.requests = [];
  }

  find(id) {
    return this.gameMode.findAny(id);
  }

  /**
   * `viewer` must have been through prepare(), since its blocked set is read. `s` is filled only
   * for rows of the request tab, and a robot shows as online whatever the lobby says.
   */
  row(p, viewer, s = '') {
    return {
      _id: p._id,
      userName: p.userName,
      pp: p.pp,
      chips: p.chips,
      s,
      io: isRobot(p._id) || this.lobby.online(p._id) ? 1 : 0,
      ib: viewer.blocked.has(p._id) ? 1 : 0,
    };
  }

  /**
   * An id with no record is left out of the answer but stays in the stored set.
   */
  rows(ids, viewer) {
    return [...ids].map((id) => this.find(id)).filter(Boolean).map((p) => this.row(p, viewer));
  }

  handle(socket, record, data, me) {
    const s = this.gameMode;
    Friends.prepare(me);
    const other = () => String(data.BuId || '');
    switch (record.en) {
      case 'buddyList':
        s.ok(socket, record, this.rows(me.friends, me));
        // Comes after the answer, so the list is sent before the robot's notice.
        this.robotAsks(me);
        return;
      case 'blockUserList':
        return s.ok(socket, record, this.rows(me.blocked, me));
      case 'buddyNotification':
        // Each row carries its request's `s`, the key by which answer() finds that request again.
        return s.ok(socket, record, me.requests.map((r) => this.find(r.from) && this.row(this.find(r.from), me, r.s)).filter(Boolean));
      case 'addBuddy':
        return this.add(socket, record, me, other());
      case 'removeBuddy': {
        const id = other();
        if (!me.friends.has(id)) return s.fail(socket, record, 'This player is not in your friends');
        this.unfriend(me, id);
        return s.ok(socket, record, {}, 'Buddy removed');
      }
      case 'blockUser': {
        const id = other();
        if (!id || id === me._id || !this.find(id)) return s.fail(socket, record, 'Player not found');
        this.unfriend(me, id);
        me.blocked.add(id);
        me.requests = me.requests.filter((r) => r.from !== id);
        // The other side's tab may still hold a request from this player; it goes too, so it
        // cannot be accepted after the block.
        const p = this.gameMode.players.get(id);
        if (p) {
          Friends.prepare(p);
          p.requests = p.requests.filter((r) => r.from !== me._id);
          s.saved(p);
        }
        s.saved(me);
        return s.ok(socket, record, {}, 'Player blocked');
      }
      case 'unBlockBuddy': {
        const id = other();
        // delete() returns false when the id was not in the set, so the check and the removal are
        // one step.
        if (!me.blocked.delete(id)) return s.fail(socket, record, 'This player is not blocked');
        s.saved(me);
        return s.ok(socket, record, {}, 'Player unblocked');
      }
      case 'handelBuddyReq':
        return this.answer(socket, record, me, data);
      default:
        return s.fail(socket, record, `"${record.en}" is not a friends request`);
    }
  }

  /**
   * The refusals come before anything is changed, and an empty id ends at the first of them.
   */
  add(socket, record, me, id) {
    const s = this.gameMode;
    const target = this.find(id);
    if (!id || !target) return s.fail(socket, record, 'Player not found');
    if (id === me._id) return s.fail(socket, record, 'You cannot add yourself as a buddy');
    if (me.friends.has(id)) return s.fail(socket, record, `${target.userName} is already your buddy`);
    if (me.blocked.has(id)) return s.fail(socket, record, `Unblock ${target.userName} first`);
    // a request the other side already sent is answered by this one
    const theirs = me.requests.find((r) => r.from === id);
    if (theirs) {
      this.befriend(me, id);
      return s.ok(socket, record, {}, `${target.userName} is now your buddy`);
    }
    if (isRobot(id)) {
      // Nothing is stored until the timer fires, so a robot's acceptance still waiting at close()
      // is lost.
      this.later(() => this.befriend(me, id));
      return s.ok(socket, record, {}, 'Buddy request sent');
    }
    Friends.prepare(target);
    if (target.blocked.has(me._id)) return s.fail(socket, record, `${target.userName} does not take buddy requests`);
    // Asking again while a request is open gets the same answer, but adds no second entry and
    // sends no second notice.
    if (!target.requests.some((r) => r.from === me._id)) {
      const request = { from: me._id, s: crypto.randomBytes(8).toString('hex') };
      target.requests.push(request);
      s.saved(target);
      this.lobby.pushTo(target._id, 'addBuddyReq', { pp: me.pp, userName: me.userName, s: request.s, _id: me._id });
    }
    return s.ok(socket, record, {}, 'Buddy request sent');
  }

  answer(socket, record, me, data) {
    const s = this.gameMode;
    const key = String(data.s || '');
    const from = String(data._id || '');
    // The key decides when there is one; the sender's id counts only without it. A wrong key with
    // a right `_id` therefore matches nothing.
    const i = me.requests.findIndex((r) => (key && r.s === key) || (!key && r.from === from));
    if (i < 0) return s.fail(socket, record, 'This buddy request is no longer open');
    // Taken out before it is acted on, so a repeated answer finds no open request.
    const [request] = me.requests.splice(i, 1);
    s.saved(me);
    // 1 and "1" accept; a missing or other value, such as 0, declines.
    const accepted = Number(data.accepted) === 1;
    if (accepted && this.find(request.from)) this.befriend(me, request.from);
    return s.ok(socket, record, {}, accepted ? 'Buddy request accepted' : 'Buddy request declined');
  }

  /**
   * Clears requests in both directions, since either side may have asked. With no record in
   * `players` for the id, only this player's side changes. A second run leaves the same sets.
   */
  befriend(me, id) {
    me.friends.add(id);
    me.requests = me.requests.filter((r) => r.from !== id);
    const p = this.gameMode.players.get(id);
    if (p) {
      Friends.prepare(p);
      p.friends.add(me._id);
      p.requests = p.requests.filter((r) => r.from !== me._id);
      this.gameMode.saved(p);
    }
    this.gameMode.saved(me);
  }

  unfriend(me, id) {
    me.friends.delete(id);
    this.gameMode.saved(me);
    const p = this.gameMode.players.get(id);
    // This record may not have been through prepare(), hence the check for its friends.
    if (p && p.friends) {
      p.friends.delete(me._id);
      this.gameMode.saved(p);
    }
  }

  // Once per account, a robot asks the player to be friends.
  robotAsks(me) {
    if (me.robotAsked) return;
    // Set before a robot is chosen, so a player with no robot left to ask is not tried again at
    // the next list.
    me.robotAsked = true;
    const robots = this.gameMode.robots.filter((r) => !me.friends.has(r._id) && !me.blocked.has(r._id));
    if (!robots.length) return;
    // The id picks the robot, so the same id and the same candidates give the same one: an ending
    // of "00ff" is 255, which among 10 robots is index 5. An ending that is not hexadecimal gives
    // NaN, and `|| 0` turns that into the first robot.
    const robot = robots[parseInt(me._id.slice(-4), 16) % robots.length || 0];
    const request = { from: robot._id, s: crypto.randomBytes(8).toString('hex') };
    me.requests.push(request);
    this.gameMode.saved(me);
    this.lobby.pushTo(me._id, 'addBuddyReq', { pp: robot.pp, userName: robot.userName, s: request.s, _id: robot._id });
  }

  later(fn) {
    const t = setTimeout(() => {
      this.timers.delete(t);
      fn();
    }, this.lobby.robotDelayMs);
    // A waiting robot does not keep the process running.
    t.unref();
    this.timers.add(t);
  }

  close() {
    for (const t of this.timers) clearTimeout(t);
    this.timers.clear();
  }
}

module.exports = { Friends, isRobot };
