/*
 * Shows one seat's result as three labels that Build lays out in proportion to the row width. The
 * practice overload reads name, points and bags from the round data it is given; the online
 * overload takes name and points from the seat itself, after storing a new score in it.
 * ResetResult puts back the texts Build began with.
 */
using System.Text.Json.Nodes;
using Ostrevo.Engine;

namespace Ostrevo.Table;

/// <summary>One row of the per-seat result panel: name, points, bags.</summary>
public sealed class SoloResultCell : Behaviour
{
    public Text? playernameTxt, playerpointTxt, playerbagTxt;

    /// <summary>The practice row: the seat's name (already escaped) and its running totals.</summary>
    public void UpdatePlayerResult(string name, TableUserData seat)
    {
        if (playernameTxt != null) playernameTxt.Content = name;
        if (playerpointTxt != null) playerpointTxt.Content = GS.FormatNumber(seat.handDetail.TotalPoints);
        if (playerbagTxt != null) playerbagTxt.Content = GS.FormatNumber(seat.handDetail.TotalBags);
    }

    /// <summary>The online row: the seat's name and running points (from its score entry when given).</summary>
    public void UpdatePlayerResult(SPlayer seat, JsonNode? entry)
    {
        if (playernameTxt != null) playernameTxt.Content = RichText.EscapeLine(seat._player.username);
        // Writes the new total into the seat, not just the label; with no entry the seat's last
        // known total is shown again.
        if (entry != null) seat.userInfo.TotalPoints = GS.checkINTParseAndGetValue(entry, "points", 0);
        // The bags label is left alone here, so an online row keeps whatever it held before.
        if (playerpointTxt != null) playerpointTxt.Content = GS.FormatNumber(seat.userInfo.TotalPoints);
    }

    public void ResetResult()
    {
        if (playernameTxt != null) playernameTxt.Content = "-";
        if (playerpointTxt != null) playerpointTxt.Content = "0";
        if (playerbagTxt != null) playerbagTxt.Content = "0";
    }

    public static SoloResultCell Build(Node parent, string name, float y, float w)
    {
        var row = UiKit.Node(parent, name, 0, y, w, 70);
        row.Add(new Image(new Color(255, 255, 255, 18)) { CornerRadius = 14, Raycast = false });
        // Label positions are centres: at w = 860 the name is 387 wide and centred at -196.5, so
        // its left edge lies at -390, 40 inside the row's edge.
        var cell = new SoloResultCell
        {
            playernameTxt = UiKit.Label(row, "Name", "-", -w / 2 + 40 + (w * 0.45f) / 2, 0, w * 0.45f, 60, 36, null, HAlign.Left),
            playerpointTxt = UiKit.Label(row, "Points", "0", w * 0.12f, 0, w * 0.22f, 60, 40, UiKit.Gold),
            playerbagTxt = UiKit.Label(row, "Bags", "0", w * 0.36f, 0, w * 0.2f, 60, 36),
        };
        return row.Add(cell);
    }
}
