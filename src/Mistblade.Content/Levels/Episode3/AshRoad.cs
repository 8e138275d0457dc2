// Level 11, "The Ash Road": the road north into the ash plains runs down a basalt valley through a village the Iron
// Crow burned on its way home — blackened houses, smouldering beams, a well, broken fences — under falling ash. Ren
// waits where the road starts; at the burnt watchtower on the way down Sayo reads the scouts' smoke. The citadel's
// scouts hold the village: six swordsmen (two at its mouth, one walking the street, one among the ruins, a knight
// and his man at the headman's house at the far end) are the targets; archers on two towers keep watch over them.
using System.Numerics;
using Mistblade.Content.Levels.Kit;
using Mistblade.Content.Missions;
using Mistblade.Content.Sounds;
using Mistblade.Engine.Core;
using Mistblade.Game.AI;
using Mistblade.Game.Presentation;

namespace Mistblade.Content.Levels.Episode3;

public static class AshRoad
{
    public const string Name = "Level11";

    /// <summary>The level's number in the campaign (its victory line, its story).</summary>
    public const int Number = 11;

    public const string Briefing = "The citadel's scouts hold the burnt village on the ash road. Cut down the six swordsmen in it; " +
        "archers watch from the towers. Keep to the ash bushes, and while any scout is on the alert the village is not yet clear.";

    /// <summary>Half the width of the valley's floor, metres.</summary>
    public const float HalfWidth = 14f;

    /// <summary>The middle of the valley at <paramref name="z"/>.</summary>
    public static float Centre(float z) => 6f * MathF.Sin(z * 0.025f) + 2f * MathF.Sin(z * 0.07f + 1f);

    /// <summary>Where the watchtower's volume crosses the road (z).</summary>
    public const float WatchtowerZ = -46f;

    private static float Height(float x, float z) =>
        AshLands.Valley(x, z, Centre, HalfWidth) + MathF.Max(0f, -92f - z) * 1.6f + MathF.Max(0f, z - 62f) * 1.6f;

    private static Vector2 At(float z, float side = 0f) => new(Centre(z) + side, z);

    public static void Build(Scene scene, LevelEntry entry)
    {
        var level = new LevelBuilder(scene, AshLands.Palette, seed: 1111);
        var pal = level.Palette;

        // ---- terrain: the valley and its road ----
        var points = new List<Vector2>();
        for (float z = -90f; z <= 60f; z += 10f) points.Add(At(z));
        var road = Polyline.Smooth(points.ToArray());
        var square = At(14f);
        level.Terrain(
            size: new Vector2(120f, 200f),
            height: Height,
            cellSize: 2.5f,
            center: new Vector2(0f, -15f),
            flats: [TerrainFlat.Rect(square, new Vector2(22f, 60f), height: 0f, blend: 8f)],
            paths: [new TerrainPath(3f, road)],
            paint: [new TerrainPaint(square, 9f, pal.PathEdge, 0.35f)],
            playArea: (new Vector2(-32f, -88f), new Vector2(32f, 60f)),
            colors: new TerrainColors(pal) { RockSlope = 0.7f });
        level.Boundary();

        // ---- the burnt village: houses on both sides of the street, the headman's house at the far end ----
        var walls = pal.StoneDark;
        foreach (var (z, side, yaw) in new[] { (-6f, -9f, 90f), (2f, 9.5f, -90f), (16f, -10f, 90f), (24f, 9f, -90f), (34f, -8.5f, 90f) })
        {
            level.House(At(z, side), yaw: yaw, size: new Vector3(6f, 2.8f, 5f), walls: walls, roof: pal.Roof);
            AshLands.Smoulder(level, At(z + 3.4f, side * 0.62f), 0.7f);
        }
        level.House(At(48f), yaw: 180f, size: new Vector3(10f, 3.4f, 6f), walls: walls, roof: pal.Roof, tiered: true);
        level.Well(At(12f, 2.5f));
        level.Fence([At(-14f, -5f), At(-10f, -7f), At(-4f, -5.5f)], color: pal.WoodDark);
        level.Fence([At(6f, 5f), At(12f, 6.5f)], color: pal.WoodDark);
        level.LogPile(At(28f, -4.5f), yaw: 80f);
        level.Barrel(At(20f, 4.8f), lying: true, yaw: 30f);
        level.CrateStack(At(-2f, 5.5f), yaw: 15f, count: 3);
        level.Banner(At(42f, -4f), yaw: 180f, height: 4f);
        level.Banner(At(42f, 4f), yaw: 180f, height: 4f);
        var westTower = level.WatchTower(At(8f, -11.5f), yaw: 90f, height: 4.5f);
        var eastTower = level.WatchTower(At(30f, 11.5f), yaw: -90f, height: 4.5f);
        // The burnt watchtower on the way down, where Sayo waits.
        level.WatchTower(At(WatchtowerZ + 3f, 8.5f), yaw: -90f, height: 3.5f);
        AshLands.Smoulder(level, At(WatchtowerZ + 6f, 6f), 0.6f);

        // ---- rocks, dead wood, ash bushes ----
        foreach (var p in level.Scatter(ScatterArea.Rect(new Vector2(-30f, -86f), new Vector2(30f, 58f)), 26, 7f, pathMargin: 2.5f, minUp: 0.6f))
            level.Rock(p, size: level.Random.Range(1f, 2.6f), yaw: level.Random.Range(0f, 360f));
        bool OffTheFloor(Vector2 p) => MathF.Abs(p.X - Centre(p.Y)) > HalfWidth - 2f;
        AshLands.DeadWood(level, ScatterArea.Rect(new Vector2(-55f, -110f), new Vector2(55f, 80f)), 120, OffTheFloor);
        level.Bushes(ScatterArea.Beside(road, 3.5f, 11f), 26, where: p => p.Y < -12f || p.Y > 52f || MathF.Abs(p.X - Centre(p.Y)) > 6f);
        level.GrassPatch(ScatterArea.Beside(road, 2f, 12f), 140, flowerShare: 0.04f);

        // ---- markers ----
        level.PlayerStart(At(-82f), yaw: 0f);
        level.Goal(level.OnGround(At(42f)), yaw: 180f);
        var street = level.PatrolRoute(At(0f, 1f), At(18f, 3f), At(32f, -2f), At(12f, -1f));
        var ruins = level.PatrolArea(At(22f, -4f), 5f);
        level.GuardPost(At(-9f, -2f), yaw: 180f);
        level.GuardPost(At(-7f, 3f), yaw: 190f);
        level.GuardPost(At(0f, 1f), yaw: 0f, route: street);
        level.GuardPost(At(22f, -4f), yaw: 160f, area: ruins);
        level.GuardPost(At(43f, 1.5f), yaw: 180f, kind: GuardKind.Knight); // the scouts' leader
        level.GuardPost(At(41f, -3f), yaw: 200f);
        level.GuardPost(westTower.Floor, yaw: 150f, kind: GuardKind.Archer);
        level.GuardPost(eastTower.Floor, yaw: 200f, kind: GuardKind.Archer);
        var end = level.OnGround(At(42f));
        level.VictoryCamera(end + new Vector3(-8f, 3.5f, -7f), end + new Vector3(0f, 1.5f, 4f));
        level.VictoryCamera(end + new Vector3(10f, 9f, -14f), end + new Vector3(0f, 1f, 2f), fieldOfView: 50f);

        // ---- light: a smoky red afternoon ----
        level.Lighting(AshLands.Light(0.2f));
        var layout = level.Finish();
        AshLands.Weather(scene);

        // ---- fighters and the mission: the swordsmen are the targets ----
        var guards = MissionKit.Garrison(scene, layout, skin: 1, archerSkin: 1);
        var mission = MissionKit.AddMission(scene, layout, entry);
        MissionKit.Targets(mission, guards.Where(g => g.enemyType != Enemy.EnemyType.Ranged), caption: "Scouts left");
        scene.CreateObject("Music").AddComponent(new LevelMusic { Music = SoundBank.Shared.Get(SoundNames.MusicAshLands) });

        AshRoadStory.Add(scene, level, layout, mission);
    }
}
