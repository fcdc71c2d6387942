'use strict';
// Where the double and the single hand come in a round, as a rejoin finds them: the double offer
// on the first four cards, before the rest are dealt; the single hand on the whole hand.
const test = require('node:test');
const assert = require('node:assert');
const { startServer, signedIn } = require('./support');

// A person at a public table of "28" on a server paced at 0.3, so that the table rests between steps.
async function pacedTable(t) {
  const server = await startServer({ args: ['--pace', '0.3'] });
  t.after(() => server.stop());
  const p = await signedIn(server.url);
  t.after(() => p.close());
  const gt = await p.request('selectTableAndJoin', { game: '28Cards', bv: 10 }, { answer: 'GT' });
  // `next`: where the events after the table begin (some may have come in with it)
  return { p, tbid: gt.data._id, si: gt.data.pi.find((x) => x._id === p.me._id).si, next: p.answers.indexOf(gt) + 1 };
}

test('a rejoin during the double offer gets the four cards dealt so far, and during the single hand all eight', { timeout: 60000 }, async (t) => {
  const server = await startServer();
  t.after(() => server.stop());
  const p = await signedIn(server.url);
  t.after(() => p.close());
  // "autoDouble": every round is doubled, so the bidding side is always offered the redouble
  const gt = await p.request('selectTableAndJoin', { game: '29Cards', bv: 10, subGameType: 'autoDouble' }, { answer: 'GT' });
  const tbid = gt.data._id;
  const si = gt.data.pi.find((x) => x._id === p.me._id).si;
  const rejoin = async () => {
    const from = p.answers.length;
    p.send('RJT', { _id: p.me._id, tbid });
    return (await p.wait('GT', { from })).data;
  };
  // the events after the table may have come in with it
  let i = p.answers.indexOf(gt) + 1;
  let hand = [];
  const seen = { double: false, single: false };
  while (!seen.double || !seen.single) {
    const e = await p.wait(() => true, { from: i, timeoutMs: 10000 });
    i = p.answers.indexOf(e, i) + 1;
    const d = e.data || {};
    if (e.status !== 'success') continue;
    if (e.en === 'SDC') {
      if (!d.userPoint) hand = [];
      hand.push(...d.s.find((x) => x.si === si).cards);
    } else if (e.en === 'BTS' && d.nt === si) p.send('selectedBid', { bid: 29 });
    else if (e.en === 'TTS' && d.tos === si) p.send('selectedTrump', { trumpcard: hand[0][0] });
    else if (e.en === 'chooseDouble' && d.si === si) {
      assert.strictEqual(hand.length, 4, 'the offer comes before the second deal');
      const g = await rejoin();
      assert.strictEqual(g.tst, 'chooseDouble');
      assert.strictEqual(g.ChooseDoubleTeamIndex, si % 2, 'the bidding side is offered the redouble');
      assert.strictEqual(g.doubleCount, 2, 'the round started doubled');
      const me = g.pi.find((x) => x.si === si);
      assert.deepStrictEqual([me.selectTrumpFCards.sort(), me.cards.sort()], [hand.slice().sort(), hand.slice().sort()]);
      seen.double = true;
      p.send('setDouble', { double: 0 });
    } else if (e.en === 'chooseSingleHand' && d.si === si) {
      assert.strictEqual(hand.length, 8, 'the single hand is offered on the whole hand');
      const g = await rejoin();
      assert.strictEqual(g.tst, 'chooseSingleHand');
      assert.strictEqual(g.si, si);
      assert.deepStrictEqual(g.pi.find((x) => x.si === si).cards.sort(), hand.slice().sort());
      seen.single = true;
      p.send('setSingleHand', { singleHand: false });
    }
  }
});

test('a rejoin between the trump choice and the double offer gets the hand dealt so far', { timeout: 60000 }, async (t) => {
  // paced, so that the table rests a moment after the trump is chosen and after a double offer closes
  const { p, tbid, si, next } = await pacedTable(t);
  const rejoin = async () => (await p.request('RJT', { _id: p.me._id, tbid }, { answer: 'GT' })).data;
  let i = next;
  let hand = [];
  for (let rounds = 0; rounds < 20; rounds++) {
    const e = await p.wait(() => true, { from: i, timeoutMs: 20000 });
    i = p.answers.indexOf(e, i) + 1;
    const d = e.data || {};
    if (e.status !== 'success') continue;
    if (e.en === 'SDC' && !d.userPoint) hand = d.s.find((x) => x.si === si).cards.slice();
    else if (e.en === 'BTS' && d.nt === si) p.send('selectedBid', { bid: 28 });
    else if (e.en === 'TTS' && d.tos === si) p.send('selectedTrump', { trumpcard: hand[0] });
    else if (e.en === 'selectedTrump') {
      const g = await rejoin();
      assert.strictEqual(g.tst, 'StartDealingCard', 'the trump is chosen and the double not yet offered');
      const me = g.pi.find((x) => x.si === si);
      const held = d.si === si ? hand.filter((c) => c !== d.trumpcard) : hand;
      assert.deepStrictEqual(me.cards.slice().sort(), held.slice().sort(), 'the hand as dealt so far');
      assert.notStrictEqual(g.trumpcard, '', 'the restore knows a trump was chosen');
      return;
    }
  }
  assert.fail('no trump was chosen');
});

test('a rejoin between two tricks gets the table once the next turn begins: no card on it, the turn the winner\'s, each trick counted once', { timeout: 90000 }, async (t) => {
  // paced, so that the table rests after each trick is complete and again after it is taken
  const { p, tbid, si, next } = await pacedTable(t);
  const suit = (c) => c.split('-')[0];
  let hand = [];
  let trick = [];
  let tricksTaken = 0;
  let lastWinner = -1;
  let tried = new Set();
  let rejoining = null; // the moment of the rejoin whose table is awaited
  let mine = null; // the card sent just after such a table gave this seat the turn
  const checked = { complete: 0, taken: 0, myTurn: 0, result: 0 };
  // plays the seat: a card of the suit led when it holds one; a refused card is not tried again
  const play = () => {
    const led = trick.length ? suit(trick[0]) : null;
    const order = hand.filter((c) => !tried.has(c)).sort((a, b) => (suit(b) === led) - (suit(a) === led));
    if (!order.length) return null;
    tried.add(order[0]);
    p.send('throwCard', { card: order[0] });
    return order[0];
  };
  const rejoin = (moment) => {
    rejoining = moment;
    p.send('RJT', { _id: p.me._id, tbid });
  };
  // the table a rejoin between two tricks brings, against what the events so far said
  const check = (g, moment) => {
    const counted = g.pi.reduce((n, x) => n + (x.handWon || 0), 0);
    if (g.tst === 'winnerDeclare') {
      checked.result++;
    } else {
      assert.strictEqual(g.tst, 'RoundStarted', `${moment}: the round goes on`);
      assert.strictEqual(counted, tricksTaken, `${moment}: each trick taken is counted once`);
      assert.deepStrictEqual(g.ath, ['U', 'U', 'U', 'U'], `${moment}: no card lies on the table`);
      assert.strictEqual(g.tos, lastWinner, `${moment}: the turn is the winner's, who leads`);
      if (g.tos === si) {
        tried = new Set();
        mine = play();
      }
    }
    checked[moment]++;
  };
  let i = next;
  while (checked.complete + checked.taken < 12 || !checked.myTurn || !checked.result) {
    const e = await p.wait(() => true, { from: i, timeoutMs: 20000 });
    i = p.answers.indexOf(e, i) + 1;
    const d = e.data || {};
    if (e.status !== 'success') {
      assert.ok(!(e.en === 'throwCard' && mine), `the card after the rejoin is taken (${e.message})`);
      if (e.en === 'throwCard') play();
      continue;
    }
    if (e.en === 'SDC') {
      if (!d.userPoint) hand = [];
      hand.push(...d.s.find((x) => x.si === si).cards);
    } else if (e.en === 'GT' && rejoining) {
      check(d, rejoining);
      rejoining = null;
    } else if (e.en === 'BTS' && d.nt === si) p.send('selectedBid', { bid: d.lastBid >= 14 ? 0 : 14 });
    else if (e.en === 'TTS' && d.tos === si) p.send('selectedTrump', { trumpcard: hand[0] });
    else if (e.en === 'chooseDouble') p.send('setDouble', { double: 0 });
    else if (e.en === 'UTS' && d.nt === si) {
      tried = new Set();
      play();
    } else if (e.en === 'throwCard') {
      if (d.si === si) {
        hand.splice(hand.indexOf(d.card), 1);
        if (mine === d.card) checked.myTurn++;
        mine = null;
      }
      trick.push(d.card);
      // the trick complete: a rejoin while it lies on the table, every other trick
      if (trick.length === 4 && tricksTaken % 2 === 0 && !rejoining) rejoin('complete');
    } else if (e.en === 'handWon') {
      tricksTaken++;
      lastWinner = d.si;
      trick = [];
      // taken: a rejoin while its cards go to the winner, the other tricks
      if (tricksTaken % 2 === 0 && !rejoining) rejoin('taken');
    } else if (e.en === 'roundResult') {
      tricksTaken = 0;
      trick = [];
    }
  }
});
