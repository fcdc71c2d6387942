/*
 * Assembles the practice table's node tree in code and wires it to the controllers that run it.
 * Build creates the P_PlayUI and P_DistributUI objects early, and the helper methods store each
 * node they make in those objects' fields, indexed by seat where there is one per seat. A
 * controller is attached to its node only after its references are filled. Positions are offsets
 * from the parent's centre with y growing downwards, and later siblings are drawn over earlier
 * ones, so the order of creation is also the layering. Pieces not needed at first start at scale
 * zero, inactive or beyond the screen's edge.
 */
using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Practice;

/// <summary>
/// Builds the practice table (<c>GS.practicePrefab</c>) for the 1080 × 1920 portrait screen: green felt,
/// the player at the bottom with the hand fanned along the bottom edge, the robots at left (seat 1),
/// top (seat 2) and right (seat 3), the trick in the middle, the top bar, the bid panel and the score card.
/// </summary>
internal static class PracticeTableTemplate
{
    /// <summary>Centre of each seat's avatar, index = seat.</summary>
    public static readonly Vector2[] AvatarAt = { new(-410, 420), new(-410, -120), new(0, -600), new(410, -120) };
    /// <summary>Where each seat's played card lands, index = seat.</summary>
    public static readonly (Vector2 at, float rot)[] TrickSpot =
    {
        (new(0, 150), 0), (new(-150, -40), -12), (new(0, -230), 4), (new(150, -40), 12),
    };
    public static readonly Vector2 DeckAt = new(0, -40);
    /// <summary>
    /// Height of the fan's middle slot; the screen's bottom edge is at 960, so the outer slots
    /// still have room to drop below it.
    /// </summary>
    public const float FanY = 760;

    public static Node Build(Node parent)
    {
        var root = UiKit.Full(parent, "P_PlayUI");
        root.Add(new Image(UiKit.FeltDark));
        var ui = new P_PlayUI();

        // The rim exceeds the felt by 30 in width and height and by 15 in corner radius, which
        // leaves an even border of 15 all round; change the two panels together.
        var rim = UiKit.Panel(root, "FeltRim", 0, -40, 1030, 1420, new Color(120, 78, 40), 300);
        rim.Raycast = false;
        var felt = UiKit.Panel(root, "Felt", 0, -40, 1000, 1390, UiKit.Felt, 285);
        felt.Raycast = false;
        var centre = UiKit.Panel(root, "FeltCentre", 0, -40, 620, 620, new Color(26, 108, 66), 310);
        centre.Raycast = false;

        BuildTopBar(root, ui);

        var distNode = UiKit.Full(root, "Table");
        var dist = new P_DistributUI { Table = ui, CardPrefeb = new Prefab("Card", P_CardCell.Build) };
        ui.Distribut = dist;

        // Seats come first under the table node, so the deck and the cards added later are drawn
        // over the avatars.
        var seats = UiKit.Full(distNode, "Seats");
        for (int s = 0; s < P_PlayUI.Seats; s++) BuildSeat(seats, ui, dist, s);

        // places: the deck, the seats' places, the trick spots and the fan slots
        var places = UiKit.Full(distNode, "Places");
        // Index 0 is the deck and seat s is at s + 1, hence the extra entry.
        dist.backCardRef = new Node[P_PlayUI.Seats + 1];
        var deck = UiKit.Node(distNode, "Deck", DeckAt.X, DeckAt.Y, P_CardCell.Size.X, P_CardCell.Size.Y);
        dist.backCardRef[0] = deck;
        deck.Scale = Vector2.Zero;
        // Each picture is shifted 4 up and 4 left of the one before, so the third lies at (-8, -8)
        // and the stack shows its thickness.
        for (int i = 0; i < dist.deckCard.Length; i++)
        {
            var pic = P_CardCell.Build(deck);
            pic.Name = "DeckCard" + i;
            pic.AnchoredPosition = new Vector2(-i * 4, -i * 4);
            // These are full card cells used only as pictures, so both clicking and raycasting are
            // switched off.
            pic.Get<P_CardCell>()!.isAbleToclick = false;
            pic.Get<Image>()!.Raycast = false;
            dist.deckCard[i] = pic;
        }
        for (int s = 0; s < P_PlayUI.Seats; s++)
        {
            // The player's place is the middle of the fan, not the avatar at (-410, 420); a
            // robot's place is its avatar.
            var at = s == 0 ? new Vector2(0, FanY) : AvatarAt[s];
            dist.backCardRef[s + 1] = UiKit.Node(places, "SeatPlace" + s, at.X, at.Y, 10, 10);
        }
        dist.deckCardRef = new Node[P_PlayUI.Seats];
        for (int s = 0; s < P_PlayUI.Seats; s++)
        {
            var n = UiKit.Node(places, "TrickSpot" + s, TrickSpot[s].at.X, TrickSpot[s].at.Y, 10, 10);
            n.Rotation = TrickSpot[s].rot;
            dist.deckCardRef[s] = n;
        }
        dist.userCardRef = new Node[PracticeRules.HandSize];
        for (int i = 0; i < PracticeRules.HandSize; i++)
        {
            // Signed distance from the middle slot. With 13 cards slot 0 has off = -6, giving x =
            // -444, y = 760 + 57.6 and a tilt of -15 degrees, while slot 6 stands upright at (0,
            // 760). The squared term bends the row into an arc. An even hand size would have no
            // true middle and sit off centre.
            int off = i - PracticeRules.HandSize / 2;
            var n = UiKit.Node(places, "FanSlot" + i, off * 74, FanY + off * off * 1.6f, 10, 10);
            n.Rotation = off * 2.5f;
            dist.userCardRef[i] = n;
        }

        // The order of these three layers matters: cards in InFlight pass over the trick, and the
        // hand is drawn over both.
        dist.DeckcardParent = UiKit.Full(distNode, "Trick");
        dist.TempCardParent = UiKit.Full(distNode, "InFlight");
        dist.UserCardParent = UiKit.Full(distNode, "Hand");
        distNode.Add(dist);

        // The layer is centred on the felt at y = -40 but the rest node hangs from the root, so
        // the rest position seen from the layer is (420, -678), not BadgeRestAt.
        var badgeLayer = UiKit.Node(root, "BadgeLayer", 0, -40, 10, 10);
        ui._brokeParent = badgeLayer;
        ui._brokenRef = UiKit.Node(root, "BadgeRest", BadgeRestAt.X, BadgeRestAt.Y, 10, 10);

        // The bubble layer is created before the bid panel so that it lies beneath it, but is
        // filled afterwards because BuildBubble stores its nodes in the bid controller.
        var bubbles = UiKit.Full(root, "BidBubbles");
        var bid = BuildBidPanel(root, ui, dist);
        for (int s = 0; s < P_PlayUI.Seats; s++) BuildBubble(bubbles, bid, s);
        ui.BidSelect = bid;

        ui.Score = P_ScoreUI.Build(root, ui);
        root.Add(ui);
        return root;
    }

    private static void BuildTopBar(Node root, P_PlayUI ui)
    {
        var bar = UiKit.Node(root, "TopBar", 0, -885, 1080, 150);
        bar.Add(new Image(new Color(0, 0, 0, 110)) { Raycast = false });
        // One handler receives all three buttons and tells them apart by key. P_ScoreUI sends
        // "score" through the same handler, so a renamed key must change there too. The BackKey is
        // given this very button, so both ways back share one path.
        root.Add(new BackKey(UiKit.Button(bar, "Back", "BACK", "back", ui.onPlayingScreenButtonclick, -440, 0, 170, 100, UiKit.ButtonRed, 36)));
        UiKit.Button(bar, "Score", "SCORE", "score", ui.onPlayingScreenButtonclick, 250, 0, 170, 100, UiKit.ButtonBlue, 36);
        UiKit.Button(bar, "Setting", "SETTINGS", "setting", ui.onPlayingScreenButtonclick, 440, 0, 192, 100, UiKit.ButtonGrey, 32);
        // The label spans x = -270 to 150, between BACK ending at -355 and SCORE starting at 165;
        // a wider one would run under SCORE.
        ui.Mode = UiKit.Label(bar, "Mode", "", -60, -25, 420, 70, 50, UiKit.Gold);
        ui.Mode.Bold = true;
        ui.TablePointvalue = UiKit.Label(bar, "PointLimits", "", -60, 35, 420, 50, 34);
    }

    private static void BuildSeat(Node seats, P_PlayUI ui, P_DistributUI dist, int s)
    {
        var at = AvatarAt[s];
        var seat = UiKit.Node(seats, "Seat" + s, at.X, at.Y, 200, 200);
        // Glow, ring and avatar are circles because each radius is half the width; their sizes of
        // 196, 168 and 156 leave a gold band of 14 around a dark one of 6.
        var glow = UiKit.Panel(seat, "Glow", 0, 0, 196, 196, UiKit.Gold, 98);
        glow.Raycast = false;
        glow.Node.SetActive(false);
        dist.glowimages[s] = glow.Node;
        var ring = UiKit.Panel(seat, "Ring", 0, 0, 168, 168, new Color(20, 20, 28), 84);
        ring.Raycast = false;
        var pic = UiKit.Picture(seat, "Avatar", s == 0 ? "avatar-0" : "avatar-robot", 0, 0, 156, 156, s == 0 ? UiKit.ButtonBlue : new Color(90, 96, 120));
        pic.CornerRadius = 78;
        pic.Raycast = false;
        ui.player_profile[s] = pic;
        // 220 wide: a side seat's plate stays inside the screen's edge
        var namePlate = UiKit.Panel(seat, "NamePlate", 0, 112, 220, 54, new Color(0, 0, 0, 150), 27);
        namePlate.Raycast = false;
        ui.player_name[s] = UiKit.Label(namePlate.Node, "Name", "", 0, 0, 208, 50, 32);
        var pill = UiKit.Panel(seat, "BidPill", 0, 166, 130, 50, UiKit.PanelBg, 25);
        pill.Raycast = false;
        pill.Node.Add(new Outline { Color = UiKit.PanelEdge, Thickness = 2 });
        ui.player_bid[s] = UiKit.Label(pill.Node, "MadeBid", "", 0, 0, 120, 46, 32, UiKit.Gold);
        var dealer = UiKit.Panel(seat, "DealerTag", 70, -70, 56, 56, UiKit.Gold, 28);
        dealer.Raycast = false;
        UiKit.Label(dealer.Node, "D", "D", 0, 0, 50, 50, 34, new Color(40, 30, 10));
        // The tag is hidden by scale whereas the glow is hidden by SetActive, so each must be
        // shown by its own means.
        dealer.Node.Scale = Vector2.Zero;
        ui.DealerTag[s] = dealer.Node;
    }

    /// <summary>Each seat's bid bubble; the player's stands above the player's picture, clear of the bid panel.</summary>
    private static readonly Vector2[] BubbleAt = { new(-410, 268), new(-250, -280), new(230, -640), new(250, -280) };

    private static void BuildBubble(Node parent, P_BidSelectUI bid, int s)
    {
        var b = UiKit.Panel(parent, "BidBubble" + s, BubbleAt[s].X, BubbleAt[s].Y, 230, 84, Color.White, 40);
        b.Raycast = false;
        bid.BidText[s] = UiKit.Label(b.Node, "Text", "", 0, 0, 210, 70, 36, new Color(30, 30, 40));
        bid.BidText[s]!.Bold = true;
        // Hidden by scale until the bubble is needed; the node stays active.
        b.Node.Scale = Vector2.Zero;
        bid.BidLabel[s] = b.Node;
    }

    /// <summary>Where the spades-broken badge rests: the top right corner, under the top bar.</summary>
    public static readonly Vector2 BadgeRestAt = new(420, -718);

    /// <summary>Where the bid panels stand when slid in.</summary>
    public static readonly Vector2 BidPanelAt = new(120, 360);

    private static P_BidSelectUI BuildBidPanel(Node root, P_PlayUI ui, P_DistributUI dist)
    {
        // right of the player's seat (its picture, name, label and bid bubble stay in sight), under the
        // side seats and above the hand
        var panelRoot = UiKit.Node(root, "BidPanel", BidPanelAt.X, BidPanelAt.Y, 10, 10);
        // Both panels are children of this node, so its zero scale hides them together, wherever
        // they have slid to.
        panelRoot.Scale = Vector2.Zero;
        var bid = new P_BidSelectUI { Table = ui, _rectTrans = panelRoot };

        // resting out at ±OutX the panels lie wholly beyond the screen's edges, outlines included
        var sel = UiKit.Panel(panelRoot, "BidSelection", P_BidSelectUI.OutX, 0, 800, 400, UiKit.PanelBg, 30).Node;
        sel.Add(new Outline { Color = UiKit.PanelEdge, Thickness = 3 });
        UiKit.Label(sel, "Title", "SELECT YOUR BID", 0, -155, 700, 60, 42, UiKit.Gold);
        for (int v = 0; v <= PracticeRules.MaxBid; v++)
        {
            // A copy per pass for the click handler; capturing v itself would make every button
            // bid the loop's final value, MaxBid + 1.
            int value = v;
            // Seven buttons to a row: bid 9 is column 2 of row 1, at x = -110, y = 90. A bid of 14
            // would open a third row at y = 225, outside the panel's half height of 200.
            float x = -330 + (v % 7) * 110, y = -45 + (v / 7) * 135;
            var btn = UiKit.Button(sel, "Bid" + v, v == 0 ? "NIL" : v.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "bid" + v, _ => bid.onBidSelectionClick(value), x, y, 100, 120, Color.White, 44);
            var img = btn.Node.Get<Image>()!;
            btn.NormalColor = Color.White;
            btn.DisabledColor = bid.disableClr;
            // The face is white, so the caption needs a dark colour. The lookup relies on
            // UiKit.Button naming its text node "Label" and fails if that name changes.
            btn.Node.Find("Label")!.Get<Text>()!.Color = new Color(30, 30, 40);
            bid.bidButtons[v] = btn;
            bid.bidImgButtons[v] = img;
        }
        bid.Bid_Selection = sel;

        // Rests on the side opposite the selection panel, so the two come in from different edges.
        var opt = UiKit.Panel(panelRoot, "BidOption", -P_BidSelectUI.OutX, 0, 780, 320, UiKit.PanelBg, 30).Node;
        opt.Add(new Outline { Color = UiKit.PanelEdge, Thickness = 3 });
        UiKit.Label(opt, "Title", "BLIND NIL?", 0, -100, 700, 70, 50, UiKit.Gold);
        UiKit.Label(opt, "Hint", "Bid nil before you see your cards", 0, -35, 740, 50, 32);
        UiKit.Button(opt, "See", "SEE CARDS", "see", bid.onBidOptionalBtnClick, -180, 75, 330, 120, UiKit.ButtonBlue);
        // The key "nil" here means the blind bid; the ordinary nil is button 0 of the other panel
        // and goes through onBidSelectionClick.
        UiKit.Button(opt, "BlindNil", "BLIND NIL", "nil", bid.onBidOptionalBtnClick, 180, 75, 330, 120, UiKit.ButtonRed);
        bid.Bid_Option = opt;

        panelRoot.Add(bid);
        return bid;
    }
}
