/*
 * Checks legibility by measuring laid-out text and node positions in running screens, not by
 * comparing pictures. Store and profile tests look up words after layout and compare their sizes,
 * while the leaderboard test compares rectangles and centres in world space. The renaming and
 * picture-chooser tests ask whether nodes are drawn or exist at all. Screens are filled by fake
 * server answers or pushed packs, and must be stepped before they are measured.
 */
using System.Text.Json.Nodes;
using Ostrevo.Engine;
using static Ostrevo.Tests.Store.StoreKit;

namespace Ostrevo.Tests.Lobby;

/// <summary>What the player reads on the store, profile and leaderboard: numbers at their words' size or more, nothing covered.</summary>
[Collection(SceneCollection.Name)]
public sealed class ReadableScreensTests
{
    /// <summary>
    /// Returns the size after layout, taken from the first word that matches exactly. First throws
    /// when there is no match, so a changed label or number format fails the test here.
    /// </summary>
    private static float SizeOf(Text t, string word) => t.LaidOutWords().First(w => w.Word == word).Size;

    [Fact]
    public void A_store_rows_chip_amount_is_its_largest_text()
    {
        // This InLobby comes from the static import of StoreKit; the other tests here name
        // PopupKit explicitly to get its version.
        using var f = InLobby();
        f.PushPacks(Pack("brivaneostrevopack1", 1_500_000, 4.99f), Pack("brivaneostrevopack2", 25_000, 2f));
        DashboardUI.Inst!.OnDashboardBtnClick("store");
        f.Step(0.5);
        foreach (var row in StoreUI.Inst!.Rows)
        {
            // The amount is formatted with the game's own formatter, because SizeOf finds it only
            // if it matches the word on the row exactly.
            var amount = GS.FormatNumber(row._detail.chips);
            float size = SizeOf(row.coinTxt!, amount);
            Assert.True(size > SizeOf(row.coinTxt!, "Coins"), amount + " reads larger than the word after it");
            // The price may be laid out as several words, and the amount has to be strictly larger
            // than each of them.
            Assert.All(row.priceTxt!.LaidOutWords(), w => Assert.True(size > w.Size, amount + " reads larger than the price " + w.Word));
        }
    }

    [Fact]
    public void The_profiles_statistics_numbers_read_at_least_as_large_as_their_labels()
    {
        using var f = PopupKit.InLobby();
        f.Answer("userProfile", new JsonObject
        {
            ["_id"] = "me-1", ["userName"] = "ravi",
            ["P28GamesStatisctics"] = new JsonObject { ["gamePlayed"] = 12, ["gameWon"] = 5, ["winratio"] = 41.5 },
        });
        f.Step(1);
        var p = ProfileUI.Inst!;
        // Labels keep their colon because words are split at spaces: "Game played: 12" contains
        // the word "played:". Equal sizes are allowed here, unlike in the store rows.
        foreach (var (line, label, number) in new[] { (p.p28_gamesPlay_txt!, "played:", "12"), (p.p28_gamesWon_txt!, "won:", "5"), (p.p28_success_txt!, "rate:", "41.5%") })
            Assert.True(SizeOf(line, number) >= SizeOf(line, label), line.PlainText + ": the number is not smaller than its label");
    }

    [Fact]
    public void Renaming_replaces_the_name_with_the_field_and_a_cancel_brings_the_name_back()
    {
        using var f = PopupKit.InLobby();
        f.GS.session = GameSession.Guest;
        f.Answer("userProfile", new JsonObject { ["_id"] = "me-1", ["userName"] = "ravi" });
        f.Step(1);
        var p = ProfileUI.Inst!;
        var name = p.txt_ProfileName!.Node;
        Assert.True(SceneDump.IsVisible(name));

        // The same action opens and ends editing. The first call shows the field, a call with an
        // unchanged name closes it, and a call with a new name sends the rename.
        p.OnUIBtnClick("editname");
        Assert.True(SceneDump.IsVisible(p.nameField!.Node));
        Assert.False(SceneDump.IsVisible(name), "the old name is not drawn under the text being typed");

        p.OnUIBtnClick("editname"); // unchanged: editing ends
        Assert.False(SceneDump.IsVisible(p.nameField.Node));
        Assert.True(SceneDump.IsVisible(name));

        p.OnUIBtnClick("editname");
        p.nameField.TextValue = "ravi two";
        p.OnUIBtnClick("editname");
        // The name label is checked only after the server agrees, since a changed name is not
        // applied on sending.
        f.Answer("UMP", new JsonObject());
        Assert.True(SceneDump.IsVisible(name));
        Assert.Equal("ravi two", name.Get<Text>()!.PlainText);
    }

    [Fact]
    public void The_picture_chooser_offers_no_camera_on_the_desktop_only_the_gallery()
    {
        using var f = PopupKit.InLobby();
        f.Answer("userProfile", new JsonObject { ["_id"] = "me-1", ["userName"] = "ravi" });
        f.Step(1);
        var p = ProfileUI.Inst!;
        p.OnUIBtnClick("updatepicture");
        f.Step(1);
        // FindDeep must return null, so the camera button has to be absent from the tree; a hidden
        // one would fail.
        Assert.Null(p.Node.FindDeep("Camera"));
        Assert.True(SceneDump.IsVisible(p.Node.FindDeep("Gallery")!));
    }

    [Fact]
    public void The_top_three_show_medal_and_chip_pile_pictures_beside_their_chips_and_every_column_has_a_heading()
    {
        using var f = PopupKit.InLobby();
        // Thirty players with falling chips, 999,999 for the first and 999,998 for the second, put
        // the rows in a known order with plenty beyond the top three.
        f.AnswerList("leaderBoard", new JsonArray(Enumerable.Range(1, 30).Select(i => (JsonNode?)new JsonObject
        {
            ["_id"] = "p" + i, ["userName"] = "player " + i, ["chips"] = 1_000_000 - i,
            ["totalGamesStatisctics"] = new JsonObject { ["gamePlayed"] = 10, ["gameWon"] = 4, ["winratio"] = 40 },
        }).ToArray()));
        f.Step(0.5);
        var board = LeaderboardUI.Inst!;
        var rows = PopupKit.All<LeaderboardCell>(board.leaderboardParent!);
        for (int i = 0; i < 3; i++)
        {
            var row = rows[i];
            Assert.NotNull(row._rankImage!.Sprite);
            Assert.Equal(Color.White, row._rankImage.Color); // the picture's own colours, not a tinted square
            Assert.NotNull(row.Coin!.Sprite);
            Assert.Equal(Color.White, row.Coin.Color);
            // Both rectangles are carried into world space before comparing, since the local
            // rectangles of two different nodes share no common origin.
            var pile = Quad.FromRect(row.Coin.Node.LocalRect, row.Coin.Node.WorldMatrix).Bounds;
            var chips = Quad.FromRect(row.userchipTxt!.Node.LocalRect, row.userchipTxt.Node.WorldMatrix).Bounds;
            Assert.True(pile.Right <= chips.X, "the pile stands beside the chips, not over them");
        }
        // The first two ranks must have different pictures, so one medal reused for both would
        // fail.
        Assert.NotSame(rows[0]._rankImage!.Sprite, rows[1]._rankImage!.Sprite);

        // a heading over each column, centred where the column's texts are
        var heads = board.Node.FindDeep("Headings")!;
        // Index 3 is the first row after the top three, so its rank is read as ordinary text and
        // not as a medal.
        var row4 = rows[3];
        foreach (var (heading, column) in new[] { ("Rank", row4.rankTxt!), ("Played", row4.playedGameTxt!), ("Won", row4.wonGameTxt!), ("Ratio", row4.winRatioTxt!) })
        {
            var h = heads.Find(heading)!;
            Assert.False(string.IsNullOrWhiteSpace(h.Get<Text>()!.PlainText));
            // Centres are compared in world space because headings and cells have different
            // parents. A heading may be off by up to 2 units to either side.
            float hx = h.LocalToWorld(h.LocalRect.Center).X, cx = column.Node.LocalToWorld(column.Node.LocalRect.Center).X;
            Assert.InRange(hx - cx, -2f, 2f);
        }
        Assert.Equal("Player", heads.Find("Player")!.Get<Text>()!.PlainText);
    }
}
