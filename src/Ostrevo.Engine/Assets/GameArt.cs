/*
 * Draws pictures in code and hands them out by name as shared sprites. A lookup goes through the
 * cache, which is built over Maker; Maker checks the name and returns a function that paints the
 * picture, so matching a name draws nothing by itself. That function fills a fresh Canvas, layer
 * over layer, and turns it into a Sprite carrying the requested name. Later layers cover earlier
 * ones and Erase cuts whatever is already on its canvas, so the order of calls inside a painting
 * method is part of the picture. Sizes, colours and the pseudo-random details are fixed, so a name
 * gives the same picture on each run.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Ostrevo.Engine.Assets;

/// <summary>
/// The game's other pictures, drawn by code and made on first use: avatars "avatar-0" … "avatar-19"
/// and "avatar-robot", "chip", "coin", "chips-stack", backgrounds "table-felt" and "lobby-bg",
/// white icons (tint them) named in <see cref="IconNames"/>, the turn-timer "ring", the
/// 512×512 "game-icon", the leaderboard's "medal-1" … "medal-3" and the "29" hint pages' "hint-29".
/// Pictures are shared: do not draw on them.
/// </summary>
public static class GameArt
{
    /// <summary>
    /// The hue steps in Avatar come round after 20 pictures (20 × 126 = 2520 = 7 × 360), so an
    /// index of 20 would get the background hue of index 0 again.
    /// </summary>
    public const int AvatarCount = 20;
    public const int AvatarSize = 192;
    /// <summary>
    /// The icon methods place their shapes with literal coordinates on a 128 square, so changing
    /// this number alone would crop the icons or leave them in a corner, not scale them.
    /// </summary>
    public const int IconSize = 128;
    /// <summary>
    /// Felt and Lobby lay themselves out as fractions of the canvas and follow a change of these
    /// two sizes, except for the lights and suits in Lobby, whose sizes are in pixels.
    /// </summary>
    public const int BackgroundWidth = 540;
    public const int BackgroundHeight = 960;

    /// <summary>
    /// Each name here needs an arm in Maker's icon switch, otherwise Maker answers null for it. The
    /// list also feeds Names, so a new icon goes in both places.
    /// </summary>
    public static readonly IReadOnlyList<string> IconNames =
    [
        "icon-settings", "icon-back", "icon-wifi-off", "icon-spinner", "icon-star", "icon-lock", "icon-close", "icon-sound",
        "icon-music", "icon-chat", "icon-gift", "icon-friends", "icon-trophy", "icon-store", "icon-profile",
        "icon-offer", "icon-robot", "icon-eye", "icon-cup", "icon-help", "icon-share", "icon-like", "icon-guest",
        "icon-facebook", "icon-google", "icon-apple", "icon-maintenance",
    ];

    /// <summary>
    /// Static fields are set in the order they are written, and this one reads IconNames, so it
    /// must stay below it; above it, Concat would get null and the class would fail to initialise.
    /// </summary>
    public static readonly IReadOnlyList<string> Names =
        Enumerable.Range(0, AvatarCount).Select(i => $"avatar-{i}")
            .Concat(["avatar-robot", "chip", "coin", "chips-stack", "table-felt", "lobby-bg", "ring", "game-icon", "medal-1", "medal-2", "medal-3", "hint-29"])
            .Concat(IconNames).ToArray();

    private static readonly SpriteCache Cache = new(Maker);

    public static Sprite? Get(string? name) => Cache.Get(name);

    public static IReadOnlyDictionary<string, Sprite> All() => Cache.GetAll(Names);

    /// <summary>Takes a picture of one of this class's names made in an earlier run (see <see cref="ArtStore"/>).</summary>
    public static bool Preset(Sprite sprite) => Cache.Preset(sprite);

    /// <summary>
    /// Icons use just this colour, and their inner detail is cut out with Erase instead of painted
    /// darker, so a tint colours the whole icon evenly and the background shows through the holes.
    /// </summary>
    private static readonly Color Ink = Color.White;

    /// <summary>
    /// Gives the function that paints a name, or null for a name it does not know.
    /// NumberStyles.None refuses signs and spaces, so n cannot be negative, and comparing with the
    /// rebuilt name refuses other spellings: "avatar-07" parses as 7 but is not "avatar-7", so it
    /// ends as null and one avatar cannot be made under two names. "avatar-robot" fails the parse
    /// and is found in the last switch.
    /// </summary>
    private static Func<Sprite>? Maker(string name)
    {
        if (name.StartsWith("avatar-", StringComparison.Ordinal)
            && int.TryParse(name.AsSpan(7), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n)
            && n < AvatarCount && name == $"avatar-{n}")
            return () => Avatar(name, n);
        // Two names may share one method, as "icon-cup" and "icon-trophy" do; each still gets a
        // sprite with its own name, because Draw is passed the name that was asked for.
        Action<Canvas>? icon = name switch
        {
            "icon-settings" => Settings, "icon-back" => Back, "icon-wifi-off" => WifiOff, "icon-spinner" => Spinner,
            "icon-star" => c => c.Fill(Star(64, 66, 60, 25), Ink), "icon-lock" => Lock, "icon-close" => Close,
            "icon-sound" => Sound, "icon-music" => Music, "icon-chat" => Chat, "icon-gift" => Gift, "icon-friends" => Friends,
            "icon-trophy" => Trophy, "icon-store" => Store, "icon-profile" => Profile,
            "icon-offer" => Offer, "icon-robot" => RobotIcon, "icon-eye" => Eye, "icon-cup" => Trophy, "icon-help" => Help,
            "icon-share" => Share, "icon-like" => Like, "icon-guest" => Guest,
            "icon-facebook" => c => Letter(c, "F"), "icon-google" => c => Letter(c, "G"), "icon-apple" => Apple, "icon-maintenance" => Maintenance,
            _ => null,
        };
        if (icon != null) return () => Draw(name, IconSize, IconSize, icon);
        // For the medals the last character gives a place counted from zero: "medal-3" passes '3'
        // - '1' = 2, which Medal uses as an array index.
        return name switch
        {
            "avatar-robot" => () => Draw(name, AvatarSize, AvatarSize, Robot),
            "chip" => () => Draw(name, 128, 128, c => Chip(c, 64, 64, 60, new Color(196, 30, 42))),
            "coin" => () => Draw(name, 128, 128, Coin),
            "chips-stack" => () => Draw(name, 160, 160, ChipsStack),
            "table-felt" => () => Draw(name, BackgroundWidth, BackgroundHeight, Felt),
            "lobby-bg" => () => Draw(name, BackgroundWidth, BackgroundHeight, Lobby),
            "ring" => () => Draw(name, 256, 256, c => c.FillArcBand(128, 128, 126, 106, 0, 360, Ink)),
            "game-icon" => () => Draw(name, 512, 512, GameIcon),
            "medal-1" or "medal-2" or "medal-3" => () => Draw(name, 128, 128, c => Medal(c, name[^1] - '1')),
            "hint-29" => () => Draw(name, 360, 300, Hint29),
            _ => null,
        };
    }

    private static Sprite Draw(string name, int w, int h, Action<Canvas> draw)
    {
        var c = new Canvas(w, h);
        draw(c);
        return c.ToSprite(name);
    }

    // ---- helpers ----

    /// <summary>A colour from hue (degrees), saturation and value (0..1).</summary>
    public static Color Hsv(float hue, float s, float v)
    {
        // The second remainder brings negative hues into range, since % keeps the sign in C#: -30
        // becomes 330, then 5.5 after the division, which is sector 5 with f = 0.5.
        hue = ((hue % 360) + 360) % 360 / 60f;
        int i = (int)hue;
        // Within a sector one channel stays at v, one at p (the lowest), and the third moves
        // between them, falling as q or rising as t. With s = 0 all of them equal v, which gives a
        // grey.
        float f = hue - i, p = v * (1 - s), q = v * (1 - s * f), t = v * (1 - s * (1 - f));
        var (r, g, b) = i switch { 0 => (v, t, p), 1 => (q, v, p), 2 => (p, v, t), 3 => (p, q, v), 4 => (t, p, v), _ => (v, p, q) };
        return new Color((byte)(r * 255), (byte)(g * 255), (byte)(b * 255));
    }

    /// <summary>A repeatable value in 0..1 for a point and a seed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static float Hash(int x, int y, int seed)
    {
        // The products are meant to wrap on overflow as part of the mixing, so this must not run
        // in a checked context.
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        // Keeps 24 bits because a float holds integers of that size exactly; the largest result is
        // 16777215 / 16777216, so 1 is never returned.
        return (h & 0xFFFFFF) / (float)0x1000000;
    }

    private static Shape Star(float cx, float cy, float outer, float inner, int points = 5)
    {
        // Corners alternate between the outer and inner radius, starting with an outer one at -90
        // degrees. Five points make ten corners, 36 degrees apart.
        var pts = new Vector2[points * 2];
        for (int i = 0; i < pts.Length; i++) pts[i] = Shape.Polar(cx, cy, i % 2 == 0 ? outer : inner, -90 + i * 180f / points);
        return new Shape().AddPolygon(pts);
    }

    /// <summary>Clears everything outside a circle, leaving a round picture with a soft edge.</summary>
    private static void ClipToCircle(Canvas c, float cx, float cy, float r) =>
        c.Erase(new Shape().AddRect(-1, -1, c.Width + 2, c.Height + 2).AddCircle(cx, cy, r, hole: true));

    /// <summary>
    /// Head and shoulders as one shape. The body is a whole ellipse that callers let run past the
    /// bottom of the canvas, so only its upper part shows. A clear gap parts it from the head when
    /// bodyY - bodyRy is greater than headY + headR: in Guest 112 - 40 = 72 against 42 + 24 = 66.
    /// </summary>
    private static Shape Person(float cx, float headY, float headR, float bodyY, float bodyRx, float bodyRy) =>
        new Shape().AddCircle(cx, headY, headR).AddEllipse(cx, bodyY, bodyRx, bodyRy);

    // ---- avatars ----

    private static readonly Color[] Skins =
        [new(255, 219, 180), new(241, 194, 150), new(214, 160, 118), new(170, 116, 78), new(122, 80, 52)];
    private static readonly Color[] Hair =
        [new(40, 28, 22), new(92, 58, 32), new(200, 150, 70), new(150, 52, 30), new(30, 30, 36), new(220, 220, 224)];

    private static Sprite Avatar(string name, int index)
    {
        var c = new Canvas(AvatarSize, AvatarSize);
        const float cx = AvatarSize / 2f, r = AvatarSize / 2f - 2;
        // Twenty hues 18 degrees apart, visited 126 degrees at a time so neighbours differ; brightness alternates.
        float hue = index * 126 % 360;
        // Saturation changes every two avatars and brightness every one, so the four pairings
        // repeat every four. Index 3 gets hue 378 % 360 = 18, saturation 0.4 and value 0.65.
        var bg = Hsv(hue, index / 2 % 2 == 0 ? 0.55f : 0.4f, index % 2 == 0 ? 0.85f : 0.65f);
        c.FillCircle(cx, cx, r, Paint.Radial(new(cx * 0.8f, cx * 0.6f), r * 1.3f, Paint.Mix(bg, Color.White, 0.3f), Paint.Mix(bg, Color.Black, 0.25f)));

        var skin = Skins[index % Skins.Length];
        // Avatars with the same skin are five apart, and each step of five moves the hair on by
        // one: 3, 8, 13 and 18 share skin 3 and get hair 3, 4, 5 and 0. With five skins and six
        // hair colours the pairs stay distinct up to 30 avatars.
        var hair = Hair[(index % Skins.Length + index / Skins.Length) % Hair.Length];  // skin and hair never both repeat
        var shirt = Hsv(hue + 180, 0.6f, 0.55f);
        // Each run of five avatars shares a hair style: 0 is the plain cap, 1 adds long hair, 2
        // shifts the parting and 3 adds a bun.
        int style = index / 5 % 4;
        float headY = cx - 8, headR = 40;

        // Body and neck.
        if (style == 1) c.FillEllipse(cx, headY + 14, headR + 8, headR + 26, hair);  // long hair behind the head
        // The shirt's centre lies 10 below the canvas, so only its top shows, from y = 140. The
        // neck runs from 114 to 148, overlapping the shirt, and its upper end is covered by the
        // head drawn after it.
        c.FillEllipse(cx, AvatarSize + 10, 70, 62, shirt);
        c.FillRect(cx - 13, headY + 26, 26, 34, Paint.Mix(skin, Color.Black, 0.12f));
        c.FillCircle(cx, headY, headR, skin);
        c.FillCircle(cx - headR + 2, headY + 4, 8, skin);
        c.FillCircle(cx + headR - 2, headY + 4, 8, skin);
        // Hair on top: a cap of the head circle cut by a lower circle.
        var top = new Canvas(AvatarSize, AvatarSize);
        // The cap is made on a canvas of its own because Erase would otherwise cut through the
        // face as well. On the middle line the hair reaches from y = 43 down to 66, where the
        // cutting ellipse starts. Style 2 moves that ellipse 12 to the right, which leaves more
        // hair on the left.
        top.FillCircle(cx, headY - 2, headR + 3, hair);
        top.Erase(new Shape().AddEllipse(cx + (style == 2 ? 12 : 0), headY + 22, headR + 6, headR + 4));
        c.DrawImage(top, Matrix3x2.Identity);
        if (style == 3) c.FillCircle(cx, headY - headR - 6, 16, hair);  // a bun
        // Face.
        var eye = new Color(40, 34, 40);
        c.FillEllipse(cx - 14, headY + 4, 4.5f, 5.5f, eye);
        c.FillEllipse(cx + 14, headY + 4, 4.5f, 5.5f, eye);
        c.FillArcBand(cx, headY + 12, 16, 12, 30, 120, new Color(150, 60, 60), roundEnds: true);
        // Gives glasses to 3, 7, 11, 15 and 19. The inner radius of 8 leaves the eyes, at most 5.5
        // in radius, visible inside the frames.
        if (index % 4 == 3)
        {
            // Glasses.
            var frame = new Color(30, 30, 40);
            c.FillArcBand(cx - 14, headY + 4, 11, 8, 0, 360, frame);
            c.FillArcBand(cx + 14, headY + 4, 11, 8, 0, 360, frame);
            c.DrawLine(new(cx - 4, headY + 3), new(cx + 4, headY + 3), 3, frame);
        }
        // The shirt spreads beyond the round background near the bottom, so the cut has to wait
        // until the whole figure is drawn. The pale rim goes on afterwards and keeps its own edge.
        ClipToCircle(c, cx, cx, r);
        c.FillArcBand(cx, cx, r, r - 5, 0, 360, new Color(255, 255, 255, 200));
        return c.ToSprite(name);
    }

    private static void Robot(Canvas c)
    {
        // The same circle as in Avatar, so the robot matches the other portraits in size and rim.
        // Both halves come from AvatarSize, so the canvas must be that size, as Maker makes it.
        const float cx = AvatarSize / 2f, r = AvatarSize / 2f - 2;
        c.FillCircle(cx, cx, r, Paint.Radial(new(cx * 0.8f, cx * 0.6f), r * 1.3f, new Color(120, 150, 180), new Color(40, 56, 80)));
        var metal = Paint.Vertical(50, new Color(232, 236, 242), 150, new Color(160, 170, 186));
        c.FillRect(cx - 60, 160, 120, 40, new Color(90, 104, 124));
        c.DrawLine(new(cx, 54), new(cx, 30), 5, new Color(190, 196, 206));
        c.FillCircle(cx, 28, 9, new Color(236, 64, 64));
        // The ears and the antenna are drawn before the head and reach a few pixels under it, so
        // the head hides the joints.
        c.FillRoundedRect(cx - 64, 86, 14, 36, 5, new Color(150, 160, 176));
        c.FillRoundedRect(cx + 50, 86, 14, 36, 5, new Color(150, 160, 176));
        c.FillRoundedRect(cx - 54, 52, 108, 100, 22, metal);
        c.FillRoundedRect(cx - 42, 70, 84, 40, 14, new Color(30, 40, 60));
        var glow = new Color(90, 230, 255);
        c.FillCircle(cx - 20, 90, 10, glow);
        c.FillCircle(cx + 20, 90, 10, glow);
        c.FillRoundedRect(cx - 28, 122, 56, 16, 5, new Color(60, 70, 90));
        // Four bars split the 56 wide mouth into five parts of 11.2; the -1 centres each 2 wide
        // bar on its dividing line.
        for (int i = 1; i < 5; i++) c.FillRect(cx - 28 + i * 11.2f - 1, 124, 2, 12, new Color(190, 200, 214));
        ClipToCircle(c, cx, cx, r);
        c.FillArcBand(cx, cx, r, r - 5, 0, 360, new Color(255, 255, 255, 200));
    }

    // ---- money ----

    private static void Chip(Canvas c, float cx, float cy, float r, Color colour)
    {
        c.FillCircle(cx, cy, r, Paint.Mix(colour, Color.Black, 0.2f));
        c.FillCircle(cx, cy, r - 3, colour);
        // Each mark starts 9 degrees before a multiple of 45 and sweeps 18, so it is centred
        // there. The marks end at 0.7 of the radius and the disc drawn next at 0.62, which leaves
        // a band of the chip's colour between them.
        for (int i = 0; i < 8; i++)
            c.FillArcBand(cx, cy, r - 3, r * 0.7f, i * 45 - 9, 18, Color.White);
        c.FillCircle(cx, cy, r * 0.62f, Paint.Mix(colour, Color.White, 0.15f));
        c.FillArcBand(cx, cy, r * 0.56f, r * 0.52f, 0, 360, new Color(255, 255, 255, 190));
        c.Fill(Star(cx, cy + r * 0.02f, r * 0.34f, r * 0.14f), Color.White);
    }

    private static void Coin(Canvas c)
    {
        var gold = new Color(240, 186, 40);
        var deep = new Color(176, 118, 16);
        c.FillCircle(64, 64, 60, deep);
        // The face is 2 smaller and 2 higher than the dark disc, so their tops meet at y = 4 while
        // 4 pixels of dark edge show at the bottom, as the coin's thickness.
        c.FillCircle(64, 62, 58, Paint.Radial(new(48, 40), 80, new Color(255, 232, 130), gold));
        c.FillArcBand(64, 62, 48, 44, 0, 360, deep);
        c.Fill(Star(64, 64, 32, 13), new Color(150, 96, 10, 160));
        c.Fill(Star(64, 62, 32, 13), Paint.Vertical(30, new Color(255, 244, 180), 94, new Color(246, 196, 60)));
    }

    /// <summary>Gold, silver and bronze: a ribbon behind a rimmed disc with the place on it.</summary>
    private static void Medal(Canvas c, int place)
    {
        // Both arrays are indexed by place, which must be 0, 1 or 2; the number written on the
        // disc is place + 1.
        Color[] face = [new(255, 206, 60), new(214, 218, 226), new(214, 138, 70)];
        Color[] rim = [new(184, 128, 14), new(138, 144, 156), new(140, 80, 30)];
        c.FillPolygon([new(34, 0), new(58, 0), new(74, 52), new(50, 52)], new Color(196, 40, 52));
        c.FillPolygon([new(70, 0), new(94, 0), new(78, 52), new(54, 52)], new Color(40, 90, 190));
        // Drawn after the ribbons, whose lower ends at y = 52 lie inside this disc and are hidden
        // by it.
        c.FillCircle(64, 80, 46, rim[place]);
        c.FillCircle(64, 79, 40, Paint.Radial(new(52, 64), 60, Color.Lerp(face[place], Color.White, 0.45f), face[place]));
        c.DrawTextCentered(((char)('1' + place)).ToString(), 64, 80, 7, rim[place]);
    }

    private static void ChipsStack(Canvas c)
    {
        Color[] colours = [new(30, 30, 36), new(30, 80, 190), new(30, 140, 70), new(196, 30, 42)];
        const float cx = 80, rx = 62, ry = 26, thick = 14;
        // Built from the bottom up so each chip covers the one below. A chip rises by its own
        // thickness, so its base ellipse (y + 7) falls exactly on the top face (y - 7) of the chip
        // beneath. The fifth chip takes the first colour again.
        for (int i = 0; i < 5; i++)
        {
            float y = 124 - i * thick;
            var col = colours[i % colours.Length];
            var side = Paint.Mix(col, Color.Black, 0.3f);
            var edge = new Shape().AddEllipse(cx, y + thick / 2, rx, ry).AddRect(cx - rx, y - thick / 2, 2 * rx, thick);
            c.Fill(edge, side);
            // The marks rise by 2 for each step away from the middle, following the curve of the
            // chip's front edge.
            for (int k = -2; k <= 2; k++) c.FillRect(cx + k * 24 - 4, y + 2 - Math.Abs(k) * 2, 8, thick - 4, new Color(255, 255, 255, 220));
            c.FillEllipse(cx, y - thick / 2, rx, ry, col);
            c.Fill(new Shape().AddEllipse(cx, y - thick / 2, rx * 0.66f, ry * 0.66f).AddEllipse(cx, y - thick / 2, rx * 0.6f, ry * 0.6f, hole: true),
                new Color(255, 255, 255, 200));
        }
    }

    // ---- backgrounds ----

    private static void Felt(Canvas c)
    {
        float cx = c.Width / 2f, cy = c.Height * 0.45f;
        Color centre = new(40, 132, 70), edge = new(8, 44, 22);
        c.FillRect(0, 0, c.Width, c.Height, Paint.Shader([MethodImpl(MethodImplOptions.AggressiveOptimization)] (x, y) =>
        {
            // Distance is measured in units of 0.75 of the width and 0.62 of the height, so the
            // glow is an oval. In a lower corner d is about 1.11; its square is over 1, and Mix
            // clamps that to the plain edge colour.
            float dx = (x - cx) / (c.Width * 0.75f), dy = (y - cy) / (c.Height * 0.62f);
            float d = MathF.Sqrt(dx * dx + dy * dy);
            // Squaring keeps the middle bright for longer: half way out, only a quarter of the
            // edge colour is mixed in.
            var col = Paint.Mix(centre, edge, d * d);
            // A whole number from -5 to 4, added alike to the three channels so that the grain
            // changes brightness and hardly the hue. The clamp on the next line keeps the byte
            // casts from wrapping if the colours are moved nearer to 0 or 255.
            int grain = (int)((Hash((int)x, (int)y, 7) - 0.5f) * 10);
            return new Color((byte)Math.Clamp(col.R + grain, 0, 255), (byte)Math.Clamp(col.G + grain, 0, 255), (byte)Math.Clamp(col.B + grain, 0, 255));
        }));
        // A faint rail line around the playing area.
        c.Fill(new Shape().AddEllipse(cx, cy, c.Width * 0.46f, c.Height * 0.36f).AddEllipse(cx, cy, c.Width * 0.46f - 3, c.Height * 0.36f - 3, hole: true),
            new Color(255, 255, 255, 28));
    }

    private static void Lobby(Canvas c)
    {
        c.FillRect(0, 0, c.Width, c.Height, Paint.Vertical(0, new Color(18, 26, 66), c.Height, new Color(64, 22, 88)));
        // Soft lights.
        for (int i = 0; i < 16; i++)
        {
            // The light's number and a property number (1 to 4) are the hash input, so each light
            // has unrelated but repeatable values. The radius runs from 30 to just under 120.
            float x = Hash(i, 1, 3) * c.Width, y = Hash(i, 2, 3) * c.Height, r = 30 + Hash(i, 3, 3) * 90;
            var tone = Hsv(200 + Hash(i, 4, 3) * 120, 0.5f, 1f);
            // The outer colour is the same tone with no alpha, not a clear black, because Mix
            // blends the colour channels too and would darken the light towards its edge.
            c.FillCircle(x, y, r, Paint.Radial(new(x, y), r, tone.WithAlpha(0.16f), tone.WithAlpha(0)));
        }
        // Large faint suits.
        (char Suit, float X, float Y, float Size, float Turn)[] marks =
            [('k', 0.18f, 0.14f, 150, -0.3f), ('l', 0.85f, 0.3f, 130, 0.35f), ('c', 0.12f, 0.66f, 140, 0.2f), ('f', 0.82f, 0.86f, 160, -0.25f)];
        foreach (var m in marks)
        {
            // The suit is made around the origin so that it turns about its own middle before it
            // is moved to its place, given as a fraction of the canvas.
            var s = SuitShapes.Get(m.Suit, 0, 0, m.Size)
                .Transform(Matrix3x2.CreateRotation(m.Turn) * Matrix3x2.CreateTranslation(m.X * c.Width, m.Y * c.Height));
            c.Fill(s, new Color(255, 255, 255, 16));
        }
    }

    private static void GameIcon(Canvas c)
    {
        c.FillRoundedRect(0, 0, 512, 512, 104, Paint.Radial(new(256, 220), 360, new Color(46, 150, 80), new Color(10, 60, 30)));
        c.StrokeRoundedRect(10, 10, 492, 492, 96, 10, new Color(236, 190, 70));
        CardFan(c, [("c-13", -0.3f), ("l-14", 0), ("k-14", 0.3f)], 0.8f, 70, new(256, 470), new(6, 8));
    }

    /// <summary>
    /// Card faces fanned out from one hand: each turned about a point <paramref name="lift"/> below its
    /// foot, at <paramref name="hand"/>, with a shadow <paramref name="shadow"/> off.
    /// </summary>
    private static void CardFan(Canvas c, (string Card, float Turn)[] fan, float scale, float lift, Vector2 hand, Vector2 shadow)
    {
        // Cards are drawn in array order, so the last lies on top. Each shadow is drawn just
        // before its own card and so falls on the cards already there.
        foreach (var (card, turn) in fan)
        {
            // The card names must be ones CardArt knows, since the result is used without a null
            // check.
            var face = CardArt.Get(card)!;
            // The steps apply from left to right: the middle of the card's foot goes to the
            // origin, then come scaling, raising by lift, turning and the move to the hand. Lift
            // comes after the scale, so it is in canvas pixels: in GameIcon the upright card's
            // foot lands at y = 470 - 70 = 400.
            var m = Matrix3x2.CreateTranslation(-face.Width / 2f, -face.Height) * Matrix3x2.CreateScale(scale)
                    * Matrix3x2.CreateTranslation(0, -lift) * Matrix3x2.CreateRotation(turn) * Matrix3x2.CreateTranslation(hand);
            // The shadow's offset is added after the turn, so shadows fall in the same direction
            // however the cards are tilted.
            c.Fill(new Shape().AddRoundedRect(0, 0, face.Width, face.Height, 18).Transform(m * Matrix3x2.CreateTranslation(shadow)), new Color(0, 0, 0, 110));
            c.DrawImage(face, m);
        }
    }

    /// <summary>The picture of a "29" hint page: the game's four high cards fanned on a deep red tile.</summary>
    private static void Hint29(Canvas c)
    {
        c.FillRoundedRect(0, 0, 360, 300, 36, Paint.Radial(new(180, 120), 260, new Color(176, 52, 72), new Color(70, 14, 30)));
        c.StrokeRoundedRect(5, 5, 350, 290, 32, 6, new Color(236, 190, 70));
        // jack, nine, ace and ten: the cards that score in "29"
        CardFan(c, [("c-11", -0.42f), ("l-9", -0.14f), ("f-14", 0.14f), ("k-10", 0.42f)], 0.5f, 40, new(180, 300), new(4, 6));
    }

    // ---- icons (white on clear, 128 square) ----

    /// <summary>A spanner crossed with a screwdriver: work under way.</summary>
    private static void Maintenance(Canvas c)
    {
        // the spanner: a handle with an open ring at its top end
        var spanner = new Shape().AddLine(new(40, 96), new(84, 48), 16).AddCircle(92, 38, 24);
        c.Fill(spanner, Ink);
        // The triangle opens the ring towards the upper right and the circle hollows it out, which
        // makes the spanner's jaw.
        c.Erase(new Shape().AddPolygon([new(92, 38), new(112, 8), new(122, 28)]).AddCircle(92, 38, 9));
        c.FillCircle(36, 100, 12, Ink);
        // the screwdriver across it: a blade and a thicker grip
        c.Fill(new Shape().AddLine(new(30, 28), new(70, 68), 8).AddLine(new(74, 72), new(108, 106), 20), Ink);
    }

    private static void Settings(Canvas c)
    {
        var gear = new Shape().AddCircle(64, 64, 40);
        for (int i = 0; i < 8; i++)
        {
            // The tooth is laid out above the origin, from 28 to 58 away from it, then turned and
            // moved to the centre. Its inner end lies under the disc of radius 40, so 18 pixels
            // stand out.
            var tooth = new Shape().AddRoundedRect(-11, -58, 22, 30, 4)
                .Transform(Matrix3x2.CreateRotation(i * MathF.PI / 4) * Matrix3x2.CreateTranslation(64, 64));
            gear.Append(tooth);
        }
        c.Fill(gear, Ink);
        c.Erase(new Shape().AddCircle(64, 64, 17));
    }

    private static void Back(Canvas c)
    {
        c.Fill(new Shape().AddLine(new(100, 64), new(30, 64), 14).AddLine(new(30, 64), new(62, 32), 14).AddLine(new(30, 64), new(62, 96), 14), Ink);
    }

    private static void WifiOff(Canvas c)
    {
        var waves = new Shape().AddCircle(64, 100, 9);
        foreach (float r in new[] { 34f, 58f, 82f })
            waves.AddArcBand(64, 104, r, r - 11, 225, 90, roundEnds: true);
        c.Fill(waves, Ink);
        // Clears a strip 24 wide before the 10 wide slash is drawn along it, leaving 7 pixels
        // clear on each side. In the reverse order the slash itself would be erased.
        c.Erase(new Shape().AddLine(new(22, 18), new(110, 106), 24));
        c.DrawLine(new(22, 18), new(106, 102), 10, Ink);
    }

    /// <summary>
    /// Sweeps 290 of 360 degrees; without the gap a turning ring would look still.
    /// </summary>
    private static void Spinner(Canvas c) => c.FillArcBand(64, 64, 56, 42, -90, 290, Ink, roundEnds: true);

    private static void Lock(Canvas c)
    {
        // The straight legs are as wide as the arc's band (32 to 43 and 85 to 96) and reach y =
        // 68, below the top of the body at 60, so no seam shows.
        c.Fill(new Shape().AddArcBand(64, 56, 32, 21, 180, 180).AddRect(32, 54, 11, 14).AddRect(85, 54, 11, 14), Ink);
        c.FillRoundedRect(22, 60, 84, 60, 12, Ink);
        c.Erase(new Shape().AddCircle(64, 84, 9).AddRect(60, 86, 8, 20));
    }

    private static void Close(Canvas c) =>
        c.Fill(new Shape().AddLine(new(30, 30), new(98, 98), 16).AddLine(new(98, 30), new(30, 98), 16), Ink);

    private static void Sound(Canvas c)
    {
        c.Fill(new Shape().AddRoundedRect(12, 46, 30, 36, 4).AddPolygon([new(36, 46), new(70, 18), new(70, 110), new(36, 82)]), Ink);
        c.Fill(new Shape().AddArcBand(72, 64, 28, 19, -45, 90, roundEnds: true).AddArcBand(72, 64, 50, 41, -50, 100, roundEnds: true), Ink);
    }

    private static void Music(Canvas c)
    {
        // Transform stands right after the ellipse it tilts; placed after the rectangles and the
        // beam, it would turn and move those as well.
        var note = new Shape()
            .AddEllipse(0, 0, 17, 13).Transform(Matrix3x2.CreateRotation(-0.35f) * Matrix3x2.CreateTranslation(34, 98))
            .Append(new Shape().AddEllipse(0, 0, 17, 13).Transform(Matrix3x2.CreateRotation(-0.35f) * Matrix3x2.CreateTranslation(94, 86)))
            .AddRect(42, 30, 9, 68).AddRect(102, 18, 9, 68)
            .AddPolygon([new(42, 30), new(111, 14), new(111, 34), new(42, 50)]);
        c.Fill(note, Ink);
    }

    private static void Chat(Canvas c)
    {
        c.Fill(new Shape().AddRoundedRect(10, 18, 108, 76, 24).AddPolygon([new(30, 86), new(22, 116), new(60, 90)]), Ink);
        c.Erase(new Shape().AddCircle(40, 56, 8).AddCircle(64, 56, 8).AddCircle(88, 56, 8));
    }

    private static void Gift(Canvas c)
    {
        c.Fill(new Shape().AddArcBand(46, 30, 20, 11, 0, 360).AddArcBand(82, 30, 20, 11, 0, 360), Ink);
        c.FillRoundedRect(12, 44, 104, 24, 5, Ink);
        c.FillRoundedRect(20, 72, 88, 46, 5, Ink);
        // The ribbon shows as two cut lines down the middle.
        c.Erase(new Shape().AddRect(52, 44, 5, 74).AddRect(71, 44, 5, 74));
    }

    private static void Friends(Canvas c)
    {
        c.Fill(Person(88, 40, 17, 100, 32, 34), Ink);
        var front = Person(50, 50, 21, 118, 40, 42);
        // Collects eight copies of the front figure, each shifted by about 5 pixels, and erases
        // them from the figure behind, which leaves a clear outline between the two. Clone keeps
        // the front shape where it is for the last fill.
        var gap = new Shape();
        foreach (var (dx, dy) in new[] { (5, 0), (-5, 0), (0, 5), (0, -5), (4, 4), (-4, 4), (4, -4), (-4, -4) })
            gap.Append(front.Clone().Transform(Matrix3x2.CreateTranslation(dx, dy)));
        c.Erase(gap);
        c.Fill(front, Ink);
        // Cuts the shoulders off level at y = 120, since both bodies run below that.
        c.Erase(new Shape().AddRect(0, 120, 128, 8));
    }

    private static void Trophy(Canvas c)
    {
        var cup = new Shape().AddRect(30, 14, 68, 30).AddEllipse(64, 44, 34, 36);
        c.Fill(cup, Ink);
        c.Erase(new Shape().AddRect(0, 80, 128, 48));
        c.Fill(new Shape().AddArcBand(30, 38, 20, 11, 90, 180).AddArcBand(98, 38, 20, 11, -90, 180), Ink);
        c.Fill(new Shape().AddRect(57, 76, 14, 24).AddRoundedRect(36, 98, 56, 18, 5), Ink);
    }

    private static void Store(Canvas c)
    {
        c.Fill(new Shape().AddArcBand(64, 48, 28, 19, 180, 180).AddRect(36, 46, 9, 6).AddRect(83, 46, 9, 6), Ink);
        c.Fill(new Shape().AddPolygon([new(22, 46), new(106, 46), new(114, 118), new(14, 118)]), Ink);
        c.Erase(new Shape().AddCircle(40, 62, 6).AddCircle(88, 62, 6));
    }

    private static void Profile(Canvas c)
    {
        // The figure is clipped on its own canvas so that the cut touches nothing else. The clip
        // radius of 50 against the ring's inner 52 leaves a thin clear gap.
        var inner = new Canvas(IconSize, IconSize);
        inner.Fill(Person(64, 50, 21, 112, 40, 34), Ink);
        ClipToCircle(inner, 64, 64, 50);
        c.DrawImage(inner, Matrix3x2.Identity);
        c.FillArcBand(64, 64, 60, 52, 0, 360, Ink);
    }

    private static void Offer(Canvas c)
    {
        // a price tag with a percent mark
        c.Fill(new Shape().AddPolygon([new(14, 60), new(56, 16), new(114, 16), new(114, 74), new(70, 116)]), Ink);
        c.Erase(new Shape().AddCircle(94, 36, 9));
        c.Erase(new Shape().AddCircle(56, 62, 7).AddCircle(78, 84, 7).AddLine(new(52, 90), new(84, 56), 6));
    }

    private static void RobotIcon(Canvas c)
    {
        c.FillRoundedRect(22, 34, 84, 70, 16, Ink);
        c.Fill(new Shape().AddRect(60, 14, 8, 22).AddCircle(64, 14, 9), Ink);
        c.Erase(new Shape().AddCircle(46, 64, 10).AddCircle(82, 64, 10).AddRoundedRect(44, 84, 40, 8, 4));
    }

    private static void Eye(Canvas c)
    {
        var lid = new Shape().AddPolygon(Enumerable.Range(0, 33).Select(i =>
        {
            float t = i / 32f * MathF.PI * 2;
            // Multiplying the sine by its own size flattens the curve near the corners and makes
            // them pointed. At an eighth of a turn the height is 0.5 × 38.4 = 19.2, where an
            // ellipse would have about 27.
            return new Vector2(64 + MathF.Cos(t) * 56, 64 + MathF.Sin(t) * 32 * MathF.Abs(MathF.Sin(t)) * 1.2f);
        }));
        c.Fill(lid, Ink);
        // The hole of 20 is cut before the pupil of 10 is filled, so a clear ring of 10 remains
        // around it.
        c.Erase(new Shape().AddCircle(64, 64, 20));
        c.FillCircle(64, 64, 10, Ink);
    }

    private static void Help(Canvas c)
    {
        c.FillArcBand(64, 64, 60, 50, 0, 360, Ink);
        c.DrawTextCentered("?", 64, 64, 10, Ink);
    }

    private static void Share(Canvas c)
    {
        c.Fill(new Shape().AddLine(new(36, 64), new(92, 30), 9).AddLine(new(36, 64), new(92, 98), 9)
            .AddCircle(36, 64, 17).AddCircle(92, 30, 17).AddCircle(92, 98, 17), Ink);
    }

    private static void Like(Canvas c)
    {
        // a heart: two circles over a point
        c.Fill(new Shape().AddCircle(44, 50, 28).AddCircle(84, 50, 28)
            .AddPolygon([new(18, 62), new(110, 62), new(64, 114)]), Ink);
    }

    private static void Guest(Canvas c) => c.Fill(Person(64, 42, 24, 112, 44, 40), Ink);

    private static void Letter(Canvas c, string letter)
    {
        c.FillArcBand(64, 64, 60, 50, 0, 360, Ink);
        c.DrawTextCentered(letter, 64, 64, 11, Ink);
    }

    private static void Apple(Canvas c)
    {
        c.Fill(new Shape().AddCircle(46, 74, 32).AddCircle(82, 74, 32).AddEllipse(64, 96, 30, 22), Ink);
        c.Fill(new Shape().AddEllipse(0, 0, 8, 18).Transform(Matrix3x2.CreateRotation(0.6f) * Matrix3x2.CreateTranslation(74, 26)), Ink);
        // Cuts a round bite from the right side, whose edge is at x = 114; it spans y = 56 to 84
        // and so misses the leaf above.
        c.Erase(new Shape().AddCircle(108, 70, 14));
    }
}
