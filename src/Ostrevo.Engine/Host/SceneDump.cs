/*
 * Turns a node tree into JSON, an outline or a list of texts. Dump and VisibleTexts walk down from
 * the given root and cut a branch off at its first inactive, zero-scaled or faded-out node; they
 * don't look at the root's own parents. IsVisible puts the same test to one node by climbing to
 * the top instead. Outline leaves the test out, so an error message can also name hidden nodes.
 */
using System.Text.Json.Nodes;

namespace Ostrevo.Engine;

/// <summary>Writes the visible node tree as JSON (names, places, texts) for tests and for people.</summary>
public static class SceneDump
{
    /// <summary>
    /// Alpha is tested group by group, not multiplied: two nested groups at 0.02 still count as
    /// visible, though their product is 0.0004.
    /// </summary>
    public static bool IsVisible(Node n)
    {
        for (var p = n; p != null; p = p.Parent)
        {
            if (!p.Active || p.Scale.X == 0 || p.Scale.Y == 0) return false;
            var g = p.Get<CanvasGroup>();
            if (g != null && g.Alpha <= 0.001f) return false;
        }
        return true;
    }

    public static JsonObject Dump(Node root)
    {
        // A hidden root gives an empty object, not null.
        var o = DumpNode(root) ?? new JsonObject();
        return o;
    }

    private static JsonObject? DumpNode(Node n)
    {
        if (!n.Active || n.Scale.X == 0 || n.Scale.Y == 0) return null;
        var g = n.Get<CanvasGroup>();
        if (g != null && g.Alpha <= 0.001f) return null;
        var world = Quad.FromRect(n.LocalRect, n.WorldMatrix).Bounds;
        var o = new JsonObject
        {
            ["name"] = n.Name,
            ["rect"] = new JsonArray(Round(world.X), Round(world.Y), Round(world.W), Round(world.H)),
        };
        var t = n.Get<Text>();
        if (t != null && t.Content.Length > 0) o["text"] = t.PlainText;
        var img = n.Get<Image>();
        if (img?.Sprite != null) o["sprite"] = img.Sprite.Name;
        var b = n.Get<Button>();
        // The "disabled" entry appears only for a button that is not Interactable; its absence
        // means the button is enabled.
        if (b != null) { o["button"] = b.Key; if (!b.Interactable) o["disabled"] = true; }
        var inp = n.Get<InputField>();
        if (inp != null) o["input"] = inp.TextValue;
        var kids = new JsonArray();
        foreach (var c in n.Children)
        {
            var d = DumpNode(c);
            if (d != null) kids.Add(d);
        }
        // A leaf, or a node whose children are all hidden, gets no "children" entry.
        if (kids.Count > 0) o["children"] = kids;
        return o;
    }

    /// <summary>
    /// One decimal place: 12.34 is written as 12.3.
    /// </summary>
    private static JsonValue Round(float v) => JsonValue.Create(MathF.Round(v, 1));

    /// <summary>An indented outline of names (for error messages).</summary>
    public static string Outline(Node root, int maxLines = 200)
    {
        var sb = new System.Text.StringBuilder();
        int lines = 0;
        void Walk(Node n, int depth)
        {
            if (lines++ > maxLines) return;
            sb.Append(' ', depth * 2).Append(n.Name).Append(n.ActiveInHierarchy ? "" : " (inactive)").Append('\n');
            foreach (var c in n.Children) Walk(c, depth + 1);
        }
        Walk(root, 0);
        return sb.ToString();
    }

    /// <summary>Every visible text, in draw order.</summary>
    public static List<string> VisibleTexts(Node root)
    {
        var list = new List<string>();
        void Walk(Node n)
        {
            if (!n.Active || n.Scale.X == 0 || n.Scale.Y == 0) return;
            var g = n.Get<CanvasGroup>();
            if (g != null && g.Alpha <= 0.001f) return;
            var t = n.Get<Text>();
            if (t != null && t.Content.Length > 0) list.Add(t.PlainText);
            foreach (var c in n.Children) Walk(c);
        }
        Walk(root);
        return list;
    }
}
