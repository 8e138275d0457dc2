// Portraits: the faces the dialogue box shows beside the speaker's name — the three ninjas and the townsfolk — each a
// head and shoulders painted once per run on a coloured disc in the character's own colours (hood and mask, hair
// bun and headband, straw hat; head scarf, long hair, hermit's hat and beard, the master's topknot). Unknown names
// get a plain silhouette.
using System.Numerics;
using Mistblade.Engine.Interface;

namespace Mistblade.Content.Interface;

public static class Portraits
{
    private const int S = 128;
    private static readonly Dictionary<string, Lazy<Sprite>> Painted = new(StringComparer.Ordinal)
    {
        ["Kage"] = Lazy(Kage), ["Hana"] = Lazy(Hana), ["Tetsu"] = Lazy(Tetsu),
        ["Ren"] = Lazy(Ren), ["Sayo"] = Lazy(Sayo), ["Hayato"] = Lazy(Hayato), ["Jubei"] = Lazy(Jubei), ["Oboro"] = Lazy(Oboro),
    };
    private static readonly Lazy<Sprite> Stranger = Lazy(StrangerFace);

    private static Lazy<Sprite> Lazy(Func<ShapePainter> paint) =>
        new(() => Sprite.FromTexture(paint().ToTexture("Portrait"), name: "Portrait"), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The portrait of the character called <paramref name="name"/> (a plain silhouette for anyone else).</summary>
    public static Sprite Of(string name) => Painted.TryGetValue(name ?? "", out var p) ? p.Value : Stranger.Value;

    /// <summary>The names that have their own portrait.</summary>
    public static IEnumerable<string> Names => Painted.Keys;

    private static Vector4 Hex(int rgb, float a = 1f) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, a);

    private static readonly Vector4 SkinTone = Hex(0xedc29e), Eye = Hex(0x1a1414), White = Hex(0xf4f2ec);

    // A disc of colour behind, the shoulders in the clothes' colour, the neck and the head.
    private static ShapePainter Bust(int background, int clothes, int skin = 0xedc29e)
    {
        var p = new ShapePainter(S, S);
        p.Circle(new Vector2(64, 64), 63, Hex(background));
        p.RoundedBox(new Vector4(18, 96, 92, 48), 26, Hex(clothes));
        p.RoundedBox(new Vector4(54, 78, 20, 24), 6, Hex(skin));
        p.Circle(new Vector2(64, 58), 27, Hex(skin));
        return p;
    }

    private static ShapePainter Eyes(ShapePainter p, float y = 60, float gap = 10)
    {
        p.Circle(new Vector2(64 - gap, y), 3.4f, Eye).Circle(new Vector2(64 + gap, y), 3.4f, Eye);
        return p;
    }

    private static ShapePainter Kage()
    {
        var p = Bust(0x3a4660, 0x2a2c36);
        // The hood over the head and the mask over mouth and nose: only the eyes show, under a red band.
        p.Circle(new Vector2(64, 54), 31, Hex(0x15161b));
        p.Circle(new Vector2(64, 60), 24, Hex(0x15161b));
        p.RoundedBox(new Vector4(40, 52, 48, 14), 6, SkinTone);
        p.RoundedBox(new Vector4(34, 38, 60, 9), 4, Hex(0xc8281e));
        p.Polygon(Hex(0xc8281e), new(92, 40), new(112, 30), new(108, 46));
        return Eyes(p, 59);
    }

    private static ShapePainter Hana()
    {
        var p = Bust(0x6a4a70, 0x8e3b6a);
        p.Circle(new Vector2(64, 50), 28, Hex(0x2a1a26));
        p.Circle(new Vector2(64, 22), 13, Hex(0x2a1a26));
        p.Circle(new Vector2(64, 62), 22, SkinTone);
        p.RoundedBox(new Vector4(36, 40, 56, 8), 4, Hex(0xf2e6e0));
        p.Polygon(Hex(0xf2e6e0), new(90, 42), new(110, 54), new(104, 60), new(88, 48));
        p.RoundedBox(new Vector4(36, 92, 56, 14), 7, Hex(0xf2e6e0));
        Eyes(p, 62, 9);
        return p.Stroke(new(58, 74), new(70, 74), 2.5f, Hex(0x8a3a3a));
    }

    private static ShapePainter Tetsu()
    {
        var p = Bust(0x4a5a6a, 0x253049);
        p.RoundedBox(new Vector4(22, 100, 84, 20), 8, Hex(0x8c939e));
        p.RoundedBox(new Vector4(42, 62, 44, 22), 6, Hex(0x181c26));
        // The straw hat: a wide flat cone over the brow.
        p.Polygon(Hex(0xc8a868), new(6, 46), new(64, 14), new(122, 46), new(64, 52));
        p.Stroke(new(20, 44), new(108, 44), 2f, Hex(0x9a7c46));
        return Eyes(p, 58, 10);
    }

    private static ShapePainter Ren()
    {
        var p = Bust(0x557a52, 0x3b2a1c);
        p.Circle(new Vector2(64, 44), 27, Hex(0x3f6e4a));
        p.RoundedBox(new Vector4(37, 40, 54, 10), 5, Hex(0x3f6e4a));
        p.Circle(new Vector2(64, 62), 23, SkinTone);
        p.Polygon(Hex(0x3f6e4a), new(88, 36), new(104, 26), new(100, 42));
        Eyes(p, 62, 9);
        return p.Stroke(new(57, 76), new(71, 75), 2.5f, Hex(0x7a3a2a));
    }

    private static ShapePainter Sayo()
    {
        var p = Bust(0xa24848, 0xf0ece2);
        p.Circle(new Vector2(64, 52), 29, Hex(0x1c1618));
        p.RoundedBox(new Vector4(30, 50, 14, 52), 6, Hex(0x1c1618));
        p.RoundedBox(new Vector4(84, 50, 14, 52), 6, Hex(0x1c1618));
        p.Circle(new Vector2(64, 63), 22, SkinTone);
        p.RoundedBox(new Vector4(50, 96, 28, 10), 4, Hex(0xc42a2a));
        Eyes(p, 63, 9);
        return p.Stroke(new(59, 76), new(69, 76), 2.5f, Hex(0xb03a3a));
    }

    private static ShapePainter Hayato()
    {
        var p = Bust(0x7a5a3a, 0x5a4632, 0xe0b08a);
        p.RoundedBox(new Vector4(14, 92, 100, 40), 22, Hex(0x5a4632));
        p.Circle(new Vector2(64, 44), 26, Hex(0x9a9a96));
        p.Circle(new Vector2(64, 18), 8, Hex(0x9a9a96));
        p.Circle(new Vector2(64, 61), 23, Hex(0xe0b08a));
        p.RoundedBox(new Vector4(48, 70, 32, 7), 3, Hex(0x9a9a96));
        return Eyes(p, 60, 10);
    }

    private static ShapePainter Jubei()
    {
        var p = Bust(0x6a7c8c, 0x7b7a78, 0xe2b48e);
        p.Polygon(White, new(44, 70), new(84, 70), new(72, 112), new(64, 118), new(56, 112));
        p.Stroke(new(48, 54), new(58, 53), 4f, White).Stroke(new(70, 53), new(80, 54), 4f, White);
        p.Polygon(Hex(0xc9b27a), new(4, 44), new(64, 10), new(124, 44), new(64, 48));
        Eyes(p, 60, 10);
        return p.Stroke(new(50, 70), new(78, 70), 3f, White);
    }

    private static ShapePainter Oboro()
    {
        var p = Bust(0x3c3850, 0x2a2e3c, 0xe0b28c);
        p.Circle(new Vector2(64, 44), 26, Hex(0xe6e6e0));
        p.Circle(new Vector2(64, 16), 9, Hex(0xe6e6e0));
        p.Circle(new Vector2(64, 60), 23, Hex(0xe0b28c));
        p.Polygon(Hex(0xe6e6e0), new(50, 72), new(78, 72), new(70, 104), new(64, 110), new(58, 104));
        p.Stroke(new(49, 53), new(59, 54), 3.5f, Hex(0xe6e6e0)).Stroke(new(69, 54), new(79, 53), 3.5f, Hex(0xe6e6e0));
        p.RoundedBox(new Vector4(48, 98, 32, 8), 4, Hex(0xb8a060));
        return Eyes(p, 61, 10);
    }

    private static ShapePainter StrangerFace()
    {
        var p = Bust(0x3a3f4c, 0x555a66, 0x8a8e98);
        return p.Circle(new Vector2(64, 50), 28, Hex(0x6a6e78));
    }
}
