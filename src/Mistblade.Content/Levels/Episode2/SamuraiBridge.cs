// Level 10, "The Samurai's Bridge", the second episode's end: a mountain path at sunset climbs from the player's start
// through pines, past a watch post, to a gorge; a long wooden bridge crosses it to a stone terrace under a shrine gate,
// where the samurai Raizen the Red Blade waits. Soldiers hold the path and the bridge's near end. When the player sets foot on the
// far end of the bridge the samurai steps out, his bar comes up and the boss theme plays; the level is won when he
// falls, and winning opens the boss fights.
using System.Numerics;
using Mistblade.Content.Enemies;
using Mistblade.Content.Levels.Kit;
using Mistblade.Content.Missions;
using Mistblade.Content.Sounds;
using Mistblade.Engine.Core;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Rendering;
using Mistblade.Game.Flow;
using Mistblade.Game.Presentation;

namespace Mistblade.Content.Levels.Episode2;

public static class SamuraiBridge
{
    public const string Name = "Level10";

    /// <summary>The gorge runs along x between these z; the bridge crosses it at x = 0.</summary>
    private const float GorgeSouth = -9f, GorgeNorth = 9f, GorgeDepth = 16f;

    /// <summary>The middle of the samurai's terrace.</summary>
    private static readonly Vector2 Terrace = new(0f, 24f);

    /// <summary>The samurai's health at the bridge.</summary>
    public const float BridgeSamuraiHealth = 750f;

    /// <summary>What the victory says.</summary>
    public const string VictoryLine = "The Red Blade falls; the bridge and the road north are yours.";

    public const string Briefing = "Raizen the Red Blade, the lord's champion, waits for you across the gorge. Fight your way up the path and over the bridge. " +
        "Keep out of his reach while he gathers his power; when it is spent he stands dazed. Strike him then.";

    private static float Height(float x, float z)
    {
        float rolling = (Noise.Perlin(x * 0.02f + 4.4f, z * 0.02f + 8.1f) - 0.5f) * 8f;
        // The gorge: steep walls falling to a stream far below.
        float across = MathF.Max(GorgeSouth - z, z - GorgeNorth);
        float gorge = across < 0f ? -GorgeDepth : -GorgeDepth * (1f - MathUtil.SmoothStep(0f, 1f, across / 2.5f));
        float outside = MathF.Max(MathF.Max(MathF.Abs(x) - 50f, z - 55f), MathF.Max(-75f - z, 0f));
        float rise = MathUtil.SmoothStep(0f, 1f, MathF.Max(outside, 0f) / 30f) * 26f;
        return rolling * MathUtil.SmoothStep(0f, 1f, MathF.Abs(across) / 8f) + gorge + rise;
    }

    public static void Build(Scene scene, LevelEntry entry)
    {
        var level = new LevelBuilder(scene, LevelPalette.GoldenValley, seed: 1010);
        var pal = level.Palette;

        // ---- terrain: the path, the gorge, the terrace ----
        var path = Polyline.Smooth([new(0f, -68f), new(-6f, -50f), new(4f, -34f), new(-2f, -20f), new(0f, GorgeSouth - 2f)]);
        level.Terrain(
            size: new Vector2(170f, 190f),
            height: Height,
            cellSize: 2.5f,
            center: new Vector2(0f, -10f),
            flats: [TerrainFlat.Rect(Terrace, new Vector2(26f, 24f), height: 0f, blend: 8f), TerrainFlat.Rect(new Vector2(0f, GorgeSouth - 5f), new Vector2(14f, 8f), height: 0f, blend: 8f)],
            paths: [new TerrainPath(3.2f, path)],
            playArea: (new Vector2(-55f, -72f), new Vector2(55f, 52f)),
            colors: new TerrainColors(pal) { RockSlope = 0.72f });
        level.Boundary();

        // ---- structures: the bridge, the terrace and its gate, a watch post on the path ----
        level.Bridge(new Vector2(0f, GorgeSouth - 1.5f), new Vector2(0f, GorgeNorth + 1.5f), width: 3.4f, arch: 1.2f, segments: 8);
        level.Paving(Terrace - new Vector2(11f, 10f), Terrace + new Vector2(11f, 10f), tile: 2.5f, color: LevelPalette.Rgb(0.62f, 0.58f, 0.52f));
        level.ShrineGate(Terrace + new Vector2(0f, 10.5f), yaw: 180f, width: 5f, height: 5.4f);
        foreach (float x in new[] { -10.5f, 10.5f })
        {
            level.Wall(Terrace + new Vector2(x, -9f), Terrace + new Vector2(x, 10f), height: 1.4f, thickness: 0.7f, color: pal.StoneDark);
            level.StoneLantern(Terrace + new Vector2(x * 0.8f, -8f));
            level.Banner(Terrace + new Vector2(x * 0.6f, 9f), yaw: 180f, height: 5f, color: pal.Lacquer);
        }
        level.WatchTower(new Vector2(-9f, -32f), yaw: 60f, height: 4.5f);
        level.Campfire(new Vector2(5f, -18f), radius: 0.7f);
        level.Tent(new Vector2(8f, -22f), yaw: -70f);

        // ---- foliage ----
        bool OffTheWay(Vector2 p) => Polyline.Distance(path, p) > 4f && (p.Y < GorgeSouth - 8f || p.Y > GorgeNorth + 2f) &&
            !(MathF.Abs(p.X - Terrace.X) < 14f && MathF.Abs(p.Y - Terrace.Y) < 13f);
        level.Forest(ScatterArea.Rect(new Vector2(-85f, -105f), new Vector2(85f, 85f)), 170, spacing: 6.5f,
            kinds: [TreeKind.Pine, TreeKind.Pine, TreeKind.Round], minHeight: 7f, maxHeight: 12f, where: OffTheWay);
        level.Bushes(ScatterArea.Beside(path, 2.6f, 7f), 18, where: OffTheWay);
        level.GrassPatch(ScatterArea.Beside(path, 2f, 10f), 220, flowerShare: 0.12f, where: OffTheWay);

        // ---- markers ----
        level.PlayerStart(new Vector2(0f, -66f), yaw: 0f);
        level.Goal(level.OnGround(Terrace), yaw: 180f);
        level.GuardPost(new Vector2(-2f, -40f), yaw: 180f);
        level.GuardPost(new Vector2(3f, -26f), yaw: 200f, area: level.PatrolArea(new Vector2(3f, -24f), 5f));
        level.GuardPost(new Vector2(-2.5f, GorgeSouth - 5f), yaw: 180f);
        level.GuardPost(new Vector2(2.5f, GorgeSouth - 5f), yaw: 180f);

        // ---- light: sunset over the mountains ----
        level.Lighting(new RenderSettings
        {
            SunDirection = Vector3.Normalize(new Vector3(0.8f, -0.32f, 0.5f)),
            SunColor = new Vector3(1f, 0.66f, 0.42f),
            SunIntensity = 0.9f,
            AmbientSky = new Vector3(0.44f, 0.4f, 0.5f),
            AmbientGround = new Vector3(0.28f, 0.23f, 0.2f),
            FogColor = new Vector3(0.82f, 0.62f, 0.52f),
            FogStart = 40f,
            FogEnd = 150f,
            SkyTop = new Vector3(0.28f, 0.3f, 0.52f),
            SkyHorizon = new Vector3(1f, 0.66f, 0.44f),
            ShadowStrength = 0.5f,
            CloudCover = 0.45f,
            CloudColor = new Vector3(1f, 0.72f, 0.55f),
            CloudShade = new Vector3(0.45f, 0.35f, 0.42f),
            SunDiscColor = new Vector3(1.9f, 1.1f, 0.6f),
            SunGlow = 0.65f,
            WindStrength = 1.3f,
            LocalLightIntensity = 1f,
            Grade = Grades.Episode2,
        });
        var layout = level.Finish();

        // ---- fighters: the path's soldiers, and the samurai on his terrace ----
        MissionKit.Garrison(scene, layout, skin: 0);
        var mission = MissionKit.AddMission(scene, layout, entry);
        var music = scene.CreateObject("Music").AddComponent(new LevelMusic
        {
            Music = SoundBank.Shared.Get(SoundNames.MusicExploration),
            BossMusic = SoundBank.Shared.Get(SoundNames.MusicBoss),
        });

        var bar = BossKit.BossBar(scene, Bosses.BossFights.SamuraiName);
        var samurai = BossKit.Samurai(scene, "Samurai", level.OnGround(Terrace), yaw: 180f, bar: bar);
        // At the end of a level the player comes to him already tried: a shorter duel than the boss fight's.
        samurai.maxhealth = BridgeSamuraiHealth;
        samurai.SceneObject.SetActive(false);
        MissionKit.Targets(mission, [samurai], caption: "Samurai left");
        var encounter = scene.CreateObject("Samurai Encounter");
        encounter.Layer = ProjectSettings.Trigger;
        encounter.Transform.Position = level.OnGround(new Vector2(0f, GorgeNorth + 2f));
        encounter.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(8f, 3f, 4f), Center = new Vector3(0f, 1.5f, 0f) });
        encounter.AddComponent(new BossEncounter { Boss = samurai, Bar = bar, Music = music, Objective = mission.Objective, Words = "Defeat Raizen" });
    }
}
