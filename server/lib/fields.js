'use strict';
// The lengths an account's texts may have, and the check every request that stores one uses.
const LIMITS = {
  name: 20,
  email: 254,
  picture: 512,
  accountId: 128,
};

const LABELS = { name: 'A name', email: 'An e-mail address', picture: 'A picture address', accountId: 'An account id' };

// null when `value` (absent, or a text) fits the limit of `kind`, else the refusal's message.
function tooLong(kind, value) {
  if (value === undefined || value === null) return null;
  if (typeof value !== 'string') return `${LABELS[kind]} must be a text`;
  return value.length > LIMITS[kind] ? `${LABELS[kind]} can have at most ${LIMITS[kind]} characters` : null;
}

// The avatar a picture address names: the client reads any address of at most two characters as an
// avatar number. null for a longer address; NaN for a short one that is no number.
const avatarNumber = (pp) => {
  if (typeof pp !== 'string' || pp.length > 2) return null;
  return /^\d{1,2}$/.test(pp) ? Number(pp) : NaN;
};

module.exports = { LIMITS, tooLong, avatarNumber };
