'use strict';
// Exact search of the rest of a round when every hand is known (or dealt by sampling), for the robots'
// last tricks and for the benchmark's all-seeing player. The card rules are those of rules28.js: follow
// suit, a seat that cannot follow may ask for the hidden trump and must then play a trump if it holds
// one, the chooser leads the hidden trump only holding nothing else, the "28" set-aside card comes back
// to its chooser when the trump is shown (or is played by it at the last trick), and a card of the
// trump's suit played while the trump was hidden is an ordinary card of its suit.
//
// Cards are numbered suit * 8 + rank (rank 0 the seven, 7 the jack); a hand is a 32-bit mask.
const R = require('./rules28');

const RANKS = [7, 8, 12, 13, 10, 14, 9, 11]; // the value at each rank, low to high
const toIndex = (card) => R.SUITS.indexOf(R.suitOf(card)) * 8 + RANKS.indexOf(R.valueOf(card));
const toCard = (i) => `${R.SUITS[i >> 3]}-${RANKS[i & 7]}`;
const PTS = Array.from({ length: 32 }, (_, i) => R.pointsOf(toCard(i)));
const SUIT_MASK = [0xff, 0xff00, 0xff0000, 0xff000000 | 0];
const maskOf = (cards) => cards.reduce((m, c) => m | (1 << toIndex(c)), 0);

// A position: hands[si] (masks), the trick so far [{si, card: index, open}], who plays next, the trump
// suit index, whether it is shown, its chooser, the "28" card set aside (index or -1), whether the seat
// on turn has asked for the trump, the seats that play (in turn order from any seat), the tricks left
// (the current one included) and the last trick's point. `team` is the side whose points are counted.
// A search that would visit more than `limit` positions stops with Search.TOO_LONG; `lookups` false
// searches without keeping the values of positions met before (slower, the same values).
const TOO_LONG = new Error('the search ran past its limit');
function solver({ team, players, lastTrickPoint, limit = Infinity, lookups = true }) {
  const nPlayers = players.length;
  const nextOf = [0, 1, 2, 3].map((si) => players[(players.indexOf(si) + 1) % nPlayers]);
  const tt = new Map();
  let nodes = 0;
  let rootTricks = 8;
  // the trick being played at each number of tricks left, (tricks left) * 4 + k: seat, card, shown
  const tSi = new Int8Array(40);
  const tCard = new Int8Array(40);
  const tOpen = new Int8Array(40);
  let tLen = 0;

  // the points `team` takes from here to the end of the round
  function value(s, alpha, beta) {
    if (++nodes > limit) throw TOO_LONG;
    if (tLen === nPlayers) return endTrick(s, alpha, beta);
    if (!tLen) {
      if (s.tricksLeft === 0) return 0;
      // the last tricks are searched faster than they are looked up, and a position met again needs two
      // tricks played since the search began
      if (s.tricksLeft <= 3 || s.tricksLeft > rootTricks - 2 || !lookups) return moves(s, alpha, beta);
      const key = `${s.hands[0]},${s.hands[1]},${s.hands[2]},${s.hands[3]},${s.turn},${s.open ? 1 : 0},${s.aside}`;
      const e = tt.get(key);
      let lo = 0;
      let hi = 29;
      if (e) {
        [lo, hi] = e;
        if (lo >= beta) return lo;
        if (hi <= alpha) return hi;
        if (lo === hi) return lo;
      }
      const a = Math.max(alpha, lo);
      const b = Math.min(beta, hi);
      const v = moves(s, a, b);
      if (v <= a) tt.set(key, [lo, Math.min(hi, v)]);
      else if (v >= b) tt.set(key, [Math.max(lo, v), hi]);
      else tt.set(key, [v, v]);
      return v;
    }
    return moves(s, alpha, beta);
  }

  function endTrick(s, alpha, beta) {
    const base = s.tricksLeft * 4;
    let best = base;
    let pts = PTS[tCard[base]];
    const gone = s.gone;
    s.gone |= 1 << tCard[base];
    for (let k = base + 1; k < base + tLen; k++) {
      const c = tCard[k];
      const b = tCard[best];
      if (c >> 3 === b >> 3 ? c > b : tOpen[k] && c >> 3 === s.trump) best = k;
      pts += PTS[c];
      s.gone |= 1 << c;
    }
    if (s.tricksLeft === 1) pts += lastTrickPoint;
    const winner = tSi[best];
    const mine = winner % 2 === team ? pts : 0;
    const turn = s.turn;
    const asked = s.asked;
    s.turn = winner;
    s.asked = false;
    s.tricksLeft--;
    tLen = 0;
    const v = mine + value(s, alpha - mine, beta - mine);
    tLen = nPlayers;
    s.tricksLeft++;
    s.turn = turn;
    s.asked = asked;
    s.gone = gone;
    return v;
  }

  // The cards of a mask worth trying: of cards of one suit and the same points with nothing left
  // between them, only the highest.
  function distinct(m, s) {
    const live = ~s.gone;
    const out = [];
    let prev = -1;
    for (let rest = m; rest; ) {
      const c = 31 - Math.clz32(rest);
      rest &= ~(1 << c);
      // the cards strictly between c and the card tried before it
      if (prev >> 3 === c >> 3 && PTS[prev] === PTS[c] && !(live & (((2 ** prev - 1) & ~(2 ** (c + 1) - 1)) | 0))) {
        prev = c;
        continue;
      }
      out.push(c);
      prev = c;
    }
    return out;
  }

  function legalMask(s, si) {
    const h = s.hands[si];
    if (!tLen) {
      if (si === s.chooser && !s.open) {
        const other = h & ~SUIT_MASK[s.trump];
        if (other) return other;
      }
      return h;
    }
    const follow = h & SUIT_MASK[tCard[s.tricksLeft * 4] >> 3];
    if (follow) return follow;
    if (s.asked) {
      const trumps = h & SUIT_MASK[s.trump];
      if (trumps) return trumps;
    }
    return h;
  }

  function reveal(s) {
    const saved = { open: s.open, aside: s.aside, hand: s.hands[s.chooser] };
    s.open = true;
    if (s.aside >= 0) s.hands[s.chooser] |= 1 << s.aside;
    s.aside = -1;
    return saved;
  }
  function unreveal(s, saved) {
    s.open = saved.open;
    s.aside = saved.aside;
    s.hands[s.chooser] = saved.hand;
  }

  function moves(s, alpha, beta) {
    const si = s.turn;
    // the chooser whose only card is the one set aside shows the trump and plays it
    if (s.aside >= 0 && si === s.chooser && !s.hands[si]) {
      const saved = reveal(s);
      const v = moves(s, alpha, beta);
      unreveal(s, saved);
      return v;
    }
    const maxing = si % 2 === team;
    let best = maxing ? -1 : 99;
    // a seat that cannot follow may also ask for the trump first, and must then play one if it can
    const mayAsk = !s.open && tLen && !(s.hands[si] & SUIT_MASK[tCard[s.tricksLeft * 4] >> 3]);
    for (let pass = 0; pass < (mayAsk ? 2 : 1); pass++) {
      const saved = pass ? reveal(s) : null;
      if (pass) s.asked = true;
      const list = distinct(legalMask(s, si), s);
      let cut = false;
      for (let k = 0; k < list.length && !cut; k++) {
        const v = play(s, si, list[k], alpha, beta);
        if (maxing) {
          if (v > best) best = v;
          if (v > alpha) alpha = v;
        } else {
          if (v < best) best = v;
          if (v < beta) beta = v;
        }
        cut = alpha >= beta;
      }
      if (pass) {
        s.asked = false;
        unreveal(s, saved);
      }
      if (cut) break;
    }
    return best;
  }

  function play(s, si, c, alpha, beta) {
    const hand = s.hands[si];
    const asked = s.asked;
    s.hands[si] = hand & ~(1 << c);
    const k = s.tricksLeft * 4 + tLen++;
    tSi[k] = si;
    tCard[k] = c;
    tOpen[k] = s.open ? 1 : 0;
    s.turn = nextOf[si];
    s.asked = false;
    const v = value(s, alpha, beta);
    s.asked = asked;
    s.turn = si;
    tLen--;
    s.hands[si] = hand;
    return v;
  }

  // the position's trick into the search's own
  function load(s) {
    rootTricks = s.tricksLeft;
    tLen = s.trick.length;
    s.trick.forEach((p, k) => {
      tSi[s.tricksLeft * 4 + k] = p.si;
      tCard[s.tricksLeft * 4 + k] = p.card;
      tOpen[s.tricksLeft * 4 + k] = p.open ? 1 : 0;
    });
  }
  // The points `team` takes from the position on with each of `cards` (indexes) played by the seat on turn.
  function values(s, cards) {
    load(s);
    return cards.map((c) => play(s, s.turn, c, -1, 99));
  }
  // The best of `cards` for the seat on turn and what `team` takes with it (faster than all their values).
  function best(s, cards) {
    const maxing = s.turn % 2 === team;
    load(s);
    let out = null;
    for (const c of cards) {
      if (!out) out = { card: c, value: play(s, s.turn, c, -1, 99) };
      else {
        const v = maxing ? play(s, s.turn, c, out.value, 99) : play(s, s.turn, c, -1, out.value);
        if (maxing ? v > out.value : v < out.value) out = { card: c, value: v };
      }
    }
    return out;
  }
  return { values, best, nodes: () => nodes };
}

// The position of a round as the table holds it, from the view of the seat on turn (`view.si`) and
// the hands of every seat (real or sampled).
function position({ view, hands, trump, chooser, aside, asked = false }) {
  const players = [0, 1, 2, 3].filter((x) => x !== view.sitsOut);
  const tricksDone = Math.floor(view.played.length / view.players);
  return {
    hands: hands.map(maskOf),
    trick: view.trick.map((p) => ({ si: p.si, card: toIndex(p.card), open: p.open !== false })),
    turn: view.si,
    trump: R.SUITS.indexOf(trump),
    open: view.trumpOpen,
    chooser,
    aside: aside && !view.trumpOpen ? toIndex(aside) : -1,
    asked,
    gone: maskOf(view.played.map((p) => p.card)),
    players,
    tricksLeft: 8 - tricksDone,
  };
}

// mulberry32: a small seeded generator
function seeded(seed) {
  let a = seed >>> 0;
  return () => {
    a = (a + 0x6d2b79f5) >>> 0;
    let t = a;
    t = Math.imul(t ^ (t >>> 15), t | 1);
    t ^= t + Math.imul(t ^ (t >>> 7), t | 61);
    return ((t ^ (t >>> 14)) >>> 0) / 4294967296;
  };
}

// a generator seeded from the position, so that a robot decides the same way in the same position
function seededFrom(text) {
  let a = 2166136261;
  for (let i = 0; i < text.length; i++) a = Math.imul(a ^ text.charCodeAt(i), 16777619);
  return seeded(a);
}

// Hands for the other seats: the unseen cards dealt at random to the seats that may hold them (`voids`,
// a set of suits per seat), `count[si]` cards each; the unseen cards in `held[si]` (optional) go to that
// seat whatever its voids. Null when no deal keeps every void after a few tries.
function sampleHands({ si, unseen, count, voids, held = null, rng, tries = 20 }) {
  const known = new Set(held ? held.flat() : []);
  const free = known.size ? unseen.filter((c) => !known.has(c)) : unseen;
  const seats = [0, 1, 2, 3].filter((x) => x !== si && count[x] > (held ? held[x].length : 0));
  for (let n = 0; n < tries; n++) {
    const hands = held ? held.map((h) => h.slice()) : [[], [], [], []];
    const room = count.map((m, x) => m - hands[x].length);
    const cards = free.slice();
    // the cards fewest seats may hold go first
    const takers = (c) => seats.filter((x) => room[x] > 0 && !voids[x].has(R.suitOf(c)));
    let ok = true;
    while (cards.length) {
      let pick = 0;
      let fewest = 9;
      for (let k = 0; k < cards.length; k++) {
        const t = takers(cards[k]).length;
        if (t < fewest || (t === fewest && rng() < 0.5)) {
          fewest = t;
          pick = k;
        }
      }
      const c = cards.splice(pick, 1)[0];
      const t = takers(c);
      if (!t.length) {
        ok = false;
        break;
      }
      // a seat with more room is likelier to hold the card
      let w = rng() * t.reduce((m, x) => m + room[x], 0);
      let to = t[0];
      for (const x of t) {
        w -= room[x];
        if (w < 0) {
          to = x;
          break;
        }
      }
      hands[to].push(c);
      room[to]--;
    }
    if (ok) return hands;
  }
  return null;
}

module.exports = { TOO_LONG, solver, position, sampleHands, seeded, seededFrom, toIndex, toCard, maskOf };
