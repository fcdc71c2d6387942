'use strict';
// The card rules shared by "28" and "29": the 32-card deck, rank and points, legal
// cards, the winner of a trick, and the robots' simple legal choices.
//
// A card is named "<suit>-<value>": suits l, c, f, k; values 7..14 (11 jack, 12 queen,
// 13 king, 14 ace). Rank within a suit, high to low: J 9 A 10 K Q 8 7.
// Points: J 3, 9 2, A 1, 10 1 (28 in the deck; "29" adds 1 for the last trick).

const SUITS = ['l', 'c', 'f', 'k'];
const VALUES = [7, 8, 9, 10, 11, 12, 13, 14];
const RANK = { 11: 8, 9: 7, 14: 6, 10: 5, 13: 4, 12: 3, 8: 2, 7: 1 };
const POINTS = { 11: 3, 9: 2, 14: 1, 10: 1 };
const SUIT_NAMES = { hearts: 'l', heart: 'l', diamonds: 'c', diamond: 'c', clubs: 'f', club: 'f', spades: 'k', spade: 'k' };

const GAMES = {
  '28Cards': { minBid: 14, maxBid: 28, lastTrickPoint: 0, singleHand: false },
  '29Cards': { minBid: 16, maxBid: 29, lastTrickPoint: 1, singleHand: true },
};

const suitOf = (card) => card[0];
const valueOf = (card) => Number(card.slice(2));
const rankOf = (card) => RANK[valueOf(card)];
const pointsOf = (card) => POINTS[valueOf(card)] || 0;
const teamOf = (si) => si % 2;
const deck = () => SUITS.flatMap((s) => VALUES.map((v) => `${s}-${v}`));

function shuffle(cards, rng = Math.random) {
  const a = cards.slice();
  for (let i = a.length - 1; i > 0; i--) {
    const j = Math.floor(rng() * (i + 1));
    [a[i], a[j]] = [a[j], a[i]];
  }
  return a;
}

// A suit as the trump choice of "29" may name it: a suit letter, a card name or a suit's name.
function parseSuit(text) {
  const t = String(text == null ? '' : text).trim().toLowerCase();
  if (SUITS.includes(t)) return t;
  if (/^[lcfk]-\d+$/.test(t)) return t[0];
  return SUIT_NAMES[t] || null;
}

// The cards of `hand` that may go on `trick` ([{si, card}]): the led suit when the hand has it.
function legalCards(hand, trick) {
  if (!trick.length) return hand.slice();
  const led = suitOf(trick[0].card);
  const follow = hand.filter((c) => suitOf(c) === led);
  return follow.length ? follow : hand.slice();
}

// The play of `trick` that wins it; `trump` is the trump suit, or null while it does not count.
// A play made while the trump was still hidden carries `open: false`: a card of the trump's suit
// played then is an ordinary card of its suit and cannot beat the suit led.
function trickWinner(trick, trump) {
  const beatsLed = (play) => !!trump && suitOf(play.card) === trump && play.open !== false;
  let best = trick[0];
  for (const play of trick.slice(1)) {
    const s = suitOf(play.card);
    const b = suitOf(best.card);
    if (s === b ? rankOf(play.card) > rankOf(best.card) : beatsLed(play)) best = play;
  }
  return best;
}

const trickPoints = (trick) => trick.reduce((n, p) => n + pointsOf(p.card), 0);

// ---- robots: legal, a little sensible, mostly random -------------------------

const pick = (list, rng) => list[Math.floor(rng() * list.length)];

function longestSuit(hand, rng = Math.random) {
  const count = (s) => hand.filter((c) => suitOf(c) === s).length;
  const best = Math.max(...SUITS.map(count));
  return pick(SUITS.filter((s) => count(s) === best), rng);
}

// 0 passes. The first bid of a deal (highest 0) may not pass.
function robotBid(hand, game, highest, rng = Math.random) {
  const { minBid, maxBid } = GAMES[game];
  if (!highest) return minBid;
  const strength = hand.reduce((n, c) => n + pointsOf(c), 0);
  const limit = Math.min(maxBid, minBid + 2 + strength + Math.floor(rng() * 3));
  return highest < limit && rng() < 0.6 ? highest + 1 : 0;
}

// "28": one card of the hand set aside; "29": a suit letter.
function robotTrump(hand, game, rng = Math.random) {
  const suit = longestSuit(hand, rng);
  if (game === '29Cards') return suit;
  return hand.filter((c) => suitOf(c) === suit).sort((a, b) => rankOf(a) - rankOf(b))[0];
}

const robotCard = (legal, rng = Math.random) => pick(legal, rng);

module.exports = {
  SUITS, GAMES, suitOf, valueOf, rankOf, pointsOf, teamOf, deck, shuffle, parseSuit,
  legalCards, trickWinner, trickPoints, robotBid, robotTrump, robotCard,
};
