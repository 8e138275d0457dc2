// Level 5, "Keep": a walled keep on a plateau above sheer cliffs, in the last light of the evening. The player starts
// in the fields to the south, where a hamlet and a guard post stand at the foot of the cliffs and a patrol walks
// along them. No road leads up: the keep is supplied by a hoist on the east cliff. A climbable face of the west
// cliff, its grips worn by the garrison's own climbers, leads to the plateau; from there a postern in the keep's
// west wall opens onto the yard, where the lord's hall stands among storehouses. The gate in the south wall is
// barred and watched.
// The mission: defeat the keep's five officers — the hoist master on the east cliff's edge, the postern's sentry,
// two in the yard and the lord at his hall.
// While any guard is on the alert the keep is not taken: stealth kills from behind keep it quiet.
using System.Numerics;
using Mistblade.Content.Levels.Kit;
using Mistblade.Content.Missions;
using Mistblade.Engine.Core;
using Mistblade.Engine.Rendering;
using Mistblade.Game.Flow;

namespace Mistblade.Content.Levels.Episode1;

public static class Keep
{
    public const string Name = "Level05";

    /// <summary>Height of the fields and of the plateau.</summary>
    private const float Floor = 1f, Plateau = 13f;

    /// <summary>The cliffs' foot (z) along the south of the plateau, and how far they run up to its top.</summary>
    private const float CliffFoot = 21f, CliffRun = 6f;

    /// <summary>The keep's walls: a rectangle from (West, South) to (East, North) on the plateau.</summary>
    private const float West = -22f, East = 22f, South = 42f, North = 76f, WallHeight = 6f, WallThickness = 2f;

    /// <summary>The climbing face in the west cliff: the middle of its foot (x) and its width.</summary>
    private const float ClimbX = -26f, ClimbWidth = 5f;

    public const string Briefing = "The keep on the cliffs holds the commanders of this war. Its gate is barred and watched, but the garrison's climbers " +
        "use a face of the west cliff. Climb it, slip in by the postern in the west wall and defeat the keep's five officers, the hoist master on the east cliff among them. " +
        "While any guard is on the alert the keep is not yours: take them from behind, unseen.";

    private static float Height(float x, float z)
    {
        float rolling = (Noise.Perlin(x * 0.02f + 8.1f, z * 0.02f + 1.3f) - 0.5f) * 4f + (Noise.Perlin(x * 0.07f, z * 0.07f) - 0.5f) * 1.2f;
        // The plateau: cliffs along its south, west and east, rising beyond the play area to the north.
        float south = MathUtil.SmoothStep(0f, 1f, (z - CliffFoot) / CliffRun);
        float sides = MathUtil.SmoothStep(0f, 1f, (56f - MathF.Abs(x)) / CliffRun);
        float up = MathF.Min(south, sides);
        float h = MathUtil.LerpUnclamped(Floor + MathF.Max(rolling, -0.5f), Plateau + rolling * 0.15f, up);
        // Hills round the fields beyond the play area.
        float outside = MathF.Max(MathF.Max(MathF.Abs(x) - 72f, z - 92f), MathF.Max(-86f - z, 0f));
        return h + MathUtil.SmoothStep(0f, 1f, MathF.Max(outside, 0f) / 40f) * 26f;
    }

    public static void Build(Scene scene, LevelEntry entry)
    {
        var level = new LevelBuilder(scene, LevelPalette.GoldenValley, seed: 505);
        var pal = level.Palette;

        // ---- terrain ----
        var fieldPath = Polyline.Smooth([new(4f, -82f), new(0f, -60f), new(-8f, -40f), new(-6f, -20f), new(-2f, -4f), new(6f, 8f), new(16f, 14f)]);
        var cliffPath = Polyline.Smooth([new(-6f, -20f), new(-18f, -6f), new(-26f, 8f), new(ClimbX, CliffFoot - 3f)]);
        var yardPath = Polyline.Smooth([new(West - 4f, 54f), new(West - 4f, 36f), new(ClimbX, 30f)]);
        level.Terrain(
            size: new Vector2(210f, 240f),
            height: Height,
            cellSize: 2.5f,
            flats:
            [
                TerrainFlat.Rect(new Vector2(0f, 59f), new Vector2(52f, 42f), height: Plateau, blend: 6f),
                TerrainFlat.Rect(new Vector2(16f, 4f), new Vector2(22f, 16f), blend: 8f),
            ],
            paths: [new TerrainPath(3f, fieldPath), new TerrainPath(2.2f, cliffPath), new TerrainPath(2.4f, yardPath)],
            playArea: (new Vector2(-70f, -84f), new Vector2(70f, 88f)),
            colors: new TerrainColors(pal) { RockSlope = 0.72f });
        level.Boundary();

        // ---- the keep on the plateau ----
        float gateHalf = 3.5f;
        level.Wall(new(West, South), new(-gateHalf, South), WallHeight, WallThickness, battlements: true, outerSide: -1);
        level.Wall(new(gateHalf, South), new(East, South), WallHeight, WallThickness, battlements: true, outerSide: -1);
        level.Wall(new(East, South), new(East, North), WallHeight, WallThickness, battlements: true, outerSide: -1);
        level.Wall(new(East, North), new(West, North), WallHeight, WallThickness, battlements: true, outerSide: -1);
        // The west wall with the postern: a narrow opening at z 56..59.
        level.Wall(new(West, North), new(West, 59f), WallHeight, WallThickness, battlements: true, outerSide: -1);
        level.Wall(new(West, 56f), new(West, South), WallHeight, WallThickness, battlements: true, outerSide: -1);
        level.Gatehouse(new Vector2(0f, South), yaw: 180f, opening: 2f * gateHalf - 2f, wallHeight: WallHeight, depth: WallThickness + 1f, climbable: false);
        // The barred gate.
        level.Custom("Barred Gate", level.OnGround(new Vector2(0f, South)), 0f,
            new Model().Box(new Vector3(0f, 2f, 0f), new Vector3(2f * gateHalf - 1.8f, 4f, 0.4f), pal.WoodDark).Box(new Vector3(0f, 2.4f, -0.3f), new Vector3(2f * gateHalf - 1.6f, 0.3f, 0.2f), pal.Metal),
            level.Structures, ProjectSettings.Default, (new Vector3(0f, 2f, 0f), new Vector3(2f * gateHalf - 1.8f, 4f, 0.4f)));
        level.Paving(new Vector2(West + 1f, South + 1f), new Vector2(East - 1f, North - 1f), tile: 3f);
        var hall = new Vector2(0f, 68f);
        level.House(hall, yaw: 180f, size: new Vector3(14f, 4f, 8f), roof: pal.Roof, tiered: true);
        level.House(new Vector2(14f, 50f), yaw: -90f, size: new Vector3(8f, 3f, 5f), roof: pal.RoofAccent);
        level.House(new Vector2(-14f, 66f), yaw: 90f, size: new Vector3(7f, 3f, 5f));
        level.Well(new Vector2(-6f, 52f));
        level.CrateStack(new Vector2(16f, 62f), yaw: 0f, count: 4);
        level.CrateStack(new Vector2(-16f, 48f), yaw: 90f, count: 3);
        level.WeaponRack(new Vector2(8f, 58f), yaw: 180f);
        level.Banner(new Vector2(-5f, 63f), yaw: 180f, color: pal.Banner);
        level.Banner(new Vector2(5f, 63f), yaw: 180f, color: pal.Banner);
        foreach (var (x, z) in new[] { (-4f, 56f), (4f, 56f), (-10f, 60f), (10f, 60f) }) level.StoneLantern(new Vector2(x, z), yaw: 180f, lightPool: true);
        // The hoist on the east cliff's edge that supplies the keep.
        level.Custom("Hoist", level.OnGround(new Vector2(50f, 44f)), 90f,
            new Model().Box(new Vector3(0f, 2.5f, 0f), new Vector3(0.4f, 5f, 0.4f), pal.Wood).Box(new Vector3(0f, 5f, 1.4f), new Vector3(0.3f, 0.3f, 3.2f), pal.Wood)
                .Box(new Vector3(0f, 2f, 2.9f), new Vector3(0.06f, 6f, 0.06f), pal.Rope),
            level.Structures, ProjectSettings.Props, (new Vector3(0f, 2.5f, 0f), new Vector3(0.4f, 5f, 0.4f)));

        // ---- the climbing face of the west cliff, its top the plateau ----
        level.ClimbingWall(new Vector2(ClimbX, CliffFoot + 2.5f), yaw: 0f, width: ClimbWidth, thickness: 5f, name: "Cliff Face", top: Plateau);

        // ---- the fields and the hamlet at the cliffs' foot ----
        level.House(new Vector2(12f, 6f), yaw: 200f, size: new Vector3(6f, 2.8f, 5f), roof: pal.RoofAccent);
        level.House(new Vector2(24f, 2f), yaw: 160f, size: new Vector3(5f, 2.6f, 4f));
        level.Fence([new(6f, -4f), new(30f, -8f), new(34f, 10f)]);
        level.WatchTower(new Vector2(30f, 14f), yaw: 200f, height: 4f);
        level.Campfire(new Vector2(18f, 0f), radius: 0.6f);
        level.LogPile(new Vector2(20f, 10f), yaw: 80f);
        level.Barrel(new Vector2(9f, 1f));
        level.CrateStack(new Vector2(28f, 4f), yaw: 30f, count: 2);
        foreach (var p in level.Scatter(ScatterArea.Rect(new Vector2(-68f, -82f), new Vector2(68f, 16f)), 24, 9f, pathMargin: 2f, minUp: 0.7f))
            level.Rock(p, size: level.Random.Range(1.2f, 3.2f), yaw: level.Random.Range(0f, 360f));
        foreach (var p in level.Scatter(ScatterArea.Rect(new Vector2(-60f, CliffFoot - 4f), new Vector2(60f, CliffFoot)), 18, 5f, pathMargin: 1f, minUp: 0.5f))
            level.Rock(p, size: level.Random.Range(1.4f, 3.6f), yaw: level.Random.Range(0f, 360f), color: pal.RockDark);

        // ---- foliage: bushes along the way to the cliff, trees over the fields ----
        level.Bushes(ScatterArea.Beside(cliffPath, 2f, 6f), 16);
        level.Bushes(ScatterArea.Beside(fieldPath, 2.4f, 7f), 18);
        level.Bushes(ScatterArea.Rect(new Vector2(-50f, CliffFoot - 8f), new Vector2(10f, CliffFoot - 2f)), 10);
        level.Bushes(ScatterArea.Beside(yardPath, 1.8f, 5f), 6, where: p => p.X < West - 3f);
        level.Forest(ScatterArea.Rect(new Vector2(-68f, -82f), new Vector2(68f, 10f)), 60, spacing: 8f, pathMargin: 4f,
            kinds: [TreeKind.Round, TreeKind.Round, TreeKind.Pine, TreeKind.Cypress]);
        level.Forest(ScatterArea.Rect(new Vector2(-110f, -130f), new Vector2(110f, 140f)), 100, spacing: 8f, minHeight: 7f, maxHeight: 12f,
            where: p => MathF.Abs(p.X) > 72f || p.Y > 90f || p.Y < -86f);
        level.Tree(new Vector2(-40f, 60f), TreeKind.Cypress, 8f);
        level.Tree(new Vector2(36f, 66f), TreeKind.Pine, 9f);
        level.GrassPatch(ScatterArea.Beside(fieldPath, 1.8f, 12f), 260, flowerShare: 0.25f);
        level.GrassPatch(ScatterArea.Rect(new Vector2(-50f, 28f), new Vector2(50f, 40f)), 90, flowerShare: 0.1f);

        // ---- markers ----
        level.PlayerStart(new Vector2(4f, -82f), yaw: 0f);
        level.Goal(level.OnGround(hall + new Vector2(0f, -6f)), yaw: 0f);
        // The climb: from the foot of the face up onto the plateau.
        level.Passage(level.OnGround(new Vector2(ClimbX, CliffFoot + 2.5f - 2.5f - 0.75f)), new Vector3(ClimbX, Plateau, CliffFoot + 4f), PassageKind.Climb);
        var cliffWalk = level.PatrolRoute(new(-44f, CliffFoot - 4f), new(6f, CliffFoot - 5f));
        var hamlet = level.PatrolArea(new Vector2(16f, 4f), 8f);
        var plateauWalk = level.PatrolRoute(new(30f, 34f), new(-10f, 34f));
        var yard = level.PatrolArea(new Vector2(4f, 55f), 7f);
        var yardEast = level.PatrolArea(new Vector2(12f, 66f), 5f);
        level.GuardPost(new Vector2(-20f, CliffFoot - 4f), yaw: 90f, route: cliffWalk);
        level.GuardPost(new Vector2(16f, 4f), yaw: 180f, area: hamlet);
        level.GuardPost(new Vector2(20f, -6f), yaw: 180f);
        level.GuardPost(new Vector2(-3f, South - 3f), yaw: 180f);
        level.GuardPost(new Vector2(3f, South - 3f), yaw: 180f);
        level.GuardPost(new Vector2(10f, 34f), yaw: 270f, route: plateauWalk);
        // The officers: the hoist master watching the fields from the east cliff's edge, the postern's sentry (his back
        // to it), two in the yard, the lord before his hall.
        level.GuardPost(level.OnGround(new Vector2(47f, 42f)), yaw: 180f);
        level.GuardPost(new Vector3(West + 4f, Plateau, 57.5f), yaw: 90f);
        level.GuardPost(new Vector2(4f, 55f), yaw: 0f, area: yard);
        level.GuardPost(new Vector2(12f, 66f), yaw: 270f, area: yardEast);
        level.GuardPost(new Vector3(hall.X, Plateau, hall.Y - 7f), yaw: 180f, kind: GuardKind.Knight);
        var door = new Vector3(hall.X, Plateau, hall.Y - 6f);
        level.VictoryCamera(door + new Vector3(-7f, 3f, -8f), door + new Vector3(0f, 1.5f, 0f));
        level.VictoryCamera(door + new Vector3(10f, 8f, -16f), door + new Vector3(0f, 2f, 2f), fieldOfView: 50f);

        // ---- lighting: the last warm light of the evening, long shadows ----
        level.Lighting(new RenderSettings
        {
            SunDirection = Vector3.Normalize(new Vector3(0.82f, -0.38f, 0.3f)),
            SunColor = new Vector3(1f, 0.72f, 0.5f),
            SunIntensity = 1.05f,
            AmbientSky = new Vector3(0.46f, 0.44f, 0.56f),
            AmbientGround = new Vector3(0.34f, 0.26f, 0.22f),
            FogColor = new Vector3(0.86f, 0.66f, 0.56f),
            FogStart = 35f,
            FogEnd = 170f,
            SkyTop = new Vector3(0.36f, 0.42f, 0.66f),
            SkyHorizon = new Vector3(0.94f, 0.7f, 0.52f),
            ShadowStrength = 0.5f,
        });
        var layout = level.Finish();

        // ---- fighters: a guard on every post; the last five are the officers, the lord a knight ----
        var guards = MissionKit.Garrison(scene, layout, skin: 2);
        var officers = guards.Skip(guards.Count - 5).ToList();

        // ---- mission: the officers ----
        var mission = MissionKit.AddMission(scene, layout, entry);
        MissionKit.Targets(mission, officers, "Officers left");
        // The end of the episode: the next episode's map and the boss fights open.
        mission.Mission.OnCompleteEvents.AddAuthored(mission.Mission, nameof(Mission.EpisodeUnlock), MessageArgument.Of(1));
        mission.Mission.OnCompleteEvents.AddAuthored(mission.Mission, nameof(Mission.UnlockBossFights));
    }
}
