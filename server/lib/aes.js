'use strict';
// AES-CBC with PKCS7 padding over UTF-8 text, Base64 on the wire.
// Key and IV are ASCII texts: 16, 24 or 32 characters for the key, 16 for the IV.
const crypto = require('crypto');

/**
 * Takes the AES variant from the key length alone: 24 characters give aes-192-cbc, and a length
 * outside the three cases throws before any cipher is made.
 */
function cipherName(key) {
  switch (Buffer.byteLength(key, 'ascii')) {
    case 16: return 'aes-128-cbc';
    case 24: return 'aes-192-cbc';
    case 32: return 'aes-256-cbc';
    default: throw new Error(`AES key must have 16, 24 or 32 characters, not ${key.length}`);
  }
}

function checkIv(iv) {
  if (Buffer.byteLength(iv, 'ascii') !== 16) throw new Error(`AES IV must have 16 characters, not ${iv.length}`);
}

/**
 * The padding adds at least one byte, so a 16-byte text becomes 32 bytes of cipher text and 44
 * Base64 characters.
 */
function encrypt(plainText, key, iv) {
  checkIv(iv);
  const c = crypto.createCipheriv(cipherName(key), Buffer.from(key, 'ascii'), Buffer.from(iv, 'ascii'));
  return Buffer.concat([c.update(Buffer.from(plainText, 'utf8')), c.final()]).toString('base64');
}

function decrypt(base64Text, key, iv) {
  checkIv(iv);
  // Node's Base64 decoder skips characters it does not know instead of throwing, so the form is
  // checked here first.
  if (typeof base64Text !== 'string' || !/^[A-Za-z0-9+/]*={0,2}$/.test(base64Text) || base64Text.length % 4 !== 0) {
    throw new Error('cipher text is not Base64');
  }
  const d = crypto.createDecipheriv(cipherName(key), Buffer.from(key, 'ascii'), Buffer.from(iv, 'ascii'));
  let text = Buffer.concat([d.update(Buffer.from(base64Text, 'base64')), d.final()]).toString('utf8');
  // JSON.parse rejects a leading byte-order mark, so it is dropped.
  if (text.charCodeAt(0) === 0xfeff) text = text.slice(1);
  return text;
}

module.exports = { encrypt, decrypt };
