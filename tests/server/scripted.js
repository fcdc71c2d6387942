'use strict';
// Scripted mode: the server does only what a test tells it through plain HTTP
// JSON endpoints under /control/, and records everything it receives.
const { defaultConfig } = require('../../server/lib/config');
const { Services } = require('../../server/lib/services');
const { send, sendJson, parseJson, delay } = require('../../server/lib/http-util');

/**
 * Upper limit for a wait, whatever timeout the request asks for: two minutes.
 */
const MAX_WAIT_MS = 120000;

/**
 * Compares recursively and ignores what the value has beyond the pattern: {a: 1} matches {a: 1, b:
 * 2}, and {} matches any object. Lists are compared by index, so [1] matches [1, 2] as well.
 * Anything that is not an object must be equal in its JSON form.
 */
function subsetMatches(pattern, value) {
  if (pattern === null || typeof pattern !== 'object') return JSON.stringify(pattern) === JSON.stringify(value);
  if (value === null || typeof value !== 'object') return false;
  return Object.keys(pattern).every((k) => subsetMatches(pattern[k], value[k]));
}

/**
 * Holds what a test has set up (scripts for socket requests, overrides for HTTP requests, the
 * configuration to serve) and applies it to the server it is given. The control endpoints change
 * this state; answer, override and configFor use it up as requests come in.
 */
class Scripted {
  constructor(server, log) {
    this.server = server;
    this.log = log;
    // The configuration is passed as a function, so each call sees the configState of that moment,
    // even after reset or the config endpoint has replaced the object. The services must exist
    // before reset runs, because reset calls them.
    this.services = new Services(server, { config: () => this.configFor() });
    this.reset();
  }

  reset() {
    this.server.resetLinkState();
    this.services.reset();
    this.scripts = [];
    // Script ids start again at 1, so an id is unique only until the next reset.
    this.scriptSeq = 0;
    this.overrides = [];
    this.configState = { config: null, encrypted: false, raw: null, status: 200, delayMs: 0, failTimes: 0 };
  }

  defaultConfig() {
    return defaultConfig({ port: this.server.port, devMode: false, base: this.services.base });
  }

  /**
   * Calling this changes state: while failTimes is above 0, each call uses up one failure. With
   * failTimes 2 the first two calls give status 503 and the third gives the configuration. The
   * delay applies to the failures too.
   */
  configFor() {
    const c = this.configState;
    if (c.failTimes > 0) {
      c.failTimes--;
      return { status: 503, raw: 'configuration temporarily unavailable', delayMs: c.delayMs };
    }
    return { config: c.config || this.defaultConfig(), encrypted: c.encrypted, raw: c.raw === null ? undefined : c.raw, status: c.status, delayMs: c.delayMs };
  }

  /**
   * Builds a fresh snapshot, which the wait/state endpoint also tests its conditions on. In the
   * scripts, remaining is -1 for no limit and 0 for used up.
   */
  state() {
    const s = this.server;
    return {
      port: s.port,
      baseUrl: this.services.base,
      connected: s.connectedCount,
      connectionsTotal: s.stats.connectionsTotal,
      disconnectsTotal: s.stats.disconnectsTotal,
      heartbeats: s.stats.heartbeats,
      refused: s.stats.refused,
      restarts: s.stats.restarts,
      requests: s.requestsTotal,
      httpRequests: s.httpRequests.length,
      encryption: { ...s.crypto },
      refuse: { ...s.refuse },
      answerHeartbeats: s.answerHeartbeats,
      scripts: this.scripts.map((x) => ({ id: x.id, en: x.en, remaining: x.remaining })),
    };
  }

  /**
   * Meant to run once per server: a second call would add a second request listener, and one
   * request could then use up two script answers.
   */
  install() {
    const s = this.server;
    this.services.install();
    s.on('request', (record, socket) => this.answer(record, socket));
    s.httpHooks.push((ctx) => this.override(ctx));
    s.route('*', (p) => p.startsWith('/control/'), (ctx) => this.control(ctx));
  }

  // ---- scripted answers ------------------------------------------------

  answer(record, socket) {
    if (!record.envelope) return;
    // The oldest script that fits wins. Used-up scripts stay in the list with remaining 0 and are
    // passed over here.
    const script = this.scripts.find(
      (x) => x.remaining !== 0 && x.en === record.en && (x.match === undefined || subsetMatches(x.match, record.envelope.data)),
    );
    if (!script) return;
    // Counted before any delay, so a second request that arrives while this answer is waiting goes
    // on to the next script. The -1 of an unlimited script is left alone.
    if (script.remaining > 0) script.remaining--;
    record.scriptId = script.id;
    const go = () => {
      // The client may have gone away during the delay.
      if (!socket.connected) return;
      for (const env of script.answers) {
        // A copy, so that filling in the request's name does not alter the stored answer, which
        // may be sent again for a request it matches later.
        const e = { ...env };
        if (!('en' in e)) e.en = record.en;
        this.server.sendEnvelope(socket, e, script.encrypt);
      }
      for (const p of script.payloads) this.server.emitRaw(socket, script.event, p);
    };
    if (script.delayMs > 0) setTimeout(go, script.delayMs);
    else go();
  }

  async override(ctx) {
    if (ctx.path.startsWith('/control/')) return false;
    const o = this.overrides.find((x) => x.remaining !== 0 && (x.method === '*' || x.method === ctx.method) && (x.prefix ? ctx.path.startsWith(x.path) : ctx.path === x.path));
    if (!o) return false;
    // Counted before the delay, so that requests arriving together do not share the same last use.
    if (o.remaining > 0) o.remaining--;
    if (o.delayMs) await delay(o.delayMs);
    if (o.drop) {
      // Cuts the connection without any response; a delay set on the override has already passed
      // by then.
      ctx.req.socket.destroy();
      return true;
    }
    send(ctx.res, o.status, o.body, o.contentType);
    return true;
  }

  // ---- waiting -----------------------------------------------------------

  waitFor(ctx, check, timeoutMs) {
    // A missing or unreadable timeout becomes 10 seconds; the rest is held between 0 and the
    // maximum, so 500000 becomes 120000 and -5 becomes 0.
    const ms = Math.max(0, Math.min(MAX_WAIT_MS, Number.isFinite(timeoutMs) ? timeoutMs : 10000));
    return new Promise((resolve) => {
      let done = false;
      // Timer, change event and closed response can each end the wait; the first one counts and
      // takes the others' listeners away.
      const finish = (v) => {
        if (done) return;
        done = true;
        clearTimeout(timer);
        this.server.removeListener('change', onChange);
        ctx.res.removeListener('close', onClose);
        resolve(v);
      };
      // Undefined, null and false mean "not yet"; any other result of check, even 0, ends the
      // wait.
      const onChange = () => {
        const v = check();
        if (v !== undefined && v !== null && v !== false) finish(v);
      };
      // Without this an abandoned wait would keep listening and could claim a request that a later
      // wait is looking for.
      const onClose = () => finish(null);
      const timer = setTimeout(() => finish(null), ms);
      this.server.on('change', onChange);
      ctx.res.on('close', onClose);
      // What is waited for may have happened already, and then no further change need come. This
      // has to stay below the timer, because finish reads it and would throw if it ran before the
      // timer was set.
      onChange();
    });
  }

  // ---- control endpoints ---------------------------------------------------

  async control(ctx) {
    const { res, url } = ctx;
    // Trailing slashes are dropped, so /control/wait/http/ gives "wait/http".
    const name = ctx.path.slice('/control/'.length).replace(/\/+$/, '');
    const q = (k) => url.searchParams.get(k);
    const num = (k, d) => (q(k) === null || q(k) === '' ? d : Number(q(k)));
    let body = {};
    if (ctx.method === 'POST' || ctx.method === 'PUT') {
      const p = parseJson(ctx.body);
      if (!p.ok) return sendJson(res, 400, { error: `body is not JSON: ${p.error}` });
      // A POST without a body counts as an empty object, so each endpoint falls back on its
      // defaults.
      body = p.value === undefined ? {} : p.value;
      if (body === null || typeof body !== 'object' || Array.isArray(body)) return sendJson(res, 400, { error: 'body must be a JSON object' });
    }
    const s = this.server;
    const post = ctx.method === 'POST';

    // Each served case returns its own answer. A break means that the name exists but not for this
    // method, and leads to the 405 at the end; an unknown name gets 404.
    switch (name) {
      case 'state':
        return sendJson(res, 200, this.state());

      case 'reset':
        if (!post) break;
        // Connections are ended before the state is reset; "disconnect": false keeps them.
        if (body.disconnect !== false) s.disconnectAll('close');
        this.reset();
        return sendJson(res, 200, this.state());

      case 'encryption':
        if (!post) return sendJson(res, 200, { ...s.crypto });
        // Only the settings named in the body change; the others keep their values.
        if ('key' in body) s.crypto.key = String(body.key);
        if ('iv' in body) s.crypto.iv = String(body.iv);
        if ('enabled' in body) s.crypto.enabled = !!body.enabled;
        s.changed();
        return sendJson(res, 200, { ...s.crypto });

      case 'config':
        if (!post) return sendJson(res, 200, { ...this.configState, config: this.configState.config || this.defaultConfig() });
        if ('raw' in body && body.raw !== null && typeof body.raw !== 'string') return sendJson(res, 400, { error: '"raw" must be a text' });
        if ('config' in body && body.config !== null && (typeof body.config !== 'object' || Array.isArray(body.config))) {
          return sendJson(res, 400, { error: '"config" must be a JSON object' });
        }
        // Replaces the whole state, unlike the encryption endpoint: posting only failTimes also
        // drops a configuration, raw text or delay set earlier.
        this.configState = {
          config: body.config || null,
          encrypted: !!body.encrypted,
          raw: 'raw' in body ? body.raw : null,
          status: Number.isInteger(body.status) ? body.status : 200,
          delayMs: Number(body.delayMs) || 0,
          failTimes: Number(body.failTimes) || 0,
        };
        return sendJson(res, 200, { ok: true });

      case 'config/default':
        return sendJson(res, 200, this.defaultConfig());

      case 'script':
        if (!post) return sendJson(res, 200, this.state().scripts);
        return this.addScript(res, body);

      case 'script/clear':
        if (!post) break;
        // Ids go on counting from here, unlike after a reset. An answer already waiting out its
        // delay is still sent.
        this.scripts = [];
        return sendJson(res, 200, { ok: true });

      case 'push': {
        if (!post) break;
        const event = typeof body.event === 'string' && body.event ? body.event : 'res';
        let sent = 0;
        const envelopes = body.envelopes || (body.envelope ? [body.envelope] : []);
        if (!Array.isArray(envelopes) || envelopes.some((e) => !e || typeof e !== 'object')) return sendJson(res, 400, { error: '"envelopes" must be a list of JSON objects' });
        // "padBytes" adds a text of that many characters as data.pad, "nest" wraps data that many
        // levels deep, "repeatKey"/"repeatTimes" repeats a list of data, "times" sends the list that
        // often: answers too large to post here
        const times = Math.max(1, Math.min(1000000, Number(body.times) || 1));
        // Shaped once and then sent many times, since padding and nesting can be costly; the
        // wrapping is done anew for each send.
        const shaped = envelopes.map((e) => shape(e, body));
        for (let t = 0; t < times; t++) {
          for (const e of shaped) {
            const payload = s.wrap(e, body.encrypt);
            // Overwritten on each round, so the answer reports the result of the last send and not
            // a total.
            sent = s.emitRaw(null, event, payload);
          }
        }
        // Tested by presence, so a payload of null or an empty text is sent too.
        if ('payload' in body) sent = s.emitRaw(null, event, body.payload);
        // a socket.io packet as text, sent as one Engine.IO message ("2[...]" arrives as "42[...]")
        if (typeof body.packet === 'string') {
          // Counts afresh, one for each socket the packet is written to.
          sent = 0;
          for (const sock of s.targets(null)) { sock.conn.write(body.packet); sent++; }
        }
        if (!envelopes.length && !('payload' in body) && typeof body.packet !== 'string') return sendJson(res, 400, { error: 'give "envelope", "envelopes", "payload" or "packet"' });
        return sendJson(res, 200, { sent });
      }

      case 'drop': {
        if (!post) break;
        // Read first, because disconnecting changes the count.
        const before = s.connectedCount;
        s.disconnectAll(body.mode === 'kill' ? 'kill' : 'close');
        return sendJson(res, 200, { dropped: before });
      }

      case 'refuse':
        if (!post) return sendJson(res, 200, { ...s.refuse });
        // An empty POST turns refusal on; only "refuse": false turns it off. A mode other than
        // "handshake" becomes "middleware", also when it is left out.
        s.refuse = { on: body.refuse !== false, mode: body.mode === 'handshake' ? 'handshake' : 'middleware' };
        s.changed();
        return sendJson(res, 200, { ...s.refuse });

      case 'heartbeat':
        if (!post) break;
        // Anything but an explicit false switches the answers on.
        s.answerHeartbeats = body.answer !== false;
        return sendJson(res, 200, { answerHeartbeats: s.answerHeartbeats });

      case 'restart': {
        if (!post) break;
        const downMs = Math.max(0, Math.min(60000, Number(body.downMs) || 0));
        // The request's own socket is passed along, since the response below still has to go out
        // on it. The Connection header then tells the client not to use that connection again.
        await s.restart(downMs, ctx.req.socket);
        res.setHeader('Connection', 'close');
        return sendJson(res, 200, this.state());
      }

      // Just lists the records and claims none, so looking here takes nothing away from
      // wait/request.
      case 'requests': {
        const en = q('en');
        return sendJson(res, 200, s.requests.filter((r) => en === null || r.en === en).map(publicRecord));
      }

      case 'http-requests': {
        const path = q('path');
        return sendJson(res, 200, s.httpRequests.filter((r) => path === null || r.path === path));
      }

      case 'connections':
        return sendJson(res, 200, s.connections);

      case 'wait/request': {
        const en = q('en');
        const since = num('since', 0);
        // Finding and claiming happen in one synchronous step, so two waits never get the same
        // request: with two "GT" requests recorded, the first wait returns the earlier one and the
        // next wait the later one. "since" leaves out records up to and including that seq.
        const found = await this.waitFor(
          ctx,
          () => {
            const r = s.requests.find((x) => x.seq > since && !x.claimed && (en === null || x.en === en));
            if (r) r.claimed = true;
            return r;
          },
          num('timeoutMs', 10000),
        );
        if (found) return sendJson(res, 200, publicRecord(found));
        // The names of all recorded requests help to see why the wait failed.
        return sendJson(res, 408, { timeout: true, en, received: s.requests.map((r) => r.en) });
      }

      case 'wait/http': {
        const method = q('method');
        const path = q('path');
        const since = num('since', 0);
        // Claims like wait/request, but on the HTTP records. Method and path must equal the given
        // text exactly; a trailing * has no special meaning here.
        const found = await this.waitFor(
          ctx,
          () => {
            const r = s.httpRequests.find((x) => x.seq > since && !x.claimed && (method === null || x.method === method) && (path === null || x.path === path));
            if (r) r.claimed = true;
            return r;
          },
          num('timeoutMs', 10000),
        );
        if (found) return sendJson(res, 200, found);
        return sendJson(res, 408, { timeout: true, method, path, received: s.httpRequests.map((r) => `${r.method} ${r.path}`) });
      }

      case 'wait/state': {
        // Every given number is a lower bound, except "connected", which must be equal.
        const mins = ['connectionsTotal', 'disconnectsTotal', 'heartbeats', 'refused', 'restarts', 'requests'].filter((k) => q(k) !== null).map((k) => [k, Number(q(k))]);
        const connected = q('connected') === null ? null : Number(q('connected'));
        // Nothing is claimed, so the same wait can be repeated and succeeds at once while its
        // conditions hold. For example, requests=3 and connected=0 waits until at least three
        // requests came in and nobody is connected. The answer is the very snapshot that met the
        // conditions.
        const ok = await this.waitFor(
          ctx,
          () => {
            const st = this.state();
            return mins.every(([k, v]) => st[k] >= v) && (connected === null || st.connected === connected) ? st : null;
          },
          num('timeoutMs', 10000),
        );
        if (ok) return sendJson(res, 200, ok);
        return sendJson(res, 408, { timeout: true, state: this.state() });
      }

      case 'http':
        if (!post) return sendJson(res, 200, this.overrides);
        if (typeof body.path !== 'string' || !body.path.startsWith('/')) return sendJson(res, 400, { error: '"path" must start with /' });
        this.overrides.unshift({
          method: typeof body.method === 'string' ? body.method.toUpperCase() : '*',
          path: body.path.endsWith('*') ? body.path.slice(0, -1) : body.path,
          prefix: body.path.endsWith('*'),
          status: Number.isInteger(body.status) ? body.status : 200,
          body: typeof body.body === 'string' ? body.body : body.body === undefined ? '' : JSON.stringify(body.body),
          contentType: body.contentType || (typeof body.body === 'string' ? 'text/plain; charset=utf-8' : 'application/json; charset=utf-8'),
          delayMs: Number(body.delayMs) || 0,
          drop: !!body.drop,
          remaining: Number.isInteger(body.times) && body.times > 0 ? body.times : -1,
        });
        return sendJson(res, 200, { ok: true });

      case 'http/clear':
        if (!post) break;
        this.overrides = [];
        return sendJson(res, 200, { ok: true });

      case 'feedback':
        // Turned into a plain object, because a Map would come out as {} in JSON.
        if (!post) return sendJson(res, 200, Object.fromEntries(this.services.feedback));
        if (typeof body.uid !== 'string' || !Array.isArray(body.records)) return sendJson(res, 400, { error: 'give "uid" and "records"' });
        this.services.feedback.set(body.uid, body.records);
        return sendJson(res, 200, { ok: true });

      case 'moregames':
        if (!post) return sendJson(res, 200, { list: this.services.moreGames, clicks: this.services.clicks });
        // Anything but a list sets it to null.
        this.services.moreGames = Array.isArray(body.data) ? body.data : null;
        return sendJson(res, 200, { ok: true });

      default:
        return sendJson(res, 404, { error: `no control endpoint ${ctx.method} /control/${name}` });
    }
    return sendJson(res, 405, { error: `${ctx.method} is not served at /control/${name}` });
  }

  addScript(res, body) {
    if (typeof body.en !== 'string' || body.en === '') return sendJson(res, 400, { error: '"en" must be a non-empty text' });
    const answers = body.answers || (body.answer ? [body.answer] : []);
    // Tested by presence, so that a single payload of null or 0 still counts as given.
    const payloads = body.payloads || ('payload' in body ? [body.payload] : []);
    if (!Array.isArray(answers) || answers.some((a) => !a || typeof a !== 'object' || Array.isArray(a))) return sendJson(res, 400, { error: '"answers" must be a list of JSON objects' });
    if (!Array.isArray(payloads)) return sendJson(res, 400, { error: '"payloads" must be a list' });
    if (!answers.length && !payloads.length) return sendJson(res, 400, { error: 'give "answer", "answers", "payload" or "payloads"' });
    // Without "match" the request's name alone decides. "always" gives -1 and overrules "times"; a
    // "times" that is not a whole number above 0 becomes 1.
    const script = {
      id: ++this.scriptSeq,
      en: body.en,
      answers,
      payloads,
      event: typeof body.event === 'string' && body.event ? body.event : 'res',
      encrypt: 'encrypt' in body ? body.encrypt : null,
      match: body.match,
      delayMs: Number(body.delayMs) || 0,
      remaining: body.always ? -1 : Number.isInteger(body.times) && body.times > 0 ? body.times : 1,
    };
    // Added at the end, while answer searches from the front: two single-use scripts for the same
    // name answer the first and the second request in the order they were added.
    this.scripts.push(script);
    return sendJson(res, 200, { id: script.id });
  }
}

/**
 * Works on copies, so the posted envelope stays unchanged. The order matters: padding and
 * repeating act on data itself, and nesting comes last because it moves data out of their reach.
 */
function shape(envelope, body) {
  const e = { ...envelope };
  const pad = Math.max(0, Math.min(256 << 20, Number(body.padBytes) || 0));
  if (pad > 0) e.data = { ...(e.data && typeof e.data === 'object' ? e.data : {}), pad: 'x'.repeat(pad) };
  // "repeatKey"/"repeatTimes": the list data[repeatKey] repeated that many times over
  const times = Math.max(0, Math.min(1000000, Number(body.repeatTimes) || 0));
  if (times > 0 && e.data && Array.isArray(e.data[body.repeatKey])) {
    // A list of 2 repeated 3 times gives 6 entries; entry 5 is list[5 % 2], the second one.
    const list = e.data[body.repeatKey];
    e.data = { ...e.data, [body.repeatKey]: Array.from({ length: list.length * times }, (_, i) => list[i % list.length]) };
  }
  const nest = Math.max(0, Math.min(100000, Number(body.nest) || 0));
  // Each round wraps the data once more, so nest 2 gives {n: {n: data}}. The loop avoids deep
  // recursion here.
  for (let i = 0; i < nest; i++) e.data = { n: e.data };
  return e;
}

/**
 * Leaves out the mark that the waits use for their own bookkeeping; the stored record keeps it.
 */
function publicRecord(r) {
  const { claimed, ...rest } = r;
  return rest;
}

module.exports = { Scripted };
