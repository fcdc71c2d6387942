using System.Numerics;
using System.Text.Json.Nodes;
using Ostrevo.Engine;
using Ostrevo.Tests.Core;

namespace Ostrevo.Tests.Table;

/// <summary>
/// A signed-in player ("me") at the online table of a whole scene: the test plays the server with
/// table events and reads the screen back. Seats are "p0" … "p3" by seat index; the own seat is one
/// of them, or none for a spectator.
/// </summary>
internal sealed class OnlineTableKit : IDisposable
{
    public const string Me = "me";
    public GameFixture F { get; }
    public HeadlessHost Host => F.Host;

    public OnlineTableKit()
    {
        DispatcherKit.ForgetPopups();
        F = new GameFixture();
        F.Connect();
        F.Step(1);
        F.GS._myDetail._id = Me;
        F.GS._config = new Config { TTS = 30, BTT = 15, SDT = 10, SSHT = 10 };
        CardCell.HintRoll = () => 9;
    }

    public void Dispose()
    {
        CardCell.HintRoll = () => Random.Shared.Next(10);
        F.Dispose();
    }

    public PlayUI Table => PlayUI.Inst ?? throw new InvalidOperationException("no table screen");

    /// <summary>One "pi" entry; the own seat carries the player's id.</summary>
    public static JsonObject Seat(int si, bool own = false, string? name = null, long chips = 1000) => new()
    {
        ["_id"] = own ? Me : "p" + si, ["si"] = si, ["name"] = name ?? "Player " + si, ["chips"] = chips, ["pp"] = "2", ["isRobot"] = 0,
    };

    /// <summary>The four seats with the own seat at <paramref name="ownSi"/> (-1: the user only watches).</summary>
    public static JsonArray Seats(int ownSi) => new(Enumerable.Range(0, 4).Select(si => (JsonNode)Seat(si, si == ownSi)).ToArray());

    /// <summary>A "GT" payload of a "28Cards" table dealt by seat 0.</summary>
    public static JsonObject Table28(JsonArray pi, string? tst = null, Action<JsonObject>? edit = null)
    {
        var d = new JsonObject { ["_id"] = "t1", ["game"] = "28Cards", ["tblBootedAmount"] = 100, ["cd"] = 0, ["pi"] = pi };
        if (tst != null) d["tst"] = tst;
        edit?.Invoke(d);
        return d;
    }

    /// <summary>Seats everyone at a table with no round running.</summary>
    public void Seated(int ownSi = 0, string game = "28Cards")
    {
        F.Answer("GT", Table28(Seats(ownSi), edit: d => d["game"] = game));
        F.Step(0.1);
    }

    /// <summary>A deal entry: names in the short form "c-9 l-14".</summary>
    public static JsonObject Deal(int si, string cards) =>
        new() { ["si"] = si, ["cards"] = new JsonArray(cards.Split(' ').Select(c => (JsonNode)c).ToArray()) };

    public static JsonObject Sdc(params JsonObject[] entries) => new() { ["s"] = new JsonArray(entries) };

    public string Hand => string.Join(" ", Table.UserCards.Select(c => c._card.card_name));

    public SPlayer SeatOf(int si) => Table.SeatOf(si) ?? throw new InvalidOperationException("no seat " + si);

    /// <summary>Deals <paramref name="cards"/> to the own seat 0 and gives it the play turn.</summary>
    public void MyTurnWith(string cards)
    {
        Seated(0);
        F.Answer("SDC", Sdc(Deal(0, cards)));
        F.Step(3);
        // the trump is chosen after the round's first deal, and the deal after it sorts the hand
        F.Answer("selectedTrump", new JsonObject { ["si"] = 1, ["trumpcard"] = "c-9" });
        F.Answer("SDC", Sdc());
        F.Step(3);
        F.Answer("UTS", new JsonObject { ["nt"] = 0, ["turnTime"] = 30 });
    }

    public CardCell Card(string name) => Table.UserCards.Single(c => c._card.card_name == name);

    /// <summary>A point on the card's visible strip (the cards to its right overlap the rest).</summary>
    public static Vector2 StripOf(CardCell c) => c.Node.LocalToWorld(new Vector2(-CardCell.Size.X / 2 + 12, 0));

    public void DoubleClick(CardCell c)
    {
        var p = StripOf(c);
        Host.ClickAt(p);
        Host.ClickAt(p);
    }

    public void Drag(CardCell c) => Host.Drag(StripOf(c), StripOf(c) + new Vector2(0, -300));

    public List<(string En, JsonObject? Data)> Later => Table.LaterEvents;

    /// <summary>Two places agree to a hundredth of a unit.</summary>
    public static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, was {actual}");
}
