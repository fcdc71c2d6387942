'use strict';
// The game server as a player meets it: started on its own, reached over socket.io.
const test = require('node:test');
const assert = require('node:assert');
const { startServer, Player, signedIn } = require('./support');

test('a guest signs in and an unknown request is refused', async (t) => {
  const server = await startServer();
  t.after(() => server.stop());
  const p = await signedIn(server.url);
  t.after(() => p.close());
  assert.ok(p.token, 'the sign-in answer carries a token');
  const anon = new Player(server.url);
  t.after(() => anon.close());
  await anon.connected();
  const refused = await anon.request('userProfile', {});
  assert.strictEqual(refused.status, 'error');
  const unknown = await p.request('noSuchRequest', {});
  assert.strictEqual(unknown.status, 'error');
});
