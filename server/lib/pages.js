'use strict';
// The game's own web pages: the rules of "28", "29" and the practice table, the privacy policy
// and the terms of use. Plain HTML (headings, paragraphs, lists, links) that the client's web
// panel shows in the window and a browser shows as it is.
const { send } = require('./http-util');

/**
 * An HTML fragment, not a whole page: page() puts the head and the body tags around it. The links
 * at the top jump to the headings whose id is game-28, game-29 or practice, so an id and its link
 * change together. The card values must add up to the total the text names: a suit holds 3 + 2 + 1
 * + 1 = 7 points, four suits hold 28, and the extra point for the last trick makes the 29 of the
 * second game.
 */
const RULES = `
<h1>Ostrevo game rules</h1>
<p>Ostrevo has three games: "28" and "29" online, four players in two partnerships, and the practice table against three robots on your own computer.</p>
<ul>
<li><a href="#game-28">The game of 28</a></li>
<li><a href="#game-29">The game of 29</a></li>
<li><a href="#practice">The practice table</a></li>
</ul>

<h2 id="cards">The cards of 28 and 29</h2>
<p>Both online games use 32 cards: seven to ace in each of the four suits. Partners sit opposite each other. Inside a suit the cards rank, from high to low:</p>
<ol>
<li>Jack (3 points)</li>
<li>Nine (2 points)</li>
<li>Ace (1 point)</li>
<li>Ten (1 point)</li>
<li>King, queen, eight and seven (no points)</li>
</ol>
<p>The cards hold 28 points in all.</p>

<h2 id="game-28">The game of 28</h2>
<p>The dealer moves one seat to the right every round. Every player is dealt four cards and the bidding starts with the player after the dealer. A bid names how many card points your side promises to win, from 14 up to 28. Each bid must be higher than the last; a player who passes is out of the bidding. The first bidder cannot pass. The bidding ends when the three others have passed, or at once on a bid of 28.</p>
<p>The highest bidder chooses the trump by setting one of the four cards aside, face down: its suit is the trump, and nobody else knows it. The card stays out of the hand until the trump is shown.</p>
<p>Then the side that did not bid may double, still on four cards; after a double, the bidding side may redouble. Then everyone gets four more cards, and the player after the dealer leads the first trick.</p>
<ul>
<li>You must follow the suit that was led when you can. The card set aside does not count as held.</li>
<li>When you cannot follow suit you may ask for the trump to be shown (this is the only time anyone may ask). The chooser's card is turned up and goes back to the chooser's hand. Having asked, you must play a trump to that trick if you hold one; otherwise any card.</li>
<li>Until the trump is shown, its chooser may not lead the trump suit while holding a card of another suit.</li>
<li>If nobody asks, the chooser plays the card set aside at the last trick: the trump is shown then, and that card counts as a trump.</li>
<li>A trick goes to the highest card of the suit led. Once the trump has been shown, a trump played from then on beats every other suit, and the highest such trump wins. A card of the trump suit played while the trump was still hidden is an ordinary card of its suit.</li>
<li>The winner of a trick leads the next.</li>
</ul>
<p><b>Game points.</b> If the bidding side wins at least the points it bid, it gains one game point; otherwise it loses one. A double makes it two, a redouble four. The other side's game points do not move. A side that reaches six game points wins the game; a side that falls to minus six loses it.</p>

<h2 id="game-29">The game of 29</h2>
<p>"29" plays like "28" with these differences:</p>
<ul>
<li>Bids go from 16 up to 29: the last trick is worth one extra point, so a round holds 29 points.</li>
<li>The highest bidder chooses a trump suit (no card is set aside) and keeps it secret until someone who cannot follow suit asks for it. Its chooser may not lead it before it is shown while holding another suit, and a player who asked must play a trump to that trick if holding one, as in "28". If nobody asks, the round is played without a trump.</li>
<li>The pair: once the trump is shown, a player who holds both the king and the queen of trump declares the pair with the next card they play (the pair is lost if one of the two was played before the trump was shown). The bid of the bidding side then goes down by four when the pair is in the bidding side, or up by four when it is in the other side, never below 16 nor above 29. One pair a round.</li>
<li>Single hand: after all eight cards are dealt, the bidder may play alone against both opponents while the partner sits out (tricks of three cards). The single hand must win all eight tricks and then gains three game points, or loses three.</li>
</ul>
<p>The tables of "29" come in these kinds, each changing only what is said here:</p>
<ul>
<li><b>plain</b>: the rules above.</li>
<li><b>plus</b>: a bid of 20 or more wins two game points when made and loses two when lost (before any double).</li>
<li><b>mini</b>: a shorter game: it ends at three game points (or minus three) instead of six.</li>
<li><b>autoDouble</b>: every round starts doubled. The side that did not bid is not asked; the bidding side may redouble.</li>
<li><b>underHalf</b>: a bidding side that takes less than half the points it bid loses two game points instead of one (before any double).</li>
</ul>
<p>The robots at the tables play by the same rules, decide from their own cards and the cards already played, and take your seat's turn when your time runs out.</p>

<h2 id="chips">Chips</h2>
<p>Every game collects a boot from each seat into the pot; the winning side shares it. Chips also come from the daily bonus wheel, the free-coin bonus and the chip store.</p>

<h2 id="practice">The practice table</h2>
<p>The practice table plays a different game with all 52 cards against three robots, and sends nothing to the server. You can play six practice games a day.</p>
<ul>
<li>Spades are always trump. Follow the suit led when you can; a spade beats every other suit.</li>
<li>Every player bids how many of the 13 tricks they will take; a bid of nil promises none, blind nil is bid before looking at the cards.</li>
<li>A side that makes its bid scores for it and loses points when it falls short; tricks over the bid are bags, and a pile of bags costs a penalty.</li>
<li>The game ends at the chosen highest or lowest score.</li>
<li>Variants: classic, solo (everyone plays alone), mirror, whiz and suicide.</li>
</ul>
<p>See also our <a href="/home/privacy">privacy policy</a> and the <a href="/home/terms">terms of use</a>.</p>
`;

/**
 * Like the rules, a fixed fragment that is the same for each visitor; no account data is filled
 * in. Its links start with a slash, so they stay on whatever host and port the reader came in by,
 * and their paths must remain keys of PAGES or the link leads to no page of this module.
 */
const PRIVACY = `
<h1>Privacy policy</h1>
<p>This policy says what Ostrevo keeps about you and why.</p>
<h2>What we keep</h2>
<ul>
<li>Your player name, your picture and the avatars you bought.</li>
<li>Your chips, your game statistics and your friends.</li>
<li>The messages you write to support, and the shipping details of shop orders.</li>
</ul>
<h2>Why</h2>
<p>Only to run your account, the tables and the lobby. We do not sell your data and we show your name and picture only to other players of the game.</p>
<h2>Deleting your account</h2>
<p>Delete your account from the settings at any time; your game account and personal information are removed at once.</p>
<p>Read also the <a href="/home/terms">terms of use</a> and the <a href="/rules/Ostrevo">game rules</a>.</p>
`;

/**
 * The shortest of the three texts. It links on to the privacy policy alone, while the other two
 * each link to both of their companions.
 */
const TERMS = `
<h1>Terms of use</h1>
<p>By playing Ostrevo you agree to these terms.</p>
<ul>
<li>Chips have no money value and cannot be exchanged for money.</li>
<li>Play fair: one account per person, no automated play, no abuse in chat.</li>
<li>We may suspend an account that breaks these terms.</li>
</ul>
<p>Questions? Write to us from the support chat in the settings.</p>
<p>See the <a href="/home/privacy">privacy policy</a>.</p>
`;

/**
 * Path to [title, body], in the order in which the route handler unpacks the pair. A key is
 * compared exactly, case included, and after trailing slashes were cut from the request, so a key
 * written with a slash at its end would never be found. The same paths stand in the links inside
 * the texts and in the exported path constants; renaming one means changing it in all these
 * places.
 */
const PAGES = {
  '/rules/Ostrevo': ['Ostrevo game rules', RULES],
  '/home/privacy': ['Ostrevo privacy policy', PRIVACY],
  '/home/terms': ['Ostrevo terms of use', TERMS],
};

/**
 * Both arguments go into the markup unescaped: the body has to be finished HTML, and a title with
 * "&" or "<" has to arrive already encoded. That suits the constants above; text from a player
 * would need escaping first.
 */
function page(title, body) {
  // The doctype comes first to keep browsers in standards mode. The style is inline, so a page is
  // complete in one response and needs no route for a stylesheet.
  return `<!doctype html>
<html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
<title>${title}</title>
<style>body{font-family:sans-serif;max-width:48em;margin:1em auto;padding:0 1em;line-height:1.5}h1,h2{color:#14532d}</style>
</head><body>${body}</body></html>
`;
}

/**
 * Lobby.install() calls this once while the server is being set up. The HTML is put together anew
 * for each request from the constants, so nothing is cached here.
 */
function install(server) {
  // Trailing slashes are ignored: "/home/terms//" becomes "/home/terms" and matches, while "/"
  // becomes an empty string, which is no key, so this route does not take it. Only own keys of
  // PAGES count, not names inherited from Object.prototype.
  server.route('GET', (p) => Object.prototype.hasOwnProperty.call(PAGES, p.replace(/\/+$/, '')), (ctx) => {
    // The path is stripped again because the handler gets it from ctx as it was requested. Without
    // this, "/home/terms/" would pass the matcher, find no entry here, and the unpacking of
    // undefined would throw.
    const [title, body] = PAGES[ctx.path.replace(/\/+$/, '')];
    // The charset here agrees with the meta tag that page() writes; change both or neither.
    send(ctx.res, 200, page(title, body), 'text/html; charset=utf-8');
  });
}

// The three path constants are separate literals, not read from PAGES, so they have to be kept
// equal to its keys by hand. PAGES is exported as the very object the route looks in, so an entry
// added to it by an importer would be served too.
module.exports = { install, PAGES, RULES_PATH: '/rules/Ostrevo', PRIVACY_PATH: '/home/privacy', TERMS_PATH: '/home/terms' };
