'use strict';
// The command line both entries read: the port each starts on and the options that set it.
const test = require('node:test');
const assert = require('node:assert');
const { parseArgs } = require('../lib/main');

const GAME = { game: () => null };

test('the port: the entry default unless --port names one', () => {
  const cases = [
    { argv: [], defaults: { port: 4500 }, port: 4500 },
    { argv: ['--port', '4711'], defaults: { port: 4500 }, port: 4711 },
    { argv: ['--port', '0'], defaults: { port: 4500 }, port: 0 },
    { argv: [], defaults: {}, port: 0 },
    { argv: ['--port', '4711', '--port', '4712'], defaults: { port: 4500 }, port: 4712 },
  ];
  for (const c of cases) assert.strictEqual(parseArgs(c.argv, 'game', GAME, c.defaults).port, c.port, JSON.stringify(c));
});

test('a port that is no port is refused with a message', () => {
  for (const argv of [['--port'], ['--port', 'x'], ['--port', '-1'], ['--port', '65536'], ['--port', '1.5']]) {
    assert.throws(() => parseArgs(argv, 'game', GAME, { port: 4500 }), /--port needs/, argv.join(' '));
  }
});
