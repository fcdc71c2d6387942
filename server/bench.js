#!/usr/bin/env node
'use strict';
// The game server under many accounts, through the protocol: starts `node server.js` on a free
// loopback port with a fresh data folder, fills it with guest accounts (socket.io sign-ins), and
// prints sign-in and profile p99, the leaderboards' time and size, the server's idle processor
// use, a separate player's p99 while robot-clients sit at tables and play, and another player's
// answer times while one socket floods a server that keeps its per-socket limit.
//
//   node server/bench.js [--accounts 50000] [--players 800] [--play-seconds 30] [--flood-seconds 2.5] [--keep]
//
// Every loop is bounded in count and time; all traffic goes to 127.0.0.1.
const { spawn, fork } = require('child_process');
const fs = require('fs');
const os = require('os');
const path = require('path');
let io;
try {
  ({ io } = require('socket.io-client'));
} catch (e) {
  process.stderr.write('the benchmark needs the server\'s packages: run npm ci --prefix server (from the repository root) first\n');
  process.exit(2);
}

const args = process.argv.slice(2);
const opt = (name, fallback) => {
  const i = args.indexOf(name);
  return i >= 0 && i + 1 < args.length ? args[i + 1] : fallback;
};
const now = () => Number(process.hrtime.bigint()) / 1e6;
const sleep = (ms) => new Promise((r) => setTimeout(r, ms));
const pct = (xs, p) => {
  const s = [...xs].sort((a, b) => a - b);
  return s.length ? s[Math.min(s.length - 1, Math.floor((p / 100) * s.length))] : NaN;
};
const ms = (x) => `${x.toFixed(2)} ms`;

// One socket.io link that speaks the game's envelopes: ask(en, data) resolves with the next answer
// of that name; every envelope also goes to onEnvelope.
class Link {
  constructor(url, onEnvelope = () => {}) {
    this.token = '';
    this.waiting = new Map(); // en -> [resolve]
    this.socket = io(url, { transports: ['websocket'], reconnection: false, forceNew: true, timeout: 20000 });
    this.socket.on('res', (payload) => {
      const env = payload && payload.data;
      if (!env || typeof env !== 'object') return;
      const q = this.waiting.get(env.en);
      if (q && q.length) q.shift()(env);
      onEnvelope(env);
    });
  }

  ready() {
    return new Promise((resolve, reject) => {
      if (this.socket.connected) return resolve();
      this.socket.once('connect', resolve);
      this.socket.once('connect_error', reject);
    });
  }

  send(en, data = {}, did = '') {
    this.socket.emit('req', { en, did, token: this.token, data });
  }

  ask(en, data = {}, { did = '', timeoutMs = 20000 } = {}) {
    return new Promise((resolve, reject) => {
      const t = setTimeout(() => reject(new Error(`no "${en}" answer in ${timeoutMs} ms`)), timeoutMs);
      if (!this.waiting.has(en)) this.waiting.set(en, []);
      this.waiting.get(en).push((env) => {
        clearTimeout(t);
        resolve(env);
      });
      this.send(en, data, did);
    });
  }

  async signIn(did) {
    const env = await this.ask('GAME_LOGIN', { DeviceId: did, ult: 'guest' }, { did });
    if (env.status !== 'success') throw new Error(`sign-in refused: ${env.message}`);
    this.token = env.token;
    this.me = env.data;
    return env;
  }

  close() {
    this.socket.close();
  }
}

// ---- robot-clients (run in child processes, so that the measuring process stays quiet) ---------

// A person at a "29" table who answers its own turns after a short thought: passes or bids the
// lowest, names a trump suit, never doubles, follows the suit led when it can.
async function robotClients(url, count, seconds, tag) {
  const stats = { moves: 0, games: 0, errors: 0 };
  const links = [];
  const end = Date.now() + seconds * 1000;
  const think = () => 40 + Math.random() * 80;
  for (let i = 0; i < count; i++) {
    const state = { si: -1, hand: [], attempt: 0, passRefused: false, trick: [] };
    const link = new Link(url, (env) => {
      if (Date.now() > end) return;
      const d = env.data || {};
      const mine = (si) => si === state.si;
      const later = (fn) => setTimeout(fn, think());
      switch (env.en) {
        case 'GT':
          for (const p of d.pi || []) {
            if (p._id !== link.me._id) continue;
            state.si = p.si;
            if (Array.isArray(p.cards)) state.hand = p.cards.slice();
          }
          if (Array.isArray(d.ath)) state.trick = d.ath.filter((c) => c !== 'U');
          break;
        case 'SDC': {
          const own = (d.s || []).find((x) => x.si === state.si);
          if (own) for (const c of own.cards) if (!state.hand.includes(c)) state.hand.push(c);
          break;
        }
        case 'RTS':
          state.passRefused = false;
          state.hand = [];
          state.trick = [];
          break;
        case 'handWon':
          state.trick = [];
          break;
        case 'BTS':
          // the first bidder may not pass: told so, it bids the lowest when the turn comes again
          if (mine(d.nt)) later(() => link.send('selectedBid', { bid: state.passRefused ? d.lastBid + 1 : 0 }));
          break;
        case 'selectedBid':
          if (env.status === 'error') {
            state.passRefused = true;
            stats.errors++;
          } else if (mine(d.si)) stats.moves++;
          break;
        case 'TTS':
          if (mine(d.tos)) later(() => link.send('selectedTrump', { trumpcard: 'k' }));
          break;
        case 'chooseDouble':
          if (mine(d.si)) later(() => link.send('setDouble', { double: 0 }));
          break;
        case 'chooseSingleHand':
          if (mine(d.si)) later(() => link.send('setSingleHand', { singleHand: false }));
          break;
        case 'UTS':
          if (mine(d.nt) && state.hand.length) {
            const suit = (c) => c.split('-')[0];
            const led = state.trick.length ? suit(state.trick[0]) : null;
            const follow = state.hand.filter((c) => suit(c) === led);
            const choice = follow.length ? follow : state.hand;
            const card = choice[state.attempt++ % choice.length];
            later(() => link.send('throwCard', { card }));
          }
          break;
        case 'throwCard':
          if (env.status === 'error') {
            stats.errors++;
          }
          else {
            state.trick.push(d.card);
            if (mine(d.si)) {
              state.hand = state.hand.filter((c) => c !== d.card);
              state.attempt = 0;
              stats.moves++;
            }
          }
          break;
        case 'userWinner':
          stats.games++;
          later(() => link.send('playAgain', {}));
          break;
        default:
          break;
      }
    });
    links.push(link);
    await link.ready();
    await link.signIn(`bench-robot-${tag}-${i}`);
    link.send('selectTableAndJoin', { game: '29Cards', bv: 10, subGameType: 'plus' });
  }
  process.send({ seated: count });
  while (Date.now() < end) {
    await sleep(1000);
    process.send({ stats });
  }
  for (const l of links) l.close();
}

// ---- the measuring side ------------------------------------------------------------------------

function startServer(dataDir, extra) {
  const prof = process.env.OSTREVO_BENCH_PROFILE_DIR ? ['--cpu-prof', '--cpu-prof-dir', process.env.OSTREVO_BENCH_PROFILE_DIR] : [];
  const proc = spawn(process.execPath, [...prof, path.join(__dirname, 'server.js'), '--port', '0', '--data-dir', dataDir, '--quiet', ...extra], { stdio: ['pipe', 'pipe', 'inherit'] });
  return new Promise((resolve, reject) => {
    let out = '';
    const t = setTimeout(() => reject(new Error('the server did not start in 60 s')), 60000);
    proc.stdout.on('data', (b) => {
      out += b;
      const m = /LISTENING (\d+)/.exec(out);
      if (m) {
        clearTimeout(t);
        resolve({ proc, url: `http://127.0.0.1:${m[1]}/` });
      }
    });
    proc.on('exit', (code) => reject(new Error(`the server exited (${code})`)));
  });
}

// The server's processor time so far, in ms.
function cpuMs(pid) {
  const f = fs.readFileSync(`/proc/${pid}/stat`, 'utf8').split(') ')[1].split(' ');
  return (Number(f[11]) + Number(f[12])) * 10; // utime + stime, in ticks of 10 ms
}

async function timed(fn) {
  const t = now();
  const r = await fn();
  return [now() - t, r];
}

async function main() {
  const accounts = Number(opt('--accounts', 50000));
  const players = Number(opt('--players', 800));
  const playSeconds = Number(opt('--play-seconds', 30));
  const dataDir = fs.mkdtempSync(path.join(os.tmpdir(), 'ostrevo-bench-'));
  // the measuring links ask as fast as answers come, beyond the per-socket rate a person is held to
  const { proc, url } = await startServer(dataDir, ['--robot-delay-ms', '100', '--pace', '0.25', '--seat-wait', '2', '--rate-limit', '0']);
  const report = (label, value) => console.log(`${label.padEnd(44)} ${value}`);
  report('machine', `${os.cpus().length} cores, ${os.cpus()[0].model}, Node ${process.version}`);
  try {
    // fill: parallel links, each signing in one new guest after another
    const lanes = 50;
    const fillStart = now();
    let made = 0;
    await Promise.all(Array.from({ length: lanes }, async (_, lane) => {
      const link = new Link(url);
      await link.ready();
      for (let i = lane; i < accounts; i += lanes) {
        await link.signIn(`bench-${i}`);
        made++;
      }
      link.close();
    }));
    report('accounts filled', `${made} in ${((now() - fillStart) / 1000).toFixed(1)} s`);
    const dbSize = ['', '-wal'].map((s) => { try { return fs.statSync(path.join(dataDir, 'ostrevo.db' + s)).size; } catch { return 0; } });
    report('database size', `${(dbSize[0] / 1e6).toFixed(1)} MB (+ ${(dbSize[1] / 1e6).toFixed(1)} MB journal)`);

    // sign-in and profile, one request at a time from one link
    const link = new Link(url);
    await link.ready();
    const fresh = [];
    const returning = [];
    for (let i = 0; i < 500; i++) fresh.push((await timed(() => link.signIn(`bench-new-${i}`)))[0]);
    for (let i = 0; i < 500; i++) returning.push((await timed(() => link.signIn(`bench-${Math.floor(Math.random() * accounts)}`)))[0]);
    report('sign-in p50 / p99 (new guest)', `${ms(pct(fresh, 50))} / ${ms(pct(fresh, 99))}`);
    report('sign-in p50 / p99 (returning guest)', `${ms(pct(returning, 50))} / ${ms(pct(returning, 99))}`);
    report('sign-in p99 (all 1000)', ms(pct([...fresh, ...returning], 99)));
    const ids = [];
    for (let i = 0; i < 200; i++) ids.push((await link.signIn(`bench-${Math.floor(Math.random() * accounts)}`)).data._id);
    const profile = [];
    for (let i = 0; i < 1000; i++) profile.push((await timed(() => link.ask('userProfile', { userId: ids[i % ids.length] })))[0]);
    report('profile p50 / p99 (1000 "userProfile")', `${ms(pct(profile, 50))} / ${ms(pct(profile, 99))}`);
    for (const en of ['leaderBoard', 'leaderBoardWinRatio']) {
      const times = [];
      let answer;
      for (let i = 0; i < 20; i++) {
        const [t, env] = await timed(() => link.ask(en));
        times.push(t);
        answer = env;
      }
      report(`"${en}" p50 / max (20 asks)`, `${ms(pct(times, 50))} / ${ms(Math.max(...times))}, ${answer.data.length} rows, ${(JSON.stringify(answer).length / 1024).toFixed(1)} KB`);
    }
    link.close();

    // idle: no links, nothing to do
    await sleep(2000);
    const idleSeconds = 10;
    const c0 = cpuMs(proc.pid);
    await sleep(idleSeconds * 1000);
    report(`idle processor use (${idleSeconds} s, no links)`, `${(((cpuMs(proc.pid) - c0) / (idleSeconds * 1000)) * 100).toFixed(2)} % of a core`);

    // robot-clients at tables in child processes, and a separate player's requests meanwhile
    const children = Math.min(8, Math.max(1, Math.ceil(players / 100)));
    let seated = 0;
    const played = new Map(); // child -> its latest counts
    const kids = Array.from({ length: children }, (_, k) => {
      const n = Math.floor(players / children) + (k < players % children ? 1 : 0);
      const child = fork(__filename, ['--robots', String(n), '--url', url, '--seconds', String(playSeconds + 60), '--tag', String(k)], { stdio: 'inherit' });
      child.on('message', (m) => {
        if (m.seated) seated += m.seated;
        if (m.stats) played.set(k, m.stats);
      });
      return child;
    });
    const seatStart = now();
    while (seated < players && now() - seatStart < 60000) await sleep(100);
    report('robot-clients seated', `${seated} in ${((now() - seatStart) / 1000).toFixed(1)} s`);
    await sleep(5000); // games under way
    const me = new Link(url);
    await me.ready();
    await me.signIn('bench-separate-player');
    const mine = [];
    const signIns = [];
    const sum = (key) => [...played.values()].reduce((n, s) => n + s[key], 0);
    const moves0 = sum('moves');
    const c1 = cpuMs(proc.pid);
    const t1 = now();
    const until = now() + playSeconds * 1000;
    for (let i = 0; now() < until && i < 20000; i++) {
      if (i % 10 === 9) signIns.push((await timed(() => me.signIn('bench-separate-player')))[0]);
      else mine.push((await timed(() => me.ask(i % 10 === 4 ? 'leaderBoard' : 'userProfile')))[0]);
      await sleep(20);
    }
    const busy = ((cpuMs(proc.pid) - c1) / (now() - t1)) * 100;
    const moves = sum('moves') - moves0;
    me.close();
    for (const k of kids) k.kill('SIGTERM');
    report(`separate player p50 / p99 (${mine.length} requests)`, `${ms(pct(mine, 50))} / ${ms(pct(mine, 99))}`);
    report(`  its sign-ins p50 / p99 (${signIns.length})`, `${ms(pct(signIns, 50))} / ${ms(pct(signIns, 99))}`);
    report(`server processor use with ${seated} playing`, `${busy.toFixed(1)} % of a core`);
    report('robot-clients\' own moves meanwhile', `${moves} (${(moves / ((now() - t1) / 1000)).toFixed(0)} a second), ${sum('games')} games ended, ${sum('errors')} refused`);
    const rss = fs.readFileSync(`/proc/${proc.pid}/status`, 'utf8').match(/VmRSS:\s+(\d+)/);
    report('server memory (resident)', `${(Number(rss[1]) / 1024).toFixed(0)} MB`);
  } finally {
    proc.kill('SIGTERM');
    if (!args.includes('--keep')) setTimeout(() => fs.rmSync(dataDir, { recursive: true, force: true }), 1000);
  }
  await flooded(report);
}

// One socket floods a server that keeps its default per-socket limit (each socket it closes is
// replaced by a new one) while another player asks 40 times a second: that player's answer times.
async function flooded(report) {
  const { Worker } = require('worker_threads');
  const floodMs = Number(opt('--flood-seconds', 2.5)) * 1000;
  const dataDir = fs.mkdtempSync(path.join(os.tmpdir(), 'ostrevo-bench-flood-'));
  const { proc, url } = await startServer(dataDir, []);
  try {
    const probe = new Link(url);
    await probe.ready();
    await probe.signIn('bench-flood-probe');
    const worker = new Worker(path.join(__dirname, 'test', 'limits-flooder.js'), { workerData: { url, ms: floodMs, batch: 200 } });
    const flood = new Promise((resolve, reject) => {
      worker.once('message', resolve);
      worker.once('error', reject);
    });
    const times = [];
    await sleep(100); // the flood is under way
    const end = now() + floodMs - 300;
    while (now() < end) {
      times.push((await timed(() => probe.ask('WatchingModeUserList')))[0]);
      await sleep(25);
    }
    const f = await flood;
    await worker.terminate();
    probe.close();
    report('flood: requests sent / sockets closed', `${f.sent} in ${(floodMs / 1000).toFixed(1)} s / ${f.closed}`);
    report(`  another player p50 / p99 (${times.length})`, `${ms(pct(times, 50))} / ${ms(pct(times, 99))}`);
  } finally {
    proc.kill('SIGTERM');
    setTimeout(() => fs.rmSync(dataDir, { recursive: true, force: true }), 1000);
  }
}

if (args.includes('--robots')) {
  robotClients(opt('--url'), Number(opt('--robots')), Number(opt('--seconds')), opt('--tag', '0')).catch((e) => {
    console.error(`robot-clients: ${e.message}`);
    process.exit(1);
  });
} else {
  main().catch((e) => {
    console.error(e.stack || e);
    process.exit(1);
  });
}
