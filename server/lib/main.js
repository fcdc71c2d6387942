'use strict';
// The command line and life cycle both entries share: server/server.js (the game server)
// and tests/server/server.js (the scripted mode the client's tests drive). Prints
// "LISTENING <port>" on stdout once it accepts connections; its log goes to stderr.
const { LinkServer } = require('./core');

/**
 * Three shapes pass: four dotted groups of digits, hex digits with colons, or a name of at most
 * 253 characters that starts and ends with a letter or digit. Only the form is checked; an address
 * that cannot be bound shows up when the server starts to listen.
 */
const HOST_RE = /^(?:\d{1,3}(?:\.\d{1,3}){3}|[0-9A-Fa-f:]+|[A-Za-z0-9](?:[A-Za-z0-9.-]{0,251}[A-Za-z0-9])?)$/;

// defaults: what the entry starts with before its options ({port}: the game server's is 4500)
function parseArgs(argv, defaultMode, modes, defaults = {}) {
  // the first of the names that is set; the OSTREVO_SANDBOX_* names are the older ones, still read
  const env = (names, fallback) => {
    const name = names.find((n) => process.env[n] !== undefined && process.env[n] !== '');
    return name ? Number(process.env[name]) : fallback;
  };
  const o = {
    mode: defaultMode, host: '127.0.0.1', port: defaults.port || 0, parentStdin: false, quiet: false, encrypt: false, key: null, iv: null,
    dataDir: process.env.OSTREVO_SERVER_DATA_DIR || null, rateLimit: 50,
    receiptKey: process.env.OSTREVO_RECEIPT_KEY || null, testAccounts: false, magicTime: null,
    table: {
      robotDelayMs: env(['OSTREVO_GAME_ROBOT_DELAY_MS', 'OSTREVO_SANDBOX_ROBOT_DELAY_MS'], 1000),
      pace: env(['OSTREVO_GAME_PACE', 'OSTREVO_SANDBOX_PACE'], 1),
      roundTimer: 5, seatWait: 5, privateWait: 60,
      gamePoints: env(['OSTREVO_GAME_POINTS', 'OSTREVO_SANDBOX_GAME_POINTS'], 6),
    },
  };
  const number = (name, text) => {
    const n = Number(text);
    if (!Number.isFinite(n) || n < 0) throw new Error(`${name} needs a number of 0 or more`);
    return n;
  };
  for (let i = 0; i < argv.length; i++) {
    const a = argv[i];
    const value = () => {
      if (i + 1 >= argv.length) throw new Error(`${a} needs a value`);
      return argv[++i];
    };
    switch (a) {
      // --sandbox: the game mode's older name
      case '--scripted': case '--sandbox': case '--game': {
        const m = a === '--sandbox' ? 'game' : a.slice(2);
        if (!modes[m]) throw new Error(`${a} is not served by this entry`);
        o.mode = m;
        break;
      }
      case '--host': {
        const h = value();
        if (!HOST_RE.test(h)) throw new Error('--host needs an address or host name');
        o.host = h;
        break;
      }
      case '--port': {
        const p = Number(value());
        if (!Number.isInteger(p) || p < 0 || p > 65535) throw new Error('--port needs a number from 0 to 65535');
        o.port = p;
        break;
      }
      case '--parent-stdin': o.parentStdin = true; break;
      case '--data-dir': o.dataDir = value(); break;
      case '--quiet': o.quiet = true; break;
      case '--encrypt': o.encrypt = true; break;
      case '--key': o.key = value(); break;
      case '--iv': o.iv = value(); break;
      case '--receipt-key': o.receiptKey = value(); break;
      case '--test-accounts': o.testAccounts = true; break;
      case '--magic-time': {
        const list = value().split(',').map((t) => Number(t.trim()));
        if (!list.length || list.some((n) => !Number.isInteger(n) || n < 0)) throw new Error('--magic-time needs whole seconds of 0 or more, separated by commas');
        o.magicTime = list;
        break;
      }
      case '--robot-delay-ms': o.table.robotDelayMs = number(a, value()); break;
      case '--pace': o.table.pace = number(a, value()); break;
      case '--round-timer': o.table.roundTimer = Math.round(number(a, value())); break;
      case '--seat-wait': o.table.seatWait = number(a, value()); break;
      case '--private-wait': o.table.privateWait = number(a, value()); break;
      case '--rate-limit': o.rateLimit = number(a, value()); break;
      case '--game-points': {
        const n = Number(value());
        if (!Number.isInteger(n) || n < 1) throw new Error('--game-points needs a whole number of 1 or more');
        o.table.gamePoints = n;
        break;
      }
      case '--help': case '-h':
        process.stdout.write(`usage: node server.js [${Object.keys(modes).map((m) => '--' + m).join(' | ')}] [--host 127.0.0.1] [--port N] [--parent-stdin] [--quiet] [--encrypt --key K --iv V] [--receipt-key K] [--test-accounts] [--magic-time S,S,...] [--data-dir DIR] [--robot-delay-ms N] [--pace F] [--round-timer S] [--seat-wait S] [--private-wait S] [--game-points N] [--rate-limit N]\n`);
        process.exit(0);
        break;
      default: throw new Error(`unknown option ${a}`);
    }
  }
  return o;
}

// modes: { name: (server, log, opts) => mode with install() and, optionally, reset() }
// linkOptions: { name: the LinkServer's options for that mode (request log, rate limit), or a
// function of the parsed options that gives them }; defaults: see parseArgs
async function run(argv, defaultMode, modes, linkOptions = {}, defaults = {}) {
  let opts;
  try {
    opts = parseArgs(argv, defaultMode, modes, defaults);
  } catch (e) {
    process.stderr.write(`${e.message}\n`);
    process.exit(2);
  }
  const log = opts.quiet ? () => {} : (line) => process.stderr.write(`[${new Date().toISOString().slice(11, 23)}] ${line}\n`);
  const link = typeof linkOptions[opts.mode] === 'function' ? linkOptions[opts.mode](opts) : linkOptions[opts.mode];
  const server = new LinkServer({ ...(link || {}), host: opts.host, port: opts.port, log });
  if (opts.key) server.crypto.key = opts.key;
  if (opts.iv) server.crypto.iv = opts.iv;

  const mode = modes[opts.mode](server, log, opts);
  mode.install();

  try {
    await server.listen();
  } catch (e) {
    process.stderr.write(`cannot listen on ${opts.host}:${opts.port}: ${e.message}\n`);
    process.exit(1);
  }
  process.stdout.write(`LISTENING ${server.port}\n`);
  log(`${opts.mode} mode at http://${opts.host.includes(':') ? `[${opts.host}]` : opts.host}:${server.port}/`);

  let stopping = false;
  const stop = async (why) => {
    if (stopping) return;
    stopping = true;
    log(`stopping: ${why}`);
    if (typeof mode.close === 'function') mode.close();
    const force = setTimeout(() => process.exit(0), 2000);
    force.unref();
    await server.close().catch(() => {});
    process.exit(0);
  };
  process.on('SIGINT', () => stop('SIGINT'));
  process.on('SIGTERM', () => stop('SIGTERM'));
  if (opts.parentStdin) {
    // The test run that started us holds our stdin; when it goes, so do we.
    process.stdin.on('end', () => stop('stdin closed'));
    process.stdin.on('error', () => stop('stdin error'));
    process.stdin.resume();
  }
}

module.exports = { run, parseArgs };
