'use strict';
// The command line both entries read: the port each starts on and the options that set it.
const test = require('node:test');
const assert = require('node:assert');
const { parseArgs } = require('../lib/main');

const GAME = { game: () => null };

// With neither --port nor an entry default the port is 0, a free one. An explicit 0 has to survive
// as well: a plain truthiness test would turn it into 4500. Given twice, the last --port wins.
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
  // 65536 is one above the highest port, so with -1 it marks both ends of the range; 1.5 lies
  // inside the range but is not whole.
  for (const argv of [['--port'], ['--port', 'x'], ['--port', '-1'], ['--port', '65536'], ['--port', '1.5']]) {
    assert.throws(() => parseArgs(argv, 'game', GAME, { port: 4500 }), /--port needs/, argv.join(' '));
  }
});

test('the game mode reads its pace variables by their names and by the older OSTREVO_SANDBOX_* ones', (t) => {
  const names = ['OSTREVO_GAME_ROBOT_DELAY_MS', 'OSTREVO_SANDBOX_ROBOT_DELAY_MS', 'OSTREVO_GAME_PACE', 'OSTREVO_SANDBOX_PACE', 'OSTREVO_GAME_POINTS', 'OSTREVO_SANDBOX_GAME_POINTS'];
  const kept = Object.fromEntries(names.map((n) => [n, process.env[n]]));
  t.after(() => {
    for (const n of names) {
      // Assigning undefined to process.env would store the text "undefined", so a variable that
      // was not set before is deleted instead.
      if (kept[n] === undefined) delete process.env[n];
      else process.env[n] = kept[n];
    }
  });
  const cases = [
    { env: {}, table: { robotDelayMs: 1000, pace: 1, gamePoints: 6 } },
    { env: { OSTREVO_GAME_ROBOT_DELAY_MS: '10', OSTREVO_GAME_PACE: '0.5', OSTREVO_GAME_POINTS: '1' }, table: { robotDelayMs: 10, pace: 0.5, gamePoints: 1 } },
    { env: { OSTREVO_SANDBOX_ROBOT_DELAY_MS: '20', OSTREVO_SANDBOX_PACE: '0', OSTREVO_SANDBOX_GAME_POINTS: '2' }, table: { robotDelayMs: 20, pace: 0, gamePoints: 2 } },
    // both set: the new name wins
    { env: { OSTREVO_GAME_PACE: '0.25', OSTREVO_SANDBOX_PACE: '4' }, table: { robotDelayMs: 1000, pace: 0.25, gamePoints: 6 } },
  ];
  for (const c of cases) {
    // All six names go first, so neither the shell's own settings nor the case before can leak in;
    // the empty case then shows the defaults 1000, 1 and 6.
    for (const n of names) delete process.env[n];
    Object.assign(process.env, c.env);
    // This holds only if parseArgs reads process.env at each call, since its module is loaded
    // before the cases set anything.
    const { robotDelayMs, pace, gamePoints } = parseArgs([], 'game', GAME, {}).table;
    assert.deepStrictEqual({ robotDelayMs, pace, gamePoints }, c.table, JSON.stringify(c.env));
  }
});

test('--game and its older name --sandbox choose the game mode', () => {
  const modes = { game: () => null, scripted: () => null };
  // The default passed in is "scripted", so "game" can only come from the option.
  for (const a of ['--game', '--sandbox']) assert.strictEqual(parseArgs([a], 'scripted', modes).mode, 'game', a);
  assert.throws(() => parseArgs(['--sandbox'], 'scripted', { scripted: () => null }), /not served by this entry/);
});
