// TutorialManager: the level's tutorial. Its object is switched off as soon as it is created and waits for the
// mission's set-up, which either starts it or destroys it; once started, authored event lists drive its steps
// (show a hint, point at a button, give a spell charge...). What a step does is content.
using Mistblade.Engine.Core;
using Mistblade.Engine.Events;

namespace Mistblade.Game.Flow;

public class TutorialManager : Component
{
    // Class-wide registration, held per world: lives for the whole run; the tutorial it points at dies with the gameplay scene.
    private static readonly SingletonSlot<TutorialManager> Slot = new();

    /// <summary>The registered tutorial, else the first one in the loaded scenes (then registered), else null.</summary>
    public static TutorialManager? Instance => Slot.Instance;


    /// <summary>Raised when the tutorial starts.</summary>
    public EventList StartEvent = new();

    /// <summary>The tutorial's steps, raised by index through <see cref="Tutorial"/>.</summary>
    public List<EventList> Others = new();

    protected override void OnCreated()
    {
        Slot.TryRegister(this);
        SceneObject.SetActive(false);
    }

    /// <summary>Shows the tutorial and raises <see cref="StartEvent"/>.</summary>
    public void TutorialStart()
    {
        SceneObject.SetActive(true);
        StartEvent.Invoke();
    }

    /// <summary>Hides the tutorial and removes it (levels without one).</summary>
    public void DestroyTutorial()
    {
        SceneObject.SetActive(false);
        World.Destroy(SceneObject);
    }

    /// <summary>Raises step <paramref name="i"/> of <see cref="Others"/>.</summary>
    public void Tutorial(int i)
    {
        if (i < 0 || i >= Others.Count)
            throw new ArgumentOutOfRangeException(nameof(i), i, $"The tutorial on '{Name}' has steps 0 to {Others.Count - 1}.");
        Others[i]?.Invoke();
    }
}
