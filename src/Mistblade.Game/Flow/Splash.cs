// Splash: the first scene's controller. It sets the display policy (60 frames per second, the screen kept awake)
// and, after a fixed wait, loads the main menu in place of the splash scene — a plain load without a loading screen.
// load: hides its own object a few seconds after it is shown (an intro card, the screen after an advert unlock).
using System.Collections;
using Mistblade.Engine.Core;
using Mistblade.Engine.Rendering;
using Mistblade.Engine.Time;

namespace Mistblade.Game.Flow;

public sealed class Splash : Component
{
    /// <summary>Seconds of game time the splash shows before the main menu loads.</summary>
    public const float WaitSeconds = 5.5f;

    /// <summary>Frame rate asked for from the start.</summary>
    public const int TargetFrameRate = 60;

    protected override void OnFirstTick()
    {
        var display = Display.Of(World);
        display.TargetFrameRate = TargetFrameRate;
        display.NeverSleep = true;
        StartSequence(MainMenu());
    }

    /// <summary>Waits <see cref="WaitSeconds"/> of game time, then loads "MainMenu" synchronously, replacing the splash.</summary>
    public IEnumerator MainMenu()
    {
        yield return Wait.Seconds(WaitSeconds);
        if (!World.Scenes.IsRegistered(GameManager.MainMenuScene))
        {
            Log.Error($"Splash on '{Name}': no scene is registered as \"{GameManager.MainMenuScene}\".");
            yield break;
        }
        World.Scenes.Load(GameManager.MainMenuScene);
    }
}

/// <summary>Hides its own object <see cref="HideAfterSeconds"/> of game time after it is shown.</summary>
#pragma warning disable CS8981 // the content knows the component by this name
public sealed class load : Component
#pragma warning restore CS8981
{
    /// <summary>Seconds of game time the object stays shown.</summary>
    public const float HideAfterSeconds = 3f;

    private TimedSequence? _pending;
    private bool _ticked;

    protected override void OnFirstTick()
    {
        _ticked = true;
        Schedule();
    }

    // Shown again after its first hiding (a second advert unlock), it hides again: started only on the first tick, it
    // would stay on screen for good the second time.
    protected override void OnActivated()
    {
        if (_ticked) Schedule();
    }

    private void Schedule()
    {
        StopSequence(_pending);
        _pending = CallLater(nameof(NOW), HideAfterSeconds);
    }

    /// <summary>Makes this component's object inactive.</summary>
    public void NOW() => SceneObject.SetActive(false);
}
