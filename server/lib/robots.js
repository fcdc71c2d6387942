'use strict';
// The robots' decisions at a table of "28" or "29". A robot decides only from its view, what its
// seat may know (the table builds it for the seat):
//   game, si, minBid, maxBid, total (card points of a round, with the last trick's point)
//   hand              its own cards
//   aside             "28": the card it set aside as trump while hidden (its own chooser only)
//   bids              [{si, bid}] in order; highest, bidder, target (the bid as it stands)
//   trump             the trump suit, or null while it is hidden from this seat
//   trumpOpen         the trump has been shown to everyone
//   trumpCard         "28": the card its chooser set aside, once shown to everyone (null before)
//   doubleCount       0, 2 or 4
//   trick             [{si, card, open}] the trick so far; played: the earlier tricks' plays
//   players           seats that play this round (three when a single hand sits a partner out)
//   legal             the cards it may play now (given with a card decision)
//   mayAsk            it may ask for the hidden trump now
// Every function is plain computation over the view: no timers, no randomness.
const R = require('./rules28');
const Search = require('./robots-search');

const partnerOf = (si) => (si + 2) % 4;
const sameTeam = (a, b) => R.teamOf(a) === R.teamOf(b);
const bySuit = (cards, s) => cards.filter((c) => R.suitOf(c) === s);

// ---- the hand's strength ---------------------------------------------------------------

// The card points this seat's side may expect from a round with `suit` as its trump, judged from
// the cards in hand (the rest of the deck taken as average).
function strength(hand, suit, game) {
  const n = hand.length;
  const own = hand.reduce((p, c) => p + R.pointsOf(c), 0);
  const trumps = bySuit(hand, suit);
  const has = (v) => trumps.some((c) => R.valueOf(c) === v);
  // what an average hand of this size holds: 28 points over 32 cards
  const avg = (28 / 32) * n;
  const scale = 4 / Math.max(n, 4);
  let e = 13.5 + (own - avg) * 1.3 * scale + (trumps.length - n / 4) * 1.6 * scale;
  if (has(11)) e += 1.5;
  if (has(9)) e += has(11) ? 1 : 0.5;
  // jacks of the other suits win tricks of their own
  e += hand.filter((c) => R.valueOf(c) === 11 && R.suitOf(c) !== suit).length * 0.5;
  if (game !== '29Cards') return e;
  // "29": the pair of this suit would take four off the bid once the trump is shown
  return e + 0.5 + (has(12) && has(13) ? 3 : 0);
}

// The best trump suit for this hand and what it promises.
function bestSuit(hand, game) {
  let best = null;
  for (const s of R.SUITS) {
    const e = strength(hand, s, game);
    if (bySuit(hand, s).length && (!best || e > best.e)) best = { suit: s, e };
  }
  return best || { suit: R.SUITS[0], e: 0 };
}

// ---- bidding, trump, double ---------------------------------------------------------------

// `margin`: points added to what the hand is judged worth (0 at the table; the benchmark tries others).
function bid(view, margin = 0) {
  const { hand, game, highest, bidder, minBid, maxBid, si } = view;
  if (!highest) return minBid; // the first bid of a deal may not pass
  const theirs = bidder >= 0 && !sameTeam(bidder, si);
  // a low bid of the other side is easily made and a bid one or two above it costs little: worth
  // contesting with a fair hand (at "29" the bid one above the lowest less so)
  const contest = !theirs ? 0 : highest === minBid ? 4.5 : highest === minBid + 1 ? (game === '29Cards' ? 2 : 4.5) : 0;
  let limit = Math.min(maxBid, Math.floor(bestSuit(hand, game).e - 1 + contest));
  // a high bid of the other side is often lost: each point over it asks one more of the hand
  if (theirs && highest + 1 > minBid + 2) limit -= highest + 1 - minBid - 2;
  limit = Math.min(maxBid, limit + margin);
  const want = highest + 1;
  if (want > limit) return 0;
  // the partner holds the bid: go over it only with a clearly stronger hand
  if (bidder >= 0 && sameTeam(bidder, si) && limit < highest + 3) return 0;
  return want;
}

// "28": the card set aside, the lowest of the strongest suit, so that the cards that win tricks stay
// in hand; "29": the strongest suit.
function trump(view) {
  const { hand, game } = view;
  const suits = R.SUITS.filter((s) => bySuit(hand, s).length);
  // in "28" a suit of one card would leave no trump in hand: a longer suit unless much weaker
  const score = (s) => strength(hand, s, game) + (game === '28Cards' && bySuit(hand, s).length < 2 ? -2 : 0);
  const suit = suits.reduce((a, b) => (score(b) > score(a) ? b : a));
  if (game === '29Cards') return suit;
  return bySuit(hand, suit).sort((a, b) => R.rankOf(a) - R.rankOf(b))[0];
}

// The double (the side that did not bid) or the redouble (the bidding side), from the same estimate.
function double(view) {
  const { hand, game, si, bidder, target, total } = view;
  if (sameTeam(si, bidder)) {
    const e = view.trump && si === bidder ? strength(hand.concat(view.aside ? [view.aside] : []), view.trump, game) : bestSuit(hand, game).e;
    return e >= target + 4;
  }
  // the bidder's side expects about its bid, less what this hand holds above the average
  const mine = bestSuit(hand, game).e - 13.5;
  const theirs = 14 + 0.5 * (target - 14) - mine;
  return mine >= 3 && theirs <= target - 4 && total - target <= 14;
}

// A single hand must take all eight tricks: only with the four jacks.
function single(view) {
  return view.hand.filter((c) => R.valueOf(c) === 11).length === 4;
}

// ---- card play ----------------------------------------------------------------------------

// What this seat knows of the deck: the cards it has not seen, the suits each seat is out of, and
// the unseen cards it knows a seat holds (the "28" card shown at the reveal, until its chooser plays
// it: the chooser may have shown out of the trump suit while that card lay aside).
function knowledge(view) {
  const seen = new Set([...view.hand, ...view.played.map((p) => p.card), ...view.trick.map((p) => p.card)]);
  if (view.aside) seen.add(view.aside);
  const unseen = R.deck().filter((c) => !seen.has(c));
  const voids = [new Set(), new Set(), new Set(), new Set()];
  const tricks = [];
  for (let i = 0; i < view.played.length; i += view.players) tricks.push(view.played.slice(i, i + view.players));
  tricks.push(view.trick);
  for (const t of tricks) {
    if (!t.length) continue;
    const led = R.suitOf(t[0].card);
    for (const p of t.slice(1)) if (R.suitOf(p.card) !== led) voids[p.si].add(led);
    // the first card after the trump was shown within a trick is the asker's, who had to play a
    // trump if holding one
    const asker = t.findIndex((p) => p.open);
    if (asker > 0 && view.trump && R.suitOf(t[asker].card) !== view.trump) voids[t[asker].si].add(view.trump);
  }
  const held = [[], [], [], []];
  if (view.trumpCard && unseen.includes(view.trumpCard)) held[view.bidder].push(view.trumpCard);
  return { unseen, voids, held };
}

// The seats still to play to the trick after this one.
function after(view) {
  const out = [];
  let si = view.si;
  for (let k = view.trick.length + 1; k < view.players; k++) {
    do si = (si + 1) % 4;
    while (view.sitsOut === si);
    out.push(si);
  }
  return out;
}

function trickPlan(view) {
  const { si, trick, trumpOpen } = view;
  const trump = view.trump;
  const counting = trumpOpen ? trump : null;
  const k = knowledge(view);
  const rest = after(view);
  const opponents = rest.filter((x) => !sameTeam(x, si));
  const led = trick.length ? R.suitOf(trick[0].card) : null;
  const isTrump = (c) => !!trump && R.suitOf(c) === trump;
  const higherUnseen = (c) => k.unseen.filter((u) => R.suitOf(u) === R.suitOf(c) && R.rankOf(u) > R.rankOf(c)).length;
  const unseenTrumps = trump ? k.unseen.filter((u) => R.suitOf(u) === trump).length : 0;
  // How likely an opponent still to play beats `card`, the card that wins the trick (or leads it):
  // each unseen card taken as equally likely in any hand that may hold its suit.
  const left = [0, 1, 2, 3].map((x) => (x === view.sitsOut ? 0 : 8 - view.played.filter((p) => p.si === x).length - trick.filter((p) => p.si === x).length));
  const pool = Math.max(1, left.reduce((n, x, i) => (i === si ? n : n + x), 0));
  const unseenOf = (suit) => k.unseen.filter((u) => R.suitOf(u) === suit).length;
  const risk = (card) => {
    let clear = 1;
    for (const o of opponents) {
      const f = Math.min(1, left[o] / pool);
      // whether o holds one of `count` unseen cards of the suit (above the rank given); a card
      // known to be in its hand settles it
      const inHand = (suit, above) => k.held[o].some((h) => R.suitOf(h) === suit && R.rankOf(h) > above);
      const holds = (count, suit, above = -1) => (inHand(suit, above) ? 1 : k.voids[o].has(suit) ? 0 : 1 - (1 - f) ** count);
      const cs = R.suitOf(card);
      let p;
      if (counting && cs === counting) p = holds(higherUnseen(card), counting, R.rankOf(card));
      else {
        const ledSuit = led || cs;
        const higher = holds(higherUnseen(card), ledSuit, R.rankOf(card));
        const out = inHand(ledSuit, -1) ? 0 : k.voids[o].has(ledSuit) ? 1 : (1 - f) ** unseenOf(ledSuit);
        // out of the suit led: a trump may come (a hidden one once asked for)
        const known = counting || trump;
        const trumps = known ? (known === ledSuit ? 0 : holds(unseenTrumps, known)) : 0.5;
        p = higher + (1 - higher) * out * trumps;
      }
      clear *= 1 - p;
    }
    return 1 - clear;
  };
  const beatable = (card) => risk(card) > 0.3;
  const winsNow = (card) => R.trickWinner([...trick, { si, card, open: trumpOpen }], counting).si === si;
  return { k, rest, opponents, led, isTrump, higherUnseen, unseenTrumps, beatable, risk, winsNow, counting };
}

// How much a card is worth keeping: points, rank, a trump, a card nothing unseen beats.
function keepValue(card, plan) {
  let v = R.pointsOf(card) * 10 + R.rankOf(card);
  if (plan.isTrump(card)) v += 40 + (R.valueOf(card) === 11 || R.valueOf(card) === 9 ? 30 : 0);
  if (!plan.higherUnseen(card)) v += 15;
  return v;
}

const least = (cards, f) => cards.reduce((a, b) => (f(b) < f(a) ? b : a));
const most = (cards, f) => cards.reduce((a, b) => (f(b) > f(a) ? b : a));

// Whether to ask for the hidden trump, before choosing the card (mayAsk in the view).
function ask(view) {
  if (!view.mayAsk) return false;
  const plan = trickPlan(view);
  const win = R.trickWinner(view.trick, null);
  const ours = sameTeam(win.si, view.si) && !plan.beatable(win.card);
  if (ours) return false;
  // "29": the bidding side's pair counts only once the trump is shown
  const pair = view.trump && view.hand.includes(`${view.trump}-12`) && view.hand.includes(`${view.trump}-13`);
  if (view.game === '29Cards' && pair && sameTeam(view.bidder, view.si)) return true;
  // the chooser: only with a trump to win it; any other seat: the trump shown is worth knowing, and
  // the trick worth taking even without points, for the lead
  if (view.trump) return bySuit(view.hand.concat(view.aside ? [view.aside] : []), view.trump).length > 0;
  return true;
}

function lead(view, plan) {
  const { legal, si } = view;
  const { k, isTrump, higherUnseen, unseenTrumps } = plan;
  const known = view.trump;
  const ourBid = view.bidder >= 0 && sameTeam(view.bidder, si);
  const trumps = legal.filter(isTrump);
  const partner = partnerOf(si);
  const opps = [0, 1, 2, 3].filter((x) => !sameTeam(x, si) && x !== view.sitsOut);
  // draw trumps: the side that bid, with the top trump, while the other side may still hold some
  if (known && view.trumpOpen && ourBid && trumps.length >= 2 && unseenTrumps > 0) {
    const top = trumps.find((c) => !higherUnseen(c));
    if (top && opps.some((o) => !k.voids[o].has(known))) return top;
  }
  // a card nothing unseen beats, in a suit the other side cannot trump
  const safeSuit = (s) => !(view.trumpOpen && known && s !== known && opps.some((o) => k.voids[o].has(s) && !k.voids[o].has(known)) && unseenTrumps > 0);
  const bosses = legal.filter((c) => !isTrump(c) && !higherUnseen(c) && safeSuit(R.suitOf(c)) && k.unseen.some((u) => R.suitOf(u) === R.suitOf(c)));
  if (bosses.length) return most(bosses, (c) => R.pointsOf(c) * 10 + R.rankOf(c));
  // a suit the partner is out of, while the trump is shown and the partner may hold some
  if (view.trumpOpen && known && view.sitsOut !== partner && !k.voids[partner].has(known)) {
    const feed = legal.filter((c) => !isTrump(c) && k.voids[partner].has(R.suitOf(c)));
    if (feed.length) return least(feed, (c) => keepValue(c, plan));
  }
  // else low from the longest plain suit, keeping the cards with points
  const plain = legal.filter((c) => !isTrump(c));
  const pool = plain.length ? plain : legal;
  const len = (c) => pool.filter((x) => R.suitOf(x) === R.suitOf(c)).length;
  return least(pool, (c) => keepValue(c, plan) - len(c) * 3);
}

function card(view) {
  if (view.legal.length === 1) return view.legal[0];
  const plan = trickPlan(view);
  const first = judged(view, plan);
  return searched(view, plan, first) || first;
}

// The last tricks, once this seat knows the trump: each legal card tried by exact search over hands
// dealt at random from the unseen cards (keeping every suit a seat has shown it is out of); the card
// whose search gives this side the most points on average. Null: not searched here. At most this many
// tricks left, deals, and positions visited in all (about half a millisecond here; a deal whose search
// would go past them is dropped):
const SEARCH_TRICKS = 5;
const SEARCH_DEALS = 12;
const SEARCH_NODES = 4000;
function searched(view, plan, first) {
  const tricksLeft = 8 - Math.floor(view.played.length / view.players);
  if (!view.trump || tricksLeft > SEARCH_TRICKS) return null;
  const count = [0, 1, 2, 3].map((x) => (x === view.sitsOut || x === view.si ? 0 : 8 - view.played.filter((p) => p.si === x).length - view.trick.filter((p) => p.si === x).length));
  const rng = Search.seededFrom(`${view.si}|${view.hand}|${view.played.map((p) => p.card)}|${view.trick.map((p) => p.card)}`);
  const legal = view.legal.map(Search.toIndex);
  const total = legal.map((c) => (Search.toCard(c) === first ? 0.01 : 0));
  let dealt = 0;
  let nodes = 0;
  for (let n = 0; n < SEARCH_DEALS && nodes < SEARCH_NODES; n++) {
    const hands = Search.sampleHands({ si: view.si, unseen: plan.k.unseen, count, voids: plan.k.voids, held: plan.k.held, rng });
    if (!hands) break;
    hands[view.si] = view.hand;
    const pos = Search.position({ view, hands, trump: view.trump, chooser: view.bidder, aside: view.aside });
    const s = Search.solver({ team: R.teamOf(view.si), players: pos.players, lastTrickPoint: view.total - 28, limit: SEARCH_NODES - nodes });
    let vals;
    try {
      vals = s.values(pos, legal);
    } catch (e) {
      if (e !== Search.TOO_LONG) throw e;
      break;
    }
    vals.forEach((v, i) => (total[i] += v));
    nodes += s.nodes();
    dealt++;
  }
  if (!dealt) return null;
  return Search.toCard(legal[total.indexOf(Math.max(...total))]);
}

// The card the trick's odds and the cards' worth point to.
function judged(view, plan) {
  const { legal, trick, si } = view;
  if (!trick.length) return lead(view, plan);
  const win = R.trickWinner(trick, plan.counting);
  const lastTrick = view.played.length >= 7 * view.players;
  // the points this trick will hold without this seat's card: what lies on it, the last trick's
  // point, and what the seats still to play add on average
  const stake = R.trickPoints(trick) + (lastTrick && view.game === '29Cards' ? 1 : 0) + plan.rest.length * 0.875;
  const partnerAfter = plan.rest.some((x) => sameTeam(x, si));
  // what a card is worth keeping: the tricks it may still win (a trump more), and nothing on the last trick
  const keep = (c) => {
    if (lastTrick) return 0;
    const h = plan.higherUnseen(c);
    let q = h === 0 ? 0.8 : Math.max(0.05, 0.5 - 0.2 * h);
    if (plan.isTrump(c)) q = Math.min(1, q + 0.2);
    // a trump nothing unseen beats is a trick of its own later; a plain card nothing unseen beats may
    // still be trumped, and any other card kept counts for less than the points on the table now
    return (h === 0 && plan.isTrump(c) ? 1.6 : h === 0 ? 0.65 : 0.5) * q * (R.pointsOf(c) + 2);
  };
  // how likely this side takes the trick after the card: the card wins and holds, or the partner's
  // card holds, or the partner still to play may take it
  const chance = (c) => {
    if (plan.winsNow(c)) return 1 - plan.risk(c);
    if (sameTeam(win.si, si)) return 1 - plan.risk(win.card);
    return partnerAfter ? 0.25 : 0;
  };
  // the trick's points this side may expect to win or lose with the card, less what the card is worth kept:
  // points go onto a trick the side holds, the least valuable card onto one it loses, a trick is taken as
  // cheaply as it holds, and the trump jack and nine wait for tricks worth them
  return most(legal, (c) => (2 * chance(c) - 1) * (stake + R.pointsOf(c)) - keep(c));
}

module.exports = { bid, trump, double, single, ask, card, strength, bestSuit, knowledge };
