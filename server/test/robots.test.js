'use strict';
// The robots: the card they play in chosen positions, their bids, trump and doubles, what their
// view holds, and whole games of four robots replayed by an independent referee.
const test = require('node:test');
const assert = require('node:assert');
const Robots = require('../lib/robots');
const R = require('../lib/rules28');
const { Table } = require('../lib/table28');
const { referee } = require('./referee');

/**
 * Empty text must give no cards at all: splitting it would yield an array holding one empty
 * string, which would count as a card in a hand or a trick.
 */
const cards = (text) => (text ? text.split(' ') : []);
// a trick as "si:card" words, in the order played; `open` for plays once the trump was shown
const plays = (text, open = false) => cards(text).map((w) => ({ si: Number(w[0]), card: w.slice(2), open }));

// The view of seat `si`, as the table gives it, for a position.
function view({ game = '28Cards', si = 0, hand, trick = '', played = '', trump = null, trumpOpen = false, bidder = 1, target = 16, aside = null, asked = false, trumpCard = null }) {
  // Every play gets the same `open` flag, the position's `trumpOpen`, even those that would have
  // come before the reveal. A case that depends on when the trump was shown has to correct the
  // flags of `played` afterwards, as the knowledge test does with `openFrom`.
  const t = plays(trick, trumpOpen);
  // With the defaults, seat 0 is on turn and seat 1 chose the trump, so `chooser` is false. A case
  // about the chooser sets `bidder` to its own seat, which brings in the limit on leading a trump
  // that is still hidden.
  const rules = { trump, trumpOpen, chooser: si === bidder, asked };
  const h = cards(hand);
  // The legal cards and the right to ask are worked out by the rules module from the same hand and
  // trick, so a case can't contradict them. `highest` simply copies `target`: a test of bidding
  // has to override it.
  return {
    game, si, minBid: game === '28Cards' ? 14 : 16, maxBid: game === '28Cards' ? 28 : 29, total: game === '28Cards' ? 28 : 29,
    hand: h, aside, bids: [], highest: target, bidder, target, trump, trumpOpen, trumpCard, doubleCount: 0,
    trick: t, played: plays(played, trumpOpen), players: 4, sitsOut: -1,
    legal: R.legalCards(h, t, rules), mayAsk: R.mayAsk(h, t, trumpOpen),
  };
}

// Positions: seat 0 on turn unless `si` says otherwise; its partner sits opposite. `play`: the card it must play; `not`: cards it must not.
const POSITIONS = [
  { name: 'a jack led by an opponent takes the seven, not the nine', hand: 'l-9 l-7 c-8 f-12', trick: '1:l-11', play: 'l-7' },
  { name: 'last to play on the partner\'s sure trick: the ace goes on it', hand: 'l-14 l-7 c-8 f-12', trick: '1:l-8 2:l-11 3:l-12', play: 'l-14' },
  { name: 'last to play on the partner\'s sure trick: a ten rather than a seven', hand: 'c-10 c-7 k-8', trick: '1:c-12 2:c-11 3:c-8', play: 'c-10' },
  { name: 'last to play on an opponent\'s trick it can take: the cheapest winner', hand: 'k-14 k-11 c-7 f-8', trick: '1:k-13 2:k-7 3:k-10', play: 'k-14' },
  { name: 'last to play on the partner\'s sure trick: the nine goes on it rather than wait for a later trick', hand: 'f-9 f-12 c-8 k-7', trick: '1:f-8 2:f-11 3:f-14', play: 'f-9' },
  { name: 'a lost trick gets the least valuable card', hand: 'f-10 f-14 f-8 c-9', trick: '1:f-11 2:f-7 3:f-12', played: '', play: 'f-8' },
  { name: 'out of the suit with the trump shown: a low trump takes a trick of points', hand: 'k-7 k-11 c-8 f-12', trick: '1:l-11 2:l-7 3:l-9', trump: 'k', trumpOpen: true, bidder: 1, play: 'k-7' },
  { name: 'the trump jack does not go on a trick without points', hand: 'k-11 c-8 f-12', trick: '1:l-13 2:l-12 3:l-8', trump: 'k', trumpOpen: true, bidder: 1, not: ['k-11'] },
  { name: 'a partner\'s sure trick is not trumped', hand: 'k-7 c-8 f-14', trick: '1:l-7 2:l-11 3:l-8', trump: 'k', trumpOpen: true, bidder: 2, not: ['k-7'], play: 'f-14' },
  { name: 'a lead from strength: the jack nobody can beat', hand: 'c-11 c-7 f-8 l-12', trick: '', play: 'c-11' },
  { name: 'the bidding side draws trumps with the top trump', hand: 'k-11 k-9 k-7 c-8 f-12', trick: '', trump: 'k', trumpOpen: true, bidder: 0, played: '1:l-7 2:l-8 3:l-12 0:l-13', play: 'k-11' },
  { name: 'the chooser does not lead the hidden trump', hand: 'k-11 k-9 c-7', trick: '', trump: 'k', bidder: 0, play: 'c-7' },
  { name: 'asked for the trump: a trump is played', hand: 'k-7 k-11 c-8', trick: '1:l-11 2:l-7 3:l-9', trump: 'k', trumpOpen: true, bidder: 1, asked: true, not: ['c-8'] },
  { name: 'no ace on a partner\'s king that the last opponent may still beat', hand: 'l-14 l-8 c-7', trick: '2:l-13 3:l-7', not: ['l-14'] },
  // the suits shown out leave one deal of the three unseen cards: trumping now takes the ten, and the
  // partner's nine still takes the last trick; the trump kept for the last trick takes nothing more
  { name: 'the last tricks by exact search: the trump takes an opponent\'s ten now rather than wait for the last trick', si: 3, hand: 'l-12 c-13', trick: '0:k-10 1:l-13 2:k-7', played: '2:k-11 3:k-9 0:k-12 1:c-14 1:l-11 2:l-14 3:l-10 0:c-7 0:c-9 1:c-12 2:c-10 3:c-8 0:k-8 1:f-13 2:k-13 3:l-7 2:f-7 3:f-11 0:f-12 1:f-8 3:f-9 0:c-11 1:l-8 2:f-10', trump: 'c', trumpOpen: true, bidder: 0, play: 'c-13' },
  // seat 1 chose the trump and set aside its only trump, so it showed out of the trump suit before
  // the reveal; once shown, that card is in its hand, and it is out of the hearts led
  { name: 'the card shown with the trump is its chooser\'s: the ace is not thrown under it', hand: 'l-14 l-7 c-11 c-9 f-13', trick: '3:l-8', played: '2:k-8 3:k-10 0:k-12 1:f-7 3:l-13 0:l-12 1:f-9 2:l-7 3:c-13 0:c-8 1:c-7 2:f-8', trump: 'k', trumpOpen: true, trumpCard: 'k-7', bidder: 1, play: 'l-7' },
  { name: 'the top trump, the nine, waits for a trick that counts', game: '29Cards', hand: 'k-9 c-8 f-12', trick: '1:l-13 2:l-12 3:l-8', played: '1:k-11 2:k-7 3:k-8 0:k-10', trump: 'k', trumpOpen: true, bidder: 1, not: ['k-9'] },
];

test('the card a robot plays in a position', () => {
  for (const p of POSITIONS) {
    // The whole case is passed in: `name`, `play` and `not` are ignored by the destructuring, and
    // whatever a case omits takes its default.
    const v = view(p);
    const card = Robots.card(v);
    // Legality is checked first, so a forbidden card is reported as such and not as a poor choice.
    // It is also the only check on the many other cards a `not` case leaves open.
    assert.ok(v.legal.includes(card), `${p.name}: ${card} is legal`);
    if (p.play) assert.strictEqual(card, p.play, p.name);
    for (const bad of p.not || []) assert.notStrictEqual(card, bad, p.name);
  }
});

test('what a robot knows of the other hands: the suits each seat is out of and the cards it is known to hold', () => {
  // Seats left out of `voids` go unchecked, while an empty list claims that nothing is known. In
  // the second case seat 3 leads c-9, seat 1 follows with c-10 and so has no known void, and seat
  // 2 drops l-9 after the reveal, which rules out both c and f.
  const cases = [
    { name: 'a seat that did not follow is out of the suit led', hand: 'c-7', played: '1:l-7 2:l-8 3:f-9 0:l-9', voids: { 3: ['l'] } },
    // seat 2 asked (its card the first after the trump was shown) and played no trump: it holds none
    { name: 'an asker that played no trump has none', hand: 'c-7', played: '3:c-9 0:c-8 1:c-10 2:l-9', trump: 'f', trumpOpen: true, openFrom: 3, voids: { 1: [], 2: ['c', 'f'] } },
    { name: 'an asker that trumped may hold more', hand: 'c-7', played: '3:c-9 0:c-8 1:c-10 2:f-9', trump: 'f', trumpOpen: true, openFrom: 3, voids: { 1: [], 2: ['c'] } },
    { name: 'the card shown with the trump is with its chooser until played', hand: 'c-7', played: '2:k-8 3:k-10 0:k-12 1:f-7 3:c-9 0:c-8 1:c-10 2:f-9', trump: 'k', trumpOpen: true, trumpCard: 'k-7', openFrom: 7, voids: { 1: ['k'], 2: ['c', 'k'] }, held: { 1: ['k-7'] } },
    { name: 'a card shown and played is held by nobody', hand: 'c-7', played: '1:k-7 2:k-8 3:k-10 0:k-12', trump: 'k', trumpOpen: true, trumpCard: 'k-7', held: {} },
  ];
  for (const c of cases) {
    const v = view(c);
    // the plays from `openFrom` on came after the trump was shown
    if (c.openFrom !== undefined) v.played.forEach((p, i) => (p.open = i >= c.openFrom));
    // Must come after the flags are set, since `view` marked all the plays alike. With `openFrom`
    // 3, the plays at 0 to 2 become hidden-trump plays and only the fourth, by seat 2, counts as
    // made after the reveal.
    const k = Robots.knowledge(v);
    // The suits are spread into an array and sorted, so the order in which they were found doesn't
    // matter; the expected lists must therefore be written in alphabetical order.
    for (const [si, suits] of Object.entries(c.voids || {})) assert.deepStrictEqual([...k.voids[si]].sort(), suits, `${c.name}: seat ${si}`);
    // Unlisted seats are filled in with empty lists, so all four are compared: `held: {}` demands
    // that no seat is known to hold a card, whereas a case without `held` skips the check.
    if (c.held) assert.deepStrictEqual(k.held, [0, 1, 2, 3].map((si) => c.held[si] || []), c.name);
  }
});

test('a robot asks for the hidden trump when the trick is worth it and not when the partner holds it', () => {
  // Unless a case says otherwise, seat 1 chose the trump and `trump` is null, so the robot decides
  // without knowing the suit. The two chooser cases on the l-11 trick differ only in `aside`: k-7
  // lies outside the hand, yet it turns the answer from false to true.
  const cases = [
    { name: 'an opponent wins a jack and a nine', hand: 'c-8 f-12', trick: '1:l-11 2:l-7 3:l-9', ask: true },
    { name: 'the partner\'s jack is sure, last to play', hand: 'c-8 f-12', trick: '1:l-7 2:l-11 3:l-8', ask: false },
    { name: 'the seat can follow', hand: 'l-8 f-12', trick: '1:l-11', ask: false },
    { name: 'the chooser without a trump to win it', hand: 'c-8 f-12', trick: '1:l-11 2:l-7 3:l-9', trump: 'k', bidder: 0, ask: false },
    { name: 'the chooser with its set-aside trump', hand: 'c-8 f-12', trick: '1:l-11 2:l-7 3:l-9', trump: 'k', bidder: 0, aside: 'k-7', ask: true },
    { name: 'an opponent wins a trick without points: asked for the lead', hand: 'c-8 f-12', trick: '1:l-12 2:l-7 3:l-13', ask: true },
    { name: 'the chooser with a trump, on a trick without points', hand: 'c-8 k-7', trick: '1:l-12 2:l-7 3:l-13', trump: 'k', bidder: 0, ask: true },
    { name: 'the partner\'s queen may be beaten by the opponent still to play', hand: 'c-8 f-12', trick: '1:l-8 2:l-12', ask: true },
  ];
  for (const c of cases) assert.strictEqual(Robots.ask(view(c)), c.ask, c.name);
});

test('bids, trump and doubles come from the hand\'s strength', () => {
  // `highest` is no parameter of `view`, which would fill it with the default target of 16, so it
  // is set again after the spread. A `bidder` of -1 stands for a deal in which nobody has bid yet.
  const bid = (hand, o) => Robots.bid({ ...view({ hand, ...o }), highest: o.highest, bidder: o.bidder });
  assert.strictEqual(bid('l-7 c-8 f-7 k-8', { highest: 14, bidder: 1 }), 0, 'a weak hand passes');
  // The same weak hand that passes over 14 has to bid here, because the server refuses a pass as
  // the first bid of a deal.
  assert.strictEqual(bid('l-7 c-8 f-7 k-8', { highest: 0, bidder: -1 }), 14, 'the first bid of a deal is the lowest');
  assert.strictEqual(bid('l-11 l-9 l-14 c-11', { highest: 16, bidder: 1 }), 17, 'a strong hand outbids an opponent');
  // This hand is tried three times to bracket its limit: it goes one above an opponent's 15, stops
  // at an opponent's 17, and stays silent over 16 when seat 2, its partner, made that bid.
  assert.strictEqual(bid('l-11 l-14 c-10 f-8', { highest: 15, bidder: 1 }), 16, 'a fair hand outbids an opponent');
  assert.strictEqual(bid('l-11 l-14 c-10 f-8', { highest: 17, bidder: 1 }), 0, 'but not a high bid');
  assert.strictEqual(bid('l-11 l-14 c-10 f-8', { highest: 16, bidder: 2 }), 0, 'but leaves the bid to its partner');
  // a middling hand: the other side's low bid is contested, a higher one or the partner's is not
  for (const [highest, bidder, want, name] of [[14, 1, 15, 'contests the other side\'s lowest bid'], [15, 3, 16, 'contests the bid one above it'], [16, 1, 0, 'leaves a higher bid alone'], [14, 2, 0, 'leaves the partner\'s low bid alone']]) {
    assert.strictEqual(bid('l-9 l-7 c-8 f-12', { highest, bidder }), want, `a middling hand ${name}`);
  }
  // Only the direction is fixed here, not the amount: any bid above the partner's 16 will do.
  assert.ok(bid('l-11 l-9 l-14 l-10', { highest: 16, bidder: 2 }) > 16, 'a very strong hand goes over its partner');
  // The answer differs in kind between the games: a card of the hand in "28", where l-7 goes aside
  // and the l-11 and l-9 stay in play, but only a suit letter in "29".
  assert.strictEqual(Robots.trump(view({ hand: 'l-11 l-9 l-7 c-13' })), 'l-7', '"28": the lowest card of the strongest suit is set aside');
  assert.strictEqual(Robots.trump(view({ game: '29Cards', hand: 'c-7 k-11 k-9 f-8' })), 'k', '"29": the strongest suit');
  const dbl = (hand, o) => Robots.double({ ...view({ hand, ...o }) });
  assert.strictEqual(dbl('l-7 c-8 f-7 k-8', { si: 0, bidder: 1, target: 20 }), false, 'a weak hand does not double');
  // A target of 24 out of 28 leaves the bidding side just 4 points to lose, so 5 points for the
  // others defeat it; three jacks at 3 points each would bring 9.
  assert.strictEqual(dbl('l-11 l-9 c-11 f-11', { si: 0, bidder: 1, target: 24 }), true, 'three jacks double a high bid');
  // Here the seat is itself the bidder, so the same function is answering the offer of a redouble.
  assert.strictEqual(dbl('l-7 c-8 f-7 k-8', { si: 0, bidder: 0, target: 20, trump: 'k' }), false, 'a weak bidder does not redouble');
});

// A table of four robots with no person, at no pace, its rounds recorded.
function robotsTable({ game, subGameType = '', rounds, seed = 1 }) {
  let s = seed;
  const rng = () => {
    // The state stays between 1 and 2147483646, so the result is strictly between 0 and 1 and the
    // product stays exact in a double. Seed 1 gives 16807, then 282475249. A seed of 0 would stay
    // at 0 for ever.
    s = (s * 16807) % 2147483647;
    return s / 2147483647;
  };
  // Resolves once enough rounds are recorded; any message the table logs rejects it, so a logged
  // problem fails the test instead of passing unnoticed.
  return new Promise((resolve, reject) => {
    const out = [];
    const robots = [0, 1, 2, 3].map((i) => ({ _id: `t${i}`, userName: `Robot${i}`, pp: '1', chips: 1e6, stats: {} }));
    const views = [];
    const table = new Table({
      id: `test-${game}`, game, subGameType, boot: 10, robots, deliver: () => {}, timers: { BTT: 15, TTS: 15, SDT: 10, SSHT: 10, NRT: 5 },
      pace: 0, robotDelayMs: 0, roundTimer: 0, rng, log: (m) => reject(new Error(m)),
      onRound: (rec) => {
        out.push(rec);
        if (out.length >= rounds) {
          table.close();
          resolve({ rounds: out, views });
        }
      },
    });
    // every view a robot decides from, with the seat's cards then
    const view = table.view.bind(table);
    // Replaces the method on this one table, and does so before `start`, so that even the first
    // decision is recorded. The inner `view` is the table's own bound method and hides the helper
    // of that name above.
    table.view = (si) => {
      const v = view(si);
      // The hands are copied, so each record keeps the cards as they were at this decision,
      // whatever is played later.
      views.push({ v, hands: table.seats.map((x) => x.hand.slice()), trump: table.round.trump, bidder: table.round.bidder, aside: table.round.aside, trumpCard: table.round.trumpCard });
      return v;
    };
    table.start();
  });
}

for (const [game, subGameType] of [['28Cards', ''], ['29Cards', ''], ['29Cards', 'plus'], ['29Cards', 'mini'], ['29Cards', 'autoDouble'], ['29Cards', 'underHalf']]) {
  test(`whole games of four robots at ${game}${subGameType ? ' ' + subGameType : ''}: every trick and round as the referee says`, async () => {
    // The fixed seed makes the deals repeat, so a fault reported for a given round can be found
    // again.
    const { rounds } = await robotsTable({ game, subGameType, rounds: 150, seed: 3 });
    const ref = referee({ game, subGameType, gamePoints: 6 });
    const faults = rounds.flatMap((r, i) => ref.round(r).map((f) => `round ${i + 1}: ${f}`));
    // Five faults at most are shown, to keep the message readable; the slice is empty only when
    // there are no faults at all.
    assert.deepStrictEqual(faults.slice(0, 5), []);
    // Without a finished game among the rounds, the end of a game would go unexamined and the test
    // would still pass.
    assert.ok(rounds.some((r) => r.winner !== null), 'a game ended');
  });
}

test('a robot\'s view holds its own cards and what was played, never another hand or the hidden trump', async () => {
  const { views } = await robotsTable({ game: '28Cards', rounds: 20, seed: 5 });
  let shown = 0;
  for (const { v, hands, trump, bidder, aside, trumpCard } of views) {
    // Searching the serialised view finds a card at any depth and under any key, so a field added
    // to the view later is covered as well.
    const text = JSON.stringify(v);
    // the card set aside is shown to every seat with the trump
    assert.strictEqual(v.trumpCard, v.trumpOpen ? trumpCard : null, 'the card shown with the trump');
    if (v.trumpOpen && v.si !== bidder && hands[bidder].includes(trumpCard)) shown++;
    // Cards everyone may know: those on the table, those played, and the one shown with the trump.
    // The last matters most, since it returns to the chooser's hand: a k-7 shown but not yet
    // played is in that hand and rightly in the others' views.
    const seen = new Set([...v.trick, ...v.played].map((p) => p.card).concat(v.trumpCard ? [v.trumpCard] : []));
    for (let si = 0; si < 4; si++) {
      if (si === v.si) continue;
      // The quotes make the search match a whole JSON string rather than part of a longer one.
      for (const c of hands[si]) assert.ok(!text.includes(`"${c}"`) || seen.has(c), `seat ${v.si} sees ${c} of seat ${si}`);
    }
    if (!v.trumpOpen && v.si !== bidder) {
      assert.strictEqual(v.trump, null, 'the hidden trump is not in the view');
      // The card set aside is kept apart from the chooser's hand, so the loop over the hands would
      // not catch it.
      if (aside) assert.ok(!text.includes(`"${aside}"`), 'nor the card set aside');
    }
    if (v.si === bidder && trump) assert.strictEqual(v.trump, trump, 'the chooser knows its trump');
  }
  // Guards against an empty proof: if no seat ever decided while the chooser still held the shown
  // card, the exception made for it above would never have been put to use.
  assert.ok(shown > 0, 'seats decided knowing the chooser holds the card shown');
});
