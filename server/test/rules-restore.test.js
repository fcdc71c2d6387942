'use strict';
// Where the double and the single hand come in a round, as a rejoin finds them: the double offer
// on the first four cards, before the rest are dealt; the single hand on the whole hand.
const test = require('node:test');
const assert = require('node:assert');
const { startServer, signedIn } = require('./support');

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
  let i = p.answers.length;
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
  const server = await startServer({ args: ['--pace', '0.3'] });
  t.after(() => server.stop());
  const p = await signedIn(server.url);
  t.after(() => p.close());
  const gt = await p.request('selectTableAndJoin', { game: '28Cards', bv: 10 }, { answer: 'GT' });
  const tbid = gt.data._id;
  const si = gt.data.pi.find((x) => x._id === p.me._id).si;
  const rejoin = async () => (await p.request('RJT', { _id: p.me._id, tbid }, { answer: 'GT' })).data;
  let i = p.answers.length;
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
