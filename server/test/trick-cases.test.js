'use strict';
// The card rules of "28" and "29" against the cases the client's tests read too
// (tests/cases/tricks.json): the legal cards of the hand on turn, the refusal of every other card
// of it, and the card that wins the trick so far.
const test = require('node:test');
const assert = require('node:assert');
const fs = require('fs');
const path = require('path');
const R = require('../lib/rules28');

const FILE = path.join(__dirname, '..', '..', 'tests', 'cases', 'tricks.json');
const { cases } = JSON.parse(fs.readFileSync(FILE, 'utf8'));
const sorted = (cards) => cards.slice().sort();

// The trick as the table keeps it: each play with whether the trump was shown when it was made
// (the seats are those before the seat on turn, which sits at 1 as in the client's tests).
function plays(c) {
  const n = c.trick.length;
  return c.trick.map((card, i) => ({ si: (1 - n + i + 4) % 4, card, open: c.trump.shown !== null && i >= c.trump.shown }));
}

test('every case is well formed', () => {
  const deck = new Set(R.deck());
  assert.ok(cases.length > 0, 'the file holds cases');
  for (const c of cases) {
    const all = [...c.trick, ...c.hand];
    assert.ok(all.every((card) => deck.has(card)), `${c.name}: cards of the deck`);
    assert.strictEqual(new Set(all).size, all.length, `${c.name}: no card twice`);
    assert.ok(c.legal.every((card) => c.hand.includes(card)), `${c.name}: the legal cards are of the hand`);
    assert.ok(['me', 'other'].includes(c.trump.chooser), `${c.name}: chooser "me" or "other"`);
    assert.ok(c.trump.shown === null || (Number.isInteger(c.trump.shown) && c.trump.shown <= c.trick.length), `${c.name}: shown`);
    if (c.trump.asked) {
      assert.strictEqual(c.trump.shown, c.trick.length, `${c.name}: an ask shows the trump at once`);
      // before the reveal a "28" chooser's card set aside was not in the hand
      const before = c.game === '28Cards' && c.trump.chooser === 'me' ? c.hand.filter((x) => x !== c.trump.card) : c.hand;
      assert.ok(R.mayAsk(before, plays(c), false), `${c.name}: the seat could ask`);
    }
    if (c.game === '28Cards') assert.strictEqual(R.suitOf(c.trump.card), c.trump.suit, `${c.name}: the card set aside is of the trump suit`);
  }
});

test('the legal cards, the refusal of the others and the trick winner of every case', () => {
  for (const c of cases) {
    const trick = plays(c);
    const rules = { trump: c.trump.suit, trumpOpen: c.trump.shown !== null, chooser: c.trump.chooser === 'me', asked: !!c.trump.asked };
    assert.deepStrictEqual(sorted(R.legalCards(c.hand, trick, rules)), sorted(c.legal), `${c.name}: legal cards`);
    for (const card of c.hand) {
      const why = R.refusal(card, c.hand, trick, rules);
      if (c.legal.includes(card)) assert.strictEqual(why, null, `${c.name}: ${card} is taken`);
      else assert.ok(typeof why === 'string' && why.length > 0, `${c.name}: ${card} is refused with a message`);
    }
    const winner = trick.length ? R.trickWinner(trick, c.trump.shown !== null ? c.trump.suit : null).card : null;
    assert.strictEqual(winner, c.winner, `${c.name}: winner`);
  }
});
