// Level 9, "Siege": a castle's outer courtyard on a grey, smoky morning after the night's assault. A road leads from
// the player's start up to the courtyard's gatehouse; in the gate passage a blade swings across the way and spikes
// spring from the flagstones, and inside, among burning carts, barricades and the siege's litter, fire vents spout in
// the corners. Two sentries hold the gate. Once the player is in the courtyard the enemy comes in three waves —
// swordsmen, then swordsmen with flying skulls, then a knight's band with more skulls — and the courtyard is held
// when the third wave is down. The courtyard's traps hurt friend and foe alike.
using System.Numerics;
using Mistblade.Content.Enemies;
using Mistblade.Content.Levels.Kit;
using Mistblade.Content.Missions;
using Mistblade.Content.Props;
using Mistblade.Content.Sounds;
using Mistblade.Engine.Core;
using Mistblade.Engine.Rendering;
using Mistblade.Game.AI;
using Mistblade.Game.Presentation;

namespace Mistblade.Content.Levels.Episode2;

public static class Siege
{
    public const string Name = "Level09";

    private const float WallHeight = 5f, WallThickness = 2.5f, GateOpening = 4.5f;

    /// <summary>The courtyard's walls: a rectangle from (West, South) to (East, North).</summary>
    private const float West = -22f, East = 22f, South = 8f, North = 52f;

    /// <summary>Where the waves come in: the middle of the courtyard.</summary>
    private static readonly Vector2 Yard = new(0f, 32f);

    /// <summary>What the victory says.</summary>
    public const string VictoryLine = "The courtyard is held; the road north is open.";

    public const string Briefing = "The enemy broke into the outer courtyard in the night. Take it back: they will come at you " +
        "in waves once you are inside. Mind the traps in the gate and the fire vents in the corners; they burn your foes too.";

    private static float Height(float x, float z)
    {
        float rolling = (Noise.Perlin(x * 0.025f + 9.1f, z * 0.025f + 3.3f) - 0.5f) * 6f;
        float outside = MathF.Max(MathF.Max(MathF.Abs(x) - 55f, z - 75f), MathF.Max(-55f - z, 0f));
        float rise = MathUtil.SmoothStep(0f, 1f, MathF.Max(outside, 0f) / 30f) * 22f;
        return rolling + rise;
    }

    public static void Build(Scene scene, LevelEntry entry)
    {
        var level = new LevelBuilder(scene, LevelPalette.DuskFortress with
        {
            Grass = LevelPalette.Rgb(0.38f, 0.42f, 0.32f),
            GrassDark = LevelPalette.Rgb(0.3f, 0.34f, 0.27f),
            Paving = LevelPalette.Rgb(0.5f, 0.49f, 0.47f),
        }, seed: 909);
        var pal = level.Palette;

        // ---- terrain: the courtyard's pad and the road up to it ----
        var road = Polyline.Smooth([new(0f, -48f), new(-3f, -30f), new(2f, -14f), new(0f, 0f), new(0f, Yard.Y)]);
        level.Terrain(
            size: new Vector2(180f, 180f),
            height: Height,
            cellSize: 3f,
            center: new Vector2(0f, 10f),
            flats: [TerrainFlat.Rect(new Vector2(0f, 30f), new Vector2(60f, 60f), height: 0f, blend: 12f)],
            paths: [new TerrainPath(3.4f, road)],
            playArea: (new Vector2(-60f, -55f), new Vector2(60f, 72f)),
            colors: new TerrainColors(pal));
        level.Boundary();

        // ---- structures: the courtyard's walls and gatehouse ----
        float gateHalf = GateOpening / 2f + 3f;
        level.Wall(new(West, South), new(-gateHalf, South), WallHeight, WallThickness, battlements: true);
        level.Wall(new(gateHalf, South), new(East, South), WallHeight, WallThickness, battlements: true);
        level.Wall(new(East, South), new(East, North), WallHeight, WallThickness, battlements: true);
        level.Wall(new(East, North), new(West, North), WallHeight, WallThickness, battlements: true);
        level.Wall(new(West, North), new(West, South), WallHeight, WallThickness, battlements: true);
        level.Gatehouse(new Vector2(0f, South), yaw: 180f, opening: GateOpening, wallHeight: WallHeight, depth: WallThickness + 1f, climbable: false);
        level.Paving(new Vector2(West + 1.5f, South + 1.5f), new Vector2(East - 1.5f, North - 1.5f), tile: 3f);
        level.House(new Vector2(0f, North - 6f), yaw: 180f, size: new Vector3(14f, 4f, 7f), roof: pal.Roof, tiered: true);

        // ---- props: the litter of the night's fighting ----
        level.Campfire(new Vector2(-14f, 40f), radius: 1.1f);
        level.Campfire(new Vector2(15f, 20f), radius: 1.1f);
        level.CrateStack(new Vector2(-16f, 18f), yaw: 20f, count: 4);
        level.CrateStack(new Vector2(16f, 44f), yaw: -30f, count: 3);
        level.Barrel(new Vector2(-17.5f, 30f), lying: true, yaw: 60f);
        level.Barrel(new Vector2(17.5f, 32f));
        level.LogPile(new Vector2(-10f, 47f), yaw: 90f);
        level.WeaponRack(new Vector2(10f, 47.5f), yaw: 180f);
        level.Banner(new Vector2(-4f, South + 3.5f), yaw: 0f, height: 4.5f);
        level.Banner(new Vector2(4f, South + 3.5f), yaw: 0f, height: 4.5f);
        foreach (var p in new[] { new Vector2(-8f, -20f), new Vector2(9f, -8f), new Vector2(-10f, 2f), new Vector2(12f, -30f) }) level.Rock(p, size: 1.8f);
        level.Tent(new Vector2(-14f, -28f), yaw: 70f);
        level.Tent(new Vector2(15f, -22f), yaw: -60f);
        level.Campfire(new Vector2(-10f, -34f), radius: 0.7f);

        // ---- traps: a blade and spikes in the gate, fire vents in the courtyard's corners ----
        string[] everyone = [Tags.Player, "Enemy"];
        TrapKit.BladeTrap(scene, level.OnGround(0f, South + 4f), yaw: 0f, width: GateOpening + 0.6f, tags: everyone);
        TrapKit.SpikeTrap(scene, level.OnGround(0f, South - 4.5f), size: new Vector2(3.2f, 2f), tags: everyone);
        var corners = new[] { new Vector2(West + 5f, South + 5f), new Vector2(East - 5f, South + 5f), new Vector2(West + 5f, North - 12f), new Vector2(East - 5f, North - 12f) };
        for (int i = 0; i < corners.Length; i++) TrapKit.FireVent(scene, level.OnGround(corners[i]), offset: i * 1f, tags: everyone);

        // ---- foliage ----
        bool Outside(Vector2 p) => p.X < West - 6f || p.X > East + 6f || p.Y < South - 6f || p.Y > North + 6f;
        level.Forest(ScatterArea.Rect(new Vector2(-90f, -80f), new Vector2(90f, 100f)), 110, spacing: 7f,
            kinds: [TreeKind.Pine, TreeKind.Cypress], minHeight: 7f, maxHeight: 11f, where: p => Outside(p) && MathF.Abs(p.X) > 12f);
        level.Bushes(ScatterArea.Beside(road, 2.6f, 7f), 14, where: Outside);
        level.GrassPatch(ScatterArea.Beside(road, 2f, 9f), 160, flowerShare: 0.05f, where: Outside);

        // ---- markers ----
        level.PlayerStart(new Vector2(0f, -46f), yaw: 0f);
        level.Goal(level.OnGround(Yard), yaw: 0f);
        level.GuardPost(new Vector2(-3.5f, South - 7f), yaw: 180f);
        level.GuardPost(new Vector2(3.5f, South - 7f), yaw: 180f);

        // ---- light: an overcast morning, smoke hanging over the walls ----
        level.Lighting(new RenderSettings
        {
            SunDirection = Vector3.Normalize(new Vector3(0.4f, -0.75f, 0.5f)),
            SunColor = new Vector3(0.86f, 0.84f, 0.8f),
            SunIntensity = 0.6f,
            AmbientSky = new Vector3(0.46f, 0.48f, 0.52f),
            AmbientGround = new Vector3(0.26f, 0.25f, 0.24f),
            FogColor = new Vector3(0.6f, 0.6f, 0.6f),
            FogStart = 28f,
            FogEnd = 130f,
            SkyTop = new Vector3(0.46f, 0.48f, 0.52f),
            SkyHorizon = new Vector3(0.7f, 0.68f, 0.64f),
            ShadowStrength = 0.35f,
            CloudCover = 0.85f,
            CloudColor = new Vector3(0.78f, 0.78f, 0.78f),
            CloudShade = new Vector3(0.5f, 0.5f, 0.52f),
            SunDiscSize = 0f,
            SunGlow = 0.15f,
            WindStrength = 1.2f,
            LocalLightIntensity = 0.8f,
            Grade = Grades.Episode2,
        });
        var layout = level.Finish();

        // ---- fighters: the gate's sentries, and the waves ----
        MissionKit.Garrison(scene, layout, skin: 1);
        var mission = MissionKit.AddMission(scene, layout, entry);
        scene.CreateObject("Music").AddComponent(new LevelMusic { Music = SoundBank.Shared.Get(SoundNames.MusicCombat) });

        var world = scene.World;
        var soldier = SoldierKit.SoldierTemplate(world, "Wave Soldier", skin: 1);
        var knight = SoldierKit.SoldierTemplate(world, "Wave Knight", skin: 1, kind: Enemy.EnemyType.Knight);
        var skull = BossKit.SkullTemplate(world);
        (AI Template, int Quantity)[][] waves =
        [
            [(soldier, 3)],
            [(soldier, 2), (skull, 3)],
            [(knight, 1), (soldier, 2), (skull, 2)],
        ];
        MissionKit.Waves(scene, mission, level.OnGround(Yard), new Vector3(East - West - 6f, 3f, North - South - 8f), level.OnGround(Yard + new Vector2(0f, 8f)), 7f, waves);
    }
}
