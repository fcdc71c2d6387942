'use strict';
// A referee of whole rounds of "28" and "29", written from the rules page on its own (it shares no
// code with the server): given a round as the table recorded it (the deal, the bids, the trump,
// every card played with whether the trump was shown, the tricks' winners, the points and the game
// points), it replays the round and lists every place where the table went wrong.

const RANK = ['7', '8', '12', '13', '10', '14', '9', '11']; // low to high: 7 8 Q K 10 A 9 J
const POINTS = { 11: 3, 9: 2, 14: 1, 10: 1 };
const suit = (c) => c.split('-')[0];
const value = (c) => c.split('-')[1];
const rank = (c) => RANK.indexOf(value(c));
const points = (c) => POINTS[value(c)] || 0;
const team = (si) => si & 1;

function referee({ game, subGameType = '', gamePoints = 6 }) {
  const is29 = game === '29Cards';
  const [minBid, maxBid] = is29 ? [16, 29] : [14, 28];
  const total = subGameType === 'mini' && is29 ? Math.ceil(gamePoints / 2) : gamePoints;
  let totals = [0, 0];

  function round(rec) {
    const faults = [];
    const fault = (m) => faults.push(m);
    const hands = rec.deal.map((h) => h.slice());
    if (new Set(hands.flat()).size !== 32 || hands.some((h) => h.length !== 8)) fault('the deal is not 32 cards, 8 to a seat');
    const first4 = rec.deal.map((h) => h.slice(0, 4));

    // bidding: from the seat after the dealer; the first bid is no pass; each bid higher; in range
    let highest = 0;
    let bidder = -1;
    rec.bids.forEach((b, i) => {
      if (i === 0 && b.si !== (rec.dealer + 1) % 4) fault(`the bidding began at seat ${b.si}`);
      if (b.bid === 0) {
        if (!highest) fault('the first bid of the deal was a pass');
        return;
      }
      if (b.bid <= highest || b.bid < minBid || b.bid > maxBid) fault(`bid ${b.bid} after ${highest}`);
      highest = b.bid;
      bidder = b.si;
    });
    if (bidder !== rec.bidder) fault(`the bidder is ${rec.bidder}, the bids say ${bidder}`);
    let target = highest;

    // the trump: "28" one card of the bidder's first four, set aside until shown; "29" a suit
    let trumpSuit = rec.trump;
    let aside = null;
    if (!is29) {
      if (!first4[bidder].includes(rec.trumpCard)) fault(`the trump card ${rec.trumpCard} was not among the bidder's first four`);
      trumpSuit = suit(rec.trumpCard);
      aside = rec.trumpCard;
      hands[bidder].splice(hands[bidder].indexOf(aside), 1);
    }
    if (subGameType === 'autoDouble' && is29 && rec.doubleCount < 2) fault('an "autoDouble" round was not doubled');

    const out = rec.sidedSI;
    const players = out >= 0 ? 3 : 4;
    const next = (si) => {
      let n = (si + 1) % 4;
      if (n === out) n = (n + 1) % 4;
      return n;
    };
    let leader = next(rec.dealer);
    if (leader === out) leader = next(leader);
    let shown = false;
    let married = null;
    const pts = [0, 0];
    const tricks = [0, 0];
    const seenAfterShown = new Set();
    const plays = rec.plays;
    if (plays.length !== 8 * players) fault(`${plays.length} cards were played`);
    for (let t = 0; t < 8 && (t + 1) * players <= plays.length; t++) {
      const trick = plays.slice(t * players, (t + 1) * players);
      let expect = leader;
      for (let k = 0; k < trick.length; k++) {
        const p = trick[k];
        const where = `trick ${t + 1}, seat ${p.si}, ${p.card}`;
        if (p.si !== expect) fault(`${where}: seat ${expect} was on turn`);
        expect = next(expect);
        const hand = hands[p.si];
        let asked = false;
        if (p.open && !shown) {
          // the trump was shown on this seat's turn: asked for by a seat out of the suit led, or the
          // "28" chooser's set-aside card, its only card left
          shown = true;
          const forced = !is29 && p.si === bidder && hand.length === 0;
          if (!forced) {
            if (k === 0) fault(`${where}: the trump was shown for the seat that leads`);
            else if (hand.some((c) => suit(c) === suit(trick[0].card))) fault(`${where}: the trump was shown for a seat that can follow`);
            asked = true;
          }
          if (aside) {
            hands[bidder].push(aside);
            aside = null;
          }
        } else if (!p.open && shown) fault(`${where}: played as hidden after the trump was shown`);
        if (!hand.includes(p.card)) {
          fault(`${where}: not in the hand`);
          continue;
        }
        // what the rules allow
        if (k === 0) {
          if (p.si === bidder && !shown && suit(p.card) === trumpSuit && hand.some((c) => suit(c) !== trumpSuit)) fault(`${where}: the chooser led the hidden trump`);
        } else {
          const led = suit(trick[0].card);
          const follows = hand.some((c) => suit(c) === led);
          if (follows && suit(p.card) !== led) fault(`${where}: did not follow ${led}`);
          if (!follows && asked && suit(p.card) !== trumpSuit && hand.some((c) => suit(c) === trumpSuit)) fault(`${where}: asked for the trump and played no trump`);
        }
        // "29": the king and queen of the shown trump in one hand, declared with that seat's first card once shown
        if (is29 && shown && !married && !seenAfterShown.has(p.si) && hand.includes(`${trumpSuit}-12`) && hand.includes(`${trumpSuit}-13`)) {
          married = p.si;
          target = team(p.si) === team(bidder) ? Math.max(minBid, target - 4) : Math.min(maxBid, target + 4);
        }
        if (shown) seenAfterShown.add(p.si);
        hand.splice(hand.indexOf(p.card), 1);
      }
      // the winner: the highest trump played once shown, else the highest card of the suit led (when
      // the trump's suit was led, every card of it counts by rank)
      const led = suit(trick[0].card);
      const trumps = trick.filter((p) => p.open && suit(p.card) === trumpSuit && led !== trumpSuit);
      const pool = trumps.length ? trumps : trick.filter((p) => suit(p.card) === led);
      const win = pool.reduce((a, b) => (rank(b.card) > rank(a.card) ? b : a));
      if (rec.winners[t] !== win.si) fault(`trick ${t + 1}: won by ${rec.winners[t]}, the rules say ${win.si}`);
      pts[team(win.si)] += trick.reduce((n, p) => n + points(p.card), 0) + (is29 && t === 7 ? 1 : 0);
      tricks[team(win.si)]++;
      leader = win.si;
    }
    if (hands.some((h, si) => si !== out && h.length)) fault('cards were left in a hand');
    if (rec.points[0] !== pts[0] || rec.points[1] !== pts[1]) fault(`points ${rec.points}, the rules say ${pts}`);
    if ((rec.married ? rec.married.si : null) !== married) fault(`the pair was declared by ${rec.married && rec.married.si}, the rules say ${married}`);
    if (rec.target !== target) fault(`the bid stood at ${rec.target}, the rules say ${target}`);

    // game points: 1 (3 for a single hand), "plus" 2 for a bid of 20 or more, "underHalf" 2 lost
    // with less than half the bid taken; times 2 doubled, 4 redoubled
    const bt = team(bidder);
    const made = rec.single ? tricks[bt] === 8 : pts[bt] >= target;
    if (made !== rec.made) fault(`made ${rec.made}, the rules say ${made}`);
    let n = rec.single ? 3 : 1;
    if (!rec.single && is29 && subGameType === 'plus' && target >= 20) n = 2;
    if (!rec.single && is29 && subGameType === 'underHalf' && !made && pts[bt] * 2 < target) n = 2;
    const delta = (made ? n : -n) * (rec.doubleCount || 1);
    if (delta !== rec.delta) fault(`game points ${rec.delta}, the rules say ${delta}`);
    totals[bt] += delta;
    if (totals[0] !== rec.totals[0] || totals[1] !== rec.totals[1]) fault(`totals ${rec.totals}, the rules say ${totals}`);
    const winner = totals[bt] >= total ? bt : totals[bt] <= -total ? 1 - bt : null;
    if (winner !== rec.winner) fault(`the game's winner ${rec.winner}, the rules say ${winner}`);
    if (winner !== null) totals = [0, 0];
    return faults;
  }

  return { round };
}

module.exports = { referee };
