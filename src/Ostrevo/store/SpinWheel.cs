using System.Collections;
using System.Numerics;
using Ostrevo.Engine;
using Ostrevo.Engine.Assets;

namespace Ostrevo.Store;

/// <summary>
/// The bonus wheel: twelve sectors of 30°, turned for five to six seconds so that it stops at the
/// sector the server's index selects; the sector's prize is counted up by the bonus popup.
/// </summary>
public sealed class SpinWheel : Single<SpinWheel>
{
    public const int Sectors = 12;

    public List<long> prize = Enumerable.Repeat(0L, Sectors).ToList();
    public List<long> masterPrize = Enumerable.Repeat(0L, Sectors).ToList();
    public Text?[] prizes_Text = new Text?[Sectors];
    /// <summary>Progress of a turn over its duration; ends flat at 1.</summary>
    public Func<float, float> animationCurve = t => 1f - MathF.Pow(1f - Math.Clamp(t, 0f, 1f), 3f);
    public Button spinBTN = new();
    public float speed = 20f;
    public float anglePerItem;
    public int randomTime, index;
    public long prizeValue;
    /// <summary>The node that turns (the wheel face with its labels).</summary>
    public Node? wheel;
    public Random Rng = Random.Shared;
    /// <summary>Spins made in this popup; every one after the first was bought.</summary>
    public int Spins { get; private set; }
    public bool IsTurning { get; private set; }
    /// <summary>Called when a turn has stopped and its prize was credited.</summary>
    public Action? Landed;

    protected override void OnAwake() => anglePerItem = prize.Count == 0 ? 0 : 360 / prize.Count;

    /// <summary>Takes both prize lists from the configuration and writes the labels.</summary>
    public void SetPrizeText()
    {
        var config = GS.Inst._config;
        if (config != null)
        {
            prize = config.prize.ToList();
            masterPrize = config.masterPrize.ToList();
        }
        ShowLabels(prize);
    }

    private void ShowLabels(List<long> list)
    {
        for (int i = 0; i < prizes_Text.Length; i++)
            if (prizes_Text[i] is { } t) t.Content = i < list.Count ? GS.FormatNumber(list[i]) : "";
    }

    /// <summary>A bought spin aims at the purchase's index over the bought prizes, the daily one at the bonus index.</summary>
    private bool PaidSpin => Spins > 0 || !GS.Inst.isDailyBonus;

    public void OnSpinBtnClick()
    {
        var gs = GS.Inst;
        if (IsTurning) return;
        gs.PlaySFX(0);
        spinBTN.Interactable = false;
        bool paid = PaidSpin;
        var list = paid ? masterPrize : prize;
        if (paid) ShowLabels(list);
        randomTime = Rng.Next(20, 25);
        int k = paid ? gs.purchase_chips_index : gs.bonus_index;
        float aim = AimedAngle(randomTime, anglePerItem, list.Count, k);
        Spins++;
        StartCoroutine(Turn(5f * randomTime, aim, list, paid));
    }

    /// <summary>360·r + anglePerItem·(n − k).</summary>
    public static float AimedAngle(int r, float anglePerItem, int n, int k) => 360f * r + anglePerItem * (n - k);

    /// <summary>The sector of an angle: j for angles strictly inside (30j, 30j + 30), 0 for 0 to 30 and every multiple of 30.</summary>
    public static int SectorOf(float angle)
    {
        double a = angle % 360.0;
        if (a < 0) a += 360.0;
        if (a % 30.0 == 0) return 0;
        return Math.Clamp((int)(a / 30.0), 0, Sectors - 1);
    }

    // ---- the wheel's face ----

    /// <summary>The two alternating sector colours, the dividers and rim, and the hub.</summary>
    public static readonly Color SectorA = new(176, 28, 58), SectorB = new(32, 52, 128), Divider = new(252, 202, 82), Hub = new(90, 20, 40);

    /// <summary>
    /// The canvas angle (0 = right, clockwise) of the middle of sector <paramref name="i"/>: sector i sits
    /// under the pointer at the top once the wheel has turned by 30·i + 15 degrees, where its label is.
    /// </summary>
    public static float SectorMiddleDeg(int i) => -90f - (30f * i + 15f);

    /// <summary>
    /// Draws the face: twelve sectors of alternating colour, a divider between each two, a rim and a hub.
    /// The sectors line up with the labels the popup places around the wheel.
    /// </summary>
    public static Canvas DrawFace(int size)
    {
        var c = new Canvas(size, size);
        float r = size / 2f, rim = size * 0.02f, ring = r - rim;
        c.FillCircle(r, r, r, Divider);
        for (int i = 0; i < Sectors; i++)
            c.FillArcBand(r, r, ring, 0, SectorMiddleDeg(i) - 15f, 30f, i % 2 == 0 ? SectorA : SectorB);
        for (int j = 0; j < Sectors; j++)
        {
            float a = (-90f - 30f * j) * MathF.PI / 180f;
            c.DrawLine(new Vector2(r, r), new Vector2(r + ring * MathF.Cos(a), r + ring * MathF.Sin(a)), size * 0.008f, Divider, roundEnds: false);
        }
        c.FillCircle(r, r, size * 0.16f, Divider);
        c.FillCircle(r, r, size * 0.145f, Hub);
        return c;
    }

    // shared and never drawn on: the plain pixels go once it is on the GPU
    private static readonly Lazy<Sprite> FaceSprite = new(() => DrawFace(820).ToSprite("wheel-face").Compact());

    /// <summary>The face drawn once per run.</summary>
    public static Sprite Face => FaceSprite.Value;

    private IEnumerator Turn(float duration, float aim, List<long> list, bool paid)
    {
        IsTurning = true;
        Invoke("WheelSound", 0.32f, () => GS.InstOrNull?.PlaySFX(4));
        var face = wheel ?? Node;
        float start = face.Rotation % 360f;
        if (start < 0) start += 360f;
        float t = 0;
        while (t < duration)
        {
            face.Rotation = start + animationCurve(t / duration) * (aim - start) + 5f;
            yield return Wait.Frame();
            t += Runtime.Clock.DeltaTime * speed;
        }
        index = SectorOf(face.Rotation);
        prizeValue = index < list.Count ? list[index] : 0;
        var gs = GS.Inst;
        // the daily prize reaches the balance once, however often its wheel is shown
        if (paid || !gs.dailyPrizeInBalance) gs._myDetail.chips = GS.AddChips(gs._myDetail.chips, prizeValue);
        if (!paid) gs.dailyPrizeInBalance = true;
        IsTurning = false;
        Landed?.Invoke();
    }
}
