// Level 4, "River": a wide river through a forest on a cool, misty morning. The player starts in the woods south of
// it; a road runs along each bank, walked by patrols, with bushes thick along both shores. The old stone bridge is
// broken in the middle and watched from both ends, so the way over is a swim. On the north bank a ferry post stands
// by a jetty, and a palisade encloses the post's yard with its houses and a signal tower; a guard camp sits on the
// south bank by the road.
// The mission: defeat the four captains of the crossing — the guard camp's on the south bank, and the ferry post's
// on the jetty, in the yard and at the signal tower. While any guard is on the alert the post is not taken.
using System.Numerics;
using Mistblade.Content.Levels.Kit;
using Mistblade.Content.Missions;
using Mistblade.Engine.Core;
using Mistblade.Engine.Rendering;

namespace Mistblade.Content.Levels.Episode1;

public static class River
{
    public const string Name = "Level04";

    private const float WaterLevel = 0f;

    /// <summary>Height of the banks above the water.</summary>
    private const float Floor = 1.4f;

    /// <summary>Depth of the river's bed in its middle, and half the width of its channel (where the banks begin).</summary>
    private const float BedDepth = 4.3f, ChannelHalf = 11f;

    /// <summary>Width of the river at its surface.</summary>
    private const float SurfaceWidth = 16f;

    public const string Briefing = "The ferry post across the river passes the enemy's orders from bank to bank. Its bridge is broken and watched: " +
        "swim over where the patrols are not looking, hide in the reeds and bushes of the shore, and defeat the crossing's four captains: the guard camp's on this bank, and the post's three. " +
        "While any guard is on the alert the post is not yours.";

    /// <summary>The river's line, west to east.</summary>
    private static readonly Vector2[] RiverLine = Polyline.Smooth(
    [
        new(-120f, 6f), new(-80f, -1f), new(-45f, -3f), new(-10f, 2f), new(20f, 5f), new(55f, 1f), new(90f, -4f), new(120f, -2f),
    ], 3);

    private static float Height(float x, float z)
    {
        float rolling = (Noise.Perlin(x * 0.018f + 2.3f, z * 0.018f + 5.1f) - 0.5f) * 5f + (Noise.Perlin(x * 0.06f, z * 0.06f) - 0.5f) * 1.4f;
        float h = Floor + MathF.Max(rolling, -0.6f);
        // Hills rise beyond the play area on every side.
        float outside = MathF.Max(MathF.Max(MathF.Abs(x) - 72f, z - 80f), MathF.Max(-92f - z, 0f));
        h += MathUtil.SmoothStep(0f, 1f, MathF.Max(outside, 0f) / 40f) * 24f * (0.7f + 0.6f * Noise.Perlin(x * 0.03f, z * 0.03f));
        // The river's channel: a flat bed in the middle, banks rising to the floor at ChannelHalf.
        float d = Polyline.Distance(RiverLine, new Vector2(x, z));
        float t = MathUtil.SmoothStep(0f, 1f, (d - 2f) / (ChannelHalf - 2f));
        return MathUtil.LerpUnclamped(WaterLevel - BedDepth, h, t);
    }

    /// <summary>The river's line at <paramref name="x"/> (its z there).</summary>
    private static float RiverZ(float x)
    {
        for (int i = 0; i + 1 < RiverLine.Length; i++)
        {
            var a = RiverLine[i];
            var b = RiverLine[i + 1];
            if (x >= a.X && x <= b.X) return MathUtil.Lerp(a.Y, b.Y, (x - a.X) / (b.X - a.X));
        }
        return 0f;
    }

    public static void Build(Scene scene, LevelEntry entry)
    {
        var level = new LevelBuilder(scene, LevelPalette.MorningForest, seed: 404);
        var pal = level.Palette;

        // ---- terrain ----
        var southRoad = Polyline.Smooth([new(-74f, -24f), new(-40f, -22f), new(-4f, -20f), new(30f, -22f), new(74f, -27f)]);
        var northRoad = Polyline.Smooth([new(-74f, 24f), new(-40f, 22f), new(-4f, 22f), new(20f, 26f), new(50f, 28f), new(74f, 25f)]);
        var startTrail = Polyline.Smooth([new(-50f, -84f), new(-46f, -64f), new(-38f, -46f), new(-34f, -30f), new(-30f, -22f)]);
        var campTrail = Polyline.Smooth([new(30f, -22f), new(36f, -32f), new(40f, -40f)]);
        var postTrail = Polyline.Smooth([new(20f, 26f), new(18f, 36f), new(16f, 44f)]);
        level.Terrain(
            size: new Vector2(210f, 250f),
            height: Height,
            cellSize: 3f,
            flats:
            [
                TerrainFlat.Rect(new Vector2(18f, 52f), new Vector2(40f, 26f), height: Floor + 0.6f, blend: 10f),
                TerrainFlat.Circle(new Vector2(40f, -42f), 11f, blend: 8f),
            ],
            paths: [new TerrainPath(3.2f, southRoad), new TerrainPath(3.2f, northRoad), new TerrainPath(2.2f, startTrail), new TerrainPath(2.4f, campTrail), new TerrainPath(2.6f, postTrail)],
            playArea: (new Vector2(-72f, -90f), new Vector2(72f, 78f)),
            waterLevel: WaterLevel);
        level.Boundary();

        // ---- structures: the broken bridge, the ferry post, the guard camp ----
        var bridgeSouth = new Vector2(0f, RiverZ(0f) - ChannelHalf - 1f);
        var bridgeNorth = new Vector2(0f, RiverZ(0f) + ChannelHalf + 1f);
        BrokenBridge(level, bridgeSouth, bridgeNorth);
        var jetty = new Vector2(24f, RiverZ(24f) + 6f);
        var jettyDeck = level.Deck(jetty, yaw: 180f, size: new Vector2(2.6f, 8f), height: 0.35f, railings: (false, false, true, true));
        level.Palisade([new(-4f, 40f), new(-4f, 66f), new(40f, 66f), new(40f, 40f), new(22f, 40f)], height: 3.2f);
        level.Palisade([new(12f, 40f), new(-4f, 40f)], height: 3.2f);
        level.House(new Vector2(4f, 58f), yaw: 180f, size: new Vector3(8f, 3f, 5.5f), roof: pal.Roof);
        level.House(new Vector2(26f, 58f), yaw: 180f, size: new Vector3(6f, 2.8f, 5f), roof: pal.RoofAccent);
        level.House(new Vector2(32f, 30f), yaw: 270f, size: new Vector3(5f, 2.6f, 4f));
        var signalTower = level.WatchTower(new Vector2(34f, 48f), yaw: 200f, height: 5f);
        level.Campfire(new Vector2(16f, 50f), radius: 0.7f);
        level.Tent(new Vector2(36f, -46f), yaw: 20f);
        level.Tent(new Vector2(46f, -42f), yaw: -40f);
        level.Campfire(new Vector2(40f, -40f), radius: 0.6f);
        level.Fence([new(28f, -52f), new(50f, -52f), new(52f, -34f)]);

        // ---- props ----
        level.CrateStack(jetty + new Vector2(-3f, 6f), yaw: 10f, count: 3);
        level.Barrel(jetty + new Vector2(3f, 5f));
        level.Barrel(jetty + new Vector2(3.6f, 6.2f), lying: true, yaw: 40f);
        level.LogPile(new Vector2(10f, 46f), yaw: 90f);
        level.CrateStack(new Vector2(30f, 44f), yaw: 0f, count: 4);
        level.WeaponRack(new Vector2(20f, 62f), yaw: 180f);
        level.CrateStack(new Vector2(44f, -36f), yaw: 30f, count: 2);
        level.Banner(new Vector2(10f, 40f), yaw: 180f, color: pal.Banner);
        level.Banner(new Vector2(24f, 40f), yaw: 180f, color: pal.Banner);
        foreach (var p in level.Scatter(ScatterArea.Rect(new Vector2(-70f, -88f), new Vector2(70f, 76f)), 26, 10f, pathMargin: 2f, minUp: 0.7f))
            level.Rock(p, size: level.Random.Range(1.2f, 3.4f), yaw: level.Random.Range(0f, 360f));
        foreach (var p in level.Scatter(ScatterArea.Beside(RiverLine, ChannelHalf - 3f, ChannelHalf + 1f), 24, 5f, pathMargin: 1f, minUp: 0.6f))
            level.Rock(p, size: level.Random.Range(0.6f, 1.6f), yaw: level.Random.Range(0f, 360f), flatness: 0.5f);

        // ---- foliage: bushes thick along both shores, the forest on the banks ----
        level.Bushes(ScatterArea.Beside(RiverLine, ChannelHalf + 0.5f, ChannelHalf + 5f), 46, where: p => MathF.Abs(p.X) < 70f && MathF.Abs(p.X) > 6f);
        level.Bushes(ScatterArea.Beside(startTrail, 2.4f, 7f), 14);
        level.Bushes(ScatterArea.Beside(postTrail, 2f, 6f), 6);
        level.Reeds(ScatterArea.Beside(RiverLine, SurfaceWidth / 2f - 1.5f, SurfaceWidth / 2f + 1.5f), 120, WaterLevel);
        level.Forest(ScatterArea.Rect(new Vector2(-70f, -88f), new Vector2(70f, -30f)), 70, spacing: 7f, pathMargin: 4f);
        level.Forest(ScatterArea.Rect(new Vector2(-70f, 30f), new Vector2(70f, 76f)), 40, spacing: 8f, pathMargin: 4f,
            where: p => !(p.X > -8f && p.X < 44f && p.Y > 36f && p.Y < 70f));
        level.Forest(ScatterArea.Rect(new Vector2(-110f, -130f), new Vector2(110f, 130f)), 110, spacing: 8f, minHeight: 7f, maxHeight: 12f,
            where: p => MathF.Abs(p.X) > 72f || p.Y > 78f || p.Y < -90f);
        level.GrassPatch(ScatterArea.Beside(RiverLine, ChannelHalf, ChannelHalf + 14f), 320, flowerShare: 0.15f);
        level.GrassPatch(ScatterArea.Beside(startTrail, 1.8f, 10f), 140, flowerShare: 0.2f);

        // ---- water ----
        level.Stream(RiverLine, width: SurfaceWidth, surface: WaterLevel, depth: BedDepth, stretch: 10f);

        // ---- markers ----
        level.PlayerStart(new Vector2(-50f, -84f), yaw: 15f);
        level.Goal(level.OnGround(new Vector2(18f, 50f)), yaw: 0f);
        // The swim across, west of the bridge where the bank patrols turn back.
        float crossingX = -30f;
        level.Passage(level.OnGround(new Vector2(crossingX, RiverZ(crossingX) - ChannelHalf - 2f)),
            level.OnGround(new Vector2(crossingX + 4f, RiverZ(crossingX + 4f) + ChannelHalf + 2f)), PassageKind.Swim);
        var southWest = level.PatrolRoute(new(-62f, -23f), new(-14f, -21f));
        var southEast = level.PatrolRoute(new(12f, -21f), new(60f, -25f));
        var northWest = level.PatrolRoute(new(-60f, 23f), new(-8f, 22f));
        var yard = level.PatrolArea(new Vector2(18f, 52f), 8f);
        var camp = level.PatrolArea(new Vector2(40f, -40f), 7f);
        var north = level.PatrolRoute(new(-2f, 30f), new(10f, 34f), new(34f, 34f), new(46f, 30f));
        level.GuardPost(new Vector2(-40f, -22f), yaw: 90f, route: southWest);
        level.GuardPost(new Vector2(36f, -23f), yaw: 270f, route: southEast);
        level.GuardPost(new Vector2(40f, -40f), yaw: 200f, area: camp);
        level.GuardPost(bridgeSouth + new Vector2(2.5f, -2f), yaw: 0f);
        level.GuardPost(bridgeNorth + new Vector2(-2.5f, 2f), yaw: 180f);
        level.GuardPost(new Vector2(-30f, 22f), yaw: 90f, route: northWest);
        level.GuardPost(new Vector2(10f, 34f), yaw: 90f, route: north);
        level.GuardPost(new Vector2(14f, 52f), yaw: 180f, area: yard);
        // The four captains: the camp's by his tents, looking over the fence; the post's on the jetty, in the yard by the
        // fire, at the foot of the signal tower.
        level.GuardPost(new Vector2(44f, -48f), yaw: 170f, kind: GuardKind.Knight);
        level.GuardPost(jettyDeck.Floor + new Vector3(0f, 0.05f, 2.5f), yaw: 90f, kind: GuardKind.Knight);
        level.GuardPost(new Vector2(20f, 54f), yaw: 300f, kind: GuardKind.Knight);
        level.GuardPost(signalTower.Floor with { Y = level.OnGround(new Vector2(34f, 45f)).Y } + new Vector3(0f, 0f, -3.5f), yaw: 160f, kind: GuardKind.Knight);
        var goal = new Vector3(18f, Floor + 0.6f, 50f);
        level.VictoryCamera(goal + new Vector3(-7f, 3f, -8f), goal + new Vector3(0f, 1.5f, 0f));
        level.VictoryCamera(goal + new Vector3(12f, 7f, -18f), goal + new Vector3(0f, 2f, 0f), fieldOfView: 50f);

        // ---- lighting: a cool morning, mist low over the water ----
        level.Lighting(new RenderSettings
        {
            SunDirection = Vector3.Normalize(new Vector3(-0.6f, -0.55f, 0.45f)),
            SunColor = new Vector3(0.98f, 0.9f, 0.78f),
            SunIntensity = 1f,
            AmbientSky = new Vector3(0.5f, 0.56f, 0.64f),
            AmbientGround = new Vector3(0.3f, 0.3f, 0.26f),
            FogColor = new Vector3(0.74f, 0.8f, 0.84f),
            FogStart = 28f,
            FogEnd = 150f,
            SkyTop = new Vector3(0.46f, 0.6f, 0.8f),
            SkyHorizon = new Vector3(0.8f, 0.84f, 0.86f),
            ShadowStrength = 0.4f,
        });
        var layout = level.Finish();

        // ---- fighters: a guard on every post; the last four are the captains, knights ----
        var guards = MissionKit.Garrison(scene, layout, skin: 0);
        var captains = guards.Skip(guards.Count - 4).ToList();

        // ---- mission: the captains ----
        var mission = MissionKit.AddMission(scene, layout, entry);
        MissionKit.Targets(mission, captains, "Captains left");
    }

    // The old bridge: its stone piers and the two ends of its deck, the middle span fallen into the river.
    private static void BrokenBridge(LevelBuilder level, Vector2 south, Vector2 north)
    {
        var pal = level.Palette;
        var model = new Model();
        float length = north.Y - south.Y;
        float deckTop = Floor + 0.9f;
        // Two piers in the water and the stumps of the deck on each bank.
        foreach (float f in new[] { 0.3f, 0.7f })
        {
            float z = south.Y + length * f;
            model.Box(new Vector3(0f, (deckTop - 4.6f) / 2f - 0.1f, z), new Vector3(3.4f, deckTop + 4.6f, 1.6f), Model.Shade(pal.Stone, level.Random, 0.05f));
        }
        foreach (var (from, to) in new[] { (0f, 0.36f), (0.64f, 1f) })
        {
            float z0 = south.Y + length * from, z1 = south.Y + length * to;
            model.Box(new Vector3(0f, deckTop - 0.2f, (z0 + z1) / 2f), new Vector3(3.6f, 0.4f, z1 - z0), pal.Wood);
        }
        // The fallen span, tilted in the water between the piers.
        model.Box(new Vector3(0.4f, -0.9f, south.Y + length * 0.5f), new Vector3(3.2f, 0.35f, length * 0.3f), pal.WoodDark, yaw: 8f, pitch: 18f);
        level.Custom("Broken Bridge", new Vector3(south.X, 0f, 0f), 0f, model, level.Structures, ProjectSettings.Default,
            (new Vector3(0f, deckTop - 0.2f, south.Y + length * 0.18f), new Vector3(3.6f, 0.4f, length * 0.36f)),
            (new Vector3(0f, deckTop - 0.2f, south.Y + length * 0.82f), new Vector3(3.6f, 0.4f, length * 0.36f)));
    }
}
