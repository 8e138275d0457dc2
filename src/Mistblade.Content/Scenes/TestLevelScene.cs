// TestLevel: a small walled courtyard to play the whole in-level interface in — stone ground, crates, lanterns and
// a shrine, two training fighters straight ahead, a coin bag, a spike pit to the left (it kills the player, for the
// failure panel), a shrine gate to the right (walking through it completes the level), and behind the start a pond
// and a climbing wall whose zones switch the swimming and climbing control sets. Its mission loads the shared
// "GamePlay" scene beside it behind a short fade, puts the player at "Player Start", shows the mission card and
// starts the tutorial; it has no cutscenes. Not in the level table: only --scene reaches it.
using System.Numerics;
using Mistblade.Content.Props;
using Mistblade.Engine.Core;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Rendering;
using Mistblade.Game.Flow;

namespace Mistblade.Content.Scenes;

public static class TestLevelScene
{
    public const string Name = "TestLevel";

    /// <summary>Where the player starts, facing +Z towards the training fighters.</summary>
    public static readonly Vector3 PlayerStart = new(0f, 0f, -8f);

    /// <summary>The spike pit, left of the start (a player who walks in dies).</summary>
    public static readonly Vector3 SpikePit = new(-7f, 0f, -8f);

    /// <summary>The shrine gate, right of the start (walking through it completes the level).</summary>
    public static readonly Vector3 Gate = new(7f, 0f, -8f);

    /// <summary>The coin bag, behind the start.</summary>
    public static readonly Vector3 CoinBagSpot = new(0f, 0f, -12f);

    /// <summary>The pond behind the start (the swimming controls while the player stands in it).</summary>
    public static readonly Vector3 Pond = new(0f, 0f, -16.5f);

    /// <summary>The climbing wall behind the start on the right (the climbing controls while the player is at it).</summary>
    public static readonly Vector3 ClimbWall = new(6f, 0f, -15f);

    /// <summary>Coins the gate pays.</summary>
    public const int Reward = 100;

    /// <summary>The opening fade clears in half a second: the test level is for trying the interface, not for a show.</summary>
    public const float FadeSpeed = 2f;

    /// <summary>Health of each training fighter (three katana blows).</summary>
    public const float FighterHealth = 30f;

    public const string MissionText = "Defeat the two training fighters, then walk through the shrine gate on your right. Mind the spikes on your left.";

    private static readonly Vector4 Flagstone = new(0.56f, 0.55f, 0.52f, 1f), Moss = new(0.36f, 0.47f, 0.3f, 1f),
        Plaster = new(0.86f, 0.82f, 0.74f, 1f), Roof = new(0.2f, 0.22f, 0.28f, 1f), Wood = new(0.47f, 0.32f, 0.2f, 1f),
        Crate = new(0.62f, 0.45f, 0.26f, 1f), Red = new(0.75f, 0.15f, 0.12f, 1f), Iron = new(0.3f, 0.3f, 0.33f, 1f),
        Pit = new(0.12f, 0.1f, 0.1f, 1f), Paper = new(1f, 0.85f, 0.55f, 1f);

    public static void Build(Scene scene)
    {
        scene.SetData(new RenderSettings
        {
            SunDirection = Vector3.Normalize(new Vector3(-0.5f, -1f, 0.45f)),
            SunColor = new Vector3(1f, 0.93f, 0.82f),
            AmbientSky = new Vector3(0.52f, 0.57f, 0.66f),
            AmbientGround = new Vector3(0.3f, 0.27f, 0.22f),
            FogStart = 30f,
            FogEnd = 100f,
            ShadowStrength = 0.5f,
        });
        ProjectSettings.ApplyCollisions(scene.World.Physics);
        var b = new YardBlocks(scene, "Test Level", markStatic: false);

        // ---- ground and walls ----
        b.Solid("Courtyard", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), Flagstone);
        b.Decor("Lawn West", new Vector3(-13f, 0.01f, 8f), new Vector3(10f, 0.02f, 14f), Moss);
        b.Decor("Lawn East", new Vector3(13f, 0.01f, 8f), new Vector3(10f, 0.02f, 14f), Moss);
        b.Decor("Path", new Vector3(0, 0.01f, 0), new Vector3(3f, 0.02f, 36f), new Vector4(0.66f, 0.6f, 0.5f, 1f));
        b.Solid("Wall North", new Vector3(0, 1.4f, 20.25f), new Vector3(41, 2.8f, 0.5f), Plaster);
        b.Solid("Wall South", new Vector3(0, 1.4f, -20.25f), new Vector3(41, 2.8f, 0.5f), Plaster);
        b.Solid("Wall East", new Vector3(20.25f, 1.4f, 0), new Vector3(0.5f, 2.8f, 40), Plaster);
        b.Solid("Wall West", new Vector3(-20.25f, 1.4f, 0), new Vector3(0.5f, 2.8f, 40), Plaster);
        b.Bounds(new Vector2(-20.5f), new Vector2(20.5f));
        foreach (var (name, at, size) in new[]
        {
            ("Coping North", new Vector3(0, 2.9f, 20.25f), new Vector3(41.6f, 0.25f, 1f)),
            ("Coping South", new Vector3(0, 2.9f, -20.25f), new Vector3(41.6f, 0.25f, 1f)),
            ("Coping East", new Vector3(20.25f, 2.9f, 0), new Vector3(1f, 0.25f, 41.6f)),
            ("Coping West", new Vector3(-20.25f, 2.9f, 0), new Vector3(1f, 0.25f, 41.6f)),
        })
            b.Decor(name, at, size, Roof);

        // ---- the shrine at the far end ----
        b.Solid("Shrine Base", new Vector3(0, 0.3f, 16f), new Vector3(8f, 0.6f, 5f), Flagstone * new Vector4(0.85f, 0.85f, 0.85f, 1f));
        b.Solid("Shrine Hall", new Vector3(0, 2f, 16.5f), new Vector3(6f, 2.8f, 3.5f), Wood);
        b.Decor("Shrine Roof", new Vector3(0, 3.7f, 16.5f), new Vector3(7.6f, 0.6f, 5f), Roof);
        b.Decor("Shrine Door", new Vector3(0, 1.6f, 14.74f), new Vector3(2.2f, 2.2f, 0.05f), Paper);

        // ---- props ----
        var random = new GameRandom(23);
        var crates = new[] { new Vector3(-8f, 0, 6f), new Vector3(-9.3f, 0, 7.2f), new Vector3(-8.6f, 0, 8.6f), new Vector3(9f, 0, 9f), new Vector3(10.2f, 0, 10f), new Vector3(-12f, 0, -14f), new Vector3(13f, 0, -15f) };
        for (int i = 0; i < crates.Length; i++)
        {
            float s = random.Range(0.9f, 1.4f);
            b.Solid($"Crate {i + 1}", crates[i] + new Vector3(0, s / 2, 0), new Vector3(s), Crate).Transform.Rotate(new Vector3(0, random.Range(0f, 60f), 0));
        }
        b.Solid("Stacked Crate", new Vector3(-8.6f, 1.6f, 7.2f), new Vector3(0.9f), Crate).Transform.Rotate(new Vector3(0, 20f, 0));
        foreach (var (x, z) in new[] { (-3f, -2f), (3f, -2f), (-3f, 10f), (3f, 10f) }) Lantern(b, new Vector3(x, 0, z));

        // ---- the spike pit (left) and the shrine gate (right) ----
        b.Decor("Spike Pit", SpikePit + new Vector3(0, 0.015f, 0), new Vector3(3.6f, 0.03f, 3.6f), Pit);
        for (int i = 0; i < 16; i++)
        {
            var at = SpikePit + new Vector3(-1.35f + (i % 4) * 0.9f, 0.25f, -1.35f + (i / 4) * 0.9f);
            b.Decor($"Spike {i + 1}", at, new Vector3(0.12f, 0.5f, 0.12f), Iron).Transform.Rotate(new Vector3(0, 45f, 0));
        }
        var pit = scene.CreateObject("Spike Trap");
        pit.Transform.Position = SpikePit;
        pit.Layer = ProjectSettings.Trigger;
        pit.AddComponent(new BoxCollider { Size = new Vector3(3.4f, 1.2f, 3.4f), Center = new Vector3(0, 0.6f, 0), IsTrigger = true });
        pit.AddComponent<KillZone>();

        b.Solid("Gate Post L", Gate + new Vector3(0, 2f, -1.6f), new Vector3(0.4f, 4f, 0.4f), Red);
        b.Solid("Gate Post R", Gate + new Vector3(0, 2f, 1.6f), new Vector3(0.4f, 4f, 0.4f), Red);
        b.Decor("Gate Beam", Gate + new Vector3(0, 4.1f, 0), new Vector3(0.55f, 0.35f, 4.6f), Red);
        b.Decor("Gate Tie", Gate + new Vector3(0, 3.4f, 0), new Vector3(0.35f, 0.25f, 3.6f), Red);
        var goal = scene.CreateObject("Shrine Gate Goal");
        goal.Transform.Position = Gate;
        goal.Layer = ProjectSettings.Trigger;
        goal.AddComponent(new BoxCollider { Size = new Vector3(1.2f, 3f, 3f), Center = new Vector3(0, 1.5f, 0), IsTrigger = true });

        // ---- the pond and the climbing wall: their zones switch the control sets (until swimming and climbing
        // themselves come to the player) ----
        b.Decor("Pond", Pond + new Vector3(0, 0.02f, 0), new Vector3(5f, 0.04f, 4.4f), new Vector4(0.22f, 0.45f, 0.62f, 1f));
        b.Decor("Pond Rim", Pond + new Vector3(0, 0.01f, 0), new Vector3(5.6f, 0.02f, 5f), Flagstone * new Vector4(0.7f, 0.7f, 0.7f, 1f));
        ControlsZoneAt(scene, "Pond Zone", Pond, new Vector3(5f, 1.5f, 4.4f), ControlsType.SwimControls);
        b.Solid("Climbing Wall", ClimbWall + new Vector3(1.8f, 2f, -1.8f), new Vector3(0.6f, 4f, 3f), Wood).Transform.Rotate(new Vector3(0, 45f, 0));
        for (int i = 0; i < 4; i++)
            b.Decor($"Hand Hold {i + 1}", ClimbWall + new Vector3(1.45f + (i % 2) * 0.3f, 0.7f + i * 0.85f, -1.45f - (i % 2) * 0.3f), new Vector3(0.25f, 0.12f, 0.25f), Red);
        ControlsZoneAt(scene, "Climbing Wall Zone", ClimbWall, new Vector3(2.4f, 2f, 2.4f), ControlsType.ClimbControls);

        // ---- training fighters and a coin bag ----
        TrainingFighter(scene, "Training Fighter A", new Vector3(-2.5f, 0, 5f), firstSwing: 4f, skin: 0);
        TrainingFighter(scene, "Training Fighter B", new Vector3(2.5f, 0, 5.5f), firstSwing: 5.5f, skin: 1);
        CoinBag.Place(scene, CoinBagSpot);

        // ---- the mission: a quick fade, no cutscenes, the card and the tutorial; the gate completes it ----
        var start = scene.CreateObject("Player Start");
        start.Transform.Position = PlayerStart;
        var level = scene.CreateObject("Level");
        level.AddComponent(new Fading { FadeSpeed = FadeSpeed });
        var mission = level.AddComponent(new Mission { missionType = MissionType.Other, Tutorial = true, PlayCompleteTimline = false, MissionReward = Reward });
        mission.OnInitEvents.AddAuthored(mission, nameof(Mission.SetPlayerPositionAndRotation), MessageArgument.OfObject(start.Transform));
        var briefing = level.AddComponent(new MissionBriefing { Text = MissionText });
        mission.OnInitEvents.AddAuthored(briefing, nameof(MissionBriefing.Show));
        goal.AddComponent(new GoalVolume { Mission = mission, Delay = 0f });
    }

    private static void ControlsZoneAt(Scene scene, string name, Vector3 at, Vector3 size, ControlsType type)
    {
        var zone = scene.CreateObject(name);
        zone.Transform.Position = at;
        zone.Layer = ProjectSettings.Trigger;
        zone.AddComponent(new BoxCollider { Size = size, Center = new Vector3(0, size.Y / 2, 0), IsTrigger = true });
        zone.AddComponent(new ControlsZone { Type = type });
    }

    private static void Lantern(YardBlocks b, Vector3 at)
    {
        var stone = Flagstone * new Vector4(0.8f, 0.8f, 0.8f, 1f);
        b.Solid("Lantern Base", at + new Vector3(0, 0.1f, 0), new Vector3(0.6f, 0.2f, 0.6f), stone);
        b.Solid("Lantern Post", at + new Vector3(0, 0.7f, 0), new Vector3(0.2f, 1f, 0.2f), stone);
        b.Decor("Lantern Shelf", at + new Vector3(0, 1.22f, 0), new Vector3(0.62f, 0.08f, 0.62f), stone);
        b.Decor("Lantern Light", at + new Vector3(0, 1.5f, 0), new Vector3(0.4f, 0.48f, 0.4f), Paper);
        b.Decor("Lantern Cap", at + new Vector3(0, 1.8f, 0), new Vector3(0.78f, 0.14f, 0.78f), Roof);
        b.Decor("Lantern Top", at + new Vector3(0, 1.95f, 0), new Vector3(0.2f, 0.18f, 0.2f), Roof);
    }

    // The courtyard's fighters face the start and carry a lock-on point at the chest; their feet are not grounded.
    private static void TrainingFighter(Scene scene, string name, Vector3 position, float firstSwing, int skin) =>
        TrainingKit.TrainingFighter(scene, name, position, 180f, FighterHealth, firstSwing, skin, lockPointHeight: 1.25f, groundFeet: false);
}
