'use strict';
// The game server's database: what a restart keeps, the one-time import of an old state file,
// a damaged database set aside, and changes that cannot be stored refused instead of acknowledged.
const test = require('node:test');
const assert = require('node:assert');
const fs = require('fs');
const os = require('os');
const path = require('path');
const Database = require('better-sqlite3');
const { startServer, signedIn, purchase, fetchWithin } = require('./support');
const { Store } = require('../lib/store');

/**
 * The folder is new on each call, so a test that restarts its server must keep the returned path
 * and pass it to both starts.
 */
const freshDir = () => fs.mkdtempSync(path.join(os.tmpdir(), 'ostrevo-store-test-'));
const FORM = { full_name: 'Asha Rao', country: 'India', address: '1 Lake Road', city: 'Pune', state: 'MH', postal_code: '411001', telephone: '12345' };

/**
 * `server.url` ends in a slash, so `route` is given without a leading one. The body is parsed as
 * JSON whatever the status, so a refusal has to carry JSON too.
 */
async function post(server, route, body) {
  const res = await fetchWithin(server.url + route, { method: 'POST', body: JSON.stringify(body) }, 5000);
  return { status: res.status, body: await res.json() };
}

async function history(server, uid, token) {
  const res = await fetchWithin(`${server.url}feedback-Ostrevo/${encodeURIComponent(uid)}?token=${encodeURIComponent(token)}`, {}, 5000);
  return (await res.json())[0].records;
}

// A player's view of their own account: profile, friends, requests and blocks.
async function view(p) {
  // Sorting makes two views comparable with deepStrictEqual whatever order the server lists people
  // in, which the comparison across a restart relies on.
  const names = async (en) => (await p.request(en)).data.map((r) => r.userName).sort();
  const me = (await p.request('userProfile')).data;
  return { userName: me.userName, chips: me.chips, friends: await names('buddyList'), requests: await names('buddyNotification'), blocked: await names('blockUserList') };
}

test('a restart keeps accounts, friends, requests, blocks, orders and the support history', async (t) => {
  const dir = freshDir();
  let server = await startServer({ dataDir: dir });
  // The hook reads `server` when it runs, not now. After the reassignment below it therefore stops
  // the second process; the first has been ended by `kill()`.
  t.after(() => server.stop());
  const [a, b, c] = await Promise.all(['a', 'b', 'c'].map((k) => signedIn(server.url, { did: `keep-${k}-${process.pid}` })));
  assert.strictEqual((await a.request('UMP', { un: 'Asha' })).status, 'success');
  // The receipt is signed over the device id, so it has to be made for the device that `a` signed
  // in with.
  await a.request('HP', purchase('brivaneostrevopack3', { device: a.did }));
  const order = await a.request('buyShopItem', { ...FORM, shop_id: 'shop-deck', price_type: 'chips', price: 20000 });
  assert.strictEqual(order.status, 'success', order.message);
  // The position is taken before `b` asks. The request may reach `a` before `wait` is called, and
  // a wait starting at the then current end of `answers` would miss it.
  const from = a.answers.length;
  await b.request('addBuddy', { BuId: a.me._id });
  const asked = await a.wait('addBuddyReq', { from });
  // `s` comes from the pushed request and is handed back, together with the asker's id, to say
  // which request is being accepted.
  assert.strictEqual((await a.request('handelBuddyReq', { accepted: 1, s: asked.data.s, _id: b.me._id })).status, 'success');
  await c.request('addBuddy', { BuId: a.me._id }); // left open
  assert.strictEqual((await a.request('blockUser', { BuId: 'robot10' })).status, 'success');
  assert.strictEqual((await post(server, 'feedback-Ostrevo', { token: a.token, message: 'Where is my deck?', me: 'true', uid: a.me._id })).status, 200);
  const before = await view(a);
  const bName = (await b.request('userProfile')).data.userName;
  const cName = (await c.request('userProfile')).data.userName;
  // The pack adds 35000 chips to the starting 5000 and the deck costs 20000, which leaves 20000
  // plus a daily bonus if one was paid at sign-in. `requests` is blanked here and checked with
  // `includes` below, so further entries in that list do not fail the test.
  assert.deepStrictEqual({ ...before, requests: undefined }, { userName: 'Asha', chips: 5000 + 35000 - 20000 + (a.me.bonus ? a.me.bonus.total_chips : 0), friends: [bName], requests: undefined, blocked: ['Tara'] });
  assert.ok(before.requests.includes(cName), 'the open request is listed');
  for (const p of [a, b, c]) p.close();

  await server.kill(); // no clean shutdown: what was acknowledged is already stored
  server = await startServer({ dataDir: dir });
  // The same device id must lead back to the same guest account, which the `_id` comparison
  // proves.
  const again = await signedIn(server.url, { did: a.did });
  t.after(() => again.close());
  assert.strictEqual(again.me._id, a.me._id);
  // Unlike the check before the kill, this one compares `requests` in full, so an entry lost or
  // added by the restart fails.
  assert.deepStrictEqual(await view(again), before);
  assert.deepStrictEqual((await history(server, a.me._id, again.token)).map((r) => [r.message, r.me]), [['Where is my deck?', 'true']]);
  // The file is read through a second connection while the server has it open; readonly keeps the
  // test from changing what the server works on.
  const db = new Database(path.join(dir, 'ostrevo.db'), { readonly: true });
  t.after(() => db.close());
  // `pluck()` yields the bare `record` column instead of row objects, so each result is a JSON
  // text that can be parsed directly.
  const stored = db.prepare('SELECT record FROM orders WHERE player = ?').pluck().all(a.me._id).map((r) => JSON.parse(r));
  assert.deepStrictEqual(stored.map((o) => [o.shop_id, o.price, o.city]), [['shop-deck', 20000, 'Pune']]);
  // WAL mode is recorded in the database file itself, so this separate connection reports what the
  // server set.
  assert.strictEqual(db.pragma('journal_mode', { simple: true }), 'wal');
});

test('an old state file is imported once and kept beside the database under a new name', async (t) => {
  const dir = freshDir();
  // The ratio is a percentage with one decimal: 1 won of 3 gives round(333.3) / 10 = 33.3. With no
  // games played it is 0, which avoids dividing by zero.
  const stat = (played, won) => ({ gamePlayed: played, gameWon: won, winratio: played ? Math.round((won / played) * 1000) / 10 : 0 });
  // The key ends in the device id, so signing in with did `old-0` must find the account built for
  // i = 0.
  const person = (i, more = {}) => ({
    key: `guest:old-${i}`, _id: `old${String(i).padStart(20, '0')}`, ult: 'guest', userName: `Old${i}`, email: '', pp: '1', fid: '', gid: '', sid: '',
    chips: 1000 + i * 10, ad: true, avatars: [2], p28: stat(i % 7, i % 3), p29: stat(0, 0), bonusDay: '2026-01-01', friends: [], blocked: [], requests: [], ...more,
  });
  // 150 accounts are more than the 100 rows a leaderboard may return, so the limit is really
  // exercised.
  const players = Array.from({ length: 150 }, (_, i) => person(i));
  players[0] = person(0, {
    userName: 'Meera', friends: [players[1]._id, 'robot7'], blocked: ['robot8'], requests: [{ from: players[2]._id, s: 'abc123' }],
    orders: [{ shop_id: 'shop-cap', price: 30000, price_type: 'chips', time: '2026-01-01T10:00:00.000Z', city: 'Goa' }],
    wheel: { spins: 2, day: '2026-01-01' }, favourite: { suit: 'k', seat: 2 }, robotAsked: true,
  });
  players[1] = person(1, { userName: 'meera', friends: [players[0]._id] }); // the same name but for case
  players.push({ _id: 'broken' }); // no sign-in key: not an account
  fs.writeFileSync(path.join(dir, 'state.json'), JSON.stringify({ version: 1, players }));
  // This half-written file is not valid JSON. The check below finds a single `state.json*` name,
  // so the start must clear this one away as well as rename the real one.
  fs.writeFileSync(path.join(dir, 'state.json.4242.tmp'), '{"version": 1, "pla'); // left by a kill mid-save

  let server = await startServer({ dataDir: dir });
  t.after(() => server.stop());
  // The counts follow from the data above: 151 records less the broken one make 150 accounts. The
  // three friends are two entries of player 0 and one of player 1, and the rename is `meera`,
  // which clashes with `Meera`.
  assert.match(server.log(), /imported .*state\.json: 150 accounts, 3 friends, 1 blocks, 1 friend requests, 1 orders, 1 renamed to keep names unique, 1 records skipped/);
  const kept = fs.readdirSync(dir).filter((f) => f.startsWith('state.json'));
  assert.strictEqual(kept.length, 1, kept.join(', '));
  assert.match(kept[0], /^state\.json\.imported-/);

  const p = await signedIn(server.url, { did: 'old-0' });
  t.after(() => p.close());
  assert.strictEqual(p.me._id, players[0]._id);
  // The friend appears under the new name `meera-2`, so the link was kept by id and not by name.
  // `Dev` sorts first because capitals come before small letters.
  assert.deepStrictEqual(await view(p), { userName: 'Meera', chips: 1000 + (p.me.bonus ? p.me.bonus.total_chips : 0), friends: ['Dev', 'meera-2'], requests: ['Old2'], blocked: ['Ishita'] });

  // the leaderboards come from the database, best first, at most 100 rows
  const robotsChips = [];
  // Only the sorted values are compared, so rows with equal values may stand in either order. Each
  // `map` makes a new array, so sorting the expected side leaves the actual one untouched.
  for (const [en, value] of [['leaderBoard', (r) => r.chips], ['leaderBoardWinRatio', (r) => r.totalGamesStatisctics.winratio]]) {
    const rows = (await p.request(en)).data;
    assert.strictEqual(rows.length, 100, en);
    assert.deepStrictEqual(rows.map(value), rows.map(value).sort((x, y) => y - x), en);
    if (en === 'leaderBoard') robotsChips.push(...rows.filter((r) => r._id.startsWith('robot')));
  }
  assert.ok(robotsChips.length > 0, 'robots stand on the board with the accounts');

  // a second start does not import again, and the unknown fields were kept
  await server.stop();
  server = await startServer({ dataDir: dir });
  // `log()` now belongs to the second process and holds nothing of the first, whose log did
  // contain the import line.
  assert.doesNotMatch(server.log(), /imported/);
  const store = new Store(dir);
  t.after(() => store.close());
  const meera = store.players.get(players[0]._id);
  assert.deepStrictEqual([meera.favourite, meera.robotAsked, meera.avatars], [players[0].favourite, true, [2]]);
  assert.deepStrictEqual(meera.orders, players[0].orders);
});

test('a damaged database is set aside and the server starts with an empty one', async (t) => {
  const dir = freshDir();
  // 6900 bytes of text without the header an SQLite file begins with, so opening it as a database
  // fails.
  const garbage = 'this is not a database '.repeat(300);
  fs.writeFileSync(path.join(dir, 'ostrevo.db'), garbage);
  const server = await startServer({ dataDir: dir });
  t.after(() => server.stop());
  assert.match(server.log(), /ostrevo\.db cannot be read .*moved aside to .*ostrevo\.db\.damaged-/);
  const aside = fs.readdirSync(dir).filter((f) => /^ostrevo\.db\.damaged-[^.]*$/.test(f));
  assert.strictEqual(aside.length, 1);
  // Setting the file aside must keep its contents as they were, so that something may still be
  // recovered from it.
  assert.strictEqual(fs.readFileSync(path.join(dir, aside[0]), 'utf8'), garbage);
  const p = await signedIn(server.url);
  t.after(() => p.close());
  assert.strictEqual(p.me.new, true);
});

test('a change that cannot be stored is refused, and later changes are stored as usual', async (t) => {
  const dir = freshDir();
  let server = await startServer({ dataDir: dir });
  t.after(() => server.stop());
  const a = await signedIn(server.url);
  const b = await signedIn(server.url);
  t.after(() => b.close());
  // The purchase brings the balance above the 20000 the order costs, so the refusal below is about
  // the city and not about missing chips.
  await a.request('HP', purchase('brivaneostrevopack3', { device: a.did }));
  const chips = (await a.request('userProfile')).data.chips;
  // nested deeper than JSON.stringify can go, so sent as text of our own
  const deep = '{"deep":'.repeat(5000) + '"x"' + '}'.repeat(5000); // within the link's message size
  // The order is serialised with a placeholder city first, and the deep text is then put in its
  // place. Calling JSON.stringify on the nested object itself would overflow the stack here in the
  // test.
  const order = JSON.stringify({ ...FORM, shop_id: 'shop-deck', price_type: 'chips', price: 20000, city: '@' }).replace('"@"', deep);
  const cases = [
    // request, data (text), the refusal
    ['buyShopItem', order, /city/],
    ['UMP', JSON.stringify({ un: (await b.request('userProfile')).data.userName.toUpperCase() }), /is taken/],
  ];
  for (const [en, data, refusal] of cases) {
    const from = a.answers.length;
    // The packet is written straight to the engine as text, where 2 is Socket.IO's type for an
    // event. `emit` would have to encode `data` from an object, which is what the deep case cannot
    // do.
    a.socket.io.engine.send(`2["req",{"en":"${en}","did":"${a.did}","token":"${a.token}","data":${data}}]`);
    const answer = await a.wait(en, { from });
    assert.strictEqual(answer.status, 'error', en);
    assert.match(answer.message, refusal, en);
    assert.ok(!a.answers.slice(from).some((e) => e.en === 'UC'), `${en}: no balance goes out for a refused change`);
    assert.strictEqual((await a.request('userProfile')).data.chips, chips, `${en}: the account is as stored`);
  }
  assert.strictEqual((await a.request('UMP', { un: 'Kiran' })).status, 'success');
  a.close();
  await server.kill();
  server = await startServer({ dataDir: dir });
  const again = await signedIn(server.url, { did: a.did });
  t.after(() => again.close());
  const me = (await again.request('userProfile')).data;
  // The new name and the unchanged balance must both come back: the refused order left no trace,
  // and the change made after it was stored.
  assert.deepStrictEqual([me.userName, me.chips], ['Kiran', chips]);
});

// This test drives `Store` in its own process, without a server, to see what `during` does when a
// save inside it throws.
test('changes the database cannot take refuse the request and leave the account as stored', (t) => {
  const store = new Store(freshDir());
  t.after(() => store.close());
  const p = { key: 'guest:deep', _id: 'deep0000000000000000', ult: 'guest', userName: 'Deep', chips: 100, friends: new Set(), blocked: new Set(), requests: [] };
  store.players.set(p._id, p);
  store.save(p);
  const released = [];
  const link = { hold: () => 'held', release: (held, send) => released.push([held, send]) };
  let nested = 'x';
  for (let i = 0; i < 20000; i++) nested = { deep: nested };
  let refused = null;
  store.during(link, () => {
    p.chips = 999;
    p.note = nested; // more deeply nested than the store can write
    store.save(p);
  }, (e) => (refused = e));
  assert.ok(refused, 'the request is refused');
  assert.deepStrictEqual(released, [['held', false]], 'the held answers are dropped');
  // Identity matters as well as content: code that already holds the record must see the restored
  // values, so the store refills the same object instead of replacing it.
  assert.strictEqual(store.players.get(p._id), p, 'the same record, read back');
  // `chips` returns to the saved 100, and `note`, which was not in the saved record, is gone
  // again.
  assert.deepStrictEqual([p.chips, p.note], [100, undefined]);
  store.during(link, () => {
    p.chips = 150;
    store.save(p);
  }, () => assert.fail('a later change is stored as usual'));
  // A second store opened on the same folder reads from disk, so 150 here cannot come from the
  // first store's memory.
  assert.strictEqual(new Store(store.dir).players.get(p._id).chips, 150);
});

test('granted purchase ids, uploads and support messages outlive the store', (t) => {
  const dir = freshDir();
  let store = new Store(dir);
  assert.strictEqual(store.claimOrder('GPA.1', 'p1', 'brivaneostrevopack1'), true);
  // An order id can be claimed once, whoever asks: a second player is refused just as the first
  // one is after the reopening below.
  assert.strictEqual(store.claimOrder('GPA.1', 'p2', 'brivaneostrevopack1'), false);
  store.addMessage('u1', { message: 'hello', cd: '2026-01-01T00:00:00.000Z', me: 'true' });
  store.addUpload('a.png', 'p1');
  // The first store is closed before the second opens, so what is found afterwards was read from
  // the files.
  store.close();
  store = new Store(dir);
  t.after(() => store.close());
  assert.strictEqual(store.claimOrder('GPA.1', 'p1', 'brivaneostrevopack1'), false);
  assert.strictEqual(store.claimOrder('GPA.2', 'p1', 'brivaneostrevopack1'), true);
  assert.deepStrictEqual(store.messages('u1'), [{ message: 'hello', cd: '2026-01-01T00:00:00.000Z', me: 'true' }]);
  assert.deepStrictEqual(store.db.prepare('SELECT name, owner FROM uploads').all(), [{ name: 'a.png', owner: 'p1' }]);
});

test('a deleted account is gone after a restart, and its device starts afresh', async (t) => {
  const dir = freshDir();
  let server = await startServer({ dataDir: dir });
  t.after(() => server.stop());
  const p = await signedIn(server.url);
  assert.strictEqual((await p.request('DELETE_ACCOUNT')).status, 'success');
  p.close();
  await server.kill();
  server = await startServer({ dataDir: dir });
  // The device id is reused on purpose. It must not lead back to the deleted account, so the
  // sign-in reports a new one with another `_id`.
  const again = await signedIn(server.url, { did: p.did });
  t.after(() => again.close());
  assert.strictEqual(again.me.new, true);
  assert.notStrictEqual(again.me._id, p.me._id);
  assert.strictEqual((await again.request('userProfile', { userId: p.me._id })).status, 'error');
});

test('chips and games a table moves between requests outlive a kill', async (t) => {
  const dir = freshDir();
  let server = await startServer({ dataDir: dir, args: ['--game-points', '1'] });
  t.after(() => server.stop());
  const p = await signedIn(server.url);
  // The reply to this request arrives under another name, so the wait is for `GT` and not for
  // `selectTableAndJoin`.
  const seated = await p.request('selectTableAndJoin', { game: '29Cards', bv: 10, subGameType: 'plus' }, { answer: 'GT' });
  assert.strictEqual(seated.status, 'success');
  p.close(); // robots play the seat of a person whose link is down, at their speed
  const observer = await signedIn(server.url);
  t.after(() => observer.close());
  let seen = null;
  // The loop waits for the end of the game by asking again. Each turn takes a full round trip, so
  // no sleep is needed, and the bound makes a game that never ends fail instead of hang.
  for (let i = 0; i < 5000 && !seen; i++) {
    const profile = (await observer.request('userProfile', { userId: p.me._id })).data;
    if (profile.P29GamesStatisctics.gamePlayed === 1) seen = profile;
  }
  assert.ok(seen, 'the game ended');
  const start = p.me.chips + (p.me.bonus ? p.me.bonus.total_chips : 0);
  // With a boot value of 10, a loss leaves the player 10 below the start and a win 10 above it.
  assert.ok(seen.chips === start - 10 || seen.chips === start + 10, `the boot and the prize moved: ${start} -> ${seen.chips}`);
  await server.kill();
  server = await startServer({ dataDir: dir });
  const again = await signedIn(server.url, { did: p.did });
  t.after(() => again.close());
  const me = (await again.request('userProfile')).data;
  // The comparison is with the profile seen just before the kill. That one was changed by the
  // table and not by a request of the player, so it shows such changes are stored too.
  assert.deepStrictEqual([me.chips, me.P29GamesStatisctics], [seen.chips, seen.P29GamesStatisctics]);
});
