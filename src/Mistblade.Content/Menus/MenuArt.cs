// MenuArt: the pictures of the menus, painted once per run and shared: the game's emblem (a blade across a rising
// moon in the mist), the padlock, the paging arrows, the boss mask, and one painted map per episode (the campaign's
// lands seen from above: hills, forests, rivers and the road the levels lie on). White on transparent unless
// coloured; tinted by the images that show them.
using System.Numerics;
using Mistblade.Content.Interface;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Rendering;

namespace Mistblade.Content.Menus;

internal sealed class MenuArt
{
    private const int S = 128;
    private static readonly Vector4 White = Vector4.One;
    private static readonly Lazy<MenuArt> Shared = new(() => new MenuArt());

    public static MenuArt Get() => Shared.Value;

    public readonly Texture Emblem = EmblemPicture();
    public readonly Texture Lock = LockIcon(), Left = ChevronIcon(left: true), Right = ChevronIcon(left: false), BossMask = BossMaskIcon();
    public readonly Texture Coin = HudArt.Get().Icons.Coin, Video = HudArt.Get().Video, Star = HudArt.Get().Star, Home = HudArt.Get().Home;

    /// <summary>The road each episode's map draws, as points 0..1 of the map (x right, y down); the levels stand on it.</summary>
    public static readonly Vector2[][] Roads =
    [
        [new(0.08f, 0.78f), new(0.26f, 0.58f), new(0.44f, 0.7f), new(0.64f, 0.42f), new(0.86f, 0.26f)],
        [new(0.1f, 0.3f), new(0.3f, 0.5f), new(0.5f, 0.32f), new(0.7f, 0.6f), new(0.9f, 0.44f)],
        [new(0.1f, 0.55f), new(0.3f, 0.3f), new(0.52f, 0.58f), new(0.72f, 0.3f), new(0.9f, 0.66f)],
    ];

    /// <summary>Where the boss fights stand on their map.</summary>
    public static readonly Vector2[] BossSpots = [new(0.22f, 0.55f), new(0.5f, 0.38f), new(0.78f, 0.58f)];

    /// <summary>The painted map of each episode (forest, valley and mountain lands) and of the boss fights (a volcanic waste).</summary>
    public readonly Texture[] Maps =
    [
        MapPicture("Episode 1 Map", Roads[0], new Vector4(0.78f, 0.72f, 0.56f, 1f), new Vector4(0.3f, 0.45f, 0.28f, 1f), seed: 1),
        MapPicture("Episode 2 Map", Roads[1], new Vector4(0.8f, 0.68f, 0.48f, 1f), new Vector4(0.62f, 0.42f, 0.2f, 1f), seed: 2),
        MapPicture("Episode 3 Map", Roads[2], new Vector4(0.72f, 0.72f, 0.7f, 1f), new Vector4(0.36f, 0.4f, 0.46f, 1f), seed: 3),
        MapPicture("Boss Fights Map", BossSpots, new Vector4(0.42f, 0.3f, 0.28f, 1f), new Vector4(0.2f, 0.12f, 0.12f, 1f), seed: 4),
    ];

    // A rising moon, a blade across it and three bands of mist: the emblem of the splash and the main menu.
    private static Texture EmblemPicture()
    {
        const int size = 256;
        var p = new ShapePainter(size, size);
        p.Circle(new(128, 118), 92, new Vector4(0.96f, 0.88f, 0.74f, 1f));
        p.Circle(new(128, 118), 92, new Vector4(0.9f, 0.42f, 0.3f, 0.35f));
        p.Ring(new(128, 118), 104, 6, new Vector4(0.96f, 0.88f, 0.74f, 0.8f));
        // The blade: a long thin wedge from the lower left to the upper right, with guard and hilt.
        p.Polygon(new Vector4(0.12f, 0.13f, 0.18f, 1f), new(64, 196), new(214, 40), new(222, 44), new(74, 204));
        p.Polygon(new Vector4(0.85f, 0.88f, 0.94f, 1f), new(72, 192), new(214, 42), new(218, 44), new(78, 198));
        p.Stroke(new(50, 190), new(82, 222), 12, new Vector4(0.75f, 0.2f, 0.16f, 1f));
        p.Stroke(new(30, 232), new(62, 202), 12, new Vector4(0.16f, 0.1f, 0.08f, 1f));
        for (int i = 0; i < 3; i++)
        {
            float y = 168 + i * 20;
            var mist = new Vector4(0.88f, 0.9f, 0.96f, 0.55f - i * 0.12f);
            p.Stroke(new(40 + i * 18, y), new(216 - i * 24, y), 12 - i * 2, mist);
        }
        return p.ToTexture("Emblem");
    }

    private static Texture LockIcon()
    {
        var p = new ShapePainter(S, S);
        p.Ring(new(64, 50), 30, 12, White);
        p.Erasing = true;
        p.RoundedBox(new(20, 52, 88, 30), 2, White);
        p.Erasing = false;
        p.Stroke(new(40, 50), new(40, 64), 12, White).Stroke(new(88, 50), new(88, 64), 12, White);
        p.RoundedBox(new(22, 60, 84, 60), 12, White);
        p.Erasing = true;
        p.Circle(new(64, 84), 9, White);
        p.Stroke(new(64, 86), new(64, 104), 7, White);
        return p.ToTexture("Lock");
    }

    private static Texture ChevronIcon(bool left)
    {
        var p = new ShapePainter(S, S);
        float a = left ? 84 : 44, b = left ? 40 : 88;
        p.Polyline(White, 20, new(a, 20), new(b, 64), new(a, 108));
        return p.ToTexture(left ? "Left" : "Right");
    }

    // A horned mask: the mark of the boss fights.
    private static Texture BossMaskIcon()
    {
        var p = new ShapePainter(S, S);
        p.Polygon(White, new(20, 18), new(44, 46), new(30, 60));
        p.Polygon(White, new(108, 18), new(84, 46), new(98, 60));
        p.RoundedBox(new(28, 40, 72, 70), 30, White);
        p.Erasing = true;
        p.Polygon(White, new(38, 62), new(58, 70), new(40, 78));
        p.Polygon(White, new(90, 62), new(70, 70), new(88, 78));
        p.RoundedBox(new(46, 90, 36, 8), 4, White);
        return p.ToTexture("Boss Mask");
    }

    // A land seen from above on old paper: a wash of ground, hills, clumps of trees, a river and a dotted road through
    // the given points. Deterministic for a seed, so every run paints the same maps.
    private static Texture MapPicture(string name, Vector2[] road, Vector4 paper, Vector4 land, int seed)
    {
        const int w = 768, h = 432;
        var p = new ShapePainter(w, h);
        var rng = new Random(seed * 7919);
        float R(float lo, float hi) => lo + (float)rng.NextDouble() * (hi - lo);
        p.RoundedBox(new(0, 0, w, h), 28, paper);
        p.RoundedBox(new(10, 10, w - 20, h - 20), 22, Vector4.Lerp(paper, land, 0.35f));
        var ink = new Vector4(0.24f, 0.18f, 0.12f, 1f);
        // Mountain ranges along the top and bottom edges: peaks in a row, shaded on one flank, capped with snow.
        for (int range = 0; range < 4; range++)
        {
            float baseY = range % 2 == 0 ? R(70, 110) : R(h - 60, h - 30);
            float x = R(20, w * 0.5f);
            int peaks = 3 + rng.Next(3);
            for (int k = 0; k < peaks; k++)
            {
                float half = R(22, 40), height = half * R(1.1f, 1.6f);
                var foot = new Vector2(x, baseY);
                var top = foot + new Vector2(R(-4, 4), -height);
                p.Polygon(Vector4.Lerp(land, ink, 0.35f), foot + new Vector2(-half, 0), top, foot + new Vector2(half, 0));
                p.Polygon(Vector4.Lerp(land, ink, 0.55f), top, foot + new Vector2(half, 0), foot + new Vector2(half * 0.15f, 0));
                p.Polygon(Vector4.Lerp(paper, Vector4.One, 0.6f), top, top + new Vector2(-half * 0.3f, height * 0.3f), top + new Vector2(half * 0.3f, height * 0.3f));
                x += half * R(1.1f, 1.5f);
            }
        }
        // A river winding from one edge to the other.
        var river = new Vector2[9];
        float ry = R(0.3f, 0.7f) * h;
        for (int i = 0; i < river.Length; i++) river[i] = new Vector2(i * w / 8f, ry + MathF.Sin(i * 1.3f + seed) * 46f);
        p.Polyline(new Vector4(0.36f, 0.55f, 0.7f, 0.85f), 16, river);
        p.Polyline(new Vector4(0.6f, 0.78f, 0.88f, 0.6f), 6, river);
        // Forest clumps.
        for (int i = 0; i < 60; i++)
        {
            var at = new Vector2(R(24, w - 24), R(24, h - 24));
            var tree = Vector4.Lerp(land, ink, R(0.25f, 0.5f));
            p.Circle(at, R(7, 12), tree);
        }
        // The road: a dotted ink line through the level spots.
        var points = road.Select(r => new Vector2(r.X * w, r.Y * h)).ToArray();
        for (int i = 1; i < points.Length; i++)
        {
            var a = points[i - 1];
            var b = points[i];
            int dots = (int)(Vector2.Distance(a, b) / 18f);
            for (int k = 0; k <= dots; k++) p.Circle(Vector2.Lerp(a, b, k / (float)Math.Max(1, dots)), 4.5f, ink with { W = 0.8f });
        }
        // A compass rose in the corner.
        var c = new Vector2(w - 64, h - 64);
        p.Ring(c, 30, 4, ink);
        p.Polygon(ink, c + new Vector2(0, -40), c + new Vector2(8, 0), c + new Vector2(0, 40), c + new Vector2(-8, 0));
        p.Polygon(ink, c + new Vector2(-40, 0), c + new Vector2(0, -8), c + new Vector2(40, 0), c + new Vector2(0, 8));
        return p.ToTexture(name);
    }
}
