'use strict';
// What the server's own tests share: a game server started as its own process on a free
// loopback port with a fresh data folder, and a player's socket.io link to it that knows only the
// wire ("req" out, "res" in) and waits for answers with a bounded wait, never a sleep.
const { spawn } = require('child_process');
const crypto = require('crypto');
const fs = require('fs');
const os = require('os');
const path = require('path');
const { io } = require('socket.io-client');

const SERVER = path.join(__dirname, '..', 'server.js');

// Starts `node server.js` with `args` (a free port and a temporary data folder unless given).
// Resolves once it prints "LISTENING <port>". `stop()` ends it with SIGTERM, `kill()` with SIGKILL.
async function startServer({ args = [], dataDir = null, env = {}, timeoutMs = 15000 } = {}) {
  const dir = dataDir || fs.mkdtempSync(path.join(os.tmpdir(), 'ostrevo-server-test-'));
  const argv = [SERVER, '--port', '0', '--data-dir', dir, '--pace', '0', '--robot-delay-ms', '0', '--seat-wait', '0', ...args];
  const proc = spawn(process.execPath, argv, { env: { ...process.env, ...env }, stdio: ['pipe', 'pipe', 'pipe'] });
  let log = '';
  proc.stderr.on('data', (b) => {
    log += b.toString();
    if (log.length > 1 << 20) log = log.slice(-(1 << 19));
  });
  const port = await new Promise((resolve, reject) => {
    let out = '';
    const t = setTimeout(() => reject(new Error(`the server did not start in ${timeoutMs} ms:\n${log}`)), timeoutMs);
    proc.stdout.on('data', (b) => {
      out += b.toString();
      const m = /LISTENING (\d+)/.exec(out);
      if (m) {
        clearTimeout(t);
        resolve(Number(m[1]));
      }
    });
    proc.on('exit', (code, signal) => {
      clearTimeout(t);
      reject(new Error(`the server exited (${code ?? signal}) before listening:\n${log}`));
    });
  });
  const exited = new Promise((resolve) => proc.on('exit', (code, signal) => resolve({ code, signal })));
  const end = async (signal) => {
    if (proc.exitCode === null && proc.signalCode === null) proc.kill(signal);
    return exited;
  };
  return {
    port,
    url: `http://127.0.0.1:${port}/`,
    dataDir: dir,
    proc,
    log: () => log,
    stop: () => end('SIGTERM'),
    kill: () => end('SIGKILL'),
    exited,
  };
}

// A player's link: request(en, data) resolves with the first answer named `en` after it was sent.
class Player {
  constructor(url, { did = `test-${process.pid}-${Math.random().toString(36).slice(2)}` } = {}) {
    this.did = did;
    this.token = '';
    this.answers = []; // every envelope received, in order
    this.waiters = [];
    this.socket = io(url, { transports: ['websocket'], reconnection: false, forceNew: true });
    this.socket.on('res', (payload) => {
      const env = payload && payload.data;
      if (!env || typeof env !== 'object') return;
      this.answers.push(env);
      for (const w of [...this.waiters]) if (w.test(env, this.answers.length - 1)) w.done(env);
    });
  }

  connected(timeoutMs = 5000) {
    if (this.socket.connected) return Promise.resolve(this);
    return new Promise((resolve, reject) => {
      const t = setTimeout(() => reject(new Error('no connection')), timeoutMs);
      this.socket.once('connect', () => {
        clearTimeout(t);
        resolve(this);
      });
      this.socket.once('connect_error', (e) => {
        clearTimeout(t);
        reject(e);
      });
    });
  }

  send(en, data = {}, extra = {}) {
    this.socket.emit('req', { en, did: this.did, token: this.token, data, ...extra });
  }

  // The first envelope from index `from` on that passes `test` (a name or a function).
  wait(test, { from = this.answers.length, timeoutMs = 5000 } = {}) {
    const pass = typeof test === 'function' ? test : (env) => env.en === test;
    for (let i = from; i < this.answers.length; i++) if (pass(this.answers[i], i)) return Promise.resolve(this.answers[i]);
    return new Promise((resolve, reject) => {
      const w = {
        test: (env, i) => i >= from && pass(env, i),
        done: (env) => {
          clearTimeout(w.timer);
          this.waiters.splice(this.waiters.indexOf(w), 1);
          resolve(env);
        },
      };
      w.fail = (e) => {
        clearTimeout(w.timer);
        this.waiters.splice(this.waiters.indexOf(w), 1);
        reject(e);
      };
      w.timer = setTimeout(() => w.fail(new Error(`no answer ${typeof test === 'string' ? `"${test}"` : 'that matches'} within ${timeoutMs} ms`)), timeoutMs);
      this.waiters.push(w);
    });
  }

  request(en, data = {}, options = {}) {
    const from = this.answers.length;
    this.send(en, data, options.extra);
    return this.wait(options.answer || en, { from, timeoutMs: options.timeoutMs });
  }

  async signIn(data = {}) {
    await this.connected();
    const env = await this.request('GAME_LOGIN', { DeviceId: this.did, ult: 'guest', ...data });
    if (env.status === 'success') {
      this.token = env.token;
      this.me = env.data;
    }
    return env;
  }

  // Closes the link; waits still open fail at once.
  close() {
    this.socket.close();
    for (const w of [...this.waiters]) w.fail(new Error('the link was closed'));
  }
}

async function signedIn(url, options = {}) {
  const p = new Player(url, options);
  const env = await p.signIn(options.login);
  if (env.status !== 'success') throw new Error(`sign-in refused: ${env.message}`);
  return p;
}

// The receipt key the local client and server share unless told otherwise.
const RECEIPT_KEY = 'OstrevoLocalReceiptKey0123456789';

// The "HP" data of a store purchase as the client reports it: the order's receipt signed with the
// receipt key (HMAC-SHA256 over order id, product and device, one per line).
function purchase(planId, { order = `order-${crypto.randomBytes(6).toString('hex')}`, device, key = RECEIPT_KEY, product = planId, signature } = {}) {
  const sig = signature || crypto.createHmac('sha256', key).update(`${order}\n${product}\n${device}`).digest('hex');
  return {
    PlanId: planId,
    det: 'Android',
    PurchaseData: { Store: 'GooglePlay', TransactionID: order, Payload: { json: { orderId: order, productId: product, purchaseToken: `t-${order}` }, signature: sig } },
    store_type: 'chipsStore',
  };
}

// A fetch given up after `ms`. AbortSignal.timeout's timer does not keep the process alive, and a
// fetch that was under way when the server was killed may never settle: with nothing else left to
// wait for, the test process would end with the test unfinished.
async function fetchWithin(url, options = {}, ms = 3000) {
  const abort = new AbortController();
  const timer = setTimeout(() => abort.abort(new Error(`no answer from ${url} in ${ms} ms`)), ms);
  try {
    return await fetch(url, { ...options, signal: abort.signal });
  } finally {
    clearTimeout(timer);
  }
}

module.exports = { startServer, Player, signedIn, purchase, fetchWithin, RECEIPT_KEY };
