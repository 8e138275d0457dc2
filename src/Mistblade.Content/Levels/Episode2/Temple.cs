// Level 7, "Temple": a mountain temple by night, moonlit and lit by its lanterns. The player comes up a pine-dark path
// to the temple's outer gate; before it, at a wayside shrine, monks have left an offering for travellers. Inside the
// walls a forecourt leads through an inner gate into the great court, where the temple's guards walk crossing
// rounds so close together that every stone of it is in someone's sight, and two more keep the steps of the hall.
// The hall's doors are the goal — but the monks shut them at the first alarm: only a player no one has seen may
// enter. No one walks through that court unseen; the offering is the way.
using System.Numerics;
using Mistblade.Content.Levels.Kit;
using Mistblade.Content.Missions;
using Mistblade.Engine.Core;
using Mistblade.Engine.Rendering;
using Mistblade.Game.Abilities;
using Mistblade.Game.Flow;

namespace Mistblade.Content.Levels.Episode2;

public static class Temple
{
    public const string Name = "Level07";

    /// <summary>The temple's walls: a rectangle from (West, South) to (East, North); the gates' half width.</summary>
    private const float West = -22f, East = 22f, South = -20f, North = 56f, WallHeight = 5f, GateHalf = 3f;

    /// <summary>The inner gate (z) between the forecourt and the great court, and the court's far end at the hall's steps.</summary>
    private const float InnerGate = -6f, Steps = 31f;

    /// <summary>The hall's door, where the goal is.</summary>
    public static readonly Vector2 HallDoor = new(0f, 35f);

    /// <summary>The offering at the wayside shrine, on the path before the outer gate.</summary>
    public static readonly Vector2 Offering = new(0f, -30f);

    /// <summary>The court's guards see a little farther than a field soldier: the lanterns light the court.</summary>
    public const float CourtSight = 14f;

    public const string Briefing = "The temple's great court is watched by so many guards that no one crosses it unseen, and the monks shut " +
        "the hall at the first alarm. Take the offering at the wayside shrine, slip through the court without being seen and enter the hall.";

    private static float Height(float x, float z)
    {
        float rolling = (Noise.Perlin(x * 0.03f + 1.7f, z * 0.03f + 4.2f) - 0.5f) * 3f;
        // The temple's terrace is level; the path climbs gently to it; mountains close the valley round the play area.
        float outside = MathF.Max(MathF.Max(MathF.Abs(x) - 56f, z - 78f), MathF.Max(-70f - z, 0f));
        return 1f + rolling + MathUtil.SmoothStep(0f, 1f, MathF.Max(outside, 0f) / 30f) * 34f + MathF.Max(outside, 0f) * 0.3f;
    }

    public static void Build(Scene scene, LevelEntry entry)
    {
        var level = new LevelBuilder(scene, LevelPalette.NightTemple, seed: 707);
        var pal = level.Palette;

        // ---- terrain: the temple's terrace in a narrow mountain valley ----
        var approach = Polyline.Smooth([new(2f, -66f), new(-3f, -50f), new(0f, -36f), new(0f, -22f)]);
        var court = Polyline.Smooth([new(0f, -18f), new(0f, InnerGate), new(0f, Steps)]);
        level.Terrain(
            size: new Vector2(180f, 200f),
            height: Height,
            cellSize: 2.5f,
            flats: [TerrainFlat.Rect(new Vector2(0f, 18f), new Vector2(48f, 80f), height: 1f, blend: 8f)],
            paths: [new TerrainPath(3f, approach), new TerrainPath(3f, court)],
            playArea: (new Vector2(-54f, -68f), new Vector2(54f, 76f)),
            colors: new TerrainColors(pal));
        level.Boundary();

        // ---- the walls, the outer gate and the inner gate ----
        level.Wall(new(West, South), new(-GateHalf, South), WallHeight, 1.2f, color: pal.Plaster, outerSide: -1);
        level.Wall(new(GateHalf, South), new(East, South), WallHeight, 1.2f, color: pal.Plaster, outerSide: -1);
        level.Wall(new(East, South), new(East, North), WallHeight, 1.2f, color: pal.Plaster, outerSide: -1);
        level.Wall(new(East, North), new(West, North), WallHeight, 1.2f, color: pal.Plaster, outerSide: -1);
        level.Wall(new(West, North), new(West, South), WallHeight, 1.2f, color: pal.Plaster, outerSide: -1);
        level.ShrineGate(new Vector2(0f, South), yaw: 0f, width: 2f * GateHalf + 1f, height: 6f, color: pal.Lacquer);
        // The inner wall between the forecourt and the court, with its gate in the middle.
        level.Wall(new(West, InnerGate), new(-GateHalf, InnerGate), 3f, 0.8f, color: pal.Plaster);
        level.Wall(new(GateHalf, InnerGate), new(East, InnerGate), 3f, 0.8f, color: pal.Plaster);
        level.ShrineGate(new Vector2(0f, InnerGate), yaw: 0f, width: 2f * GateHalf + 0.6f, height: 5f, color: pal.Lacquer);

        // ---- the great court and the hall ----
        level.Paving(new Vector2(West + 0.8f, InnerGate + 0.6f), new Vector2(East - 0.8f, Steps + 2f), tile: 2.5f);
        level.Paving(new Vector2(-GateHalf - 1f, South + 0.8f), new Vector2(GateHalf + 1f, InnerGate - 0.6f), tile: 2.5f);
        level.House(new Vector2(0f, 44f), yaw: 180f, size: new Vector3(18f, 5f, 12f), roof: pal.Roof, tiered: true);
        level.House(new Vector2(-16f, 12f), yaw: 90f, size: new Vector3(8f, 3.5f, 5f), roof: pal.RoofAccent);
        level.House(new Vector2(16f, 18f), yaw: -90f, size: new Vector3(8f, 3.5f, 5f), roof: pal.RoofAccent);
        level.House(new Vector2(-14f, -14f), yaw: 90f, size: new Vector3(6f, 3f, 4f), roof: pal.Roof);
        level.Well(new Vector2(13f, -13f));
        foreach (var (x, z) in new[] { (-3.5f, -3f), (3.5f, -3f), (-3.5f, 28f), (3.5f, 28f), (-9f, 12f), (9f, 12f), (-3.5f, -17f), (3.5f, -17f) })
            level.StoneLantern(new Vector2(x, z), yaw: 180f, lightPool: true);
        foreach (var (x, z) in new[] { (-6f, 38f), (6f, 38f), (-16f, 30f), (16f, 30f) }) level.Banner(new Vector2(x, z), yaw: 180f, color: pal.Banner);
        foreach (var (x, z) in new[] { (-5f, 37.6f), (5f, 37.6f) }) level.HangingLantern(level.OnGround(new Vector2(x, z), 3.6f), 0.6f);
        level.CrateStack(new Vector2(-18f, 26f), yaw: 10f, count: 3);
        level.CrateStack(new Vector2(18f, 4f), yaw: -20f, count: 2);

        // ---- the wayside shrine with its offering, and the valley's pines ----
        level.StoneLantern(new Vector2(-2.5f, -30f), yaw: 0f, lightPool: true);
        level.StoneLantern(new Vector2(2.5f, -30f), yaw: 0f, lightPool: true);
        foreach (var p in level.Scatter(ScatterArea.Rect(new Vector2(-52f, -66f), new Vector2(52f, -24f)), 18, 8f, pathMargin: 4f, minUp: 0.7f))
            level.Rock(p, size: level.Random.Range(1.2f, 2.8f), yaw: level.Random.Range(0f, 360f));
        level.Bushes(ScatterArea.Beside(approach, 2.5f, 7f), 14);
        level.Forest(ScatterArea.Rect(new Vector2(-52f, -66f), new Vector2(52f, 74f)), 80, spacing: 7f, pathMargin: 4f,
            kinds: [TreeKind.Pine, TreeKind.Cypress, TreeKind.Pine], where: p => p.X < West - 4f || p.X > East + 4f || p.Y < South - 6f || p.Y > North + 4f);
        level.Forest(ScatterArea.Rect(new Vector2(-96f, -104f), new Vector2(96f, 104f)), 80, spacing: 9f, minHeight: 8f, maxHeight: 12f,
            kinds: [TreeKind.Pine], where: p => MathF.Abs(p.X) > 58f || p.Y > 80f || p.Y < -72f);
        level.GrassPatch(ScatterArea.Beside(approach, 1.8f, 9f), 120, flowerShare: 0.05f);

        // ---- markers ----
        level.PlayerStart(new Vector2(2f, -64f), yaw: 0f);
        var door = level.OnGround(HallDoor);
        level.Goal(door, yaw: 180f);
        level.GoalTrigger("Hall Doors", door - new Vector3(0f, 0.1f, 0f), new Vector3(5f, 3f, 3f));
        // The court's rounds: two crossing it east and west, two walking its length, two round the middle, and the
        // hall's two guards at its steps, all looking over the paving.
        var crossSouth = level.PatrolRoute(new(-18f, 3f), new(18f, 3f));
        var crossNorth = level.PatrolRoute(new(18f, 21f), new(-18f, 21f));
        var lengthWest = level.PatrolRoute(new(-8f, 0f), new(-8f, 28f));
        var lengthEast = level.PatrolRoute(new(8f, 28f), new(8f, 0f));
        var ring = level.PatrolRoute(new(0f, 6f), new(7f, 12f), new(0f, 18f), new(-7f, 12f));
        var ringBack = level.PatrolRoute(new(0f, 18f), new(-7f, 12f), new(0f, 6f), new(7f, 12f));
        level.GuardPost(new Vector2(-18f, 3f), yaw: 90f, route: crossSouth);
        level.GuardPost(new Vector2(18f, 21f), yaw: 270f, route: crossNorth);
        level.GuardPost(new Vector2(-8f, 0f), yaw: 0f, route: lengthWest);
        level.GuardPost(new Vector2(8f, 28f), yaw: 180f, route: lengthEast);
        level.GuardPost(new Vector2(0f, 6f), yaw: 45f, route: ring);
        level.GuardPost(new Vector2(0f, 18f), yaw: 225f, route: ringBack);
        level.GuardPost(new Vector2(-4f, Steps), yaw: 180f, kind: GuardKind.Knight);
        level.GuardPost(new Vector2(4f, Steps), yaw: 180f, kind: GuardKind.Knight);
        level.VictoryCamera(door + new Vector3(-6f, 3f, -7f), door + new Vector3(0f, 1.5f, 0f));
        level.VictoryCamera(door + new Vector3(8f, 7f, -14f), door + new Vector3(0f, 2f, 2f), fieldOfView: 50f);

        // ---- lighting: moonlight, cold and blue; the lanterns glow warm ----
        level.Lighting(new RenderSettings
        {
            SunDirection = Vector3.Normalize(new Vector3(0.4f, -0.7f, 0.55f)),
            SunColor = new Vector3(0.5f, 0.58f, 0.8f),
            SunIntensity = 0.9f,
            AmbientSky = new Vector3(0.2f, 0.24f, 0.38f),
            AmbientGround = new Vector3(0.12f, 0.12f, 0.16f),
            FogColor = new Vector3(0.08f, 0.1f, 0.18f),
            FogStart = 30f,
            FogEnd = 140f,
            SkyTop = new Vector3(0.02f, 0.03f, 0.09f),
            SkyHorizon = new Vector3(0.1f, 0.13f, 0.24f),
            ShadowStrength = 0.55f,
        });
        var layout = level.Finish();

        // ---- fighters: the court's guards, knights at the hall's steps ----
        var guards = MissionKit.Garrison(scene, layout, skin: 2);
        foreach (var g in guards) g.viewRadius = CourtSight;

        // ---- the offering: three charges of invisibility ----
        var offering = level.TriggerVolume("Offering", level.OnGround(Offering), new Vector3(3f, 2f, 2f)).SceneObject;
        var glow = scene.CreateObject("Offering Glow", offering.Transform);
        glow.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        glow.AddComponent(new MeshRenderer { Mesh = MeshPrimitives.Sphere(0.25f), SharedMaterial = OfferingLight.Value });
        offering.AddComponent(new SpellOffering { Spell = (int)Spell.Invisible, Glow = glow });

        // ---- mission: into the hall, unseen ----
        var mission = MissionKit.AddMission(scene, layout, entry);
        MissionKit.Goal(mission, layout.GoalTrigger!, onlyUnseen: true);
    }

    private static readonly Lazy<Material> OfferingLight = new(() => new Material(Material.UnlitShader, "Offering Light")
    {
        Color = new Vector4(0.45f, 1f, 0.9f, 1f),
    });
}
