using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Table;

/// <summary>
/// Builds the online table for the 1080 × 1920 portrait screen: green felt in a wooden rim, the top
/// bar, the bid, double and score panels under it, four seats (own seat bottom left beside the hand,
/// the partner at the top, the opponents left and right), the pot and the trick spots in the middle,
/// and the own hand fanned along the bottom edge.
/// </summary>
public static class PlayUITemplate
{
    /// <summary>Seat places by screen position.</summary>
    public static readonly Vector2[] SeatAt = { new(-400, 435), new(-410, -110), new(0, -560), new(410, -110) };
    /// <summary>The facing seat's place while the top banner shows, and without it.</summary>
    public static readonly Vector2 TopSeatWithBanner = new(0, -540), TopSeatCentred = new(0, -590);
    /// <summary>Play spots by screen position (place, rotation).</summary>
    public static readonly (Vector2 At, float Rot)[] SpotAt =
    {
        (new(0, 130), 0), (new(-170, -60), -10), (new(0, -250), 4), (new(170, -60), 10),
    };
    public static readonly Vector2 DeckAt = new(0, -60);
    /// <summary>
    /// Where a seat's face-down "28" trump card lies, by screen position, in the seat's own units, and
    /// its turn: beside the own seat towards the hand's middle, under each side seat and beside the
    /// facing seat (lying sideways), clear of every seat's avatar, name, chips and bid label.
    /// </summary>
    public static readonly (Vector2 At, float Rot)[] TrumpSlotAt =
    {
        (new(250, 20), 0), (new(0, 275), 90), (new(255, 40), 90), (new(0, 275), -90),
    };
    /// <summary>Cards are drawn at this scale on the table and in the hand.</summary>
    public const float CardScale = 1.8f;
    /// <summary>The hand's resting height, in the hand's own units.</summary>
    public const float HandY = 440;

    public static PlayUI Build(Node parent)
    {
        var root = UiKit.Full(parent, "PlayUI");
        root.Add(new Image(UiKit.FeltDark));
        root.Scale = Vector2.Zero;
        var ui = new PlayUI { gameEventSystem = root.Add(new CanvasGroup()) };

        var rim = UiKit.Panel(root, "FeltRim", 0, -60, 1030, 1440, new Color(120, 78, 40), 300);
        rim.Raycast = false;
        var felt = UiKit.Panel(root, "Felt", 0, -60, 1000, 1410, UiKit.Felt, 285);
        felt.Raycast = false;
        var centre = UiKit.Panel(root, "FeltCentre", 0, -60, 640, 640, new Color(26, 108, 66), 320);
        centre.Raycast = false;
        centre.Node.Add(new Outline { Color = new Color(255, 255, 255, 30), Thickness = 3 });

        BuildCentre(root, ui);
        BuildTopBar(root, ui);
        BuildPanels(root, ui);

        // seat placeholders and seats
        var places = UiKit.Full(root, "SeatPlaces");
        for (int p = 0; p < 4; p++)
        {
            var at = p == 2 ? TopSeatCentred : SeatAt[p];
            var place = UiKit.Node(places, "Place" + p, at.X, at.Y, 180, 180);
            var ring = place.Add(new Image(new Color(0, 0, 0, 60)) { CornerRadius = 90, Raycast = false });
            place.Add(new Outline { Color = new Color(255, 255, 255, 70), Thickness = 3 });
            UiKit.Label(place, "Empty", "EMPTY", 0, 0, 160, 50, 30, new Color(255, 255, 255, 110));
            _ = ring;
            ui._4userRef[p] = place;
        }
        ui.player3RefOrig = UiKit.Node(places, "TopWithBanner", TopSeatWithBanner.X, TopSeatWithBanner.Y, 10, 10);
        ui.player3RefCenter = UiKit.Node(places, "TopCentred", TopSeatCentred.X, TopSeatCentred.Y, 10, 10);
        ui._playerParent = UiKit.Full(root, "Seats");
        ui.seatPrefab = new Prefab("Seat", BuildSeat);
        ui._collectPrefeb = new Prefab("CollectChip", collectChip.Build);

        // the cards: on the table, in flight, in the hand (drawn in that order)
        ui.DeckcardParent = CardLayer(root, "Trick");
        ui.TempCardParent = CardLayer(root, "InFlight");
        ui.UserCardParent = CardLayer(root, "Hand");
        ui.userCardRef[0] = UiKit.Node(ui.UserCardParent, "HandAnchor", 0, HandY, 10, 10);

        ui.notices = UiKit.Full(root, "Notices");
        ui.decisionPopups = UiKit.Full(root, "DecisionPopups");
        ChatUI.Build(root);
        ViewerUI.Build(root);
        var results = UiKit.Node(root, "Results", 0, -60, 10, 10);
        ui.normalScore = NormalScoreUI.BuildOnline(results);
        ui.normalScore.Node.Scale = Vector2.Zero;
        ui.soloScore = SoloScoreUI.Build(results);
        ui.soloScore.Node.Scale = Vector2.Zero;
        // the back key: the round's points close as their continue does; with nothing open it asks to leave
        ui.normalScore.Node.Add(new BackKey(() => { ui.normalScore.OnUIClick("continue"); return true; }));
        ui.soloScore.Node.Add(new BackKey(() => { ui.soloScore.OnUIClick("continue"); return true; }));
        root.Add(new BackKey(() => ui.backBtn));

        root.Add(ui);
        return ui;
    }

    private static Node CardLayer(Node root, string name)
    {
        var layer = UiKit.Full(root, name);
        layer.Scale = new Vector2(CardScale, CardScale);
        return layer;
    }

    private static void BuildCentre(Node root, PlayUI ui)
    {
        var spots = UiKit.Full(root, "Spots");
        for (int p = 0; p < 4; p++)
        {
            var (at, rot) = SpotAt[p];
            var n = UiKit.Node(spots, "Spot" + p, at.X, at.Y, 10, 10);
            n.Rotation = rot;
            ui.deckCardRef[p] = n;
        }
        var deck = UiKit.Node(spots, "Deck", DeckAt.X, DeckAt.Y, CardCell.Size.X * CardScale, CardCell.Size.Y * CardScale);
        for (int i = 0; i < 3; i++)
        {
            // the deck shows the backs the dealt cards show
            var back = UiKit.Picture(deck, "DeckCard" + i, UiKit.CardBack, -i * 5, -i * 5, CardCell.Size.X * CardScale, CardCell.Size.Y * CardScale, new Color(40, 60, 150));
            back.PreserveAspect = false;
            back.CornerRadius = 16;
            back.Raycast = false;
            back.Node.Add(new Outline { Color = UiKit.Gold, Thickness = 3 });
        }
        deck.Scale = Vector2.Zero;
        ui.deckCardRef[4] = deck;

        var pot = UiKit.Node(root, "Pot", 310, -350, 300, 80);
        var chip = UiKit.Picture(pot, "CenterChip", "chip", -100, 0, 64, 64, UiKit.Gold);
        chip.CornerRadius = 32;
        chip.Raycast = false;
        // the chip pile and its amount show together
        pot.SetActive(false);
        ui.centerChip = pot;
        var potPill = UiKit.Panel(pot, "AmountPill", 30, 0, 200, 60, new Color(0, 0, 0, 120), 30);
        potPill.Raycast = false;
        ui.tableAmountTxt = UiKit.Label(potPill.Node, "TableAmount", "", 0, 0, 190, 56, 36, UiKit.Gold);

        // in the middle of the table, between the side seats and above the bid popup, which would hide it
        var waiting = UiKit.Panel(root, "Waiting", 0, 0, 560, 104, new Color(0, 0, 0, 150), 45);
        waiting.Raycast = false;
        ui.waitingLbl = UiKit.Label(waiting.Node, "WaitingLbl", "", 0, 0, 530, 96, 38);
        waiting.Node.SetActive(false);

        // under the two totals, above the left seat's bid bubble, clear of the facing seat wherever it stands
        var round = UiKit.Panel(root, "CenterRoundPoint", -320, -375, 300, 54, new Color(0, 0, 0, 90), 27);
        round.Raycast = false;
        UiKit.Label(round.Node, "Label", "ROUND POINTS 28", 0, 0, 290, 48, 30, new Color(255, 255, 255, 200));
        round.Node.SetActive(false);
        ui.centerRoundPointObj = round.Node;
    }

    private static void BuildTopBar(Node root, PlayUI ui)
    {
        var bar = UiKit.Node(root, "TableTopBar", 0, -885, 1080, 150);
        bar.Add(new Image(new Color(0, 0, 0, 110)) { Raycast = false });
        ui.backBtn = UiKit.Button(bar, "Back", "BACK", "back", ui.OnUIClick, -445, 0, 160, 100, UiKit.ButtonRed, 34);
        UiKit.Button(bar, "Setting", "SETTINGS", "setting", ui.OnUIClick, 450, 0, 176, 100, UiKit.ButtonGrey, 30);
        UiKit.Button(bar, "Score", "SCORE", "score", ui.OnUIClick, 290, 0, 136, 100, UiKit.ButtonBlue, 30);
        UiKit.Button(bar, "Chat", "CHAT", "chat", ui.OnUIClick, 152, 0, 124, 100, UiKit.ButtonGreen, 30);
        ui.gameName = UiKit.Label(bar, "GameName", "", -180, -25, 250, 60, 42, UiKit.Gold);
        ui.gameName.Bold = true;

        var badge = UiKit.Panel(bar, "SubGameType", -180, 38, 240, 46, UiKit.PanelEdge, 23);
        badge.Raycast = false;
        ui.subGameTypeImg = badge;
        ui.subGameTypeLbl = UiKit.Label(badge.Node, "Label", "", 0, 0, 230, 42, 30, new Color(40, 30, 10));
        badge.Node.SetActive(false);

        var code = UiKit.Panel(root, "PrivateCode", 0, -780, 360, 56, UiKit.PanelBg, 28);
        code.Node.Add(new Outline { Color = UiKit.PanelEdge, Thickness = 2 });
        code.Node.Add(new Button("private", ui.OnUIClick) { TargetGraphic = code });
        ui.privateTableTxt = UiKit.Label(code.Node, "Code", "", 0, 0, 340, 50, 30, UiKit.Gold);
        code.Node.SetActive(false);

        // where INVITE stands for a seated player (the two are never shown together): clear of the bid,
        // the double level and the totals at the top left, of the top banner and of the felt's rim
        var spectator = UiKit.Panel(root, "Spectator", 360, 520, 260, 54, UiKit.ButtonRed, 27);
        spectator.Raycast = false;
        UiKit.Label(spectator.Node, "Label", "WATCHING", 0, 0, 250, 50, 32, Color.White);
        spectator.Node.SetActive(false);
        ui.spectatorObj = spectator.Node;

        ui.inviteBtnObj = UiKit.Button(root, "Invite", "INVITE", "invite", ui.OnUIClick, 420, 520, 170, 90, UiKit.ButtonBlue, 30).Node;
        var viewer = UiKit.Button(root, "Viewers", "", "viewer", ui.OnUIClick, 420, 420, 200, 80, UiKit.ButtonGrey, 30);
        ui.viewerObj = viewer.Node;
        UiKit.Label(viewer.Node, "Eye", "VIEWERS", -26, 0, 138, 44, 30, Color.White);
        ui.viewerCountTxt = UiKit.Label(viewer.Node, "Count", "0", 70, 0, 50, 44, 30, UiKit.Gold);
        var custom = UiKit.Button(bar, "CustomChat", "TALK", "customChat", ui.OnUIClick, 22, 0, 124, 100, UiKit.ButtonBlue, 30);
        var unread = UiKit.Node(custom.Node, "Unread", 50, -40, 50, 50);
        var dot = UiKit.Panel(unread, "Dot", 0, 0, 50, 50, UiKit.ButtonRed, 25);
        dot.Raycast = false;
        ui.customChatCount = UiKit.Label(dot.Node, "Count", "0", 0, 0, 46, 46, 30);
        unread.Scale = Vector2.Zero;
    }

    private static void BuildPanels(Node root, PlayUI ui)
    {
        // left of the private table's code, which sits in the middle at the same height
        var bid = UiKit.Panel(root, "HighestBid", -355, -760, 320, 56, new Color(0, 0, 0, 130), 28);
        bid.Raycast = false;
        ui.highestBidTxt = UiKit.Label(bid.Node, "HighestBidTxt", "", 0, 0, 300, 50, 30, UiKit.Gold);
        bid.Node.SetActive(false);

        var dbl = UiKit.Panel(root, "DoubleLevel", -300, -700, 420, 50, new Color(120, 20, 30, 170), 25);
        dbl.Raycast = false;
        ui.normalRoundTxt = UiKit.Label(dbl.Node, "NormalRoundTxt", "", 0, 0, 400, 46, 30);
        dbl.Node.SetActive(false);

        // the two totals, one above the other on plates of their own, inside the felt's corner and left
        // of the facing seat, at the size of the seat names
        ui.totalScoreATxt = TotalPlate(root, "TotalScoreA", "We (Total Score) \n 0", -300, TotalAY);
        ui.totalScoreBTxt = TotalPlate(root, "TotalScoreB", "Them (Total Score) \n 0", -300, TotalAY + 95);

        var cardRef = UiKit.Node(root, "ScoreCardRef", 330, -715, 10, 10);
        ui.scoreCardRef = cardRef;
        var card = UiKit.Panel(root, "ScoreCard", 330, -715, 360, 150, UiKit.PanelBg, 22).Node;
        card.Add(new Outline { Color = UiKit.PanelEdge, Thickness = 3 });
        ui.TeamALbl = UiKit.Label(card, "TeamALbl", "We", -85, -40, 160, 44, 30, UiKit.Gold);
        ui.TeamBLbl = UiKit.Label(card, "TeamBLbl", "Them", 85, -40, 160, 44, 30, UiKit.Gold);
        ui.TeamA = UiKit.Label(card, "TeamA", "0 / 0", -85, 25, 160, 60, 40);
        ui.TeamB = UiKit.Label(card, "TeamB", "0 / 0", 85, 25, 160, 60, 40);
        card.SetActive(false);
        ui.ScoreCard = card;

        var trump = UiKit.Panel(root, "Hukam", 440, -520, 120, 140, Color.White, 16).Node;
        trump.Add(new Outline { Color = UiKit.PanelEdge, Thickness = 4 });
        UiKit.Label(trump, "Caption", "TRUMP", 0, -45, 114, 38, 30, new Color(40, 30, 10));
        ui.HukamSuitTxt = UiKit.Label(trump, "Suit", "", 0, 18, 100, 80, 64, new Color(20, 20, 28));
        trump.SetActive(false);
        ui.HukamObj = trump;
    }

    /// <summary>Height of the first total's plate; the second stands under it.</summary>
    public const float TotalAY = -560;

    /// <summary>A total's two lines on a dark plate (the text node is the plate's only child).</summary>
    private static Text TotalPlate(Node root, string name, string text, float x, float y)
    {
        var plate = UiKit.Panel(root, name + "Plate", x, y, 330, 86, new Color(0, 0, 0, 110), 28);
        plate.Raycast = false;
        return UiKit.Label(plate.Node, name, text, 0, 0, 316, 80, 30);
    }

    private static Sprite? _ring;

    /// <summary>A white ring (the turn ring's shape; the ring's colour tints it).</summary>
    public static Sprite RingSprite => _ring ??= MakeRing(128, 0.80f);

    private static Sprite MakeRing(int size, float inner)
    {
        var sprite = new Sprite("turn-ring", size, size);
        float c = (size - 1) / 2f, outer = size / 2f, inside = outer * inner;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c));
                float a = Math.Clamp(outer - d, 0, 1) * Math.Clamp(d - inside, 0, 1);
                int o = (y * size + x) * 4;
                sprite.Pixels[o] = sprite.Pixels[o + 1] = sprite.Pixels[o + 2] = 255;
                sprite.Pixels[o + 3] = (byte)(a * 255);
            }
        sprite.MarkDirty();
        return sprite;
    }

    /// <summary>
    /// The late turn ring's red-blue pulse is shown with each step of its sweep, or a twentieth of a second
    /// after the last colour where the sweep is slower (a small window, a long turn): the ring redraws as its
    /// sweep does, at least twenty times a second, not every frame.
    /// </summary>
    public const float RingTintHold = 0.05f;

    /// <summary>The seat template: turn ring, team ring, avatar, name, chips, dealer marker, bid label and bubble.</summary>
    public static Node BuildSeat(Node parent)
    {
        var seat = UiKit.Node(parent, "Seat", 0, 0, 200, 200);
        var bg = seat.Add(new CanvasGroup());
        var turn = UiKit.Node(seat, "TurnRing", 0, 0, 214, 214)
            .Add(new Image(RingSprite) { Color = SPlayer.RingGreen, Kind = ImageKind.RadialFill, FillAmount = 0, Raycast = false, TintHold = RingTintHold });
        turn.Node.SetActive(false);
        var circle = UiKit.Panel(seat, "TeamRing", 0, 0, 176, 176, new Color(64, 150, 255), 88);
        circle.Raycast = false;
        var avatar = UiKit.Picture(seat, "Avatar", "avatar-0", 0, 0, 158, 158, new Color(90, 96, 120));
        avatar.Round = true;
        var spinner = UiKit.Spinner(avatar.Node, 60);
        var loader = avatar.Node.Add(new IMGLoader { icon = avatar, preloader = spinner });

        var plate = UiKit.Panel(seat, "NamePlate", 0, 112, 250, 52, new Color(0, 0, 0, 160), 26);
        plate.Raycast = false;
        var name = UiKit.Label(plate.Node, "Name", "", 0, 0, 236, 48, 30);
        var chips = UiKit.Panel(seat, "Chips", 0, 162, 190, 44, new Color(0, 0, 0, 120), 22);
        chips.Raycast = false;
        var coin = UiKit.Picture(chips.Node, "Coin", "chip", -70, 0, 34, 34, UiKit.Gold);
        coin.CornerRadius = 17;
        coin.Raycast = false;
        var chipTxt = UiKit.Label(chips.Node, "ChipTxt", "", 18, 0, 144, 42, 30, UiKit.Gold);

        var dealer = UiKit.Panel(seat, "DealerTag", 72, -72, 54, 54, UiKit.Gold, 27);
        dealer.Raycast = false;
        UiKit.Label(dealer.Node, "D", "D", 0, 0, 48, 48, 32, new Color(40, 30, 10));
        dealer.Node.Scale = Vector2.Zero;

        var bidPill = UiKit.Panel(seat, "BidPill", -78, -72, 96, 48, UiKit.PanelBg, 24);
        bidPill.Raycast = false;
        var bidTxt = UiKit.Label(bidPill.Node, "PlayerBid", "", 0, 0, 90, 44, 30, UiKit.Gold);
        bidPill.Node.SetActive(false);

        var bubbleParent = UiKit.Node(seat, "BidParent", 0, -150, 230, 76);
        var bubble = UiKit.Panel(bubbleParent, "BidBubble", 0, 0, 230, 76, Color.White, 38);
        bubble.Raycast = false;
        var bubbleTxt = UiKit.Label(bubble.Node, "Text", "", 0, 0, 210, 66, 32, new Color(30, 30, 40));
        bubble.Node.Scale = Vector2.Zero;

        var trumpSlot = UiKit.Node(seat, "TrumpSlot", 100, 40, 10, 10);
        var left = UiKit.Label(seat, "MarriedLeft", "\u2665", -110, 0, 40, 40, 34, new Color(230, 60, 80)).Node;
        var right = UiKit.Label(seat, "MarriedRight", "\u2665", 110, 0, 40, 40, 34, new Color(230, 60, 80)).Node;

        var sp = new SPlayer
        {
            _userBG = bg, profilePic = loader, dealerTag = dealer.Node, turnIndicator = turn, chipsObj = chips.Node,
            playerBidTxt = bidTxt, _bidParent = bubbleParent, bidSelectObj = bubble.Node, playerBidSelectTxt = bubbleTxt,
            playerNameTxt = name, playerChipTxt = chipTxt, hukumCardPos = trumpSlot, playerProfileCircle = circle,
            marriedleft = left, marriedright = right,
        };
        seat.Add(sp);
        avatar.Node.Add(new Button("profile", _ => sp.OnProfileViewClick()) { TargetGraphic = new Image() });
        return seat;
    }
}
