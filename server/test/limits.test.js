'use strict';
// What one player cannot do to the server: flood it, send it huge messages, invite the world or
// write an endless chat message; and the game mode keeps no log of requests.
const test = require('node:test');
const assert = require('node:assert');
const path = require('path');
const { Worker } = require('worker_threads');
const { startServer, Player, signedIn } = require('./support');
const { LinkServer } = require('../lib/core');

const disconnected = (player, timeoutMs = 5000) => new Promise((resolve, reject) => {
  if (!player.socket.connected) return resolve();
  const t = setTimeout(() => reject(new Error('the socket was not closed')), timeoutMs);
  player.socket.once('disconnect', () => {
    clearTimeout(t);
    resolve();
  });
});

test('a socket over its rate is refused with a message, and closed when it goes on; others are served', async (t) => {
  const server = await startServer();
  t.after(() => server.stop());
  const [flooder, other] = [await signedIn(server.url), await signedIn(server.url)];
  t.after(() => [flooder, other].forEach((p) => p.close()));

  // a burst of 150 at once: the first hundred are served, then only what the rate gives back in the
  // time the burst took to arrive (on a busy machine that may be a few tenths of a second)
  const from = flooder.answers.length;
  const started = Date.now();
  for (let i = 0; i < 150; i++) flooder.send('WatchingModeUserList', {});
  await flooder.wait(() => flooder.answers.length - from >= 150);
  const regained = Math.ceil((50 * (Date.now() - started)) / 1000);
  const answers = flooder.answers.slice(from);
  const refused = answers.filter((e) => e.status === 'error');
  const served = answers.length - refused.length;
  assert.ok(served >= 100 && served <= 100 + regained, `${served} served, ${regained} regained in the burst`);
  if (regained < 50) assert.ok(refused.length > 0, 'the rest refused');
  for (const e of refused) assert.deepStrictEqual([e.en, e.message], ['WatchingModeUserList', 'Too many requests: at most 50 a second; please slow down']);

  // going on: the socket is closed
  for (let i = 0; i < 300; i++) flooder.send('WatchingModeUserList', {});
  await disconnected(flooder);
  const fine = await other.request('WatchingModeUserList', {});
  assert.strictEqual(fine.status, 'success');
});

test('a 900 kB message closes its socket before it is read; the server goes on', async (t) => {
  const server = await startServer();
  t.after(() => server.stop());
  const [big, other] = [await signedIn(server.url), await signedIn(server.url)];
  t.after(() => [big, other].forEach((p) => p.close()));
  big.send('sendCustomMsg', { msg: 'x'.repeat(900 * 1024) });
  await disconnected(big);
  assert.strictEqual((await other.request('userProfile', {})).status, 'success');
});

test('invitations list at most 50 names; chat keeps its 200 characters', async (t) => {
  const server = await startServer();
  t.after(() => server.stop());
  const [host, friend] = [await signedIn(server.url), await signedIn(server.url)];
  t.after(() => [host, friend].forEach((p) => p.close()));
  await host.request('selectTableAndJoin', { game: '28Cards', bv: 10 }, { answer: 'GT' });
  const cases = [
    ['51 names', 'inviteWatchingModeUser', { inviteUser: Array.from({ length: 51 }, () => friend.me.userName) }, 'An invitation can name at most 50 players'],
    ['201 characters', 'sendCustomMsg', { msg: 'a'.repeat(201) }, 'A message can have at most 200 characters'],
    ['an empty message', 'sendMsg', { msg: '  ' }, 'Please write a message'],
    ['a message that is no text', 'sendMsg', { msg: { a: 1 } }, 'Please write a message'],
  ];
  for (const [what, en, data, message] of cases) {
    const a = await host.request(en, data, { answer: (e) => e.en === en && e.status === 'error' });
    assert.strictEqual(a.message, message, what);
  }
  // 50 names, one of them online (and named many times): one invitation; 200 characters: sent
  host.send('inviteWatchingModeUser', { inviteUser: [...Array.from({ length: 49 }, (_, i) => `nobody${i}`), friend.me.userName.toUpperCase()] });
  await friend.wait('inviteWatchingModeUser');
  const said = await host.request('sendCustomMsg', { msg: 'b'.repeat(200) });
  assert.strictEqual(said.data.msg.length, 200);
});

test('the game mode keeps no request log; a kept log is bounded', () => {
  const fakeSocket = { id: 's1' };
  for (const [keepRequests, kept] of [[0, 0], [3, 3]]) {
    const link = new LinkServer({ keepRequests });
    for (let i = 0; i < 5; i++) link.onReq(fakeSocket, { en: 'x', data: {} });
    assert.deepStrictEqual([link.requests.length, link.requestsTotal], [kept, 5]);
    link.io.close();
    link.http.close();
  }
});

test('while one socket floods the server, its sockets are closed and another player is answered', async (t) => {
  const server = await startServer();
  t.after(() => server.stop());
  const probe = await signedIn(server.url);
  t.after(() => probe.close());
  // the flood goes on until the probe has had its answers
  const worker = new Worker(path.join(__dirname, 'limits-flooder.js'), { workerData: { url: server.url, batch: 200 } });
  t.after(() => worker.terminate());
  const report = new Promise((resolve, reject) => {
    worker.once('message', resolve);
    worker.once('error', reject);
  });
  await new Promise((resolve) => worker.once('online', resolve));
  await new Promise((r) => setTimeout(r, 100)); // the flood is under way

  const times = [];
  for (let k = 0; k < 60; k++) {
    const t0 = process.hrtime.bigint();
    const a = await probe.request('WatchingModeUserList', {}, { timeoutMs: 5000 });
    times.push(Number(process.hrtime.bigint() - t0) / 1e6);
    assert.strictEqual(a.status, 'success');
    await new Promise((r) => setTimeout(r, 25)); // 40 a second, under the probe's own limit
  }
  worker.postMessage('stop');
  const flood = await report;
  times.sort((a, b) => a - b);
  const p99 = times[Math.ceil(times.length * 0.99) - 1];
  const p50 = times[Math.floor(times.length / 2)];
  t.diagnostic(`flood: ${flood.sent} requests from ${flood.sockets} sockets in turn (${flood.refused} refusals seen, ${flood.closed} closed); probe: ${times.length} answers, p50 ${p50.toFixed(2)} ms, p99 ${p99.toFixed(2)} ms`);
  assert.ok(flood.sent > 1000, 'a real flood');
  // the limit closes the flooding sockets; how fast the other player is answered is a benchmark's figure (server/bench.js)
  assert.ok(flood.closed >= 1 && flood.refused > 0, 'the flooder was refused and closed');
});
