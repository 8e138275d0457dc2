// TimelineController: starts a cutscene of the timeline manager by its Cutscene value, now or after a delay in game
// time. Content calls it (trigger volumes, event lists, signals). A delayed start is dropped if this object is
// switched off before it comes, like every timed sequence of a component.
using System.Collections;
using Mistblade.Engine.Core;
using Mistblade.Engine.Time;

namespace Mistblade.Game.Cutscenes;

public class TimelineController : Component
{
    /// <summary>Bind the timeline's "Player" tracks to the player.</summary>
    public bool SetPlayer;

    /// <summary>Which cutscene to play.</summary>
    public Cutscene Cutscene = Cutscene.Level1;

    /// <summary>Plays <see cref="Cutscene"/> on the timeline manager now.</summary>
    public void Play()
    {
        var manager = TimelineManager.Instance;
        if (manager == null)
        {
            Log.Warning($"TimelineController on '{Name}': no timeline manager is loaded; {Cutscene} is not played.");
            return;
        }
        manager.PlayFromTimelines(Cutscene, SetPlayer);
    }

    /// <summary>Plays after <paramref name="delay"/> seconds of game time (0 or less: the next frame, never at once).</summary>
    public void DelayPlay(float delay) => StartSequence(PlayNumertator(delay));

    /// <summary>The timed sequence of <see cref="DelayPlay"/>.</summary>
    public IEnumerator PlayNumertator(float delay)
    {
        yield return Wait.Seconds(delay);
        Play();
    }
}
