'use strict';
// The lobby's amounts are the server's own: a hostile player, who knows only the requests' names
// and fields, asks for free coins, wheel prizes, purchases without receipts and cheap avatars.
const test = require('node:test');
const assert = require('node:assert');
const crypto = require('crypto');
const { startServer, Player, signedIn, purchase, RECEIPT_KEY: LOCAL_RECEIPT_KEY } = require('./support');

const DAILY_BONUS = [100, 200, 300, 500, 750, 1000, 1500, 2000, 2500, 3000, 4000, 5000];
const AVATAR_99 = 2980;

const hp = purchase;

// A request in the link's encrypted form (AES-CBC with the local key and IV), and its answer, which
// comes back in the same form.
// `data` may name "DEEP" where a text of its own is put in the JSON text as it stands.
async function encryptedRequest(p, en, data, deep = '') {
  // Works both ways: true turns UTF-8 text into base64 ciphertext, false turns base64 back into
  // text. AES-128-CBC needs a key and an IV of exactly 16 bytes each; another length makes the
  // call throw.
  const cipher = (dir, text) => {
    const c = (dir ? crypto.createCipheriv : crypto.createDecipheriv)('aes-128-cbc', Buffer.from('OstrevoLocalKey1'), Buffer.from('OstrevoLocalIv01'));
    return dir ? Buffer.concat([c.update(text, 'utf8'), c.final()]).toString('base64') : Buffer.concat([c.update(Buffer.from(text, 'base64')), c.final()]).toString('utf8');
  };
  // The listener is attached while this promise is built, before the request is emitted below, so
  // a quick answer cannot slip past. Without a matching answer in 5 seconds the promise rejects
  // and names the event.
  const answer = new Promise((resolve, reject) => {
    const t = setTimeout(() => reject(new Error(`no encrypted "${en}" answer`)), 5000);
    const on = (payload) => {
      if (!payload || typeof payload.data !== 'string') return;
      const env = JSON.parse(cipher(false, payload.data));
      if (env.en !== en) return;
      clearTimeout(t);
      p.socket.off('res', on);
      resolve(env);
    };
    p.socket.on('res', on);
  });
  // JSON.stringify writes the marker with its quotes, and replace takes the first such text,
  // quotes included, so `deep` stands as raw JSON and not as a string. With `[[]]` the field
  // becomes an array in an array, though no such object is ever built on this side. Data without
  // the marker passes unchanged.
  const text = JSON.stringify({ en, did: p.did, token: p.token, data }).replace('"DEEP"', deep);
  p.socket.emit('req', { data: cipher(true, text) });
  return answer;
}

// The first `n` answers named `en` from index `from` on.
async function answersTo(p, en, n, from) {
  // Counts the matching answers between `from` and `to`. The wait below ends at the entry where
  // that count reaches `n`: with n = 20, at the twentieth match, whatever other events lie
  // between. `from` must be read before the requests are sent, or early answers are left out.
  const named = (to) => p.answers.slice(from, to).filter((e) => e.en === en);
  await p.wait((e, i) => named(i + 1).length === n, { from });
  return named(p.answers.length).slice(0, n);
}

async function balance(p) {
  const env = await p.request('userProfile', {});
  assert.strictEqual(env.status, 'success');
  return env.data.chips;
}

async function server(t, args = [], env = {}) {
  const s = await startServer({ args, env });
  // Registered with the test at once, so the server is stopped even when a later assertion throws.
  // Inside a subtest, pass the inner `t`, or the server stays up until the outer test ends.
  t.after(() => s.stop());
  return s;
}

async function player(t, url, options) {
  const p = await signedIn(url, options);
  t.after(() => p.close());
  return p;
}

test('free coins: only the server\'s amount, only once the countdown ran out', async (t) => {
  await t.test('a fresh countdown refuses every amount the client names', async (t) => {
    const s = await server(t);
    const p = await player(t, s.url);
    const before = await balance(p);
    // Too much, the right amount, none, a negative one and a number as text. The same refusal for
    // each shows that the countdown decides, not the amount. The balance is read once after the
    // loop, so a grant in any round would show.
    for (const data of [{ bonus: 10000 }, { bonus: 100 }, {}, { bonus: -5 }, { bonus: '1e9' }]) {
      const env = await p.request('collectBonus', data);
      assert.strictEqual(env.status, 'error', JSON.stringify(data));
      assert.match(env.message, /ready in \d\d:\d\d/);
    }
    assert.strictEqual(await balance(p), before);
  });

  await t.test('twenty requests at once pay the first step once; the next step waits', async (t) => {
    const s = await server(t, ['--magic-time', '0,3600']);
    const p = await player(t, s.url);
    const before = await balance(p);
    const from = p.answers.length;
    // Sent without awaiting in between, so the requests overlap; awaiting each one would only test
    // a plain sequence.
    for (let i = 0; i < 20; i++) p.send('collectBonus', { bonus: 10000 });
    const paid = (await answersTo(p, 'collectBonus', 20, from)).filter((e) => e.status === 'success');
    assert.strictEqual(paid.length, 1);
    assert.strictEqual(paid[0].data.bonus, 100);
    assert.strictEqual(await balance(p), before + 100);
    const next = await p.request('collectBonus', { bonus: 100 });
    assert.strictEqual(next.status, 'error');
    // The hours appear only while a full hour is left: straight after the payment the text is
    // 01:00:00, a second later 59:59. Both are accepted because a second may pass between the two
    // requests.
    assert.match(next.message, /ready in (01:00:00|59:59)/);
    assert.strictEqual(await balance(p), before + 100);
  });

  await t.test('the served configuration names the countdowns the server keeps', async (t) => {
    const s = await server(t, ['--magic-time', '0,3600']);
    const config = await (await fetch(`${s.url}getConfig`)).json();
    assert.deepStrictEqual(config.MAGIC_TIME, [0, 3600]);
    assert.strictEqual(config.MAGIC_BONUS[0], 100);
  });
});

test('the daily wheel: its prize, its video bonus and a bought spin, each paid once', async (t) => {
  const s = await server(t);
  const did = `wheel-${crypto.randomBytes(4).toString('hex')}`;
  // The device id is kept because the receipt of the bought spin names it, and the later sign-in
  // must come back to the same account.
  const p = await player(t, s.url, { did });
  const wheel = p.me.bonus;
  assert.ok(wheel, 'the first sign-in of the day opens the wheel');
  // The wheel's entries run against its index: index 0 gives entry 0, 100 chips; index 1 gives
  // entry 11, 5000; index 11 gives entry 1, 200. The remainder is needed for index 0, where 12 - 0
  // would lie past the end of the list.
  const prize = DAILY_BONUS[(12 - wheel.bonus_index) % 12];
  assert.strictEqual(wheel.total_chips, prize);
  // the sign-in names the balance before the prize: the wheel adds it when it lands
  assert.strictEqual(p.me.chips, 5000);
  assert.strictEqual(await balance(p), 5000 + prize);

  const from = p.answers.length;
  for (let i = 0; i < 5; i++) p.send('dailyBonusEarnRewards', {});
  const videos = await answersTo(p, 'dailyBonusEarnRewards', 5, from);
  // The answers may come in any order, so the statuses are sorted: 'error' stands before
  // 'success', and exactly one of five may pay.
  assert.deepStrictEqual(videos.map((e) => e.status).sort(), ['error', 'error', 'error', 'error', 'success']);
  assert.strictEqual(videos.find((e) => e.status === 'success').data.bonus, 500);
  assert.match(videos.find((e) => e.status === 'error').message, /already collected/);
  assert.strictEqual(await balance(p), 5000 + prize + 500);

  // a bought spin pays the bought list's entry it lands on, once per order
  const spin = hp('brivaneostrevopackspin', { device: did });
  const bought = await p.request('HP', spin);
  assert.strictEqual(bought.status, 'success');
  const k = bought.data.purchase_chips_index;
  // A bought spin uses the same mapping at ten times the prize: index 3 gives entry 9, so 3000 *
  // 10 = 30000 chips.
  const spinPrize = DAILY_BONUS[(12 - k) % 12] * 10;
  assert.strictEqual(await balance(p), 5000 + prize + 500 + spinPrize);
  const again = await p.request('HP', spin);
  assert.strictEqual(again.status, 'error');
  assert.strictEqual(await balance(p), 5000 + prize + 500 + spinPrize);

  // a later sign-in the same day opens no wheel and names the whole balance
  const later = await player(t, s.url, { did });
  assert.strictEqual(later.me.bonus, undefined);
  assert.strictEqual(later.me.chips, 5000 + prize + 500 + spinPrize);
  const video = await later.request('dailyBonusEarnRewards', {});
  assert.strictEqual(video.status, 'error');
});

test('purchases: a missing, forged or repeated receipt grants nothing', async (t) => {
  const s = await server(t);
  const did = `buyer-${crypto.randomBytes(4).toString('hex')}`;
  const p = await player(t, s.url, { did });
  const start = await balance(p);
  // Kept for after the refusals. One case below sends this receipt under another PlanId; that
  // refusal must not use up the order, or the proper purchase that follows would fail.
  const good = hp('brivaneostrevopack1', { device: did });
  // Built by a call of its own: a spread copy of `good` would share its PurchaseData object, and
  // the delete below would strip the payload from both.
  const noPayload = hp('brivaneostrevopack1', { device: did });
  delete noPayload.PurchaseData.Payload;
  // Each case pairs its data with the message it must meet. A status alone would not do, since a
  // request refused by an earlier check would hide that the check under test is gone.
  const cases = [
    ['no receipt at all', { PlanId: 'brivaneostrevopack6', det: 'Android', store_type: 'chipsStore' }, /no receipt/],
    ['a receipt as a bare text', { PlanId: 'brivaneostrevopack6', PurchaseData: 'paid' }, /no receipt/],
    ['no signed payload', noPayload, /no signed purchase/],
    ['a made-up signature', hp('brivaneostrevopack6', { device: did, signature: 'ab'.repeat(32) }), /not signed/],
    ['signed with another key', hp('brivaneostrevopack6', { device: did, key: 'guessed' }), /not signed/],
    ['signed for another device', hp('brivaneostrevopack6', { device: 'someone-else' }), /not signed/],
    ['a small pack\'s receipt for the large pack', { ...good, PlanId: 'brivaneostrevopack6' }, /another order or product/],
    ['an unknown product', hp('brivaneostrevopack99', { device: did }), /Unknown product/],
    ['an order id of 10,000 characters', hp('brivaneostrevopack6', { device: did, order: 'x'.repeat(10000) }), /names no order/],
  ];
  for (const [what, data, message] of cases) {
    const env = await p.request('HP', data);
    assert.strictEqual(env.status, 'error', what);
    assert.match(env.message, message, what);
  }
  assert.strictEqual(await balance(p), start);

  // Marked before the request, because "UC" can arrive ahead of the purchase's own answer; the
  // wait searches from this mark and finds it either way.
  const from = p.answers.length;
  const granted = await p.request('HP', good);
  assert.strictEqual(granted.status, 'success');
  const uc = await p.wait('UC', { from });
  assert.strictEqual(uc.data.chips, start + 5000);
  const repeated = await p.request('HP', good);
  assert.strictEqual(repeated.status, 'error');
  assert.match(repeated.message, /granted already/);
  // the order is granted once, whoever reports it
  const other = await player(t, s.url, { did });
  // The second connection signs in with the same device id. With another id the receipt would be
  // refused as signed for another device, and this would show nothing about repeats.
  assert.strictEqual((await other.request('HP', good)).status, 'error');
  assert.strictEqual(await balance(p), start + 5000);
});

test('purchases: the receipt key is the one the server is given', async (t) => {
  const byOption = await server(t, ['--receipt-key', 'OptionKey']);
  const byEnv = await server(t, [], { OSTREVO_RECEIPT_KEY: 'EnvKey' });
  // Each server must turn down a receipt made with the default key and take one made with its own.
  // The log is read after both, so the refusal and the grant have each had a chance to write to
  // it.
  for (const [s, key] of [[byOption, 'OptionKey'], [byEnv, 'EnvKey']]) {
    const did = `k-${crypto.randomBytes(4).toString('hex')}`;
    const p = await player(t, s.url, { did });
    assert.strictEqual((await p.request('HP', hp('brivaneostrevopack1', { device: did }))).status, 'error', 'the built-in key no longer signs');
    assert.strictEqual((await p.request('HP', hp('brivaneostrevopack1', { device: did, key }))).status, 'success');
    assert.doesNotMatch(s.log(), new RegExp(key), 'the key is never logged');
  }
});

test('avatars cost the server\'s price', async (t) => {
  const s = await server(t);
  const p = await player(t, s.url);
  const start = await balance(p);
  // Indexes run from 0 to 99, so 100 and -1 lie just outside. The text '5' and the fraction 1.5
  // are refused and not converted or rounded to a neighbour.
  const refused = [
    [{ index: 100, chips: 0 }, /No such avatar/],
    [{ index: -1, chips: 0 }, /No such avatar/],
    [{ index: '5', chips: 0 }, /No such avatar/],
    [{ index: 1.5, chips: 0 }, /No such avatar/],
  ];
  for (const [data, message] of refused) {
    const env = await p.request('buyAvatar', data);
    assert.strictEqual(env.status, 'error', JSON.stringify(data));
    assert.match(env.message, message);
  }
  // bought for 1 chip: charged the table's price
  let uc = await p.request('buyAvatar', { index: 99, chips: 1 }, { answer: 'UC' });
  assert.strictEqual(uc.data.chips, start - AVATAR_99);
  // owned: chosen again without a charge, whatever the request names
  uc = await p.request('buyAvatar', { index: 99, chips: 2980 }, { answer: 'UC' });
  assert.strictEqual(uc.data.chips, start - AVATAR_99);
  // "price 0" of an avatar not owned is still its price
  uc = await p.request('buyAvatar', { index: 0, chips: 0 }, { answer: 'UC' });
  assert.strictEqual(uc.data.chips, start - AVATAR_99 - 280);
  // an avatar not bought is not taken as a picture either, however it is written
  for (const pp of ['98', '07', 'ab']) {
    // The picture is named by a text, while avatars are bought by a number. '07' is refused as
    // well, so a leading zero does not get avatar 7 past the ownership check.
    const pic = await p.request('changeProfile', { pp });
    assert.strictEqual(pic.status, 'error', pp);
  }
  assert.strictEqual((await p.request('changeProfile', { pp: '99' })).status, 'success');
  assert.strictEqual((await p.request('changeProfile', { pp: 'uploads/0123456789abcdef0123456789abcdef.png' })).status, 'success');
  // buying on until the balance runs short: refused, never below zero
  let left = start - AVATAR_99 - 280;
  // Avatars 99 and 0 are owned by now and would be chosen without a charge, so the loop runs from
  // 98 down to 1, where each purchase has to lower the balance.
  for (let i = 98; i > 0; i--) {
    const env = await p.request('buyAvatar', { index: i, chips: 0 }, { answer: (e) => e.en === 'UC' || e.en === 'buyAvatar' });
    if (env.en === 'buyAvatar') {
      assert.match(env.message, /do not have enough chips/);
      break;
    }
    assert.ok(env.data.chips >= 0 && env.data.chips < left);
    left = env.data.chips;
  }
  assert.strictEqual(await balance(p), left);
});

test('shop orders: the catalogue\'s price and options, short texts only', async (t) => {
  const s = await server(t);
  const did = `shopper-${crypto.randomBytes(4).toString('hex')}`;
  const p = await player(t, s.url, { did });
  // A new account holds 5000 chips and a wheel prize of at most 5000, short of the deck's 20000,
  // so a pack is bought before the orders.
  assert.strictEqual((await p.request('HP', hp('brivaneostrevopack3', { device: did }))).status, 'success');
  const start = await balance(p);
  const form = { full_name: 'Asha Rao', country: 'India', address: '12 Lake Road', city: 'Pune', state: 'MH', postal_code: '411001', telephone: '+91 20 5555 0101' };
  const shirt = { ...form, shop_id: 'shop-tshirt', price_type: 'chips', price: 50000, product_size: 'M', product_color: '#1E3A8A' };
  const deck = { ...form, shop_id: 'shop-deck', price_type: 'chips', price: 20000 };
  let deep = [];
  for (let i = 0; i < 2000; i++) deep = [deep];
  const cases = [
    ['a nested array for a name', { ...deck, full_name: deep }, /fullname/],
    ['an object for the city', { ...deck, city: { a: 1 } }, /city/],
    ['an address of 10,000 characters', { ...deck, address: 'a'.repeat(10000) }, /at most 200/],
    ['a telephone of 100 characters', { ...deck, telephone: '1'.repeat(100) }, /at most 30/],
    ['a price of 1 chip', { ...deck, price: 1 }, /price of this item is 20000/],
    ['a size the item lacks', { ...shirt, product_size: 'XXXL' }, /size/],
    ['a colour as an object', { ...shirt, product_color: { deep } }, /colour/],
    ['an item not in the shop', { ...deck, shop_id: 'shop-yacht' }, /not in the shop/],
  ];
  for (const [what, data, message] of cases) {
    const env = await p.request('buyShopItem', data);
    assert.strictEqual(env.status, 'error', what);
    assert.match(env.message, message, what);
  }
  // 20,000 deep: more than a socket.io client encodes, so it travels as the link's AES text
  const env = await encryptedRequest(p, 'buyShopItem', { ...deck, full_name: 'DEEP' }, `${'['.repeat(20000)}${']'.repeat(20000)}`);
  assert.strictEqual(env.status, 'error');
  assert.match(env.message, /fullname/);
  assert.strictEqual(await balance(p), start);
  const from = p.answers.length;
  // The deck has no size or colour to choose, so values in those fields do not hold up the order,
  // even nested ones; the shirt's are checked.
  assert.strictEqual((await p.request('buyShopItem', { ...deck, product_size: { x: deep }, product_color: deep })).status, 'success');
  assert.strictEqual((await p.wait('UC', { from })).data.chips, start - 20000);
});

test('names are unique without regard to case; robots\' names are reserved', async (t) => {
  const s = await server(t);
  const a = await player(t, s.url);
  const b = await player(t, s.url);
  const c = await player(t, s.url);
  const names = [a, b, c].map((p) => p.me.userName.toLowerCase());
  assert.strictEqual(new Set(names).size, 3, 'guests get names of their own');
  assert.strictEqual((await a.request('UMP', { un: 'Kamala' })).status, 'success');
  const cases = [
    [{ un: 'kamala' }, /taken/],
    [{ un: '  KAMALA ' }, /taken/],
    [{ un: 'meera' }, /computer player/],
    [{ un: 'Arjun' }, /computer player/],
    [{ un: 'x'.repeat(21) }, /at most 20/],
    [{ un: 'x'.repeat(50000) }, /at most 20/],
    [{ un: ['Kamala'] }, /enter a name/],
    [{ un: '   ' }, /enter a name/],
  ];
  for (const [data, message] of cases) {
    const env = await b.request('UMP', data);
    assert.strictEqual(env.status, 'error', JSON.stringify(data).slice(0, 40));
    assert.match(env.message, message);
  }
  assert.strictEqual((await a.request('UMP', { un: 'KAMALA' })).status, 'success', 'one\'s own name in another case');
  const board = await b.request('leaderBoard', {});
  // Lists the accounts that show this name in any case: exactly the first player, so none of the
  // refused changes took effect under that name.
  assert.deepStrictEqual(board.data.filter((r) => r.userName.toLowerCase() === 'kamala').map((r) => r._id), [a.me._id]);
});

test('social sign-in needs the test-accounts switch; every sign-in field has a length limit', async (t) => {
  const plain = await server(t);
  for (const login of [{ ult: 'fb', fid: '1001', un: 'Ravi K' }, { ult: 'gmail', gid: 'g-1001' }, { ult: 'apple', aid: 'a-1001' }]) {
    const p = new Player(plain.url);
    t.after(() => p.close());
    const env = await p.signIn(login);
    assert.strictEqual(env.status, 'error', login.ult);
    assert.match(env.message, /cannot be checked on this server/);
  }

  const open = await server(t, ['--test-accounts']);
  const fb = await player(t, open.url, { login: { ult: 'fb', fid: '2002', un: 'Sita' } });
  assert.strictEqual(fb.me.userName, 'Sita');
  assert.strictEqual(fb.me.fid, '2002');
  // A second account asks for the same name in lower case. The sign-in still succeeds but under
  // some other name, unlike a rename, which is refused.
  const twin = await player(t, open.url, { login: { ult: 'gmail', gid: 'g-2002', un: 'sita' } });
  assert.notStrictEqual(twin.me.userName.toLowerCase(), 'sita', 'a taken name is not given twice');
  const robot = await player(t, open.url, { login: { ult: 'apple', aid: 'a-2002', un: 'Zoya' } });
  assert.notStrictEqual(robot.me.userName.toLowerCase(), 'zoya');

  const limits = [
    [{ ult: 'fb', fid: '3003', un: 'n'.repeat(50000) }, /name can have at most 20/],
    [{ ult: 'fb', fid: '3004', un: 'Ok', ue: `${'e'.repeat(300)}@example.com` }, /e-mail address can have at most 254/],
    [{ ult: 'gmail', gid: 'g-3005', email: { a: 1 } }, /e-mail address must be a text/],
    [{ ult: 'fb', fid: '3006', fpp: `http://x/${'p'.repeat(50000)}` }, /picture address can have at most 512/],
    [{ ult: 'gmail', gid: 'g-3007', pp: 'p'.repeat(600) }, /picture address can have at most 512/],
    [{ ult: 'fb', fid: 'f'.repeat(1000) }, /account id can have at most 128/],
    [{ ult: 'guest', DeviceId: 'd'.repeat(1000) }, /account id can have at most 128/],
  ];
  for (const [login, message] of limits) {
    const p = new Player(open.url);
    t.after(() => p.close());
    const env = await p.signIn(login);
    assert.strictEqual(env.status, 'error', JSON.stringify(login).slice(0, 60));
    assert.match(env.message, message);
  }
  for (const pp of ['p'.repeat(513), 12, { a: 1 }]) {
    const env = await fb.request('changeProfile', { pp });
    assert.strictEqual(env.status, 'error');
  }
  const board = await fb.request('leaderBoard', {});
  // Two of the texts sent above had 50,000 characters, so a single one of them stored and listed
  // whole would break this bound by itself.
  assert.ok(JSON.stringify(board).length < 20000, 'no long text reached the leaderboard');
});
