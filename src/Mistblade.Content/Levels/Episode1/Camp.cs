// Level 1, "Camp": a guarded camp in a forest clearing on a misty morning. A path leads north from the player's
// start through the trees to the camp's south gate; inside a palisade and fences stand tents round two campfires,
// the commander's pavilion, watch towers, supplies and a training ground; a second path leaves to the north-east
// and a third west to a lookout on the hill. Bushes line the approaches.
// The mission (the first, with the tutorial): defeat the six swordsmen inside the camp's fence — two at the gate,
// one round the fire, two walking the camp and the commander at his pavilion. The archers on the gate towers and
// the four sentries outside (on the south path, east of the camp, in the north-west wood and on the lookout) are
// not targets (a ninja on the ground cannot reach the towers), but while any guard is on the alert the camp is not won. Tutorial hints wait along the south path.
using System.Numerics;
using Mistblade.Content.Interface;
using Mistblade.Content.Levels.Kit;
using Mistblade.Content.Missions;
using Mistblade.Engine.Core;
using Mistblade.Engine.Rendering;
using Mistblade.Game.AI;
using static Mistblade.Content.Levels.Kit.Compass;

namespace Mistblade.Content.Levels.Episode1;

public static class Camp
{
    public const string Name = "Level01";

    /// <summary>The middle of the camp.</summary>
    private static readonly Vector2 Centre = new(0f, 18f);

    /// <summary>Radius of the camp with its gate towers (the fence runs at 31 m): the swordsmen posted inside it are the mission's targets.</summary>
    private const float CampRadius = 36f;

    public const string Briefing = "Soldiers hold the camp in the clearing to the north. Defeat the six swordsmen inside its fence; " +
        "archers watch from the gate towers. While any guard is on the alert the camp is not yet yours.";

    private static float Height(float x, float z)
    {
        float rolling = (Noise.Perlin(x * 0.017f + 3.1f, z * 0.017f + 7.3f) - 0.5f) * 12f + (Noise.Perlin(x * 0.06f, z * 0.06f) - 0.5f) * 3f;
        // Hills rise beyond the play area on every side.
        float outside = MathF.Max(MathF.Max(MathF.Abs(x) - 62f, z - 62f), MathF.Max(-70f - z, 0f));
        outside = MathF.Max(outside, 0f);
        float rise = MathUtil.SmoothStep(0f, 1f, outside / 45f) * 26f * (0.7f + 0.6f * Noise.Perlin(x * 0.03f, z * 0.03f));
        return rolling + rise;
    }

    public static void Build(Scene scene, LevelEntry entry)
    {
        var level = new LevelBuilder(scene, LevelPalette.MorningForest, seed: 101);
        var pal = level.Palette;

        // ---- terrain ----
        var southPath = Polyline.Smooth([new(0f, -96f), new(-4f, -80f), new(-7f, -62f), new(3f, -44f), new(-3f, -26f), new(0f, -12f), new(0f, 2f), Centre]);
        var northEastPath = Polyline.Smooth([Centre, new(10f, 32f), new(22f, 48f), new(40f, 60f), new(58f, 80f), new(70f, 100f)]);
        var westPath = Polyline.Smooth([Centre, new(-18f, 14f), new(-36f, 10f), new(-52f, 0f), new(-58f, -16f)]);
        level.Terrain(
            size: new Vector2(240f, 240f),
            height: Height,
            cellSize: 3f,
            flats: [TerrainFlat.Circle(Centre, 30f, blend: 14f), TerrainFlat.Circle(new(-58f, -16f), 7f, blend: 8f)],
            paths: [new TerrainPath(3.2f, southPath), new TerrainPath(2.6f, northEastPath), new TerrainPath(2.4f, westPath)],
            paint: [new TerrainPaint(Centre, 19f, pal.PathEdge, 0.3f), new TerrainPaint(Centre, 9f, pal.Path, 0.35f)],
            playArea: (new Vector2(-75f, -92f), new Vector2(75f, 78f)),
            colors: new TerrainColors(pal) { RockSlope = 0.74f });
        level.Boundary();

        // ---- structures ----
        // The palisade rings the north of the camp; fences close the south, with gaps for the three paths.
        level.Palisade(Arc(Centre, 31f, -70f, 22f, 12));
        level.Palisade(Arc(Centre, 31f, 42f, 96f, 7));
        level.Palisade(Arc(Centre, 31f, -100f, -88f, 3));
        level.Fence(Arc(Centre, 31f, 100f, 170f, 7));
        level.Fence(Arc(Centre, 31f, 190f, 258f, 7));
        var gateWest = level.WatchTower(Around(Centre, 35f, 186f), yaw: 0f, height: 5.5f);
        level.WatchTower(Around(Centre, 35f, 174f) + new Vector2(2f, 0f), yaw: 0f, height: 5.5f);
        var northTower = level.WatchTower(Around(Centre, 25f, -35f), yaw: 180f - 35f, height: 6f);
        var tentAngles = new[] { 55f, 85f, 125f, 235f, 275f, 305f };
        foreach (float a in tentAngles)
        {
            var p = Around(Centre, 19f, a);
            level.Tent(p, yaw: Face(p, Centre), width: 3.2f, length: 4.2f);
        }
        foreach (float a in new[] { 150f, 212f })
        {
            var p = Around(Centre, 23f, a);
            level.Tent(p, yaw: Face(p, Centre), width: 2.8f, length: 3.6f, height: 2.1f);
        }
        level.Pavilion(Around(Centre, 13f, 0f) + new Vector2(0f, 3f), yaw: 180f, size: 6f);
        level.Deck(new Vector2(22f, 30f), yaw: 200f, size: new Vector2(5f, 3.5f), height: 0.4f, railings: (false, true, false, false));

        // ---- props ----
        level.Campfire(Centre + new Vector2(0f, -1f), radius: 0.9f);
        for (int k = 0; k < 4; k++)
        {
            float a = 45f + k * 90f;
            level.Log(Around(Centre + new Vector2(0f, -1f), 3.2f, a), yaw: a + 90f, length: 2.2f);
        }
        var westFire = new Vector2(-13f, 4f);
        level.Campfire(westFire, radius: 0.7f);
        level.Log(westFire + new Vector2(2.4f, 0.5f), yaw: 10f, length: 1.8f);
        level.Log(westFire + new Vector2(-0.5f, -2.4f), yaw: 95f, length: 1.8f);
        // Supplies by the deck on the east side.
        level.CrateStack(new Vector2(17f, 35f), yaw: 20f, count: 5);
        level.CrateStack(new Vector2(25f, 24f), yaw: -30f, count: 3);
        level.Crate(new Vector2(19.5f, 26f), yaw: 15f);
        level.Crate(new Vector2(14f, 31f), size: 0.8f, yaw: 40f);
        level.Barrel(new Vector2(20f, 37.5f));
        level.Barrel(new Vector2(21f, 38.5f), height: 1f);
        level.Barrel(new Vector2(26.5f, 27f), lying: true, yaw: 70f);
        level.LogPile(new Vector2(-22f, 30f), yaw: 30f);
        // Training ground in the north-west.
        level.TrainingDummy(new Vector2(-14f, 30f), yaw: 150f);
        level.TrainingDummy(new Vector2(-10f, 33f), yaw: 160f);
        level.TrainingDummy(new Vector2(-17f, 35f), yaw: 140f);
        level.WeaponRack(new Vector2(-6f, 37f), yaw: 160f);
        level.WeaponRack(new Vector2(7f, 4f), yaw: -20f);
        // Gear by the tents and the gate.
        foreach (float a in tentAngles)
        {
            var p = Around(Centre, 23.5f, a + 9f);
            if (level.Random.Value01 < 0.5f) level.Barrel(p); else level.Crate(p, size: 0.9f, yaw: level.Random.Range(0f, 90f));
        }
        // Stores by the gate.
        level.CrateStack(Around(Centre, 26f, 196f), yaw: 15f, count: 4);
        level.Barrel(Around(Centre, 26f, 166f));
        level.Barrel(Around(Centre, 26.5f, 163f), height: 0.95f);
        level.WeaponRack(Around(Centre, 25f, 172f) + new Vector2(3f, 1f), yaw: 80f);
        level.Banner(Around(Centre, 33f, 170f), yaw: 90f);
        level.Banner(Around(Centre, 33f, 190f), yaw: 90f);
        level.Banner(Around(Centre, 13f, 0f) + new Vector2(-4.5f, 0f), yaw: 180f);
        level.Banner(Around(Centre, 13f, 0f) + new Vector2(4.5f, 0f), yaw: 180f);
        level.Lantern(Around(Centre, 30f, 183f) + new Vector2(-1.5f, -2f), yaw: 180f, lightPool: false);
        level.Lantern(new Vector2(-4f, 27f), yaw: 180f, lightPool: false);
        // The hill lookout at the end of the west path.
        var lookout = level.WatchTower(new Vector2(-61f, -19f), yaw: 40f, height: 4.5f);
        level.CrateStack(new Vector2(-54f, -20f), yaw: 10f, count: 2);
        level.Rock(new Vector2(-63f, -10f), size: 3f);
        level.Rock(new Vector2(-52f, -12f), size: 2.2f);
        foreach (var p in level.Scatter(ScatterArea.Rect(new Vector2(-72f, -90f), new Vector2(72f, 75f)), 26, 6f, pathMargin: 1.5f,
                     where: p => Vector2.Distance(p, Centre) > 34f))
            level.Rock(p, size: level.Random.Range(0.8f, 2.6f), yaw: level.Random.Range(0f, 360f));

        // ---- foliage ----
        // Bushes first: they line the approaches, where sneaking matters.
        level.Bushes(ScatterArea.Beside(southPath, 2.4f, 7f), 26);
        level.Bushes(ScatterArea.Beside(westPath, 2.2f, 6f), 12);
        level.Bushes(ScatterArea.Beside(northEastPath, 2.2f, 6f), 10);
        level.Bushes(ScatterArea.Ring(Centre, 33f, 40f), 14);
        level.Bushes(ScatterArea.Ring(Centre, 10f, 16f), 3, minSize: 1.2f, maxSize: 1.5f);
        level.Forest(ScatterArea.Ring(Centre, 37f, 70f), 170, spacing: 4.6f, kinds: [TreeKind.Pine, TreeKind.Pine, TreeKind.Round, TreeKind.Round, TreeKind.Cypress]);
        level.Forest(ScatterArea.Rect(new Vector2(-100f, -110f), new Vector2(100f, 100f)), 230, spacing: 5.5f,
            kinds: [TreeKind.Pine, TreeKind.Pine, TreeKind.Pine, TreeKind.Round], where: p => Vector2.Distance(p, Centre) > 60f);
        level.Tree(new Vector2(-8f, 6f), TreeKind.Round, 9f);
        level.Tree(new Vector2(24f, 6f), TreeKind.Round, 8f);
        level.GrassPatch(ScatterArea.Ring(Centre, 22f, 34f), 160);
        level.GrassPatch(ScatterArea.Beside(southPath, 1.8f, 9f), 220, flowerShare: 0.25f);
        level.GrassPatch(ScatterArea.Ring(Centre, 34f, 60f), 200, flowerShare: 0.2f);

        // ---- markers ----
        level.PlayerStart(new Vector2(-4f, -82f), yaw: 10f);
        level.Goal(level.OnGround(Around(Centre, 13f, 0f) + new Vector2(0f, -1f)), yaw: 180f);
        var fireRing = level.PatrolRoute(Ring(Centre + new Vector2(0f, -1f), 9f, 6, 20f));
        var southWalk = level.PatrolRoute(new(1f, -14f), new(3f, -30f), new(-4f, -46f), new(-2f, -30f));
        var eastWalk = level.PatrolRoute(new(30f, -6f), new(44f, 16f), new(40f, 40f), new(26f, 52f), new(38f, 24f));
        var camp = level.PatrolArea(Centre, 14f);
        var forest = level.PatrolArea(new Vector2(-36f, 40f), 14f);
        level.GuardPost(gateWest.Floor, yaw: 180f, kind: GuardKind.Archer);
        level.GuardPost(northTower.Floor, yaw: -35f, kind: GuardKind.Archer);
        level.GuardPost(lookout.Floor, yaw: 200f, kind: GuardKind.Archer);
        level.GuardPost(Around(Centre, 29f, 176f), yaw: 180f);
        level.GuardPost(Around(Centre, 29f, 186f), yaw: 180f);
        level.GuardPost(Around(Centre, 9f, 20f), yaw: 200f, route: fireRing);
        level.GuardPost(new Vector2(2f, -20f), yaw: 180f, route: southWalk);
        level.GuardPost(new Vector2(36f, 10f), yaw: 0f, route: eastWalk);
        level.GuardPost(Centre + new Vector2(5f, 6f), yaw: 180f, area: camp);
        level.GuardPost(westFire + new Vector2(1.8f, -1.8f), yaw: 315f, area: camp);
        level.GuardPost(new Vector2(-36f, 40f), yaw: 90f, area: forest);
        level.GuardPost(Around(Centre, 13f, 0f) + new Vector2(2.5f, -3f), yaw: 180f, kind: GuardKind.Knight); // the commander
        var goal = level.OnGround(Centre);
        level.VictoryCamera(goal + new Vector3(-9f, 3.5f, -8f), goal + new Vector3(0f, 1.5f, 6f));
        level.VictoryCamera(goal + new Vector3(14f, 9f, -14f), goal + new Vector3(0f, 1f, 4f), fieldOfView: 50f);

        // ---- lighting: a cool misty morning, the sun low in the east ----
        level.Lighting(new RenderSettings
        {
            SunDirection = Vector3.Normalize(new Vector3(-0.75f, -0.5f, 0.35f)),
            SunColor = new Vector3(1.0f, 0.92f, 0.78f),
            SunIntensity = 0.95f,
            AmbientSky = new Vector3(0.5f, 0.58f, 0.66f),
            AmbientGround = new Vector3(0.3f, 0.31f, 0.25f),
            FogColor = new Vector3(0.74f, 0.8f, 0.8f),
            FogStart = 20f,
            FogEnd = 130f,
            SkyTop = new Vector3(0.55f, 0.69f, 0.86f),
            SkyHorizon = new Vector3(0.74f, 0.8f, 0.8f),
            ShadowStrength = 0.4f,
            CloudCover = 0.3f,
            WindStrength = 0.8f,
            LocalLightIntensity = 0.45f,
            Grade = Grades.Episode1,
        });
        var layout = level.Finish();

        // ---- fighters: a guard on every post, the commander a knight ----
        var guards = MissionKit.Garrison(scene, layout, skin: 2, archerSkin: 1);

        // ---- mission ----
        var mission = MissionKit.AddMission(scene, layout, entry);
        MissionKit.Targets(mission, guards.Where(g => g.enemyType != Enemy.EnemyType.Ranged &&
            Vector2.Distance(new Vector2(g.Transform.Position.X, g.Transform.Position.Z), Centre) < CampRadius));

        // ---- tutorial hints on the way in: the sentry's cone ahead, his sword, the lock-on at the gate ----
        TutorialGate(scene, level, new Vector2(-6f, -62f), HudKit.TutorialUnseen);
        TutorialGate(scene, level, new Vector2(2f, -47f), HudKit.TutorialStrike);
        TutorialGate(scene, level, new Vector2(-2f, -27f), HudKit.TutorialLockOn);

        // ---- story: Ren at the start, the camp in sight on the path ----
        CampStory.Add(scene, level, layout, mission);
    }

    // A hint across the south path: a volume wide enough that nobody walks round it.
    private static void TutorialGate(Scene scene, LevelBuilder level, Vector2 at, int step) =>
        MissionKit.TutorialAt(scene, $"Tutorial {HudKit.TutorialSteps[step].Title}", level.OnGround(at, -1f), new Vector3(24f, 5f, 3f), step);
}
