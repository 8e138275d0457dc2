// UIManager: the in-level interface of the gameplay scene, on the game manager's object. Mostly a register of the
// widgets other components drive (health and breath bars, ability buttons, control sets, coin counter, loading
// screen), plus the interface side of a level's flow: the mission-information, completion and failure panels, the
// floating pop-up texts at world positions and the switching of on-screen control sets by ControlsType.
// The widgets themselves are content (the interface kit builds them); this class only holds and drives them.
using System.Collections;
using System.Globalization;
using System.Numerics;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Services;
using Mistblade.Engine.Time;
using Mistblade.Game.Player;
using Mistblade.Game.Presentation;

namespace Mistblade.Game.Flow;

public class UIManager : Component
{
    // Class-wide registration, held per world: lives for the whole run; the interface it points at dies with the gameplay scene.
    private static readonly SingletonSlot<UIManager> Slot = new();

    /// <summary>The registered interface, else the first one in the loaded scenes (then registered), else null.</summary>
    public static UIManager? Instance => Slot.Instance;


    /// <summary>Time scale while the completion panel is up: the level keeps running at a hundredth of its speed.</summary>
    public const float CompletedTimeScale = 0.01f;

    /// <summary>Time scale while the failure panel is up.</summary>
    public const float FailedTimeScale = 0.5f;

    /// <summary>Seconds of game time <see cref="MissionCompleteWithDelay"/> waits before the panel.</summary>
    public const float CompleteDelaySeconds = 4f;

    /// <summary>The player's health bar.</summary>
    public Slider? Healthbar;

    /// <summary>Toggles bow mode (archery adds its handler at set-up).</summary>
    public Button? archerModeBtn;

    /// <summary>The bow controls, shown in bow mode.</summary>
    public SceneObject? archerBtn;

    /// <summary>The aiming cross, shown in bow mode.</summary>
    public SceneObject? CrossAir;

    /// <summary>Starts a stealth kill (stealth adds its handler at set-up).</summary>
    public Button? StealthKillButton;

    /// <summary>Starts climbing (climbing adds its handler at set-up and shows the button at a wall).</summary>
    public Button? ClimbButton;

    /// <summary>The control sets that replace the normal on-screen controls, each with its type.</summary>
    public List<Controls> AllControls = new();

    /// <summary>Parent of the pop-up texts (the interface root).</summary>
    public SceneObject? MainCanvas;

    /// <summary>Template copied for each pop-up text.</summary>
    public FloatingText? PopUpText;

    /// <summary>The coin counter.</summary>
    public TextLabel? Coinstxt;

    /// <summary>The group holding the on-screen controls; the camera rig fades and locks it during focus shots.</summary>
    public CanvasGroup? Controls;

    /// <summary>The mission-information panel.</summary>
    public SceneObject? MissionInfoPanel;

    /// <summary>The completion panel.</summary>
    public SceneObject? MissionCompletePanel;

    /// <summary>The failure panel.</summary>
    public SceneObject? MissionFailedPanel;

    /// <summary>The text of the information panel.</summary>
    public TextLabel? MissionInfoTxt;

    /// <summary>The reward shown on the completion panel.</summary>
    public TextLabel? RewardCoinstxt;

    /// <summary>The context action button (scene event triggers bind to it).</summary>
    public Button? ActionButton;

    /// <summary>The next-level button of the completion panel (the mission shows or hides it).</summary>
    public Button? NextLevelButton;

    /// <summary>The loading screen.</summary>
    public SceneObject? Loading;

    /// <summary>The breath bar.</summary>
    public Slider? UnderWaterBar;

    /// <summary>The loading progress bar.</summary>
    public Slider? LoadingSlider;

    /// <summary>The loading percentage.</summary>
    public TextLabel? LoadingText;

    protected override void OnCreated() => Slot.TryRegister(this);

    /// <summary>Shows the mission-information panel with <paramref name="info"/>.</summary>
    public void Missioninfo(string info)
    {
        Show(MissionInfoPanel, nameof(MissionInfoPanel));
        if (MissionInfoTxt.Alive()) MissionInfoTxt!.Text = info ?? "";
    }

    /// <summary>
    /// The level is won: the reward is shown and paid (a pop-up flies to the counter), the completion panel opens, the
    /// reward is kept for the double-reward button, the win sound plays and the game slows to a hundredth.
    /// </summary>
    public void MissionComplete(int Reward)
    {
        SetRewardText(Reward);
        PayReward(Reward);
        Show(MissionCompletePanel, nameof(MissionCompletePanel));
        KeepDoubleReward(Reward);
        PlaySound(SoundManager.Instance?.Win);
        Time.TimeScale = CompletedTimeScale;
    }

    /// <summary>Like <see cref="MissionComplete"/> after 4 s of game time, and it unlocks the next level itself.</summary>
    public void MissionCompleteWithDelay(int Reward) => StartSequence(MissionCompleteWithDelayRoutine(Reward));

    /// <summary>The timed sequence of <see cref="MissionCompleteWithDelay"/>.</summary>
    public IEnumerator MissionCompleteWithDelayRoutine(int Reward)
    {
        yield return Wait.Seconds(CompleteDelaySeconds);
        SetRewardText(Reward);
        PayReward(Reward);
        Show(MissionCompletePanel, nameof(MissionCompletePanel));
        PlaySound(SoundManager.Instance?.Win);
        // The same panel carries the double-reward button, so it must double this reward too (not the last one, or 0).
        KeepDoubleReward(Reward);
        UnlockNextLevel();
        Time.TimeScale = CompletedTimeScale;
    }

    /// <summary>The level is lost: the failure panel opens, the game runs at half speed and the failure sound plays.</summary>
    public void MissionFailed()
    {
        Show(MissionFailedPanel, nameof(MissionFailedPanel));
        Time.TimeScale = FailedTimeScale;
        PlaySound(SoundManager.Instance?.Fail);
    }

    /// <summary>A pop-up text where <paramref name="location"/> appears on screen; it flies to <paramref name="Target"/> when given, else rises.</summary>
    public void POP_Text(string text, Transform location, Vector4 color, Transform? Target)
    {
        ArgumentNullException.ThrowIfNull(location);
        POP_Text(text, location.Position, color, Target);
    }

    /// <summary>A pop-up text where the world point <paramref name="location"/> appears on screen.</summary>
    public void POP_Text(string text, Vector3 location, Vector4 color, Transform? Target)
    {
        if (!PopUpText.Alive() || !MainCanvas.Alive())
        {
            Log.WarningOnce($"popup-{Name}", $"UIManager on '{Name}' has no pop-up template or canvas; pop-up texts are skipped.");
            return;
        }
        var screen = ScreenPoint(location);
        bool reused = TakePutAwayPopUp(out var copy);
        if (!reused)
        {
            copy = World.Instantiate(PopUpText!, parent: MainCanvas!.Transform);
            _putAway ??= PutAwayPopUp;
            copy.PutAway = _putAway;
        }
        var layout = copy.GetComponent<RectLayout>() ?? copy.SceneObject.AddComponent<RectLayout>();
        layout.PlaceAtScreenPoint(screen);
        copy.SetTextInfo(text, color, Target);
        if (reused)
        {
            copy.SceneObject.SetActive(true);
            copy.Restart();
        }
    }

    // Finished pop-ups wait here, switched off under the canvas, for the next one: a fight shows a number per blow.
    private readonly Stack<FloatingText> _putAwayPopUps = new();
    private Action<FloatingText>? _putAway;

    /// <summary>Most finished pop-ups kept for reuse; more are destroyed.</summary>
    public const int PopUpPoolSize = 24;

    private void PutAwayPopUp(FloatingText text)
    {
        if (_putAwayPopUps.Count >= PopUpPoolSize || !MainCanvas.Alive() || text.Transform.Parent != MainCanvas!.Transform) World.Destroy(text.SceneObject);
        else _putAwayPopUps.Push(text);
    }

    private bool TakePutAwayPopUp(out FloatingText text)
    {
        while (_putAwayPopUps.Count > 0)
        {
            text = _putAwayPopUps.Pop();
            if (text.Alive() && text.Transform.Parent == MainCanvas!.Transform) return true;
        }
        text = null!;
        return false;
    }

    /// <summary>Switches the first control set of type <paramref name="type"/> on or off; no set of that type, no effect.</summary>
    public void ControlsSet(ControlsType type, bool value)
    {
        foreach (var set in AllControls)
        {
            if (set == null || set.Type != type) continue;
            set.SetControls(value);
            return;
        }
    }

    /// <summary>Asks the advertising facade for the rating page; a failure is logged.</summary>
    public void RateUS()
    {
        try
        {
            Advertising.Of(World).OpenRatingPage();
        }
        catch (Exception)
        {
            Log.Warning("Ads Error");
        }
    }

    // The game manager on this object (its usual place), else the registered one.
    private GameManager? Game => GetComponent<GameManager>() ?? GameManager.Instance;

    private void PayReward(int reward)
    {
        var game = Game;
        if (game != null) game.Coins(reward);
        else Log.WarningOnce($"reward-{Name}", $"UIManager on '{Name}' finds no game manager; the reward is shown but not paid.");
    }

    private void KeepDoubleReward(int reward)
    {
        var game = Game;
        if (game != null) game.DoubleReward = reward;
    }

    // The stored UnlockLevel + 1, through the gated setter (it only moves on from the highest unlocked level).
    private void UnlockNextLevel()
    {
        var save = Game?.saveManager ?? GetComponent<SaveManager>() ?? SaveManager.Instance;
        if (save != null) save.UnlockLevel = save.UnlockLevel + 1;
    }

    private void SetRewardText(int reward)
    {
        if (RewardCoinstxt.Alive()) RewardCoinstxt!.Text = reward.ToString(CultureInfo.InvariantCulture);
    }

    private void Show(SceneObject? panel, string field)
    {
        if (panel.Alive()) panel!.SetActive(true);
        else Log.WarningOnce($"{field}-{Name}", $"UIManager on '{Name}' has no {field}; it is not shown.");
    }

    private void PlaySound(Engine.Audio.AudioClip? clip)
    {
        var sounds = SoundManager.Instance;
        if (sounds != null && clip != null) sounds.AudioPlayOneShot(clip);
    }

    // The gameplay camera's screen point of a world position, depth dropped (a point behind the camera is still
    // placed where the projection puts it). Without a gameplay camera the main camera serves, else the top left.
    private Vector2 ScreenPoint(Vector3 world)
    {
        var cam = CameraManager.Instance?.GamePlayCamera;
        if (!cam.Alive()) cam = Camera.Main(World);
        if (!cam.Alive()) return Vector2.Zero;
        var p = cam!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }
}
