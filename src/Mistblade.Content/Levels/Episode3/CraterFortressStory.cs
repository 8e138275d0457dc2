// The crater fortress's story, the end of the campaign: Master Oboro kneels in chains by the throne on the terrace.
// When Lord Kurogane falls the chains fall with him, and the master and his last student speak for the last time in
// the game (the closing conversation): the master gives the ninja the Mistblade and sends the school home. When it
// ends the level completes, and the victory cutscene says the game's final line.
using System.Numerics;
using Mistblade.Content.Characters;
using Mistblade.Content.Levels.Kit;
using Mistblade.Content.Missions;
using Mistblade.Content.Story;
using Mistblade.Engine.Core;
using Mistblade.Game.Cutscenes;
using Mistblade.Game.Flow;

namespace Mistblade.Content.Levels.Episode3;

public static class CraterFortressStory
{
    /// <summary>Names of the story's objects, for tests.</summary>
    public const string OboroName = "Master Oboro", ClosingName = "The Master's Blade";

    /// <summary>Seconds between the conversation's end and the victory cutscene.</summary>
    public const float CompleteDelay = 0.5f;

    public static void Add(Scene scene, LevelBuilder level, LevelMission mission, MissionTargets lord, Vector3 oboroAt)
    {
        ArgumentNullException.ThrowIfNull(lord);
        var centre = level.OnGround(0f, oboroAt.Z - 6f);
        var oboro = StoryKit.Speaker(scene, Townsfolk.Oboro, oboroAt, StoryKit.Facing(oboroAt, centre), OboroName);
        var master = Talker.Of(oboro, OboroName);
        var ninja = Talker.Ninja(oboroAt + new Vector3(2.2f, 0f, -2.4f));
        var closing = StoryKit.Conversation(scene, ClosingName,
            new Line(master, ninja, ["The chains are nothing now. Help an old man up.",
                "You came all this way alone — from the ashes of the school to the mouth of the mountain."], [Actions.Defualt, Actions.Bow]),
            new Line(ninja, master, ["Not alone, Master. Ren, Sayo, Hayato... the whole valley walked with me."]),
            new Line(master, ninja, ["Then the school was never only its walls. Take the Mistblade. It is yours to keep hidden now.",
                "Go home to Mount Kiri, and teach them to keep the valley safe."], [Actions.Point, Actions.Defualt]),
            new Line(ninja, master, ["We go home together."]));
        lord.OnAllDown.AddAuthored(closing, nameof(Conversation.Play));
        closing.OnFinished.AddAuthored(mission.Mission, nameof(Mission.MissionComplete), CompleteDelay);
    }
}
