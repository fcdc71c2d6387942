#!/usr/bin/env node
'use strict';
// Ostrevo's loopback server. Listens on 127.0.0.1 only and prints "LISTENING <port>"
// on stdout once it accepts connections.
//
//   node server.js [--scripted] [--port N] [--parent-stdin] [--quiet]
//   node server.js --sandbox [--port 4500] [--encrypt] [--key K --iv V]
//                  [--robot-delay-ms 1000] [--pace 1] [--round-timer 5]
const { LinkServer } = require('./lib/core');
const { Scripted } = require('./lib/scripted');
const { Sandbox } = require('./lib/sandbox');

function parseArgs(argv) {
  const env = (name, fallback) => (process.env[name] !== undefined && process.env[name] !== '' ? Number(process.env[name]) : fallback);
  const o = {
    mode: 'scripted', port: 0, parentStdin: false, quiet: false, encrypt: false, key: null, iv: null,
    table: { robotDelayMs: env('OSTREVO_SANDBOX_ROBOT_DELAY_MS', 1000), pace: env('OSTREVO_SANDBOX_PACE', 1), roundTimer: 5 },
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
      case '--scripted': o.mode = 'scripted'; break;
      case '--sandbox': o.mode = 'sandbox'; break;
      case '--port': {
        const p = Number(value());
        if (!Number.isInteger(p) || p < 0 || p > 65535) throw new Error('--port needs a number from 0 to 65535');
        o.port = p;
        break;
      }
      case '--parent-stdin': o.parentStdin = true; break;
      case '--quiet': o.quiet = true; break;
      case '--encrypt': o.encrypt = true; break;
      case '--key': o.key = value(); break;
      case '--iv': o.iv = value(); break;
      case '--robot-delay-ms': o.table.robotDelayMs = number(a, value()); break;
      case '--pace': o.table.pace = number(a, value()); break;
      case '--round-timer': o.table.roundTimer = Math.round(number(a, value())); break;
      case '--help': case '-h':
        process.stdout.write('usage: node server.js [--scripted | --sandbox] [--port N] [--parent-stdin] [--quiet] [--encrypt --key K --iv V] [--robot-delay-ms N] [--pace F] [--round-timer S]\n');
        process.exit(0);
        break;
      default: throw new Error(`unknown option ${a}`);
    }
  }
  return o;
}

async function main() {
  let opts;
  try {
    opts = parseArgs(process.argv.slice(2));
  } catch (e) {
    process.stderr.write(`${e.message}\n`);
    process.exit(2);
  }
  const log = opts.quiet ? () => {} : (line) => process.stderr.write(`[${new Date().toISOString().slice(11, 23)}] ${line}\n`);
  const server = new LinkServer({ port: opts.port, log });
  if (opts.key) server.crypto.key = opts.key;
  if (opts.iv) server.crypto.iv = opts.iv;

  const mode = opts.mode === 'sandbox' ? new Sandbox(server, log, { encryptConfig: opts.encrypt, table: opts.table }) : new Scripted(server, log);
  if (opts.mode === 'scripted' && (opts.key || opts.iv)) {
    // keep the key and IV given on the command line across resets
    const reset = mode.reset.bind(mode);
    mode.reset = () => {
      reset();
      if (opts.key) server.crypto.key = opts.key;
      if (opts.iv) server.crypto.iv = opts.iv;
    };
  }
  mode.install();

  try {
    await server.listen();
  } catch (e) {
    process.stderr.write(`cannot listen on 127.0.0.1:${opts.port}: ${e.message}\n`);
    process.exit(1);
  }
  process.stdout.write(`LISTENING ${server.port}\n`);
  log(`${opts.mode} mode at http://127.0.0.1:${server.port}/`);

  let stopping = false;
  const stop = async (why) => {
    if (stopping) return;
    stopping = true;
    log(`stopping: ${why}`);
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

main();
