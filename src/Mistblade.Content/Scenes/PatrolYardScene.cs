// PatrolYard: the test level of the soldiers — a walled yard with a closed gate, an inner wall to hide behind, tall
// crate stacks that block sight, low crates that do not, and a watchtower. Three soldiers patrol it (one along a
// ring of waypoints, one to random points in its area, one standing guard at the gate), an archer watches from the
// tower and a porter (a weak bystander) stands on the south lane staring at the wall. The player starts in the
// south-west corner, out of every cone. Its mission loads the shared "GamePlay" scene beside it (the managers with
// the alarm and the coin bag, the in-level interface, the player, the camera rig) and puts the player at his start;
// nothing completes it. It keeps a record of what the soldiers did for the run report, and bakes its navigation
// mesh from its solids at load.
using System.Numerics;
using Mistblade.Content.Enemies;
using Mistblade.Engine.Core;
using Mistblade.Engine.Navigation;
using Mistblade.Engine.Physics;
using Mistblade.Game.AI;
using Mistblade.Game.Flow;

namespace Mistblade.Content.Scenes;

public static class PatrolYardScene
{
    public const string Name = "PatrolYard";

    // ---- tuning ----

    /// <summary>Half the inner size of the yard, metres (the yard runs from −20 to 20 on x and z).</summary>
    public const float HalfSize = 20f;

    /// <summary>Height of the walls, the inner wall and the tall crate stacks: above a soldier's sight ray (2 m).</summary>
    public const float WallHeight = 3.5f, TallCrateHeight = 2.4f;

    /// <summary>Where the player starts, and his yaw (east, along the south lane).</summary>
    public static readonly Vector3 PlayerStart = new(-18f, 0f, -16f);
    public const float PlayerYaw = 90f;

    /// <summary>The inner wall: centre and length along x.</summary>
    public static readonly Vector3 InnerWallCenter = new(-5f, 0f, 4f);
    public const float InnerWallLength = 8f;

    /// <summary>The ring soldier's waypoints, in walking order.</summary>
    public static readonly Vector3[] RingPoints = [new(7f, 0f, -12f), new(15f, 0f, -12f), new(15f, 0f, -3f), new(7f, 0f, -3f)];

    /// <summary>Where the ring soldier starts.</summary>
    public static readonly Vector3 RingStart = new(10f, 0f, -13f);

    /// <summary>Centre and radius of the random patroller's area.</summary>
    public static readonly Vector3 RandomArea = new(11f, 0f, 10f);
    public const float RandomRadius = 5f;

    /// <summary>The porter, a weak bystander (one blow kills him), on the south lane staring at the south wall.</summary>
    public static readonly Vector3 PorterPost = new(-13f, 0f, -16f);

    /// <summary>The gate guard's post (it faces into the yard).</summary>
    public static readonly Vector3 GuardPost = new(0f, 0f, 17f);

    /// <summary>The watchtower platform: centre of its foot, size and height; the archer stands on it.</summary>
    public static readonly Vector3 PlatformCenter = new(-14f, 0f, 14f);
    public const float PlatformSize = 5f, PlatformHeight = 2.5f;

    /// <summary>The opening fade clears in a third of a second: the yard is for watching soldiers, not for a show.</summary>
    public const float FadeSpeed = 3f;

    /// <summary>Seconds each soldier of the yard stands at a patrol stop (shorter than the default, so a visit is quick to see).</summary>
    public const float YardIdleTime = 4f;

    private static readonly Vector4 Sand = new(0.76f, 0.69f, 0.52f, 1f), Plaster = new(0.84f, 0.8f, 0.72f, 1f),
        Roof = new(0.36f, 0.25f, 0.2f, 1f), Wood = new(0.47f, 0.32f, 0.2f, 1f), DarkWood = new(0.3f, 0.2f, 0.13f, 1f),
        Crate = new(0.62f, 0.45f, 0.26f, 1f), Stone = new(0.55f, 0.55f, 0.52f, 1f), Banner = new(0.7f, 0.16f, 0.12f, 1f);

    public static void Build(Scene scene)
    {
        var world = scene.World;
        scene.SetData(YardBlocks.Daylight(new Vector3(-0.4f, -1f, 0.45f)));
        ProjectSettings.ApplyCollisions(world.Physics);
        var b = new YardBlocks(scene, "Yard", markStatic: true);

        // ---- terrain ----
        b.Solid("Yard Floor", new Vector3(0f, -0.5f, 0f), new Vector3(2 * HalfSize + 4f, 1f, 2 * HalfSize + 4f), Sand);

        // ---- structures: walls, the gate, the inner wall ----
        float wallZ = HalfSize + 0.25f, wallSpan = 2 * HalfSize + 1f, half = WallHeight / 2f;
        b.Obstacle("Wall South", new Vector3(0f, half, -wallZ), new Vector3(wallSpan, WallHeight, 0.5f), Plaster);
        b.Obstacle("Wall East", new Vector3(wallZ, half, 0f), new Vector3(0.5f, WallHeight, wallSpan), Plaster);
        b.Obstacle("Wall West", new Vector3(-wallZ, half, 0f), new Vector3(0.5f, WallHeight, wallSpan), Plaster);
        const float gateHalf = 2f;
        float northSegment = HalfSize + 0.5f - gateHalf;
        b.Obstacle("Wall North West", new Vector3(-(gateHalf + northSegment / 2f), half, wallZ), new Vector3(northSegment, WallHeight, 0.5f), Plaster);
        b.Obstacle("Wall North East", new Vector3(gateHalf + northSegment / 2f, half, wallZ), new Vector3(northSegment, WallHeight, 0.5f), Plaster);
        b.Obstacle("Gate", new Vector3(0f, 1.6f, wallZ), new Vector3(2 * gateHalf, 3.2f, 0.3f), Wood);
        b.Obstacle("Gate Post West", new Vector3(-gateHalf - 0.3f, 2f, wallZ), new Vector3(0.6f, 4f, 0.7f), DarkWood);
        b.Obstacle("Gate Post East", new Vector3(gateHalf + 0.3f, 2f, wallZ), new Vector3(0.6f, 4f, 0.7f), DarkWood);
        b.Bounds(new Vector2(-(HalfSize + 0.5f)), new Vector2(HalfSize + 0.5f));
        b.Decor("Gate Lintel", new Vector3(0f, 4.15f, wallZ), new Vector3(2 * gateHalf + 1.8f, 0.3f, 0.8f), Roof);
        b.Decor("Gate Banner", new Vector3(0f, 2.2f, wallZ - 0.2f), new Vector3(1.2f, 1.6f, 0.05f), Banner);
        b.Obstacle("Inner Wall", InnerWallCenter + new Vector3(0f, half, 0f), new Vector3(InnerWallLength, WallHeight, 0.5f), Plaster);
        b.Decor("Inner Wall Cap", InnerWallCenter + new Vector3(0f, WallHeight + 0.08f, 0f), new Vector3(InnerWallLength + 0.3f, 0.16f, 0.8f), Roof);

        // ---- the watchtower: a solid block (blocks sight) with a walkable deck on top ----
        float deck = 0.1f, body = PlatformHeight - deck;
        b.Obstacle("Watchtower", PlatformCenter + new Vector3(0f, body / 2f, 0f), new Vector3(PlatformSize, body, PlatformSize), Stone);
        b.Solid("Watchtower Deck", PlatformCenter + new Vector3(0f, body + deck / 2f, 0f), new Vector3(PlatformSize, deck, PlatformSize), Wood);

        // ---- props: tall crate stacks hide the player, low crates do not ----
        b.Obstacle("Crate Stack East", new Vector3(3f, TallCrateHeight / 2f, -7f), new Vector3(1.6f, TallCrateHeight, 1.6f), Crate);
        b.Obstacle("Crate Stack North", new Vector3(5f, TallCrateHeight / 2f, 11f), new Vector3(1.6f, TallCrateHeight, 3.2f), Crate);
        b.Obstacle("Crate Stack West", new Vector3(-14f, TallCrateHeight / 2f, -11f), new Vector3(1.6f, TallCrateHeight, 3.2f), Crate);
        b.Solid("Low Crate 1", new Vector3(-7f, 0.5f, -10f), new Vector3(1f, 1f, 1f), Crate);
        b.Solid("Low Crate 2", new Vector3(-2f, 0.5f, -3f), new Vector3(1f, 1f, 1f), Crate);
        b.Solid("Low Crate 3", new Vector3(16f, 0.5f, 17f), new Vector3(1.2f, 1f, 1.2f), Crate);

        // ---- soldiers, and the record of what they do ----
        var watch = scene.CreateObject("Patrol Watch").AddComponent<PatrolWatch>();
        watch.Add(SoldierKit.Soldier(scene, "Ring Patrol", RingStart, yaw: 270f, skin: 0, waypoints: RingPoints, idleTime: YardIdleTime));
        watch.Add(SoldierKit.Soldier(scene, "Random Patrol", RandomArea, yaw: 0f, skin: 1, patrolCenter: RandomArea, patrolRadius: RandomRadius, idleTime: YardIdleTime));
        watch.Add(SoldierKit.Soldier(scene, "Gate Guard", GuardPost, yaw: 180f, skin: 2, kind: Enemy.EnemyType.Knight, waypoints: [GuardPost], idleTime: YardIdleTime));
        watch.Add(SoldierKit.Soldier(scene, "Porter", PorterPost, yaw: 180f, skin: 1, kind: Enemy.EnemyType.other, waypoints: [PorterPost], idleTime: YardIdleTime));
        var archerPost = PlatformCenter + new Vector3(0f, PlatformHeight, 0f);
        watch.Add(SoldierKit.Archer(scene, "Watchtower Archer", archerPost, yaw: 135f, waypoints: [archerPost], idleTime: YardIdleTime));

        // ---- the level's start: a mission with no cutscenes, no card and no goal brings in the shared gameplay
        // scene (managers, interface, player, camera rig) behind a quick fade and puts the player at his start ----
        var start = scene.CreateObject("Player Start");
        start.Transform.SetPositionAndRotation(PlayerStart, EulerAngles.ToQuaternion(0f, PlayerYaw, 0f));
        var level = scene.CreateObject("Level");
        level.AddComponent(new Fading { FadeSpeed = FadeSpeed });
        var mission = level.AddComponent(new Mission { missionType = MissionType.Other, PlayCompleteTimline = false });
        mission.OnInitEvents.AddAuthored(mission, nameof(Mission.SetPlayerPositionAndRotation), MessageArgument.OfObject(start.Transform));

        // ---- navigation: baked from the solids, once the level stands ----
        NavigationSystem.Of(world).BakeFromPhysics(scene, new NavigationBakeSettings { AgentRadius = SoldierKit.AgentRadius }, SoldierKit.Walkable);
    }
}
