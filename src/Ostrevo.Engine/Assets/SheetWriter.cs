using System.Numerics;

namespace Ostrevo.Engine.Assets;

/// <summary>A debugging aid: every generated picture on one PNG, to look at them together.</summary>
public static class SheetWriter
{
    private const int Cell = 172, Gap = 8, Columns = 13;

    /// <summary>Composes the card faces, backs, icons and game art into one picture and writes it as PNG.</summary>
    public static void WriteContactSheet(string path) => File.WriteAllBytes(path, Pictures.EncodePng(ComposeSheet()));

    public static Sprite ComposeSheet()
    {
        var pictures = CardArt.All().Values.Concat(GameArt.All().Values).ToList();
        int rows = 0, col = 0;
        var places = new List<(Sprite Sprite, int Col, int Row)>();
        foreach (var s in pictures)
        {
            // Faces start a new row per suit; everything else flows on.
            if (col == Columns) { col = 0; rows++; }
            places.Add((s, col++, rows));
        }
        rows++;
        int cellH = Cell * CardArt.CardHeight / CardArt.CardWidth;
        var c = new Canvas(Columns * (Cell + Gap) + Gap, rows * (cellH + Gap) + Gap);
        c.Clear(new Color(70, 74, 82));
        foreach (var (s, cx, cy) in places)
        {
            float x = Gap + cx * (Cell + Gap), y = Gap + cy * (cellH + Gap);
            // Icons are white, so each picture sits on a darker plate.
            c.FillRect(x, y, Cell, cellH, new Color(44, 46, 52));
            float k = Math.Min((float)Cell / s.Width, (float)cellH / s.Height);
            float w = s.Width * k, h = s.Height * k;
            c.DrawImage(s, Matrix3x2.CreateScale(k) * Matrix3x2.CreateTranslation(x + (Cell - w) / 2, y + (cellH - h) / 2));
        }
        return c.ToSprite("sheet");
    }
}
