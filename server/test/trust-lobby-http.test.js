'use strict';
// The lobby's HTTP services answer only the player the sign-in's token belongs to: the support
// chat and picture uploads, asked by a hostile client with other players' ids and no token.
const test = require('node:test');
const assert = require('node:assert');
const zlib = require('zlib');
const { startServer, signedIn } = require('./support');

/**
 * Two players are signed in so that one's valid token can be tried against the other's id. The
 * server gets its own temporary data folder, so histories and upload quotas start empty in each
 * test.
 */
async function setUp(t) {
  const server = await startServer();
  t.after(() => server.stop());
  const me = await signedIn(server.url);
  const other = await signedIn(server.url);
  t.after(() => me.close());
  t.after(() => other.close());
  return { server, me, other };
}

const post = (url, body) => fetch(url, { method: 'POST', headers: { 'Content-Type': 'application/json' }, body: JSON.stringify(body) });

test('support chat: the player\'s own token, for the player\'s own history', async (t) => {
  const { server, me, other } = await setUp(t);
  const postUrl = `${server.url}support/feedback-Ostrevo`;
  const body = (token, uid, message = 'Hello') => ({ token, message, me: 'true', uid, userName: 'x', pp: '1', game_name: 'Ostrevo' });
  // The statuses separate two kinds of refusal: 400 for a body that is malformed, including one
  // with no token field, and 403 for a token that is present but does not belong to `uid`.
  const refusedPosts = [
    ['no token', { message: 'x', me: 'true', uid: me.me._id }, 400],
    ['an empty token', body('', me.me._id), 403],
    ['a made-up token', body('0123456789abcdef0123456789abcdef', me.me._id), 403],
    ['another player\'s token', body(other.token, me.me._id), 403],
    ['a message of 100,000 characters', body(me.token, me.me._id, 'm'.repeat(100000)), 400],
    ['a message that is an object', body(me.token, me.me._id, { a: 1 }), 400],
  ];
  for (const [what, b, status] of refusedPosts) {
    const res = await post(postUrl, b);
    assert.strictEqual(res.status, status, what);
    assert.ok((await res.json()).error, what);
  }
  const ok = await post(postUrl, body(me.token, me.me._id, 'Where are my chips?'));
  assert.strictEqual(ok.status, 200);
  assert.strictEqual((await ok.json()).message, 'Where are my chips?');

  // An undefined token leaves the query out altogether. Reading without a token is answered with
  // 403, whereas posting without one gives 400.
  const history = (uid, token) => fetch(`${server.url}support/feedback-Ostrevo/${uid}${token === undefined ? '' : `?token=${token}`}`);
  for (const [what, res] of [
    ['no token', await history(me.me._id)],
    ['another player\'s token', await history(me.me._id, other.token)],
    ['one\'s own token for another\'s history', await history(other.me._id, me.token)],
  ]) {
    assert.strictEqual(res.status, 403, what);
    assert.match((await res.json()).message, /token|sign in/, what);
  }
  const mine = await history(me.me._id, me.token);
  assert.strictEqual(mine.status, 200);
  // The exact list also proves that none of the refused posts above was stored in the history.
  assert.deepStrictEqual((await mine.json())[0].records.map((r) => r.message), ['Where are my chips?']);
});

test('support chat: a history keeps its last few hundred messages', async (t) => {
  const { server, me } = await setUp(t);
  const postUrl = `${server.url}support/feedback-Ostrevo`;
  // The messages are sent one after another, so their order in the history is certain. 320 of them
  // go 20 past the limit.
  for (let i = 0; i < 320; i++) {
    const res = await post(postUrl, { token: me.token, message: `m${i}`, me: 'true', uid: me.me._id });
    assert.strictEqual(res.status, 200);
  }
  const records = (await (await fetch(`${server.url}support/feedback-Ostrevo/${me.me._id}?token=${me.token}`)).json())[0].records;
  assert.strictEqual(records.length, 300, 'the last 300 kept');
  // support's replies come a moment after each message, so they may lie among the player's own
  const mine = records.filter((r) => r.me === 'true').map((r) => r.message);
  assert.ok(mine.length > 0, 'the player\'s own messages kept');
  // The expected run ends at m319 and is as long as what was kept: 300 own messages would be m20
  // to m319, and 150 would be m170 to m319. A gap or a wrong order fails.
  assert.deepStrictEqual(mine, Array.from({ length: mine.length }, (_, k) => `m${320 - mine.length + k}`), 'the last messages, in order');
});

// A PNG that is all header: its IHDR names the size, its one IDAT row is tiny.
function png(width, height) {
  // A PNG chunk is length, type, data and checksum. The checksum is left as four zero bytes, so
  // these pictures suit code that reads the header but not a decoder that verifies chunks.
  const chunk = (type, data) => {
    const len = Buffer.alloc(4);
    len.writeUInt32BE(data.length);
    return Buffer.concat([len, Buffer.from(type), data, Buffer.alloc(4)]);
  };
  const ihdr = Buffer.alloc(13);
  ihdr.writeUInt32BE(width, 0);
  ihdr.writeUInt32BE(height, 4);
  // Colour type 6 is RGBA, at 8 bits a channel. The five bytes in IDAT are one filter byte and a
  // single pixel, whatever size the header claims.
  ihdr[8] = 8;
  ihdr[9] = 6;
  return Buffer.concat([Buffer.from([0x89, 0x50, 0x4e, 0x47, 0x0d, 0x0a, 0x1a, 0x0a]), chunk('IHDR', ihdr), chunk('IDAT', zlib.deflateSync(Buffer.alloc(5))), chunk('IEND', Buffer.alloc(0))]);
}

/**
 * GIF stores its size little-endian, width first, right after the six-byte signature; the
 * remaining bytes stay zero.
 */
function gif(width, height) {
  const b = Buffer.alloc(20);
  b.write('GIF89a', 0, 'latin1');
  b.writeUInt16LE(width, 6);
  b.writeUInt16LE(height, 8);
  return b;
}

function jpeg(width, height) {
  // The frame header gives height before width, both big-endian: 640 × 480 is written as 01 E0 02
  // 80. Swapping them would go unnoticed with the square 8,000 case.
  const sof = Buffer.from([0xff, 0xc0, 0x00, 0x11, 0x08, height >> 8, height & 255, width >> 8, width & 255, 0x03, 1, 0x22, 0, 2, 0x11, 1, 3, 0x11, 1]);
  // This segment comes before the frame header, so a reader has to step over it by its length to
  // find the size.
  const app0 = Buffer.from([0xff, 0xe0, 0x00, 0x10, 0x4a, 0x46, 0x49, 0x46, 0, 1, 1, 0, 0, 1, 0, 1, 0, 0]);
  return Buffer.concat([Buffer.from([0xff, 0xd8]), app0, sof, Buffer.from([0xff, 0xd9])]);
}

/**
 * The Content-Type header is left to fetch, which must add the multipart boundary itself. The
 * promise is returned unawaited, so callers may start several uploads at once.
 */
function upload(server, picture, { token, type = 'image/png', name = 'a.png', query = '' } = {}) {
  const form = new FormData();
  form.append('method', 'post');
  if (token !== undefined) form.append('token', token);
  form.append('sampleFile', new Blob([picture], { type }), name);
  return fetch(`${server.url}uploadImage${query}`, { method: 'POST', body: form });
}

test('uploads: signed in, of a sane size, a few a minute', async (t) => {
  const { server, me, other } = await setUp(t);
  // The uploads start while this array is built and run side by side; the loop below only collects
  // the answers. The text file is declared as image/png and still gets 415, so the contents decide
  // and not the declared type.
  const refused = [
    ['no token', upload(server, png(64, 64)), 401],
    ['a made-up token', upload(server, png(64, 64), { token: 'f'.repeat(32) }), 401],
    ['a PNG of 100,000 × 100,000', upload(server, png(100000, 100000), { token: me.token }), 413],
    ['a PNG of 4,097 × 10', upload(server, png(4097, 10), { token: me.token }), 413],
    ['a GIF of 10 × 5,000', upload(server, gif(10, 5000), { token: me.token, type: 'image/gif', name: 'a.gif' }), 413],
    ['a JPEG of 8,000 × 8,000', upload(server, jpeg(8000, 8000), { token: me.token, type: 'image/jpeg', name: 'a.jpg' }), 413],
    ['a text file', upload(server, Buffer.from('hello there, not a picture'), { token: me.token }), 415],
  ];
  for (const [what, pending, status] of refused) {
    const res = await pending;
    assert.strictEqual(res.status, status, what);
    assert.ok((await res.json()).message, what);
  }
  const stored = [];
  // 4096 on a side is accepted where 4097 was refused, so the limit is inclusive.
  for (const [picture, type, name] of [[png(4096, 4096), 'image/png', 'a.png'], [gif(32, 32), 'image/gif', 'a.gif'], [jpeg(640, 480), 'image/jpeg', 'a.jpg']]) {
    const res = await upload(server, picture, { token: me.token, type, name });
    assert.strictEqual(res.status, 200, name);
    stored.push((await res.json()).image);
  }
  // The answer's `image` is a path relative to the server's address, and the stored picture must
  // be readable there.
  const served = await fetch(server.url + stored[0]);
  assert.strictEqual(served.status, 200);
  // the token may also come in the address
  assert.strictEqual((await upload(server, png(8, 8), { query: `?token=${me.token}` })).status, 200);
  assert.strictEqual((await upload(server, png(8, 8), { token: me.token })).status, 200);
  // Five uploads by this player have succeeded by now: three in the loop, one with the token in
  // the address and one more. The five refused earlier with the same token did not count, or the
  // quota would have run out sooner.
  const sixth = await upload(server, png(8, 8), { token: me.token });
  assert.strictEqual(sixth.status, 429);
  assert.match((await sixth.json()).message, /a minute/);
  // the quota is the player's own
  assert.strictEqual((await upload(server, png(8, 8), { token: other.token })).status, 200);
});
