'use strict';
// Acknowledged changes survive a crash: the server is killed (SIGKILL) at random moments while
// players buy chips, make and end friendships, rename themselves and write to support; after each
// restart every change that was answered as done is there, and the database opens cleanly.
const test = require('node:test');
const assert = require('node:assert');
const fs = require('fs');
const os = require('os');
const path = require('path');
const Database = require('better-sqlite3');
const { startServer, signedIn, purchase, fetchWithin } = require('./support');

const KILLS = 24; // at least 20
const TIME_LIMIT_MS = 75000; // the loop stops by then, kills or not
const PLAYERS = 6; // three pairs of friends
const PACK = { PlanId: 'brivaneostrevopack1', chips: 5000 };

// One purchase of a chip pack with its signed receipt, acknowledged by its answer's success.
async function buy(p) {
  const answer = await p.request('HP', purchase(PACK.PlanId, { device: p.did }));
  return answer.status === 'success';
}

async function postSupport(server, p, message) {
  const res = await fetchWithin(`${server.url}feedback-Ostrevo`, {
    method: 'POST',
    body: JSON.stringify({ token: p.token, message, me: 'true', uid: p.me._id, userName: p.me.userName }),
  });
  return res.status === 200;
}

// What each player knows was acknowledged, and the one change it had asked for and not yet heard of.
function ledger(i) {
  return { i, did: `durable-${process.pid}-${i}`, chips: null, name: null, friends: false, messages: [], pending: null };
}

// Runs one player's changes until `until.stopped`; each answer moves the change into the ledger.
async function act(server, p, partner, l, until) {
  let k = 0;
  while (!until.stopped) {
    k++;
    const what = ['buy', 'rename', 'support', l.i % 2 === 0 ? 'friends' : 'buy'][k % 4];
    try {
      if (what === 'buy') {
        l.pending = { chips: PACK.chips };
        if (await buy(p)) l.chips += PACK.chips;
      } else if (what === 'rename') {
        const name = `D${l.i}x${until.round}x${k}`;
        l.pending = { name };
        if ((await p.request('UMP', { un: name })).status === 'success') l.name = name;
      } else if (what === 'support') {
        const message = `message ${until.round}.${k} from ${l.i}`;
        l.pending = { message };
        if (await postSupport(server, p, message)) l.messages.push(message);
      } else if (!l.friends) {
        // a request, and the partner accepts it
        l.pending = { friends: true };
        const sent = await p.request('addBuddy', { BuId: partner.me._id });
        if (sent.status !== 'success') throw new Error(`addBuddy refused: ${sent.message}`);
        const open = (await partner.request('buddyNotification')).data.find((r) => r._id === p.me._id);
        const answer = await partner.request('handelBuddyReq', { accepted: 1, s: open.s, _id: p.me._id });
        if (answer.status === 'success') l.friends = true;
      } else {
        l.pending = { friends: false };
        if ((await p.request('removeBuddy', { BuId: partner.me._id })).status === 'success') l.friends = false;
      }
      l.pending = null;
    } catch (e) {
      if (!until.stopped) throw e;
    }
  }
}

// After a restart: every acknowledged change is there; the one in flight may or may not be.
async function check(server, p, partner, l, round) {
  const me = p.me;
  const where = `round ${round}, player ${l.i}`;
  const maybe = l.pending || {};
  if (l.chips !== null) {
    const extra = me.chips - l.chips;
    assert.ok(extra === 0 || extra === maybe.chips, `${where}: ${me.chips} chips stored, ${l.chips} acknowledged`);
  }
  if (l.name !== null) assert.ok(me.userName === l.name || me.userName === maybe.name, `${where}: named ${me.userName}, acknowledged ${l.name}`);
  if (l.i % 2 === 0) {
    const friends = (await p.request('buddyList')).data.some((f) => f._id === partner.me._id);
    assert.ok(friends === l.friends || friends === maybe.friends, `${where}: friends ${friends}, acknowledged ${l.friends}`);
    l.friends = friends;
  }
  const res = await fetchWithin(`${server.url}feedback-Ostrevo/${me._id}?token=${p.token}`);
  const stored = (await res.json())[0].records.filter((r) => r.me === 'true').map((r) => r.message);
  for (const m of l.messages) assert.ok(stored.includes(m), `${where}: support message "${m}" lost`);
  // a history keeps only its last few hundred messages: what is checked once is not checked again
  l.messages = [];
  // what is stored now is what the next round builds on
  l.chips = me.chips + (me.bonus ? me.bonus.total_chips : 0);
  l.name = me.userName;
  l.pending = null;
}

test(`no acknowledged change is lost over ${KILLS} kills at random moments`, { timeout: TIME_LIMIT_MS + 30000 }, async (t) => {
  const dir = fs.mkdtempSync(path.join(os.tmpdir(), 'ostrevo-durability-'));
  const ledgers = Array.from({ length: PLAYERS }, (_, i) => ledger(i));
  const started = Date.now();
  let kills = 0;
  let acknowledged = 0;
  // the players act as fast as answers come, beyond a person's rate
  const args = ['--rate-limit', '0'];
  let server = await startServer({ dataDir: dir, args });
  t.after(() => server.kill());
  for (let round = 0; round <= KILLS && Date.now() - started < TIME_LIMIT_MS; round++) {
    const players = await Promise.all(ledgers.map((l) => signedIn(server.url, { did: l.did })));
    try {
      const partnerOf = (i) => players[i ^ 1];
      if (round > 0) {
        for (const l of ledgers) await check(server, players[l.i], partnerOf(l.i), l, round);
        const db = new Database(path.join(dir, 'ostrevo.db'), { readonly: true });
        try {
          assert.strictEqual(db.pragma('integrity_check', { simple: true }), 'ok', `round ${round}: the database is whole`);
        } finally {
          db.close();
        }
      } else {
        for (const [i, p] of players.entries()) Object.assign(ledgers[i], { chips: p.me.chips + (p.me.bonus ? p.me.bonus.total_chips : 0), name: p.me.userName });
      }
      if (round === KILLS) break;
      const before = ledgers.reduce((n, l) => n + l.messages.length, 0);
      const until = { stopped: false, round };
      const work = ledgers.map((l) => act(server, players[l.i], partnerOf(l.i), l, until));
      await new Promise((r) => setTimeout(r, 80 + Math.random() * 400));
      until.stopped = true;
      await server.kill();
      kills++;
      for (const p of players) p.close();
      await Promise.all(work);
      acknowledged += ledgers.reduce((n, l) => n + l.messages.length, 0) - before;
    } finally {
      for (const p of players) p.close();
    }
    server = await startServer({ dataDir: dir, args });
  }
  assert.ok(kills >= 20, `only ${kills} kills in ${TIME_LIMIT_MS} ms`);
  assert.ok(acknowledged > kills, `the players had time to change things (${acknowledged} support messages acknowledged)`);
  t.diagnostic(`${kills} kills in ${Date.now() - started} ms; ${acknowledged} support messages acknowledged and kept`);
});
