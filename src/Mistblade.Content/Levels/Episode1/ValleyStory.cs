// The valley's story: Sayo, keeper of the shrine at the valley's head, waits at its mouth and tells the ninja of the
// master's scroll; at the abandoned hut by the pond an action button lets him find the master's prayer beads,
// dropped there on purpose. The victory's line comes from the campaign.
using System.Numerics;
using Mistblade.Content.Characters;
using Mistblade.Content.Levels.Kit;
using Mistblade.Content.Missions;
using Mistblade.Content.Story;
using Mistblade.Engine.Core;

namespace Mistblade.Content.Levels.Episode1;

public static class ValleyStory
{
    /// <summary>Names of the story's objects, for tests.</summary>
    public const string SayoName = "Sayo", GreetingName = "Sayo's Request", BeadsName = "The Prayer Beads";

    /// <summary>Before the hut's door (x, z), where the beads lie.</summary>
    public static readonly Vector2 HutDoor = new(48.5f, -19f);

    public static void Add(Scene scene, LevelBuilder level, LevelLayout layout, LevelMission mission)
    {
        var (sayoTalks, ninja) = StoryKit.WaitingAtStart(scene, level, layout, Townsfolk.Sayo, SayoName, 2.8f, -1.3f);
        mission.Briefing.Story = StoryKit.Conversation(scene, GreetingName,
            new Line(sayoTalks, ninja, ["You wear the Mist School's sash. So it is true... the school is gone.",
                "They drove me from my shrine. They wait there for their lord's scribe to read your master's scroll."], [Game.Cutscenes.Actions.Bow]),
            new Line(ninja, sayoTalks, ["Then I will reach it before the scribe does."]),
            new Line(sayoTalks, ninja, ["Mist-ink shows only to the shrine's keeper. Clear the way up the valley, and I will read it for you.",
                "Follow the stream north, over the bridge, up through the lanterns."], [Game.Cutscenes.Actions.Defualt, Game.Cutscenes.Actions.Point]));

        var door = level.OnGround(HutDoor);
        var beads = StoryKit.Conversation(scene, BeadsName,
            Line.Thought(door, door + new Vector3(3.5f, 1f, 2.5f),
                "Prayer beads, left on the step... these are Master Oboro's.", "He dropped them here on purpose. He knew I would follow."));
        var spot = StoryKit.ActionSpot(scene, BeadsName + " Spot", door - new Vector3(0f, 0.5f, 0f), new Vector3(4f, 3f, 4f));
        spot.OnButtonClick.AddAuthored(beads, nameof(Conversation.Play));
    }
}
