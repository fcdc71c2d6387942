/*
 * Feeds a table and then a joining player through the test kit, and checks the name plate's plain
 * text and its measured height.
 */
using System.Text.Json.Nodes;
using Ostrevo.Tests.Core;
using static Ostrevo.Tests.Table.OnlineTableKit;

namespace Ostrevo.Tests.Table;

/// <summary>A seat's name plate holds one line, whatever line breaks the server's name carries.</summary>
[Collection(GameSceneCollection.Name)]
public class NamePlateTests
{
    /// <summary>
    /// Breaks at either end vanish, while a tab or line separator between letters becomes one
    /// space.
    /// </summary>
    [Theory]
    [InlineData("Boss\nMan", "Boss Man")]
    [InlineData("\r\nZed\r\n", "Zed")]
    [InlineData("A\tB\u2028C", "A B C")]
    public void A_name_with_line_breaks_shows_on_one_line_on_its_plate(string name, string shown)
    {
        // GT lays the table with only the player's own seat 0, so the name on seat 2 comes from
        // JT.
        using var k = new OnlineTableKit();
        k.F.Answer("GT", Table28(new JsonArray(Seat(0, own: true))));
        k.F.Answer("JT", Seat(2, name: name));
        var plate = k.SeatOf(2).playerNameTxt!;
        Assert.Equal(shown, plate.PlainText);
        Assert.True(plate.PreferredSize().Y <= plate.FontSize * 1.6f, "one line: " + plate.PreferredSize().Y);
    }
}
