// The forest camp's story: Ren, who hid in the forest when the school burned, waits beside the ninja where the
// south path starts and tells him what he saw; where the path climbs towards the camp, a volume lets the ninja
// look up at the smoke over the pines and speak his plan. The victory's line comes from the campaign.
using System.Numerics;
using Mistblade.Content.Characters;
using Mistblade.Content.Levels.Kit;
using Mistblade.Content.Missions;
using Mistblade.Content.Story;
using Mistblade.Engine.Core;
using Mistblade.Game.Cutscenes;

namespace Mistblade.Content.Levels.Episode1;

public static class CampStory
{
    /// <summary>Names of the story's objects, for tests.</summary>
    public const string RenName = "Ren", GreetingName = "Ren's Warning", LookoutName = "Camp in Sight";

    /// <summary>Where the path's volume lies across the south path (x, z) and the camp's smoke the ninja looks at.</summary>
    public static readonly Vector2 LookoutAt = new(-6f, -71f);
    private static readonly Vector3 Smoke = new(0f, 12f, 18f);

    public static void Add(Scene scene, LevelBuilder level, LevelLayout layout, LevelMission mission)
    {
        var (renTalks, ninja) = StoryKit.WaitingAtStart(scene, level, layout, Townsfolk.Ren, RenName, 1.2f, 2.2f);
        mission.Briefing.Story = StoryKit.Conversation(scene, GreetingName,
            new Line(renTalks, ninja, ["You came back... I'm sorry. They came at dawn, with torches.", "Iron Crow soldiers. They dragged Master Oboro out in chains."]),
            new Line(ninja, renTalks, ["Where did they take him?"]),
            new Line(renTalks, ninja, ["Their camp is in the clearing up this path. The captain keeps his orders in the pavilion.",
                "Six swordsmen hold it, and archers watch from the towers. Keep to the bushes."], [Actions.Point, Actions.Defualt]),
            new Line(ninja, renTalks, ["Go back to the village, Ren. I will bring him home."]),
            new Line(renTalks, ninja, ["The Mist be with you."], [Actions.Bow]));

        var lookout = level.OnGround(LookoutAt);
        var thought = StoryKit.Conversation(scene, LookoutName,
            Line.Thought(lookout + new Vector3(0f, 0f, 1f), Smoke, "Smoke above the pines. The camp.", "The captain's orders first. Quietly."));
        var volume = StoryKit.Volume(scene, LookoutName + " Volume", lookout - new Vector3(0f, 1f, 0f), new Vector3(24f, 5f, 3f));
        volume.OnEnterEvents.AddAuthored(thought, nameof(Conversation.Play));
    }
}
