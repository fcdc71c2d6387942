#!/usr/bin/env node
'use strict';
// Ostrevo's game server: what ./run.sh plays against. Listens on 127.0.0.1 unless --host says
// otherwise and prints "LISTENING <port>" on stdout once it accepts connections.
//
//   node server/server.js [--host 127.0.0.1] [--port 4500 (0: a free port)] [--encrypt] [--key K --iv V]
//                         [--data-dir server/data] [--robot-delay-ms 1000] [--pace 1] [--round-timer 5] [--quiet]
//                         [--rate-limit 50]
// Accounts and uploaded pictures are kept in the data folder (server/data unless told otherwise).
const path = require('path');
const { run } = require('./lib/main');
const { GameMode } = require('./lib/game-mode');

run(process.argv.slice(2), 'game', {
  game: (server, log, opts) => new GameMode(server, log, {
    encryptConfig: opts.encrypt, table: opts.table, dataDir: path.resolve(opts.dataDir || path.join(__dirname, 'data')),
    receiptKey: opts.receiptKey, testAccounts: opts.testAccounts, magicTime: opts.magicTime,
  }),
}, {
  // no request log; each socket at most --rate-limit requests a second (50), bursts of twice that,
  // closed after as many refusals again; --rate-limit 0 lifts it (tests that play at machine speed)
  game: (opts) => ({
    keepRequests: 0,
    rateLimit: opts.rateLimit > 0 ? { perSecond: opts.rateLimit, burst: 2 * opts.rateLimit, closeAfter: 2 * opts.rateLimit } : null,
  }),
}, { port: 4500 });
