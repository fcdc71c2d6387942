'use strict';
// Plain HTTP services of the game, served beside socket.io: the start-up
// configuration, the connectivity probe, pictures, the support chat and the
// more-games list with its click report. The game server also has support answer
// each message a moment later, and names its own address in the configuration as
// the client reached it.
const aes = require('./aes');
const { makePng, colourFor } = require('./png');
const { send, sendJson, parseJson, delay } = require('./http-util');

const GAME_NAME = 'Ostrevo';
const FEEDBACK_SEGMENT = 'feedback-Ostrevo';

// The configuration body: compact JSON, or its AES Base64 text when encrypted.
function configBody(config, encrypted, crypto) {
  const text = JSON.stringify(config);
  return encrypted ? aes.encrypt(text, crypto.key, crypto.iv) : text;
}

function defaultMoreGames(base) {
  return [
    { keyword: 'ostrevo_rummy', name: 'Ostrevo Rummy', icon: `${base}images/moregames/rummy.png`, link: `${base}games/rummy?id=com.ostrevo.rummy` },
    { keyword: 'ostrevo_solitaire', name: 'Ostrevo Solitaire', icon: `${base}images/moregames/solitaire.png`, link: `${base}games/solitaire?id=com.ostrevo.solitaire` },
    { keyword: 'ostrevo_ludo', name: 'Ostrevo Ludo', icon: `${base}images/moregames/ludo.png`, link: `${base}games/ludo?id=com.ostrevo.ludo` },
  ];
}

// Support-chat times in the form "yyyy-MM-ddTHH:mm:ss.fffZ".
const nowText = () => new Date().toISOString();

const SUPPORT_REPLY_MS = 1500;
// A conversation keeps its last messages only.
const HISTORY_MAX = 300;
const MESSAGE_MAX = 2000;
const supportReply = (name) =>
  `Hello${name ? ' ' + name : ''}, thank you for writing to Ostrevo support. We have your message and will look into it; you will find our answer here.`;

class Services {
  // provider.config() gives {config, encrypted, raw, status, delayMs} for "getConfig".
  // options.supportReplies: support answers every message; options.followHost: the
  // configuration's "host", "port" and rules page follow the address the client fetched it from.
  // options.auth(uid, token): true when the token is that player's own (the support chat then
  // answers only the player it belongs to); absent, the chat takes any token.
  // options.messages: where the support history is kept ({messages(uid), addMessage(uid, record)});
  // by default in memory, in this.feedback.
  constructor(server, provider, { supportReplies = false, followHost = false, auth = null, messages = null } = {}) {
    this.server = server;
    this.provider = provider;
    this.options = { supportReplies, followHost, auth };
    this.messages = messages;
    this.timers = new Set();
    this.reset();
  }

  reset() {
    for (const t of this.timers || []) clearTimeout(t);
    if (this.timers) this.timers.clear();
    this.feedback = new Map(); // player id -> [{message, cd, me}]
    this.moreGames = null; // null: the default list
    this.clicks = [];
  }

  get base() {
    return `http://127.0.0.1:${this.server.port}/`;
  }

  install() {
    const s = this.server;
    s.route('GET', (p) => p === '/getConfig' || p.endsWith('/getConfig'), (ctx) => this.getConfig(ctx));
    s.route('GET', (p) => p === '/' || p === '/ping' || p === '/generate_204' || p === '/probe', (ctx) => this.probe(ctx));
    s.route('GET', (p) => p === '/icon.png' || /^\/(images|img|pictures|avatars|profile|uploads)\//.test(p) || /\.(png|jpe?g)$/i.test(p), (ctx) => this.picture(ctx));
    s.route('GET', (p) => this.feedbackUid(p) !== null, (ctx) => this.feedbackHistory(ctx));
    s.route('POST', (p) => p.replace(/\/+$/, '').endsWith('/' + FEEDBACK_SEGMENT), (ctx) => this.feedbackPost(ctx));
    s.route('POST', (p) => p === '/moregames/list' || p === '/moregames', (ctx) => this.moreGamesList(ctx));
    s.route('POST', '/moregames/click', (ctx) => this.moreGamesClick(ctx));
    s.route('GET', (p) => p.startsWith('/games/'), (ctx) =>
      send(ctx.res, 200, `<!doctype html><title>${ctx.path.slice(7)}</title><p>A game of the same maker: ${ctx.path.slice(7)}</p>`, 'text/html; charset=utf-8'));
  }

  async getConfig(ctx) {
    const c = this.provider.config(ctx);
    if (c.delayMs) await delay(c.delayMs);
    if (c.status && c.status !== 200) {
      send(ctx.res, c.status, c.raw !== undefined ? c.raw : 'configuration unavailable');
      return;
    }
    if (c.raw !== undefined && c.raw !== null) {
      send(ctx.res, 200, c.raw, 'text/plain; charset=utf-8');
      return;
    }
    const config = this.options.followHost ? this.hostConfig(c.config, ctx) : c.config;
    const body = configBody(config, c.encrypted, this.server.crypto);
    send(ctx.res, 200, body, c.encrypted ? 'text/plain; charset=utf-8' : 'application/json; charset=utf-8');
  }

  // The configuration as seen from the client: the host and port it used, and the rules page there.
  hostConfig(config, ctx) {
    const m = /^(\[[0-9A-Fa-f:]+\]|[A-Za-z0-9.-]+)(?::(\d{1,5}))?$/.exec(String(ctx.req.headers.host || ''));
    if (!m) return config;
    const host = m[1]; // an IPv6 address keeps its brackets: the client writes host, ":" and port
    const port = m[2] || String(this.server.port);
    return { ...config, host, port, gameRulelink: `http://${m[0]}/rules/Ostrevo` };
  }

  probe(ctx) {
    if (ctx.path === '/generate_204') {
      ctx.res.writeHead(204, { 'Content-Length': 0 });
      ctx.res.end();
    } else send(ctx.res, 200, 'ok');
  }

  picture(ctx) {
    const w = parseInt(ctx.url.searchParams.get('w') || '64', 10) || 64;
    const h = parseInt(ctx.url.searchParams.get('h') || String(w), 10) || w;
    send(ctx.res, 200, makePng(w, h, colourFor(ctx.path)), 'image/png');
  }

  feedbackUid(path) {
    const i = path.indexOf('/' + FEEDBACK_SEGMENT + '/');
    if (i < 0) return null;
    const rest = path.slice(i + FEEDBACK_SEGMENT.length + 2);
    if (rest === '' || rest.includes('/')) return null;
    return decodeURIComponent(rest);
  }

  // The support history of a player: [{message, cd, me}], oldest first.
  history(uid) {
    return this.messages ? this.messages.messages(uid) : this.feedback.get(uid) || [];
  }

  // Adds one message to a player's support history (stored before this returns), which keeps
  // its last HISTORY_MAX.
  addMessage(uid, record) {
    if (this.messages) return this.messages.addMessage(uid, record, HISTORY_MAX);
    if (!this.feedback.has(uid)) this.feedback.set(uid, []);
    const list = this.feedback.get(uid);
    list.push(record);
    if (list.length > HISTORY_MAX) list.splice(0, list.length - HISTORY_MAX);
    return undefined;
  }

  // null when the token may act for the player, else the refusal's message.
  refusedFor(uid, token) {
    if (!this.options.auth) return null;
    if (typeof token !== 'string' || !token) return 'The support chat needs the token of your sign-in';
    return this.options.auth(uid, token) ? null : 'This token does not belong to that player: please sign in again';
  }

  feedbackHistory(ctx) {
    const uid = this.feedbackUid(ctx.path);
    const refused = this.refusedFor(uid, ctx.url.searchParams.get('token'));
    if (refused) return sendJson(ctx.res, 403, { error: true, message: refused });
    sendJson(ctx.res, 200, [{ uid, game_name: GAME_NAME, records: this.history(uid) }]);
  }

  feedbackPost(ctx) {
    const p = parseJson(ctx.body);
    const b = p.ok ? p.value : undefined;
    if (!b || typeof b !== 'object' || Array.isArray(b)) {
      sendJson(ctx.res, 400, { error: 'the body must be a JSON object' });
      return;
    }
    const missing = ['token', 'message', 'me', 'uid'].filter((k) => !(k in b));
    if (missing.length) {
      sendJson(ctx.res, 400, { error: `missing ${missing.join(', ')}` });
      return;
    }
    if (typeof b.uid !== 'string' || typeof b.message !== 'string') {
      sendJson(ctx.res, 400, { error: '"uid" and "message" must be texts' });
      return;
    }
    if (b.message.length > MESSAGE_MAX) {
      sendJson(ctx.res, 400, { error: `a message can have at most ${MESSAGE_MAX} characters` });
      return;
    }
    const uid = b.uid;
    const refused = this.refusedFor(uid, b.token);
    if (refused) {
      sendJson(ctx.res, 403, { error: refused });
      return;
    }
    const record = { message: b.message, cd: nowText(), me: 'true' };
    this.addMessage(uid, record);
    sendJson(ctx.res, 200, record);
    if (this.options.supportReplies) {
      const name = typeof b.userName === 'string' ? b.userName.slice(0, 20) : '';
      const t = setTimeout(() => {
        this.timers.delete(t);
        this.addMessage(uid, { message: supportReply(name), cd: nowText(), me: 'false' });
      }, SUPPORT_REPLY_MS);
      t.unref();
      this.timers.add(t);
    }
  }

  moreGamesList(ctx) {
    const p = parseJson(ctx.body);
    if (!p.ok || !p.value || typeof p.value !== 'object') {
      sendJson(ctx.res, 400, { error: true, message: 'the body must be a JSON object' });
      return;
    }
    const data = this.moreGames || defaultMoreGames(this.base);
    sendJson(ctx.res, 200, { error: false, data });
  }

  moreGamesClick(ctx) {
    const p = parseJson(ctx.body);
    this.clicks.push(p.ok ? p.value : ctx.body);
    sendJson(ctx.res, 200, { error: false, message: 'click recorded' });
  }
}

module.exports = { Services, configBody, GAME_NAME };
