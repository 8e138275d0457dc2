// HudArt: the pictures of the in-level interface, painted once per run and shared by every gameplay scene: the
// interface kit's icon set (sword, bow, coin, spells, eye...) plus the ones only the level's interface needs (the
// calm eye, the stealth-kill dagger, the climb hand-hold, the refill cross, the video badge, the unlock mark, the
// next-target mark, the dash, the star and the broken blade of the panels). White on transparent unless coloured; tinted by the images.
using System.Numerics;
using Mistblade.Content.Scenes;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Rendering;

namespace Mistblade.Content.Interface;

/// <summary>The interface's icon textures and the sprites made from them.</summary>
internal sealed class HudArt
{
    private const int S = 128;
    private static readonly Vector4 White = Vector4.One;
    private static readonly Lazy<HudArt> Shared = new(() => new HudArt());

    /// <summary>The art of this run (painted on first use; textures are shared assets).</summary>
    public static HudArt Get() => Shared.Value;

    public readonly HudIcons Icons = HudIcons.Paint();
    public readonly Texture EyeClosed = EyeClosedIcon(), Dagger = DaggerIcon(), Climb = ClimbIcon(), Plus = PlusIcon();
    public readonly Texture Video = VideoIcon(), Unlock = UnlockIcon(), Dash = DashIcon(), Star = StarIcon(), Broken = BrokenBladeIcon();
    public readonly Texture Home = HomeIcon(), Retry = RetryIcon(), Next = NextIcon(), Play = PlayIcon(), Close = CloseIcon();
    public readonly Texture Gear = GearIcon(), Warning = WarningIcon();
    public readonly Texture NextTarget = NextTargetIcon();

    public readonly Sprite EyeOpenSprite, EyeClosedSprite, JumpSprite, DashSprite;

    private HudArt()
    {
        EyeOpenSprite = Sprite.FromTexture(Icons.Eye, name: "Eye Open");
        EyeClosedSprite = Sprite.FromTexture(EyeClosed, name: "Eye Closed");
        JumpSprite = Sprite.FromTexture(Icons.Jump, name: "Jump");
        DashSprite = Sprite.FromTexture(Dash, name: "Dash");
    }

    // A warning sign: a thick triangle with an exclamation mark cut out of it.
    private static Texture WarningIcon()
    {
        var p = new ShapePainter(S, S).Polygon(White, new(64, 8), new(122, 116), new(6, 116));
        p.Erasing = true;
        p.Polygon(White, new(64, 34), new(100, 102), new(28, 102));
        p.Erasing = false;
        p.RoundedBox(new(58, 48, 12, 32), 5, White).Circle(new(64, 92), 7, White);
        return p.ToTexture("Warning");
    }

    // A cog: eight teeth round a wheel with a hole.
    public static Texture GearIcon()
    {
        var p = new ShapePainter(S, S).Circle(new(64, 64), 40, White);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var side = new Vector2(-dir.Y, dir.X);
            var c = new Vector2(64, 64);
            p.Polygon(White, c + dir * 34 + side * 11, c + dir * 56 + side * 8, c + dir * 56 - side * 8, c + dir * 34 - side * 11);
        }
        p.Erasing = true;
        p.Circle(new(64, 64), 17, White);
        return p.ToTexture("Gear");
    }

    // A closed eye: the lid's curve with lashes.
    private static Texture EyeClosedIcon()
    {
        var p = new ShapePainter(S, S);
        var lid = new Vector2[13];
        for (int i = 0; i < lid.Length; i++)
        {
            float t = i / (lid.Length - 1f);
            lid[i] = new Vector2(12 + 104 * t, 56 + 26 * (1f - (2 * t - 1) * (2 * t - 1)));
        }
        p.Polyline(White, 9, lid);
        p.Stroke(new(40, 76), new(32, 96), 7, White).Stroke(new(64, 82), new(64, 104), 7, White).Stroke(new(88, 76), new(96, 96), 7, White);
        return p.ToTexture("Eye Closed");
    }

    private static Texture DaggerIcon() => new ShapePainter(S, S)
        .Polygon(White, new(64, 8), new(80, 32), new(74, 82), new(54, 82), new(48, 32))
        .RoundedBox(new(30, 82, 68, 12), 6, White)
        .RoundedBox(new(57, 94, 14, 20), 4, White)
        .Circle(new(64, 118), 7, White).ToTexture("Dagger");

    // A hand reaching up to a ledge.
    private static Texture ClimbIcon() => new ShapePainter(S, S)
        .RoundedBox(new(10, 14, 108, 14), 5, White)
        .RoundedBox(new(38, 60, 52, 48), 16, White)
        .Stroke(new(46, 66), new(46, 36), 12, White).Stroke(new(59, 62), new(59, 32), 12, White)
        .Stroke(new(72, 62), new(72, 32), 12, White).Stroke(new(84, 66), new(84, 40), 12, White)
        .Stroke(new(56, 104), new(56, 122), 18, White).ToTexture("Climb");

    private static Texture PlusIcon() => new ShapePainter(S, S)
        .Stroke(new(64, 22), new(64, 106), 26, White).Stroke(new(22, 64), new(106, 64), 26, White).ToTexture("Plus");

    // A film badge: a rounded screen with a play triangle.
    private static Texture VideoIcon()
    {
        var p = new ShapePainter(S, S).RoundedBox(new(8, 24, 112, 80), 18, White);
        p.Erasing = true;
        p.Polygon(White, new(50, 42), new(88, 64), new(50, 86));
        return p.ToTexture("Video");
    }

    // The lock-on target with a stroke through it.
    private static Texture UnlockIcon()
    {
        var p = new ShapePainter(S, S).Ring(new(64, 64), 40, 9, White).Circle(new(64, 64), 8, White);
        p.Erasing = true;
        p.Stroke(new(20, 108), new(108, 20), 24, White);
        p.Erasing = false;
        p.Stroke(new(26, 102), new(102, 26), 9, White);
        return p.ToTexture("Unlock");
    }

    // The lock-on target with an arrow turning past it: the switch to the next fighter.
    private static Texture NextTargetIcon() => new ShapePainter(S, S)
        .Ring(new(52, 64), 30, 8, White).Circle(new(52, 64), 7, White)
        .Stroke(new(86, 40), new(112, 64), 9, White).Stroke(new(112, 64), new(86, 88), 9, White)
        .ToTexture("Next Target");

    private static Texture DashIcon() => new ShapePainter(S, S)
        .Polygon(White, new(58, 24), new(112, 64), new(58, 104), new(58, 80), new(30, 80), new(30, 48), new(58, 48))
        .Stroke(new(10, 52), new(20, 52), 8, White).Stroke(new(6, 76), new(20, 76), 8, White).ToTexture("Dash");

    private static Texture StarIcon()
    {
        var points = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2 + i * MathF.PI / 5;
            float r = i % 2 == 0 ? 58 : 25;
            points[i] = new Vector2(64 + MathF.Cos(a) * r, 68 + MathF.Sin(a) * r);
        }
        return new ShapePainter(S, S).Polygon(White, points).ToTexture("Star");
    }

    // A katana snapped in two: the failure badge.
    private static Texture BrokenBladeIcon() => new ShapePainter(S, S)
        .Polygon(White, new(20, 104), new(58, 66), new(66, 74), new(28, 112))
        .Stroke(new(12, 90), new(38, 116), 9, White)
        .Polygon(White, new(70, 56), new(108, 18), new(114, 14), new(110, 22), new(76, 62))
        .Stroke(new(58, 58), new(50, 46), 5, White).Stroke(new(74, 74), new(86, 80), 5, White).ToTexture("Broken Blade");

    private static Texture HomeIcon() => new ShapePainter(S, S)
        .Polygon(White, new(64, 14), new(118, 62), new(100, 62), new(100, 112), new(28, 112), new(28, 62), new(10, 62))
        .ToTexture("Home");

    // A circular arrow.
    private static Texture RetryIcon()
    {
        var arc = new Vector2[16];
        for (int i = 0; i < arc.Length; i++)
        {
            float a = (40f + 280f * i / (arc.Length - 1)) * MathF.PI / 180f;
            arc[i] = new Vector2(64 + MathF.Cos(a) * 40, 64 + MathF.Sin(a) * 40);
        }
        var p = new ShapePainter(S, S).Polyline(White, 14, arc);
        p.Polygon(White, new(94, 18), new(110, 56), new(72, 50));
        return p.ToTexture("Retry");
    }

    private static Texture NextIcon() => new ShapePainter(S, S)
        .Polygon(White, new(20, 24), new(64, 64), new(20, 104)).Polygon(White, new(62, 24), new(106, 64), new(62, 104)).ToTexture("Next");

    private static Texture PlayIcon() => new ShapePainter(S, S).Polygon(White, new(34, 18), new(108, 64), new(34, 110)).ToTexture("Play");

    private static Texture CloseIcon() => new ShapePainter(S, S)
        .Stroke(new(30, 30), new(98, 98), 18, White).Stroke(new(98, 30), new(30, 98), 18, White).ToTexture("Close");
}
