// Level 3, "Courtyard": a hill fortress at dusk. A road climbs from the player's start to the gatehouse in the
// south wall; behind it a paved yard holds the two-storey keep, barracks, a storehouse, a well and a training
// ground, lit by lanterns. Archers keep watch from the corner bastions, the wall walks and a wooden platform;
// stairs climb from the yard to the walks, and the outer walls can be climbed from outside.
// The mission: defeat the seven swordsmen of the fortress — the two at the gate, the one on the road, two in the
// yard and the two knights at the keep's door. The eight archers on the bastions, the platform and the wall walks
// are sentries: while any of them has the player in sight the fortress is not taken, so the player must climb up
// to them or keep out of their view. A sentry camp outside the west wall has one more.
using System.Numerics;
using Mistblade.Content.Levels.Kit;
using Mistblade.Content.Missions;
using Mistblade.Engine.Core;
using Mistblade.Engine.Rendering;
using Mistblade.Game.AI;

namespace Mistblade.Content.Levels.Episode1;

public static class Courtyard
{
    public const string Name = "Level03";

    /// <summary>Height of the plateau the fortress stands on.</summary>
    private const float Plateau = 3f;
    private const float WallHeight = 6f;
    private const float WallThickness = 3f;
    private const float GateOpening = 5f;

    public const string Briefing = "The fortress on the hill must fall tonight. Defeat the seven swordsmen who hold it. Archers watch from " +
        "the walls: the fortress is not yours while any of them has you in sight, so climb up to them or keep out of their view.";

    // The outer wall's centre line: a rectangle from (West, South) to (East, North).
    private const float West = -32f, East = 32f, South = -22f, North = 38f;

    private static float Height(float x, float z)
    {
        float rolling = (Noise.Perlin(x * 0.02f + 1.7f, z * 0.02f + 2.9f) - 0.5f) * 10f + (Noise.Perlin(x * 0.07f, z * 0.07f) - 0.5f) * 2.5f;
        // The fortress hill, falling away to the south where the road climbs, and hills beyond the play area.
        float hill = Plateau * MathUtil.SmoothStep(0f, 1f, 1f - (new Vector2(x / 70f, (z - 8f) / 62f).Length() - 0.6f) / 0.8f);
        float outside = MathF.Max(MathF.Max(MathF.Abs(x) - 66f, z - 70f), MathF.Max(-84f - z, 0f));
        float rise = MathUtil.SmoothStep(0f, 1f, MathF.Max(outside, 0f) / 40f) * 28f * (0.7f + 0.6f * Noise.Perlin(x * 0.03f, z * 0.03f))
            + MathF.Max(0f, outside - 40f) * 0.5f;
        return rolling * 0.6f + hill + rise;
    }

    public static void Build(Scene scene, LevelEntry entry)
    {
        var level = new LevelBuilder(scene, LevelPalette.DuskFortress, seed: 303);
        var pal = level.Palette;

        // ---- terrain ----
        var road = Polyline.Smooth([new(4f, -100f), new(2f, -84f), new(-6f, -66f), new(4f, -48f), new(0f, -34f), new(0f, -22f), new(0f, -6f), new(0f, 14f)]);
        var track = Polyline.Smooth([new(-6f, -66f), new(-30f, -58f), new(-52f, -40f), new(-58f, -10f)]);
        level.Terrain(
            size: new Vector2(236f, 236f),
            height: Height,
            cellSize: 3f,
            flats: [TerrainFlat.Rect(new Vector2(0f, 8f), new Vector2(86f, 80f), height: Plateau, blend: 18f)],
            paths: [new TerrainPath(3.6f, road), new TerrainPath(2.2f, track)],
            playArea: (new Vector2(-72f, -92f), new Vector2(72f, 74f)),
            colors: new TerrainColors(pal) { RockSlope = 0.74f });
        level.Boundary();

        // ---- structures: the outer wall ----
        // The walls run between the bastions' faces (and the gatehouse's), so no two tops share a plane.
        const float BastionSize = 6.5f;
        float gateHalf = GateOpening / 2f + 3f, bh = BastionSize / 2f;
        level.Wall(new(West + bh, South), new(-gateHalf, South), WallHeight, WallThickness, climbable: true, battlements: true);
        level.Wall(new(gateHalf, South), new(East - bh, South), WallHeight, WallThickness, climbable: true, battlements: true);
        level.Wall(new(East, South + bh), new(East, North - bh), WallHeight, WallThickness, climbable: true, battlements: true);
        level.Wall(new(East - bh, North), new(West + bh, North), WallHeight, WallThickness, climbable: true, battlements: true);
        level.Wall(new(West, North - bh), new(West, South + bh), WallHeight, WallThickness, climbable: true, battlements: true);
        level.Gatehouse(new Vector2(0f, South), yaw: 180f, opening: GateOpening, wallHeight: WallHeight, depth: WallThickness + 1f);
        var bastions = new[]
        {
            level.Bastion(new(West, South), size: BastionSize, height: WallHeight),
            level.Bastion(new(East, South), size: BastionSize, height: WallHeight),
            level.Bastion(new(East, North), size: BastionSize, height: WallHeight),
            level.Bastion(new(West, North), size: BastionSize, height: WallHeight),
        };
        // Stairs from the yard up to the wall walks, along the inner faces of the walls.
        float walk = Plateau + WallHeight;
        float inner = WallThickness / 2f + 1.1f;
        level.Stairs(new Vector3(West + inner, Plateau, 2f), new Vector3(West + inner, walk, -9f), width: 2.2f);
        level.Stairs(new Vector3(East - inner, Plateau, 14f), new Vector3(East - inner, walk, 25f), width: 2.2f);
        level.Stairs(new Vector3(-14f, Plateau, North - inner), new Vector3(-25f, walk, North - inner), width: 2.2f);
        level.Stairs(new Vector3(-9f, Plateau, South + inner), new Vector3(-20f, walk, South + inner), width: 2.2f);

        // ---- structures: the yard ----
        level.Paving(new Vector2(West + 1.5f, South + 1.5f), new Vector2(East - 1.5f, North - 1.5f), tile: 3f);
        var keepAt = new Vector2(0f, 27f);
        level.House(keepAt, yaw: 180f, size: new Vector3(14f, 4.5f, 9f), roof: pal.Roof, tiered: true);
        level.House(new Vector2(-23f, 8f), yaw: 90f, size: new Vector3(13f, 3.2f, 7f));
        level.House(new Vector2(23f, 4f), yaw: -90f, size: new Vector3(10f, 3f, 6f), roof: pal.RoofAccent);
        level.House(new Vector2(21f, -13f), yaw: -90f, size: new Vector3(5f, 2.8f, 5f));
        var platform = level.Deck(new Vector2(10f, 0f), yaw: 0f, size: new Vector2(4f, 4f), height: 3.2f, railings: (true, false, true, true));
        level.Stairs(new Vector3(10f, Plateau, -8.2f), new Vector3(10f, Plateau + 3.2f, -2f), width: 1.6f, wooden: true);

        // ---- props ----
        level.Well(new Vector2(-9f, 2f));
        // A little garden before the keep: a tree among rocks and bushes (somewhere to hide inside the walls).
        level.Tree(new Vector2(-11f, 17f), TreeKind.Round, 7.5f);
        level.Rock(new Vector2(-13.5f, 19f), size: 1.4f);
        level.Rock(new Vector2(-8.5f, 19.5f), size: 1.1f, yaw: 40f);
        level.Bush(new Vector2(-12f, 14f), size: 1.6f);
        level.Bush(new Vector2(-8.5f, 15f), size: 1.4f);
        level.Bush(new Vector2(9f, 19f), size: 1.5f);
        level.Bush(new Vector2(-17f, -14f), size: 1.6f);
        // The archery range by the east wall.
        level.Target(new Vector2(27.5f, -7.5f), yaw: -90f);
        level.Target(new Vector2(27.5f, -3.5f), yaw: -90f);
        level.Target(new Vector2(27.5f, 0.5f) + new Vector2(0f, 10f), yaw: -90f);
        level.WeaponRack(new Vector2(14f, -9f), yaw: 90f);
        level.TrainingDummy(new Vector2(-14f, 16f), yaw: 90f);
        level.TrainingDummy(new Vector2(-14f, 12f), yaw: 90f);
        level.TrainingDummy(new Vector2(-14f, 8f), yaw: 90f);
        level.WeaponRack(new Vector2(-18.5f, 1f), yaw: 90f);
        level.WeaponRack(new Vector2(-18.5f, 15.5f), yaw: 90f);
        level.CrateStack(new Vector2(17f, 14f), yaw: 90f, count: 5);
        level.CrateStack(new Vector2(27f, 14f), yaw: 0f, count: 3);
        level.Crate(new Vector2(17.5f, 9.5f), yaw: 20f);
        level.Barrel(new Vector2(18f, -4f));
        level.Barrel(new Vector2(17.6f, -5.2f), height: 1f);
        level.Barrel(new Vector2(16.5f, -4.4f), lying: true, yaw: 80f);
        level.Crate(new Vector2(26f, -18f), yaw: 10f);
        level.CrateStack(new Vector2(-26f, -16f), yaw: 0f, count: 4);
        level.Barrel(new Vector2(-27f, 32f));
        level.Barrel(new Vector2(-25.8f, 32.5f));
        level.LogPile(new Vector2(27f, 32f), yaw: 0f);
        level.Banner(new Vector2(-5f, 21f), yaw: 180f, height: 5f);
        level.Banner(new Vector2(5f, 21f), yaw: 180f, height: 5f);
        level.Banner(new Vector2(-4.5f, South - 4f), yaw: 180f, height: 5f);
        level.Banner(new Vector2(4.5f, South - 4f), yaw: 0f, height: 5f);
        // Lanterns along the way from the gate to the keep, at its door and round the yard.
        for (int k = 0; k < 4; k++)
        {
            float z = -14f + k * 8f;
            level.Lantern(new Vector2(-3.2f, z), yaw: 90f);
            level.Lantern(new Vector2(3.2f, z), yaw: -90f);
        }
        level.StoneLantern(new Vector2(-7.5f, 20f));
        level.StoneLantern(new Vector2(7.5f, 20f));
        level.Lantern(new Vector2(-19f, -8f), yaw: 90f);
        level.Lantern(new Vector2(19f, 20f), yaw: -90f);
        level.Lantern(new Vector2(-19f, 26f), yaw: 90f);
        level.HangingLantern(new Vector3(-2.2f, Plateau + 4.2f, South + 2.6f));
        level.HangingLantern(new Vector3(2.2f, Plateau + 4.2f, South + 2.6f));
        level.HangingLantern(new Vector3(-2.2f, Plateau + 3.9f, South - 2.6f));
        level.HangingLantern(new Vector3(2.2f, Plateau + 3.9f, South - 2.6f));
        level.HangingLantern(new Vector3(-4f, Plateau + 4.6f, keepAt.Y - 4.9f), 0.6f);
        level.HangingLantern(new Vector3(4f, Plateau + 4.6f, keepAt.Y - 4.9f), 0.6f);
        // A sentries' camp beside the road below the fortress.
        level.Campfire(new Vector2(-20f, -72f), radius: 0.7f);
        level.Tent(new Vector2(-25f, -69f), yaw: 120f, width: 2.8f, length: 3.4f);
        level.CrateStack(new Vector2(-22f, -77f), yaw: 30f, count: 2);
        level.Log(new Vector2(-17.6f, -72.5f), yaw: 10f, length: 1.6f);
        foreach (var p in level.Scatter(ScatterArea.Rect(new Vector2(-72f, -92f), new Vector2(72f, 74f)), 30, 7f, pathMargin: 2f, minUp: 0.6f,
                     where: p => p.X < West - 8f || p.X > East + 8f || p.Y < South - 8f || p.Y > North + 8f))
            level.Rock(p, size: level.Random.Range(1f, 3.6f), yaw: level.Random.Range(0f, 360f));

        // ---- foliage ----
        bool OutsideWalls(Vector2 p) => p.X < West - 5f || p.X > East + 5f || p.Y < South - 5f || p.Y > North + 5f;
        level.Bushes(ScatterArea.Beside(road, 2.6f, 8f), 22, where: OutsideWalls);
        level.Bushes(ScatterArea.Rect(new Vector2(West - 9f, South - 9f), new Vector2(East + 9f, North + 9f)), 24, where: OutsideWalls);
        level.Bushes(ScatterArea.Beside(track, 2.2f, 6f), 10);
        level.Forest(ScatterArea.Rect(new Vector2(-110f, -115f), new Vector2(110f, 112f)), 150, spacing: 7f,
            kinds: [TreeKind.Pine, TreeKind.Pine, TreeKind.Cypress, TreeKind.Round], minHeight: 7f, maxHeight: 12f,
            where: p => p.X < West - 14f || p.X > East + 14f || p.Y < South - 16f || p.Y > North + 14f);
        level.Tree(new Vector2(-25f, 24f), TreeKind.Round, 7f);
        level.Tree(new Vector2(13f, 30f), TreeKind.Cypress, 8f);
        level.GrassPatch(ScatterArea.Beside(road, 2f, 10f), 200, flowerShare: 0.1f, where: OutsideWalls);
        level.GrassPatch(ScatterArea.Rect(new Vector2(-72f, -92f), new Vector2(72f, 74f)), 260, flowerShare: 0.1f, where: OutsideWalls);

        // ---- markers ----
        level.PlayerStart(new Vector2(2f, -86f), yaw: 0f);
        var keepDoor = level.OnGround(keepAt + new Vector2(0f, -6.2f));
        level.Goal(keepDoor, yaw: 0f);
        level.TriggerVolume("Gate Trigger", level.OnGround(new Vector2(0f, South - 4f)), new Vector3(GateOpening, 3f, 3f));
        var yardRing = level.PatrolRoute(new(-6f, -12f), new(-12f, 6f), new(-6f, 18f), new(8f, 18f), new(14f, 6f), new(6f, -12f));
        var southWalk = level.PatrolRouteAt(new Vector3(-26f, walk, South), new Vector3(-8.5f, walk, South), new Vector3(-26f, walk, South), new Vector3(West, walk, South + 6f));
        var eastWalk = level.PatrolRouteAt(new Vector3(East, walk, -14f), new Vector3(East, walk, 30f));
        var northWalk = level.PatrolRouteAt(new Vector3(24f, walk, North), new Vector3(-24f, walk, North));
        var roadWalk = level.PatrolRoute(new(0f, -30f), new(3f, -46f), new(-5f, -62f), new(4f, -46f));
        var yard = level.PatrolArea(new Vector2(0f, 5f), 14f);
        var outside = level.PatrolArea(new Vector2(-44f, 0f), 14f);
        foreach (var b in bastions) level.GuardPost(b.Floor, yaw: Compass.Face(new Vector2(b.Floor.X, b.Floor.Z), new Vector2(0f, -40f)), kind: GuardKind.Archer);
        level.GuardPost(platform.Floor, yaw: 180f, kind: GuardKind.Archer);
        level.GuardPost(new Vector3(-14f, walk, South), yaw: 180f, kind: GuardKind.Archer, route: southWalk);
        level.GuardPost(new Vector3(East, walk, 8f), yaw: 90f, kind: GuardKind.Archer, route: eastWalk);
        level.GuardPost(new Vector3(0f, walk, North), yaw: 0f, kind: GuardKind.Archer, route: northWalk);
        level.GuardPost(new Vector2(-3f, South - 5f), yaw: 180f);
        level.GuardPost(new Vector2(3f, South - 5f), yaw: 180f);
        level.GuardPost(new Vector2(0f, -40f), yaw: 180f, route: roadWalk);
        level.GuardPost(new Vector2(-6f, -4f), yaw: 0f, route: yardRing);
        level.GuardPost(new Vector2(4f, 10f), yaw: 200f, area: yard);
        level.GuardPost(new Vector2(-2.5f, keepDoor.Z - 1.5f), yaw: 180f, kind: GuardKind.Knight); // the keep's door
        level.GuardPost(new Vector2(2.5f, keepDoor.Z - 1.5f), yaw: 180f, kind: GuardKind.Knight);
        level.GuardPost(new Vector2(-44f, 0f), yaw: 90f, area: outside);
        level.VictoryCamera(keepDoor + new Vector3(7f, 3f, -10f), keepDoor + new Vector3(0f, 2f, 0f));
        level.VictoryCamera(keepDoor + new Vector3(-16f, 12f, -24f), keepDoor + new Vector3(0f, 3f, 3f), fieldOfView: 50f);

        // ---- lighting: dusk, the sun just above the western hills, the sky deepening overhead ----
        level.Lighting(new RenderSettings
        {
            SunDirection = Vector3.Normalize(new Vector3(0.9f, -0.28f, 0.32f)),
            SunColor = new Vector3(1.0f, 0.58f, 0.36f),
            SunIntensity = 0.8f,
            AmbientSky = new Vector3(0.36f, 0.34f, 0.5f),
            AmbientGround = new Vector3(0.24f, 0.2f, 0.22f),
            FogColor = new Vector3(0.48f, 0.42f, 0.5f),
            FogStart = 34f,
            FogEnd = 150f,
            SkyTop = new Vector3(0.16f, 0.19f, 0.38f),
            SkyHorizon = new Vector3(0.94f, 0.58f, 0.42f),
            ShadowStrength = 0.5f,
            CloudCover = 0.4f,
            CloudColor = new Vector3(1f, 0.7f, 0.55f),
            CloudShade = new Vector3(0.34f, 0.3f, 0.42f),
            SunDiscColor = new Vector3(1.8f, 1.0f, 0.6f),
            SunGlow = 0.6f,
            Stars = 0.35f,
            WindStrength = 0.6f,
            LocalLightIntensity = 1.2f,
            Grade = Grades.Episode1,
        });
        var layout = level.Finish();

        // ---- fighters: a guard on every post, the keep's door held by knights ----
        var guards = MissionKit.Garrison(scene, layout, skin: 0, archerSkin: 0);

        // ---- mission: the swordsmen inside the walls and before the gate are the targets, the archers watch ----
        var mission = MissionKit.AddMission(scene, layout, entry);
        bool Fortress(Vector3 p) => p.X > West - 6f && p.X < East + 6f && p.Z > -48f && p.Z < North + 6f;
        MissionKit.Targets(mission, guards.Where(g => g.enemyType != Enemy.EnemyType.Ranged && Fortress(g.Transform.Position)), caption: "Swordsmen left");

        // ---- story: Ren's plan, and the town bell that turns the archers' eyes ----
        CourtyardStory.Add(scene, level, layout, mission, guards.Where(g => g.enemyType == Enemy.EnemyType.Ranged));
    }
}
