'use strict';
// One table of "28" or "29": up to four people, robots in the other seats, and watchers;
// whole games of rounds (countdown, boot, deal of four, bidding, trump, double, deal of four more,
// single hand, eight tricks, round result) until a side reaches the game's total of game points.
const R = require('./rules28');
const Robots = require('./robots');

class Closed extends Error {}

// game points that win (or, negative, lose) the game; a test may ask for shorter games
// Pauses (ms, times the pace) that give the client's animations their time.
const PAUSE = { seat: 1000, boot: 1500, deal: 1500, trump: 800, notice: 1200, trick: 900, collect: 1100, result: 5000 };
const next = (si) => (si + 1) % 4;
// What a "29" trump chosen but not yet shown reads for everyone but its chooser.
const HIDDEN_SUIT = 'hidden';
const addTo = (player, delta) => (player.chips += delta);

class Table {
  // Seats fill with people (addPerson) while the table gathers, then robots take the empty ones.
  // deliver(player, en, data) reaches one person's link; online(player) says whether it is up.
  // brains: for each seat, the decisions a robot there makes (default: the robots module's); the
  // benchmark seats other players this way. onRound(record): told every round's deal, plays and score.
  // credit(player, delta) changes a person's account by delta and gives the new balance: the
  // table never copies a total of its own into an account, so what the account gained or spent
  // elsewhere during a game stays.
  constructor({ id, game, subGameType, boot, isPrivate = false, code = '', robots, deliver, online = () => true, credit = addTo, timers, gatherMs = 0, pace = 1, robotDelayMs = 1000, roundTimer = 5, gamePoints = 6, rng = Math.random, log = () => {}, onClose = () => {}, brains = null, onRound = null }) {
    Object.assign(this, { id, game, subGameType, boot, isPrivate, code, robots: robots.slice(), deliver, online, credit, timers, gatherMs, pace, robotDelayMs, roundTimer, rng, log, onClose, brains, onRound });
    this.rules = R.GAMES[game];
    // "mini" plays to half the total
    this.gamePoints = R.gameTarget(gamePoints, subGameType);
    this.closed = false;
    this.started = false;
    this.waiters = new Set();
    this.pending = new Map(); // si -> the decision that person may send now
    this.seats = [null, null, null, null];
    this.watchers = new Map(); // _id -> player watching
    this.gtWaiting = new Set(); // people who asked for the table between two tricks
    this.dealer = Math.floor(rng() * 4);
    this.totals = [0, 0];
    this.history = [];
    this.round = null;
    this.tst = '';
    this.pot = 0;
    this.gathering = null;
  }

  // ---- who sits and who watches ------------------------------------------------

  people() {
    return this.seats.filter((s) => s && s.player);
  }

  seatOf(player) {
    return this.seats.find((s) => s && s.player === player) || null;
  }

  freeSeats() {
    return [0, 1, 2, 3].filter((si) => !this.seats[si]);
  }

  // Whether a person can sit down now: at a free seat while the table gathers, later in a robot's.
  canSeat() {
    if (this.closed) return false;
    return this.started ? this.seats.some((s) => s && s.isRobot) : this.freeSeats().length > 0;
  }

  // Everyone at the table gets the event: the people seated and the watchers.
  send(en, data) {
    for (const s of this.people()) this.deliver(s.player, en, data);
    for (const w of this.watchers.values()) this.deliver(w, en, data);
  }

  sendOthers(except, en, data) {
    for (const s of this.people()) if (s.player !== except) this.deliver(s.player, en, data);
    for (const w of this.watchers.values()) if (w !== except) this.deliver(w, en, data);
  }

  seatRecord(si, p, player) {
    return {
      si, player, _id: p._id, name: p.userName, pp: p.pp, chips: p.chips, isRobot: !player,
      p28: player ? p.p28 : p.stats, p29: player ? p.p29 : p.stats,
      hand: [], first4: [], rest: [], bid: null, handWon: 0,
    };
  }

  entry(s) {
    // a person's seat shows the account's balance
    if (s.player) s.chips = s.player.chips;
    return { _id: s._id, si: s.si, name: s.name, pp: s.pp, chips: s.chips, isRobot: s.isRobot ? 1 : 0, P28GamesStatisctics: s.p28, P29GamesStatisctics: s.p29 };
  }

  // Seats a person at a free seat while the table gathers; the others hear of it as "JT".
  // Gives the seat index, or -1 when no seat is free.
  addPerson(player) {
    const free = this.started ? [] : this.freeSeats();
    if (!free.length) return -1;
    const si = free[Math.floor(this.rng() * free.length)];
    const seat = (this.seats[si] = this.seatRecord(si, player, player));
    this.sendOthers(player, 'JT', this.entry(seat));
    if (!this.freeSeats().length && this.gathering) this.gathering.settle(true);
    return si;
  }

  // At a running table a person takes a robot's seat: the robot leaves, the person arrives as "JT"
  // and plays on with the seat's cards; during a game the person pays the boot the robot had paid.
  // Gives the seat index, or -1 when no robot sits here.
  takeRobotSeat(player) {
    const robots = this.seats.filter((s) => s && s.isRobot);
    if (this.closed || !this.started || !robots.length) return -1;
    const seat = robots[Math.floor(this.rng() * robots.length)];
    this.send('leaveTable', { uid: seat._id, si: seat.si, chips: seat.chips });
    if (this.pot > 0) this.credit(player, -this.boot);
    Object.assign(seat, { player, isRobot: false, _id: player._id, name: player.userName, pp: player.pp, chips: player.chips, p28: player.p28, p29: player.p29 });
    this.sendOthers(player, 'JT', this.entry(seat));
    return seat.si;
  }

  // A person leaves: before the game the seat is free again; during it a robot plays it on.
  // Gives false when nobody is left to play with, and the table closes.
  removePerson(player) {
    const seat = this.seatOf(player);
    if (!seat) return true;
    const p = this.pending.get(seat.si);
    if (!this.started) {
      this.seats[seat.si] = null;
      this.sendOthers(player, 'leaveTable', { uid: player._id, si: seat.si, chips: player.chips });
    } else {
      Object.assign(seat, { player: null, isRobot: true, _id: `computer${seat.si}${this.id.slice(-6)}`, name: 'Computer', pp: 'computer', chips: 0 });
      this.sendOthers(player, 'leaveTable', { uid: player._id, si: seat.si, chips: 0, isComputer: 1 });
    }
    if (p) p.settle(undefined);
    if (!this.people().length) {
      this.close();
      return false;
    }
    return true;
  }

  addWatcher(player) {
    this.watchers.set(player._id, player);
  }

  removeWatcher(player) {
    this.watchers.delete(player._id);
  }

  // A person's link went down: a decision waiting for them is taken for them now.
  dropped(player) {
    const seat = this.seatOf(player);
    const p = seat && this.pending.get(seat.si);
    if (p && p.kind !== 'again') p.settle(undefined);
  }

  start() {
    this.run().catch((e) => {
      if (!(e instanceof Closed)) this.log(`table ${this.id}: ${e.stack || e}`);
    });
  }

  close() {
    if (this.closed) return;
    this.closed = true;
    for (const w of this.waiters) w();
    this.waiters.clear();
    this.onClose(this);
  }

  // ---- time ------------------------------------------------------------------

  // Resolves after ms, or with the value given to the returned promise's `settle`.
  timer(ms) {
    let settle;
    const p = new Promise((resolve, reject) => {
      const fire = () => done(() => resolve(undefined));
      const t = ms > 0 ? setTimeout(fire, ms) : setImmediate(fire);
      const done = (f) => {
        if (ms > 0) clearTimeout(t);
        else clearImmediate(t);
        this.waiters.delete(cancel);
        f();
      };
      const cancel = () => done(() => reject(new Closed()));
      settle = (v) => done(() => resolve(v));
      this.waiters.add(cancel);
    });
    p.settle = settle;
    return p;
  }

  pause(name) {
    if (this.closed) throw new Closed();
    return this.timer(PAUSE[name] * this.pace);
  }

  // One seat's decision: a robot's after its delay (also for a person whose link is down);
  // a person's when it arrives, or the automatic one when the seconds run out.
  // `validate(data)` gives {value} or {error}.
  // `also`: other seats whose people may give the same decision (a side's double); the first answer counts.
  async ask(si, kind, seconds, validate, auto, also = []) {
    if (this.closed) throw new Closed();
    const seat = this.seats[si];
    this.deadline = Date.now() + seconds * 1000;
    this.flushGT();
    if (seat.isRobot || !this.online(seat.player)) {
      await this.timer(this.robotDelayMs * (0.6 + this.rng() * 0.8));
      return auto();
    }
    const wait = this.timer(seconds * 1000);
    const askers = [si, ...also.filter((x) => x !== si && this.seats[x].player && this.online(this.seats[x].player))];
    for (const x of askers) this.pending.set(x, { si: x, kind, validate, settle: wait.settle });
    try {
      const v = await wait;
      return v === undefined ? auto() : v.value;
    } finally {
      for (const x of askers) this.pending.delete(x);
    }
  }

  // The "lastBid" a bid turn carries: the highest bid so far, and never below the bid under the game's
  // lowest, so the client's grid (which starts at 14 for both games) offers only the bids this game
  // allows: from 16 at "29".
  bidFloor(r) {
    return Math.max(r.highest, this.rules.minBid - 1);
  }

  secondsLeft() {
    return Math.max(0, Math.round(((this.deadline || 0) - Date.now()) / 1000));
  }

  // ---- the people's requests -------------------------------------------------

  // An error text for the answer, or null when the request was taken. `si`: the asker's seat.
  request(si, en, data) {
    if (en === 'openTrump') return this.personReveal(si);
    const kind = { selectedBid: 'bid', selectedTrump: 'trump', throwCard: 'card', setDouble: 'double', setSingleHand: 'single', playAgain: 'again' }[en];
    const p = this.pending.get(si);
    // A partner's answer to a double offer the side already decided is taken without effect.
    if (!p && kind === 'double' && this.round && this.round.doubleAsked.has(si)) return null;
    if (!p || p.kind !== kind) return en === 'playAgain' ? null : 'It is not your turn';
    const v = p.validate(data || {});
    if (v.error) return v.error;
    p.settle(v);
    return null;
  }

  // After a refused request the person's turn is offered again, with the seconds left.
  resume(player) {
    const seat = this.seatOf(player);
    const p = seat && this.pending.get(seat.si);
    const r = this.round;
    if (!p || !r) return;
    const left = this.secondsLeft();
    if (p.kind === 'bid') this.deliver(player, 'BTS', { nt: p.si, lastBid: this.bidFloor(r), timer: left });
    else if (p.kind === 'trump') this.deliver(player, 'TTS', { tos: p.si, timer: left });
    else if (p.kind === 'card') this.deliver(player, 'UTS', { nt: p.si, turnTime: left, isOpenTrump: this.mayReveal(p.si) });
  }

  personReveal(si) {
    const r = this.round;
    const p = this.pending.get(si);
    if (!r || !p || p.kind !== 'card') return 'It is not your turn';
    if (r.trumpOpen) return null; // asked twice: already shown
    if (!this.mayReveal(p.si)) return 'You may ask for the trump only when you cannot follow the suit led';
    this.reveal(p.si);
    return null;
  }

  // ---- the game --------------------------------------------------------------

  // Waits for people until the seats are full or the gathering time is over, then robots
  // take the empty seats, each told to the table as "JT".
  async gather() {
    if (this.freeSeats().length && this.gatherMs > 0) {
      this.gathering = this.timer(this.gatherMs);
      await this.gathering;
      this.gathering = null;
    }
    if (this.closed) throw new Closed();
    this.started = true;
    for (const si of this.freeSeats()) {
      const robot = this.robots.shift();
      this.seats[si] = this.seatRecord(si, robot, null);
      this.send('JT', this.entry(this.seats[si]));
    }
  }

  async run() {
    await this.gather();
    await this.pause('seat');
    for (;;) {
      await this.playGame();
      // The next game starts when every person still here said "playAgain", or after "NRT".
      this.tst = 'winnerDeclare';
      const again = this.timer(this.timers.NRT * 1000 * this.pace);
      const waiting = new Set(this.people().filter((s) => this.online(s.player)).map((s) => s.si));
      for (const si of waiting) {
        this.pending.set(si, {
          si, kind: 'again', validate: () => ({ value: true }),
          settle: () => {
            this.pending.delete(si);
            waiting.delete(si);
            if (!waiting.size) again.settle(true);
          },
        });
      }
      if (!waiting.size) again.settle(true);
      await again;
      for (const si of [0, 1, 2, 3]) if (this.pending.get(si) && this.pending.get(si).kind === 'again') this.pending.delete(si);
      if (this.closed) throw new Closed();
      // Whoever is gone or cannot pay the boot leaves; robots play their seats.
      for (const s of this.people()) {
        if (this.online(s.player) && s.player.chips >= this.boot) continue;
        const player = s.player;
        if (this.online(player)) this.deliver(player, 'leaveTable', { uid: player._id, si: s.si, chips: player.chips });
        if (!this.removePerson(player)) return;
        this.onLeave(player);
      }
    }
  }

  // Told by the owner when a person leaves the table here (to forget where they sat).
  onLeave() {}

  // Told by the owner when a person's account changed (chips, games), before the table tells anyone.
  saved() {}

  async playGame() {
    this.totals = [0, 0];
    this.history = [];
    this.pot = 0;
    let first = true;
    let winner = null;
    while (winner === null) {
      winner = await this.playRound(first);
      first = false;
    }
    const pi = this.seats.map((s) => {
      const won = R.teamOf(s.si) === winner ? 2 * this.boot : 0;
      if (!s.player) s.chips += won;
      else s.chips = won ? this.credit(s.player, won) : s.player.chips;
      return { si: s.si, _id: s._id, name: s.name, pp: s.pp, userWinnerChips: won, chips: s.chips };
    });
    for (const s of this.people()) {
      const me = s.player;
      const stats = this.game === '28Cards' ? me.p28 : me.p29;
      stats.gamePlayed++;
      if (R.teamOf(s.si) === winner) stats.gameWon++;
      stats.winratio = Math.round((stats.gameWon / stats.gamePlayed) * 1000) / 10;
      this.saved(me);
    }
    this.pot = 0;
    this.send('userWinner', { pi, winnerTeam: winner });
    for (const s of this.people()) this.deliver(s.player, 'UC', { chips: s.player.chips });
  }

  newRound() {
    this.dealer = next(this.dealer);
    for (const s of this.seats) Object.assign(s, { hand: [], first4: [], bid: null, handWon: 0 });
    return {
      highest: 0, bidder: -1, target: 0, turn: -1, trump: null, trumpCard: '', trumpOpen: false, aside: null, asker: -1,
      doubleCount: 0, doubleTeam: -1, doubleAsked: new Set(), sidedSI: -1, challenger: -1, married: null, trick: [], points: [0, 0], tricks: [0, 0], dealt: 0,
      bids: [], played: [], winners: [], players: 4, log: this.onRound ? [] : null,
    };
  }

  userPoint() {
    const r = this.round;
    return [0, 1].map((t) => ({ si: r && r.bidder >= 0 && R.teamOf(r.bidder) === t ? r.bidder : t, bid: r && r.bidder >= 0 && R.teamOf(r.bidder) === t ? r.target : 0, points: r ? r.points[t] : 0 }));
  }

  // Plays one round; gives the winning team once the game is over, else null.
  async playRound(firstOfGame) {
    const r = (this.round = this.newRound());
    const rts = Math.round(this.roundTimer * this.pace);
    this.tst = 'RoundTimerStarted';
    this.deadline = Date.now() + rts * 1000;
    this.send('RTS', { rts });
    await this.timer(rts * 1000);
    if (this.closed) throw new Closed();
    if (firstOfGame) {
      for (const s of this.seats) {
        if (s.player) s.chips = this.credit(s.player, -this.boot);
        else s.chips -= this.boot;
      }
      this.pot = 4 * this.boot;
      this.send('CBV', { cd: this.dealer, bv: this.boot, s: [0, 1, 2, 3] });
      await this.pause('boot');
    }

    const cards = R.shuffle(R.deck(), this.rng);
    for (const s of this.seats) {
      s.hand = cards.splice(0, 4);
      s.first4 = s.hand.slice();
      s.rest = cards.splice(0, 4);
    }
    this.tst = 'StartDealingCard';
    r.dealt = 4;
    this.sendDeal((s) => s.first4, 0, {});
    await this.pause('deal');

    await this.bidding();
    await this.chooseTrump();
    // the double and redouble are decided on the first four cards, before the rest are dealt
    await this.doubling();

    for (const s of this.seats) s.hand.push(...s.rest);
    r.dealt = 8;
    this.tst = 'StartDealingCard';
    this.sendDeal((s) => s.rest, 4, { userPoint: this.userPoint() });
    await this.pause('deal');

    // a single hand is decided on the whole hand
    if (this.rules.singleHand) await this.singleHand();
    await this.play();
    return this.score();
  }

  async bidding() {
    const r = this.round;
    const { minBid, maxBid } = this.rules;
    const passed = new Set();
    this.tst = 'MakeCallBid';
    for (let si = next(this.dealer); ; si = next(si)) {
      if ((r.bidder >= 0 && passed.size === 3) || r.highest === maxBid) break;
      if (passed.has(si) || si === r.bidder) continue;
      r.turn = si;
      this.send('BTS', { nt: si, lastBid: this.bidFloor(r), timer: this.timers.BTT });
      const validate = (d) => {
        const bid = Number(d.bid);
        if (!Number.isInteger(bid)) return { error: 'Please choose a bid' };
        if (bid === 0) return r.highest ? { value: 0 } : { error: 'The first bid of a deal cannot be a pass' };
        if (bid < minBid || bid > maxBid) return { error: `Bids go from ${minBid} to ${maxBid}` };
        if (bid <= r.highest) return { error: `Please bid more than ${r.highest}` };
        return { value: bid };
      };
      const seat = this.seats[si];
      const bid = await this.ask(si, 'bid', this.timers.BTT, validate, () => (seat.isRobot ? this.robotBid(si) : r.highest ? 0 : minBid));
      seat.bid = bid;
      r.bids.push({ si, bid });
      if (bid === 0) passed.add(si);
      else Object.assign(r, { highest: bid, bidder: si, target: bid });
      this.send('selectedBid', { si, bid });
    }
  }

  async chooseTrump() {
    const r = this.round;
    const si = r.bidder;
    const seat = this.seats[si];
    const is28 = this.game === '28Cards';
    this.tst = 'StartTrumpTimer';
    r.turn = si;
    this.send('TTS', { tos: si, timer: this.timers.TTS });
    const validate = (d) => {
      if (is28) {
        const card = String(d.trumpcard || '');
        return seat.hand.includes(card) ? { value: card } : { error: 'Please choose one of your cards as the trump' };
      }
      const suit = R.parseSuit(d.trumpcard);
      return suit ? { value: suit } : { error: 'Please choose a trump suit' };
    };
    const choice = await this.ask(si, 'trump', this.timers.TTS, validate, () => this.robotTrump(si));
    if (is28) {
      r.trumpCard = choice;
      r.trump = R.suitOf(choice);
      r.aside = choice;
      seat.hand.splice(seat.hand.indexOf(choice), 1);
    } else r.trump = choice;
    this.sendEach('selectedTrump', (viewer) => ({ si, trumpcard: this.trumpFor(viewer) }));
    // until the next step a rejoin is shown the hand as dealt so far, the trump chosen
    this.tst = 'StartDealingCard';
    await this.pause('trump');
  }

  // A side with a person on it decides through that person (the bidder first); a side of robots
  // through the bidder for its side, the seat after the bidder for the other.
  decider(team) {
    const r = this.round;
    const people = this.people().filter((s) => R.teamOf(s.si) === team).map((s) => s.si);
    if (people.includes(r.bidder)) return r.bidder;
    if (people.length) return people[0];
    return R.teamOf(r.bidder) === team ? r.bidder : next(r.bidder);
  }

  // The side that did not bid may double, then the bidding side may redouble. "autoDouble": every
  // round starts doubled (told as a double of no seat) and only the redouble is offered.
  async doubling() {
    const r = this.round;
    const offers = [[1 - R.teamOf(r.bidder), 2], [R.teamOf(r.bidder), 4]];
    if (this.subGameType === 'autoDouble' && this.game === '29Cards') {
      r.doubleCount = 2;
      this.send('setDouble', { si: -1, doubleCount: 2 });
      offers.shift();
    }
    for (const [team, count] of offers) {
      this.tst = 'chooseDouble';
      r.doubleTeam = team;
      const si = this.decider(team);
      r.turn = si;
      this.send('chooseDouble', { ChooseDoubleTeamIndex: team, si });
      const validate = (d) => {
        const v = Number(d.double);
        return Number.isInteger(v) && v >= 0 ? { value: v > 0 } : { error: 'Please double or pass' };
      };
      const side = [0, 1, 2, 3].filter((x) => R.teamOf(x) === team);
      for (const x of side) r.doubleAsked.add(x);
      const doubled = await this.ask(si, 'double', this.timers.SDT, validate, () => this.seats[si].isRobot && !!this.brainOf(si).double(this.view(si)), side);
      r.doubleTeam = -1;
      // the offer is closed: until the next one (or the second deal) a rejoin gets the hand so far
      this.tst = 'StartDealingCard';
      if (!doubled) {
        // The first pass closes the offer on every screen; a refused redouble changes nothing shown
        // (at "autoDouble" the round's own double, of no seat, closes it).
        if (count === 2) this.send('setDouble', { si, doubleCount: 0 });
        else if (offers.length === 1) this.send('setDouble', { si: -1, doubleCount: r.doubleCount });
        return;
      }
      r.doubleCount = count;
      this.send('setDouble', { si, doubleCount: count });
      await this.pause('notice');
    }
  }

  async singleHand() {
    const r = this.round;
    const si = r.bidder;
    this.tst = 'chooseSingleHand';
    r.turn = si;
    this.send('chooseSingleHand', { si });
    const validate = (d) => ({ value: d.singleHand === true || d.singleHand === 'true' });
    const alone = await this.ask(si, 'single', this.timers.SSHT, validate, () => this.seats[si].isRobot && !!this.brainOf(si).single(this.view(si)));
    const partner = (si + 2) % 4;
    this.send('setSingleHand', { singleHand: alone, sidedSi: alone ? partner : -1, singleHandchallengerSi: si });
    if (!alone) return;
    Object.assign(r, { sidedSI: partner, challenger: si });
    await this.pause('notice');
  }

  // A seat on turn may ask for the hidden trump when it cannot follow the suit led.
  mayReveal(si) {
    const r = this.round;
    return R.mayAsk(this.seats[si].hand, r.trick, r.trumpOpen);
  }

  // The trump is shown; `asker`: the seat on turn that asked for it, which must then play a trump.
  reveal(asker = -1) {
    const r = this.round;
    r.trumpOpen = true;
    r.asker = asker;
    if (r.aside) {
      this.seats[r.bidder].hand.push(r.aside);
      r.aside = null;
    }
    this.send('openTrump', { si: r.bidder, trumpcard: this.game === '28Cards' ? r.trumpCard : r.trump });
  }

  async play() {
    const r = this.round;
    const players = 4 - (r.sidedSI >= 0 ? 1 : 0);
    let leader = next(this.dealer);
    if (leader === r.sidedSI) leader = next(leader);
    this.tst = 'RoundStarted';
    r.players = players;
    for (let n = 0; n < 8; n++) {
      r.trick = [];
      for (let si = leader; r.trick.length < players; si = next(si)) {
        if (si !== r.sidedSI) await this.turn(si);
      }
      const win = R.trickWinner(r.trick, r.trumpOpen ? r.trump : null);
      r.played.push(...r.trick);
      r.winners.push(win.si);
      const team = R.teamOf(win.si);
      r.points[team] += R.trickPoints(r.trick) + (n === 7 ? this.rules.lastTrickPoint : 0);
      r.tricks[team]++;
      r.collecting = true;
      await this.pause('trick');
      this.seats[win.si].handWon++;
      this.send('handWon', { si: win.si, card: win.card, userPoint: this.userPoint() });
      leader = win.si;
      await this.pause('collect');
    }
    r.trick = [];
  }

  // What the rules ask of the seat's next card.
  playRules(si) {
    const r = this.round;
    return { trump: r.trump, trumpOpen: r.trumpOpen, chooser: si === r.bidder, asked: r.asker === si };
  }

  legalFor(si) {
    return R.legalCards(this.seats[si].hand, this.round.trick, this.playRules(si));
  }

  async turn(si) {
    const r = this.round;
    const seat = this.seats[si];
    r.asker = -1;
    // The "28" chooser whose only card left is the one set aside shows the trump.
    if (r.aside && si === r.bidder && !seat.hand.length) this.reveal();
    r.turn = si;
    this.send('UTS', { nt: si, turnTime: this.timers.TTS, isOpenTrump: this.mayReveal(si) });
    const validate = (d) => {
      const card = String(d.card || '');
      const error = R.refusal(card, seat.hand, r.trick, this.playRules(si));
      return error ? { error } : { value: card };
    };
    const auto = () => {
      // a robot may ask for the trump first; a person's seat played for them never asks
      if (seat.isRobot && this.mayReveal(si) && this.brainOf(si).ask(this.view(si))) this.reveal(si);
      const brain = seat.isRobot ? this.brainOf(si) : Robots;
      const legal = this.legalFor(si);
      const card = brain.card(this.view(si));
      return legal.includes(card) ? card : legal[0];
    };
    const card = await this.ask(si, 'card', this.timers.TTS, validate, auto);
    if (r.log) r.log.push({ si, card, open: r.trumpOpen, hand: seat.hand.slice(), legal: this.legalFor(si), asked: r.asker === si });
    const marriage = this.marriage(si, card);
    seat.hand.splice(seat.hand.indexOf(card), 1);
    r.trick.push({ si, card, open: r.trumpOpen });
    this.send('throwCard', { si, card, ...marriage });
  }

  // "29": the king and queen of the trump in one hand move the bid by 4, down for the bidding side,
  // up for the other; declared with that seat's first card once the trump is shown (the card played
  // is still in the hand here).
  marriage(si, card) {
    const r = this.round;
    if (this.game !== '29Cards' || !r.trumpOpen || r.married) return {};
    const hand = this.seats[si].hand;
    if (!hand.includes(`${r.trump}-12`) || !hand.includes(`${r.trump}-13`)) return {};
    const ours = R.teamOf(si) === R.teamOf(r.bidder);
    r.target = ours ? Math.max(this.rules.minBid, r.target - 4) : Math.min(this.rules.maxBid, r.target + 4);
    r.married = { si, updatedBid: r.target, handWon: r.points[R.teamOf(r.bidder)] };
    return { isMarried: true, marriedData: r.married };
  }

  // ---- the robots --------------------------------------------------------------------------

  brainOf(si) {
    return (this.brains && this.brains[si]) || Robots;
  }

  robotBid(si) {
    const r = this.round;
    const bid = this.brainOf(si).bid(this.view(si));
    const { minBid, maxBid } = this.rules;
    if (!r.highest) return Number.isInteger(bid) && bid >= minBid && bid <= maxBid ? bid : minBid;
    return Number.isInteger(bid) && bid > r.highest && bid <= maxBid ? bid : 0;
  }

  robotTrump(si) {
    const hand = this.seats[si].hand;
    const choice = this.brainOf(si).trump(this.view(si));
    if (this.game === '28Cards') return hand.includes(choice) ? choice : hand[0];
    return R.parseSuit(choice) || R.suitOf(hand[0]);
  }

  // What the seat may know, and nothing more: its own cards, the bids, the cards played, and the
  // trump once shown (the chooser knows its own).
  view(si) {
    const r = this.round;
    const seat = this.seats[si];
    const knows = r.trumpOpen || si === r.bidder;
    const onTurn = r.turn === si && this.tst === 'RoundStarted';
    return {
      game: this.game, si, minBid: this.rules.minBid, maxBid: this.rules.maxBid, total: 28 + this.rules.lastTrickPoint,
      hand: seat.hand.slice(), aside: si === r.bidder && r.aside ? r.aside : null,
      bids: r.bids.slice(), highest: r.highest, bidder: r.bidder, target: r.target,
      trump: knows ? r.trump : null, trumpOpen: r.trumpOpen, doubleCount: r.doubleCount,
      trumpCard: r.trumpOpen && this.game === '28Cards' ? r.trumpCard : null,
      trick: r.trick.map((p) => ({ ...p })), played: r.played.map((p) => ({ ...p })),
      players: r.players || 4, sitsOut: r.sidedSI,
      legal: onTurn ? this.legalFor(si) : [], mayAsk: onTurn && this.mayReveal(si),
    };
  }

  score() {
    const r = this.round;
    const bt = R.teamOf(r.bidder);
    const single = r.sidedSI >= 0;
    const made = single ? r.tricks[bt] === 8 : r.points[bt] >= r.target;
    const delta = R.roundGamePoints({ subGameType: this.game === '29Cards' ? this.subGameType : '', made, target: r.target, taken: r.points[bt], single, doubleCount: r.doubleCount });
    const gained = [0, 0];
    gained[bt] = delta;
    this.totals[bt] += delta;
    this.history.push([0, 1].map((t) => ({ si: t, roundPoints: gained[t], totalPoints: this.totals[t] })));
    const winner = this.totals[bt] >= this.gamePoints ? bt : this.totals[bt] <= -this.gamePoints ? 1 - bt : null;
    this.tst = 'winnerDeclare';
    this.flushGT();
    this.send('roundResult', { isWinner: winner !== null, roundPoints: this.history, userPoint: this.userPoint(), bidSi: r.bidder, bid: r.target, made });
    if (this.onRound) {
      this.onRound({
        game: this.game, subGameType: this.subGameType, dealer: this.dealer, deal: this.seats.map((s) => s.first4.concat(s.rest)), bids: r.bids, bidder: r.bidder,
        target: r.target, trump: r.trump, trumpCard: r.trumpCard, doubleCount: r.doubleCount, single, sidedSI: r.sidedSI, married: r.married, plays: r.log,
        winners: r.winners, points: r.points.slice(), tricks: r.tricks.slice(), made, delta, totals: this.totals.slice(), winner,
      });
    }
    return this.pause('result').then(() => winner);
  }

  // ---- the whole table, for "GT" -----------------------------------------------

  // ---- what each person may see ---------------------------------------------------

  // A person sees only their own cards: another seat's cards travel as stand-ins of the same
  // number (the client flies them face down), the same for everyone, so no link carries a hand
  // that is not its own. Stand-ins of seat si: the deck's cards si * 8 + from onwards.
  static standIns(si, n, from = 0) {
    return R.deck().slice(si * 8 + from, si * 8 + from + n);
  }

  cardsFor(viewer, seat, cards, from) {
    return seat.player && seat.player === viewer ? cards.slice() : Table.standIns(seat.si, cards.length, from);
  }

  // An event whose data depends on who gets it: view(viewer) for each person seated and each watcher.
  sendEach(en, view) {
    for (const s of this.people()) this.deliver(s.player, en, view(s.player));
    for (const w of this.watchers.values()) this.deliver(w, en, view(w));
  }

  // A deal of four to every seat, each person told their own cards.
  sendDeal(cardsOf, from, extra) {
    this.sendEach('SDC', (viewer) => ({ cd: this.dealer, s: this.seats.map((s) => ({ si: s.si, cards: this.cardsFor(viewer, s, cardsOf(s), from) })), ...extra }));
  }

  // The trump as one viewer may know it: "" before it is chosen; the chooser's own choice; once
  // shown, the real card or suit for everyone. Until then everyone else gets a stand-in that gives
  // nothing away: in "28" a card of the deck (the client flies a card face down to the chooser's
  // trump slot, and needs a card it knows), the chooser seat's eighth hand stand-in, the same for
  // every viewer; in "29" HIDDEN_SUIT, a text that is not empty (the trump has been chosen) and
  // names no suit.
  trumpFor(viewer) {
    const r = this.round;
    if (!r || !r.trump) return '';
    const is28 = this.game === '28Cards';
    const chooser = this.seats[r.bidder];
    if (r.trumpOpen || (chooser && chooser.player && chooser.player === viewer)) return is28 ? r.trumpCard : r.trump;
    return is28 ? Table.standIns(r.bidder, 8)[7] : HIDDEN_SUIT;
  }

  // "GT" for one person: the table as it stands (with "tst" once the game runs).
  // Between two tricks (the trick complete, then taken) nobody is to play: a snapshot then would
  // give the turn to the trick's last seat, whose card would be refused. The table is sent when the
  // next turn begins (or the round is scored), a moment later.
  gt(viewer) {
    if (this.round && this.round.collecting) {
      this.gtWaiting.add(viewer);
      return;
    }
    this.deliver(viewer, 'GT', this.state(this.started ? this.tst : undefined, viewer));
  }

  // The table for everyone who asked for it between two tricks and is still here.
  flushGT() {
    if (this.round) this.round.collecting = false;
    if (!this.gtWaiting.size) return;
    const waiting = [...this.gtWaiting];
    this.gtWaiting.clear();
    for (const v of waiting) if (this.seatOf(v) || this.watchers.get(v._id) === v) this.gt(v);
  }

  state(tst, viewer = null) {
    const r = this.round;
    const ath = [0, 1, 2, 3].map((si) => (r && r.trick.find((p) => p.si === si) || { card: 'U' }).card);
    const pi = this.seats.filter(Boolean).map((s) => {
      const e = this.entry(s);
      if (r && r.dealt) {
        const held = s.first4.filter((c) => s.hand.includes(c));
        e.cards = this.cardsFor(viewer, s, s.hand, 8 - s.hand.length);
        e.selectTrumpFCards = this.cardsFor(viewer, s, held, 0);
        if (s.bid !== null) Object.assign(e, { bid: s.bid, handWon: s.handWon });
      }
      return e;
    });
    const data = {
      // a private table's code goes only to its seats: a watcher cannot pass it on or sit down with it
      _id: this.id, ip: this.isPrivate ? 1 : 0, cd: this.dealer, game: this.game, privateTableCode: viewer && this.seatOf(viewer) ? this.code : '', tblBootedAmount: this.boot, minPoint: -this.gamePoints, maxPoint: this.gamePoints,
      subGameType: this.subGameType, gameType: 'normal', isMarried: !!(r && r.married), doubleCount: r ? r.doubleCount : 0,
      trumpOpen: !!(r && r.trumpOpen), trumpcard: this.trumpFor(viewer),
      sidedSI: r ? r.sidedSI : -1, singleHandchallengerSi: r ? r.challenger : -1, marriedData: (r && r.married) || {},
      maxBid: r ? r.highest : 0, HighBidSeatPlayerName: r && r.bidder >= 0 && this.seats[r.bidder] ? this.seats[r.bidder].name : '',
      pi, roundPoints: this.history, pv: this.pot, userPoint: this.userPoint(),
    };
    if (tst === undefined) return data;
    const timer = this.secondsLeft();
    Object.assign(data, { tst, tos: r ? r.turn : 0, lastBid: r ? this.bidFloor(r) : 0, Timer: timer, ath, ap: 4 });
    if (r && tst === 'RoundStarted') data.isOpenTrump = r.turn >= 0 && this.mayReveal(r.turn);
    if (r && tst === 'chooseDouble') data.ChooseDoubleTeamIndex = r.doubleTeam;
    if (r && tst === 'chooseSingleHand') data.si = r.bidder;
    return data;
  }
}

module.exports = { Table, Closed, PAUSE, HIDDEN_SUIT };
