'use strict';

/**
 * The product is 4,194,304 bytes, and a body of exactly that size is still accepted.
 */
const MAX_BODY = 4 << 20;

// The whole body as bytes; past the limit the rest is read and dropped, so the sender still gets
// an answer ({tooLarge: true}).
function readBody(req, limit = MAX_BODY) {
  return new Promise((resolve, reject) => {
    const parts = [];
    let size = 0;
    req.on('data', (b) => {
      size += b.length;
      // size goes on counting after parts stops growing, so memory stays bounded and the end
      // handler can still report the overrun.
      if (size <= limit) parts.push(b);
    });
    req.on('end', () => resolve({ raw: Buffer.concat(parts), tooLarge: size > limit }));
    req.on('error', reject);
  });
}

function parseJson(text) {
  // An absent body counts as success with value undefined, so callers must test ok and value
  // separately.
  if (text === '' || text === undefined) return { ok: true, value: undefined };
  try {
    return { ok: true, value: JSON.parse(text) };
  } catch (e) {
    return { ok: false, error: e.message };
  }
}

function send(res, status, body, contentType) {
  if (res.headersSent) return;
  // Encoded before the headers are written because Content-Length counts bytes, not characters.
  const buf = Buffer.isBuffer(body) ? body : Buffer.from(body === undefined ? '' : String(body), 'utf8');
  res.writeHead(status, {
    'Content-Type': contentType || 'text/plain; charset=utf-8',
    'Content-Length': buf.length,
    'Cache-Control': 'no-store',
  });
  res.end(buf);
}

function sendJson(res, status, value) {
  send(res, status, JSON.stringify(value), 'application/json; charset=utf-8');
}

const delay = (ms) => new Promise((r) => setTimeout(r, Math.max(0, ms | 0)));

module.exports = { readBody, parseJson, send, sendJson, delay };
