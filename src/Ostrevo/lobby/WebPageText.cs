using AngleSharp.Dom;
using AngleSharp.Html.Parser;

namespace Ostrevo.Lobby;

/// <summary>What a block of a page is: a heading (with its level), a paragraph or a list item.</summary>
public enum PageBlockKind { Heading, Paragraph, ListItem }

/// <summary>One link of a page: its text and its absolute address (or "#id" for a place on the same page).</summary>
public sealed record PageLink(string Text, string Href)
{
    /// <summary>A link to a place on the same page, which the panel scrolls to instead of leaving the game.</summary>
    public bool InPage => Href.StartsWith('#');
}

/// <summary>
/// One readable block: its kind, heading level (1 to 6, 0 otherwise), the list marker ("•" or "3."),
/// its text with white space collapsed, the element id it carries and its links.
/// </summary>
public sealed record PageBlock(PageBlockKind Kind, int Level, string Marker, string Text, string Id, IReadOnlyList<PageLink> Links);

/// <summary>A page's readable content: its title and its blocks in reading order.</summary>
public sealed record PageText(string Title, IReadOnlyList<PageBlock> Blocks);

/// <summary>
/// Reads a web page's readable content, as a reader view does: headings, paragraphs, list items and
/// their links, in document order. The HTML is parsed by AngleSharp; scripts, styles and forms are
/// left out and nothing on the page is run or fetched.
/// </summary>
public static class WebPageText
{
    /// <summary>At most this many blocks are kept, so a huge page cannot flood the panel.</summary>
    public const int MaxBlocks = 400;
    public const int MaxBlockLength = 4000;

    private static readonly HashSet<string> Skipped = new(StringComparer.OrdinalIgnoreCase)
    {
        "script", "style", "noscript", "template", "head", "svg", "canvas", "iframe", "object", "form", "select", "button", "input", "textarea",
    };

    private static readonly HashSet<string> Leaves = new(StringComparer.OrdinalIgnoreCase)
    {
        "p", "pre", "blockquote", "dt", "dd", "figcaption", "caption", "td", "th", "address",
    };

    public static PageText Read(string? html, string? pageUrl)
    {
        var doc = new HtmlParser().ParseDocument(html ?? "");
        Uri.TryCreate(pageUrl ?? "", UriKind.Absolute, out var baseUri);
        var blocks = new List<PageBlock>();
        if (doc.Body != null) Walk(doc.Body, baseUri, blocks);
        return new PageText(Clip(Collapse(doc.Title ?? ""), 120), blocks);
    }

    private static void Walk(IElement element, Uri? baseUri, List<PageBlock> blocks)
    {
        var loose = new List<INode>();
        void FlushLoose()
        {
            if (loose.Count == 0) return;
            Add(blocks, PageBlockKind.Paragraph, 0, "", loose, "", baseUri);
            loose.Clear();
        }
        foreach (var node in element.ChildNodes)
        {
            if (blocks.Count >= MaxBlocks) return;
            if (node is not IElement e)
            {
                if (node.NodeType == NodeType.Text) loose.Add(node);
                continue;
            }
            var tag = e.LocalName;
            if (Skipped.Contains(tag)) continue;
            if (tag == "br") { loose.Add(node); continue; }
            if (tag.Length == 2 && tag[0] == 'h' && tag[1] is >= '1' and <= '6')
            {
                FlushLoose();
                Add(blocks, PageBlockKind.Heading, tag[1] - '0', "", e.ChildNodes, e.Id ?? "", baseUri);
            }
            else if (Leaves.Contains(tag))
            {
                FlushLoose();
                Add(blocks, PageBlockKind.Paragraph, 0, "", e.ChildNodes, e.Id ?? "", baseUri);
            }
            else if (tag is "ul" or "ol" or "menu")
            {
                FlushLoose();
                int n = 0;
                foreach (var li in e.Children)
                {
                    if (!li.LocalName.Equals("li", StringComparison.OrdinalIgnoreCase)) continue;
                    n++;
                    // the item's own text; a list inside it follows as items of their own
                    var own = li.ChildNodes.Where(c => c is not IElement ce || ce.LocalName is not ("ul" or "ol" or "menu")).ToList();
                    Add(blocks, PageBlockKind.ListItem, 0, tag == "ol" ? n + "." : "•", own, li.Id ?? "", baseUri);
                    foreach (var inner in li.Children.Where(c => c.LocalName is "ul" or "ol" or "menu"))
                        Walk(WrapList(inner), baseUri, blocks);
                }
            }
            else if (IsInline(tag)) loose.Add(node);
            else
            {
                FlushLoose();
                Walk(e, baseUri, blocks);
            }
        }
        FlushLoose();
    }

    // A list nested in an item, walked as the only child of a container so its items come out.
    private static IElement WrapList(IElement list)
    {
        var holder = list.Owner!.CreateElement("div");
        holder.AppendChild(list.Clone());
        return holder;
    }

    private static bool IsInline(string tag) => tag is "a" or "b" or "strong" or "i" or "em" or "span" or "small" or "code" or "abbr"
        or "cite" or "q" or "sub" or "sup" or "u" or "mark" or "time" or "label" or "kbd" or "var" or "s" or "img";

    private static void Add(List<PageBlock> blocks, PageBlockKind kind, int level, string marker, IEnumerable<INode> nodes, string id, Uri? baseUri)
    {
        var list = nodes.ToList();
        var text = Clip(Collapse(string.Concat(list.Select(TextOf))), MaxBlockLength);
        if (text.Length == 0) return;
        var links = new List<PageLink>();
        foreach (var n in list)
        {
            IEnumerable<IElement> anchors = n is IElement e
                ? (e.LocalName == "a" ? new[] { e } : e.QuerySelectorAll("a[href]"))
                : Array.Empty<IElement>();
            foreach (var a in anchors)
            {
                var href = Resolve(a.GetAttribute("href"), baseUri);
                var label = Collapse(a.TextContent);
                if (href != null) links.Add(new PageLink(label.Length > 0 ? label : href, href));
            }
        }
        blocks.Add(new PageBlock(kind, level, marker, text, id, links));
    }

    private static string TextOf(INode n) => n is IElement e && e.LocalName == "br" ? "\n"
        : n is IElement s && Skipped.Contains(s.LocalName) ? "" : n.TextContent;

    /// <summary>
    /// An absolute http or https address for a link, "#id" for a place on the same page, or null for
    /// anything else (scripts, mail, files), which the panel does not offer.
    /// </summary>
    public static string? Resolve(string? href, Uri? baseUri)
    {
        if (string.IsNullOrWhiteSpace(href)) return null;
        href = href.Trim();
        if (href.StartsWith('#')) return href.Length > 1 ? href : null;
        Uri? u;
        if (baseUri != null ? !Uri.TryCreate(baseUri, href, out u) : !Uri.TryCreate(href, UriKind.Absolute, out u)) return null;
        if (u.Scheme is not ("http" or "https")) return null;
        if (baseUri != null && u.Fragment.Length > 1 && u.GetLeftPart(UriPartial.Query) == baseUri.GetLeftPart(UriPartial.Query)) return u.Fragment;
        return u.AbsoluteUri;
    }

    /// <summary>Runs of white space become one space, each line is trimmed, and empty lines go.</summary>
    public static string Collapse(string text)
    {
        var lines = text.Split('\n').Select(l => string.Join(' ', l.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)));
        return string.Join('\n', lines.Where(l => l.Length > 0));
    }

    private static string Clip(string s, int max) => s.Length > max ? s[..max] + "…" : s;
}
