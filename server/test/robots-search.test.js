'use strict';
// The robots' exact search of the last tricks: its value of chosen positions, the same values as a
// plain search over the table's own card rules on random endings, and the deals it samples.
const test = require('node:test');
const assert = require('node:assert');
const R = require('../lib/rules28');
const Search = require('../lib/robots-search');

/**
 * An empty text split at spaces would give one empty card, so an empty hand needs its own case.
 */
const cards = (text) => (text ? text.split(' ') : []);

// A position from text: hands by seat, the trick so far as "si:card" (played while the trump was hidden
// unless `open`), the seat on turn.
function pos({ hands, trick = '', turn, trump, open = true, chooser = 1, aside = null, tricksLeft = 1, played = '' }) {
  // In "1:l-11" the first character is the seat and the text from the third on is the card. The
  // solver takes masks for hands, indexes for cards and suits, and -1 when no card is set aside.
  return {
    hands: hands.map((h) => Search.maskOf(cards(h))),
    trick: cards(trick).map((w) => ({ si: Number(w[0]), card: Search.toIndex(w.slice(2)), open })),
    turn, trump: R.SUITS.indexOf(trump), open, chooser, aside: aside ? Search.toIndex(aside) : -1, asked: false,
    gone: Search.maskOf(cards(played)), players: [0, 1, 2, 3], tricksLeft,
  };
}

test('the points a side takes from a position, as the rules count them', () => {
  // In the first case seat 2 has no l and takes the trick with k-7, so team 0 (seats 0 and 2) gets
  // 3 for l-11, 2 for l-9 and 1 for the last trick: 6.
  const cases = [
    { name: 'a trump shown wins the last trick, with its point at "29"', p: { hands: ['l-7', 'l-11', 'k-7', 'l-9'], turn: 0, trump: 'k' }, team: 0, last: 1, card: 'l-7', value: 6 },
    { name: 'the same at "28": no point for the last trick', p: { hands: ['l-7', 'l-11', 'k-7', 'l-9'], turn: 0, trump: 'k' }, team: 0, last: 0, card: 'l-7', value: 5 },
    { name: 'the hidden trump is asked for by the seat that wins with it', p: { hands: ['l-7', 'l-11', 'k-7', 'l-9'], turn: 0, trump: 'k', open: false }, team: 0, last: 0, card: 'l-7', value: 5 },
    { name: 'the same counted for the other side', p: { hands: ['l-7', 'l-11', 'k-7', 'l-9'], turn: 0, trump: 'k', open: false }, team: 1, last: 0, card: 'l-7', value: 5 },
    { name: 'a trump played while hidden is an ordinary card', p: { hands: ['l-7', '', '', 'l-9'], trick: '1:l-11 2:k-7', turn: 3, trump: 'k', open: false }, team: 0, last: 0, card: 'l-9', value: 0 },
    { name: 'the card set aside is shown and played by its chooser at the last trick', p: { hands: ['', 'l-11', 'l-9', 'l-7'], turn: 1, trump: 'k', open: false, chooser: 0, aside: 'k-7' }, team: 0, last: 0, card: 'l-11', value: 5 },
    // two tricks: the jack led draws the nine and the ace then takes the last trick; the ace led loses
    // to the nine, and the king takes the next trick
    ...[['l-11', 7], ['l-14', 0]].map(([card, value]) => ({
      name: `two tricks, ${card} led`, p: { hands: ['l-11 l-14', 'l-9 c-7', 'c-8 c-12', 'c-13 c-10'], turn: 0, trump: 'k', tricksLeft: 2 }, team: 0, last: 0, card, value,
    })),
  ];
  for (const c of cases) {
    const s = Search.solver({ team: c.team, players: [0, 1, 2, 3], lastTrickPoint: c.last });
    const [v] = s.values(pos(c.p), [Search.toIndex(c.card)]);
    // `value` is what team 0 takes; the solver counts for `team`
    const total = cards(c.p.hands.join(' ') + ' ' + (c.p.trick || '').replace(/\d:/g, '') + (c.p.aside ? ' ' + c.p.aside : '')).filter(Boolean).reduce((n, x) => n + R.pointsOf(x), 0) + c.last;
    // In the fourth case the cards are worth 5 and the solver finds 0 for team 1, so team 0 has 5
    // - 0 = 5.
    assert.strictEqual(c.team === 0 ? v : total - v, c.value, c.name);
  }
});

// A plain search over the table's rules (rules28.js), without cut-offs, look-ups or merged cards.
function plain(state, team, last) {
  // Returns the points `team` takes from here to the end, by trying each legal play down to the
  // last card. Each step builds a new state, so one branch cannot disturb another.
  const { hands, trick, turn, trump, chooser } = state;
  if (trick.length === 4) {
    // The winner is sought without a trump while it is hidden. The extra point belongs to the
    // trick played when tricksLeft is 1, so it is added before the count goes down.
    const win = R.trickWinner(trick, state.open ? trump : null);
    const pts = R.trickPoints(trick) + (state.tricksLeft === 1 ? last : 0);
    const next = { ...state, trick: [], turn: win.si, asked: false, tricksLeft: state.tricksLeft - 1 };
    return (R.teamOf(win.si) === team ? pts : 0) + (next.tricksLeft ? plain(next, team, last) : 0);
  }
  const shown = (s) => ({ ...s, open: true, aside: null, hands: s.hands.map((h, i) => (i === chooser && s.aside ? h.concat([s.aside]) : h)) });
  // A chooser whose only card left is the one set aside has no choice: the trump is shown, which
  // puts that card back in the hand, and the same turn is searched again.
  if (state.aside && turn === chooser && !hands[turn].length) return plain(shown(state), team, last);
  const options = [];
  const add = (s) => {
    for (const c of R.legalCards(s.hands[turn], s.trick, { trump, trumpOpen: s.open, chooser: turn === chooser, asked: s.asked })) {
      // The card records whether the trump was open when it was played, so a trump thrown while
      // hidden stays an ordinary card even if the trump is shown later in the trick.
      options.push({ ...s, hands: s.hands.map((h, i) => (i === turn ? h.filter((x) => x !== c) : h)), trick: s.trick.concat([{ si: turn, card: c, open: s.open }]), turn: (turn + 1) % 4, asked: false });
    }
  };
  add(state);
  // Asking adds a second set of plays beside those with the trump still hidden; `asked` tells
  // legalCards that this seat had the trump shown, which can oblige it to play one.
  if (!state.open && R.mayAsk(hands[turn], trick, false)) add({ ...shown(state), asked: true });
  const vals = options.map((o) => plain(o, team, last));
  // The team counted for picks its best outcome, the other side the one that leaves it least.
  return R.teamOf(turn) === team ? Math.max(...vals) : Math.min(...vals);
}

test('the search gives the values of a plain search on random endings', () => {
  const rng = Search.seeded(42);
  for (let n = 0; n < 300; n++) {
    const deck = R.shuffle(R.deck(), rng);
    // Only the first eight endings have four tricks and the rest one to three, because the plain
    // search grows steeply with each trick.
    const tricksLeft = n < 8 ? 4 : 1 + (n % 3);
    const game = n % 2 ? '28Cards' : '29Cards';
    const trump = R.SUITS[n % 4];
    const open = n % 5 < 2;
    const chooser = n % 4;
    // in "28" with the trump hidden, the chooser's card set aside is one of its trumps
    const asideAt = !open && game === '28Cards' ? deck.findIndex((c) => R.suitOf(c) === trump) : -1;
    // Taken out before the deal, so no hand gets it too; the chooser is then dealt one card fewer,
    // so with three tricks left it has 2 in hand and 1 aside.
    const aside = asideAt >= 0 ? deck.splice(asideAt, 1)[0] : null;
    const hands = [0, 1, 2, 3].map((si) => deck.splice(0, tricksLeft - (si === chooser && aside ? 1 : 0)));
    const last = game === '29Cards' ? 1 : 0;
    const team = n % 2;
    // Turn and chooser are the same seat only for even n, which is "29". A chooser with a card set
    // aside therefore never leads here, and the hand on turn is never empty.
    const turn = (n * 7) % 4;
    const state = { hands, trick: [], turn, trump, open, chooser, aside, asked: false, tricksLeft };
    const legal = R.legalCards(hands[turn], [], { trump, trumpOpen: open, chooser: turn === chooser });
    const p = { hands: hands.map(Search.maskOf), trick: [], turn, trump: R.SUITS.indexOf(trump), open, chooser, aside: aside ? Search.toIndex(aside) : -1, asked: false, gone: 0, players: [0, 1, 2, 3], tricksLeft };
    const s = Search.solver({ team, players: [0, 1, 2, 3], lastTrickPoint: last });
    const got = s.values(p, legal.map(Search.toIndex));
    const want = legal.map((c) => plain({ ...state, hands: hands.map((h, i) => (i === turn ? h.filter((x) => x !== c) : h)), trick: [{ si: turn, card: c, open }], turn: (turn + 1) % 4 }, team, last));
    assert.deepStrictEqual(got, want, `ending ${n}: ${JSON.stringify(state)}`);
  }
});

test('the values kept of positions met before change no value', () => {
  const rng = Search.seeded(9);
  for (let n = 0; n < 6; n++) {
    const deck = R.shuffle(R.deck(), rng);
    // Six tricks go beyond the endings checked against the plain search, so the solver is compared
    // with itself, with and without its look-ups.
    const tricksLeft = 6;
    const hands = [0, 1, 2, 3].map(() => deck.splice(0, tricksLeft));
    const p = () => ({ hands: hands.map(Search.maskOf), trick: [], turn: n % 4, trump: n % 4, open: n % 3 === 0, chooser: (n + 1) % 4, aside: -1, asked: false, gone: 0, players: [0, 1, 2, 3], tricksLeft });
    // The whole hand may be led: the trick is empty, and the chooser, who can be barred from
    // leading the hidden trump, is the next seat.
    const legal = hands[n % 4].map(Search.toIndex);
    const [a, b] = [true, false].map((lookups) => Search.solver({ team: n % 2, players: [0, 1, 2, 3], lastTrickPoint: 1, lookups }).values(p(), legal));
    assert.deepStrictEqual(a, b, `ending ${n}`);
  }
});

test('sampled hands hold every unseen card once, in the counts asked, keeping the voids shown', () => {
  const rng = Search.seeded(7);
  const cases = [
    { name: 'no voids', unseen: 'l-7 l-8 c-9 c-10 f-11 f-12 k-13 k-14 l-9', count: [0, 3, 3, 3], voids: [[], [], [], []] },
    { name: 'a seat out of two suits', unseen: 'l-7 l-8 c-9 c-10 f-11 f-12', count: [2, 0, 2, 2], voids: [[], [], ['l', 'c'], []] },
    { name: 'only one seat may hold the hearts', unseen: 'l-7 l-8 l-9 c-10 c-11 c-12', count: [0, 3, 3, 0], voids: [[], ['l'], [], []] },
    // a chooser out of the trump suit before the reveal still holds the card it had set aside
    { name: 'a card known in a hand of a suit the seat is out of', unseen: 'l-7 l-8 l-9 c-10 c-11 c-12', count: [0, 2, 2, 2], voids: [[], [], ['l'], []], held: [[], [], ['l-9'], []] },
    { name: 'a card known in a hand, the rest free', unseen: 'l-7 l-8 c-9 c-10 f-11 f-12', count: [2, 2, 0, 2], voids: [[], [], [], []], held: [['f-12'], [], [], []] },
  ];
  for (const c of cases) {
    const voids = c.voids.map((v) => new Set(v));
    const held = c.held || null;
    for (let n = 0; n < 20; n++) {
      const hands = Search.sampleHands({ si: c.count.indexOf(0), unseen: cards(c.unseen), count: c.count, voids, held, rng });
      assert.ok(hands, c.name);
      assert.deepStrictEqual(hands.flat().sort(), cards(c.unseen).sort(), c.name);
      hands.forEach((h, si) => {
        assert.strictEqual(h.length, c.count[si], `${c.name}: seat ${si}`);
        const known = held ? held[si] : [];
        for (const x of known) assert.ok(h.includes(x), `${c.name}: seat ${si} holds ${x}`);
        // A card known to be held is exempt from the voids: seat 2 must have l-9 although it is
        // out of l.
        for (const x of h) if (!known.includes(x)) assert.ok(!voids[si].has(R.suitOf(x)), `${c.name}: seat ${si} holds ${x} of a suit it is out of`);
      });
    }
  }
  // Seat 1 needs one card, but both unseen ones are of the suit it is out of, so the answer is
  // null and not a deal that breaks a void.
  assert.strictEqual(Search.sampleHands({ si: 0, unseen: cards('l-7 l-8'), count: [0, 1, 1, 0], voids: [[], ['l'], [], []].map((v) => new Set(v)), rng }), null, 'no deal keeps the voids');
});
