'use strict';
// The rules of "28" and "29" as a hostile player meets them over the wire: every move the rules
// forbid is refused with a message of its own, and the turn is offered again.
const test = require('node:test');
const assert = require('node:assert');
const { startServer, signedIn } = require('./support');

const suit = (c) => c[0];

// Each case: when it applies to the player's turn (a fresh view of what the player knows), the
// request that breaks the rule, and the refusal expected.
const CASES = [
  // bidding
  { name: 'a bid under the lowest', on: 'BTS', when: () => true, send: (s) => ['selectedBid', { bid: s.minBid - 1 }], message: (s) => `Bids go from ${s.minBid} to ${s.maxBid}` },
  { name: 'a bid over the highest', on: 'BTS', when: () => true, send: (s) => ['selectedBid', { bid: s.maxBid + 1 }], message: (s) => `Bids go from ${s.minBid} to ${s.maxBid}` },
  { name: 'a bid that is no number', on: 'BTS', when: () => true, send: () => ['selectedBid', { bid: 'many' }], message: () => 'Please choose a bid' },
  { name: 'a pass as the first bid', on: 'BTS', when: (s) => s.highest === 0, send: () => ['selectedBid', { bid: 0 }], message: () => 'The first bid of a deal cannot be a pass' },
  { name: 'a bid not above the last', on: 'BTS', when: (s) => s.highest >= s.minBid, send: (s) => ['selectedBid', { bid: s.highest }], message: (s) => `Please bid more than ${s.highest}` },
  // the trump choice
  { name: '"28": a trump card not in the hand', game: '28Cards', on: 'TTS', when: () => true, send: (s) => ['selectedTrump', { trumpcard: s.notMine() }], message: () => 'Please choose one of your cards as the trump' },
  { name: '"29": no suit as trump', game: '29Cards', on: 'TTS', when: () => true, send: () => ['selectedTrump', { trumpcard: 'stars' }], message: () => 'Please choose a trump suit' },
  // the double
  { name: 'a double that is no number', on: 'chooseDouble', when: () => true, send: () => ['setDouble', { double: 'yes' }], message: () => 'Please double or pass' },
  // card play
  { name: 'a card out of turn', on: 'BTS', when: (s) => s.hand.length > 0, send: (s) => ['throwCard', { card: s.hand[0] }], message: () => 'It is not your turn' },
  { name: 'a card not in the hand', on: 'UTS', when: () => true, send: (s) => ['throwCard', { card: s.notMine() }], message: () => 'That card is not in your hand' },
  { name: 'a revoke', on: 'UTS', when: (s) => s.led && s.hand.some((c) => suit(c) === s.led) && s.hand.some((c) => suit(c) !== s.led), send: (s) => ['throwCard', { card: s.hand.find((c) => suit(c) !== s.led) }], message: () => 'Please follow the suit that was led' },
  {
    name: 'the chooser leads the hidden trump while holding another suit', on: 'UTS',
    when: (s) => !s.led && !s.open && s.hand.some((c) => suit(c) === s.trump) && s.hand.some((c) => suit(c) !== s.trump),
    send: (s) => ['throwCard', { card: s.hand.find((c) => suit(c) === s.trump) }], message: () => 'You chose the trump: you may lead it only once it is shown or when you hold nothing else',
  },
  { name: 'asking for the trump when leading', on: 'UTS', again: false, when: (s) => !s.led && !s.open, send: () => ['openTrump', {}], message: () => 'You may ask for the trump only when you cannot follow the suit led' },
  { name: 'asking for the trump while able to follow', on: 'UTS', again: false, when: (s) => s.led && !s.open && s.hand.some((c) => suit(c) === s.led), send: () => ['openTrump', {}], message: () => 'You may ask for the trump only when you cannot follow the suit led' },
  {
    // asked for, shown, and then no trump although the hand holds one
    name: 'no trump after asking for it', on: 'UTS',
    when: (s) => s.led && !s.open && !s.withAside().some((c) => suit(c) === s.led) && s.withAside().some((c) => suit(c) === s.trump) && s.withAside().some((c) => suit(c) !== s.trump),
    ask: true, send: (s) => ['throwCard', { card: s.hand.find((c) => suit(c) !== s.trump) }], message: () => 'You asked for the trump: please play a trump',
  },
];

// Plays the player's seat: always the highest bid (so it chooses the trump and knows it), never a
// double or single hand, a legal card by the rules; each case is tried once where it applies.
async function playUntilTried(p, game, cases, { maxRounds = 60, subGameType = '' } = {}) {
  const is28 = game === '28Cards';
  const s = {
    minBid: is28 ? 14 : 16, maxBid: is28 ? 28 : 29, highest: 0, hand: [], trick: [], trump: null, open: false, aside: null, led: null, si: -1,
    notMine() { return ['l', 'c', 'f', 'k'].flatMap((x) => [7, 8, 9, 10, 11, 12, 13, 14].map((v) => `${x}-${v}`)).find((c) => !this.hand.includes(c) && c !== this.aside); },
    withAside() { return this.aside ? this.hand.concat([this.aside]) : this.hand; },
  };
  const tried = new Set();
  // a refused move has its turn offered again: that offer is not a new turn
  const again = { BTS: 0, TTS: 0, UTS: 0 };
  const mine = (kind) => {
    if (!again[kind]) return true;
    again[kind]--;
    return false;
  };
  let asked = false;
  let rounds = 0;
  let i = 0;
  const env = await p.request('selectTableAndJoin', { game, bv: 10, subGameType }, { answer: 'GT' });
  s.si = env.data.pi.find((x) => x._id === p.me._id).si;
  // the events after the table may have come in with it
  i = p.answers.indexOf(env) + 1;
  // what a failure reports: the last events and what the player made of them
  const seen = () => `last events: ${JSON.stringify(p.answers.slice(-30).map((x) => [x.en, x.status, x.message, x.data]))}; the player's view: ${JSON.stringify(s)}; offers again: ${JSON.stringify(again)}`;
  const next = async () => {
    const e = await p.wait(() => true, { from: i, timeoutMs: 10000 }).catch((err) => {
      throw new Error(`the next event: ${err.message}`);
    });
    i = p.answers.indexOf(e, i) + 1;
    return e;
  };
  // sends a move that breaks a rule and waits for its refusal (later events are read in turn)
  const refused = async (c) => {
    const [en, data] = c.send(s);
    const from = p.answers.length;
    p.send(en, data);
    const answer = await p.wait((e) => e.en === en && e.status === 'error', { from, timeoutMs: 5000 }).catch((err) => {
      throw new Error(`${c.name}: ${err.message}`);
    });
    assert.strictEqual(answer.message, c.message(s), c.name);
    tried.add(c.name);
    // a refused ask for the trump does not offer the turn again
    if (c.on in again && c.again !== false) again[c.on]++;
  };
  const legal = () => {
    if (!s.led) {
      const other = s.hand.filter((c) => suit(c) !== s.trump);
      return !s.open && other.length ? other : s.hand;
    }
    const follow = s.hand.filter((c) => suit(c) === s.led);
    if (follow.length) return follow;
    const trumps = s.hand.filter((c) => suit(c) === s.trump);
    return asked && trumps.length ? trumps : s.hand;
  };
  const open = (kind) => cases.filter((c) => !tried.has(c.name) && c.on === kind && (!c.game || c.game === game) && c.when(s));

  // one event: the player's answer to it, if any
  const step = async (e) => {
    if (e.status !== 'success') return;
    const d = e.data || {};
    switch (e.en) {
      case 'SDC':
        if (!d.userPoint) Object.assign(s, { hand: [], trick: [], trump: null, open: false, aside: null, led: null, highest: 0 });
        s.hand.push(...d.s.find((x) => x.si === s.si).cards);
        break;
      case 'selectedBid':
        if (d.bid > 0) s.highest = d.bid;
        break;
      case 'BTS':
        if (d.nt !== s.si || !mine('BTS')) break;
        for (const c of open('BTS')) await refused(c);
        p.send('selectedBid', { bid: s.maxBid });
        break;
      case 'TTS':
        if (d.tos !== s.si || !mine('TTS')) break;
        for (const c of open('TTS')) await refused(c);
        {
          // a suit of which the hand holds two, so a card of it stays in hand
          const two = s.hand.find((c) => s.hand.filter((x) => suit(x) === suit(c)).length >= 2) || s.hand[0];
          p.send('selectedTrump', { trumpcard: is28 ? two : suit(two) });
        }
        break;
      case 'selectedTrump':
        if (d.si === s.si) {
          s.trump = suit(d.trumpcard);
          if (is28) {
            s.aside = d.trumpcard;
            s.hand.splice(s.hand.indexOf(d.trumpcard), 1);
          }
        }
        break;
      case 'chooseDouble':
        if (d.si !== s.si) break;
        for (const c of open('chooseDouble')) await refused(c);
        p.send('setDouble', { double: 0 });
        break;
      case 'chooseSingleHand':
        if (d.si === s.si) p.send('setSingleHand', { singleHand: false });
        break;
      case 'openTrump':
        s.open = true;
        if (s.aside) s.hand.push(s.aside);
        s.aside = null;
        break;
      case 'UTS':
        if (d.nt !== s.si || !mine('UTS')) break;
        asked = false;
        s.led = s.trick.length ? suit(s.trick[0]) : null;
        const start = p.answers.length;
        const offered = again.UTS;
        for (const c of open('UTS')) {
          if (c.ask) {
            const from = p.answers.length;
            p.send('openTrump', {});
            await p.wait('openTrump', { from });
            s.open = true;
            if (s.aside) s.hand.push(s.aside);
            s.aside = null;
            asked = true;
            await refused(c);
            break;
          }
          await refused(c);
        }
        p.send('throwCard', { card: legal()[0] });
        {
          // the turn was offered again once for each refused card, never for a refused ask
          const played = await p.wait((x) => x.en === 'throwCard' && x.status === 'success' && x.data.si === s.si, { from: start }).catch((err) => {
            throw new Error(`the card played: ${err.message}`);
          });
          const offers = p.answers.slice(start, p.answers.indexOf(played)).filter((x) => x.en === 'UTS' && x.data.nt === s.si).length;
          assert.strictEqual(offers, again.UTS - offered, 'the turn offered again');
        }
        break;
      case 'throwCard':
        if (d.si === s.si) s.hand.splice(s.hand.indexOf(d.card), 1);
        s.trick.push(d.card);
        break;
      case 'handWon':
        s.trick = [];
        break;
      case 'roundResult':
        rounds++;
        break;
      default:
        break;
    }
  };

  while (rounds < maxRounds && tried.size < cases.length) {
    try {
      await step(await next());
    } catch (err) {
      throw new Error(`${err.message}; ${seen()}`);
    }
  }
  return tried;
}

for (const [game, subGameType] of [['28Cards', ''], ['29Cards', 'autoDouble']]) {
  test(`every move the rules of ${game} forbid is refused with its reason`, { timeout: 120000 }, async (t) => {
    // the robots play at once, so the player plays dozens of rounds at machine speed: no rate limit
    const server = await startServer({ args: ['--rate-limit', '0'] });
    t.after(() => server.stop());
    const p = await signedIn(server.url);
    t.after(() => p.close());
    const cases = CASES.filter((c) => !c.game || c.game === game);
    const tried = await playUntilTried(p, game, cases, { subGameType });
    assert.deepStrictEqual(cases.map((c) => c.name).filter((n) => !tried.has(n)), [], 'every case met its moment');
  });
}

test('the rules page states the rules the server plays', async (t) => {
  const server = await startServer();
  t.after(() => server.stop());
  const page = await (await fetch(`${server.url}rules/Ostrevo`)).text();
  for (const text of ['must play a trump', 'lead the trump', 'last trick', 'plus', 'mini', 'autoDouble', 'underHalf', 'redouble']) {
    assert.ok(page.includes(text), `the rules page speaks of "${text}"`);
  }
});
