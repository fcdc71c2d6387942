#!/usr/bin/env node
'use strict';
// Ostrevo's game server: what ./run.sh plays against. Listens on 127.0.0.1 unless --host says
// otherwise and prints "LISTENING <port>" on stdout once it accepts connections.
//
//   node server/server.js [--host 127.0.0.1] [--port 4500] [--encrypt] [--key K --iv V]
//                         [--data-dir server/data] [--robot-delay-ms 1000] [--pace 1] [--round-timer 5] [--quiet]
// Accounts and uploaded pictures are kept in the data folder (server/data unless told otherwise).
const path = require('path');
const { run } = require('./lib/main');
const { Sandbox } = require('./lib/sandbox');

run(process.argv.slice(2), 'game', {
  game: (server, log, opts) => new Sandbox(server, log, {
    encryptConfig: opts.encrypt, table: opts.table, dataDir: path.resolve(opts.dataDir || path.join(__dirname, 'data')),
  }),
}, {
  // no request log; each socket at most 50 requests a second, bursts of 100, closed after 100 refusals
  game: { keepRequests: 0, rateLimit: { perSecond: 50, burst: 100, closeAfter: 100 } },
});
