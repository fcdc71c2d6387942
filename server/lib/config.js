'use strict';
// A start-up configuration with a sensible value for every key the client reads.

const AVATAR_PRICES = [
  280, 300, 340, 350, 410, 480, 510, 510, 510, 560, 570, 600, 620, 680, 690, 710, 730, 750, 800, 880,
  930, 930, 970, 1020, 1020, 1140, 1140, 1150, 1180, 1190, 1260, 1290, 1300, 1340, 1340, 1340, 1350, 1430, 1430, 1440,
  1460, 1480, 1490, 1490, 1570, 1650, 1820, 1830, 1830, 1830, 1890, 1920, 1930, 1980, 2060, 2080, 2080, 2090, 2090, 2100,
  2110, 2110, 2140, 2160, 2160, 2180, 2190, 2280, 2300, 2330, 2360, 2360, 2370, 2390, 2400, 2470, 2470, 2520, 2600, 2620,
  2640, 2650, 2670, 2690, 2690, 2690, 2710, 2720, 2730, 2740, 2750, 2780, 2780, 2810, 2860, 2890, 2920, 2970, 2980, 2980,
];

const DAILY_BONUS = [100, 200, 300, 500, 750, 1000, 1500, 2000, 2500, 3000, 4000, 5000];

/**
 * Port has no default and goes out as text, so 8080 becomes "8080". The path is joined to `base`
 * without a separator, so `base` must end in a slash. AVATAR_PRICES and DAILY_BONUS go in by
 * reference: changing them in one returned object changes them for every caller, while the lists
 * written inline are new on each call.
 */
function defaultConfig({ host = '127.0.0.1', port, devMode = true, base } = {}) {
  // The clock is read once, so MMSD lies exactly 30 days ahead and MMED exactly one hour after it.
  const now = Date.now();
  return {
    host,
    port: String(port),
    proto: 'http',
    IS_DEV_MODE: devMode,
    FRONTEND_LOG: 0,
    anyOneAd: false,
    forceAdByUsers: false,
    BA: 0,
    IA: 0,
    RA: 0,
    gameRulelink: '',
    av: 1.0,
    iv: 1.0,
    avfd: false,
    ivfd: false,
    NRT: 10,
    TTS: 15,
    BACKGROUND_IMG: '',
    MORE_GAME_URL: base ? `${base}moregames/list` : '',
    BTT: 15,
    STT: 15,
    SDT: 10,
    SSHT: 10,
    AVATAR_PRICES,
    MAGIC_BONUS: [100, 200, 300, 500],
    MAGIC_TIME: [300, 900, 1800, 3600],
    PRIVATE_WAGER: [500, 600, 800, 1000, 1600, 2400, 3000, 3500, 4000, 5000, 10000, 20000, 25000, 50000],
    DAILY_BONUS,
    PURCHASE_DAILY_BONUS: DAILY_BONUS.map((v) => v * 10),
    referralBonus: 500,
    MM: false,
    MMSFLAG: false,
    MMSD: new Date(now + 30 * 86400e3).toISOString(),
    MMED: new Date(now + 30 * 86400e3 + 3600e3).toISOString(),
    MMMSG: 'We are under maintanance!',
  };
}

// PURCHASE_DAILY_BONUS follows DAILY_BONUS at ten times each entry, 100 to 1000 and 5000 to 50000.
module.exports = { defaultConfig, DAILY_BONUS, AVATAR_PRICES };
