// CameraYard: the test level of the gameplay camera — a walled yard around the start with, one straight run away
// each, the south wall (behind the camera), a corridor with a roofed part (east), a crawl tunnel (west), a row of
// pillars (north-west) and the south-west corner, and two training fighters to lock on to (one near, one farther
// off, both to the north). It has the managers the fighters and the rig need (game manager with the
// player, interface with the health bar, pop-up texts, particles, sounds, and the lock-on buttons) and the camera
// rig of CameraRigKit. It plays with the keyboard and mouse, a gamepad or the touch layout.
using System.Numerics;
using Mistblade.Content.Player;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Rendering;

namespace Mistblade.Content.Scenes;

public static class CameraYardScene
{
    public const string Name = "CameraYard";

    // ---- layout ----

    /// <summary>Where the player starts, facing +Z towards the fighters.</summary>
    public static readonly Vector3 PlayerStart = Vector3.Zero;

    /// <summary>The two training fighters: the near one (two katana blows) and the far one.</summary>
    public static readonly Vector3 NearFighterStart = new(0f, 0f, 5f), FarFighterStart = new(-3f, 0f, 9.5f);
    public const string NearFighterName = "Fighter Near", FarFighterName = "Fighter Far";
    public const float NearFighterHealth = 20f, FarFighterHealth = 100f;

    /// <summary>Half the yard's side and the height of its walls, metres.</summary>
    public const float YardHalf = 18f, WallHeight = 3.5f, WallThickness = 0.5f;

    /// <summary>The corridor: along +X from <see cref="CorridorStart"/>, its width between the walls, length and wall height.</summary>
    public static readonly Vector3 CorridorStart = new(5f, 0f, 0f);
    public const float CorridorWidth = 2.2f, CorridorLength = 10f, CorridorWallHeight = 3f;

    /// <summary>The roofed part of the corridor: from this far along it, this long, with its ceiling's underside at this height.</summary>
    public const float RoofFrom = 4f, RoofLength = 4f, RoofCeiling = 2.3f;

    /// <summary>The crawl tunnel, west of the start: its east end (it runs −X from there), length, width and ceiling underside (a crouching ninja passes).</summary>
    public static readonly Vector3 TunnelEntrance = new(-5f, 0f, 0f);
    public const float TunnelLength = 5f, TunnelWidth = 2.2f, TunnelCeiling = 1.2f;

    /// <summary>The row of pillars, north-west of the start: first pillar, step to the next, count, side and height.</summary>
    public static readonly Vector3 PillarStart = new(-4f, 0f, 2.5f), PillarStep = new(-2.5f, 0f, 2.5f);
    public const float PillarSide = 0.8f, PillarHeight = 3.2f;
    public const int PillarCount = 3;

    /// <summary>Height of the fighters' lock-on point (their chest), metres above their feet.</summary>
    public const float LockPointHeight = 1.25f;

    private static readonly Vector4 Sand = new(0.7f, 0.64f, 0.5f, 1f), Plaster = new(0.86f, 0.82f, 0.74f, 1f),
        Stone = new(0.5f, 0.5f, 0.52f, 1f), Wood = new(0.47f, 0.32f, 0.2f, 1f), DarkWood = new(0.3f, 0.2f, 0.13f, 1f),
        Slate = new(0.33f, 0.36f, 0.42f, 1f);

    public static void Build(Scene scene)
    {
        var world = scene.World;
        scene.SetData(new RenderSettings
        {
            SunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.45f)),
            SunColor = new Vector3(1f, 0.95f, 0.86f),
            AmbientSky = new Vector3(0.5f, 0.56f, 0.64f),
            AmbientGround = new Vector3(0.32f, 0.28f, 0.22f),
            FogStart = 30f,
            FogEnd = 90f,
            ShadowStrength = 0.5f,
        });
        ProjectSettings.ApplyCollisions(world.Physics);
        var b = new YardBlocks(scene, "Camera Yard", markStatic: true);

        // ---- terrain and walls ----
        b.Solid("Yard Floor", new Vector3(0, -0.5f, 0), new Vector3(2 * YardHalf + 1, 1, 2 * YardHalf + 1), Sand);
        float wallCentre = YardHalf + WallThickness / 2, wallLength = 2 * YardHalf + 2 * WallThickness;
        b.Solid("Wall North", new Vector3(0, WallHeight / 2, wallCentre), new Vector3(wallLength, WallHeight, WallThickness), Plaster);
        b.Solid("Wall South", new Vector3(0, WallHeight / 2, -wallCentre), new Vector3(wallLength, WallHeight, WallThickness), Plaster);
        b.Solid("Wall East", new Vector3(wallCentre, WallHeight / 2, 0), new Vector3(WallThickness, WallHeight, wallLength), Plaster);
        b.Solid("Wall West", new Vector3(-wallCentre, WallHeight / 2, 0), new Vector3(WallThickness, WallHeight, wallLength), Plaster);
        b.Bounds(new Vector2(-(YardHalf + WallThickness)), new Vector2(YardHalf + WallThickness));

        // ---- structures ----
        Corridor(b);
        Tunnel(b);
        for (int i = 0; i < PillarCount; i++)
        {
            var foot = PillarStart + i * PillarStep;
            b.Solid($"Pillar {i + 1}", foot + new Vector3(0, PillarHeight / 2, 0), new Vector3(PillarSide, PillarHeight, PillarSide), Stone);
        }

        // ---- managers, interface, player and fighters ----
        // The player is drawn between physics steps, so the camera following it sees smooth motion.
        var (ui, player) = TrainingKit.PlayerWithManagers(scene, PlayerStart, interpolate: true, HelpLine);
        TrainingKit.TrainingFighter(scene, NearFighterName, NearFighterStart, 180f, NearFighterHealth, firstSwing: 6f, skin: 0, LockPointHeight);
        TrainingKit.TrainingFighter(scene, FarFighterName, FarFighterStart, 160f, FarFighterHealth, firstSwing: 8f, skin: 1, LockPointHeight);

        // ---- camera ----
        CameraRigKit.Build(scene, player.Transform, CameraRigKit.BuildLockOnButtons(ui.Controls!.Transform));
    }

    // ---- structures ----

    private static void Corridor(YardBlocks b)
    {
        var mid = CorridorStart + new Vector3(CorridorLength / 2, 0, 0);
        float offset = (CorridorWidth + WallThickness) / 2;
        b.Solid("Corridor Wall N", mid + new Vector3(0, CorridorWallHeight / 2, offset), new Vector3(CorridorLength, CorridorWallHeight, WallThickness), Slate);
        b.Solid("Corridor Wall S", mid + new Vector3(0, CorridorWallHeight / 2, -offset), new Vector3(CorridorLength, CorridorWallHeight, WallThickness), Slate);
        const float roof = 0.3f;
        var roofMid = CorridorStart + new Vector3(RoofFrom + RoofLength / 2, RoofCeiling + roof / 2, 0);
        b.Solid("Corridor Roof", roofMid, new Vector3(RoofLength, roof, CorridorWidth + 2 * WallThickness), Wood);
    }

    private static void Tunnel(YardBlocks b)
    {
        const float wall = 0.4f, roof = 0.5f;
        var mid = TunnelEntrance - new Vector3(TunnelLength / 2, 0, 0);
        b.Solid("Tunnel Wall N", mid + new Vector3(0, TunnelCeiling / 2, (TunnelWidth + wall) / 2), new Vector3(TunnelLength, TunnelCeiling, wall), DarkWood);
        b.Solid("Tunnel Wall S", mid + new Vector3(0, TunnelCeiling / 2, -(TunnelWidth + wall) / 2), new Vector3(TunnelLength, TunnelCeiling, wall), DarkWood);
        b.Solid("Tunnel Ceiling", mid + new Vector3(0, TunnelCeiling + roof / 2, 0), new Vector3(TunnelLength, roof, TunnelWidth + 2 * wall), Wood);
    }

    // ---- interface ----

    /// <summary>The help line, in a group the camera rig fades during focus shots; the lock-on buttons go in it too.</summary>
    private static CanvasGroup HelpLine(Transform root)
    {
        var controls = InterfaceBuilder.CreateBox(root, "Controls");
        var group = controls.SceneObject.AddComponent<CanvasGroup>();
        var caption = InterfaceBuilder.CreateLabel(controls.Transform, "Help", "WASD move · Shift run · Space jump/dash · C crouch · Click attack · Mouse look · Tab lock on", 24);
        caption.Layout().Place(Anchor.Bottom, new Vector2(0, -24), new Vector2(1500, 40));
        caption.Color = InterfaceTheme.TextDim;
        return group;
    }
}
