'use strict';
// The card rules shared by "28" and "29": the 32-card deck, rank and points, legal
// cards and the refusals of the others, the winner of a trick, and the game points of a round.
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

// What a seat must respect when it plays a card, besides the cards it holds:
//   trump      the trump suit, known to the rules even while hidden (null: none chosen)
//   trumpOpen  the trump has been shown
//   chooser    this seat chose the trump (its own suit: it may not lead it while hidden)
//   asked      this seat asked for the trump to be shown on this trick (it must play a trump)
// The cards of `hand` that may go on `trick` ([{si, card}]).
function legalCards(hand, trick, { trump = null, trumpOpen = false, chooser = false, asked = false } = {}) {
  if (!trick.length) {
    if (chooser && trump && !trumpOpen) {
      const other = hand.filter((c) => suitOf(c) !== trump);
      if (other.length) return other;
    }
    return hand.slice();
  }
  const led = suitOf(trick[0].card);
  const follow = hand.filter((c) => suitOf(c) === led);
  if (follow.length) return follow;
  if (asked && trump) {
    const trumps = hand.filter((c) => suitOf(c) === trump);
    if (trumps.length) return trumps;
  }
  return hand.slice();
}

// Why `card` may not go on `trick`, in the player's words, or null when it may.
function refusal(card, hand, trick, rules = {}) {
  if (!hand.includes(card)) return 'That card is not in your hand';
  if (legalCards(hand, trick, rules).includes(card)) return null;
  if (!trick.length) return 'You chose the trump: you may lead it only once it is shown or when you hold nothing else';
  if (hand.some((c) => suitOf(c) === suitOf(trick[0].card))) return 'Please follow the suit that was led';
  return 'You asked for the trump: please play a trump';
}

// Whether a seat on turn may ask for the hidden trump: it cannot follow the suit led.
function mayAsk(hand, trick, trumpOpen) {
  if (trumpOpen || !trick.length) return false;
  const led = suitOf(trick[0].card);
  return !hand.some((c) => suitOf(c) === led);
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

// ---- game points -----------------------------------------------------------------------

// The sub-games of "29", each a change to the plain game's scoring (see the rules page).
const SUB_GAMES = ['plus', 'mini', 'autoDouble', 'underHalf'];

// The game points that end a game (a side at +N wins, at -N loses): `base` for the plain game,
// half of it (rounded up) at "mini".
const gameTarget = (base, subGameType) => (subGameType === 'mini' ? Math.max(1, Math.ceil(base / 2)) : base);

// What a round changes in the bidding side's game points:
//   made       the bidding side made its bid (a single hand: took all eight tricks)
//   target     the bid as it stood at the end (after a pair)
//   taken      the card points the bidding side took
//   single     a single hand was played
//   doubleCount 0, 2 (doubled) or 4 (redoubled)
// One game point, three for a single hand; "plus": two for a bid of 20 or more; "underHalf": a side
// that took less than half its bid loses two; then times the double (2) or redouble (4).
function roundGamePoints({ subGameType = '', made, target, taken, single = false, doubleCount = 0 }) {
  let n = single ? 3 : 1;
  if (!single && subGameType === 'plus' && target >= 20) n = 2;
  if (!single && !made && subGameType === 'underHalf' && taken * 2 < target) n = 2;
  return (made ? n : -n) * (doubleCount || 1);
}

module.exports = {
  SUITS, GAMES, SUB_GAMES, suitOf, valueOf, rankOf, pointsOf, teamOf, deck, shuffle, parseSuit,
  legalCards, refusal, mayAsk, trickWinner, trickPoints, gameTarget, roundGamePoints,
};
