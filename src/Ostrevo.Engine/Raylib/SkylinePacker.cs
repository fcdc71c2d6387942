namespace Ostrevo.Engine;

/// <summary>
/// Places rectangles in a fixed area by its skyline: the top edge of what is placed so far, as runs of
/// equal height from left to right. Each rectangle goes where its top ends lowest (leftmost of equals),
/// resting on the highest run under it, so pictures of mixed sizes fill the gaps beside taller ones.
/// </summary>
internal sealed class SkylinePacker
{
    private readonly int _width, _height;
    private readonly List<(int X, int Y, int W)> _runs = new();

    public SkylinePacker(int width, int height, int startY = 0)
    {
        _width = width;
        _height = height;
        _runs.Add((0, startY, width));
    }

    public bool TryPlace(int w, int h, out int x, out int y)
    {
        x = y = 0;
        if (w > _width || h > _height) return false;
        int bestTop = int.MaxValue;
        for (int i = 0; i < _runs.Count && _runs[i].X + w <= _width; i++)
        {
            int rest = 0, left = w;
            for (int j = i; left > 0; j++) { rest = Math.Max(rest, _runs[j].Y); left -= _runs[j].W; }
            if (rest + h < bestTop) { bestTop = rest + h; x = _runs[i].X; y = rest; }
        }
        if (bestTop > _height) return false;
        Raise(x, w, bestTop);
        return true;
    }

    /// <summary>The skyline with the columns x .. x + w − 1 raised to <paramref name="top"/>.</summary>
    private void Raise(int x, int w, int top)
    {
        var runs = new List<(int X, int Y, int W)>(_runs.Count + 2);
        foreach (var r in _runs)
        {
            int end = r.X + r.W;
            if (end <= x || r.X >= x + w) { runs.Add(r); continue; }
            if (r.X < x) runs.Add((r.X, r.Y, x - r.X));
            if (end > x + w) runs.Add((x + w, r.Y, end - x - w));
        }
        runs.Add((x, top, w));
        runs.Sort((a, b) => a.X.CompareTo(b.X));
        _runs.Clear();
        foreach (var r in runs)
        {
            if (_runs.Count > 0 && _runs[^1].Y == r.Y) _runs[^1] = (_runs[^1].X, r.Y, _runs[^1].W + r.W);
            else _runs.Add(r);
        }
    }
}
