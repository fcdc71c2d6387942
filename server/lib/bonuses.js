'use strict';
// The amounts the lobby pays without a game: the free coins on a countdown, the daily bonus wheel
// with its video bonus, and the prize of a bought spin. Every amount and every moment is the
// server's own: a request only asks, and the answer names what was paid.
const crypto = require('crypto');

const WHEEL_VIDEO_BONUS = 500;

const dayOf = (t) => new Date(t).toISOString().slice(0, 10);

// The wheel stops on entry (n - k) mod n of its list for the index k it is given.
const landedEntry = (list, k) => list[(list.length - k) % list.length];

function countdownText(ms) {
  const s = Math.max(1, Math.ceil(ms / 1000));
  const h = Math.floor(s / 3600);
  const m = Math.floor((s % 3600) / 60);
  const two = (n) => String(n).padStart(2, '0');
  return h ? `${two(h)}:${two(m)}:${two(s % 60)}` : `${two(m)}:${two(s % 60)}`;
}

class Bonuses {
  // lists(): the configuration's MAGIC_BONUS, MAGIC_TIME (seconds), DAILY_BONUS and PURCHASE_DAILY_BONUS
  constructor(gameMode, lists, now = Date.now) {
    this.gameMode = gameMode;
    this.lists = lists;
    this.now = now;
  }

  // ---- free coins ------------------------------------------------------------

  // The client starts its countdown at the first step whenever it starts; a sign-in brings the
  // server's countdown to that step too and never later than the client's first countdown ends.
  signedIn(player) {
    const times = this.lists().MAGIC_TIME;
    if (!times.length) return;
    const first = this.now() + Math.max(0, times[0]) * 1000;
    const f = player.freeCoins;
    const readyAt = f && Number.isFinite(f.readyAt) ? Math.min(f.readyAt, first) : first;
    player.freeCoins = { step: 0, readyAt };
    this.gameMode.saved(player, 'free-coin countdown');
  }

  // {bonus} paid, or {error}. Checked and paid in one turn, so requests at once pay once.
  collectFreeCoins(player) {
    const { MAGIC_TIME: times, MAGIC_BONUS: amounts } = this.lists();
    if (!times.length || !amounts.length) return { error: 'There are no free coins on this server' };
    const f = player.freeCoins;
    if (!f) return { error: 'The free coins are not ready yet' };
    const left = f.readyAt - this.now();
    if (left > 0) return { error: `The free coins are ready in ${countdownText(left)}` };
    const bonus = amounts[Math.min(f.step, amounts.length - 1)];
    const step = (f.step + 1) % times.length;
    player.freeCoins = { step, readyAt: this.now() + Math.max(0, times[step]) * 1000 };
    this.gameMode.addChips(player, bonus, 'free coins');
    return { bonus };
  }

  // ---- the daily wheel ---------------------------------------------------------

  // The day's wheel at its first sign-in of the day: {total_chips, bonus_index, day_bonus}, or null.
  // The prize is the account's at once; the sign-in answer names the balance before it, since the
  // wheel adds it on the client's screen when it lands.
  dailyWheel(player) {
    const today = dayOf(this.now());
    if (player.bonusDay === today) return null;
    const prizes = this.lists().DAILY_BONUS;
    if (!prizes.length) return null;
    const index = crypto.randomInt(prizes.length);
    const prize = landedEntry(prizes, index);
    player.bonusDay = today;
    player.wheel = { day: today, index, prize, video: false };
    this.gameMode.addChips(player, prize, 'daily wheel');
    return { total_chips: prize, bonus_index: index, day_bonus: 1 };
  }

  // The video bonus of today's wheel, once: {bonus} or {error}.
  wheelVideo(player) {
    const w = player.wheel;
    if (!w || w.day !== dayOf(this.now())) return { error: 'There is no bonus wheel for you today' };
    if (w.video) return { error: "The video bonus of today's wheel was already collected" };
    w.video = true;
    this.gameMode.addChips(player, WHEEL_VIDEO_BONUS, 'wheel video bonus');
    return { bonus: WHEEL_VIDEO_BONUS };
  }

  // A bought spin (its purchase confirmed): the index it lands on, its prize paid.
  paidSpin(player) {
    const prizes = this.lists().PURCHASE_DAILY_BONUS;
    const index = crypto.randomInt(prizes.length);
    const prize = landedEntry(prizes, index);
    const w = player.wheel && typeof player.wheel === 'object' ? player.wheel : {};
    player.wheel = { ...w, paidSpins: (w.paidSpins || 0) + 1 };
    this.gameMode.addChips(player, prize, 'bought wheel spin');
    return { index, prize };
  }
}

module.exports = { Bonuses, WHEEL_VIDEO_BONUS, landedEntry, countdownText, dayOf };
