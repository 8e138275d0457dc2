// ArcheryYard: the test yard of the bow and the spells, a walled sand yard. North of the start a guard stands at his
// post with his back to the yard, well within a bow shot; to the west a stone wall to shoot arrows into; a bush just
// west of the start to hide in; and to the east a watchman looking west along the yard, who spots a player who comes
// near him. The player starts in the middle of the south side, out of the watchman's cone. Its mission loads the
// shared "GamePlay" scene beside it behind a quick fade; nothing completes it. It bakes its navigation mesh from its
// solids at load.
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

public static class ArcheryYardScene
{
    public const string Name = "ArcheryYard";

    /// <summary>Half the inner size of the yard, metres (it runs from −20 to 20 on x and z).</summary>
    public const float HalfSize = 20f;

    public const float WallHeight = 3.5f;

    /// <summary>Where the player starts, facing north (+Z).</summary>
    public static readonly Vector3 PlayerStart = new(0f, 0f, -15f);

    /// <summary>The guard at his post, facing north (his back to the player), 20 m north of the start.</summary>
    public static readonly Vector3 Guard = new(0f, 0f, 5f);

    /// <summary>The stone wall to shoot into: the middle of its east face, and its size.</summary>
    public static readonly Vector3 StoneWallFace = new(-12f, 0f, -15f);
    public static readonly Vector3 StoneWallSize = new(1f, 3f, 6f);

    /// <summary>The bush west of the start.</summary>
    public static readonly Vector3 Bush = new(-5f, 0f, -15f);
    public const float BushSize = 1.8f;

    /// <summary>The watchman, looking west along the south of the yard.</summary>
    public static readonly Vector3 Watchman = new(16f, 0f, -15f);

    private static readonly Vector4 Sand = new(0.76f, 0.69f, 0.52f, 1f), Plaster = new(0.84f, 0.8f, 0.72f, 1f),
        Stone = new(0.5f, 0.49f, 0.47f, 1f), Leaves = new(0.3f, 0.5f, 0.24f, 1f);

    public static void Build(Scene scene)
    {
        var world = scene.World;
        scene.SetData(new RenderSettings
        {
            SunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.5f)),
            SunColor = new Vector3(1f, 0.95f, 0.86f),
            AmbientSky = new Vector3(0.52f, 0.56f, 0.64f),
            AmbientGround = new Vector3(0.32f, 0.28f, 0.22f),
            FogStart = 40f,
            FogEnd = 120f,
        });
        ProjectSettings.ApplyCollisions(world.Physics);
        var b = new YardBlocks(scene, "Archery Yard", markStatic: true);

        b.Solid("Floor", new Vector3(0f, -0.5f, 0f), new Vector3(2 * HalfSize + 4f, 1f, 2 * HalfSize + 4f), Sand);
        b.EnclosingWalls(HalfSize, WallHeight, Plaster);
        b.Obstacle("Stone Wall", StoneWallFace + new Vector3(-StoneWallSize.X / 2f, StoneWallSize.Y / 2f, 0f), StoneWallSize, Stone);

        LevelBuilder.HidingBush(scene, null, "Bush", Bush, 20f, BushSize, Leaves, new GameRandom(7));

        SoldierKit.Soldier(scene, "Guard", Guard, yaw: 0f, skin: 1, waypoints: [Guard], idleTime: 60f);
        SoldierKit.Soldier(scene, "Watchman", Watchman, yaw: 270f, skin: 2, waypoints: [Watchman], idleTime: 60f);

        var start = scene.CreateObject("Player Start");
        start.Transform.Position = PlayerStart;
        var level = scene.CreateObject("Level");
        level.AddComponent(new Fading { FadeSpeed = 3f });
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

        NavigationSystem.Of(world).BakeFromPhysics(scene, new NavigationBakeSettings { AgentRadius = SoldierKit.AgentRadius }, SoldierKit.Walkable);
    }
}
