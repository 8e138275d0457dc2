// What the run report tells about cutscenes beyond the active objects: on the timeline manager's object, how many
// times the presentation switched each way, the camera the game draws with, the level's cutscene player and whether
// its "Player" tracks are bound to the player, the hidden interface and the fade; on a character, whether a
// cutscene has it (control, body, controller asset) and what it is attached to.
using System.Text.Json;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.Cutscenes;
using Mistblade.Engine.Physics;
using Mistblade.Game.Flow;
using Mistblade.Game.Player;

namespace Mistblade.Game.Cutscenes;

/// <summary>Sits beside the <see cref="TimelineManager"/>; counts the switches of the events objects it is given.</summary>
public sealed class CutsceneReport : Component, IReportFields
{
    /// <summary>The events objects whose switches are counted.</summary>
    public List<TimelineEvents> Watched = new();

    /// <summary>Times an events object switched to cutscene presentation, and back.</summary>
    [NotCopied] public int Starts, Ends;

    /// <summary>Game time of the last start, seconds (−1: none yet).</summary>
    [NotCopied] public double LastStart = -1;

    protected override void OnCreated()
    {
        foreach (var e in Watched)
        {
            e.OnTimelineStart.AddListener(() =>
            {
                Starts++;
                LastStart = World.Time.TimeAsDouble;
            });
            e.OnTimelineEnd.AddListener(() => Ends++);
        }
    }

    public void WriteReportFields(Utf8JsonWriter writer)
    {
        writer.WriteNumber("cutsceneStarts", Starts);
        writer.WriteNumber("cutsceneEnds", Ends);
        writer.WriteNumber("lastCutsceneStart", Math.Round(LastStart, 4));
        writer.WriteString("liveCamera", CameraSystem.Of(World).Current?.SceneObject.Name);
        var manager = GetComponent<TimelineManager>();
        if (manager == null) return;
        var director = manager.cutsceneDirector;
        if (director.Alive())
        {
            writer.WriteString("cutscene", director!.IsPlaying || director.IsPaused ? director.Timeline?.Name : null);
            writer.WriteNumber("cutsceneTime", Math.Round(director.Time, 4));
            writer.WriteBoolean("playerTrackBound", PlayerBound(director));
        }
        if (manager.HideUIElement.Count > 0 && manager.HideUIElement[0].Alive()) writer.WriteNumber("hudAlpha", manager.HideUIElement[0]!.Alpha);
        if (manager.Fade.Alive())
        {
            writer.WriteNumber("fadeAlpha", Math.Round(manager.Fade!.Alpha, 4));
            writer.WriteBoolean("fadeBlocks", manager.Fade.BlocksInput);
        }
    }

    // Whether the first "Player" track of the director's timeline is bound to the player's animation controller.
    private static bool PlayerBound(CutscenePlayer director)
    {
        var track = director.Timeline?.FindTrack(TimelineManager.PlayerStream);
        var player = GameManager.Instance?.Player;
        return track != null && player.Alive() && ReferenceEquals(director.GetBinding(track), player);
    }
}

/// <summary>Sits on a character with a <see cref="TimelineHandler"/>: whether a cutscene holds it.</summary>
public sealed class CutsceneHandlerReport : Component, IReportFields
{
    public void WriteReportFields(Utf8JsonWriter writer)
    {
        var input = GetComponent<ThirdPersonInput>();
        if (input != null) writer.WriteBoolean("canControl", input.CanControl);
        var body = GetComponent<PhysicsBody>();
        if (body != null) writer.WriteBoolean("kinematic", body.IsKinematic);
        writer.WriteString("controllerAsset", GetComponent<AnimationController>()?.Definition?.Name);
        writer.WriteString("parent", Transform.Parent?.SceneObject.Name);
    }
}
