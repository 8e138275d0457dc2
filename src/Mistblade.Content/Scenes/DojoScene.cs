// Dojo: the test level of the player's movement and fighting — a walled yard with flat ground, two ramps, a flight
// of steps, a low tunnel that must be crawled through, boxes to jump on, and three training fighters that swing at
// whoever stands in front of them. The player plays with the keyboard, a gamepad or the touch layout; the level has
// the managers the fighters call (interface with the health bar, pop-up texts, particles, sounds) and the gameplay
// camera rig (orbit camera, wall protector, lock-on on the training fighters).
using System.Numerics;
using Mistblade.Content.Interface;
using Mistblade.Content.Player;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Rendering;

namespace Mistblade.Content.Scenes;

public static class DojoScene
{
    public const string Name = "Dojo";

    // ---- tuning ----

    /// <summary>Where the player starts, facing +Z down the open lane.</summary>
    public static readonly Vector3 PlayerStart = Vector3.Zero;

    /// <summary>The training fighter straight down the lane, its yaw, and its health (three katana blows).</summary>
    public static readonly Vector3 FighterAStart = new(0f, 0f, 9f);
    public const float FighterAHealth = 30f;

    /// <summary>Underside of the tunnel's ceiling, metres: a crouching ninja (0.9 m) passes, a standing one (1.8 m) does not.</summary>
    public const float TunnelCeiling = 1.2f;

    /// <summary>The tunnel runs along Z behind the player's start, from its south end at <see cref="TunnelSouthEnd"/>, this long; its north mouth is 4.5 m back, behind the camera at the start (which would otherwise look down onto its roof).</summary>
    public static readonly Vector3 TunnelSouthEnd = new(0f, 0f, -8.5f);
    public const float TunnelLength = 4f;

    /// <summary>Capsule of the ninjas and soldiers.</summary>
    public const float CapsuleHeight = TrainingKit.CapsuleHeight, CapsuleRadius = TrainingKit.CapsuleRadius;

    private static readonly Vector4 Tatami = new(0.62f, 0.55f, 0.4f, 1f), Wood = new(0.47f, 0.32f, 0.2f, 1f),
        DarkWood = new(0.3f, 0.2f, 0.13f, 1f), Plaster = new(0.86f, 0.82f, 0.74f, 1f), Stone = new(0.52f, 0.52f, 0.5f, 1f),
        Crate = new(0.62f, 0.45f, 0.26f, 1f), Red = new(0.7f, 0.16f, 0.12f, 1f);

    public static void Build(Scene scene)
    {
        var world = scene.World;
        scene.SetData(new RenderSettings
        {
            SunDirection = Vector3.Normalize(new Vector3(-0.45f, -1f, 0.35f)),
            SunColor = new Vector3(1f, 0.94f, 0.84f),
            AmbientSky = new Vector3(0.5f, 0.55f, 0.62f),
            AmbientGround = new Vector3(0.3f, 0.26f, 0.2f),
            FogStart = 35f,
            FogEnd = 110f,
            ShadowStrength = 0.5f,
        });
        ProjectSettings.ApplyCollisions(world.Physics);
        var b = new YardBlocks(scene, "Dojo", markStatic: false);

        // ---- terrain ----
        b.Solid("Yard Floor", new Vector3(0, -0.5f, 0), new Vector3(44, 1, 44), Tatami);
        for (int i = -4; i <= 4; i++) b.Decor($"Floor Seam {i + 5}", new Vector3(i * 4.5f, 0.005f, 0), new Vector3(0.06f, 0.01f, 44), DarkWood);
        b.Solid("Wall North", new Vector3(0, 1.5f, 22.25f), new Vector3(45, 3, 0.5f), Plaster);
        b.Solid("Wall South", new Vector3(0, 1.5f, -22.25f), new Vector3(45, 3, 0.5f), Plaster);
        b.Solid("Wall East", new Vector3(22.25f, 1.5f, 0), new Vector3(0.5f, 3, 44), Plaster);
        b.Solid("Wall West", new Vector3(-22.25f, 1.5f, 0), new Vector3(0.5f, 3, 44), Plaster);
        b.Bounds(new Vector2(-22.5f), new Vector2(22.5f));

        // ---- structures ----
        Ramp(b, "Gentle Ramp", new Vector3(-9f, 0, 2f), 15f, 6f, 2.4f);
        Ramp(b, "Steep Ramp", new Vector3(-14f, 0, 2f), 25f, 5f, 2.4f);
        Steps(b, "Steps", new Vector3(7f, 0, 6f), count: 6, rise: 0.15f, run: 0.4f, width: 2.4f);
        Tunnel(b, "Low Tunnel", TunnelSouthEnd, TunnelLength, width: 2.4f);

        // ---- props: boxes to jump on ----
        b.Solid("Low Box", new Vector3(-6f, 0.3f, -6f), new Vector3(1.4f, 0.6f, 1.4f), Crate);
        b.Solid("Middle Box", new Vector3(-8.5f, 0.6f, -7f), new Vector3(1.4f, 1.2f, 1.4f), Crate);
        b.Solid("High Box", new Vector3(-11f, 1f, -8f), new Vector3(1.4f, 2f, 1.4f), Crate);
        b.Decor("Banner", new Vector3(0, 2.2f, 21.9f), new Vector3(3f, 1.2f, 0.05f), Red);

        // ---- managers, interface and player ----
        var (ui, player) = TrainingKit.PlayerWithManagers(scene, PlayerStart, interpolate: false, HelpLine, TouchLayout);

        // ---- training fighters ----
        TrainingFighter(scene, "Training Fighter A", FighterAStart, 180f, FighterAHealth, firstSwing: 9f, skin: 0);
        TrainingFighter(scene, "Training Fighter B", new Vector3(-4.5f, 0, 11f), 155f, 100f, firstSwing: 3f, skin: 1);
        TrainingFighter(scene, "Training Fighter C", new Vector3(4.5f, 0, 11f), 205f, 100f, firstSwing: 4.5f, skin: 2);

        // ---- camera: the gameplay rig, with the lock-on buttons on the interface ----
        CameraRigKit.Build(scene, player.Transform, CameraRigKit.BuildLockOnButtons(ui.MainCanvas!.Transform));
    }

    /// <summary>
    /// A training fighter of the dojo: a soldier with a katana, hurt boxes, a movement controller and a sparring partner
    /// that swings at whoever stands in front of it, first after <paramref name="firstSwing"/> seconds.
    /// </summary>
    public static SceneObject TrainingFighter(Scene scene, string name, Vector3 position, float yaw, float health, float firstSwing, int skin) =>
        TrainingKit.TrainingFighter(scene, name, position, yaw, health, firstSwing, skin);

    // ---- interface ----

    private static CanvasGroup? HelpLine(Transform root)
    {
        // Light text on a dark plate: the sand of the yard behind it is as light as the text.
        var plate = InterfaceBuilder.CreatePanel(root, "Controls Plate");
        plate.Layout().Place(Anchor.Bottom, new Vector2(0, -18), new Vector2(1480, 54));
        var caption = InterfaceBuilder.CreateLabel(plate.Transform, "Controls", "WASD move · Shift run · Space jump/dash · C crouch · Click attack · Mouse look · Tab lock on · X next target (gamepad: sticks, A, X, B, LT, RB)", 26);
        caption.Color = InterfaceTheme.Text;
        caption.ShrinkToFit = true;
        return null; // no group: the camera rig's focus shots leave the help line shown
    }

    /// <summary>The phone layout (shown with touch controls on): stick, look pad, and the jump, attack and crouch buttons.</summary>
    private static void TouchLayout(Transform root)
    {
        var (kit, _) = HudKit.TouchSurface(root);
        TouchButton(kit.Transform, "Attack Touch", "Attack", "ATTACK", 200f, new Vector2(-80, -80), new Vector4(0.55f, 0.1f, 0.12f, 0.62f));
        TouchButton(kit.Transform, "Jump Touch", "Jump", "JUMP", 150f, new Vector2(-350, -96), new Vector4(0.04f, 0.06f, 0.1f, 0.5f));
        TouchButton(kit.Transform, "Crouch Touch", ProjectSettings.CrouchButton, "CROUCH", 130f, new Vector2(-110, -330), new Vector4(0.04f, 0.06f, 0.1f, 0.5f));
    }

    private static void TouchButton(Transform parent, string name, string input, string label, float size, Vector2 position, Vector4 color)
    {
        var box = InterfaceBuilder.CreateBox(parent, name).Place(Anchor.BottomRight, position, new Vector2(size));
        box.SceneObject.AddComponent(new TouchButton { InputName = input, ShowIn = TouchMode.Normal, Color = color });
        var text = InterfaceBuilder.CreateLabel(box.Transform, "Label", label, size * 0.18f, TextFont.Heading);
        text.Layout().Stretch();
    }

    // ---- structures ----

    /// <summary>A ramp rising towards +Z from <paramref name="foot"/> at <paramref name="degrees"/>, with a landing at its top.</summary>
    private static void Ramp(YardBlocks b, string name, Vector3 foot, float degrees, float length, float width)
    {
        float a = degrees * MathUtil.Deg2Rad;
        float rise = MathF.Sin(a) * length, run = MathF.Cos(a) * length;
        const float thickness = 0.4f;
        // The slab's top face runs from the foot to the top; its centre sits half a thickness below that line.
        var mid = foot + new Vector3(0, rise / 2, run / 2) + new Vector3(0, -MathF.Cos(a), MathF.Sin(a)) * (thickness / 2);
        var slab = b.Solid(name, mid, new Vector3(width, thickness, length), Wood);
        slab.Transform.LocalEulerAngles = new Vector3(-degrees, 0, 0);
        b.Solid(name + " Landing", foot + new Vector3(0, rise / 2, run + 1.5f), new Vector3(width, rise, 3f), Stone);
    }

    /// <summary>A flight of steps rising towards +Z from <paramref name="foot"/>, with a landing at its top.</summary>
    private static void Steps(YardBlocks b, string name, Vector3 foot, int count, float rise, float run, float width)
    {
        for (int i = 0; i < count; i++)
        {
            float h = rise * (i + 1);
            b.Solid($"{name} {i + 1}", foot + new Vector3(0, h / 2, run * (i + 0.5f)), new Vector3(width, h, run), Stone);
        }
        float top = rise * count;
        b.Solid(name + " Landing", foot + new Vector3(0, top / 2, run * count + 1.5f), new Vector3(width, top, 3f), Stone);
    }

    /// <summary>A tunnel along +Z from <paramref name="south"/>: two walls and a ceiling whose underside is <see cref="TunnelCeiling"/>.</summary>
    private static void Tunnel(YardBlocks b, string name, Vector3 south, float length, float width)
    {
        const float wall = 0.4f, roof = 0.5f;
        var mid = south + new Vector3(0, 0, length / 2);
        b.Solid(name + " Wall L", mid + new Vector3(-(width + wall) / 2, TunnelCeiling / 2, 0), new Vector3(wall, TunnelCeiling, length), DarkWood);
        b.Solid(name + " Wall R", mid + new Vector3((width + wall) / 2, TunnelCeiling / 2, 0), new Vector3(wall, TunnelCeiling, length), DarkWood);
        b.Solid(name + " Ceiling", mid + new Vector3(0, TunnelCeiling + roof / 2, 0), new Vector3(width + 2 * wall, roof, length), Wood);
    }
}
