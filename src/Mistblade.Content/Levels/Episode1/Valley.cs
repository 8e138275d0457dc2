// Level 2, "Valley": a long valley between golden hills on an autumn afternoon. A stream winds down its floor
// into a pond and on south; the path from the player's start runs north along the east bank, crosses the stream
// on an arched bridge and climbs through a shrine gate and an avenue of stone lanterns to the shrine on its mound
// at the far end, where a trigger volume completes the level. An abandoned hut and a watch tower stand on the
// east slope, a jetty reaches into the pond.
// The mission: reach the shrine. Soldiers walk the meadow, the pond's bank, the bridge and the lantern avenue, an
// archer watches from the tower and another from the shrine's door, and two guards hold the shrine gate. Standing in
// the shrine's trigger volume completes the level, once no guard is on the alert.
using System.Numerics;
using Mistblade.Content.Levels.Kit;
using Mistblade.Content.Missions;
using Mistblade.Engine.Core;
using Mistblade.Engine.Rendering;
using static Mistblade.Content.Levels.Kit.Compass;

namespace Mistblade.Content.Levels.Episode1;

public static class Valley
{
    public const string Name = "Level02";

    private const float WaterLevel = 0f;
    /// <summary>Height of the valley floor above the water.</summary>
    private const float Floor = 1.1f;

    private static readonly Vector2[] StreamLine = Polyline.Smooth(
    [
        new(26f, 190f), new(22f, 150f), new(15f, 110f), new(6f, 72f), new(-1f, 42f), new(-6f, 18f), new(-8f, 2f),
        new(-5f, -14f), new(1f, -38f), new(-6f, -76f), new(4f, -116f), new(-4f, -190f),
    ], 3);

    private static readonly Vector2 PondCentre = new(-8f, 2f);
    private static readonly Vector2 PondRadii = new(15f, 12f);
    private static readonly Vector2 ShrineAt = new(-12f, 128f);

    public const string Briefing = "The shrine at the head of the valley keeps the clan's scroll. Follow the stream north, cross the bridge " +
        "and climb to the shrine. Guards patrol the valley: the shrine will not let you in while any of them is on the alert.";

    private static float Height(float x, float z)
    {
        // The valley's floor, with hills rising on both sides of a gently winding centre line and at both ends.
        float centre = 6f * MathF.Sin(z * 0.018f) + 2f;
        float across = MathF.Abs(x - centre);
        // Past their shoulders the hills keep climbing to the terrain's edge, so the edge is never seen against the sky.
        float hills = MathUtil.SmoothStep(0f, 1f, (across - 22f) / 66f) * (22f + 16f * Noise.Perlin(x * 0.02f + 4f, z * 0.02f))
            + MathF.Max(0f, across - 70f) * (0.4f + 0.5f * Noise.Perlin(z * 0.03f, x * 0.01f));
        float along = MathF.Abs(z - 5f) - 148f;
        float ends = MathUtil.SmoothStep(0f, 1f, along / 36f) * 22f + MathF.Max(0f, along - 30f) * 0.6f;
        float bumps = (Noise.Perlin(x * 0.045f, z * 0.045f + 9f) - 0.5f) * 2.4f * MathUtil.SmoothStep(0f, 1f, (across - 8f) / 20f);
        float h = Floor + hills + ends + bumps;

        // The stream's channel and the pond, dug below the water.
        float d = Polyline.Distance(StreamLine, new Vector2(x, z));
        h = MathUtil.LerpUnclamped(WaterLevel - 2.2f, h, MathUtil.SmoothStep(0f, 1f, d / 5.8f));
        var q = (new Vector2(x, z) - PondCentre) / PondRadii;
        h = MathUtil.LerpUnclamped(WaterLevel - 3f, h, MathUtil.SmoothStep(0f, 1f, (q.Length() - 0.55f) / 0.6f));
        return h;
    }

    public static void Build(Scene scene, LevelEntry entry)
    {
        var level = new LevelBuilder(scene, LevelPalette.GoldenValley, seed: 202);
        var pal = level.Palette;

        // ---- terrain ----
        var bridgeEast = new Vector2(11.5f, 52f);
        var bridgeWest = new Vector2(-7.5f, 57f);
        var mainPath = Polyline.Smooth(
        [
            new(16f, -160f), new(17f, -140f), new(20f, -110f), new(19f, -80f), new(24f, -46f), new(25f, -20f), new(19f, 8f),
            new(17f, 30f), new(14f, 45f), bridgeEast,
        ]);
        var shrinePath = Polyline.Smooth([bridgeWest, new(-10f, 70f), new(-8f, 88f), new(-10f, 104f), new(-12f, 114f)]);
        var hutPath = Polyline.Smooth([new(24.5f, -40f), new(36f, -34f), new(46f, -24f), new(52f, -19f)]);
        var jettyAt = PondCentre + new Vector2(14f, -4f);
        var jettyPath = Polyline.Smooth([new(25f, -14f), new(17f, -8f), jettyAt + new Vector2(2f, 0f)]);
        level.Terrain(
            size: new Vector2(180f, 372f),
            center: new Vector2(0f, 0f),
            height: Height,
            cellSize: 3f,
            flats:
            [
                TerrainFlat.Circle(ShrineAt, 11f, height: 6.5f, blend: 16f),
                TerrainFlat.Rect(new Vector2(52f, -17f), new Vector2(10f, 9f), blend: 6f),
                TerrainFlat.Circle(new Vector2(38f, 22f), 5f, blend: 6f),
            ],
            paths: [new TerrainPath(3.2f, mainPath), new TerrainPath(3f, shrinePath), new TerrainPath(2.2f, hutPath), new TerrainPath(2f, jettyPath)],
            paint: [new TerrainPaint(ShrineAt + new Vector2(0f, -14f), 7f, pal.PathEdge, 0.3f)],
            playArea: (new Vector2(-52f, -158f), new Vector2(56f, 148f)),
            waterLevel: WaterLevel);
        level.Boundary();

        // ---- structures ----
        level.Bridge(bridgeEast, bridgeWest, width: 3.2f, arch: 1.2f, segments: 7);
        var shrine = level.Shrine(ShrineAt, yaw: 180f + 4f, terraceSize: 11f, terraceHeight: 1.6f);
        level.ShrineGate(new Vector2(-9f, 97f), yaw: 5f, width: 4.6f, height: 5f);
        level.House(new Vector2(52f, -16f), yaw: 235f, size: new Vector3(5.5f, 2.8f, 4.5f), roof: pal.RoofAccent);
        level.Fence([new(45f, -24f), new(47f, -10f), new(58f, -8f)]);
        var eastTower = level.WatchTower(new Vector2(38f, 22f), yaw: 250f, height: 5f);
        // A jetty into the pond, and a boat shed beside it.
        level.Deck(jettyAt, yaw: Face(jettyAt, PondCentre), size: new Vector2(2.4f, 9f), height: 0.25f, railings: (false, false, true, true));

        // ---- props ----
        for (int k = 0; k < 6; k++)
        {
            float z = 74f + k * 7f;
            float x = -9.5f + MathF.Sin(z * 0.08f) * 1.2f;
            level.StoneLantern(new Vector2(x - 3.2f, z), yaw: 90f, lightPool: false);
            level.StoneLantern(new Vector2(x + 3.4f, z), yaw: -90f, lightPool: false);
        }
        level.Rock(new Vector2(-6f, 92f), size: 2.4f);
        level.Rock(new Vector2(-15f, 108f), size: 3.2f);
        level.CrateStack(new Vector2(47f, -14f), yaw: 30f, count: 2);
        level.Barrel(new Vector2(55f, -22f));
        level.LogPile(new Vector2(57f, -12f), yaw: 80f);
        level.Barrel(jettyAt + new Vector2(5f, -3f), lying: true, yaw: 20f);
        level.Crate(jettyAt + new Vector2(6f, -1f), size: 0.8f, yaw: 25f);
        level.Crate(new Vector2(36f, 26f), yaw: 10f);
        level.Campfire(new Vector2(42f, 18f), radius: 0.6f);
        level.Log(new Vector2(43.5f, 16f), yaw: 60f, length: 1.6f);
        // Boulders down the slopes and along the stream.
        foreach (var p in level.Scatter(ScatterArea.Rect(new Vector2(-55f, -155f), new Vector2(58f, 145f)), 34, 9f, pathMargin: 2f, minUp: 0.6f))
            level.Rock(p, size: level.Random.Range(1.2f, 4.2f), yaw: level.Random.Range(0f, 360f));
        foreach (var p in level.Scatter(ScatterArea.Beside(StreamLine, 5.5f, 8f), 22, 4f, pathMargin: 1f, minUp: 0.6f))
            level.Rock(p, size: level.Random.Range(0.6f, 1.4f), yaw: level.Random.Range(0f, 360f), flatness: 0.5f);

        // ---- foliage ----
        level.Bushes(ScatterArea.Beside(mainPath, 2.4f, 7f), 30);
        level.Bushes(ScatterArea.Beside(shrinePath, 3.5f, 8f), 10);
        level.Bushes(ScatterArea.Beside(StreamLine, 6f, 12f), 16, where: p => p.Y > -150f && p.Y < 140f);
        level.Bushes(ScatterArea.Ring(new Vector2(38f, 22f), 5f, 12f), 5);
        level.Tree(new Vector2(-18f, 124f), TreeKind.Cypress, 9f);
        level.Tree(new Vector2(-5f, 122f), TreeKind.Cypress, 8.5f);
        level.Tree(new Vector2(-20f, 136f), TreeKind.Round, 10f);
        level.Tree(new Vector2(-3f, 138f), TreeKind.Pine, 11f);
        level.Forest(ScatterArea.Rect(new Vector2(-40f, -150f), new Vector2(44f, 140f)), 70, spacing: 9f,
            kinds: [TreeKind.Round, TreeKind.Round, TreeKind.Round, TreeKind.Pine, TreeKind.Cypress], minHeight: 6f, maxHeight: 10f, pathMargin: 4f);
        level.Forest(ScatterArea.Rect(new Vector2(-90f, -180f), new Vector2(90f, 180f)), 110, spacing: 8f,
            kinds: [TreeKind.Pine, TreeKind.Pine, TreeKind.Round, TreeKind.Cypress], minHeight: 7f, maxHeight: 12f,
            where: p => MathF.Abs(p.X - 2f) > 36f || MathF.Abs(p.Y) > 150f);
        level.GrassPatch(ScatterArea.Beside(mainPath, 1.8f, 12f), 260, flowerShare: 0.25f);
        level.GrassPatch(ScatterArea.Beside(shrinePath, 1.8f, 10f), 120, flowerShare: 0.3f);
        level.GrassPatch(ScatterArea.Beside(StreamLine, 5f, 14f), 200, flowerShare: 0.1f);
        level.Reeds(ScatterArea.Beside(StreamLine, 2.5f, 5.5f), 70, WaterLevel);
        level.Reeds(ScatterArea.Ring(PondCentre, PondRadii.Y * 0.6f, PondRadii.X * 1.25f), 45, WaterLevel);

        // ---- water ----
        level.Pond(PondCentre, PondRadii * 0.86f, surface: WaterLevel, depth: 3f);
        level.Stream(StreamLine, width: 6.5f, surface: WaterLevel, depth: 2.2f);

        // ---- markers ----
        level.PlayerStart(new Vector2(16.5f, -146f), yaw: 0f);
        level.Goal(shrine.Doorstep, yaw: 180f);
        level.GoalTrigger(MarkerNames.ShrineTrigger, shrine.Doorstep - new Vector3(0f, 0.1f, 0f), new Vector3(5f, 3f, 3.5f), yaw: 4f);
        level.TriggerVolume("Bridge Trigger", level.OnGround(bridgeEast + new Vector2(3f, -1f)), new Vector3(6f, 3f, 4f), yaw: 75f);
        var meadowWalk = level.PatrolRoute(new(20f, -96f), new(23f, -62f), new(12f, -50f), new(8f, -84f));
        var pondWalk = level.PatrolRoute(new(24f, -8f), new(20f, 18f), new(10f, 24f), new(14f, -16f));
        var bridgeWalk = level.PatrolRoute(new(16f, 40f), bridgeEast + new Vector2(1.5f, -0.5f), bridgeWest + new Vector2(-1.5f, 0.5f), new(-10f, 72f), bridgeWest + new Vector2(-1.5f, 0.5f), bridgeEast + new Vector2(1.5f, -0.5f));
        var shrineWalk = level.PatrolRoute(new(-8f, 102f), new(-10f, 112f), new(-1f, 118f), new(-3f, 104f));
        var meadow = level.PatrolArea(new Vector2(12f, -120f), 16f);
        var slope = level.PatrolArea(new Vector2(36f, 4f), 14f);
        var westBank = level.PatrolArea(new Vector2(-22f, 60f), 14f);
        level.GuardPost(new Vector2(19f, -75f), yaw: 180f, route: meadowWalk);
        level.GuardPost(new Vector2(12f, -110f), yaw: 200f, area: meadow);
        level.GuardPost(new Vector2(22f, 5f), yaw: 180f, route: pondWalk);
        level.GuardPost(new Vector2(34f, 2f), yaw: 240f, area: slope);
        level.GuardPost(eastTower.Floor, yaw: 250f, kind: GuardKind.Archer);
        level.GuardPost(bridgeEast + new Vector2(3f, -4f), yaw: 200f, route: bridgeWalk);
        level.GuardPost(bridgeWest + new Vector2(-3f, 3f), yaw: 160f);
        level.GuardPost(new Vector2(-22f, 60f), yaw: 120f, area: westBank);
        level.GuardPost(new Vector2(-8f, 106f), yaw: 180f, route: shrineWalk);
        level.GuardPost(shrine.Doorstep + new Vector3(3.5f, 0f, 0f), yaw: 180f, kind: GuardKind.Archer);
        level.GuardPost(new Vector2(-13f, 98f), yaw: 185f, kind: GuardKind.Knight); // the shrine gate's knights
        level.GuardPost(new Vector2(-5f, 98f), yaw: 175f, kind: GuardKind.Knight);
        var door = shrine.Doorstep;
        level.VictoryCamera(door + new Vector3(-6f, 2.5f, -9f), door + new Vector3(0f, 1.5f, 0f));
        level.VictoryCamera(door + new Vector3(10f, 8f, -22f), door + new Vector3(0f, 2f, 2f), fieldOfView: 50f);

        // ---- lighting: a warm, hazy afternoon, the sun low in the west ----
        level.Lighting(new RenderSettings
        {
            SunDirection = Vector3.Normalize(new Vector3(0.78f, -0.5f, 0.28f)),
            SunColor = new Vector3(1.0f, 0.84f, 0.6f),
            SunIntensity = 1.1f,
            AmbientSky = new Vector3(0.52f, 0.53f, 0.6f),
            AmbientGround = new Vector3(0.36f, 0.3f, 0.22f),
            FogColor = new Vector3(0.9f, 0.8f, 0.64f),
            FogStart = 35f,
            FogEnd = 170f,
            SkyTop = new Vector3(0.5f, 0.64f, 0.84f),
            SkyHorizon = new Vector3(0.92f, 0.82f, 0.64f),
            ShadowStrength = 0.45f,
            CloudCover = 0.25f,
            CloudShade = new Vector3(0.8f, 0.74f, 0.7f),
            SunDiscColor = new Vector3(1.7f, 1.4f, 1.0f),
            SunGlow = 0.5f,
            WindStrength = 1f,
            LocalLightIntensity = 0.5f,
            Grade = Grades.Episode1,
        });
        var layout = level.Finish();

        // ---- fighters: a guard on every post, the two at the shrine gate knights ----
        MissionKit.Garrison(scene, layout, skin: 1, archerSkin: 1);

        // ---- mission: the shrine's volume completes it ----
        var mission = MissionKit.AddMission(scene, layout, entry);
        MissionKit.Goal(mission, layout.GoalTrigger!);

        // ---- story: Sayo at the valley's mouth, the master's beads at the hut ----
        ValleyStory.Add(scene, level, layout, mission);
    }
}
