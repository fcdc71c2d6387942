/*
 * Turns text into one filled outline. The static initialiser parses the glyph table once, from
 * rows of binary digits into one byte per row, and after that the table is only read. Layout walks
 * the text, looks up each character and has its cells added to a single Shape as rectangles and
 * bridging triangles, which Canvas then fills like any other path. Measure works from the same
 * glyph width and spacing as Layout, so the two must change together or centred text will sit off
 * its point.
 */
using System.Numerics;

namespace Ostrevo.Engine.Assets;

/// <summary>
/// A built-in 5x7 font: digits, A–Z (lower case drawn as upper case) and a few symbols. Glyphs
/// are laid out as outlines, one square per font pixel, with diagonal steps bridged so slanted
/// strokes read as lines when the font is drawn large.
/// </summary>
public static class BitmapFont
{
    /// <summary>
    /// Each string in the table holds GlyphHeight groups of GlyphWidth digits. AddGlyph reads rows
    /// by these sizes, so a glyph with fewer than seven groups would throw when drawn.
    /// </summary>
    public const int GlyphWidth = 5;
    public const int GlyphHeight = 7;

    /// <summary>
    /// Letters are keyed in upper case because the lookups fold case first; an entry under 'a'
    /// would not be found. The '?' entry has to stay, since Layout falls back to it without a
    /// check.
    /// </summary>
    private static readonly Dictionary<char, byte[]> Glyphs = Build(new()
    {
        ['0'] = "01110 10001 10011 10101 11001 10001 01110",
        ['1'] = "00100 01100 00100 00100 00100 00100 01110",
        ['2'] = "01110 10001 00001 00010 00100 01000 11111",
        ['3'] = "11111 00010 00100 00010 00001 10001 01110",
        ['4'] = "00010 00110 01010 10010 11111 00010 00010",
        ['5'] = "11111 10000 11110 00001 00001 10001 01110",
        ['6'] = "00110 01000 10000 11110 10001 10001 01110",
        ['7'] = "11111 00001 00010 00100 01000 01000 01000",
        ['8'] = "01110 10001 10001 01110 10001 10001 01110",
        ['9'] = "01110 10001 10001 01111 00001 00010 01100",
        ['A'] = "01110 10001 10001 11111 10001 10001 10001",
        ['B'] = "11110 10001 10001 11110 10001 10001 11110",
        ['C'] = "01110 10001 10000 10000 10000 10001 01110",
        ['D'] = "11100 10010 10001 10001 10001 10010 11100",
        ['E'] = "11111 10000 10000 11110 10000 10000 11111",
        ['F'] = "11111 10000 10000 11110 10000 10000 10000",
        ['G'] = "01110 10001 10000 10111 10001 10001 01111",
        ['H'] = "10001 10001 10001 11111 10001 10001 10001",
        ['I'] = "01110 00100 00100 00100 00100 00100 01110",
        ['J'] = "00111 00010 00010 00010 00010 10010 01100",
        ['K'] = "10001 10010 10100 11000 10100 10010 10001",
        ['L'] = "10000 10000 10000 10000 10000 10000 11111",
        ['M'] = "10001 11011 10101 10101 10001 10001 10001",
        ['N'] = "10001 10001 11001 10101 10011 10001 10001",
        ['O'] = "01110 10001 10001 10001 10001 10001 01110",
        ['P'] = "11110 10001 10001 11110 10000 10000 10000",
        ['Q'] = "01110 10001 10001 10001 10101 10010 01101",
        ['R'] = "11110 10001 10001 11110 10100 10010 10001",
        ['S'] = "01111 10000 10000 01110 00001 00001 11110",
        ['T'] = "11111 00100 00100 00100 00100 00100 00100",
        ['U'] = "10001 10001 10001 10001 10001 10001 01110",
        ['V'] = "10001 10001 10001 10001 10001 01010 00100",
        ['W'] = "10001 10001 10001 10101 10101 10101 01010",
        ['X'] = "10001 10001 01010 00100 01010 10001 10001",
        ['Y'] = "10001 10001 01010 00100 00100 00100 00100",
        ['Z'] = "11111 00001 00010 00100 01000 10000 11111",
        [' '] = "00000 00000 00000 00000 00000 00000 00000",
        ['.'] = "00000 00000 00000 00000 00000 01100 01100",
        [','] = "00000 00000 00000 00000 01100 00100 01000",
        [':'] = "00000 01100 01100 00000 01100 01100 00000",
        ['-'] = "00000 00000 00000 11111 00000 00000 00000",
        ['+'] = "00000 00100 00100 11111 00100 00100 00000",
        ['='] = "00000 00000 11111 00000 11111 00000 00000",
        ['/'] = "00000 00001 00010 00100 01000 10000 00000",
        ['!'] = "00100 00100 00100 00100 00100 00000 00100",
        ['?'] = "01110 10001 00001 00010 00100 00000 00100",
        ['%'] = "11000 11001 00010 00100 01000 10011 00011",
        ['#'] = "01010 01010 11111 01010 11111 01010 01010",
        ['$'] = "00100 01111 10100 01110 00101 11110 00100",
        ['*'] = "00000 00100 10101 01110 10101 00100 00000",
        ['('] = "00010 00100 01000 01000 01000 00100 00010",
        [')'] = "01000 00100 00010 00010 00010 00100 01000",
        ['<'] = "00010 00100 01000 10000 01000 00100 00010",
        ['>'] = "01000 00100 00010 00001 00010 00100 01000",
        ['\''] = "00100 00100 01000 00000 00000 00000 00000",
    });

    /// <summary>
    /// False means that Layout would draw the character as '?'.
    /// </summary>
    public static bool Has(char c) => Glyphs.ContainsKey(char.ToUpperInvariant(c));

    /// <summary>Width of a run of text: glyphs <paramref name="spacing"/> font pixels apart.</summary>
    public static float Measure(string text, float cell, float spacing = 1) =>
        text.Length == 0 ? 0 : (text.Length * GlyphWidth + (text.Length - 1) * spacing) * cell;

    /// <summary>The outline of a run of text with its top-left corner at (x, y); unknown characters draw as '?'.</summary>
    public static Shape Layout(string text, float x, float y, float cell, float spacing = 1)
    {
        // The whole run becomes one shape, so it is blended in one pass and a translucent paint is
        // not applied twice where pieces overlap.
        var path = new Shape();
        float gx = x;
        foreach (char ch in text)
        {
            if (!Glyphs.TryGetValue(char.ToUpperInvariant(ch), out var rows)) rows = Glyphs['?'];
            AddGlyph(path, rows, gx, y, cell);
            // The default spacing moves the pen 6 cells a character. A negative spacing pulls
            // glyphs together: at -0.5 with a cell of 6, the 0 of "10" starts 27 units along and
            // the text measures (10 - 0.5) * 6 = 57.
            gx += (GlyphWidth + spacing) * cell;
        }
        return path;
    }

    private static void AddGlyph(Shape path, byte[] rows, float x, float y, float cell)
    {
        // The leftmost digit is the highest bit: in "01110" (14) column 1 tests 14 & 8 and is on,
        // column 0 tests 14 & 16 and is off. Positions outside the grid count as off, so the code
        // below can look at neighbours without checking borders.
        bool On(int c, int r) => c >= 0 && c < GlyphWidth && r >= 0 && r < GlyphHeight && (rows[r] & (1 << (GlyphWidth - 1 - c))) != 0;
        // P gives grid corners, not cell centres: P(c, r) is the top-left corner of cell (c, r).
        Vector2 P(float c, float r) => new(x + c * cell, y + r * cell);

        for (int r = 0; r < GlyphHeight; r++)
        {
            for (int c = 0; c < GlyphWidth; c++)
            {
                // Only the left end of a run starts a rectangle, so "01110" gives one that is
                // three cells wide.
                if (!On(c, r) || On(c - 1, r)) continue;
                int end = c;
                while (On(end + 1, r)) end++;
                path.AddRect(x + c * cell, y + r * cell, (end - c + 1) * cell, cell);
            }
            // The last row has no row beneath it to step to.
            if (r + 1 >= GlyphHeight) continue;
            for (int c = 0; c < GlyphWidth; c++)
            {
                // Down-right step: fill the facing halves of the two empty cells beside it.
                if (On(c, r) && On(c + 1, r + 1) && !On(c + 1, r) && !On(c, r + 1))
                {
                    // This is the lower-left half of the empty cell on the right; the next is the
                    // upper-right half of the empty cell below. All four triangles run clockwise
                    // on screen: Canvas fills by non-zero winding, so overlapping pieces of one
                    // direction add up, while a reversed one could cut a hole.
                    path.AddPolygon([P(c + 1, r), P(c + 2, r + 1), P(c + 1, r + 1)]);
                    path.AddPolygon([P(c, r + 1), P(c + 1, r + 1), P(c + 1, r + 2)]);
                }
                // Down-left step.
                if (On(c + 1, r) && On(c, r + 1) && !On(c, r) && !On(c + 1, r + 1))
                {
                    // The mirror case: the lower-right half of cell (c, r), then the upper-left
                    // half of cell (c + 1, r + 1).
                    path.AddPolygon([P(c + 1, r), P(c + 1, r + 1), P(c, r + 1)]);
                    path.AddPolygon([P(c + 1, r + 1), P(c + 2, r + 1), P(c + 1, r + 2)]);
                }
            }
        }
    }

    /// <summary>
    /// Reads each space-separated group as a binary number, so "10001" becomes 17. A digit other
    /// than 0 or 1, or a doubled space, throws in the static initialiser and leaves the class
    /// unusable.
    /// </summary>
    private static Dictionary<char, byte[]> Build(Dictionary<char, string> source)
    {
        var d = new Dictionary<char, byte[]>();
        foreach (var (ch, text) in source)
            d[ch] = text.Split(' ').Select(row => Convert.ToByte(row, 2)).ToArray();
        return d;
    }
}
