'use strict';
// Private tables and the hidden trump as a hostile player meets them: who may watch or take a
// seat, what a guessed code gets, and what each seat and watcher is told about the trump.
const test = require('node:test');
const assert = require('node:assert');
const { startServer, signedIn } = require('./support');
const { Table, HIDDEN_SUIT } = require('../lib/table28');
const R = require('../lib/rules28');

const MAX_BID = { '28Cards': 28, '29Cards': 29 };

// Plays a seat the quickest way: the top bid at the first chance (so a person chooses the trump),
// the first card or spades as trump, no double, no single hand, asking for the trump when it
// may, the first legal card. Each decision waits for `hold.p` first, so that a test can hold the
// table at a step; `seen(en)` hears of every event first.
function autoPlay(player, game, hold, seen) {
  // What this player knows of the round. `si` stays -1, which matches no seat, until "GT" names
  // one; `chooser` is set only for the seat that chose the trump; `asked` lasts for the current
  // trick.
  const st = { si: -1, hand: [], trick: [], trump: null, open: false, chooser: false, asked: false };
  // The hold is looked up when the event arrives. With none, Promise.resolve(null) sends straight
  // after the handler; with one, the send waits for the release and then reads the hand and trick
  // as they are by that time.
  const act = (send) => Promise.resolve(hold.p).then(send);
  player.socket.on('res', (payload) => {
    const env = payload && payload.data;
    if (!env || env.status !== 'success') return;
    const d = env.data || {};
    seen(env.en);
    switch (env.en) {
      case 'GT': {
        const me = (d.pi || []).find((e) => e._id === player.me._id);
        if (me) st.si = me.si;
        break;
      }
      case 'SDC': {
        const mine = d.s.find((e) => e.si === st.si);
        if (mine) st.hand.push(...mine.cards);
        break;
      }
      case 'BTS': if (d.nt === st.si) act(() => player.send('selectedBid', { bid: MAX_BID[game] })); break;
      case 'TTS': if (d.tos === st.si) act(() => player.send('selectedTrump', { trumpcard: game === '28Cards' ? st.hand[0] : 'k' })); break;
      case 'selectedTrump':
        if (d.si !== st.si) break;
        st.chooser = true;
        st.trump = game === '28Cards' ? d.trumpcard[0] : d.trumpcard;
        // In 28Cards the trump is a card of the chooser's hand, laid aside and not playable until
        // it is shown; "openTrump" puts it back. In 29Cards only a suit is named and the hand
        // stays whole.
        if (game === '28Cards') st.hand = st.hand.filter((c) => c !== d.trumpcard);
        break;
      case 'openTrump':
        st.open = true;
        st.trump = game === '28Cards' ? d.trumpcard[0] : d.trumpcard;
        if (d.si === st.si && game === '28Cards' && !st.hand.includes(d.trumpcard)) st.hand.push(d.trumpcard);
        break;
      case 'chooseDouble': if (d.si === st.si) act(() => player.send('setDouble', { double: 0 })); break;
      case 'chooseSingleHand': if (d.si === st.si) act(() => player.send('setSingleHand', { singleHand: false })); break;
      case 'UTS':
        if (d.nt === st.si) {
          act(() => {
            if (d.isOpenTrump && !st.open) {
              player.send('openTrump', {});
              st.asked = true;
            }
            // the table's own rules: the chooser leads no hidden trump, who asked plays a trump
            const rules = { trump: st.trump, trumpOpen: st.open, chooser: st.chooser, asked: st.asked };
            player.send('throwCard', { card: R.legalCards(st.hand, st.trick, rules)[0] });
          });
        }
        break;
      case 'throwCard':
        st.trick.push(d);
        // The card leaves the hand when the table announces it, not when it is sent. A refused
        // throw thus changes nothing here, and a card the table plays for this seat is removed as
        // well.
        if (d.si === st.si) st.hand = st.hand.filter((c) => c !== d.card);
        break;
      case 'handWon':
        st.trick = [];
        st.asked = false;
        break;
      default: break;
    }
  });
  // The live object, not a copy: the caller reads the seat numbers from it later, once the events
  // have filled them in.
  return st;
}

async function people(url, n) {
  const out = [];
  for (let i = 0; i < n; i++) out.push(await signedIn(url));
  return out;
}

for (const game of ['28Cards', '29Cards']) {
  test(`${game}: until it is shown only the chooser knows the trump; the others get a stand-in, before and after a rejoin`, async (t) => {
    const server = await startServer();
    t.after(() => server.stop());
    const seated = await people(server.url, 4);
    const watcher = await signedIn(server.url);
    // The watcher comes last, so indexes 0 to 3 fit `states` and index 4 means the watcher in the
    // checks below.
    const everyone = [...seated, watcher];
    t.after(() => everyone.forEach((p) => p.close()));

    // the table is held before the first bid (until the watcher is in), after the trump is chosen
    // and after it is shown
    const hold = {
      p: null,
      set() {
        // Each hold is a new promise with its own `release`. Releasing clears `p` first, so later
        // decisions go ahead at once, and then frees those that were waiting.
        this.p = new Promise((resolve) => (this.release = () => {
          this.p = null;
          resolve();
        }));
      },
    };
    hold.set();
    // All four seats report the same event, and only the first report may set a hold. A second one
    // would replace `release`, leaving decisions that wait on the earlier promise stuck, or stop
    // the table again after it was let go.
    const once = new Set();
    const seen = (en) => {
      if ((en === 'selectedTrump' || en === 'openTrump') && !once.has(en)) {
        once.add(en);
        hold.set();
      }
    };
    // Must come before the table is made: the listeners learn the seats and the cards from its
    // events and would otherwise miss them.
    const states = seated.map((p) => autoPlay(p, game, hold, seen));

    const [host, ...guests] = seated;
    const made = await host.request('createPrivateTable', { game, gameType: 'normal', bv: 500 }, { answer: 'GT' });
    const code = made.data.privateTableCode;
    assert.match(code, /^[0-9]{6}$/);
    for (const g of guests) {
      const gt = await g.request('joinPrivateTable', { code }, { answer: 'GT' });
      assert.strictEqual(gt.data.privateTableCode, code, 'a seat knows its table\'s code');
    }
    const watched = await watcher.request('watchingModeJoin', { userName: host.me.userName }, { answer: (e) => e.en === 'GT' || e.status === 'error' });
    assert.strictEqual(watched.en, 'GT', watched.message);
    assert.strictEqual(watched.data.privateTableCode, '', 'a watcher is not given the code');
    assert.strictEqual(watched.data.ip, 1);

    // the seats bid: the first person to bid makes the top bid and chooses the trump
    const chosen = everyone.map((p) => p.wait('selectedTrump', { timeoutMs: 10000 }));
    hold.release();
    const told = await Promise.all(chosen);

    const chooser = told[0].data.si;
    const chooserIndex = states.findIndex((s) => s.si === chooser);
    assert.ok(chooserIndex >= 0, 'a person chose the trump');
    const real = told[chooserIndex].data.trumpcard;
    // Computed from the seat number alone for 28Cards and a constant for 29Cards, so what the
    // others are told cannot depend on the real trump.
    const standIn = game === '28Cards' ? Table.standIns(chooser, 8)[7] : HIDDEN_SUIT;
    if (game === '28Cards') assert.ok(R.deck().includes(real) && R.deck().includes(standIn), 'both are cards of the deck');
    else assert.strictEqual(real, 'k');
    assert.notStrictEqual(real, '');
    everyone.forEach((p, i) => {
      assert.strictEqual(told[i].data.si, chooser);
      assert.strictEqual(told[i].data.trumpcard, i === chooserIndex ? real : standIn, `selectedTrump to ${i === 4 ? 'the watcher' : `seat ${states[i].si}`}`);
    });

    // a rejoin before the reveal: the same in "GT"
    const tbid = made.data._id;
    // The seated players' listeners see these "GT" answers as well but take only the seat number
    // from them, so their hands stay as tracked.
    const rejoined = await Promise.all(everyone.map((p) => p.request('RJT', { _id: p.me._id, tbid }, { answer: 'GT' })));
    rejoined.forEach((gt, i) => {
      assert.strictEqual(gt.data.trumpOpen, false);
      assert.strictEqual(gt.data.trumpcard, i === chooserIndex ? real : standIn, `"GT" to ${i === 4 ? 'the watcher' : `seat ${states[i].si}`}`);
      assert.strictEqual(gt.data.privateTableCode, i === 4 ? '' : code);
    });

    // the reveal brings the real trump to everyone, and "GT" carries it from then on
    const shown = everyone.map((p) => p.wait('openTrump', { timeoutMs: 20000 }));
    hold.release();
    for (const o of await Promise.all(shown)) assert.deepStrictEqual(o.data, { si: chooser, trumpcard: real });
    // The first "openTrump" set a new hold, so the seats send no further decisions while everyone
    // rejoins; the last release lets the waiting ones go.
    const after = await Promise.all(everyone.map((p) => p.request('RJT', { _id: p.me._id, tbid }, { answer: 'GT' })));
    for (const gt of after) assert.deepStrictEqual([gt.data.trumpOpen, gt.data.trumpcard], [true, real]);
    hold.release();
  });
}

test('a private table takes strangers only with its code or its players\' invitation', async (t) => {
  const server = await startServer({ args: ['--private-wait', '600'] });
  t.after(() => server.stop());
  const [host, stranger, friend, other] = await people(server.url, 4);
  t.after(() => [host, stranger, friend, other].forEach((p) => p.close()));
  const made = await host.request('createPrivateTable', { game: '28Cards', gameType: 'normal', bv: 500 }, { answer: 'GT' });
  const tableId = made.data._id;
  const code = made.data.privateTableCode;
  // Ends on the refusal, on another answer of that name, or on "GT". If a seat were given after
  // all, the caller gets that answer and its status check fails, with no wait for a timeout.
  const fail = (p, en, data) => p.request(en, data, { answer: (e) => e.en === en && e.status === 'error' ? true : e.en === 'GT' || e.en === en });

  const from = host.answers.length;
  const cases = [
    ['accept an invitation never sent, by table id', stranger, 'acceptWatchingModeReq', { userName: host.me.userName, oppSeat: 0, tableId }, /no invitation/],
    ['accept an invitation never sent, by the host\'s name', stranger, 'acceptWatchingModeReq', { userName: host.me.userName, oppSeat: 0 }, /no invitation/],
    ['invite with no list', host, 'inviteWatchingModeUser', { inviteUser: 'x' }, /choose someone/],
    ['invite 51 names', host, 'inviteWatchingModeUser', { inviteUser: Array.from({ length: 51 }, (_, i) => `name${i}`) }, /at most 50/],
    ['a code of letters', stranger, 'joinPrivateTable', { code: 'abcdef' }, /No private table has the code/],
  ];
  for (const [what, who, en, data, message] of cases) {
    const answer = await fail(who, en, data);
    assert.strictEqual(answer.status, 'error', what);
    assert.match(answer.message, message, what);
  }
  assert.ok(!host.answers.slice(from).some((e) => e.en === 'JT'), 'the creator saw nobody arrive');

  // watching the creator's table gives no seat and no code
  const watched = await stranger.request('watchingModeJoin', { userName: host.me.userName }, { answer: 'GT' });
  assert.deepStrictEqual([watched.data._id, watched.data.privateTableCode, watched.data.pi.length], [tableId, '', 1]);
  const stillNo = await fail(stranger, 'acceptWatchingModeReq', { userName: host.me.userName, oppSeat: 0, tableId });
  assert.match(stillNo.message, /no invitation/);
  assert.ok(!host.answers.slice(from).some((e) => e.en === 'JT'), 'the creator saw nobody sit down');

  // an invitation its player sent seats the invited one, once
  host.send('inviteWatchingModeUser', { inviteUser: [friend.me.userName], tableId, oppSeat: 0, senderUser: host.me.userName });
  const invitation = await friend.wait('inviteWatchingModeUser');
  assert.strictEqual(invitation.data.tableId, tableId);
  assert.strictEqual(invitation.data.privateTableCode, undefined);
  // Set up before the friend accepts, since the creator may hear of the arrival before the
  // friend's own answer is in.
  const joined = host.wait('JT');
  const seated = await friend.request('acceptWatchingModeReq', { userName: host.me.userName, oppSeat: 0, tableId }, { answer: 'GT' });
  assert.strictEqual(seated.data.privateTableCode, code);
  assert.strictEqual((await joined).data._id, friend.me._id);
  // the invited one leaves: the invitation was used up
  await friend.request('leaveTable', {});
  const again = await fail(friend, 'acceptWatchingModeReq', { userName: host.me.userName, tableId });
  assert.match(again.message, /no invitation/);

  // the code still seats anyone
  const byCode = await other.request('joinPrivateTable', { code }, { answer: 'GT' });
  assert.strictEqual(byCode.data._id, tableId);
});

test('wrong codes: ten a minute, then a refusal that says when to try again; other players are not held back', async (t) => {
  const server = await startServer();
  t.after(() => server.stop());
  const [host, guesser, honest] = await people(server.url, 3);
  t.after(() => [host, guesser, honest].forEach((p) => p.close()));
  const made = await host.request('createPrivateTable', { game: '28Cards', gameType: 'normal', bv: 500 }, { answer: 'GT' });
  const code = made.data.privateTableCode;
  // The code is drawn by the server, so a fixed guess could happen to be right; 100001 steps in
  // when the code is 100000.
  const wrong = code === '100000' ? '100001' : '100000';
  for (let i = 0; i < 10; i++) {
    const a = await guesser.request('joinPrivateTable', { code: wrong });
    assert.match(a.message, /No private table has the code/);
  }
  // The eleventh wrong code and then the right one meet the same refusal, so the answer does not
  // tell which of them was right.
  for (const c of [wrong, code]) {
    const a = await guesser.request('joinPrivateTable', { code: c });
    assert.strictEqual(a.status, 'error');
    assert.match(a.message, /^Too many wrong codes: please try again in ([1-9]|[1-5][0-9]|60) s$/);
  }
  // This player connects from the same machine as the guesser and is let in, so the count is not
  // kept for the machine as a whole.
  const ok = await honest.request('joinPrivateTable', { code }, { answer: (e) => e.en === 'GT' || e.status === 'error' });
  assert.strictEqual(ok.en, 'GT');
});

// ---- without the network ------------------------------------------------------------

const { Tables } = require('../lib/tables');

function fakeGameMode() {
  return { robots: [], players: new Map(), log: () => {}, addChips: (p, d) => (p.chips += d), server: { sendEnvelope() {} } };
}

test('the code of an ended table rests an hour, then is free again; when every code is taken the picker refuses at once', () => {
  // The clock reads this variable on each call, so raising `now` moves the tables' time on without
  // waiting. 59 minutes and then 61 seconds make 60 minutes and 1 second, just past the hour.
  let now = 1000000;
  const tables = new Tables(fakeGameMode(), { now: () => now });
  const table = tables.newTable({ game: '28Cards', boot: 500, subGameType: '' }, true, tables.pickCode());
  const code = table.code;
  table.close();
  assert.ok(tables.ended.has(code));
  now += 59 * 60 * 1000;
  tables.pruneEnded();
  assert.ok(tables.ended.has(code), 'still resting after 59 minutes');
  now += 61 * 1000;
  tables.pruneEnded();
  assert.ok(!tables.ended.has(code), 'free after an hour');

  // every one of the 900,000 codes belongs to a table: a refusal, not an endless search
  for (let c = 100000; c < 1000000; c++) tables.byCode.set(String(c), table);
  const started = process.hrtime.bigint();
  assert.strictEqual(tables.pickCode(), '');
  assert.ok(Number(process.hrtime.bigint() - started) / 1e6 < 1000);
});

test('an invitation to a private table lasts ten minutes and belongs to the one invited', () => {
  let now = 0;
  const tables = new Tables(fakeGameMode(), { now: () => now });
  const table = tables.newTable({ game: '28Cards', boot: 500, subGameType: '' }, true, tables.pickCode());
  const [guest, other] = [{ _id: 'g' }, { _id: 'o' }];
  tables.social.invite(table, guest);
  // 599,999 ms after the invitation it still holds; one more, at exactly 600,000, and it is over,
  // so the limit itself is already too late.
  now += 10 * 60 * 1000 - 1;
  assert.deepStrictEqual([tables.social.invited(table, guest), tables.social.invited(table, other)], [true, false]);
  now += 1;
  assert.strictEqual(tables.social.invited(table, guest), false);
  // The first invitation has run out, so a new one is needed to show that closing the table
  // removes it.
  tables.social.invite(table, guest);
  table.close();
  assert.ok(!tables.social.invitations.has(table.id), 'forgotten with its table');
});

test('ended codes are remembered up to a bound, the oldest forgotten first', () => {
  // The clock stands still, so no entry grows old and only the bound can remove one. Of the
  // 100,005 codes from 100000 to 200004 the first five go; a Map keeps its insertion order, which
  // makes the oldest easy to find.
  const now = 5000;
  const tables = new Tables(fakeGameMode(), { now: () => now });
  for (let c = 0; c < 100005; c++) tables.ended.set(String(100000 + c), now);
  tables.pruneEnded();
  assert.strictEqual(tables.ended.size, 100000);
  assert.ok(!tables.ended.has('100000') && tables.ended.has('200004'));
});

test('a balance change made while a game runs survives the game\'s end: the table moves chips only as changes', async () => {
  const credits = [];
  const person = { _id: 'p1', userName: 'Asha', pp: '1', chips: 5000, p28: { gamePlayed: 0, gameWon: 0, winratio: 0 }, p29: { gamePlayed: 0, gameWon: 0, winratio: 0 } };
  const robots = [1, 2, 3].map((i) => ({ _id: `r${i}`, userName: `R${i}`, pp: '0', chips: 10000, stats: { gamePlayed: 1, gameWon: 0, winratio: 0 } }));
  // A repeatable generator: the first call gives 7 * 16807 = 117649, divided by 2147483647 about
  // 0.000055. A seed that is not zero stays above zero and below the modulus, so the results lie
  // strictly between 0 and 1.
  let seed = 7;
  const rng = () => ((seed = (seed * 16807) % 2147483647) / 2147483647);
  const events = [];
  let bought = false;
  const table = new Table({
    id: 'table0000001', game: '28Cards', subGameType: '', boot: 100, robots, rng,
    deliver: (p, en, data) => {
      events.push({ en, data });
      // a purchase lands while the cards are dealt
      if (en === 'SDC' && !bought) {
        // Lets the purchase happen once, however many deals follow.
        bought = true;
        person.chips += 500000;
      }
    },
    online: () => false, // the person's turns are played for them
    credit: (p, delta) => {
      credits.push(delta);
      p.chips += delta;
      return p.chips;
    },
    timers: { BTT: 1, TTS: 1, SDT: 1, SSHT: 1, NRT: 0 }, pace: 0, robotDelayMs: 0, roundTimer: 0, gamePoints: 1,
  });
  table.addPerson(person);
  table.start();
  const winner = await new Promise((resolve, reject) => {
    const t = setInterval(() => {
      const w = events.find((e) => e.en === 'userWinner');
      if (w) {
        clearInterval(t);
        resolve(w);
      }
    }, 5);
    setTimeout(() => reject(new Error('no game end')), 20000).unref();
  });
  table.close();
  const mine = winner.data.pi.find((e) => e._id === 'p1');
  const won = mine.userWinnerChips;
  // The table may touch the account twice at most: the boot of 100 at the start and the win at the
  // end. A loss must leave one entry, not a second one of 0.
  assert.deepStrictEqual(credits, won ? [-100, won] : [-100]);
  // With a win of 400, say: 5000 - 100 + 400 + 500000 = 505300. A table that wrote back a balance
  // remembered from the start would lose the 500000.
  assert.strictEqual(person.chips, 5000 - 100 + won + 500000, 'the purchase is kept');
  assert.strictEqual(mine.chips, person.chips, 'the seat shows the account');
  const uc = events.filter((e) => e.en === 'UC').pop();
  assert.strictEqual(uc.data.chips, person.chips);
});
