// PauseMenu: the pause card's hold on the game. While its object is shown the game is paused: game time stands still
// whatever the time scale, and the time scale the writers set (a slow motion climbing back, the end panels) is left
// as it was, so closing the card by any way gives back exactly the scale it found. FocusPause opens the card when the
// window loses the focus during play, if the player wants that.
using Mistblade.Engine.Core;

namespace Mistblade.Game.Flow;

public sealed class PauseMenu : Component
{
    /// <summary>The time scale in force when the card opened (for the log and tests).</summary>
    [NotCopied] public float TimeScaleFound = 1f;

    protected override void OnActivated()
    {
        TimeScaleFound = Time.UnpausedTimeScale;
        Time.Pause(this);
    }

    protected override void OnDeactivated() => Time.Resume(this);

    protected override void OnDestroyed() => Time.Resume(this);
}

/// <summary>Opens the pause card when the window loses the focus during play (the "pause when unfocused" setting).</summary>
public sealed class FocusPause : Component
{
    /// <summary>The pause card.</summary>
    public SceneObject? PausePanel;

    /// <summary>While any of these is shown the level is not paused for the focus (the end panels, the loading screen).</summary>
    public List<SceneObject> Blockers = new();

    private bool _hadFocus = true;

    protected override void OnTick()
    {
        bool focus = World.Input.HasFocus;
        bool lost = _hadFocus && !focus;
        _hadFocus = focus;
        if (!lost || !PausePanel.Alive() || PausePanel!.ActiveSelf) return;
        if (!GameSettings.Of(World).PauseWhenUnfocused.Value) return;
        foreach (var b in Blockers)
            if (b.Alive() && b.ActiveInHierarchy) return;
        Log.Info("The window lost the focus: the level pauses.");
        PausePanel.SetActive(true);
    }
}
