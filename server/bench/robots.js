'use strict';
// How well the robots play: whole deals through the table's own code (pace 0, no robot delay,
// seeded deals), against players that make a random legal move, and robots against robots with
// every card and every round checked by the test suite's referee.
//   node server/bench/robots.js [--deals N] [--quick: only the lines against random players]
//     [--all-seeing N: only the line of an all-seeing player with a random partner, N deals a game,
//      --seed S for another set of deals; slow: seconds a deal]
//     [--random-model N: only the lines of a player that knows the others play at random, seeing
//      its own view and seeing every hand, N deals a game, --seed S, --rollouts R (100)]
//     [--bid-margin K,...: only the lines against random players, once for each K, with the robots
//      bidding as if every hand were worth K points more; the random-partner line with its rounds won
//      and how often the robot chose the trump]
const { Table } = require('../lib/table28');
const Robots = require('../lib/robots');
const R = require('../lib/rules28');
const { referee } = require('../test/referee');
const Search = require('../lib/robots-search');

const argDeals = process.argv.indexOf('--deals');
const DEALS = argDeals > 0 ? Number(process.argv[argDeals + 1]) : 2000;
const argSeeing = process.argv.indexOf('--all-seeing');
const argSeed = process.argv.indexOf('--seed');
const SEED = argSeed > 0 ? Number(process.argv[argSeed + 1]) : 13;
const argModel = process.argv.indexOf('--random-model');
const argRollouts = process.argv.indexOf('--rollouts');
const argMargin = process.argv.indexOf('--bid-margin');

// every run deals the same cards
const { seeded } = Search;

// A player that makes a random legal move: pass or the next bid, a random card or suit as trump,
// a coin toss to double or to ask for the trump, a random legal card; never a single hand.
function randomPlayer(rng) {
  const pick = (list) => list[Math.floor(rng() * list.length)];
  return {
    bid: (v) => (!v.highest ? v.minBid : v.highest < v.maxBid && rng() < 0.5 ? v.highest + 1 : 0),
    trump: (v) => (v.game === '28Cards' ? pick(v.hand) : R.suitOf(pick(v.hand))),
    double: () => rng() < 0.5,
    single: () => false,
    ask: () => rng() < 0.5,
    card: (v) => pick(v.legal),
  };
}

// The robots' decisions, each timed. The slow ones are kept to be timed again at the end: a pause of
// the process or the machine stretches a decision once, the position's own cost shows every time.
const times = [];
const slow = [];
const timed = {};
const clock = (f) => {
  const t0 = process.hrtime.bigint();
  f();
  return Number(process.hrtime.bigint() - t0) / 1e6;
};
for (const k of ['bid', 'trump', 'double', 'single', 'ask', 'card']) {
  timed[k] = (v) => {
    let out;
    const ms = clock(() => (out = Robots[k](v)));
    times.push(ms);
    if (ms > 0.5 && times.length > 1000 && slow.length < 2000) slow.push({ k, v: structuredClone(v) });
    return out;
  };
}

// Plays `deals` rounds at one table; `brains[si]` decides for seat si. Gives every round's record.
function play({ game, subGameType = '', brains, deals, seed }) {
  return new Promise((resolve, reject) => {
    const rounds = [];
    const robots = [0, 1, 2, 3].map((i) => ({ _id: `bench${i}`, userName: `Robot${i}`, pp: '1', chips: 1e9, stats: {} }));
    const table = new Table({
      id: `bench-${game}-${seed}`, game, subGameType, boot: 10, robots, deliver: () => {},
      timers: { BTT: 15, TTS: 15, SDT: 10, SSHT: 10, NRT: 5 }, pace: 0, robotDelayMs: 0, roundTimer: 0,
      rng: seeded(seed), brains: typeof brains === 'function' ? null : brains, log: (m) => reject(new Error(m)),
      onRound: (rec) => {
        rounds.push(rec);
        if (rounds.length >= deals) {
          table.close();
          resolve(rounds);
        }
      },
    });
    if (typeof brains === 'function') table.brains = brains(table);
    table.start();
  });
}

// A diagnostic, not a robot the server uses: the robots' bidding, trump and doubles, and every card and
// ask chosen by exact search over the real hands (it sees every hand and the hidden trump).
function allSeeing(table) {
  const solve = (view, { ask = false } = {}) => {
    const r = table.round;
    const hands = table.seats.map((x) => x.hand.slice());
    const pos = Search.position({ view, hands, trump: r.trump, chooser: r.bidder, aside: r.aside, asked: r.asker === view.si });
    const s = Search.solver({ team: R.teamOf(view.si), players: pos.players, lastTrickPoint: view.total - 28 });
    let legal = view.legal;
    if (ask) {
      // the trump shown: the set-aside card back in its chooser's hand, a trump to play if held
      pos.open = true;
      if (pos.aside >= 0) pos.hands[pos.chooser] |= 1 << pos.aside;
      pos.aside = -1;
      pos.asked = true;
      const hand = view.si === r.bidder && r.aside ? view.hand.concat([r.aside]) : view.hand;
      legal = R.legalCards(hand, view.trick, { trump: r.trump, trumpOpen: true, asked: true });
    }
    const best = s.best(pos, legal.map(Search.toIndex));
    return { card: Search.toCard(best.card), value: best.value };
  };
  return [0, 1, 2, 3].map(() => ({
    ...Robots,
    ask: (v) => v.mayAsk && solve({ ...v, legal: v.hand }, { ask: true }).value > solve({ ...v, legal: v.hand }).value,
    card: (v) => (v.legal.length === 1 ? v.legal[0] : solve(v).card),
  }));
}

const share = (n, d) => (d ? n / d : 0).toFixed(3);
// the standard error of a share over rounds: another set of deals lands within about two of it
const se = (xs) => {
  const m = xs.reduce((n, x) => n + x, 0) / xs.length;
  return `±${Math.sqrt(xs.reduce((n, x) => n + (x - m) ** 2, 0) / (xs.length - 1) / xs.length).toFixed(3)}`;
};

// The card points of a side (seats 0 and 2) over rounds, with the standard error of the share.
function cardPoints(rounds) {
  const pts = rounds.reduce((n, r) => n + r.points[0], 0);
  const all = rounds.reduce((n, r) => n + r.points[0] + r.points[1], 0);
  const perRound = rounds.map((r) => r.points[0] - (pts / all) * (r.points[0] + r.points[1]));
  return `card points ${share(pts, all)} ${se(perRound.map((x) => x / (all / rounds.length)))} (${pts} of ${all})`;
}

// How far card play alone can take the line of a robot with a random partner: the same line with a
// player that sees every hand and the hidden trump and plays every card by exact search.
async function allSeeingLine(deals) {
  for (const game of ['28Cards', '29Cards']) {
    const t0 = Date.now();
    const rnd = seeded(7 + SEED);
    const b = await play({ game, deals, seed: SEED, brains: (table) => [allSeeing(table)[0], randomPlayer(rnd), randomPlayer(rnd), randomPlayer(rnd)] });
    console.log(`${game}: all-seeing player + random partner vs random (seed ${SEED}): ${b.length} deals, ${cardPoints(b)}, ${((Date.now() - t0) / 1000 / b.length).toFixed(1)} s a deal`);
  }
}

// The same line with a player that knows how the others play, over deals drawn from its view and over
// the real hands (bench/random-model.js).
async function randomModelLine(deals) {
  const { randomModel } = require('./random-model');
  const rollouts = argRollouts > 0 ? Number(process.argv[argRollouts + 1]) : 100;
  for (const game of ['28Cards', '29Cards']) {
    for (const who of ['robot', 'its own view', 'seeing every hand']) {
      const t0 = Date.now();
      const rnd = seeded(7 + SEED);
      const mine = seeded(5 + SEED);
      const brain = (table) => (who === 'robot' ? Robots : randomModel(table, { rollouts, allSeeing: who !== 'its own view', rng: mine }));
      const b = await play({ game, deals, seed: SEED, brains: (table) => [brain(table), randomPlayer(rnd), randomPlayer(rnd), randomPlayer(rnd)] });
      const name = who === 'robot' ? 'the robot, on the same deals,' : `a player that knows the others play at random (${who}, ${rollouts} deals played out a card)`;
      console.log(`${game}: ${name} + random partner vs random (seed ${SEED}): ${b.length} deals, ${cardPoints(b)}, ${((Date.now() - t0) / b.length).toFixed(0)} ms a deal`);
    }
  }
}

// The lines against random players: two robots (seats 0 and 2) against two random players, random
// against random (the baseline), and one robot (seat 0) with a random partner against two random
// players. `robot` decides for the robots' seats.
async function randomLines({ game, subGameType = '', robot }) {
  const rnd = seeded(7);
  const a = await play({ game, subGameType, deals: DEALS, seed: 11, brains: [robot, randomPlayer(rnd), robot, randomPlayer(rnd)] });
  const base = await play({ game, subGameType, deals: DEALS, seed: 11, brains: [0, 1, 2, 3].map(() => randomPlayer(rnd)) });
  const b = await play({ game, subGameType, deals: DEALS, seed: 13, brains: [robot, randomPlayer(rnd), randomPlayer(rnd), randomPlayer(rnd)] });
  return { a, base, b };
}

// whether seats 0 and 2 won the round: made their bid, or the other side lost its own
const wonBy0 = (r) => (R.teamOf(r.bidder) === 0) === r.made;
const roundsWon = (rounds) => share(rounds.filter(wonBy0).length, rounds.length);

// What the card points of the random-partner line cost in rounds: the robots bidding higher, so that
// the robot chooses the trump more often. The same deals and random players as the main lines.
async function marginLine(margins) {
  for (const game of ['28Cards', '29Cards']) {
    for (const margin of margins) {
      const { a, b } = await randomLines({ game, robot: { ...Robots, bid: (v) => Robots.bid(v, margin) } });
      const chose = share(b.filter((r) => r.bidder === 0).length, b.length);
      console.log(`${game}, bid margin ${margin}: robots vs random: rounds won ${roundsWon(a)}; robot + random partner vs random: ${cardPoints(b)}, rounds won ${roundsWon(b)}, the robot chose the trump in ${chose}`);
    }
  }
}

async function main() {
  if (argSeeing > 0) return allSeeingLine(Number(process.argv[argSeeing + 1]));
  if (argModel > 0) return randomModelLine(Number(process.argv[argModel + 1]));
  if (argMargin > 0) return marginLine(process.argv[argMargin + 1].split(',').map(Number));
  const started = Date.now();
  const lines = [];
  const say = (s) => {
    lines.push(s);
    console.log(s);
  };
  say(`robots benchmark: ${DEALS} deals per line, node ${process.version}`);
  for (const [game, subGameType] of [['28Cards', ''], ['29Cards', '']]) {
    const { a, base, b } = await randomLines({ game, subGameType, robot: timed });
    const bidByRobots = a.filter((r) => R.teamOf(r.bidder) === 0);
    say(`${game}: robots vs random: rounds won ${roundsWon(a)} ${se(a.map((r) => (wonBy0(r) ? 1 : 0)))} (robots bid ${bidByRobots.length}, made ${share(bidByRobots.filter((r) => r.made).length, bidByRobots.length)}; random bid ${a.length - bidByRobots.length}, made ${share(a.filter((r) => R.teamOf(r.bidder) === 1 && r.made).length, a.length - bidByRobots.length)})`);
    say(`${game}: random vs random: rounds won by seats 0 and 2 ${roundsWon(base)}`);
    say(`${game}: robot + random partner vs random: ${cardPoints(b)}`);
  }
  if (process.argv.includes('--quick')) return;
  // robots against robots, every sub-game: every card legal, every trick and round as the referee says
  for (const [game, subGameType] of [['28Cards', ''], ['29Cards', ''], ['29Cards', 'plus'], ['29Cards', 'mini'], ['29Cards', 'autoDouble'], ['29Cards', 'underHalf']]) {
    const rounds = await play({ game, subGameType, deals: DEALS, seed: 17, brains: [timed, timed, timed, timed] });
    const ref = referee({ game, subGameType, gamePoints: 6 });
    let faults = 0;
    const first = [];
    for (const rec of rounds) {
      const f = ref.round(rec);
      faults += f.length;
      if (f.length && first.length < 3) first.push(...f.slice(0, 3 - first.length));
    }
    const made = rounds.filter((r) => r.made).length;
    const doubled = rounds.filter((r) => r.doubleCount === 2).length;
    const doubledLost = rounds.filter((r) => r.doubleCount >= 2 && !r.made).length;
    const redoubled = rounds.filter((r) => r.doubleCount === 4).length;
    const pairs = rounds.filter((r) => r.married).length;
    const reveals = rounds.filter((r) => r.plays.some((p) => p.open)).length;
    say(`${game}${subGameType ? ' ' + subGameType : ''}: robots vs robots: ${rounds.length} rounds, ${rounds.length * 32 - (rounds.filter((r) => r.single).length * 8)} cards, faults ${faults}; bids made ${share(made, rounds.length)}, mean bid ${(rounds.reduce((n, r) => n + r.bids.filter((b) => b.bid).slice(-1)[0].bid, 0) / rounds.length).toFixed(1)}, doubled ${doubled}, redoubled ${redoubled} (doubled bids lost ${share(doubledLost, doubled + redoubled)}), pairs ${pairs}, trump shown in ${share(reveals, rounds.length)}`);
    for (const f of first) say(`  fault: ${f}`);
  }
  // the first decisions include the compiler's warm-up
  times.splice(0, 1000);
  times.sort((x, y) => x - y);
  const q = (p) => times[Math.min(times.length - 1, Math.floor(p * times.length))].toFixed(4);
  // each slow position decided again 15 times; its quickest run is what the position costs
  const again = slow.map(({ k, v }) => Math.min(...Array.from({ length: 15 }, () => clock(() => Robots[k](v)))));
  const worst = again.length ? Math.max(...again).toFixed(3) : '-';
  say(`robot decisions: ${times.length}, mean ${(times.reduce((n, t) => n + t, 0) / times.length).toFixed(4)} ms, median ${q(0.5)} ms, 99% ${q(0.99)} ms, 99.99% ${q(0.9999)} ms, max ${times[times.length - 1].toFixed(3)} ms; the ${slow.length} over 0.5 ms decided again: the slowest position ${worst} ms`);
  say(`wall time ${((Date.now() - started) / 1000).toFixed(1)} s`);
}

module.exports = { play, randomPlayer, seeded, allSeeing };

if (require.main === module) {
  main().catch((e) => {
    console.error(e);
    process.exit(1);
  });
}
