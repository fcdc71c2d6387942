'use strict';
// The link both modes share: one HTTP server (127.0.0.1 unless told otherwise) that carries
// socket.io (events "req", "res", "hb") and the plain HTTP services of the game.
const http = require('http');
const { EventEmitter } = require('events');
const { Server } = require('socket.io');
const aes = require('./aes');
const { readBody, send, sendJson } = require('./http-util');

const DEFAULT_KEY = 'OstrevoLocalKey1';
// The largest socket.io message a link takes; a longer one closes the link before it is read whole.
const MAX_MESSAGE_BYTES = 64 * 1024;
const DEFAULT_IV = 'OstrevoLocalIv01';

// A socket's requests ("req" and "hb"): `perSecond` on average with bursts of `burst`; a request
// beyond that is refused, and a socket refused `closeAfter` times without slowing down (the
// refusals drain at `perSecond` too) is closed.
class RateLimit {
  constructor({ perSecond, burst, closeAfter }, now) {
    Object.assign(this, { perSecond, burst, closeAfter, now });
    this.tokens = burst;
    this.strikes = 0;
    this.at = now();
  }

  // 'ok', 'refuse' or 'close'
  take() {
    const t = this.now();
    const gained = ((t - this.at) / 1000) * this.perSecond;
    this.at = t;
    this.tokens = Math.min(this.burst, this.tokens + gained);
    this.strikes = Math.max(0, this.strikes - gained);
    if (this.tokens >= 1) {
      this.tokens -= 1;
      return 'ok';
    }
    this.strikes += 1;
    return this.strikes > this.closeAfter ? 'close' : 'refuse';
  }
}

class LinkServer extends EventEmitter {
  // keepRequests: how many socket and HTTP requests are kept for the control API (0: none; the
  // game mode keeps none); rateLimit: {perSecond, burst, closeAfter} per socket, or null;
  // maxMessageBytes: the largest socket.io message taken.
  constructor({ host = '127.0.0.1', port = 0, log = () => {}, keepRequests = 0, rateLimit = null, maxMessageBytes = MAX_MESSAGE_BYTES, now = Date.now } = {}) {
    super();
    this.keepRequests = keepRequests;
    this.rateLimit = rateLimit;
    this.now = now;
    this.host = host;
    this.setMaxListeners(0);
    this.requestedPort = port;
    this.port = 0;
    this.log = log;
    this.routes = []; // {method, test(pathname), handle(ctx)}
    this.httpHooks = []; // functions(ctx) -> true when they answered
    this.tcpSockets = new Set();
    this.held = null; // envelopes waiting to be sent (see hold)
    this.resetLinkState();

    this.http = http.createServer((req, res) => this.onHttp(req, res));
    this.http.on('connection', (s) => {
      this.tcpSockets.add(s);
      s.on('close', () => this.tcpSockets.delete(s));
    });

    this.io = new Server(this.http, {
      path: '/socket.io/',
      serveClient: false,
      transports: ['websocket', 'polling'],
      allowEIO3: false,
      cors: { origin: true },
      maxHttpBufferSize: maxMessageBytes,
      allowRequest: (req, cb) => {
        if (this.refuse.on && this.refuse.mode === 'handshake') cb('connections are refused', false);
        else cb(null, true);
      },
    });
    this.io.use((socket, next) => {
      if (this.refuse.on && this.refuse.mode !== 'handshake') {
        this.stats.refused++;
        this.changed();
        next(new Error('connections are refused'));
      } else next();
    });
    this.io.on('connection', (socket) => this.onSocket(socket));
    this.io.engine.on('connection_error', () => {
      if (this.refuse.on && this.refuse.mode === 'handshake') {
        this.stats.refused++;
        this.changed();
      }
    });
  }

  resetLinkState() {
    this.crypto = { enabled: false, key: DEFAULT_KEY, iv: DEFAULT_IV };
    this.refuse = { on: false, mode: 'middleware' };
    this.answerHeartbeats = true;
    this.stats = { connectionsTotal: 0, disconnectsTotal: 0, heartbeats: 0, refused: 0, restarts: 0 };
    this.requests = [];
    this.httpRequests = [];
    this.requestsTotal = 0; // socket requests since the last reset, kept or not
    this.connections = [];
    this.seq = 0;
    this.changed();
  }

  changed() {
    this.emit('change');
  }

  /**
   * Gives 0 until the constructor has made `io`.
   */
  get connectedCount() {
    return this.io ? this.io.of('/').sockets.size : 0;
  }

  // ---- lifecycle -------------------------------------------------------

  listen() {
    // Rejects when the port cannot be bound. The error handler is removed on success, since left
    // in place it would swallow a later server error by rejecting a settled promise.
    return new Promise((resolve, reject) => {
      const onError = (e) => reject(e);
      this.http.once('error', onError);
      // `port` is 0 until the first bind and holds the real number afterwards. Asked for port 0
      // and given 50123, a later restart binds 50123 again.
      this.http.listen(this.port || this.requestedPort, this.host, () => {
        this.http.removeListener('error', onError);
        this.port = this.http.address().port;
        resolve(this.port);
      });
    });
  }

  // Closes every link and the listener, waits, and listens again on the same port.
  // `keep` is a TCP socket left open (the control request that asked for it).
  async restart(downMs, keep) {
    this.disconnectAll('close');
    // The listening handle goes at once; close()'s callback would wait for `keep` too.
    this.http.close();
    for (const s of this.tcpSockets) if (s !== keep) s.destroy();
    this.stats.restarts++;
    this.changed();
    // `| 0` turns undefined and NaN into 0 and cuts fractions, and Math.max lifts negatives: 250.9
    // waits 250 ms, -5 waits 0.
    await new Promise((r) => setTimeout(r, Math.max(0, downMs | 0)));
    await this.listen();
    this.changed();
  }

  async close() {
    this.disconnectAll('close');
    await new Promise((resolve) => {
      // The callback comes only when the HTTP server has no connections left, so the sockets are
      // destroyed right after the call; otherwise an idle client could hold up the promise.
      this.io.close(() => resolve());
      for (const s of this.tcpSockets) s.destroy();
    });
  }

  // mode "close": a socket.io disconnect packet and a clean close;
  // mode "kill": the transport is cut without any close frame, as a lost network would.
  disconnectAll(mode) {
    for (const socket of this.io.of('/').sockets.values()) {
      if (mode === 'kill') {
        // Only a websocket transport carries a socket with terminate(); a polling link falls back
        // to closing the connection.
        const ws = socket.conn && socket.conn.transport && socket.conn.transport.socket;
        if (ws && typeof ws.terminate === 'function') ws.terminate();
        else socket.conn.close();
      } else {
        socket.disconnect(true);
      }
    }
  }

  // ---- socket.io -------------------------------------------------------

  onSocket(socket) {
    this.stats.connectionsTotal++;
    const info = {
      id: socket.id,
      number: this.stats.connectionsTotal,
      time: new Date().toISOString(),
      transport: socket.conn.transport.name,
      query: { ...socket.handshake.query },
    };
    this.connections.push(info);
    this.log(`connect ${socket.id} (${info.transport})`);
    this.emit('connect', socket);
    this.changed();

    const limit = this.rateLimit && new RateLimit(this.rateLimit, this.now);
    // false when the socket is over its rate: the request is refused (or the socket closed)
    const allowed = (payload, isReq) => {
      if (!limit) return true;
      if (!socket.connected) return false; // what was still on its way when it was closed
      const verdict = limit.take();
      if (verdict === 'ok') return true;
      if (verdict === 'close') {
        if (socket.connected) {
          this.log(`closing ${socket.id}: it kept sending over ${limit.perSecond} requests a second`);
          socket.disconnect(true);
        }
        return false;
      }
      if (isReq) this.emit('overLimit', socket, payload);
      return false;
    };
    socket.on('req', (payload) => {
      if (allowed(payload, true)) this.onReq(socket, payload);
    });
    socket.on('hb', () => {
      if (!allowed(null, false)) return;
      this.stats.heartbeats++;
      this.changed();
      if (this.answerHeartbeats) socket.emit('hb', {});
    });
    socket.on('disconnect', (reason) => {
      this.stats.disconnectsTotal++;
      this.log(`disconnect ${socket.id}: ${reason}`);
      this.emit('disconnect', socket, reason);
      this.changed();
    });
  }

  // Unwraps one request: a bare envelope with encryption off, {"data": Base64} with it on.
  unwrap(payload) {
    const out = { encrypted: false, envelope: null, error: null };
    // The payload's own form decides, not crypto.enabled. An `en` key marks a bare envelope, so
    // {en: "x", data: "abc"} is taken as plain although its data is a string.
    if (payload && typeof payload === 'object' && !Array.isArray(payload) && typeof payload.data === 'string' && !('en' in payload)) {
      out.encrypted = true;
      try {
        // Failed decryption and bad JSON both end in `error`, so unwrap does not throw on them.
        out.envelope = JSON.parse(aes.decrypt(payload.data, this.crypto.key, this.crypto.iv));
      } catch (e) {
        out.error = `cannot decrypt: ${e.message}`;
      }
    } else if (payload && typeof payload === 'object' && !Array.isArray(payload)) {
      out.envelope = payload;
    } else {
      out.error = 'request payload is not an object';
    }
    return out;
  }

  onReq(socket, payload) {
    const u = this.unwrap(payload);
    const env = u.envelope && typeof u.envelope === 'object' ? u.envelope : null;
    const record = {
      seq: ++this.seq,
      time: new Date().toISOString(),
      socketId: socket.id,
      en: env && typeof env.en === 'string' ? env.en : '',
      envelope: env,
      raw: payload === undefined ? null : payload,
      encrypted: u.encrypted,
      error: u.error,
    };
    this.requestsTotal++;
    this.keep(this.requests, record);
    this.log(`req #${record.seq} ${record.en || '?'}${record.encrypted ? ' (encrypted)' : ''}${record.error ? ' ' + record.error : ''}`);
    this.emit('request', record, socket);
    this.changed();
  }

  // Keeps a record for the control API, the newest `keepRequests` of them.
  keep(list, record) {
    if (this.keepRequests <= 0) return;
    list.push(record);
    if (list.length > this.keepRequests) list.splice(0, list.length - this.keepRequests);
  }

  // The answer form: {"data": envelope} with encryption off, {"data": Base64} with it on.
  wrap(envelope, encrypt) {
    // Left out or null, `encrypt` follows the link's setting; true or false overrides it for this
    // one answer.
    const on = encrypt === undefined || encrypt === null ? this.crypto.enabled : !!encrypt;
    if (!on) return { data: envelope };
    return { data: aes.encrypt(JSON.stringify(envelope), this.crypto.key, this.crypto.iv) };
  }

  /**
   * Without a socket the message goes to every connected client.
   */
  targets(socket) {
    return socket ? [socket] : [...this.io.of('/').sockets.values()];
  }

  sendEnvelope(socket, envelope, encrypt) {
    // a held envelope is taken as it is now, as an emit would
    const payload = this.wrap(this.held ? JSON.parse(JSON.stringify(envelope)) : envelope, encrypt);
    return this.emitRaw(socket, 'res', payload);
  }

  emitRaw(socket, event, payload) {
    const targets = this.targets(socket);
    if (this.held) this.held.push({ targets, event, payload });
    else for (const s of targets) s.emit(event, payload);
    return targets.length;
  }

  // From hold() to release(), what is sent waits (the game server stores a request's changes
  // before its answers go out); release sends it in order, or drops it when `send` is false.
  hold() {
    const outer = this.held;
    this.held = [];
    return outer;
  }

  release(outer, send = true) {
    const held = this.held || [];
    this.held = outer;
    if (!send) return;
    for (const h of held) {
      if (this.held) this.held.push(h);
      else for (const s of h.targets) s.emit(h.event, h.payload);
    }
  }

  // ---- HTTP ------------------------------------------------------------

  route(method, test, handle) {
    // A string must equal the whole pathname, not just its start. Routes are tried in the order
    // added and the first match wins.
    const t = typeof test === 'string' ? (p) => p === test : test instanceof RegExp ? (p) => test.test(p) : test;
    this.routes.push({ method, test: t, handle });
  }

  async onHttp(req, res) {
    let url;
    try {
      url = new URL(req.url, 'http://127.0.0.1');
    } catch {
      send(res, 400, 'bad address');
      return;
    }
    if (url.pathname.startsWith('/socket.io/')) return; // socket.io answers these itself
    let raw = Buffer.alloc(0);
    if (req.method !== 'GET' && req.method !== 'HEAD') {
      let read;
      try {
        read = await readBody(req);
      } catch (e) {
        send(res, 400, e.message);
        return;
      }
      if (read.tooLarge) {
        sendJson(res, 413, { error: true, message: 'request body too large' });
        return;
      }
      raw = read.raw;
    }
    const body = raw.toString('utf8');
    const ctx = { req, res, url, path: url.pathname, method: req.method, body, raw };
    const isControl = url.pathname.startsWith('/control/');
    if (!isControl) {
      const rec = {
        seq: ++this.seq,
        time: new Date().toISOString(),
        method: req.method,
        path: url.pathname,
        query: url.search,
        contentType: req.headers['content-type'] || '',
        body,
      };
      this.keep(this.httpRequests, rec);
      this.changed();
    }
    try {
      for (const hook of this.httpHooks) if (await hook(ctx)) return;
      for (const r of this.routes) {
        if ((r.method === '*' || r.method === req.method || (r.method === 'GET' && req.method === 'HEAD')) && r.test(url.pathname)) {
          await r.handle(ctx);
          return;
        }
      }
      sendJson(res, 404, { error: `nothing is served at ${req.method} ${url.pathname}` });
    } catch (e) {
      this.log(`http ${req.method} ${url.pathname} failed: ${e.stack || e}`);
      sendJson(res, 500, { error: String(e.message || e) });
    }
  }
}

module.exports = { LinkServer, RateLimit, DEFAULT_KEY, DEFAULT_IV, MAX_MESSAGE_BYTES };
