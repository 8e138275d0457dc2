// The ash road's story: Ren, who came north with Sayo and the villagers' horses, waits where the road starts and
// tells the ninja the lord has shut himself in his citadel with the blade. At the burnt watchtower on the way down
// Sayo reads the smoke the scouts send up from the village: they have seen riders and are waiting for them.
using System.Numerics;
using Mistblade.Content.Characters;
using Mistblade.Content.Levels.Kit;
using Mistblade.Content.Missions;
using Mistblade.Content.Story;
using Mistblade.Engine.Core;
using Mistblade.Game.Cutscenes;

namespace Mistblade.Content.Levels.Episode3;

public static class AshRoadStory
{
    /// <summary>Names of the story's objects, for tests.</summary>
    public const string RenName = "Ren", SayoName = "Sayo", GreetingName = "Ren on the Ash Road", SmokeName = "Sayo Reads the Smoke";

    public static void Add(Scene scene, LevelBuilder level, LevelLayout layout, LevelMission mission)
    {
        var (renTalks, ninja) = StoryKit.WaitingAtStart(scene, level, layout, Townsfolk.Ren, RenName, 1.4f, 2.2f);
        mission.Briefing.Story = StoryKit.Conversation(scene, GreetingName,
            new Line(renTalks, ninja, ["We rode after you as soon as the dragon went quiet. Sayo is up ahead, by the old watchtower.",
                "The lord reached his citadel two nights ago. He has shut the gates with the blade and the master inside."], [Actions.Defualt, Actions.Point]),
            new Line(ninja, renTalks, ["Then the road runs through his scouts."]),
            new Line(renTalks, ninja, ["They hold the burnt village below. Careful — the ash hides everything, them and you."], [Actions.Defualt]));

        // Sayo at the foot of the burnt watchtower, looking down the valley at the village's smoke.
        var z = AshRoad.WatchtowerZ;
        var sayoAt = level.OnGround(AshRoad.Centre(z + 2f) + 5.5f, z + 2f);
        var meetAt = level.OnGround(AshRoad.Centre(z), z);
        var sayo = StoryKit.Speaker(scene, Townsfolk.Sayo, sayoAt, StoryKit.Facing(sayoAt, meetAt), SayoName);
        var sayoTalks = Talker.Of(sayo, SayoName);
        var ninjaThere = Talker.Ninja(meetAt);
        var village = level.OnGround(AshRoad.Centre(10f), 10f) + new Vector3(0f, 6f, 0f);
        var smoke = StoryKit.Conversation(scene, SmokeName,
            new Line(sayoTalks, ninjaThere, ["Look at their smoke: three puffs, then one. It is how the Iron Crow talks across the plains.",
                "Riders seen on the road — wait for them in the village. They know someone is coming."], [Actions.Point, Actions.Defualt]),
            new Line(ninjaThere, sayoTalks, ["Let them wait."]),
            new Line(ninjaThere, ninjaThere, ["Six blades in the street, bows on the towers. The street first, before the bows find me."], LookAt: village),
            new Line(sayoTalks, ninjaThere, ["I will keep the horses here. Come back to us."], [Actions.Bow]));
        var volume = StoryKit.Volume(scene, SmokeName + " Volume", meetAt - new Vector3(0f, 1f, 0f), new Vector3(2f * AshRoad.HalfWidth + 10f, 6f, 3f));
        volume.OnEnterEvents.AddAuthored(smoke, nameof(Conversation.Play));
    }
}
