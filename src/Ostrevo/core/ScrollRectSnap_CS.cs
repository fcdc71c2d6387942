using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo;

/// <summary>Repeating explosion sounds: the first after 1.25 s, then every 2.5 s of game time.</summary>
public sealed class BlastAudio : Behaviour
{
    /// <summary>The audio source the clips play on.</summary>
    public string mainSFX = "blast";
    public string[] blastClips = Array.Empty<string>();
    public Random Random = new();

    protected override void Start() =>
        InvokeRepeating("Blast", 1.25f, 2.5f, () =>
        {
            if (blastClips.Length == 0) return;
            Runtime.Services.Audio.PlayOn(mainSFX, blastClips[Random.Next(blastClips.Length)]);
        });
}

/// <summary>
/// Turning about three axes, shown on a flat screen: the turn about the facing axis is the node's
/// rotation, a turn about the vertical axis narrows the node (cosine of the angle), one about the
/// horizontal axis flattens it.
/// </summary>
public abstract class AxisTurn : Behaviour
{
    /// <summary>Current angles in degrees about x, y and z.</summary>
    public Vector3 angle;
    private Vector2 _baseScale = Vector2.One;

    protected override void Start()
    {
        _baseScale = Node.Scale;
        // the screen's y axis points down, so a counter-clockwise angle is a negative rotation
        angle = new Vector3(0, 0, -Node.Rotation);
    }

    /// <summary>Degrees per second about each axis.</summary>
    protected abstract Vector3 Speed { get; }

    public override void Update()
    {
        angle += Speed * Runtime.Clock.DeltaTime;
        angle = new Vector3(angle.X % 360f, angle.Y % 360f, angle.Z % 360f);
        Node.Rotation = -angle.Z;
        Node.Scale = new Vector2(_baseScale.X * MathF.Cos(angle.Y * MathF.PI / 180f), _baseScale.Y * MathF.Cos(angle.X * MathF.PI / 180f));
    }
}

/// <summary>Steady turning about the vertical axis at 100° a second.</summary>
public sealed class Rotate : AxisTurn
{
    protected override Vector3 Speed => new(0, 100f, 0);
}

/// <summary>Steady turning about the chosen axes at <see cref="speed"/> × 100° a second.</summary>
public sealed class CustomizeRotate : AxisTurn
{
    public bool isXAxis, isYAxis = true, isZAxis;
    public float speed = 1f;

    protected override Vector3 Speed => new(isXAxis ? speed * 100f : 0, isYAxis ? speed * 100f : 0, isZAxis ? speed * 100f : 0);
}

/// <summary>Shrinks its node with its distance from a centre: full size there, 80 % from 40 units on.</summary>
public sealed class fishEyeView : Behaviour
{
    public Node? center;
    public float range = 40f;

    public override void Update()
    {
        if (center == null || center.IsDestroyed) return;
        Node.Scale = new Vector2(ScaleAt(Vector2.Distance(Node.Position, center.Position), range));
    }

    /// <summary>The scale at a distance: 1 − 0.2 × min(d / range, 1), the distance rounded to two decimals.</summary>
    public static float ScaleAt(float distance, float range = 40f)
    {
        float d = MathF.Round(distance, 2, MidpointRounding.AwayFromZero);
        return 1f - 0.2f * Math.Min(d / range, 1f);
    }
}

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
