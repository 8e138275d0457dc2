// StoryGestures: the animation states of dialogues and tap challenges, shared by the ninja's controller and the
// townsfolk's. The talking gestures play on an upper-body layer "Gesture" while "Action" is set, the one chosen by
// "ActionType" (0 talk, 1 point, 2 bow: the numbers of the dialogue's Actions); the strain of a challenge plays on
// the base layer while "Task" is set, the one chosen by "TaskType" (0 push, 1 heave, 2 haul), and its speed is what
// the player's taps drive.
using Mistblade.Content.Animation;
using Mistblade.Engine.Animation;
using Mistblade.Game.Cutscenes;

namespace Mistblade.Content.Characters;

/// <summary>The strain a tap challenge plays, its number written to "TaskType".</summary>
public enum TaskPose
{
    Push = 0,
    Heave = 1,
    Haul = 2,
}

public static class StoryGestures
{
    /// <summary>Bool and int that pick a tap challenge's strain on the base layer.</summary>
    public const string TaskParameter = "Task", TaskTypeParameter = "TaskType";

    /// <summary>The state of each strain, in <see cref="TaskPose"/> order.</summary>
    public static readonly IReadOnlyList<string> TaskStates = ["Push", "Heave", "Haul"];

    /// <summary>The talking states, in <see cref="Actions"/> order.</summary>
    public static readonly IReadOnlyList<string> TalkStates = ["Talk", "Point", "Bow"];

    /// <summary>Declares "Task" and "TaskType" (the talking parameters belong to every humanoid controller already).</summary>
    public static ControllerBuilder TaskParameters(this ControllerBuilder c) => c.Bool(TaskParameter).Int(TaskTypeParameter);

    /// <summary>The strains as states of <paramref name="layer"/>, entered from each of <paramref name="from"/> and left back to the first of them.</summary>
    public static void AddTasks(LayerBuilder layer, params StateBuilder[] from)
    {
        var story = StoryClips.Shared;
        var clips = new[] { story.Push, story.Heave, story.Haul };
        for (int i = 0; i < clips.Length; i++)
        {
            var state = layer.State(TaskStates[i], clips[i]);
            foreach (var f in from) f.To(state).When(TaskParameter).WhenEquals(TaskTypeParameter, i).FixedDuration(0.3f);
            state.To(from[0]).WhenNot(TaskParameter).FixedDuration(0.35f);
        }
    }

    /// <summary>The upper-body layer "Gesture": "None", and the talking states while "Action" is set, picked by "ActionType".</summary>
    public static void AddGestureLayer(ControllerBuilder c)
    {
        var humanoid = HumanoidClips.Shared;
        var story = StoryClips.Shared;
        var gesture = c.Layer("Gesture", 1f, mask: BoneMask.HumanoidUpperBody());
        var quiet = gesture.State("None");
        var clips = new[] { humanoid.Talk, story.Point, story.Bow };
        for (int i = 0; i < clips.Length; i++)
        {
            var state = gesture.State(TalkStates[i], clips[i]);
            quiet.To(state).When(DialogueManager.ActionParameter).WhenEquals(DialogueManager.ActionTypeParameter, i).FixedDuration(0.3f);
            state.To(quiet).WhenNot(DialogueManager.ActionParameter).FixedDuration(0.3f);
        }
    }
}
