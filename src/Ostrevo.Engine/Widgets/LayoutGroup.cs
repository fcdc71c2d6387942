using System.Numerics;

namespace Ostrevo.Engine;

/// <summary>Lays out the node's active children in a row or a column, optionally resizing the node to fit.</summary>
public sealed class LayoutGroup : Behaviour
{
    public bool Vertical = true;
    public float Spacing;
    public float PaddingStart, PaddingEnd;
    /// <summary>Resize the node along the layout axis to hold the children (a scroll view's content).</summary>
    public bool FitContent = true;
    /// <summary>Columns for a grid (0 = a single row or column).</summary>
    public int GridColumns;
    public Vector2 CellSize = new(200, 200);

    public override void LateUpdate() => Arrange();

    public void Arrange()
    {
        float pos = PaddingStart;
        int col;
        int index = 0;
        foreach (var c in Node.Children)
        {
            if (!c.Active) continue;
            if (GridColumns > 0)
            {
                int row = index / GridColumns; col = index % GridColumns;
                c.AnchorMin = c.AnchorMax = Vector2.Zero;
                c.Pivot = new Vector2(0.5f, 0.5f);
                c.AnchoredPosition = new Vector2(PaddingStart + col * (CellSize.X + Spacing) + CellSize.X / 2,
                                                 PaddingStart + row * (CellSize.Y + Spacing) + CellSize.Y / 2);
                pos = PaddingStart + (row + 1) * (CellSize.Y + Spacing) - Spacing;
            }
            else if (Vertical)
            {
                c.AnchorMin = c.AnchorMax = new Vector2(0.5f, 0);
                c.Pivot = new Vector2(0.5f, 0);
                c.AnchoredPosition = new Vector2(c.AnchoredPosition.X, pos);
                pos += c.Height * Math.Abs(c.Scale.Y) + Spacing;
            }
            else
            {
                c.AnchorMin = c.AnchorMax = new Vector2(0, 0.5f);
                c.Pivot = new Vector2(0, 0.5f);
                c.AnchoredPosition = new Vector2(pos, c.AnchoredPosition.Y);
                pos += c.Width * Math.Abs(c.Scale.X) + Spacing;
            }
            index++;
        }
        if (GridColumns == 0 && index > 0) pos -= Spacing;
        pos += PaddingEnd;
        if (FitContent)
        {
            if (Vertical || GridColumns > 0) Node.Height = Math.Max(0, pos);
            else Node.Width = Math.Max(0, pos);
        }
    }
}
