'use strict';
// Profile pictures: the multipart "uploadImage" POST (text field "method", file "sampleFile")
// stores a PNG, JPEG or GIF in the data folder's "uploads" and answers {"image": "uploads/NAME"},
// an address relative to the server. Anything else is refused with a clear answer.
const fs = require('fs');
const path = require('path');
const crypto = require('crypto');
const { send, sendJson } = require('./http-util');

const MAX_PICTURE = 2 * 1024 * 1024;
const KINDS = [
  { ext: 'png', type: 'image/png', test: (b) => b.length > 24 && b.subarray(0, 8).equals(Buffer.from([0x89, 0x50, 0x4e, 0x47, 0x0d, 0x0a, 0x1a, 0x0a])) },
  { ext: 'jpg', type: 'image/jpeg', test: (b) => b.length > 4 && b[0] === 0xff && b[1] === 0xd8 && b[2] === 0xff },
  { ext: 'gif', type: 'image/gif', test: (b) => b.length > 10 && /^GIF8[79]a$/.test(b.subarray(0, 6).toString('latin1')) },
];
const NAME_RE = /^[0-9a-f]{32}\.(png|jpg|gif)$/;

// The parts of a multipart/form-data body: [{name, filename, type, data: Buffer}].
function parseMultipart(body, contentType) {
  const m = /boundary=(?:"([^"]+)"|([^;]+))/i.exec(contentType || '');
  if (!m) return null;
  const delimiter = Buffer.from(`--${(m[1] || m[2]).trim()}`);
  const parts = [];
  let at = body.indexOf(delimiter);
  while (at >= 0) {
    const start = at + delimiter.length;
    if (body.subarray(start, start + 2).toString() === '--') break;
    const headEnd = body.indexOf('\r\n\r\n', start);
    if (headEnd < 0) break;
    const next = body.indexOf(delimiter, headEnd + 4);
    if (next < 0) break;
    const head = body.subarray(start, headEnd).toString('utf8');
    const disposition = /content-disposition:[^\r\n]*/i.exec(head);
    // names may come quoted or as bare tokens (both are valid)
    const param = (key) => {
      const p = disposition && new RegExp(`(?:^|;)\\s*${key}=(?:"([^"]*)"|([^;\\s]*))`, 'i').exec(disposition[0].replace(/^content-disposition:\s*/i, ''));
      return p ? (p[1] !== undefined ? p[1] : p[2]) : null;
    };
    const name = param('name');
    const filename = param('filename');
    const type = /content-type:\s*([^\r\n]+)/i.exec(head);
    // the part's data ends with the line break before the next delimiter
    parts.push({ name: name || '', filename, type: type ? type[1].trim() : '', data: body.subarray(headEnd + 4, next - 2) });
    at = next;
  }
  return parts;
}

class Uploads {
  // stored(name, parts): told of each picture stored, with the form's parts
  constructor(dir, log = () => {}, { stored = () => {} } = {}) {
    this.dir = dir;
    this.log = log;
    this.stored = stored;
  }

  receive(ctx) {
    const refuse = (status, message) => sendJson(ctx.res, status, { error: true, message });
    if (ctx.tooLarge || (ctx.raw && ctx.raw.length > MAX_PICTURE + 64 * 1024)) return refuse(413, `The picture is too large: at most ${MAX_PICTURE / 1024 / 1024} MB`);
    const parts = parseMultipart(ctx.raw || Buffer.alloc(0), ctx.req.headers['content-type']);
    if (!parts) return refuse(400, 'The upload must be a multipart form');
    const file = parts.find((p) => p.name === 'sampleFile' && p.filename !== null);
    if (!file) return refuse(400, 'The upload has no picture in "sampleFile"');
    if (file.data.length > MAX_PICTURE) return refuse(413, `The picture is too large: at most ${MAX_PICTURE / 1024 / 1024} MB`);
    const kind = KINDS.find((k) => k.test(file.data));
    if (!kind) return refuse(415, 'The file is not a picture (PNG, JPEG or GIF)');
    if (!this.dir) return refuse(503, 'Pictures cannot be stored on this server');
    const name = `${crypto.randomBytes(16).toString('hex')}.${kind.ext}`;
    fs.mkdirSync(this.dir, { recursive: true });
    const tmp = path.join(this.dir, `${name}.tmp`);
    fs.writeFileSync(tmp, file.data, { mode: 0o600 });
    fs.renameSync(tmp, path.join(this.dir, name));
    this.stored(name, parts);
    this.log(`uploads: stored ${name} (${file.data.length} bytes)`);
    sendJson(ctx.res, 200, { image: `uploads/${name}` });
  }

  // true when it answered: a stored picture, or a refusal of a name it could never have made
  serve(ctx) {
    const name = ctx.path.slice('/uploads/'.length);
    if (!NAME_RE.test(name) || !this.dir) return false;
    let data;
    try {
      data = fs.readFileSync(path.join(this.dir, name));
    } catch {
      sendJson(ctx.res, 404, { error: 'no such picture' });
      return true;
    }
    send(ctx.res, 200, data, KINDS.find((k) => k.ext === name.split('.').pop()).type);
    return true;
  }
}

module.exports = { Uploads, parseMultipart, MAX_PICTURE };
