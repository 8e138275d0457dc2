// Level 13, "The Ruined Monastery": a monastery on a basalt shelf that the volcano's quakes broke — its walls split by
// gaps, four towers standing at its corners, its hall on a terrace at the back, rubble everywhere. The citadel keeps
// its last outpost here: six swordsmen in the courtyard and the cloister are the targets, while archers on the
// corner towers (which a climber can reach) keep watch. A road climbs to its broken gate from the south; in the
// cloister the ninja finds the monks' names cut into the wall.
using System.Numerics;
using Mistblade.Content.Levels.Kit;
using Mistblade.Content.Missions;
using Mistblade.Content.Sounds;
using Mistblade.Content.Story;
using Mistblade.Engine.Core;
using Mistblade.Game.AI;
using Mistblade.Game.Presentation;

namespace Mistblade.Content.Levels.Episode3;

public static class RuinedMonastery
{
    public const string Name = "Level13";

    /// <summary>The level's number in the campaign (its victory line, its story).</summary>
    public const int Number = 13;

    /// <summary>Names of the story's objects, for tests.</summary>
    public const string GateName = "The Broken Gate", NamesName = "The Monks' Names";

    public const string Briefing = "The citadel's last outpost holds the ruined monastery. Cut down the six swordsmen inside its broken walls " +
        "before they ring the bell; archers watch from the towers. While any of them is on the alert the monastery is not yet yours.";

    /// <summary>The middle of the courtyard, and its walls' half size (x, z).</summary>
    private static readonly Vector2 Yard = new(0f, 20f), YardHalf = new(20f, 17f);

    private const float WallHeight = 4.5f;

    private static float Height(float x, float z)
    {
        float rolling = (Noise.Perlin(x * 0.03f + 1.7f, z * 0.03f + 5.2f) - 0.5f) * 5f;
        // A shelf the monastery stands on, falling away to broken slopes beyond the play area.
        float outside = MathF.Max(MathF.Max(MathF.Abs(x) - 42f, z - 48f), MathF.Max(-70f - z, 0f));
        float rise = MathUtil.SmoothStep(0f, 1f, MathF.Max(outside, 0f) / 25f) * 22f + (Noise.Perlin(x * 0.1f, z * 0.1f) - 0.5f) * 3f * MathUtil.SmoothStep(0f, 1f, outside / 10f);
        return rolling + rise;
    }

    public static void Build(Scene scene, LevelEntry entry)
    {
        var level = new LevelBuilder(scene, AshLands.Palette, seed: 1313);
        var pal = level.Palette;

        // ---- terrain: the shelf and the road up to the gate ----
        var road = Polyline.Smooth([new(2f, -64f), new(-6f, -46f), new(4f, -30f), new(0f, -12f), new(0f, Yard.Y - YardHalf.Y), Yard]);
        level.Terrain(
            size: new Vector2(150f, 170f),
            height: Height,
            cellSize: 2.5f,
            center: new Vector2(0f, -8f),
            flats: [TerrainFlat.Rect(Yard, YardHalf * 2f + new Vector2(8f, 8f), height: 0f, blend: 8f)],
            paths: [new TerrainPath(3f, road)],
            playArea: (new Vector2(-46f, -68f), new Vector2(46f, 50f)),
            colors: new TerrainColors(pal) { RockSlope = 0.72f });
        level.Boundary();

        // ---- the broken walls: each side split by a gap the quakes opened ----
        float w = Yard.X - YardHalf.X, e = Yard.X + YardHalf.X, s = Yard.Y - YardHalf.Y, n = Yard.Y + YardHalf.Y;
        void Broken(Vector2 from, Vector2 to, float gapAt, float gap)
        {
            var dir = Vector2.Normalize(to - from);
            float length = Vector2.Distance(from, to);
            var a = from + dir * (length * gapAt - gap / 2f);
            var b = from + dir * (length * gapAt + gap / 2f);
            level.Wall(from, a, WallHeight, 1.2f, color: pal.Stone);
            level.Wall(b, to, WallHeight - 1.2f, 1.2f, color: pal.Stone);
            level.Rock(Vector2.Lerp(a, b, 0.5f) + new Vector2(dir.Y, -dir.X) * 2.5f, size: 1.2f, color: pal.Stone);
        }
        // The south wall keeps its gatehouse; the breaches are in the other three.
        level.Wall(new Vector2(w, s), new Vector2(-6.5f, s), WallHeight, 1.2f, color: pal.Stone);
        level.Wall(new Vector2(6.5f, s), new Vector2(e, s), WallHeight, 1.2f, color: pal.Stone);
        level.Gatehouse(new Vector2(0f, s), yaw: 180f, opening: 4f, wallHeight: WallHeight, depth: 2.4f, climbable: false);
        Broken(new Vector2(e, s), new Vector2(e, n), 0.55f, 4f);
        Broken(new Vector2(e, n), new Vector2(w, n), 0.3f, 3.5f);
        Broken(new Vector2(w, n), new Vector2(w, s), 0.4f, 4f);
        var towers = new List<Lookout>();
        foreach (var corner in new[] { new Vector2(w, s), new Vector2(e, s), new Vector2(e, n), new Vector2(w, n) })
            towers.Add(level.Bastion(corner, size: 5f, height: WallHeight + 2.5f));

        // ---- inside: the hall on its terrace, the bell frame, the cloister's lanterns and rubble ----
        var hall = level.Shrine(new Vector2(0f, n - 7.5f), yaw: 180f, terraceSize: 11f, terraceHeight: 1.2f);
        level.Paving(new Vector2(-7f, s + 2f), new Vector2(7f, n - 14f), tile: 2.5f, color: pal.Paving);
        foreach (float x in new[] { -12f, 12f })
        {
            level.StoneLantern(new Vector2(x, 12f));
            level.StoneLantern(new Vector2(x, 26f));
            level.House(new Vector2(x * 1.2f, 19f), yaw: x < 0 ? 90f : -90f, size: new Vector3(8f, 3f, 4.5f), walls: pal.Plaster, roof: pal.Roof);
        }
        AshLands.Smoulder(level, new Vector2(-6f, 8f), 0.7f);
        AshLands.Smoulder(level, new Vector2(8f, 30f), 0.6f);
        foreach (var p in new[] { new Vector2(-9f, 4f), new Vector2(10f, 6f), new Vector2(-15f, 30f), new Vector2(16f, 32f), new Vector2(4f, 14f) })
            level.Rock(p, size: level.Random.Range(0.8f, 1.4f), yaw: level.Random.Range(0f, 360f), color: pal.Stone);
        level.CrateStack(new Vector2(15f, 8f), yaw: 10f, count: 3);
        level.WeaponRack(new Vector2(-16f, 9f), yaw: 90f);

        // ---- outside: the road's rocks, dead wood, bushes ----
        bool Outside(Vector2 p) => p.X < w - 6f || p.X > e + 6f || p.Y < s - 6f || p.Y > n + 6f;
        foreach (var p in level.Scatter(ScatterArea.Rect(new Vector2(-44f, -66f), new Vector2(44f, -6f)), 24, 7f, pathMargin: 2.5f, minUp: 0.6f))
            level.Rock(p, size: level.Random.Range(1f, 2.6f), yaw: level.Random.Range(0f, 360f));
        AshLands.DeadWood(level, ScatterArea.Rect(new Vector2(-80f, -90f), new Vector2(80f, 80f)), 120, p => Outside(p) && Polyline.Distance(road, p) > 5f);
        level.Bushes(ScatterArea.Beside(road, 3f, 10f), 24, where: Outside);
        level.GrassPatch(ScatterArea.Beside(road, 2f, 12f), 120, flowerShare: 0.05f, where: Outside);

        // ---- markers ----
        level.PlayerStart(new Vector2(2f, -62f), yaw: 0f);
        level.Goal(level.OnGround(Yard + new Vector2(0f, -6f)), yaw: 180f);
        var cloister = level.PatrolRoute(new(-10f, 8f), new(-10f, 30f), new(10f, 30f), new(10f, 8f));
        var yard = level.PatrolArea(Yard + new Vector2(0f, -4f), 6f);
        level.GuardPost(new Vector2(-2.5f, s + 4f), yaw: 180f);
        level.GuardPost(new Vector2(2.5f, s + 4f), yaw: 180f);
        level.GuardPost(new Vector2(-10f, 8f), yaw: 0f, route: cloister);
        level.GuardPost(Yard + new Vector2(2f, -4f), yaw: 200f, area: yard);
        level.GuardPost(hall.StairFoot + new Vector3(-2f, 0f, -1f), yaw: 180f);
        level.GuardPost(hall.StairFoot + new Vector3(2f, 0f, -1f), yaw: 180f, kind: GuardKind.Knight); // the outpost's captain
        level.GuardPost(towers[0].Floor, yaw: 200f, kind: GuardKind.Archer);
        level.GuardPost(towers[1].Floor, yaw: 160f, kind: GuardKind.Archer);
        level.GuardPost(towers[2].Floor, yaw: 225f, kind: GuardKind.Archer);
        var middle = level.OnGround(Yard);
        level.VictoryCamera(middle + new Vector3(-8f, 3.5f, -9f), middle + new Vector3(0f, 1.5f, 3f));
        level.VictoryCamera(middle + new Vector3(12f, 10f, -16f), middle + new Vector3(0f, 1f, 4f), fieldOfView: 50f);

        // ---- light: evening over the ash, the sky red behind the hall ----
        level.Lighting(AshLands.Light(0.55f, fogEnd: 125f));
        var layout = level.Finish();
        AshLands.Weather(scene, ash: 80f, embers: 10f);

        // ---- fighters and the mission: the swordsmen are the targets ----
        var guards = MissionKit.Garrison(scene, layout, skin: 1, archerSkin: 1);
        var mission = MissionKit.AddMission(scene, layout, entry);
        MissionKit.Targets(mission, guards.Where(g => g.enemyType != Enemy.EnemyType.Ranged), caption: "Garrison left");
        scene.CreateObject("Music").AddComponent(new LevelMusic { Music = SoundBank.Shared.Get(SoundNames.MusicAshLands) });

        // ---- story: the towers seen from the road, the monks' names in the cloister ----
        var below = level.OnGround(new Vector2(-3f, -36f));
        var gateThought = StoryKit.Conversation(scene, GateName,
            Line.Thought(below, level.OnGround(new Vector2(0f, s)) + new Vector3(0f, 5f, 0f),
                "The quakes broke it before the Iron Crow took it.", "Bows on the towers. The courtyard's blades first — then the bell stays silent."));
        StoryKit.Volume(scene, GateName + " Volume", below - new Vector3(0f, 1f, 0f), new Vector3(40f, 6f, 3f))
            .OnEnterEvents.AddAuthored(gateThought, nameof(Conversation.Play));
        var names = level.OnGround(new Vector2(0f, s + 9f));
        var namesThought = StoryKit.Conversation(scene, NamesName,
            Line.Thought(names, names + new Vector3(-6f, 1.6f, 2f),
                "Names cut into the stone, one under another. The monks who kept this place.", "The master's is not among them. Not yet."));
        StoryKit.Volume(scene, NamesName + " Volume", names - new Vector3(0f, 1f, 0f), new Vector3(2f * YardHalf.X - 4f, 6f, 3f))
            .OnEnterEvents.AddAuthored(namesThought, nameof(Conversation.Play));
    }
}
