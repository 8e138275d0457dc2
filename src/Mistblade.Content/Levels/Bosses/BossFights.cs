// "BossFights": the scene of the boss fights. Three arenas lie far apart in one range of hills, each with its own
// look and light: 0, the duelling court before a shrine gate on a hilltop at sunset, where the samurai Raizen the Red
// Blade waits; 1, a crater of black rock and glowing vents under a smoky red sky, the lair of Hoshiryu the old dragon;
// 2, a butcher's yard inside a palisade on a misty night, where Onikubo the Butcher calls up waves of flying skulls. The mission's boss list
// holds the three arenas' fighting halves; its start-up spawns the one stored under "SelectedBoss", which lights
// the scene, puts the player at the arena's south side facing the boss, shows the boss bar and plays the boss theme.
// The fight is won when the boss falls (the butcher's skulls fall with him), and winning opens the next boss fight.
using System.Numerics;
using Mistblade.Content.Enemies;
using Mistblade.Content.Levels.Kit;
using Mistblade.Content.Missions;
using Mistblade.Content.Props;
using Mistblade.Content.Sounds;
using Mistblade.Content.Story;
using Mistblade.Engine.Core;
using Mistblade.Engine.Rendering;
using Mistblade.Game.AI;
using Mistblade.Game.Fighters;
using Mistblade.Game.Flow;
using Mistblade.Game.Presentation;
using static Mistblade.Content.Levels.Kit.Compass;

namespace Mistblade.Content.Levels.Bosses;

public static class BossFights
{
    public const string Name = GameManager.BossFightsScene;

    /// <summary>The boss fights, by the index stored under "SelectedBoss": their titles in the campaign's story.</summary>
    public static readonly string[] Fights = Campaign.Bosses.Select(b => b.Title).ToArray();

    /// <summary>The middle of each arena, by boss-fight index.</summary>
    public static readonly Vector2[] Centres = [new(0f, 0f), new(150f, 0f), new(-150f, 0f)];

    /// <summary>Radius of the flat floor of an arena, metres; its wall stands a little inside it.</summary>
    private const float FloorRadius = 24f, WallRadius = 19f;

    /// <summary>The names on the boss bars.</summary>
    public const string SamuraiName = "Raizen the Red Blade", DragonName = "Hoshiryu", ButcherName = "Onikubo the Butcher";

    /// <summary>What each fight's mission card says.</summary>
    public const string SamuraiBriefing = "Raizen the Red Blade, the lord's champion, awaits you in the duelling court. Keep out of his reach and he gathers his power; when it is spent he stands dazed. Strike him then.",
        DragonBriefing = "Hoshiryu, maddened by the lord's chains, burns its crater. Its bite and its fire reach only what is in front of it: stay at its side and strike.",
        ButcherBriefing = "Onikubo the Butcher calls up the skulls of those he killed while he stands. Cut them down and take their coins, then bring him down.";

    /// <summary>What each fight's victory says.</summary>
    public const string SamuraiVictory = "The Red Blade is beaten. Raizen bows: the lord went north.",
        DragonVictory = "Hoshiryu lies still, and the peak is quiet.",
        ButcherVictory = "Onikubo falls, and his skulls with him.";

    private static float Height(float x, float z)
    {
        float nearest = float.MaxValue;
        foreach (var c in Centres) nearest = MathF.Min(nearest, Vector2.Distance(new Vector2(x, z), c));
        float rolling = (Noise.Perlin(x * 0.03f + 5.1f, z * 0.03f + 1.7f) - 0.5f) * 5f;
        // Each arena's floor is flat; hills rise between them and close the view from one to the next.
        float hills = MathUtil.SmoothStep(0f, 1f, (nearest - FloorRadius) / 30f) * (14f + 8f * Noise.Perlin(x * 0.02f, z * 0.02f));
        return rolling * MathUtil.SmoothStep(0f, 1f, (nearest - FloorRadius) / 10f) + hills;
    }

    /// <summary>
    /// Builds the scene with every fight's arena; the mission is <paramref name="entry"/>'s, and each arena words its
    /// card and its victory from its own entry of the level table's boss fights.
    /// </summary>
    public static void Build(Scene scene, LevelEntry entry)
    {
        var level = new LevelBuilder(scene, LevelPalette.DuskFortress, seed: 2020);
        var pal = level.Palette;
        var court = Centres[0];
        var crater = Centres[1];
        var yard = Centres[2];
        var basalt = LevelPalette.Rgb(0.16f, 0.13f, 0.13f);
        var mud = LevelPalette.Rgb(0.3f, 0.27f, 0.2f);

        // ---- terrain: three flat floors among hills ----
        level.Terrain(
            size: new Vector2(420f, 130f),
            height: Height,
            cellSize: 3f,
            flats: Centres.Select(c => TerrainFlat.Circle(c, FloorRadius, height: 0f, blend: 8f)),
            paint:
            [
                new TerrainPaint(court, 21f, pal.Path, 0.2f),
                new TerrainPaint(crater, 27f, basalt, 0.12f),
                new TerrainPaint(crater, 10f, LevelPalette.Rgb(0.24f, 0.12f, 0.08f), 0.15f),
                new TerrainPaint(yard, 22f, mud, 0.3f),
            ],
            playArea: (new Vector2(-205f, -60f), new Vector2(205f, 60f)),
            colors: new TerrainColors(pal) { RockSlope = 0.8f });
        level.Boundary();

        // ---- arena 0: the duelling court ----
        level.Paving(court - new Vector2(15f, 15f), court + new Vector2(15f, 15f), tile: 2.5f, color: LevelPalette.Rgb(0.66f, 0.62f, 0.56f));
        SquareWall(level, court, 17f, 3.2f, pal.StoneDark);
        level.ShrineGate(court + new Vector2(0f, 17.5f), yaw: 180f, width: 5f, height: 5.6f);
        foreach (var p in new[] { new Vector2(-13f, -13f), new Vector2(13f, -13f), new Vector2(-13f, 13f), new Vector2(13f, 13f) })
            level.StoneLantern(court + p);
        foreach (float x in new[] { -8f, 8f })
        {
            level.Banner(court + new Vector2(x, 15.5f), yaw: 180f, height: 5f, color: pal.Lacquer);
            level.Banner(court + new Vector2(x, -15.5f), yaw: 0f, height: 5f, color: pal.Lacquer);
        }
        foreach (var p in Ring(court, 21.5f, 10, 18f)) level.Tree(p, TreeKind.Round, level.Random.Range(6.5f, 8.5f));

        // ---- arena 1: the crater ----
        RingWall(level, crater, WallRadius, 16, 4.5f, basalt);
        foreach (var p in Ring(crater, WallRadius - 1.6f, 12, 8f)) level.Rock(p, size: level.Random.Range(1.6f, 2.6f), yaw: level.Random.Range(0f, 360f), color: basalt);
        foreach (var p in Ring(crater, WallRadius - 3f, 5, 30f)) level.Campfire(p, radius: 0.9f);
        foreach (var p in Ring(crater, 24f, 14)) level.Rock(p, size: level.Random.Range(2.5f, 4.5f), yaw: level.Random.Range(0f, 360f), color: basalt);

        // ---- arena 2: the butcher's yard ----
        level.Palisade(Ring(yard, WallRadius, 20), height: 3.6f, closed: true);
        level.Campfire(yard + new Vector2(0f, -6f), radius: 0.8f);
        level.Pavilion(yard + new Vector2(0f, 14.5f), yaw: 180f, size: 5f);
        level.LogPile(yard + new Vector2(-14f, 6f), yaw: 70f);
        level.LogPile(yard + new Vector2(14f, 6f), yaw: -70f);
        level.CrateStack(yard + new Vector2(-12.5f, -10f), yaw: 30f, count: 3);
        level.Barrel(yard + new Vector2(12.5f, -10f));
        level.Barrel(yard + new Vector2(13.4f, -9.2f), height: 1f);
        level.WeaponRack(yard + new Vector2(-7f, 15.5f), yaw: 180f);
        level.WeaponRack(yard + new Vector2(7f, 15.5f), yaw: 180f);
        foreach (var p in Ring(yard, 23f, 12, 15f)) level.Tree(p, TreeKind.Cypress, level.Random.Range(7f, 10f));
        // Traps by the palisade: the skulls float over them, the player had better not stand in them.
        TrapKit.SpikeTrap(scene, level.OnGround(yard + new Vector2(-15f, 3f)), yaw: 70f);
        TrapKit.FireVent(scene, level.OnGround(yard + new Vector2(15f, 3f)), offset: 2f);

        // ---- the hills between ----
        level.Forest(ScatterArea.Rect(new Vector2(-205f, -62f), new Vector2(205f, 62f)), 160, spacing: 7f,
            kinds: [TreeKind.Pine, TreeKind.Pine, TreeKind.Cypress], minHeight: 7f, maxHeight: 12f,
            where: p => Centres.All(c => Vector2.Distance(p, c) > FloorRadius + 6f));

        // ---- markers (the level's start is the court's; each arena puts the player at its own) ----
        level.PlayerStart(court + new Vector2(0f, -12f), yaw: 0f);
        level.Goal(level.OnGround(court), yaw: 0f);

        // ---- light: the court's sunset until an arena takes over ----
        var lights = new[] { CourtLight(), CraterLight(), YardLight() };
        level.Lighting(lights[0]);
        level.Layout.CameraFar = lights.Max(l => l.FogEnd) + 10f;
        var layout = level.Finish();

        // ---- the mission ----
        var mission = MissionKit.AddMission(scene, layout, entry);
        var music = scene.CreateObject("Music").AddComponent(new LevelMusic
        {
            Music = SoundBank.Shared.Get(SoundNames.MusicExploration),
            BossMusic = SoundBank.Shared.Get(SoundNames.MusicBoss),
        });

        // ---- the arenas' fighting halves, one per boss fight, spawned by the mission ----
        var samuraiBar = BossKit.BossBar(scene, SamuraiName);
        var samuraiArena = Arena(scene, 0, lights[0], samuraiBar, mission, music);
        var samurai = BossKit.Samurai(scene, "Samurai", level.OnGround(court + new Vector2(0f, 8f)), yaw: 180f, bar: samuraiBar);
        Finish(samuraiArena, samurai, mission);

        var dragonBar = BossKit.BossBar(scene, DragonName);
        var dragonArena = Arena(scene, 1, lights[1], dragonBar, mission, music);
        var dragon = BossKit.Dragon(scene, "Dragon", level.OnGround(crater + new Vector2(0f, 8f)), yaw: 180f, bar: dragonBar);
        Finish(dragonArena, dragon, mission);

        var butcherBar = BossKit.BossBar(scene, ButcherName);
        var butcherArena = Arena(scene, 2, lights[2], butcherBar, mission, music);
        var butcher = BossKit.Butcher(scene, "Butcher", level.OnGround(yard + new Vector2(0f, 9f)), yaw: 180f, bar: butcherBar);
        var spawnerObject = scene.CreateObject("Skull Spawner", butcherArena.Transform);
        spawnerObject.Transform.Position = level.OnGround(yard + new Vector2(0f, 4f));
        var spawner = spawnerObject.AddComponent(new EnemySpawner
        {
            SpawnOrigin = spawnerObject.Transform,
            spawnRadius = 7f,
            enemytoSpawn = [new EnemyToSpawn { Quantity = 4, FighterTemplate = BossKit.SkullTemplate(scene.World) }],
        });
        var waves = butcherArena.AddComponent(new MinionWaves { Spawner = spawner, Master = butcher, MaxWaves = 4 });
        spawner.OnAllDead.AddAuthored(waves, nameof(MinionWaves.WaveDown));
        butcher.OnDeath.AddAuthored(spawner, nameof(EnemySpawner.DieSpawnEnemies));
        Finish(butcherArena, butcher, mission);

        // The boss list, and the start-up that spawns the chosen one (before the start message names the fight).
        mission.Mission.Bosses.AddRange([samuraiArena, dragonArena, butcherArena]);
        mission.Mission.OnInitEvents.AddAuthored(mission.Mission, nameof(Mission.SpawnSelectedBoss));
    }

    // ---- pieces ----

    /// <summary>The fighting half of arena <paramref name="index"/>: the object the boss list activates, with the arena's start and its take-over.</summary>
    private static SceneObject Arena(Scene scene, int index, RenderSettings light, Engine.Interface.Slider bar, LevelMission mission, LevelMusic music)
    {
        var centre = Centres[index];
        var fight = LevelTable.BossFights[index];
        var arena = scene.CreateObject($"Boss Fight {index}: {Fights[index]}");
        var start = scene.CreateObject("Arena Start", arena.Transform);
        start.Transform.SetPositionAndRotation(new Vector3(centre.X, 0.05f, centre.Y - 12f), Quaternion.Identity);
        arena.AddComponent(new BossArena
        {
            Start = start.Transform,
            Lighting = light,
            Bar = bar,
            Briefing = fight.Mission.Briefing,
            Card = mission.Briefing,
            Victory = fight.Victory?.Invoke(),
            Music = music,
            UnlockBoss = Math.Min(index + 1, Fights.Length - 1),
        });
        return arena;
    }

    /// <summary>Puts the boss under its arena, makes its fall win the fight, and leaves the arena asleep until it is spawned.</summary>
    private static void Finish(SceneObject arena, Humanoid boss, LevelMission mission)
    {
        boss.Transform.SetParent(arena.Transform, worldPositionStays: true);
        arena.GetComponent<BossArena>()!.Boss = boss;
        var targets = arena.AddComponent(new MissionTargets { Mission = mission.Mission, Caption = boss.Name });
        targets.Targets.Add(boss);
        boss.OnDeath.AddAuthored(targets, nameof(MissionTargets.TargetDown));
        arena.SetActive(false);
    }

    private static void RingWall(LevelBuilder level, Vector2 centre, float radius, int sides, float height, Vector4 color)
    {
        var corners = Ring(centre, radius, sides);
        for (int i = 0; i < sides; i++) level.Wall(corners[i], corners[(i + 1) % sides], height, 1f, color);
    }

    private static void SquareWall(LevelBuilder level, Vector2 centre, float half, float height, Vector4 color)
    {
        var corners = new[] { new Vector2(-half, -half), new Vector2(half, -half), new Vector2(half, half), new Vector2(-half, half) };
        for (int i = 0; i < 4; i++) level.Wall(centre + corners[i], centre + corners[(i + 1) % 4], height, 0.8f, color);
    }

    private static RenderSettings CourtLight() => new()
    {
        SunDirection = Vector3.Normalize(new Vector3(-0.85f, -0.3f, 0.45f)),
        SunColor = new Vector3(1f, 0.62f, 0.42f),
        SunIntensity = 0.9f,
        AmbientSky = new Vector3(0.44f, 0.36f, 0.48f),
        AmbientGround = new Vector3(0.28f, 0.22f, 0.2f),
        FogColor = new Vector3(0.78f, 0.52f, 0.5f),
        FogStart = 30f,
        FogEnd = 120f,
        SkyTop = new Vector3(0.3f, 0.24f, 0.46f),
        SkyHorizon = new Vector3(0.98f, 0.6f, 0.42f),
        ShadowStrength = 0.5f,
        CloudCover = 0.4f,
        CloudColor = new Vector3(1f, 0.7f, 0.55f),
        CloudShade = new Vector3(0.42f, 0.32f, 0.42f),
        SunDiscColor = new Vector3(1.8f, 1.0f, 0.6f),
        SunGlow = 0.6f,
        LocalLightIntensity = 1f,
        Grade = Grades.BossFights,
    };

    private static RenderSettings CraterLight() => new()
    {
        SunDirection = Vector3.Normalize(new Vector3(0.3f, -0.8f, 0.5f)),
        SunColor = new Vector3(1f, 0.42f, 0.22f),
        SunIntensity = 0.65f,
        AmbientSky = new Vector3(0.42f, 0.2f, 0.16f),
        AmbientGround = new Vector3(0.36f, 0.14f, 0.06f),
        FogColor = new Vector3(0.32f, 0.12f, 0.08f),
        FogStart = 18f,
        FogEnd = 90f,
        SkyTop = new Vector3(0.16f, 0.06f, 0.05f),
        SkyHorizon = new Vector3(0.55f, 0.2f, 0.1f),
        ShadowStrength = 0.6f,
        CloudCover = 0.6f,
        CloudColor = new Vector3(0.55f, 0.24f, 0.14f),
        CloudShade = new Vector3(0.14f, 0.06f, 0.05f),
        SunDiscSize = 0f,
        WindStrength = 1.4f,
        LocalLightIntensity = 1.2f,
        Grade = Grades.BossFights,
    };

    private static RenderSettings YardLight() => new()
    {
        SunDirection = Vector3.Normalize(new Vector3(-0.3f, -0.7f, -0.6f)),
        SunColor = new Vector3(0.55f, 0.66f, 0.85f),
        SunIntensity = 0.55f,
        AmbientSky = new Vector3(0.24f, 0.32f, 0.36f),
        AmbientGround = new Vector3(0.14f, 0.16f, 0.14f),
        FogColor = new Vector3(0.3f, 0.38f, 0.36f),
        FogStart = 12f,
        FogEnd = 80f,
        SkyTop = new Vector3(0.05f, 0.07f, 0.12f),
        SkyHorizon = new Vector3(0.26f, 0.34f, 0.34f),
        ShadowStrength = 0.55f,
        CloudCover = 0.3f,
        CloudColor = new Vector3(0.4f, 0.46f, 0.52f),
        CloudShade = new Vector3(0.08f, 0.1f, 0.14f),
        SunDiscColor = new Vector3(1.3f, 1.35f, 1.45f),
        SunDiscSize = 1.2f,
        Stars = 0.8f,
        WindStrength = 0.7f,
        LocalLightIntensity = 1.3f,
        Grade = Grades.BossFights,
    };
}
