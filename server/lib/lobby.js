'use strict';
// The game server's lobby beside the tables: accounts kept in the data folder, friends, the
// merchandise shop, picture uploads, offers and the web pages. The game mode hands it the
// requests it serves and tells it who signed in on which link.
const path = require('path');
const { Friends } = require('./friends');
const { Shop } = require('./shop');
const { Uploads } = require('./uploads');
const pages = require('./pages');

const OFFER_LIST = '/services/offers';
const OFFER_CHECK = '/services/checkoffer';

// The address a request came in on, as "http://host:port/"; the server's own when the request
// names none.
function baseFromHost(host, fallback) {
  return typeof host === 'string' && /^[A-Za-z0-9.\-[\]:]+$/.test(host) ? `http://${host}/` : fallback;
}

class Lobby {
  // options.dataDir: the data folder (null keeps everything in memory); options.robotDelayMs
  constructor(gameMode, { dataDir = null, robotDelayMs = 1000, log = () => {} } = {}) {
    this.gameMode = gameMode;
    this.log = log;
    this.dataDir = dataDir;
    this.robotDelayMs = robotDelayMs;
    this.store = gameMode.store;
    this.uploads = new Uploads(dataDir ? path.join(dataDir, 'uploads') : null, log, {
      owner: (token) => gameMode.tokens.get(token) || null,
      stored: (name, owner) => this.store.addUpload(name, owner),
    });
    this.friends = new Friends(this);
    this.shop = new Shop(this);
    this.links = new Map(); // player _id -> {socket, encrypted}
  }

  get ownBase() {
    return `http://127.0.0.1:${this.gameMode.server.port}/`;
  }

  baseOf(ctx) {
    return baseFromHost(ctx.req.headers.host, this.ownBase);
  }

  baseOfSocket(socket) {
    return baseFromHost(socket && socket.handshake && socket.handshake.headers.host, this.ownBase);
  }

  baseOfPlayer(id) {
    const l = this.links.get(id);
    return this.baseOfSocket(l && l.socket);
  }

  // HTTP routes; installed before the shared services, so a stored upload wins over the
  // generated pictures.
  install() {
    const s = this.gameMode.server;
    s.route('POST', (p) => p === '/uploadImage' || p.endsWith('/uploadImage'), (ctx) => this.uploads.receive(ctx));
    s.route('GET', (p) => p.startsWith('/uploads/'), async (ctx) => {
      if (!this.uploads.serve(ctx)) await this.gameMode.services.picture(ctx);
    });
    s.route('POST', (p) => p.endsWith(OFFER_LIST), (ctx) => this.shop.offerList(ctx, this.baseOf(ctx)));
    s.route('POST', (p) => p.endsWith(OFFER_CHECK), (ctx) => this.shop.offerCheck(ctx, this.baseOf(ctx)));
    pages.install(s);
  }

  // ---- socket requests ---------------------------------------------------

  seen(player, socket, record) {
    Friends.prepare(player);
    this.links.set(player._id, { socket, encrypted: record.encrypted });
  }

  serves(en) {
    return this.friends.serves(en) || this.shop.serves(en);
  }

  handle(socket, record, data, player) {
    if (this.friends.serves(record.en)) return this.friends.handle(socket, record, data, player);
    return this.shop.handle(socket, record, data, player);
  }

  // dailyBonus: this sign-in opens the bonus wheel
  afterLogin(player, dailyBonus) {
    this.shop.afterLogin(player, dailyBonus);
  }

  online(id) {
    const l = this.links.get(id);
    return !!(l && l.socket.connected);
  }

  pushTo(id, en, data) {
    const l = this.links.get(id);
    if (l && l.socket.connected) this.gameMode.server.sendEnvelope(l.socket, { en, status: 'success', message: '', data }, l.encrypted);
  }

  close() {
    this.friends.close();
  }
}

module.exports = { Lobby, baseFromHost, OFFER_LIST, OFFER_CHECK };
