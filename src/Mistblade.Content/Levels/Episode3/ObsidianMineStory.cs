// The obsidian mine's story: Hayato, the night temple's old priest, was taken north with his monks to dig the black
// glass once the ninja had gone on to the pass; he is chained by the mine's gate, a prisoner made to watch the road. A volume before the gate starts
// his talk (his people are in the cavern, and its guards come when the gate opens); then the action button before the
// gate starts a tap challenge in which the two of them heave the iron gate up, and the way into the cavern is open.
using System.Numerics;
using Mistblade.Content.Characters;
using Mistblade.Content.Levels.Kit;
using Mistblade.Content.Missions;
using Mistblade.Content.Sounds;
using Mistblade.Content.Story;
using Mistblade.Engine.Core;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Rendering;
using Mistblade.Game.Cutscenes;

namespace Mistblade.Content.Levels.Episode3;

public static class ObsidianMineStory
{
    /// <summary>Names of the story's objects, for tests.</summary>
    public const string HayatoName = "Hayato", MeetingName = "Hayato at the Gate", ChallengeName = "Force the Gate", GateName = "Mine Gate", BlockerName = "Mine Gate Blocker";

    /// <summary>Taps the gate takes.</summary>
    public const int GateTaps = 12;

    /// <summary>What the objective line says once the gate is up.</summary>
    public const string WayOpen = "The gate is up: into the cavern";

    public static void Add(Scene scene, LevelBuilder level, LevelMission mission)
    {
        float z = ObsidianMine.GateZ, half = ObsidianMine.CutHalfWidth;
        var gateFloor = level.OnGround(0f, z);

        // ---- Hayato, chained at the gate's side ----
        var hayatoAt = level.OnGround(-half + 1.2f, z - 2.2f);
        var stand = gateFloor - new Vector3(0f, 0f, 1.1f);
        var hayato = StoryKit.Speaker(scene, Townsfolk.Hayato, hayatoAt, StoryKit.Facing(hayatoAt, stand), HayatoName);
        var meetAt = level.OnGround(ObsidianMine.Centre(z - 9f), z - 9f);
        var hayatoTalks = Talker.Of(hayato, HayatoName);
        var ninja = Talker.Ninja(meetAt);
        var meeting = StoryKit.Conversation(scene, MeetingName,
            new Line(hayatoTalks, ninja, ["You... the ninja from my temple! They marched all my monks up here to dig their black glass.",
                "My people are in the cavern behind this gate. The guards sleep there, by the forge."], [Actions.Defualt, Actions.Point]),
            new Line(ninja, hayatoTalks, ["Then we open it."]),
            new Line(hayatoTalks, ninja, ["It takes two to lift. When it goes up, the whole mine will hear — they will come at you in waves.",
                "Past the cavern the old shaft climbs into the crater. That is where the lord sits."], [Actions.Defualt, Actions.Point]));
        var meetVolume = StoryKit.Volume(scene, MeetingName + " Volume", meetAt - new Vector3(0f, 1f, 0f), new Vector3(30f, 6f, 3f));
        meetVolume.OnEnterEvents.AddAuthored(meeting, nameof(Conversation.Play));

        // ---- the gate: iron bars that rise into the lintel ----
        var iron = new Material(Material.LitShader, "Mine Gate") { Color = new Vector4(0.2f, 0.19f, 0.19f, 1f) };
        var lane = scene.CreateObject(ChallengeName + " Lane");
        var gate = scene.CreateObject(GateName, lane.Transform);
        gate.Transform.Position = gateFloor;
        for (int i = 0; i < 7; i++)
        {
            var bar = scene.CreateObject("Bar", gate.Transform);
            bar.Transform.LocalPosition = new Vector3(-half + 0.5f + i * (2f * half - 1f) / 6f, 2.5f, 0f);
            bar.AddComponent(new MeshRenderer { Mesh = MeshPrimitives.Box(new Vector3(0.14f, 5f, 0.14f)), SharedMaterial = iron });
        }
        foreach (float y in new[] { 0.6f, 2.6f, 4.6f })
        {
            var rail = scene.CreateObject("Rail", gate.Transform);
            rail.Transform.LocalPosition = new Vector3(0f, y, 0f);
            rail.AddComponent(new MeshRenderer { Mesh = MeshPrimitives.Box(new Vector3(2f * half, 0.16f, 0.18f)), SharedMaterial = iron });
        }
        var raised = scene.CreateObject("Raised", lane.Transform).Transform;
        raised.Position = gateFloor + new Vector3(0f, 4.4f, 0f);
        // What bars the way until the gate is up (not in the navigation mesh, which was baked before it).
        var blocker = scene.CreateObject(BlockerName);
        blocker.Layer = ProjectSettings.Props;
        blocker.Transform.Position = gateFloor + new Vector3(0f, 3f, 0f);
        blocker.AddComponent(new BoxCollider { Size = new Vector3(2f * half + 6f, 8f, 0.8f) });

        var spot = new StoryKit.ChallengeSpot(stand, 0f, stand + new Vector3(-3.2f, 2.2f, -4.5f), gateFloor + new Vector3(0f, 1.4f, 0f));
        var challenge = StoryKit.TapChallenge(scene, ChallengeName, TaskPose.Heave, spot, gate.Transform, raised,
            blocker: blocker, taps: GateTaps, sound: SoundBank.Shared.Get(SoundNames.StoneGrind), helper: hayato);
        var helperStand = scene.CreateObject("Hayato's Place", lane.Transform).Transform;
        var helperAt = stand + new Vector3(-1.1f, 0f, 0f);
        helperStand.SetPositionAndRotation(helperAt, EulerAngles.ToQuaternion(0f, 0f, 0f));
        challenge.Actor.HelperStand = helperStand;
        var action = StoryKit.ActionSpot(scene, ChallengeName + " Spot", gateFloor - new Vector3(0f, 0.5f, 2.2f), new Vector3(2f * half + 2f, 4f, 3f));
        action.OnButtonClick.AddAuthored(challenge.Actor, nameof(TaskActor.Begin));

        if (mission.Objective != null)
            blocker.AddComponent(new EventTriggers()).DeactivateEvents.AddAuthored(mission.Objective, static o => o.Say(WayOpen));
    }
}
