using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Core;

/// <summary>
/// An endless horizontal carousel: items that leave past <see cref="targetPos"/> on one side come
/// back on the other, and the strip glides so that the item nearest the centre comes to rest under it.
/// </summary>
public sealed class ScrollRectSnap_CS : Behaviour
{
    public Node? panel;
    public Node[] _objects = Array.Empty<Node>();
    public Node? center;
    public int targetPos = 5;
    private float[] _distance = Array.Empty<float>();
    private float[] _distReposition = Array.Empty<float>();
    private int _spacing;
    private int _minIndex;
    private int _count;

    /// <summary>The item nearest the centre in the last frame.</summary>
    public int NearestIndex => _minIndex;

    protected override void Start()
    {
        _count = _objects.Length;
        _distance = new float[_count];
        _distReposition = new float[_count];
        _spacing = _count >= 2 ? (int)(_objects[1].AnchoredPosition.X - _objects[0].AnchoredPosition.X) : 0;
    }

    public override void Update()
    {
        if (panel == null || center == null || _count == 0 || _objects.Length != _count) return;
        float cx = center.Position.X;
        for (int i = 0; i < _count; i++)
        {
            var item = _objects[i];
            _distReposition[i] = cx - item.Position.X;
            _distance[i] = Math.Abs(_distReposition[i]);
            float wrap = (float)_spacing * _count;
            if (_distReposition[i] > targetPos) item.AnchoredPosition = new Vector2(item.AnchoredPosition.X + wrap, item.AnchoredPosition.Y);
            else if (_distReposition[i] < -targetPos) item.AnchoredPosition = new Vector2(item.AnchoredPosition.X - wrap, item.AnchoredPosition.Y);
        }
        float min = float.MaxValue;
        for (int i = 0; i < _count; i++)
            if (_distance[i] <= min) { min = _distance[i]; _minIndex = i; }

        float target = -_objects[_minIndex].AnchoredPosition.X;
        float t = Math.Min(Runtime.Clock.DeltaTime, 1f);
        var p = panel.AnchoredPosition;
        panel.AnchoredPosition = new Vector2(p.X + (target - p.X) * t, p.Y);
    }
}
