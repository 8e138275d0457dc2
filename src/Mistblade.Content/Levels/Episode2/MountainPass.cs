// Level 8, "The Mountain Pass": a narrow snowy pass climbing north between cliffs under a grey winter sky. From the
// player's start at its foot the path winds up past the hermit's empty way station (a hut, a smoking fire, stacked
// logs) and pines that thin out with the height, through a gorge where the Iron Crow's rear guard rolled a boulder
// across the way, on past their sentries to the pass's top gate. A pocket in the gorge's east wall beside the boulder
// is where it can be pushed aside.
// The mission: cross the pass — standing in the volume behind the top gate completes it, once no sentry is on the
// alert. The story (MountainPassStory): Hayato brings the ninja to the foot of the pass; Jubei the hermit waits at the
// boulder, and the two of them push it aside into the pocket in a tap challenge that opens the way on.
using System.Numerics;
using Mistblade.Content.Effects;
using Mistblade.Content.Levels.Kit;
using Mistblade.Content.Missions;
using Mistblade.Engine.Core;
using Mistblade.Engine.Rendering;
using Mistblade.Game.Presentation;

namespace Mistblade.Content.Levels.Episode2;

public static class MountainPass
{
    public const string Name = "Level08";

    /// <summary>The level's number in the campaign (its intro, its victory, its story).</summary>
    public const int Number = 8;

    /// <summary>The completion volume behind the top gate.</summary>
    public const string TopGateName = "Top Gate Trigger";

    public const string Briefing = "Kurogane's column crossed the pass two days ago with the master. Climb it to the top gate. " +
        "The Iron Crow left sentries on the way up: the gate will not let you through while any of them is on the alert.";

    /// <summary>Where the boulder blocks the gorge (z).</summary>
    public const float BoulderZ = 24f;

    /// <summary>The pocket in the gorge's east wall that the boulder is pushed into (x, z).</summary>
    public static Vector2 Pocket => new(Centre(BoulderZ + 2.5f) + GorgeWidth + 2.4f, BoulderZ + 2.5f);

    /// <summary>Half the width of the pass's floor, metres, and its narrowing at the boulder's gorge.</summary>
    public const float Width = 8.5f, GorgeWidth = 4.2f;

    /// <summary>Snow under a grey sky: white ground, trodden paths, dark rock and pines, the Iron Crow's black banners.</summary>
    public static LevelPalette Snow => LevelPalette.MorningForest with
    {
        Grass = LevelPalette.Rgb(0.9f, 0.92f, 0.96f),
        GrassDark = LevelPalette.Rgb(0.82f, 0.86f, 0.92f),
        GrassHigh = LevelPalette.Rgb(0.95f, 0.96f, 0.99f),
        Path = LevelPalette.Rgb(0.7f, 0.71f, 0.76f),
        PathEdge = LevelPalette.Rgb(0.8f, 0.82f, 0.87f),
        Rock = LevelPalette.Rgb(0.44f, 0.44f, 0.48f),
        RockDark = LevelPalette.Rgb(0.32f, 0.32f, 0.36f),
        Pine = LevelPalette.Rgb(0.16f, 0.3f, 0.26f),
        PineDark = LevelPalette.Rgb(0.12f, 0.24f, 0.21f),
        Bush = LevelPalette.Rgb(0.3f, 0.4f, 0.36f),
        GrassTuft = LevelPalette.Rgb(0.62f, 0.6f, 0.52f),
        Flowers = [LevelPalette.Rgb(0.92f, 0.94f, 1f)],
        Banner = LevelPalette.Rgb(0.12f, 0.12f, 0.14f),
        Roof = LevelPalette.Rgb(0.86f, 0.88f, 0.92f),
    };

    /// <summary>The middle of the pass at <paramref name="z"/>: it winds gently east and west.</summary>
    public static float Centre(float z) => 7f * MathF.Sin(z * 0.021f) + 2f * MathF.Sin(z * 0.067f + 1f);

    /// <summary>The floor's height at <paramref name="z"/>: a steady climb from the foot to the top gate.</summary>
    public static float Climb(float z) => (z + 100f) * 0.09f;

    private static float HalfWidth(float z)
    {
        float gorge = MathUtil.SmoothStep(0f, 1f, 1f - MathF.Abs(z - BoulderZ) / 12f);
        return MathUtil.LerpUnclamped(Width, GorgeWidth, gorge);
    }

    private static float Height(float x, float z)
    {
        float across = MathF.Abs(x - Centre(z));
        float w = HalfWidth(z);
        // Cliffs rise on both sides and keep climbing to the terrain's edge.
        float cliff = MathUtil.SmoothStep(0f, 1f, (across - w) / 5f) * 22f + MathF.Max(0f, across - w - 5f) * 1.1f;
        float rough = (Noise.Perlin(x * 0.08f, z * 0.08f) - 0.5f) * 1.6f * MathUtil.SmoothStep(0f, 1f, (across - w + 2f) / 4f);
        float ends = MathF.Max(0f, -108f - z) * 2f + MathF.Max(0f, z - 108f) * 2f;
        return Climb(z) + cliff + rough + ends;
    }

    public static void Build(Scene scene, LevelEntry entry)
    {
        var level = new LevelBuilder(scene, Snow, seed: 808);
        var pal = level.Palette;

        // ---- terrain ----
        var pathPoints = new List<Vector2>();
        for (float z = -104f; z <= 104f; z += 8f) pathPoints.Add(new Vector2(Centre(z), z));
        var path = Polyline.Smooth(pathPoints.ToArray());
        var station = new Vector2(Centre(-30f) - 6.5f, -30f);
        level.Terrain(
            size: new Vector2(110f, 240f),
            height: Height,
            cellSize: 2f,
            flats: [TerrainFlat.Circle(station, 4.5f, blend: 4f), TerrainFlat.Rect(Pocket, new Vector2(4.2f, 5f), Climb(Pocket.Y), blend: 1.5f)],
            paths: [new TerrainPath(2.6f, path)],
            playArea: (new Vector2(-30f, -104f), new Vector2(30f, 104f)),
            colors: new TerrainColors(pal) { RockSlope = 0.7f });
        level.Boundary();

        // ---- the way station: the hermit's hut, his fire and his wood ----
        level.House(station + new Vector2(-1.5f, 0f), yaw: 90f, size: new Vector3(4.5f, 2.6f, 4f), roof: pal.Roof);
        level.Campfire(station + new Vector2(3f, 1.5f), radius: 0.6f);
        level.Log(station + new Vector2(4.5f, 0f), yaw: 20f, length: 1.6f);
        level.LogPile(station + new Vector2(0.5f, -3.2f), yaw: 90f);
        level.Lantern(station + new Vector2(1.5f, 2.6f), yaw: 90f, lightPool: false);

        // ---- the top gate, with the Iron Crow's banners ----
        var gateAt = new Vector2(Centre(92f), 92f);
        level.ShrineGate(gateAt, yaw: 0f, width: 5.2f, height: 5.2f, color: pal.WoodDark);
        level.Banner(gateAt + new Vector2(-4.2f, -1f), yaw: 180f);
        level.Banner(gateAt + new Vector2(4.2f, -1f), yaw: 180f);
        level.WatchTower(new Vector2(Centre(70f) + 5.5f, 70f), yaw: 270f, height: 4.5f);

        // ---- rocks and trees; the pines thin out with the height ----
        foreach (var p in level.Scatter(ScatterArea.Rect(new Vector2(-28f, -100f), new Vector2(28f, 100f)), 40, 6f, pathMargin: 1.5f, minUp: 0.6f))
            level.Rock(p, size: level.Random.Range(1f, 3f), yaw: level.Random.Range(0f, 360f));
        level.Forest(ScatterArea.Rect(new Vector2(-50f, -110f), new Vector2(50f, 10f)), 90, spacing: 5f,
            kinds: [TreeKind.Pine, TreeKind.Pine, TreeKind.Cypress], minHeight: 5f, maxHeight: 9f, pathMargin: 3f,
            where: p => MathF.Abs(p.X - Centre(p.Y)) > 3.5f && Vector2.Distance(p, station) > 7f);
        level.Forest(ScatterArea.Rect(new Vector2(-55f, 10f), new Vector2(55f, 110f)), 30, spacing: 7f,
            kinds: [TreeKind.Pine], minHeight: 4f, maxHeight: 7f, pathMargin: 4f, where: p => MathF.Abs(p.X - Centre(p.Y)) > 12f);
        level.Bushes(ScatterArea.Beside(path, 3f, 6f), 14, where: p => p.Y < 10f || p.Y > 40f);

        // ---- markers ----
        level.PlayerStart(new Vector2(Centre(-94f), -94f), yaw: 0f);
        level.Goal(level.OnGround(gateAt + new Vector2(0f, 4f)), yaw: 180f);
        level.GoalTrigger(TopGateName, level.OnGround(gateAt + new Vector2(0f, 5f)), new Vector3(9f, 4f, 4f));
        var climbWalk = level.PatrolRoute(new(Centre(46f), 46f), new(Centre(62f), 62f), new(Centre(54f), 54f));
        var gateWalk = level.PatrolRoute(new(Centre(80f) - 2f, 80f), new(Centre(88f) + 2f, 88f));
        level.GuardPost(new Vector2(Centre(46f), 46f), yaw: 180f, route: climbWalk);
        level.GuardPost(new Vector2(Centre(66f) - 3f, 66f), yaw: 170f);
        level.GuardPost(new Vector2(Centre(84f), 84f), yaw: 180f, route: gateWalk);
        level.GuardPost(new Vector2(gateAt.X + 2.5f, gateAt.Y - 2f), yaw: 180f, kind: GuardKind.Knight); // the top gate's knight
        var top = level.OnGround(gateAt);
        level.VictoryCamera(top + new Vector3(-7f, 3f, -8f), top + new Vector3(0f, 2f, 2f));
        level.VictoryCamera(top + new Vector3(9f, 10f, -18f), top + new Vector3(0f, 2f, 4f), fieldOfView: 50f);

        // ---- lighting: a grey winter day, the sun pale behind thin cloud ----
        level.Lighting(new RenderSettings
        {
            SunDirection = Vector3.Normalize(new Vector3(-0.45f, -0.65f, 0.6f)),
            SunColor = new Vector3(0.95f, 0.96f, 1f),
            SunIntensity = 0.85f,
            AmbientSky = new Vector3(0.62f, 0.66f, 0.74f),
            AmbientGround = new Vector3(0.5f, 0.52f, 0.56f),
            FogColor = new Vector3(0.82f, 0.85f, 0.9f),
            FogStart = 25f,
            FogEnd = 140f,
            SkyTop = new Vector3(0.6f, 0.66f, 0.76f),
            SkyHorizon = new Vector3(0.84f, 0.87f, 0.92f),
            ShadowStrength = 0.35f,
            CloudCover = 0.72f,
            CloudColor = new Vector3(0.94f, 0.95f, 0.98f),
            CloudShade = new Vector3(0.64f, 0.67f, 0.74f),
            SunGlow = 0.2f,
            WindStrength = 1.8f,
            LocalLightIntensity = 0.6f,
            Grade = Grades.Episode2,
        });
        var layout = level.Finish();
        FootstepKit.MarkGrounds(scene, GroundKind.Snow);

        // ---- the sentries ----
        MissionKit.Garrison(scene, layout, skin: 0, archerSkin: 0);

        // ---- mission: the volume behind the top gate completes it ----
        var mission = MissionKit.AddMission(scene, layout, entry);
        MissionKit.Goal(mission, layout.GoalTrigger!);

        // ---- story: Hayato at the foot, Jubei and the boulder in the gorge ----
        MountainPassStory.Add(scene, level, layout, mission);
    }
}
