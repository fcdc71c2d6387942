'use strict';
// Profile pictures: the multipart "uploadImage" POST (text field "method", file "sampleFile")
// stores a PNG, JPEG or GIF in the data folder's "uploads" and answers {"image": "uploads/NAME"},
// an address relative to the server. Only a signed-in player uploads (the sign-in's token in the
// form's "token" field), a few pictures a minute, none larger than 4096 pixels a side. Anything
// else is refused with a clear answer.
const fs = require('fs');
const path = require('path');
const crypto = require('crypto');
const busboy = require('busboy');
const { send, sendJson } = require('./http-util');

const MAX_PICTURE = 2 * 1024 * 1024;
const KINDS = [
  { ext: 'png', type: 'image/png', test: (b) => b.length > 24 && b.subarray(0, 8).equals(Buffer.from([0x89, 0x50, 0x4e, 0x47, 0x0d, 0x0a, 0x1a, 0x0a])) },
  { ext: 'jpg', type: 'image/jpeg', test: (b) => b.length > 4 && b[0] === 0xff && b[1] === 0xd8 && b[2] === 0xff },
  { ext: 'gif', type: 'image/gif', test: (b) => b.length > 10 && /^GIF8[79]a$/.test(b.subarray(0, 6).toString('latin1')) },
];
const NAME_RE = /^[0-9a-f]{32}\.(png|jpg|gif)$/;

// Uploads each player may make in a minute, and the largest side a picture may have.
const UPLOADS_PER_MINUTE = 5;
const MAX_SIDE = 4096;

// The fields and files of a multipart/form-data body, read by busboy: {fields: {name: text},
// files: [{name, filename, type, data, truncated}]}, or null when it is not such a form.
function parseMultipart(body, contentType) {
  return new Promise((resolve) => {
    let bb;
    try {
      bb = busboy({ headers: { 'content-type': contentType || '' }, limits: { fileSize: MAX_PICTURE, files: 4, fields: 8, fieldSize: 1024, parts: 12 } });
    } catch {
      resolve(null);
      return;
    }
    const fields = {};
    const files = [];
    bb.on('field', (name, value) => {
      fields[name] = value;
    });
    bb.on('file', (name, stream, info) => {
      const chunks = [];
      const file = { name, filename: info.filename === undefined ? null : info.filename, type: info.mimeType, data: null, truncated: false };
      stream.on('data', (c) => chunks.push(c));
      stream.on('limit', () => {
        file.truncated = true;
      });
      stream.on('close', () => {
        file.data = Buffer.concat(chunks);
      });
      files.push(file);
    });
    bb.on('error', () => resolve(null));
    bb.on('close', () => resolve({ fields, files }));
    bb.end(body);
  });
}

// The picture's width and height from its header (PNG, GIF, JPEG), or null when it names none.
function pictureSize(b, ext) {
  if (ext === 'png') return b.length >= 24 && b.subarray(12, 16).toString('latin1') === 'IHDR' ? { w: b.readUInt32BE(16), h: b.readUInt32BE(20) } : null;
  if (ext === 'gif') return b.length >= 10 ? { w: b.readUInt16LE(6), h: b.readUInt16LE(8) } : null;
  // JPEG: walk the segments to the first start-of-frame
  let i = 2;
  while (i + 9 < b.length) {
    if (b[i] !== 0xff) return null;
    const marker = b[i + 1];
    if (marker === 0xff) {
      i++;
      continue;
    }
    if (marker === 0xd8 || marker === 0x01 || (marker >= 0xd0 && marker <= 0xd7)) {
      i += 2;
      continue;
    }
    const len = b.readUInt16BE(i + 2);
    if (len < 2) return null;
    if (marker >= 0xc0 && marker <= 0xcf && marker !== 0xc4 && marker !== 0xc8 && marker !== 0xcc) return { h: b.readUInt16BE(i + 5), w: b.readUInt16BE(i + 7) };
    i += 2 + len;
  }
  return null;
}

class Uploads {
  // owner(token): the id of the signed-in player the token belongs to, or null (absent, nobody may
  // upload); stored(name, owner): told of each picture stored and whose it is
  constructor(dir, log = () => {}, { owner = () => null, stored = () => {}, now = Date.now } = {}) {
    this.dir = dir;
    this.log = log;
    this.owner = owner;
    this.stored = stored;
    this.now = now;
    this.recent = new Map(); // player id -> times of the last minute's uploads
  }

  // true when the player may upload one more picture now (and it is counted), else false
  allow(id) {
    const since = this.now() - 60000;
    const times = (this.recent.get(id) || []).filter((t) => t > since);
    if (times.length >= UPLOADS_PER_MINUTE) {
      this.recent.set(id, times);
      return false;
    }
    times.push(this.now());
    this.recent.set(id, times);
    if (this.recent.size > 10000) for (const [k, v] of this.recent) if (!v.some((t) => t > since)) this.recent.delete(k);
    return true;
  }

  async receive(ctx) {
    const refuse = (status, message) => sendJson(ctx.res, status, { error: true, message });
    const tooLarge = `The picture is too large: at most ${MAX_PICTURE / 1024 / 1024} MB`;
    if (ctx.tooLarge || (ctx.raw && ctx.raw.length > MAX_PICTURE + 64 * 1024)) return refuse(413, tooLarge);
    const form = await parseMultipart(ctx.raw || Buffer.alloc(0), ctx.req.headers['content-type']);
    if (!form) return refuse(400, 'The upload must be a multipart form');
    const token = form.fields.token || ctx.url.searchParams.get('token') || '';
    const id = token ? this.owner(token) : null;
    if (!id) return refuse(401, 'Please sign in to upload a picture');
    const file = form.files.find((p) => p.name === 'sampleFile' && p.filename !== null);
    if (!file) return refuse(400, 'The upload has no picture in "sampleFile"');
    if (file.truncated || file.data.length > MAX_PICTURE) return refuse(413, tooLarge);
    const kind = KINDS.find((k) => k.test(file.data));
    if (!kind) return refuse(415, 'The file is not a picture (PNG, JPEG or GIF)');
    const size = pictureSize(file.data, kind.ext);
    if (!size || !size.w || !size.h) return refuse(415, 'The picture names no size');
    if (size.w > MAX_SIDE || size.h > MAX_SIDE) return refuse(413, `The picture is ${size.w} × ${size.h} pixels: at most ${MAX_SIDE} a side`);
    if (!this.dir) return refuse(503, 'Pictures cannot be stored on this server');
    if (!this.allow(id)) return refuse(429, `At most ${UPLOADS_PER_MINUTE} pictures a minute: please try again in a minute`);
    const name = `${crypto.randomBytes(16).toString('hex')}.${kind.ext}`;
    fs.mkdirSync(this.dir, { recursive: true });
    const tmp = path.join(this.dir, `${name}.tmp`);
    fs.writeFileSync(tmp, file.data, { mode: 0o600 });
    fs.renameSync(tmp, path.join(this.dir, name));
    this.stored(name, id);
    this.log(`uploads: stored ${name} (${file.data.length} bytes) for ${id}`);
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

module.exports = { Uploads, parseMultipart, pictureSize, MAX_PICTURE, MAX_SIDE, UPLOADS_PER_MINUTE };
