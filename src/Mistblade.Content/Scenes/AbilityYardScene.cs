// AbilityYard: the test yard of the player's abilities, a walled sand yard with one station for each. To the west a
// row of bushes lines a lane that a soldier walks up and down, his cone sweeping over them; to the north-west a
// climbing wall with grips and a ledge to mount; to the north-east two sentries stand still, one with his back to
// the yard (to be killed from behind) and one facing it; in the south-east a deep pool with a ramp out of it, to
// swim at the surface and dive. The player starts in the south-west corner, out of every cone. Its mission loads
// the shared "GamePlay" scene beside it behind a quick fade, with a cutscene stage for the stealth kills' camera;
// nothing completes it. It bakes its navigation mesh from its solids at load.
using System.Numerics;
using Mistblade.Content.Cutscenes;
using Mistblade.Content.Enemies;
using Mistblade.Content.Levels.Kit;
using Mistblade.Engine.Core;
using Mistblade.Engine.Navigation;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Rendering;
using Mistblade.Game.Flow;

namespace Mistblade.Content.Scenes;

public static class AbilityYardScene
{
    public const string Name = "AbilityYard";

    // ---- tuning ----

    /// <summary>Half the inner size of the yard, metres (it runs from −20 to 20 on x and z).</summary>
    public const float HalfSize = 20f;

    /// <summary>Height of the yard's walls (above a soldier's sight ray).</summary>
    public const float WallHeight = 3.5f;

    /// <summary>Where the player starts, facing north (+Z).</summary>
    public static readonly Vector3 PlayerStart = new(-16f, 0f, -16f);

    /// <summary>The bushes along the lane's south side (centres on the ground), and their size.</summary>
    public static readonly Vector3[] Bushes = [new(-15f, 0f, -7f), new(-11f, 0f, -7f), new(-7f, 0f, -7f)];
    public const float BushSize = 1.8f;

    /// <summary>The lane soldier walks between these two points, 3 m north of the bushes, and stands at each for a while.</summary>
    public static readonly Vector3[] LanePoints = [new(-18f, 0f, -4f), new(-3f, 0f, -4f)];
    public const float LaneIdleTime = 4f;

    /// <summary>The climbing wall: the middle of its foot on the climbed face (south), width, height and depth.</summary>
    public static readonly Vector3 ClimbFace = new(-10f, 0f, 10f);
    public const float ClimbWidth = 3f, ClimbHeight = 5f, ClimbDepth = 2.5f;

    /// <summary>The sentry with his back to the yard (facing north) and the one facing it (south).</summary>
    public static readonly Vector3 BackSentry = new(6f, 0f, 12f), FrontSentry = new(17f, 0f, 15f);

    /// <summary>The pool: its middle, its size (x, z), the water's surface and the depth of its bed below the rim.</summary>
    public static readonly Vector3 PoolCenter = new(8f, 0f, -10f);
    public static readonly Vector2 PoolSize = new(10f, 8f);
    public const float WaterSurface = -0.3f, PoolDepth = 4f;

    /// <summary>The ramp out of the pool climbs east from this far along its length to its east rim.</summary>
    public const float RampStart = 3f;

    /// <summary>The opening fade clears in a third of a second.</summary>
    public const float FadeSpeed = 3f;

    private static readonly Vector4 Sand = new(0.76f, 0.69f, 0.52f, 1f), Plaster = new(0.84f, 0.8f, 0.72f, 1f),
        Stone = new(0.58f, 0.56f, 0.52f, 1f), StoneDark = new(0.42f, 0.41f, 0.39f, 1f), Ledge = new(0.78f, 0.74f, 0.62f, 1f),
        Grip = new(0.36f, 0.25f, 0.16f, 1f), Tile = new(0.42f, 0.55f, 0.58f, 1f), Bush = new(0.3f, 0.5f, 0.24f, 1f);

    public static void Build(Scene scene)
    {
        var world = scene.World;
        scene.SetData(YardBlocks.Daylight(new Vector3(-0.45f, -1f, 0.4f)));
        ProjectSettings.ApplyCollisions(world.Physics);
        var b = new YardBlocks(scene, "Ability Yard", markStatic: true);

        // ---- the ground, with the pool cut into it: the floor is four thick slabs round the pool's pit ----
        float outer = HalfSize + 2f, thick = PoolDepth + 1f;
        float px0 = PoolCenter.X - PoolSize.X / 2f, px1 = PoolCenter.X + PoolSize.X / 2f, pz0 = PoolCenter.Z - PoolSize.Y / 2f, pz1 = PoolCenter.Z + PoolSize.Y / 2f;
        Slab(b, "Floor North", -outer, outer, pz1, outer, thick);
        Slab(b, "Floor South", -outer, outer, -outer, pz0, thick);
        Slab(b, "Floor West", -outer, px0, pz0, pz1, thick);
        Slab(b, "Floor East", px1, outer, pz0, pz1, thick);
        b.Solid("Pool Bed", new Vector3(PoolCenter.X, -PoolDepth - 0.5f, PoolCenter.Z), new Vector3(PoolSize.X, 1f, PoolSize.Y), Tile);
        Ramp(b, new Vector3(px0 + RampStart, -PoolDepth, PoolCenter.Z), new Vector3(px1, 0f, PoolCenter.Z), PoolSize.Y);
        Pool(scene, new Vector3(PoolCenter.X, WaterSurface, PoolCenter.Z), px0, px1, pz0, pz1);

        // ---- the yard's walls ----
        b.EnclosingWalls(HalfSize, WallHeight, Plaster);

        // ---- the climbing wall: stone on the climbable layer, grips up its face, a pale ledge to mount over ----
        var wallCenter = ClimbFace + new Vector3(0f, ClimbHeight / 2f, ClimbDepth / 2f);
        var climb = b.Solid("Climbing Wall", wallCenter, new Vector3(ClimbWidth, ClimbHeight, ClimbDepth), Stone);
        climb.Layer = ProjectSettings.Climb;
        b.Decor("Climbing Wall Footing", ClimbFace + new Vector3(0f, 0.2f, ClimbDepth / 2f), new Vector3(ClimbWidth + 0.1f, 0.4f, ClimbDepth + 0.1f), StoneDark);
        b.Decor("Climbing Wall Ledge", ClimbFace + new Vector3(0f, ClimbHeight - 0.07f, -0.04f), new Vector3(ClimbWidth + 0.1f, 0.14f, 0.16f), Ledge);
        for (int row = 0; ClimbFace.Y + 0.6f + row * 0.55f < ClimbHeight - 0.4f; row++)
        {
            float x = (row % 2 == 0 ? -0.3f : 0.3f) + (row % 3 - 1) * 0.06f;
            b.Decor($"Grip {row + 1}", ClimbFace + new Vector3(x, 0.6f + row * 0.55f, -0.05f), new Vector3(0.26f, 0.09f, 0.1f), Grip);
        }

        // ---- the bushes along the lane ----
        var random = new GameRandom(41);
        for (int i = 0; i < Bushes.Length; i++)
            LevelBuilder.HidingBush(scene, null, $"Bush {i + 1}", Bushes[i], random.Range(0f, 360f), BushSize, Bush, random);

        // ---- soldiers: the lane walker and the two sentries ----
        SoldierKit.Soldier(scene, "Lane Patrol", LanePoints[1], yaw: 270f, skin: 0, waypoints: LanePoints, idleTime: LaneIdleTime);
        SoldierKit.Soldier(scene, "Back Sentry", BackSentry, yaw: 0f, skin: 1, waypoints: [BackSentry], idleTime: 30f);
        SoldierKit.Soldier(scene, "Front Sentry", FrontSentry, yaw: 180f, skin: 2, waypoints: [FrontSentry], idleTime: 30f);

        // ---- the level's start: a mission with no card and no goal, a cutscene stage for the kills' camera ----
        var start = scene.CreateObject("Player Start");
        start.Transform.Position = PlayerStart;
        var level = scene.CreateObject("Level");
        level.AddComponent(new Fading { FadeSpeed = FadeSpeed });
        var stage = CutsceneKit.AddStage(scene, PlayerStart, 0f);
        var mission = level.AddComponent(new Mission
        {
            missionType = MissionType.Other,
            PlayCompleteTimline = false,
            timelineDirector = stage.Director,
            CutsceneCamera = stage.Camera,
        });
        mission.PlayerFocusCameras.AddRange(stage.FocusShots);
        mission.PlayerFollowCamera.AddRange(stage.FollowShots);
        mission.OnInitEvents.AddAuthored(mission, nameof(Mission.SetPlayerPositionAndRotation), MessageArgument.OfObject(start.Transform));

        // ---- navigation: baked from the solids (the pool is no floor to the soldiers) ----
        NavigationSystem.Of(world).BakeFromPhysics(scene, new NavigationBakeSettings { AgentRadius = SoldierKit.AgentRadius }, SoldierKit.Walkable);
    }

    // A floor slab from (x0, z0) to (x1, z1), its top at the ground, thick enough to be the pool's wall.
    private static void Slab(YardBlocks b, string name, float x0, float x1, float z0, float z1, float thick) =>
        b.Solid(name, new Vector3((x0 + x1) / 2f, -thick / 2f, (z0 + z1) / 2f), new Vector3(x1 - x0, thick, z1 - z0), Sand);

    // The ramp out of the pool: a slab from the bed at `from` up to the rim at `to`, as wide as the pool.
    private static void Ramp(YardBlocks b, Vector3 from, Vector3 to, float width)
    {
        const float thickness = 0.5f;
        var run = to - from;
        float length = run.Length();
        float pitch = MathF.Atan2(run.Y, run.X);
        var normal = new Vector3(-MathF.Sin(pitch), MathF.Cos(pitch), 0f);
        var ramp = b.Solid("Pool Ramp", (from + to) / 2f - normal * (thickness / 2f), new Vector3(length, thickness, width), Tile);
        ramp.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, pitch);
    }

    // The water of the pool: the see-through surface, the wet column the water detector feels, the surface layer
    // over the swimming depths and the volume under water over the diving depths.
    private static void Pool(Scene scene, Vector3 surfaceAt, float x0, float x1, float z0, float z1)
    {
        var water = scene.CreateObject("Pool Water");
        water.Transform.Position = surfaceAt;
        water.Tag = LevelBuilder.WaterTag;
        water.Layer = ProjectSettings.Water;
        float bottom = -PoolDepth - surfaceAt.Y, top = LevelBuilder.WaterVolumeAboveSurface;
        var size = new Vector2(x1 - x0, z1 - z0);
        water.AddComponent(new BoxCollider { IsTrigger = true, Center = new Vector3(0f, (bottom + top) / 2f, 0f), Size = new Vector3(size.X, top - bottom, size.Y) });
        var surface = scene.CreateObject("Water Surface", water.Transform);
        surface.Layer = ProjectSettings.Water;
        var model = new Model();
        var deep = new Vector4(0.16f, 0.4f, 0.5f, 0.72f);
        const int cells = 10;
        for (int i = 0; i < cells; i++)
            for (int j = 0; j < cells; j++)
            {
                float u0 = -size.X / 2f + size.X * i / cells, u1 = -size.X / 2f + size.X * (i + 1) / cells;
                float v0 = -size.Y / 2f + size.Y * j / cells, v1 = -size.Y / 2f + size.Y * (j + 1) / cells;
                model.TriangleUp(new Vector3(u0, 0, v0), new Vector3(u1, 0, v0), new Vector3(u1, 0, v1), deep);
                model.TriangleUp(new Vector3(u0, 0, v0), new Vector3(u1, 0, v1), new Vector3(u0, 0, v1), deep);
            }
        surface.AddComponent(new MeshRenderer
        {
            Mesh = model.ToMesh("Pool Surface"),
            SharedMaterial = new Material(Material.WaterShader, "Pool Water") { Blend = BlendMode.Transparent },
        });
        // Swimming where the bed (or the ramp) is deep enough to swim in; diving over the deep end west of the ramp.
        float rampRun = size.X - RampStart;
        float swimTo = RampStart + rampRun * (1f - (LevelBuilder.SwimDepth - surfaceAt.Y) / PoolDepth);
        float swimFrom = -size.X / 2f;
        LevelBuilder.SurfaceLayer(water, surface.Transform, new Vector3(swimFrom + swimTo / 2f, 0f, 0f), 0f, new Vector2(swimTo, size.Y));
        LevelBuilder.UnderWaterVolume(water, surface.Transform, new Vector3(swimFrom + RampStart / 2f, 0f, 0f), 0f, new Vector2(RampStart, size.Y), bottom);
    }
}
