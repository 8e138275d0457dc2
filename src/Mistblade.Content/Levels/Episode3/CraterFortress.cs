// Level 15, "The Crater Fortress", the campaign's end: inside the volcano's crater, ringed by its glowing rim, Lord
// Kurogane's stronghold stands on a shelf of basalt. A road climbs from the crater's breach to the fortress's south
// gate; its walled yard, where fires burn in braziers of slag, holds the lord's last guard, who come at the ninja in
// three waves; the north gatehouse stays barred until the last of them is down. Beyond it, on the throne terrace
// before the lord's hall, Kurogane waits with the Mistblade, and Master Oboro kneels in chains by the throne. When
// the lord falls the master's chains fall too (CraterFortressStory): their last conversation, and the victory's
// closing line, end the story.
using System.Numerics;
using Mistblade.Content.Enemies;
using Mistblade.Content.Levels.Kit;
using Mistblade.Content.Missions;
using Mistblade.Content.Sounds;
using Mistblade.Engine.Core;
using Mistblade.Engine.Physics;
using Mistblade.Game.AI;
using Mistblade.Game.Flow;
using Mistblade.Game.Presentation;

namespace Mistblade.Content.Levels.Episode3;

public static class CraterFortress
{
    public const string Name = "Level15";

    /// <summary>The level's number in the campaign (its victory line, its story).</summary>
    public const int Number = 15;

    /// <summary>The lord's name on his bar, and the barred gate's object.</summary>
    public const string LordName = "Lord Kurogane", BlockerName = "Throne Gate Blocker";

    public const string Briefing = "Kurogane's last guard holds the fortress yard, and the throne gate will not open while they stand. " +
        "Beat them back, then face the lord. He fights like his champion: keep out of his reach while he gathers his power, and strike when it is spent.";

    /// <summary>The yard's walls: a rectangle from (West, South) to (East, North); the throne terrace beyond it to TerraceNorth.</summary>
    private const float West = -19f, East = 19f, South = 0f, North = 36f, TerraceNorth = 60f, WallHeight = 5.5f;

    /// <summary>The middle of the yard and of the throne terrace.</summary>
    private static readonly Vector2 Yard = new(0f, 18f), Terrace = new(0f, 48f);

    private static float Height(float x, float z)
    {
        float rolling = (Noise.Perlin(x * 0.03f + 4.4f, z * 0.03f + 1.9f) - 0.5f) * 4f;
        // The crater's rim, a ring of cliffs round the shelf, broken to the south where the road comes in.
        float r = Vector2.Distance(new Vector2(x * 0.9f, z - 5f), Vector2.Zero);
        float breach = MathUtil.SmoothStep(0f, 1f, MathF.Abs(x) / 14f) + MathUtil.SmoothStep(0f, 1f, (z + 40f) / 30f);
        float rim = MathUtil.SmoothStep(0f, 1f, (r - 62f) / 14f) * 34f * MathF.Min(1f, breach);
        float ends = MathF.Max(0f, -80f - z) * 1.5f;
        return rolling + rim + ends;
    }

    public static void Build(Scene scene, LevelEntry entry)
    {
        var level = new LevelBuilder(scene, AshLands.Palette, seed: 1515);
        var pal = level.Palette;

        // ---- terrain: the crater's floor, the shelf and the road up to the gate ----
        var road = Polyline.Smooth([new(0f, -72f), new(-5f, -54f), new(3f, -36f), new(-2f, -18f), new(0f, South), Yard]);
        level.Terrain(
            size: new Vector2(180f, 190f),
            height: Height,
            cellSize: 3f,
            center: new Vector2(0f, -5f),
            flats: [TerrainFlat.Rect(new Vector2(0f, (South + TerraceNorth) / 2f), new Vector2(East - West + 12f, TerraceNorth - South + 14f), height: 0f, blend: 10f)],
            paths: [new TerrainPath(3.2f, road)],
            playArea: (new Vector2(-55f, -76f), new Vector2(55f, 70f)),
            colors: new TerrainColors(pal) { RockSlope = 0.7f });
        level.Boundary();

        // ---- the fortress: the yard's walls and gatehouses, the throne terrace and the lord's hall ----
        const float gateHalf = 4f / 2f + 3f;
        level.Wall(new(West, South), new(-gateHalf, South), WallHeight, 2.4f, battlements: true, outerSide: -1);
        level.Wall(new(gateHalf, South), new(East, South), WallHeight, 2.4f, battlements: true, outerSide: -1);
        level.Wall(new(East, South), new(East, North), WallHeight, 2.4f, battlements: true, outerSide: -1);
        level.Wall(new(West, North), new(West, South), WallHeight, 2.4f, battlements: true, outerSide: -1);
        level.Wall(new(West, North), new(-gateHalf, North), WallHeight, 2.4f, battlements: true);
        level.Wall(new(gateHalf, North), new(East, North), WallHeight, 2.4f, battlements: true);
        level.Gatehouse(new Vector2(0f, South), yaw: 180f, opening: 4f, wallHeight: WallHeight, depth: 3.4f, climbable: false);
        level.Gatehouse(new Vector2(0f, North), yaw: 180f, opening: 4f, wallHeight: WallHeight, depth: 3.4f, climbable: false);
        level.Wall(new(-15f, North), new(-15f, TerraceNorth), 2.2f, 1f, color: pal.StoneDark);
        level.Wall(new(15f, North), new(15f, TerraceNorth), 2.2f, 1f, color: pal.StoneDark);
        level.Wall(new(-15f, TerraceNorth), new(15f, TerraceNorth), 2.2f, 1f, color: pal.StoneDark);
        level.Paving(new Vector2(-13.5f, North + 2f), new Vector2(13.5f, TerraceNorth - 1.5f), tile: 2.5f, color: pal.Paving);
        level.House(new Vector2(0f, TerraceNorth + 6f), yaw: 180f, size: new Vector3(16f, 5f, 8f), walls: pal.StoneDark, roof: pal.Roof, tiered: true);
        foreach (float x in new[] { -11f, 11f })
        {
            level.Banner(new Vector2(x, TerraceNorth - 2f), yaw: 180f, height: 5.5f);
            level.StoneLantern(new Vector2(x, North + 4f));
        }
        level.Paving(new Vector2(West + 1.5f, South + 1.5f), new Vector2(East - 1.5f, North - 1.5f), tile: 3f);

        // ---- the yard: braziers, barricades, the lord's war stores ----
        foreach (var p in new[] { new Vector2(-12f, 8f), new Vector2(12f, 8f), new Vector2(-12f, 28f), new Vector2(12f, 28f) }) AshLands.Smoulder(level, p, 0.9f);
        level.CrateStack(new Vector2(-15f, 18f), yaw: 15f, count: 4);
        level.CrateStack(new Vector2(15.5f, 14f), yaw: -20f, count: 3);
        level.Barrel(new Vector2(15f, 24f));
        level.Barrel(new Vector2(-16f, 25f), lying: true, yaw: 40f);
        level.WeaponRack(new Vector2(-6f, North - 2.2f), yaw: 180f);
        level.WeaponRack(new Vector2(6f, North - 2.2f), yaw: 180f);

        // ---- the crater outside: slag, dead wood, the glow of fires ----
        bool Outside(Vector2 p) => p.X < West - 6f || p.X > East + 6f || p.Y < South - 6f || p.Y > TerraceNorth + 12f;
        foreach (var p in level.Scatter(ScatterArea.Rect(new Vector2(-52f, -72f), new Vector2(52f, -8f)), 30, 7f, pathMargin: 2.5f, minUp: 0.6f))
            level.Rock(p, size: level.Random.Range(1f, 3f), yaw: level.Random.Range(0f, 360f));
        foreach (var p in new[] { new Vector2(-24f, -30f), new Vector2(26f, -18f), new Vector2(-30f, 10f), new Vector2(32f, 30f) }) AshLands.Smoulder(level, p, 1.4f);
        AshLands.DeadWood(level, ScatterArea.Rect(new Vector2(-80f, -90f), new Vector2(80f, 90f)), 60, p => Outside(p) && Polyline.Distance(road, p) > 5f);
        level.Bushes(ScatterArea.Beside(road, 3f, 10f), 24, where: Outside);
        level.GrassPatch(ScatterArea.Beside(road, 2f, 12f), 110, flowerShare: 0.05f, where: Outside);

        // ---- markers ----
        level.PlayerStart(new Vector2(0f, -70f), yaw: 0f);
        level.Goal(level.OnGround(Terrace), yaw: 180f);
        level.GuardPost(new Vector2(-3.5f, South - 6f), yaw: 180f);
        level.GuardPost(new Vector2(3.5f, South - 6f), yaw: 180f, kind: GuardKind.Knight);
        var throne = level.OnGround(Terrace);
        level.VictoryCamera(throne + new Vector3(-8f, 3f, -8f), throne + new Vector3(0f, 1.5f, 4f));
        level.VictoryCamera(throne + new Vector3(10f, 10f, -16f), throne + new Vector3(0f, 1f, 4f), fieldOfView: 50f);

        // ---- light: night in the crater, the rim glowing red ----
        var light = AshLands.Light(0.85f, fogEnd: 140f);
        light.AmbientSky = new Vector3(0.4f, 0.3f, 0.3f);
        level.Lighting(light);
        var layout = level.Finish();
        AshLands.Weather(scene, ash: 110f, embers: 30f);

        // ---- the gate's sentries, the mission, the music ----
        MissionKit.Garrison(scene, layout, skin: 1);
        var mission = MissionKit.AddMission(scene, layout, entry);
        var music = scene.CreateObject("Music").AddComponent(new LevelMusic
        {
            Music = SoundBank.Shared.Get(SoundNames.MusicCombat),
            BossMusic = SoundBank.Shared.Get(SoundNames.MusicBoss),
        });

        // ---- the barred throne gate, opened by the yard's last wave ----
        var blocker = scene.CreateObject(BlockerName);
        blocker.Layer = ProjectSettings.Props;
        blocker.Transform.Position = level.OnGround(0f, North) + new Vector3(0f, 3f, 0f);
        blocker.AddComponent(new BoxCollider { Size = new Vector3(2f * gateHalf + 2f, 8f, 3.4f) });

        var world = scene.World;
        var soldier = SoldierKit.SoldierTemplate(world, "Lord's Guard", skin: 1);
        var knight = SoldierKit.SoldierTemplate(world, "Lord's Knight", skin: 1, kind: Enemy.EnemyType.Knight);
        var skull = BossKit.SkullTemplate(world);
        (AI Template, int Quantity)[][] waves =
        [
            [(soldier, 3), (knight, 1)],
            [(soldier, 2), (skull, 3)],
            [(knight, 2), (soldier, 2)],
        ];
        var sequence = MissionKit.Waves(scene, mission, level.OnGround(Yard), new Vector3(East - West - 6f, 3f, North - South - 8f),
            level.OnGround(Yard + new Vector2(0f, 7f)), 7f, waves);
        sequence.CompleteMission = false;
        sequence.HeldWords = "The yard is taken: the throne gate is open";
        sequence.OnAllWavesDown.AddAuthored(blocker, static b => b.SetActive(false));

        // ---- Kurogane on his terrace ----
        var bar = BossKit.BossBar(scene, LordName);
        var lord = BossKit.Samurai(scene, "Kurogane", level.OnGround(Terrace + new Vector2(0f, 3f)), yaw: 180f, bar: bar, skin: 1);
        lord.maxhealth = Balance.FinalDuelHealth;
        lord.SceneObject.SetActive(false);
        var targets = MissionKit.Targets(mission, [lord], caption: "Through the yard to Lord Kurogane");
        targets.CompleteMission = false;
        var encounter = scene.CreateObject("Kurogane Encounter");
        encounter.Layer = ProjectSettings.Trigger;
        encounter.Transform.Position = level.OnGround(0f, North + 4f);
        encounter.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(12f, 3f, 3f), Center = new Vector3(0f, 1.5f, 0f) });
        encounter.AddComponent(new BossEncounter { Boss = lord, Bar = bar, Music = music, Objective = mission.Objective, Words = "Defeat Lord Kurogane" });

        CraterFortressStory.Add(scene, level, mission, targets, level.OnGround(Terrace + new Vector2(-6f, 8f)));
    }
}
