'use strict';
// The merchandise shop (its catalogue pushed as "shopList", orders as "buyShopItem") and the
// special offers served over HTTP: the offer list (AES text) and the offer check.
const aes = require('./aes');
const { send, sendJson } = require('./http-util');

// Picture paths on this server; the catalogue sent names them under the address the player's link
// came in on, since the shop downloads its pictures from the address as given.
const CATALOGUE = [
  {
    _id: 'shop-tshirt',
    description: 'Ostrevo cotton T-shirt with the four suits on the front.',
    chip_price: 50000,
    rdp_price: 250,
    image: ['images/shop/tshirt-front.png?w=512', 'images/shop/tshirt-back.png?w=512'],
    size: ['S', 'M', 'L', 'XL'],
    colors: ['#1E3A8A', '#B91C1C', '#FFFFFF'],
  },
  {
    _id: 'shop-cap',
    description: 'Embroidered cap in the colours of the table.',
    chip_price: 30000,
    rdp_price: 150,
    image: ['images/shop/cap.png?w=512'],
    size: ['One size'],
    colors: ['#065F46', '#111827'],
  },
  {
    _id: 'shop-deck',
    description: 'A deck of 32 playing cards for "28" and "29" at home, with a carry case.',
    chip_price: 20000,
    rdp_price: 100,
    image: ['images/shop/deck.png?w=512', 'images/shop/deck-case.png?w=512'],
    size: [],
    colors: [],
  },
];

// The shipping form, in its order, with the message for a field left empty.
const FORM = [
  ['full_name', 'Please enter fullname!'],
  ['country', 'Please enter country!'],
  ['address', 'Please enter address!'],
  ['city', 'Please enter city!'],
  ['state', 'Please enter state!'],
  ['postal_code', 'Please enter postal code!'],
  ['telephone', 'Please enter telephone!'],
];

/**
 * The calendar day in UTC, as the first ten characters of the ISO text, so a new day starts at
 * midnight UTC and not at the player's local midnight.
 */
const dayOf = (t) => new Date(t).toISOString().slice(0, 10);

// The longest text each field of the shipping form may have.
const FIELD_MAX = { full_name: 80, country: 60, address: 200, city: 80, state: 80, postal_code: 20, telephone: 30 };
const FIELD_LABEL = {
  full_name: 'full name', country: 'country', address: 'address', city: 'city', state: 'state', postal_code: 'postal code', telephone: 'telephone',
};

class Shop {
  constructor(lobby) {
    this.lobby = lobby;
  }

  get gameMode() {
    return this.lobby.gameMode;
  }

  /**
   * handle() takes whatever is not "shopList" for an order, so a name added here needs its own
   * branch there.
   */
  serves(en) {
    return en === 'shopList' || en === 'buyShopItem';
  }

  /**
   * Builds new items and picture lists on each call, leaving CATALOGUE with its relative paths.
   * The base must end in a slash, because the two texts are simply joined.
   */
  catalogue(base) {
    return { shopDetails: CATALOGUE.map((i) => ({ ...i, image: i.image.map((p) => base + p) })) };
  }

  // The catalogue comes once a day, after a sign-in answer that does not open the bonus wheel
  // (the shop would cover it).
  afterLogin(player, dailyBonus) {
    const today = dayOf(Date.now());
    // A sign-in that opens the wheel leaves shopDay unset, so a later sign-in on the same day can
    // still bring the catalogue.
    if (dailyBonus || player.shopDay === today) return;
    player.shopDay = today;
    this.lobby.pushTo(player._id, 'shopList', this.catalogue(this.lobby.baseOfPlayer(player._id)));
  }

  handle(socket, record, data, me) {
    const s = this.gameMode;
    if (record.en === 'shopList') return s.ok(socket, record, this.catalogue(this.lobby.baseOfSocket(socket)));
    for (const [field, message] of FORM) {
      if (typeof data[field] !== 'string' || data[field].trim() === '') return s.fail(socket, record, message);
      if (data[field].length > FIELD_MAX[field]) return s.fail(socket, record, `The ${FIELD_LABEL[field]} can have at most ${FIELD_MAX[field]} characters`);
    }
    const item = CATALOGUE.find((i) => i._id === data.shop_id);
    if (!item) return s.fail(socket, record, 'This item is not in the shop');
    const type = data.price_type;
    if (type !== 'chips' && type !== 'rdp') return s.fail(socket, record, 'The price type must be "chips" or "rdp"');
    // the price is the catalogue's; a request naming another one is out of date
    const price = type === 'chips' ? item.chip_price : item.rdp_price;
    if (Number(data.price) !== price) return s.fail(socket, record, `The price of this item is ${price} ${type === 'chips' ? 'chips' : 'RDP'}`);
    const size = item.size.length ? item.size.find((o) => o === data.product_size) : '';
    if (size === undefined) return s.fail(socket, record, 'Please choose a size');
    const color = item.colors.length ? item.colors.find((c) => typeof data.product_color === 'string' && c.toLowerCase() === data.product_color.toLowerCase()) : '';
    if (color === undefined) return s.fail(socket, record, 'Please choose a colour');
    const balance = type === 'chips' ? me.chips : me.rdp || 0;
    if (balance < price) return s.fail(socket, record, type === 'chips' ? 'You do not have enough chips for this item' : 'You do not have enough RDP for this item');
    if (type === 'chips') s.addChips(me, -price, `shop ${item._id}`);
    else me.rdp = balance - price;
    if (!Array.isArray(me.orders)) me.orders = [];
    // only texts of known length are kept: the catalogue's own option values and the form's fields
    const order = { shop_id: item._id, price, price_type: type, product_size: size, product_color: color, time: new Date().toISOString() };
    for (const [field] of FORM) order[field] = data[field];
    me.orders.push(order);
    s.saved(me, 'shop order');
    s.ok(socket, record, {}, `Thank you! Your order is placed and will be shipped to ${data.city.trim()}.`);
    if (type === 'chips') s.push(socket, record, 'UC', { chips: me.chips });
  }

  // ---- offers over HTTP ----------------------------------------------------

  offers(base) {
    // Counted afresh on each call, so the offer's last day stays seven days ahead: asked on the
    // 1st, it names the 8th.
    const expiry = new Date(Date.now() + 7 * 86400e3).toISOString().slice(0, 10);
    return [
      {
        chips: 35000,
        background_image: `${base}images/offers/weekend.png?w=800&h=1000`,
        close_button: `${base}images/offers/close.png?w=96`,
        package_id: 'brivaneostrevopack3',
        offer_id: 'offer-weekend',
        expirydate: `${expiry} 23:59:59`,
        prob: 100,
      },
    ];
  }

  offerList(ctx, base) {
    const form = new URLSearchParams(ctx.body);
    if (!form.get('token')) return sendJson(ctx.res, 400, { error: true, message: 'missing token' });
    const body = JSON.stringify({ error: false, data: this.offers(base) });
    const c = this.gameMode.server.crypto;
    send(ctx.res, 200, aes.encrypt(body, c.key, c.iv), 'text/plain; charset=utf-8');
  }

  offerCheck(ctx, base) {
    const form = new URLSearchParams(ctx.body);
    if (!form.get('token')) return sendJson(ctx.res, 400, { error: true, message: 'missing token' });
    const id = form.get('offer_id') || '';
    // An offer counts as expired when its id is not in the current list; expirydate is not
    // consulted. "offer-weekend" gives false, an unknown or absent id true.
    const known = this.offers(base).some((o) => o.offer_id === id);
    sendJson(ctx.res, 200, { error: false, data: { expired: !known } });
  }
}

module.exports = { Shop, CATALOGUE, FORM, FIELD_MAX };
