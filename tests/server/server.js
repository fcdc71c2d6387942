#!/usr/bin/env node
'use strict';
// The scripted mode of the game server, for the client's tests: a control API under /control/
// says what to answer, push, wait for or drop. Shares the link code of server/.
//
//   node tests/server/server.js [--port N] [--parent-stdin] [--quiet] [--key K --iv V]
const { run } = require('../../server/lib/main');
const { Scripted } = require('./scripted');

run(process.argv.slice(2), 'scripted', {
  scripted: (server, log, opts) => {
    const mode = new Scripted(server, log);
    if (opts.key || opts.iv) {
      // keep the key and IV given on the command line across resets
      const reset = mode.reset.bind(mode);
      mode.reset = () => {
        reset();
        if (opts.key) server.crypto.key = opts.key;
        if (opts.iv) server.crypto.iv = opts.iv;
      };
    }
    return mode;
  },
}, {
  // the control API reads the newest requests
  scripted: { keepRequests: 10000 },
});
