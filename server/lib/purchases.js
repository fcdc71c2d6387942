'use strict';
// Store purchases reported as "HP". A purchase counts only with a receipt the store signed: its
// "PurchaseData" names the order ("TransactionID"), and its "Payload" holds the store's purchase
// data ("json": orderId, productId) and "signature", an HMAC-SHA256 in hex over the order id, the
// product and the device, with the key this server and the local store share. Each order is granted
// once. The key is a secret: it never appears in the log.
const crypto = require('crypto');

const DEFAULT_RECEIPT_KEY = 'OstrevoLocalReceiptKey0123456789';
const MAX_ORDER_ID = 128;

// The text the store signs: order id, product and device, one per line.
function receiptSignature(key, orderId, productId, device) {
  return crypto.createHmac('sha256', key).update(`${orderId}\n${productId}\n${device}`).digest('hex');
}

const asObject = (v) => {
  if (v && typeof v === 'object' && !Array.isArray(v)) return v;
  if (typeof v !== 'string' || v.length > 8192) return null;
  try {
    const o = JSON.parse(v);
    return o && typeof o === 'object' && !Array.isArray(o) ? o : null;
  } catch {
    return null;
  }
};

// {orderId} for a receipt that holds, or {error} saying what is wrong with it.
function checkReceipt(key, data, device) {
  const planId = data.PlanId;
  const purchase = asObject(data.PurchaseData);
  if (!purchase) return { error: 'The purchase has no receipt' };
  const orderId = purchase.TransactionID;
  if (typeof orderId !== 'string' || !orderId || orderId.length > MAX_ORDER_ID) return { error: 'The receipt names no order' };
  const payload = asObject(purchase.Payload);
  const json = payload && asObject(payload.json);
  if (!json || typeof payload.signature !== 'string') return { error: 'The receipt carries no signed purchase' };
  if (json.orderId !== orderId || json.productId !== planId) return { error: 'The receipt is for another order or product' };
  const want = Buffer.from(receiptSignature(key, orderId, planId, String(device || '')));
  const got = Buffer.from(payload.signature);
  if (got.length !== want.length || !crypto.timingSafeEqual(got, want)) return { error: 'The receipt is not signed by the store' };
  return { orderId };
}

module.exports = { checkReceipt, receiptSignature, DEFAULT_RECEIPT_KEY };
