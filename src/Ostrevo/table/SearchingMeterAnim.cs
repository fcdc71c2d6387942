using System.Numerics;
using Ostrevo.Engine;

namespace Ostrevo.Table;

/// <summary>
/// The avatar reel of a searching place: a strip of the built-in avatars, the first repeated at
/// the end, that moves a fixed step every frame and jumps back to its start at the end.
/// </summary>
public sealed class SearchingMeterAnim : Behaviour
{
    public const int Copies = 25;

    /// <summary>The start delay in seconds, 0 to 1 both included (tests fix it).</summary>
    public static Func<float> StartDelay { get; set; } = () => Random.Shared.Next(0, 1001) / 1000f;

    public Node? MeterObj;
    public Prefab? render;
    public float speed, startPos, endPos, y;
    public bool isStart;
    public float cellHeight = 160;

    protected override void Start()
    {
        var avatars = GS.Inst.AvatarList;
        for (int i = 0; i < Copies && MeterObj != null && render != null; i++)
        {
            var copy = render.Instantiate(MeterObj);
            copy.Name = "Avatar" + i;
            copy.LocalPosition = new Vector2(0, i * cellHeight);
            // fewer built-in avatars than copies: the strip goes round them again
            int avatar = i == Copies - 1 || avatars.Length == 0 ? 0 : i % avatars.Length;
            if (copy.Get<Image>() is { } img && avatar < avatars.Length) img.Sprite = avatars[avatar];
            copy.SetActive(true);
        }
        Place(startPos);
        Invoke(nameof(Begin), StartDelay(), Begin);
    }

    private void Begin() => isStart = true;

    public override void Update()
    {
        if (!isStart) return;
        y -= speed;
        if (y <= endPos) y = startPos;
        Place(y);
    }

    protected override void OnDisable() => Place(startPos);

    private void Place(float at)
    {
        y = at;
        if (MeterObj != null) MeterObj.LocalPosition = new Vector2(0, at);
    }
}
