// The fortress's story: Ren has followed the ninja down the valley; he offers to ring the river town's bell so the
// archers on the walls look away. When his conversation ends a thirty-second countdown shows at the top of the
// screen; when it ends the bell tolls and the archers, turned towards the town, see half as far for the rest of the
// night. The victory's line comes from the campaign.
using Mistblade.Content.Characters;
using Mistblade.Content.Levels.Kit;
using Mistblade.Content.Missions;
using Mistblade.Content.Sounds;
using Mistblade.Content.Story;
using Mistblade.Engine.Audio;
using Mistblade.Engine.Core;
using Mistblade.Game.AI;

namespace Mistblade.Content.Levels.Episode1;

public static class CourtyardStory
{
    /// <summary>Names of the story's objects, for tests.</summary>
    public const string RenName = "Ren", PlanName = "Ren's Plan", BellName = "Town Bell";

    /// <summary>Seconds until the town bell rings, and how far the archers see afterwards (a share of their sight).</summary>
    public const float BellDelay = 30f, ArcherSightAfterBell = 0.5f;

    public static void Add(Scene scene, LevelBuilder level, LevelLayout layout, LevelMission mission, IEnumerable<Enemy> archers)
    {
        var (renTalks, ninja) = StoryKit.WaitingAtStart(scene, level, layout, Townsfolk.Ren, RenName, 2.6f, 1.1f);
        var plan = StoryKit.Conversation(scene, PlanName,
            new Line(renTalks, ninja, ["I followed you down the valley. Don't be angry.", "The archers on those walls see everything. But the river town has a bell..."]),
            new Line(ninja, renTalks, ["A bell?"]),
            new Line(renTalks, ninja, ["Give me thirty breaths to reach it. When it rings, every archer up there will turn to look."], [Game.Cutscenes.Actions.Point]),
            new Line(ninja, renTalks, ["Go. I will wait for the bell."]));
        mission.Briefing.Story = plan;

        var countdown = StoryKit.Countdown(scene, BellName, "THE TOWN BELL RINGS IN");
        plan.OnFinished.AddAuthored(countdown, static c => c.TriggerEvent(BellDelay));
        countdown.SceneObject.AddComponent(new AudioSource { SpatialBlend = 0f });
        countdown.Events.AddAuthored(countdown.SceneObject, static o => o.GetComponent<AudioSource>()?.PlayOneShot(SoundBank.Shared.Get(SoundNames.TempleBell)));
        foreach (var archer in archers)
            countdown.Events.AddAuthored(archer, static a => a.viewRadius *= ArcherSightAfterBell);
    }
}
