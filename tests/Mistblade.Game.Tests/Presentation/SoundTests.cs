// The sound singleton and the animation-driven sound lists.
using Mistblade.Engine.Audio;
using Mistblade.Engine.Core;
using Mistblade.Engine.Events;
using Mistblade.Game.Presentation;

namespace Mistblade.Game.Tests.Presentation;

/// <summary>
/// Checks which clips get played, and by which component, in a small world built anew for each
/// test. Audio is not listened to: the tests subscribe to the Played events, collect clip names and
/// compare them with the one-shot count of the audio source or with the log. A frame is run after
/// the components are added and before sounds are requested, since the manager gets its audio
/// source at its first tick.
/// </summary>
public sealed class SoundTests : IDisposable
{
    private readonly World _world = new(seed: 5);
    private readonly Scene _scene;

    public SoundTests()
    {
        _scene = _world.CreateRunningScene("Sounds");
    }

    public void Dispose()
    {
        _world.Shutdown();
    }

    [Fact]
    public void ASecondManagerLogsMultipleInstanceAndEveryCallGoesToTheFirst()
    {
        var first = _scene.CreateObject("First").AddComponent<SoundManager>();
        var second = _scene.CreateObject("Second").AddComponent<SoundManager>();
        _world.RunFrame(0.02f);

        Assert.True(_world.Log.Contains("Multiple Instance"));
        Assert.Same(first, SoundManager.Instance);
        Assert.NotNull(first.audio); // added at first tick: the object had no audio source
        Assert.Same(first.audio, first.GetComponent<AudioSource>());

        var played = new List<string>();
        first.Played += c => played.Add(c.Name);
        SoundManager.Instance!.AudioPlayOneShot(FightFixture.Clip("Coins"));
        Assert.Equal(["Coins"], played);
        Assert.Equal(1, first.audio!.OneShotCount);

        _world.DestroyImmediate(first.SceneObject);
        // Holds at once, with no frame run after the destruction.
        Assert.Same(second, SoundManager.Instance); // a destroyed manager counts as absent
    }

    [Fact]
    public void AListPlaysOneEntryChosenUniformlyAndMissingClipsAreLogged()
    {
        var manager = _scene.CreateObject("Sound").AddComponent<SoundManager>();
        _world.RunFrame(0.02f);
        var counts = new Dictionary<string, int>();
        manager.Played += c => counts[c.Name] = counts.GetValueOrDefault(c.Name) + 1;
        var list = new List<AudioClip> { FightFixture.Clip("A"), FightFixture.Clip("B"), FightFixture.Clip("C") };
        for (int i = 0; i < 600; i++) manager.AudioPlayOneShot(list);
        Assert.Equal(3, counts.Count);
        // 600 draws over three clips average 200 each with a standard deviation of about 11.5, so
        // the range leaves more than four deviations on either side.
        Assert.All(counts.Values, n => Assert.InRange(n, 150, 250));

        // The cast selects the single-clip overload. Neither the null clip nor the empty list
        // throws or raises Played, so the total stays at 600.
        manager.AudioPlayOneShot((AudioClip?)null);
        manager.AudioPlayOneShot(new List<AudioClip>());
        Assert.Equal(600, counts.Values.Sum());
        Assert.True(_world.Log.Contains("ADD AudioClip For "));
    }

    [Fact]
    public void ANameSharedByTwoEntriesPlaysBothAndRaisesBothEventsInOrderAlsoFromTheParent()
    {
        var parent = _scene.CreateObject("Rig");
        // The parent has no sound list, only this component, which passes the name on to the list
        // on its child.
        parent.AddComponent<AnimationEventSoundMultiple>();
        var body = _scene.CreateObject("Body", parent.Transform);
        body.AddComponent<AudioSource>();
        var raised = new List<string>();
        var first = new EventList();
        first.AddListener(() => raised.Add("first"));
        var second = new EventList();
        second.AddListener(() => raised.Add("second"));
        var sounds = body.AddComponent(new AnimationEventSound
        {
            Sounds =
            [
                new AnimationSoundClip { SoundName = "Swing", Sound = FightFixture.Clip("Swing A"), AnyEvent = first },
                new AnimationSoundClip { SoundName = "Step", Sound = FightFixture.Clip("Step") },
                new AnimationSoundClip { SoundName = "Swing", Sound = FightFixture.Clip("Swing B"), AnyEvent = second },
            ],
        });
        var played = new List<string>();
        sounds.Played += c => played.Add(c.Name);
        _world.RunFrame(0.02f);

        // Sent to the parent, as an animation event on the rig would be. Both Swing entries answer
        // in list order, and the Step entry between them is skipped.
        Assert.Equal(1, parent.SendMessage("PlaySound", "Swing"));
        Assert.Equal(["Swing A", "Swing B"], played);
        Assert.Equal(["first", "second"], raised);
        Assert.Equal(2, sounds.audio!.OneShotCount);

        sounds.PlaySound("Nothing");
        sounds.PlaySound("swing"); // names match exactly
        // The count is still the 2 from the parent's message: an unknown name and one in different
        // case play nothing and do not throw.
        Assert.Equal(2, played.Count);
    }
}
