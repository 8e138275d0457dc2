// CutsceneYard: the test level of the cutscene flow. The player starts in the middle of a walled yard with one
// lane each way: ahead a gate whose trigger volume plays the gate cutscene at once (a TimelineController), left a
// bell tower whose volume plays the bell cutscene two seconds after the player enters (a delayed controller,
// without the player bound), right a raft on a pond (a ride-along volume: step on, press the action button, the
// raft carries the player over), and behind a shrine whose volume plays the player's victory cutscene. The level
// has the gameplay managers, the in-level interface, the camera rig, the timeline manager with the skip button,
// the fade and the letterbox, and a cutscene stage by the gate. The managers, interface, player and rig are the
// gameplay scene's own kits. Registered by name for --scene CutsceneYard.
using System.Numerics;
using System.Text.Json;
using Mistblade.Content.Cutscenes;
using Mistblade.Content.Interface;
using Mistblade.Content.Player;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.Events;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Rendering;
using Mistblade.Game.Cutscenes;
using Mistblade.Game.Flow;

namespace Mistblade.Content.Scenes;

public static class CutsceneYardScene
{
    public const string Name = "CutsceneYard";

    // ---- layout ----

    /// <summary>Where the player starts, facing +Z (the gate).</summary>
    public static readonly Vector3 PlayerStart = Vector3.Zero;

    /// <summary>Centres and sizes of the four trigger volumes, one per lane.</summary>
    public static readonly Vector3 GateVolume = new(0f, 1f, 4.5f), BellVolume = new(-4.5f, 1f, 0f), RaftVolume = new(4.5f, 0f, 0f), ShrineVolume = new(0f, 1f, -4.5f);
    public static readonly Vector3 LaneVolumeSize = new(3f, 2f, 2f);

    /// <summary>Where the bell's frame stands (the bell hangs 3.1 m up in it).</summary>
    public static readonly Vector3 BellFrame = new(-12f, 0f, 0f);

    /// <summary>The raft's deck: its size and the height of its top.</summary>
    public static readonly Vector3 RaftSize = new(2.4f, 0.2f, 2.4f);

    /// <summary>Delay of the bell cutscene after the player enters its volume, seconds of game time.</summary>
    public const float BellDelay = 2f;

    /// <summary>Names of the objects the tests look for.</summary>
    public const string CutsceneOnlyName = "Lanterns Lit", GameplayOnlyName = "Path Arrows", GameplayCameraName = "Main Camera",
        GateName = "Gate Trigger", BellName = "Bell Trigger", RaftName = "Raft", RaftVolumeName = "Raft Volume", ShrineName = "Shrine Trigger";

    private static readonly Vector4 Gravel = new(0.63f, 0.6f, 0.54f, 1f), Moss = new(0.38f, 0.47f, 0.32f, 1f), Plaster = new(0.86f, 0.82f, 0.74f, 1f),
        Lacquer = new(0.72f, 0.16f, 0.12f, 1f), DarkWood = new(0.3f, 0.2f, 0.13f, 1f), Wood = new(0.5f, 0.36f, 0.22f, 1f),
        Bronze = new(0.55f, 0.42f, 0.2f, 1f), Water = new(0.22f, 0.42f, 0.5f, 1f), Stone = new(0.55f, 0.55f, 0.53f, 1f),
        Glow = new(1f, 0.78f, 0.36f, 1f), Arrow = new(0.95f, 0.9f, 0.55f, 1f);

    public static void Build(Scene scene)
    {
        var world = scene.World;
        scene.SetData(new RenderSettings
        {
            SunDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f)),
            SunColor = new Vector3(1f, 0.9f, 0.78f),
            AmbientSky = new Vector3(0.5f, 0.55f, 0.65f),
            AmbientGround = new Vector3(0.3f, 0.27f, 0.22f),
            FogStart = 30f,
            FogEnd = 100f,
            ShadowStrength = 0.5f,
        });
        ProjectSettings.ApplyCollisions(world.Physics);
        var b = new YardBlocks(scene, "Yard", markStatic: true);

        // ---- the yard ----
        b.Solid("Yard Floor", new Vector3(-6f, -0.5f, 0f), new Vector3(24f, 1f, 30f), Gravel);
        b.Solid("Far Shore", new Vector3(16.25f, -0.5f, 0f), new Vector3(5.5f, 1f, 30f), Moss);
        b.Solid("Pond Bed", new Vector3(9.75f, -1.25f, 0f), new Vector3(7.5f, 0.5f, 30f), DarkWood);
        b.Decor("Pond Water", new Vector3(9.75f, -0.25f, 0f), new Vector3(7.5f, 0.02f, 30f), Water);
        b.Solid("Wall North", new Vector3(0f, 1.5f, 15.25f), new Vector3(40f, 3f, 0.5f), Plaster);
        b.Solid("Wall South", new Vector3(0f, 1.5f, -15.25f), new Vector3(40f, 3f, 0.5f), Plaster);
        b.Solid("Wall West", new Vector3(-18.25f, 1.5f, 0f), new Vector3(0.5f, 3f, 30f), Plaster);
        b.Solid("Wall East", new Vector3(19.25f, 1.5f, 0f), new Vector3(0.5f, 3f, 30f), Plaster);
        b.Bounds(new Vector2(-18.5f, -15.5f), new Vector2(19.5f, 15.5f));

        // ---- ahead: the gate ----
        b.Solid("Gate Post L", new Vector3(-1.8f, 1.8f, 7.5f), new Vector3(0.35f, 3.6f, 0.35f), Lacquer);
        b.Solid("Gate Post R", new Vector3(1.8f, 1.8f, 7.5f), new Vector3(0.35f, 3.6f, 0.35f), Lacquer);
        b.Decor("Gate Beam", new Vector3(0f, 3.3f, 7.5f), new Vector3(4.4f, 0.3f, 0.4f), Lacquer);
        b.Decor("Gate Lintel", new Vector3(0f, 3.8f, 7.5f), new Vector3(5.2f, 0.3f, 0.55f), DarkWood);

        // ---- left: the bell tower ----
        var tower = scene.CreateObject("Bell Frame");
        tower.Transform.Position = BellFrame;
        b.Solid("Bell Post N", BellFrame + new Vector3(0f, 1.6f, 1.1f), new Vector3(0.3f, 3.2f, 0.3f), DarkWood);
        b.Solid("Bell Post S", BellFrame + new Vector3(0f, 1.6f, -1.1f), new Vector3(0.3f, 3.2f, 0.3f), DarkWood);
        b.Decor("Bell Beam", BellFrame + new Vector3(0f, 3.25f, 0f), new Vector3(0.4f, 0.3f, 2.7f), DarkWood);
        var bell = scene.CreateObject("Bell", tower.Transform);
        bell.Transform.LocalPosition = new Vector3(0f, 3.1f, 0f);
        b.Shape("Bell Crown", MeshPrimitives.Sphere(0.32f), new Vector3(0f, -0.12f, 0f), Bronze, bell.Transform);
        b.Shape("Bell Body", MeshPrimitives.Cylinder(0.42f, 1f), new Vector3(0f, -0.7f, 0f), Bronze, bell.Transform);
        b.Shape("Bell Lip", MeshPrimitives.Cylinder(0.52f, 0.14f), new Vector3(0f, -1.22f, 0f), Bronze, bell.Transform);

        // ---- right: the raft on the pond ----
        var raftVolume = scene.CreateObject(RaftVolumeName);
        raftVolume.Transform.SetPositionAndRotation(RaftVolume, EulerAngles.ToQuaternion(0f, 90f, 0f));
        var raft = scene.CreateObject(RaftName);
        raft.Transform.SetPositionAndRotation(RaftVolume, raftVolume.Transform.Rotation);
        // Its top is a hair below the yard, so the player walks straight on without meeting an edge.
        var deck = b.Solid("Raft Deck", new Vector3(0f, -RaftSize.Y / 2 - 0.01f, 0f), RaftSize, Wood, raft.Transform);
        deck.AddComponent(new PhysicsBody { IsKinematic = true, UseGravity = false });
        b.Decor("Raft Pole", new Vector3(0.9f, 1.1f, -0.9f), new Vector3(0.08f, 2.2f, 0.08f), DarkWood, raft.Transform);

        // ---- behind: the shrine ----
        b.Solid("Shrine Base", new Vector3(0f, 0.3f, -9f), new Vector3(3.2f, 0.6f, 2.2f), Stone);
        b.Decor("Shrine Roof", new Vector3(0f, 2.4f, -9f), new Vector3(3.6f, 0.3f, 2.6f), DarkWood);
        b.Solid("Shrine Post L", new Vector3(-1.3f, 1.5f, -8.2f), new Vector3(0.2f, 1.8f, 0.2f), Lacquer);
        b.Solid("Shrine Post R", new Vector3(1.3f, 1.5f, -8.2f), new Vector3(0.2f, 1.8f, 0.2f), Lacquer);

        // ---- shown in one presentation only ----
        var lanterns = scene.CreateObject(CutsceneOnlyName);
        foreach (var (x, z) in new[] { (-2.6f, 6.8f), (2.6f, 6.8f), (-10.7f, 1.8f), (-10.7f, -1.8f), (-1.9f, -7.6f), (1.9f, -7.6f) })
            b.Decor("Lantern", new Vector3(x, 1.1f, z), new Vector3(0.3f, 0.4f, 0.3f), Glow, lanterns.Transform);
        lanterns.SetActive(false);
        var arrows = scene.CreateObject(GameplayOnlyName);
        foreach (var (p, yaw) in new[] { (new Vector3(0f, 0.02f, 2f), 0f), (new Vector3(-2f, 0.02f, 0f), -90f), (new Vector3(2f, 0.02f, 0f), 90f), (new Vector3(0f, 0.02f, -2f), 180f) })
        {
            var a = b.Decor("Arrow", p, new Vector3(0.25f, 0.02f, 0.7f), Arrow, arrows.Transform);
            a.Transform.LocalEulerAngles = new Vector3(0f, yaw, 0f);
        }

        // ---- the gameplay scene's parts: managers, interface, player, camera rig ----
        var managers = PlayerKit.BuildManagers(scene);
        var game = managers.GetComponent<GameManager>()!;
        var hud = HudKit.Build(scene, managers);
        var parts = PlayerKit.BuildPlayer(scene, game, PlayerStart);
        parts.Root.AddComponent<CutsceneHandlerReport>();
        CameraRigKit.Build(scene, parts.Root.Transform, new LockOnWidgets(hud.LockOnButton, hud.UnlockButton, hud.JumpImage, hud.JumpSprites, hud.SwitchTargetButton));
        PlayerKit.EquipAbilities(parts);

        // ---- cutscenes ----
        var ui = CutsceneKit.BuildInterface(scene);
        var manager = CutsceneKit.SetUpTimelineManager(managers, ui, new[] { CutsceneLibrary.YardGate, CutsceneLibrary.YardBell },
            new[] { hud.Canvas.SceneObject });
        manager.CutscenesShowObject.Add(lanterns);
        manager.CutscenesHideObjects.Add(arrows);
        var stage = CutsceneKit.AddStage(scene, new Vector3(0f, 0f, 4.5f), 0f, ui.Caption);
        // The yard has no mission to aim the shots at the player's head once his model is in: they aim at his root.
        foreach (var shot in stage.FocusShots)
        {
            shot.LookAt = parts.Root.Transform;
            shot.LookAtOffset = new Vector3(0f, 1.35f, 0f);
        }
        foreach (var shot in stage.FollowShots) shot.Follow = parts.Root.Transform;
        stage.Director.SetBinding(CutsceneLibrary.BellStream, bell);
        stage.Director.SetBinding(CutsceneLibrary.BellFrameStream, tower);
        manager.SetDirectorAndCamera(stage.Director, stage.Camera);
        var brain = stage.Camera.GetComponent<CameraBrain>()!;

        var fighter = parts.Player;
        CutsceneKit.EquipDirector(parts.Director, ui.Caption);
        fighter.MissionCompleteTimeline = CutsceneLibrary.Victory(1);

        // The gate: a controller on a trigger volume plays at once, with the player bound.
        var gate = Volume(scene, GateName, GateVolume, LaneVolumeSize);
        var gateController = gate.SceneObject.AddComponent(new TimelineController { Cutscene = Cutscene.Level1, SetPlayer = true });
        gate.Entered.AddAuthored(gateController, c => c.Play());

        // The bell: a delayed controller, without the player.
        var bellTrigger = Volume(scene, BellName, BellVolume, new Vector3(2f, 2f, 3f));
        var bellController = bellTrigger.SceneObject.AddComponent(new TimelineController { Cutscene = Cutscene.Level2, SetPlayer = false });
        bellTrigger.Entered.AddAuthored(bellController, c => c.DelayPlay(BellDelay));

        // The raft: a ride-along volume with its own cutscene player; the action button plays its crossing.
        raftVolume.Layer = ProjectSettings.Trigger;
        // Smaller than the deck by the capsule's radius: entering it means standing on the raft.
        raftVolume.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(RaftSize.X - 0.8f, 2f, RaftSize.Z - 0.8f), Center = new Vector3(0f, 1f, 0f) });
        var raftDirector = CutsceneKit.AddDirector(raftVolume, ui.Caption);
        raftDirector.SetBinding(CutsceneKit.CameraStream, brain);
        raftDirector.SetBinding(CutsceneLibrary.RaftStream, raft);
        var ride = raftVolume.AddComponent(new TimelineGenericAction { MainObject = raft.Transform, director = raftDirector, Timeline = CutsceneLibrary.YardCrossing });
        var action = managers.GetComponent<UIManager>()!.ActionButton!;
        raftVolume.AddComponent(new ButtonEventsAssign { Button = action });
        ride.OnEnterEvents.AddAuthored(ride, r => OfferRide(r));

        // The shrine: the player's victory cutscene on his own cutscene player.
        var shrine = Volume(scene, ShrineName, ShrineVolume, LaneVolumeSize);
        shrine.Entered.AddAuthored(fighter, p => p.PlayTimline());

        var events = new List<TimelineEvents>();
        foreach (var d in new[] { stage.Director, raftDirector, parts.Director }) d.SceneObject.GetComponentsInChildren(events);
        managers.AddComponent(new CutsceneReport { Watched = events });
    }

    // Shows the action button with the ride as its only listener added in code; leaving the volume hides it again.
    private static void OfferRide(TimelineGenericAction ride)
    {
        var button = ride.GetComponent<ButtonEventsAssign>()?.Button;
        if (!button.Alive()) return;
        button!.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(ride.PlayThisTimeline);
        button.SceneObject.SetActive(true);
    }

    private static YardTrigger Volume(Scene scene, string name, Vector3 center, Vector3 size)
    {
        var o = scene.CreateObject(name);
        o.Layer = ProjectSettings.Trigger;
        o.Transform.Position = center;
        o.AddComponent(new BoxCollider { IsTrigger = true, Size = size });
        return o.AddComponent<YardTrigger>();
    }

    /// <summary>
    /// A trigger volume of the yard: raises <see cref="Entered"/> the first time the player walks in, and reports the
    /// game time of that moment.
    /// </summary>
    public sealed class YardTrigger : Component, ITriggerListener, IReportFields
    {
        /// <summary>Raised when the player first enters.</summary>
        public EventList Entered = new();

        /// <summary>Game time of the entry, seconds (−1 until then).</summary>
        [NotCopied] public double EnteredAt = -1;

        public void OnTriggerEnter(Collider other)
        {
            if (EnteredAt >= 0 || !other.CompareTag(Tags.Player)) return;
            EnteredAt = World.Time.TimeAsDouble;
            Entered.Invoke();
        }

        public void WriteReportFields(Utf8JsonWriter writer) => writer.WriteNumber("enteredAt", Math.Round(EnteredAt, 4));
    }
}
