// Level 6, "Gorge": a snowbound mountain pass cut in two by a sheer gorge, under a cold bright sky. The player comes
// up the south side through pines and boulders to the gorge's rim, where a lookout post is held by two swordsmen.
// Across the gorge, on its north rim, is the enemy's archery range: straw targets, a lodge, a watch tower, and four
// archers who practise at the targets and shoot across at anyone on the south rim. No bridge crosses: only the bow
// reaches them.
// The mission: shoot down the four archers across the gorge. While any guard is on the alert it is not done.
using System.Numerics;
using Mistblade.Content.Levels.Kit;
using Mistblade.Content.Missions;
using Mistblade.Content.Props;
using Mistblade.Engine.Core;
using Mistblade.Engine.Rendering;

namespace Mistblade.Content.Levels.Episode2;

public static class Gorge
{
    public const string Name = "Level06";

    /// <summary>Height of the south and north rims.</summary>
    public const float SouthRim = 10f, NorthRim = 12f;

    /// <summary>The gorge: its floor far below, the line of its middle (z at x), and its half width.</summary>
    private const float GorgeFloor = -16f;

    public static float GorgeMiddle(float x) => 26f + 2.5f * MathF.Sin(x * 0.045f + 0.6f);

    public static float GorgeHalfWidth(float x) => 8f + 1.2f * MathF.Sin(x * 0.08f + 2f);

    /// <summary>Metres over which a rim falls to the gorge's floor (a sheer wall).</summary>
    private const float WallRun = 1.6f;

    /// <summary>How far the archers see (across the gorge and a good way onto the south side), metres.</summary>
    public const float ArcherSight = 26f;

    /// <summary>The archers' posts on the north rim, a few metres back from its edge.</summary>
    public static readonly Vector2[] ArcherPosts = [new(-26f, 0f), new(-9f, 0f), new(8f, 0f), new(25f, 0f)];

    public const string Briefing = "The pass is watched from the far side of the gorge, where the enemy's archers keep their range. " +
        "No bridge crosses it. Take your bow to the south rim and shoot the four archers down before they shoot you.";

    private static float Height(float x, float z)
    {
        float rolling = (Noise.Perlin(x * 0.03f + 3.1f, z * 0.03f + 7.7f) - 0.5f) * 3f + (Noise.Perlin(x * 0.09f, z * 0.09f) - 0.5f) * 0.8f;
        float middle = GorgeMiddle(x), half = GorgeHalfWidth(x);
        float rim = z < middle ? SouthRim + rolling * (0.5f + MathF.Min(1f, (middle - z) / 30f)) : NorthRim + rolling * 0.6f;
        // Sheer walls down to the floor inside the gorge.
        float inside = MathUtil.SmoothStep(0f, 1f, (half + WallRun - MathF.Abs(z - middle)) / WallRun);
        float h = MathUtil.LerpUnclamped(rim, GorgeFloor, inside);
        // The mountains round the pass beyond the play area.
        float outside = MathF.Max(MathF.Max(MathF.Abs(x) - 62f, z - 74f), MathF.Max(-74f - z, 0f));
        return h + MathUtil.SmoothStep(0f, 1f, MathF.Max(outside, 0f) / 30f) * 40f + MathF.Max(outside, 0f) * 0.4f;
    }

    /// <summary>An archer post's ground point: x along the rim, a few metres north of the north edge.</summary>
    public static Vector2 ArcherAt(Vector2 post) => new(post.X, GorgeMiddle(post.X) + GorgeHalfWidth(post.X) + 4f + post.Y);

    public static void Build(Scene scene, LevelEntry entry)
    {
        var level = new LevelBuilder(scene, LevelPalette.SnowyMountains, seed: 606);
        var pal = level.Palette;

        // ---- terrain: the pass, the gorge, the rims ----
        var climbPath = Polyline.Smooth([new(-4f, -68f), new(2f, -48f), new(-6f, -28f), new(-2f, -10f), new(0f, 4f), new(0f, 12f)]);
        var rimPath = Polyline.Smooth([new(-40f, 8f), new(-20f, 12f), new(0f, 12f), new(20f, 11f), new(40f, 9f)]);
        var rangePath = Polyline.Smooth([new(-40f, 40f), new(-16f, 41f), new(0f, 42f), new(16f, 41f), new(40f, 40f)]);
        level.Terrain(
            size: new Vector2(200f, 220f),
            height: Height,
            cellSize: 2f,
            flats:
            [
                TerrainFlat.Rect(new Vector2(0f, 56f), new Vector2(30f, 14f), height: NorthRim, blend: 6f),
                TerrainFlat.Rect(new Vector2(0f, -20f), new Vector2(16f, 12f), blend: 6f),
            ],
            paths: [new TerrainPath(3f, climbPath), new TerrainPath(2.4f, rimPath), new TerrainPath(2.6f, rangePath)],
            playArea: (new Vector2(-60f, -72f), new Vector2(60f, 72f)),
            colors: new TerrainColors(pal) { RockSlope = 0.8f });
        level.Boundary();

        // ---- the south side: a hut by the path, the lookout at the rim, boulders to shelter behind ----
        level.House(new Vector2(10f, -22f), yaw: 200f, size: new Vector3(6f, 2.8f, 5f), roof: pal.Roof);
        level.LogPile(new Vector2(4f, -26f), yaw: 20f);
        level.Campfire(new Vector2(-4f, -18f), radius: 0.6f);
        level.Deck(new Vector2(-36f, 2f), yaw: 0f, size: new Vector2(4f, 4f), height: 0.6f, railings: (true, false, true, true));
        level.Banner(new Vector2(-11f, 6f), yaw: 0f, color: pal.Banner);
        foreach (var (x, z) in new[] { (-20f, 13f), (-5f, 14f), (7f, 14f), (18f, 13f), (31f, 11f), (-33f, 11f) })
            level.Rock(new Vector2(x, z), size: 1.6f, yaw: x * 7f);

        // ---- the archery range across the gorge ----
        level.House(new Vector2(-10f, 58f), yaw: 180f, size: new Vector3(10f, 3.4f, 6f), roof: pal.RoofAccent, tiered: true);
        level.House(new Vector2(14f, 60f), yaw: 180f, size: new Vector3(6f, 3f, 5f), roof: pal.Roof);
        level.WatchTower(new Vector2(32f, 46f), yaw: 180f, height: 5f);
        level.WeaponRack(new Vector2(2f, 52f), yaw: 180f);
        level.Banner(new Vector2(-4f, 50f), yaw: 180f, color: pal.Banner);
        level.Banner(new Vector2(4f, 50f), yaw: 180f, color: pal.Banner);
        // The archers' straw targets stand at the rim, facing their shooting line.
        foreach (float x in new[] { -34f, -18f, -1f, 16f, 34f })
            level.Target(new Vector2(x, GorgeMiddle(x) + GorgeHalfWidth(x) + 2f), yaw: 0f);
        foreach (var post in ArcherPosts) level.Barrel(ArcherAt(post) + new Vector2(1.6f, 2.4f));

        // ---- rocks and snow-laden pines ----
        foreach (var p in level.Scatter(ScatterArea.Rect(new Vector2(-58f, -70f), new Vector2(58f, 4f)), 26, 9f, pathMargin: 4f, minUp: 0.7f))
            level.Rock(p, size: level.Random.Range(1.2f, 3f), yaw: level.Random.Range(0f, 360f));
        level.Bushes(ScatterArea.Beside(climbPath, 2.2f, 6f), 14);
        level.Bushes(ScatterArea.Beside(rimPath, 2.5f, 6f), 8, where: p => p.Y < 6f);
        level.Forest(ScatterArea.Rect(new Vector2(-58f, -70f), new Vector2(58f, 2f)), 60, spacing: 7f, pathMargin: 4f,
            kinds: [TreeKind.Pine, TreeKind.Pine, TreeKind.Cypress]);
        level.Forest(ScatterArea.Rect(new Vector2(-58f, 48f), new Vector2(58f, 72f)), 28, spacing: 8f, pathMargin: 3f,
            kinds: [TreeKind.Pine, TreeKind.Cypress], where: p => MathF.Abs(p.X) > 22f || p.Y > 66f);
        level.Forest(ScatterArea.Rect(new Vector2(-100f, -110f), new Vector2(100f, 110f)), 90, spacing: 9f, minHeight: 8f, maxHeight: 13f,
            kinds: [TreeKind.Pine], where: p => MathF.Abs(p.X) > 64f || MathF.Abs(p.Y) > 76f);
        level.GrassPatch(ScatterArea.Beside(climbPath, 1.8f, 10f), 160, flowerShare: 0.1f);

        // ---- markers ----
        level.PlayerStart(new Vector2(-4f, -66f), yaw: 0f);
        level.Goal(level.OnGround(new Vector2(0f, 12f)), yaw: 0f);
        var rimWalk = level.PatrolRoute(new(-24f, 11f), new(24f, 10f));
        level.GuardPost(new Vector2(-10f, 10f), yaw: 180f, route: rimWalk);
        level.GuardPost(new Vector2(6f, 10f), yaw: 180f);
        // The archers, facing the gorge; each walks a few steps along the rim between his shots at the targets.
        foreach (var post in ArcherPosts)
        {
            var at = ArcherAt(post);
            var walk = level.PatrolRoute(at + new Vector2(-3f, 0f), at + new Vector2(3f, 0f));
            level.GuardPost(at, yaw: 180f, kind: GuardKind.Archer, route: walk);
        }
        level.VictoryCamera(level.OnGround(new Vector2(-6f, 6f), 3f), level.OnGround(new Vector2(0f, 12f), 1.5f));
        level.VictoryCamera(level.OnGround(new Vector2(8f, 2f), 6f), level.OnGround(new Vector2(0f, 30f), 4f), fieldOfView: 50f);

        // ---- lighting: a cold bright winter sky, the sun low in the south ----
        level.Lighting(new RenderSettings
        {
            SunDirection = Vector3.Normalize(new Vector3(-0.3f, -0.55f, 0.75f)),
            SunColor = new Vector3(1f, 0.96f, 0.9f),
            SunIntensity = 1f,
            AmbientSky = new Vector3(0.6f, 0.66f, 0.78f),
            AmbientGround = new Vector3(0.5f, 0.52f, 0.58f),
            FogColor = new Vector3(0.8f, 0.86f, 0.94f),
            FogStart = 45f,
            FogEnd = 190f,
            SkyTop = new Vector3(0.32f, 0.5f, 0.82f),
            SkyHorizon = new Vector3(0.84f, 0.9f, 0.97f),
            ShadowStrength = 0.42f,
        });
        var layout = level.Finish();

        // ---- fighters: the lookout's swordsmen, then the four archers, who see across the gorge with longbows ----
        var guards = MissionKit.Garrison(scene, layout, skin: 1, archerSkin: 1);
        var archers = guards.Skip(2).ToList();
        foreach (var a in archers)
        {
            a.viewRadius = ArcherSight;
            a.RangedWeaponTemplate = ArrowKit.ThrownArrowTemplate(scene.World, ArrowKit.LongbowArrowMass);
        }

        // ---- mission: the archers ----
        var mission = MissionKit.AddMission(scene, layout, entry);
        MissionKit.Targets(mission, archers, "Archers left");
    }
}
