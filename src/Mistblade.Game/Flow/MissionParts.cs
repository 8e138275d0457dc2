// The small content components a level's mission is wired with: the mission card shown once the intro is over,
// the player's victory cutscene for the level, the targets counted through their deaths (the last one completes
// the level), a goal volume that completes the level when the player stands in it (unseen, if it asks), tutorial
// hints shown when the player reaches a place, an offering of spell charges, and the objective line above the level. They call the game's operations; the rules of
// completion live in the mission.
using System.Globalization;
using System.Text.Json;
using Mistblade.Engine.Core;
using Mistblade.Engine.Cutscenes;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Physics;
using Mistblade.Game.Cutscenes;
using Mistblade.Game.Fighters;
using PlayerFighter = Mistblade.Game.Player.Player;

namespace Mistblade.Game.Flow;

/// <summary>What a level plays between its intro and its mission card, and waits out (its opening conversation).</summary>
public interface IOpeningMoment
{
    /// <summary>Starts it.</summary>
    void Play();

    /// <summary>It is under way.</summary>
    bool Playing { get; }
}

/// <summary>
/// The mission card: <see cref="Show"/> waits until the level's intro is over, plays the level's opening conversation
/// (if any) and waits for its end, then opens the interface's mission panel.
/// </summary>
public sealed class MissionBriefing : Component
{
    /// <summary>What the card says.</summary>
    public string Text = "";

    /// <summary>The cutscene player of the intro; the card waits while it plays.</summary>
    public CutscenePlayer? Intro;

    /// <summary>The conversation that opens the level after its intro (a component); the card waits for its end.</summary>
    public IOpeningMoment? Story;

    /// <summary>Opens the card once <see cref="Intro"/> has stopped (at once without one).</summary>
    public void Show() => StartSequence(ShowAfterIntro());

    private bool StoryAlive => Story is Component { IsDestroyed: false };

    private System.Collections.IEnumerator ShowAfterIntro()
    {
        // The intro starts in the same call that asks for the card: give it a frame to begin.
        yield return null;
        while (Intro.Alive() && Intro!.State != CutscenePlayState.Stopped) yield return null;
        if (StoryAlive)
        {
            Story!.Play();
            while (StoryAlive && Story!.Playing) yield return null;
        }
        var ui = UIManager.Instance;
        if (ui == null) Log.Warning($"MissionBriefing on '{Name}': no in-level interface is loaded; the mission card is not shown.");
        else ui.Missioninfo(Text);
    }
}

/// <summary>Gives the player the level's victory cutscene (his mission-complete timeline).</summary>
public sealed class PlayerVictory : Component
{
    /// <summary>The level's victory cutscene.</summary>
    public Timeline? Victory;

    /// <summary>Sets the player's mission-complete timeline (called by the mission's start-up events).</summary>
    public void Assign()
    {
        var animator = GameManager.Instance?.Player;
        var player = animator.Alive() ? animator!.GetComponent<PlayerFighter>() : null;
        if (player == null)
        {
            Log.Warning($"PlayerVictory on '{Name}': no player is loaded; the victory cutscene is not set.");
            return;
        }
        player.MissionCompleteTimeline = Victory;
    }
}

/// <summary>
/// The mission's targets. Each target's death list calls <see cref="TargetDown"/>; when the last one falls, the
/// mission is asked to complete <see cref="SettleTime"/> seconds later (long enough for every guard who still sees
/// the player to raise the alarm again, so a target-kill completion waits for them), with <see cref="CompleteDelay"/>.
/// </summary>
public sealed class MissionTargets : Component, IReportFields
{
    /// <summary>The fighters to defeat.</summary>
    public List<Humanoid> Targets = new();

    /// <summary>The mission to complete.</summary>
    public Mission? Mission;

    /// <summary>Seconds of game time between the last target's death and the request to complete (two sight checks of the guards).</summary>
    public float SettleTime = 1f;

    /// <summary>The delay the completion is asked for: seconds before the victory cutscene.</summary>
    public float CompleteDelay = 1.5f;

    /// <summary>The objective line that shows how many are left.</summary>
    public ObjectiveLine? Objective;

    /// <summary>What the objective line says before the count.</summary>
    public string Caption = "Guards left";

    /// <summary>Targets still standing.</summary>
    [NotCopied] public int Remaining;

    private bool _asked;

    protected override void OnFirstTick() => Count();

    /// <summary>A target has fallen (authored on each target's death list).</summary>
    public void TargetDown()
    {
        Count();
        if (Remaining > 0 || _asked) return;
        _asked = true;
        if (Objective.Alive()) Objective!.Say("All guards defeated");
        StartSequence(AskToComplete());
    }

    private System.Collections.IEnumerator AskToComplete()
    {
        yield return Engine.Time.Wait.Seconds(SettleTime);
        var mission = Mission.Alive() ? Mission : World.FindFirst<Mission>();
        if (mission == null) Log.Warning($"MissionTargets on '{Name}': no mission is loaded; the level is not completed.");
        else mission.MissionComplete(CompleteDelay);
    }

    private void Count()
    {
        int left = 0;
        foreach (var t in Targets)
            if (t.Alive() && !t.isDead) left++;
        Remaining = left;
        if (left > 0 && Objective.Alive())
            Objective!.Say($"{Caption}: {left.ToString(CultureInfo.InvariantCulture)} / {Targets.Count.ToString(CultureInfo.InvariantCulture)}");
    }

    public void WriteReportFields(Utf8JsonWriter writer)
    {
        writer.WriteNumber("targets", Targets.Count);
        writer.WriteNumber("targetsLeft", Remaining);
    }
}

/// <summary>
/// A trigger volume that completes the level while the player stands in it: at once on entering, and again every
/// <see cref="RetryInterval"/> seconds while he stays and the level is not yet being completed (a mission that drops
/// its completion while guards are alerted gets it again once they are not).
/// </summary>
public sealed class GoalVolume : Component, ITriggerListener, IReportFields
{
    /// <summary>The mission to complete.</summary>
    public Mission? Mission;

    /// <summary>The delay the completion is asked for: seconds before the victory cutscene.</summary>
    public float Delay = 1f;

    /// <summary>Seconds of game time between two requests while the player stays inside.</summary>
    public float RetryInterval = 1.5f;

    /// <summary>The goal takes only a player no guard has spotted: while the alarm is up, standing in it does nothing.</summary>
    public bool OnlyUnseen;

    /// <summary>The player is inside.</summary>
    [NotCopied] public bool Inside;

    /// <summary>Requests made so far.</summary>
    [NotCopied] public int Requests;

    private double _nextTry;

    public void OnTriggerEnter(Collider other)
    {
        if (!IsLivePlayer(other)) return;
        Inside = true;
        Try();
    }

    public void OnTriggerExit(Collider other)
    {
        if (IsPlayer(other)) Inside = false;
    }

    protected override void OnTick()
    {
        if (Inside && Time.TimeAsDouble >= _nextTry) Try();
    }

    private void Try()
    {
        var mission = Mission.Alive() ? Mission : World.FindFirst<Mission>();
        _nextTry = Time.TimeAsDouble + RetryInterval;
        if (mission == null || mission.State != MissionState.Playing) return;
        if (OnlyUnseen && GameManager.Instance is { Detect: true }) return;
        Requests++;
        mission.MissionComplete(Delay);
    }

    private static bool IsLivePlayer(Collider other) =>
        IsPlayer(other) && other.SceneObject.GetComponent<Humanoid>() is not { isDead: true };

    // The player by his tag, or by his fighter while he is invisible (which takes his tag away).
    internal static bool IsPlayer(Collider other) =>
        other.Alive() && (other.CompareTag(Tags.Player) || other.SceneObject.GetComponent<PlayerFighter>() != null);

    public void WriteReportFields(Utf8JsonWriter writer)
    {
        writer.WriteBoolean("playerInside", Inside);
        writer.WriteNumber("completionRequests", Requests);
    }
}

/// <summary>
/// An offering of spell charges at a shrine: the first time the player walks in, the game manager gives him the
/// charges of spell entry <see cref="Spell"/> (its gift, with its pop-up), and the offering's glow goes out.
/// </summary>
public sealed class SpellOffering : Component, ITriggerListener
{
    /// <summary>The spell entry given (an index of the game manager's spell list).</summary>
    public int Spell;

    /// <summary>Shown until the offering is taken.</summary>
    public SceneObject? Glow;

    [NotCopied] public bool Taken;

    public void OnTriggerEnter(Collider other)
    {
        if (Taken || !GoalVolume.IsPlayer(other)) return;
        var game = GameManager.Instance;
        if (game == null) return;
        Taken = true;
        game.GiveSpells(Spell);
        if (Glow.Alive()) Glow!.SetActive(false);
    }
}

/// <summary>Shows hint <see cref="Step"/> of the tutorial when the player first walks in, unless the card is already past it.</summary>
public sealed class TutorialTrigger : Component, ITriggerListener
{
    /// <summary>The tutorial step to show (an index of the interface's tutorial steps).</summary>
    public int Step;

    private bool _done;

    public void OnTriggerEnter(Collider other)
    {
        if (_done || !other.Alive() || !other.CompareTag(Tags.Player)) return;
        var tutorial = TutorialManager.Instance;
        if (tutorial == null || !tutorial.SceneObject.ActiveInHierarchy) return;
        _done = true;
        var hint = tutorial.GetComponentInChildren<TutorialHint>();
        if (hint != null && hint.Current >= Step) return;
        if (Step < tutorial.Others.Count) tutorial.Tutorial(Step);
    }
}

/// <summary>
/// The objective line of a level: a label on the level's own canvas, hidden with the rest of the interface while a
/// cutscene plays (<see cref="Attach"/> hands its group to the timeline manager).
/// </summary>
public sealed class ObjectiveLine : Component, IReportFields
{
    /// <summary>The label that shows the objective.</summary>
    public TextLabel? Label;

    /// <summary>Puts <paramref name="text"/> on the line.</summary>
    public void Say(string text)
    {
        if (Label.Alive()) Label!.Text = text ?? "";
    }

    /// <summary>Joins the interface groups the timeline manager hides during cutscenes (called by the mission's start-up events).</summary>
    public void Attach()
    {
        var group = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        var manager = TimelineManager.Instance;
        if (manager != null && !manager.HideUIElement.Contains(group)) manager.HideUIElement.Add(group);
    }

    public void WriteReportFields(Utf8JsonWriter writer) => writer.WriteString("objective", Label.Alive() ? Label!.Text : "");
}
