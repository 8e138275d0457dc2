// The mountain pass's story: Hayato, the headman of the burnt village, has brought the ninja to the foot of the pass
// and tells him of the hermit who keeps its way station. In the gorge the ninja meets that hermit, Jubei, straining
// alone at the boulder the Iron Crow rolled across the way: a volume before the gorge starts their conversation (he
// knew Master Oboro when they were young, and the lord's column went up two days ago to the Dragon's Cradle). Then
// the action button before the boulder starts a tap challenge in which the two of them push it aside into the
// pocket of the east wall, and the way on is open. The victory's line comes from the campaign.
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

namespace Mistblade.Content.Levels.Episode2;

public static class MountainPassStory
{
    /// <summary>Names of the story's objects, for tests.</summary>
    public const string HayatoName = "Hayato", JubeiName = "Jubei", FarewellName = "Hayato's Farewell", MeetingName = "Jubei at the Boulder",
        ChallengeName = "Push the Boulder", BoulderName = "Boulder", BlockerName = "Boulder Blocker";

    /// <summary>Taps the boulder takes.</summary>
    public const int BoulderTaps = 10;

    /// <summary>Radius of the boulder, metres.</summary>
    public const float BoulderRadius = 1.7f;

    public static void Add(Scene scene, LevelBuilder level, LevelLayout layout, LevelMission mission)
    {
        // ---- at the foot of the pass: Hayato ----
        var (hayatoTalks, ninja) = StoryKit.WaitingAtStart(scene, level, layout, Townsfolk.Hayato, HayatoName, 1.1f, 2.1f);
        mission.Briefing.Story = StoryKit.Conversation(scene, FarewellName,
            new Line(hayatoTalks, ninja, ["This is as far as my old legs go. The column's tracks are still in the snow — two days old.",
                "A hermit keeps the way station up there. Jubei. They say he knew your master once."], [Actions.Point, Actions.Defualt]),
            new Line(ninja, hayatoTalks, ["Thank you, Hayato. Go home to your village; it needs you more than I do."]),
            new Line(hayatoTalks, ninja, ["Bring the old master down from the mountain. The whole valley owes your school."], [Actions.Bow]));

        // ---- in the gorge: Jubei at the boulder ----
        float z = MountainPass.BoulderZ;
        var centre = new Vector2(MountainPass.Centre(z), z);
        var boulderFloor = level.OnGround(centre);
        var pocket = MountainPass.Pocket;
        var push = Vector3.Normalize(new Vector3(pocket.X - centre.X, 0f, pocket.Y - centre.Y));
        var jubeiAt = level.OnGround(centre + new Vector2(-2.6f, -2.2f));
        var stand = boulderFloor - push * (BoulderRadius + 0.55f);
        var jubei = StoryKit.Speaker(scene, Townsfolk.Jubei, jubeiAt, StoryKit.Facing(jubeiAt, stand), JubeiName);
        var meetAt = level.OnGround(new Vector2(MountainPass.Centre(z - 8f), z - 8f));
        var jubeiTalks = Talker.Of(jubei, JubeiName);
        var ninjaInGorge = Talker.Ninja(meetAt + new Vector3(0f, 0f, 2f));
        var meeting = StoryKit.Conversation(scene, MeetingName,
            new Line(jubeiTalks, ninjaInGorge, ["Another one climbing my pass? Hah. You move like Oboro's people.",
                "Then lend me your back, ninja. The Iron Crow rolled this stone down behind them, and my old bones can't shift it."], [Actions.Defualt, Actions.Point]),
            new Line(ninjaInGorge, jubeiTalks, ["You know my master?"]),
            new Line(jubeiTalks, ninjaInGorge, ["We swept the same yard, fifty winters ago. The lord dragged him up to the Dragon's Cradle on the peak.",
                "Whatever Kurogane wants up there, it is nothing good. Come — together, into the hollow in the east wall."], [Actions.Point, Actions.Defualt]));
        var meetVolume = StoryKit.Volume(scene, MeetingName + " Volume", meetAt - new Vector3(0f, 1f, 0f), new Vector3(2f * MountainPass.Width + 6f, 6f, 3f),
            yaw: StoryKit.Facing(level.OnGround(new Vector2(MountainPass.Centre(z - 9f), z - 9f)), meetAt));
        meetVolume.OnEnterEvents.AddAuthored(meeting, nameof(Conversation.Play));

        // ---- the boulder and the challenge ----
        var rocks = new Material(Material.LitShader, "Boulder") { Color = level.Palette.RockDark * new Vector4(1.1f, 1.1f, 1.12f, 1f) };
        var lane = scene.CreateObject(ChallengeName + " Lane");
        var boulder = scene.CreateObject(BoulderName, lane.Transform);
        boulder.Transform.Position = boulderFloor + new Vector3(0f, BoulderRadius * 0.9f, 0f);
        boulder.AddComponent(new MeshRenderer { Mesh = MeshPrimitives.Sphere(BoulderRadius, 6, 10), SharedMaterial = rocks });
        var moved = scene.CreateObject("Moved", lane.Transform).Transform;
        moved.SetPositionAndRotation(level.OnGround(pocket) + new Vector3(0f, BoulderRadius * 0.9f, 0f),
            Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(Vector3.UnitY, push)), 2.2f));
        // What bars the way until the boulder is moved: a wall across the whole gorge, walls and all (not in the
        // navigation mesh, which was baked before it).
        var blocker = scene.CreateObject(BlockerName);
        blocker.Layer = ProjectSettings.Props;
        blocker.Transform.SetPositionAndRotation(boulderFloor + new Vector3(0f, 3f, 0f), Quaternion.CreateFromYawPitchRoll(MathF.Atan2(push.X, push.Z) - 0.6f, 0f, 0f));
        blocker.AddComponent(new BoxCollider { Size = new Vector3(2f * MountainPass.GorgeWidth + 8f, 8f, 1.6f) });
        var spot = new StoryKit.ChallengeSpot(stand, StoryKit.Facing(stand, boulderFloor),
            boulderFloor - push * 5.5f + new Vector3(-3.2f, 2.6f, 0f), boulderFloor + new Vector3(0f, 1.2f, 0f));
        var challenge = StoryKit.TapChallenge(scene, ChallengeName, TaskPose.Push, spot, boulder.Transform, moved, gone: null,
            blocker: blocker, taps: BoulderTaps, sound: Sounds.SoundBank.Shared.Get(SoundNames.StoneGrind), helper: jubei);
        // Jubei strains at the boulder beside the ninja.
        var side = Vector3.Cross(Vector3.UnitY, push);
        var helperStand = scene.CreateObject("Jubei's Place", lane.Transform).Transform;
        var helperAt = level.OnGround(new Vector2(boulderFloor.X, boulderFloor.Z) - new Vector2(push.X, push.Z) * (BoulderRadius + 0.45f) - new Vector2(side.X, side.Z) * 1.05f);
        helperStand.SetPositionAndRotation(helperAt, EulerAngles.ToQuaternion(0f, StoryKit.Facing(helperAt, boulderFloor), 0f));
        challenge.Actor.HelperStand = helperStand;
        var action = StoryKit.ActionSpot(scene, ChallengeName + " Spot", boulderFloor - push * (BoulderRadius + 1.6f) - new Vector3(0f, 0.5f, 0f),
            new Vector3(2f * MountainPass.GorgeWidth + 4f, 4f, 3f), yaw: StoryKit.Facing(stand, boulderFloor));
        action.OnButtonClick.AddAuthored(challenge.Actor, nameof(TaskActor.Begin));

        // When the wall across the gorge goes, the objective line says the way is open.
        if (mission.Objective != null)
            blocker.AddComponent(new EventTriggers()).DeactivateEvents.AddAuthored(mission.Objective, static o => o.Say(WayOpen));
    }

    /// <summary>What the objective line says once the boulder is moved.</summary>
    public const string WayOpen = "The way is open: on to the top gate";
}
