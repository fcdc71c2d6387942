'use strict';
// A diagnostic for the card-points line, not a robot the server uses: a player in the robot's seat
// that knows how the other three play (at random) and plays every card by flat Monte Carlo. Each
// legal card is played out to the end of the round over the same `rollouts` deals, the other seats
// making random legal moves (a coin toss to ask for the trump) and this seat a greedy card; the card
// with the most points on average is played. The bidding, trump and doubles are the robots'; so are
// the asks, but for the player that sees every hand, which asks when its play-outs say so.
// With `allSeeing` the deals are the table's real hands and hidden trump; without, each deal is drawn
// from the unseen cards as the robot's own search draws them (every suit a seat has shown it is out of
// kept), with the hidden trump taken from a random card of the chooser's drawn hand, as a
// random player chooses it.
const Robots = require('../lib/robots');
const R = require('../lib/rules28');
const Search = require('../lib/robots-search');

const worth = (c) => R.pointsOf(c) * 10 + R.rankOf(c);
const lowest = (cards) => cards.reduce((a, b) => (worth(b) < worth(a) ? b : a));

// This seat's card inside a played-out round, where it sees the deal it plays: the lowest lead; on a
// trick its partner holds, the card with most points; else the cheapest card that wins, or the lowest.
function greedy(st, si, legal) {
  if (!st.trick.length) return lowest(legal);
  const counting = st.open ? st.trump : null;
  const win = R.trickWinner(st.trick, counting);
  if (R.teamOf(win.si) === R.teamOf(si) && st.trick.length >= 2) return legal.reduce((a, b) => (R.pointsOf(b) > R.pointsOf(a) ? b : a));
  const wins = legal.filter((c) => R.trickWinner([...st.trick, { si, card: c, open: st.open }], counting).si === si);
  return lowest(wins.length ? wins : legal);
}

function reveal(st, asker) {
  st.open = true;
  st.asker = asker;
  if (st.aside) {
    st.hands[st.chooser].push(st.aside);
    st.aside = null;
  }
}

const copy = (st) => ({ ...st, hands: st.hands.map((h) => h.slice()), trick: st.trick.map((p) => ({ ...p })) });

// Plays the round out from `st` (changed as it goes), `first` the card of the seat on turn; gives the
// card points `team` takes from here on.
function playOut(st, me, first, rng) {
  const team = R.teamOf(me);
  let pts = 0;
  let forced = first;
  while (st.done < 8) {
    const si = st.turn;
    if (!st.trick.length) st.asker = -1;
    if (st.aside && si === st.chooser && !st.hands[si].length) reveal(st, -1);
    const hand = st.hands[si];
    const rules = () => ({ trump: st.trump, trumpOpen: st.open, chooser: si === st.chooser, asked: st.asker === si });
    let card = forced;
    forced = null;
    if (!card) {
      if (R.mayAsk(hand, st.trick, st.open)) {
        const ask = si === me ? hand.some((c) => R.suitOf(c) === st.trump) : rng() < 0.5;
        if (ask) reveal(st, si);
      }
      const legal = R.legalCards(hand, st.trick, rules());
      card = si === me ? greedy(st, si, legal) : legal[Math.floor(rng() * legal.length)];
    }
    hand.splice(hand.indexOf(card), 1);
    st.trick.push({ si, card, open: st.open });
    if (st.trick.length < 4) {
      st.turn = (si + 1) % 4;
      continue;
    }
    const win = R.trickWinner(st.trick, st.open ? st.trump : null);
    if (R.teamOf(win.si) === team) pts += R.trickPoints(st.trick) + (st.done === 7 ? st.last : 0);
    st.done++;
    st.trick = [];
    st.turn = win.si;
  }
  return pts;
}

// The round as the table holds it.
function realDeal(table, view) {
  const r = table.round;
  return {
    hands: table.seats.map((x) => x.hand.slice()), trick: view.trick.map((p) => ({ ...p })),
    trump: r.trump, open: r.trumpOpen, chooser: r.bidder, aside: r.aside, asker: r.asker,
    done: Math.floor(view.played.length / 4), turn: view.si, last: view.total - 28,
  };
}

// A deal drawn from what the seat may know.
function drawnDeal(view, rng) {
  const { unseen, voids, held } = Robots.knowledge(view);
  const plays = [...view.played, ...view.trick];
  const count = [0, 1, 2, 3].map((x) => (x === view.si ? 0 : 8 - plays.filter((p) => p.si === x).length));
  const hands = Search.sampleHands({ si: view.si, unseen, count, voids, held, rng }) || Search.sampleHands({ si: view.si, unseen, count, voids: voids.map(() => new Set()), held, rng });
  hands[view.si] = view.hand.slice();
  const chooser = view.bidder;
  let { trump, aside } = view;
  if (!trump) {
    const h = hands[chooser];
    const c = h.length ? h[Math.floor(rng() * h.length)] : null;
    trump = c ? R.suitOf(c) : R.SUITS[Math.floor(rng() * 4)];
    if (c && view.game === '28Cards' && !view.trumpOpen) {
      aside = c;
      h.splice(h.indexOf(c), 1);
    }
  }
  return {
    hands, trick: view.trick.map((p) => ({ ...p })), trump, open: view.trumpOpen, chooser, aside: view.trumpOpen ? null : aside,
    asker: -1, done: Math.floor(view.played.length / 4), turn: view.si, last: view.total - 28,
  };
}

// The player's decisions at `table` (the robots' where it does not decide, and at a single hand).
function randomModel(table, { rollouts, allSeeing, rng }) {
  const best = (view, cards, deal) => {
    const sums = cards.map(() => 0);
    for (let n = 0; n < rollouts; n++) {
      const d = deal();
      const seed = Math.floor(rng() * 2 ** 32);
      cards.forEach((c, i) => (sums[i] += playOut(copy(d), view.si, c, Search.seeded(seed))));
    }
    return { card: cards[sums.indexOf(Math.max(...sums))], value: Math.max(...sums) / rollouts };
  };
  return {
    ...Robots,
    // seeing every hand, the ask too: the best card after asking against the best card without
    ask: (v) => {
      if (!allSeeing || !v.mayAsk || v.players !== 4) return Robots.ask(v);
      const plain = best(v, R.legalCards(v.hand, v.trick, {}), () => realDeal(table, v)).value;
      const shown = realDeal(table, v);
      reveal(shown, v.si);
      const cards = R.legalCards(shown.hands[v.si], v.trick, { trump: shown.trump, trumpOpen: true, asked: true });
      return best(v, cards, () => {
        const d = realDeal(table, v);
        reveal(d, v.si);
        return d;
      }).value > plain;
    },
    card: (v) => {
      if (v.legal.length === 1 || v.players !== 4) return Robots.card(v);
      return best(v, v.legal, allSeeing ? () => realDeal(table, v) : () => drawnDeal(v, rng)).card;
    },
  };
}

module.exports = { randomModel };
