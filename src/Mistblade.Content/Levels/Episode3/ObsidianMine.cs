// Level 14, "The Obsidian Mine": a road climbs a basalt valley to the mouth of the mine under the crater, where the
// black glass is dug; a narrow cut leads to the mine's iron gate, and behind it lies the great cavern — a round pit
// ringed by cliffs, shored with timber, lit by lanterns and a forge, its floor strewn with obsidian. Sentries hold the
// road and an archer watches the gate. The mine's prisoners dig in the cavern; Hayato, chained at the gate, tells the
// ninja of it (ObsidianMineStory), and the two of them force the gate up in a tap challenge. When the ninja steps into
// the cavern its guards come at him in three waves, the last with flying skulls; the mine is free when they are down.
using System.Numerics;
using Mistblade.Content.Enemies;
using Mistblade.Content.Levels.Kit;
using Mistblade.Content.Missions;
using Mistblade.Content.Sounds;
using Mistblade.Engine.Core;
using Mistblade.Game.AI;
using Mistblade.Game.Presentation;

namespace Mistblade.Content.Levels.Episode3;

public static class ObsidianMine
{
    public const string Name = "Level14";

    /// <summary>The level's number in the campaign (its victory line, its story).</summary>
    public const int Number = 14;

    public const string Briefing = "The prisoners from the foothills dig the black glass in the mine under the crater. Force the mine's gate " +
        "and free the cavern: its guards will come at you in waves once you are inside.";

    /// <summary>Where the gate stands across the cut (z), and half the cut's width there, metres.</summary>
    public const float GateZ = 0f, CutHalfWidth = 4f;

    /// <summary>The middle of the cavern and its radius, metres.</summary>
    public static readonly Vector2 Cavern = new(0f, 27f);
    public const float CavernRadius = 19f;

    /// <summary>The middle of the road at <paramref name="z"/>.</summary>
    public static float Centre(float z) => z >= GateZ ? 0f : 5f * MathF.Sin(z * 0.03f) * MathUtil.SmoothStep(0f, 1f, -z / 20f);

    private static float Side(float d, float width) => MathUtil.SmoothStep(0f, 1f, (d - width) / 4f) * 20f + MathF.Max(0f, d - width - 4f) * 1.1f;

    private static float Height(float x, float z)
    {
        // The valley narrows to the cut at the gate; past the gate only the cavern is open.
        float width = z < GateZ ? MathUtil.LerpUnclamped(12f, CutHalfWidth, MathUtil.SmoothStep(0f, 1f, (z + 30f) / 30f)) : CutHalfWidth;
        float road = z < GateZ + 10f ? Side(MathF.Abs(x - Centre(z)), width) : 60f;
        float pit = Side(Vector2.Distance(new Vector2(x, z), Cavern), CavernRadius);
        float rough = (Noise.Perlin(x * 0.09f, z * 0.09f) - 0.5f) * 2.4f;
        float ends = MathF.Max(0f, -86f - z) * 1.6f;
        return MathF.Min(road, pit) + rough * MathUtil.SmoothStep(0f, 1f, MathF.Min(road, pit) / 4f) + ends;
    }

    public static void Build(Scene scene, LevelEntry entry)
    {
        var level = new LevelBuilder(scene, AshLands.Palette, seed: 1414);
        var pal = level.Palette;
        var obsidian = LevelPalette.Rgb(0.08f, 0.08f, 0.11f);

        // ---- terrain: the valley, the cut and the cavern ----
        var points = new List<Vector2>();
        for (float z = -84f; z <= GateZ + 8f; z += 8f) points.Add(new Vector2(Centre(z), z));
        points.Add(Cavern);
        var road = Polyline.Smooth(points.ToArray());
        level.Terrain(
            size: new Vector2(120f, 170f),
            height: Height,
            cellSize: 2f,
            center: new Vector2(0f, -18f),
            flats: [TerrainFlat.Circle(Cavern, CavernRadius - 2f, height: 0f, blend: 4f), TerrainFlat.Rect(new Vector2(0f, GateZ), new Vector2(2f * CutHalfWidth, 8f), height: 0f, blend: 4f)],
            paths: [new TerrainPath(2.8f, road)],
            paint: [new TerrainPaint(Cavern, 12f, pal.PathEdge, 0.4f)],
            playArea: (new Vector2(-30f, -84f), new Vector2(30f, 50f)),
            colors: new TerrainColors(pal) { RockSlope = 0.66f });
        level.Boundary();

        // ---- the mine's mouth: timber posts over the cut, a watchtower on the road ----
        foreach (float s in new[] { -1f, 1f })
        {
            level.Custom($"Gate Post {(s < 0 ? "West" : "East")}", level.OnGround(s * (CutHalfWidth + 0.3f), GateZ), 0f,
                new Model().Box(new Vector3(0f, 2.6f, 0f), new Vector3(0.7f, 5.2f, 0.7f), pal.WoodDark), null, ProjectSettings.Props,
                (new Vector3(0f, 2.6f, 0f), new Vector3(0.7f, 5.2f, 0.7f)));
            level.Lantern(new Vector2(s * (CutHalfWidth - 1f), GateZ - 3f), yaw: 0f);
        }
        level.Custom("Gate Lintel", level.OnGround(0f, GateZ), 0f, new Model().Box(new Vector3(0f, 5.4f, 0f), new Vector3(2f * CutHalfWidth + 1.8f, 0.6f, 0.8f), pal.WoodDark));
        var tower = level.WatchTower(new Vector2(Centre(-16f) + 8f, -16f), yaw: -90f, height: 4.5f);

        // ---- the cavern: shoring, carts of black glass, the forge, lanterns ----
        for (int i = 0; i < 7; i++)
        {
            float a = MathF.PI * (0.15f + i * 0.28f);
            var p = Cavern + new Vector2(MathF.Cos(a), MathF.Sin(a)) * (CavernRadius - 2.2f);
            level.Log(p, yaw: a * MathUtil.Rad2Deg, length: 2.6f, radius: 0.25f);
        }
        foreach (var p in new[] { new Vector2(-8f, 22f), new Vector2(9f, 30f), new Vector2(-4f, 38f), new Vector2(12f, 18f), new Vector2(-13f, 31f), new Vector2(3f, 15f) })
            level.Rock(p, size: level.Random.Range(0.9f, 1.6f), yaw: level.Random.Range(0f, 360f), flatness: 0.9f, color: obsidian);
        level.CrateStack(Cavern + new Vector2(-10f, -6f), yaw: 30f, count: 4);
        level.CrateStack(Cavern + new Vector2(11f, 8f), yaw: -20f, count: 3);
        level.Barrel(Cavern + new Vector2(7f, -9f));
        level.LogPile(Cavern + new Vector2(-12f, 6f), yaw: 60f);
        AshLands.Smoulder(level, Cavern + new Vector2(0f, 12f), 1.1f); // the forge
        level.Lantern(Cavern + new Vector2(-6f, 0f), yaw: 0f);
        level.Lantern(Cavern + new Vector2(6f, 4f), yaw: 0f);
        level.Tent(Cavern + new Vector2(12f, -2f), yaw: -80f);

        // ---- the road: rocks, dead wood, bushes ----
        foreach (var p in level.Scatter(ScatterArea.Rect(new Vector2(-28f, -82f), new Vector2(28f, -8f)), 22, 6f, pathMargin: 2.5f, minUp: 0.6f))
            level.Rock(p, size: level.Random.Range(0.8f, 2.2f), yaw: level.Random.Range(0f, 360f));
        AshLands.DeadWood(level, ScatterArea.Rect(new Vector2(-55f, -100f), new Vector2(55f, -6f)), 70, p => MathF.Abs(p.X - Centre(p.Y)) > 9f);
        level.Bushes(ScatterArea.Beside(road, 3f, 9f), 24, where: p => p.Y < -6f);
        level.GrassPatch(ScatterArea.Beside(road, 2f, 10f), 100, flowerShare: 0.04f, where: p => p.Y < -4f);

        // ---- markers ----
        level.PlayerStart(new Vector2(Centre(-78f), -78f), yaw: 0f);
        level.Goal(level.OnGround(Cavern), yaw: 180f);
        var roadWalk = level.PatrolRoute(new(Centre(-44f), -44f), new(Centre(-28f) - 2f, -28f), new(Centre(-36f) + 2f, -36f));
        level.GuardPost(new Vector2(Centre(-44f), -44f), yaw: 180f, route: roadWalk);
        level.GuardPost(new Vector2(Centre(-8f) - 2f, -8f), yaw: 180f);
        level.GuardPost(tower.Floor, yaw: 200f, kind: GuardKind.Archer);
        var pit = level.OnGround(Cavern);
        level.VictoryCamera(pit + new Vector3(-8f, 3f, -8f), pit + new Vector3(0f, 1.5f, 4f));
        level.VictoryCamera(pit + new Vector3(10f, 9f, -14f), pit + new Vector3(0f, 1f, 2f), fieldOfView: 50f);

        // ---- light: the forge-red dark of the mine ----
        var light = AshLands.Light(0.75f, fogEnd: 110f);
        light.AmbientGround = new Vector3(0.42f, 0.18f, 0.1f);
        level.Lighting(light);
        var layout = level.Finish();
        AshLands.Weather(scene, ash: 60f, embers: 18f);

        // ---- the road's sentries and the mission ----
        MissionKit.Garrison(scene, layout, skin: 1, archerSkin: 1);
        var mission = MissionKit.AddMission(scene, layout, entry);
        scene.CreateObject("Music").AddComponent(new LevelMusic { Music = SoundBank.Shared.Get(SoundNames.MusicCombat) });

        // ---- the cavern's waves ----
        var world = scene.World;
        var soldier = SoldierKit.SoldierTemplate(world, "Mine Guard", skin: 1);
        var knight = SoldierKit.SoldierTemplate(world, "Mine Overseer", skin: 1, kind: Enemy.EnemyType.Knight);
        var skull = BossKit.SkullTemplate(world);
        (AI Template, int Quantity)[][] waves =
        [
            [(soldier, 3)],
            [(knight, 1), (soldier, 2)],
            [(soldier, 2), (skull, 3)],
        ];
        var sequence = MissionKit.Waves(scene, mission, level.OnGround(Cavern), new Vector3(2f * CavernRadius - 8f, 3f, 2f * CavernRadius - 10f),
            level.OnGround(Cavern + new Vector2(0f, 7f)), 6f, waves);
        sequence.HeldWords = "The mine is free";

        // ---- story: Hayato at the gate, the gate forced up ----
        ObsidianMineStory.Add(scene, level, mission);
    }
}
