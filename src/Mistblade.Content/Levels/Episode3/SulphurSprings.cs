// Level 12, "The Sulphur Springs": a steaming valley of hot yellow-green pools between basalt slopes, where the
// ground spits steam through vents along the way; at its head the citadel's old aqueduct crosses the valley on a
// wall, and the only way on is the tunnel through its gatehouse. Sentries walk among the pools, archers keep watch
// from the aqueduct's two towers, and a knight holds the tunnel with two men.
// The mission: reach the far end of the tunnel — the volume behind the aqueduct completes it, once nobody is on the
// alert. The steam vents scald whoever stands over them, the citadel's men too.
using System.Numerics;
using Mistblade.Content.Levels.Kit;
using Mistblade.Content.Missions;
using Mistblade.Content.Props;
using Mistblade.Content.Sounds;
using Mistblade.Content.Story;
using Mistblade.Engine.Core;
using Mistblade.Game.Presentation;

namespace Mistblade.Content.Levels.Episode3;

public static class SulphurSprings
{
    public const string Name = "Level12";

    /// <summary>The level's number in the campaign (its victory line, its story).</summary>
    public const int Number = 12;

    /// <summary>The completion volume behind the aqueduct's tunnel.</summary>
    public const string TunnelEndName = "Tunnel End Trigger";

    /// <summary>Names of the story's objects, for tests.</summary>
    public const string OverlookName = "The Springs Below", MarksName = "The Builders' Marks";

    public const string Briefing = "The citadel's road gate is shut, but its old aqueduct crosses the sulphur springs. Go through the springs " +
        "and the aqueduct's tunnel. Mind the steam vents — they scald the guards as well as you — and do not go through while anyone is on the alert.";

    /// <summary>Half the width of the valley's floor, metres.</summary>
    public const float HalfWidth = 16f;

    /// <summary>Where the aqueduct crosses the valley (z).</summary>
    public const float AqueductZ = 46f;

    /// <summary>The middle of the valley at <paramref name="z"/>.</summary>
    public static float Centre(float z) => -5f * MathF.Sin(z * 0.022f) + 2.5f * MathF.Sin(z * 0.06f + 2f);

    /// <summary>The hot pools: (side of the road, z, radii).</summary>
    private static readonly (float Side, float Z, Vector2 Radii)[] Pools =
    [
        (-10f, -56f, new(4.5f, 6f)), (9.5f, -40f, new(4f, 5f)), (-10.5f, -18f, new(4.5f, 7f)), (10f, 2f, new(5f, 5.5f)), (-9.5f, 22f, new(4f, 5f)),
    ];

    private const float PoolSurface = -0.35f, PoolDepth = 2.2f;

    private static Vector2 At(float z, float side = 0f) => new(Centre(z) + side, z);

    private static float Height(float x, float z)
    {
        float h = AshLands.Valley(x, z, Centre, HalfWidth, slope: 14f, roll: 0.8f) + MathF.Max(0f, -88f - z) * 1.6f + MathF.Max(0f, z - 66f) * 1.6f;
        // Each pool sits in its own hollow.
        foreach (var (side, pz, radii) in Pools)
        {
            var c = At(pz, side);
            float d = MathF.Sqrt(MathF.Pow((x - c.X) / (radii.X + 1.5f), 2f) + MathF.Pow((z - c.Y) / (radii.Y + 1.5f), 2f));
            h -= (1f - MathUtil.SmoothStep(0f, 1f, d)) * (PoolDepth + 0.6f);
        }
        return h;
    }

    public static void Build(Scene scene, LevelEntry entry)
    {
        var pal = AshLands.Palette with
        {
            Grass = LevelPalette.Rgb(0.4f, 0.38f, 0.32f),
            GrassDark = LevelPalette.Rgb(0.33f, 0.31f, 0.27f),
            Shore = LevelPalette.Rgb(0.86f, 0.78f, 0.34f),
            Water = new Vector4(0.3f, 0.62f, 0.56f, 0.85f),
            WaterShallow = new Vector4(0.8f, 0.76f, 0.36f, 0.78f),
        };
        var level = new LevelBuilder(scene, pal, seed: 1212);

        // ---- terrain: the valley, its road and the pools' hollows ----
        var points = new List<Vector2>();
        for (float z = -86f; z <= 62f; z += 10f) points.Add(At(z));
        var road = Polyline.Smooth(points.ToArray());
        level.Terrain(
            size: new Vector2(120f, 200f),
            height: Height,
            cellSize: 2f,
            center: new Vector2(0f, -12f),
            flats: [TerrainFlat.Rect(At(AqueductZ), new Vector2(44f, 16f), height: 0f, blend: 6f)],
            paths: [new TerrainPath(3f, road)],
            playArea: (new Vector2(-34f, -84f), new Vector2(34f, 62f)),
            waterLevel: PoolSurface,
            colors: new TerrainColors(pal) { RockSlope = 0.7f });
        level.Boundary();

        // ---- the pools and their steam ----
        string[] everyone = [Tags.Player, "Enemy"];
        int vent = 0;
        foreach (var (side, z, radii) in Pools)
        {
            var c = At(z, side);
            level.Pond(c, radii, PoolSurface, PoolDepth);
            AshLands.Steam(scene, new Vector3(c.X, PoolSurface + 0.2f, c.Y), MathF.Max(radii.X, radii.Y));
            // A vent on the pool's road side, a step off the road: it scalds whoever is drawn over it.
            var ventAt = At(z + 3f, MathF.Sign(side) * 5.2f);
            TrapKit.FireVent(scene, level.OnGround(ventAt), offset: vent++ * 0.9f, tags: everyone);
        }

        // ---- the aqueduct: a wall across the valley on arches, a gatehouse over its tunnel, a tower at each end ----
        float gateHalf = 3.5f + 3f;
        var gate = At(AqueductZ);
        level.Wall(new Vector2(gate.X - 24f, AqueductZ), new Vector2(gate.X - gateHalf, AqueductZ), height: 7f, thickness: 3f, battlements: true, color: pal.Stone);
        level.Wall(new Vector2(gate.X + gateHalf, AqueductZ), new Vector2(gate.X + 24f, AqueductZ), height: 7f, thickness: 3f, battlements: true, color: pal.Stone);
        level.Gatehouse(gate, yaw: 180f, opening: 3.5f, wallHeight: 7f, depth: 6f, climbable: false);
        var westTower = level.Bastion(new Vector2(gate.X - 15f, AqueductZ - 4.5f), size: 5f, height: 6f);
        var eastTower = level.Bastion(new Vector2(gate.X + 15f, AqueductZ - 4.5f), size: 5f, height: 6f);
        level.Banner(At(AqueductZ - 4f, -3f), yaw: 180f, height: 4f);
        level.Banner(At(AqueductZ - 4f, 3f), yaw: 180f, height: 4f);
        level.Tent(At(30f, 8f), yaw: -90f);
        level.Campfire(At(33f, 4.5f), radius: 0.6f);
        level.CrateStack(At(36f, -7f), yaw: 20f, count: 3);

        // ---- rocks, dead wood, bushes ----
        foreach (var p in level.Scatter(ScatterArea.Rect(new Vector2(-32f, -82f), new Vector2(32f, 38f)), 30, 6f, pathMargin: 2.5f, minUp: 0.6f))
            level.Rock(p, size: level.Random.Range(0.8f, 2.2f), yaw: level.Random.Range(0f, 360f), color: pal.Rock * new Vector4(1.3f, 1.25f, 1.1f, 1f));
        AshLands.DeadWood(level, ScatterArea.Rect(new Vector2(-55f, -110f), new Vector2(55f, 90f)), 110, p => MathF.Abs(p.X - Centre(p.Y)) > HalfWidth - 1f);
        level.Bushes(ScatterArea.Beside(road, 3f, 13f), 26, where: p => p.Y < AqueductZ - 8f);
        level.GrassPatch(ScatterArea.Beside(road, 2f, 14f), 140, flowerShare: 0.05f);

        // ---- markers ----
        level.PlayerStart(At(-80f), yaw: 0f);
        var beyond = level.OnGround(At(AqueductZ + 8f));
        level.Goal(beyond, yaw: 180f);
        level.GoalTrigger(TunnelEndName, beyond, new Vector3(10f, 4f, 4f));
        var pools = level.PatrolRoute(At(-44f, 2f), At(-22f, -2f), At(-2f, 2f), At(-26f, 1f));
        var upper = level.PatrolArea(At(14f, 3f), 6f);
        level.GuardPost(At(-44f, 2f), yaw: 0f, route: pools);
        level.GuardPost(At(14f, 3f), yaw: 180f, area: upper);
        level.GuardPost(At(AqueductZ - 6f, -2.5f), yaw: 180f);
        level.GuardPost(At(AqueductZ - 6f, 2.5f), yaw: 180f);
        level.GuardPost(At(AqueductZ - 8f), yaw: 180f, kind: GuardKind.Knight);
        level.GuardPost(westTower.Floor, yaw: 170f, kind: GuardKind.Archer);
        level.GuardPost(eastTower.Floor, yaw: 190f, kind: GuardKind.Archer);
        var gateFloor = level.OnGround(gate);
        level.VictoryCamera(gateFloor + new Vector3(-7f, 3f, 14f), gateFloor + new Vector3(0f, 2f, 7f));
        level.VictoryCamera(gateFloor + new Vector3(9f, 9f, 22f), gateFloor + new Vector3(0f, 2f, 8f), fieldOfView: 50f);

        // ---- light: sulphur haze, a yellow sun ----
        var light = AshLands.Light(0f, fogEnd: 120f);
        light.FogColor = new Vector3(0.6f, 0.54f, 0.38f);
        light.SunIntensity = 0.7f;
        light.SkyHorizon = new Vector3(0.82f, 0.66f, 0.4f);
        level.Lighting(light);
        var layout = level.Finish();
        AshLands.Weather(scene, ash: 50f, embers: 6f);

        // ---- the guards; the volume behind the tunnel completes the mission ----
        MissionKit.Garrison(scene, layout, skin: 1, archerSkin: 1);
        var mission = MissionKit.AddMission(scene, layout, entry);
        MissionKit.Goal(mission, layout.GoalTrigger!);
        scene.CreateObject("Music").AddComponent(new LevelMusic { Music = SoundBank.Shared.Get(SoundNames.MusicAshLands) });

        // ---- story: the springs seen from above, the builders' marks in the tunnel ----
        var overlook = level.OnGround(At(-66f));
        var overlookThought = StoryKit.Conversation(scene, OverlookName,
            Line.Thought(overlook, level.OnGround(At(-30f)) + new Vector3(0f, 3f, 0f),
                "Sulphur and steam. The ground itself is boiling.", "The aqueduct at the head of the valley — its tunnel runs under the citadel's road."));
        StoryKit.Volume(scene, OverlookName + " Volume", overlook - new Vector3(0f, 1f, 0f), new Vector3(2f * HalfWidth + 10f, 6f, 3f))
            .OnEnterEvents.AddAuthored(overlookThought, nameof(Conversation.Play));
        var inside = level.OnGround(At(AqueductZ + 1f));
        var marks = StoryKit.Conversation(scene, MarksName,
            Line.Thought(inside, inside + new Vector3(2f, 1.6f, 1f),
                "Old builders' marks on the stones: a wave, and a mountain.", "They built this for water, long before the Iron Crow. Now it carries me in."));
        StoryKit.Volume(scene, MarksName + " Volume", inside - new Vector3(0f, 1f, 0f), new Vector3(6f, 6f, 2f))
            .OnEnterEvents.AddAuthored(marks, nameof(Conversation.Play));
    }
}
