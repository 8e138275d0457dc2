// TimelineManager: the level-wide owner of cutscenes, in the gameplay scene. It holds the timelines of every
// cutscene by its Cutscene number, plays them on the cutscene player that the level hands it at mission set-up
// (optionally binding their "Player" tracks to the player), offers the skip button, and switches the game between
// gameplay and cutscene presentation: the player (through its TimelineHandler), the gameplay and cutscene cameras,
// objects shown in only one of the two, the interface groups hidden during cutscenes, and the fade overlay. The
// switch is driven by the timelines themselves, through the TimelineEvents objects they activate. It never
// changes the time scale: whatever stays active keeps running during a cutscene.
using System.Collections;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.Cutscenes;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Time;
using Mistblade.Game.Flow;
using Mistblade.Game.Player;

namespace Mistblade.Game.Cutscenes;

public class TimelineManager : Component
{
    // Class-wide registration, held per world: lives for the whole run; the manager it points at dies with the gameplay scene.
    private static readonly SingletonSlot<TimelineManager> Slot = new();

    /// <summary>The registered timeline manager, else the first one in the loaded scenes (then registered), else null.</summary>
    public static TimelineManager? Instance => Slot.Instance;


    /// <summary>Stream name of the tracks that animate the player.</summary>
    public const string PlayerStream = "Player";

    /// <summary>How far before its end a skip puts a cutscene, seconds: the last moment still plays, so the end fires.</summary>
    public const float SkipMargin = 0.01f;

    /// <summary>The level's cutscene camera (set by the mission); shown only during cutscenes.</summary>
    public Camera? CutsceneCamera;

    /// <summary>The full-screen fade overlay: its alpha is the fade, and it blocks pointers while a timed fade holds it.</summary>
    public CanvasGroup? Fade;

    /// <summary>Skips the running cutscene; shown during skippable cutscenes.</summary>
    public Button? SkipButton;

    /// <summary>The level's cutscene player (set by the mission).</summary>
    public CutscenePlayer? cutsceneDirector;

    /// <summary>One timeline per <see cref="Cutscene"/> value, at that value's number.</summary>
    public List<Timeline?> Custscens = new();

    /// <summary>Parent of the level's cutscene objects (<see cref="SetAllTimeLineAssets"/> switches its children off).</summary>
    public SceneObject? AllCutscenesAssets;

    /// <summary>Objects active only during cutscenes.</summary>
    public List<SceneObject?> CutscenesShowObject = new();

    /// <summary>Objects active only during gameplay.</summary>
    public List<SceneObject?> CutscenesHideObjects = new();

    /// <summary>Interface groups made invisible and inert during cutscenes.</summary>
    public List<CanvasGroup?> HideUIElement = new();

    /// <summary>The player's handler (taken by <see cref="Init"/>).</summary>
    [NotCopied] public TimelineHandler? Player;

    /// <summary>The gameplay orbit camera of the camera rig (taken by <see cref="Init"/>); its object is off during cutscenes.</summary>
    [NotCopied] public OrbitCamera? MainCamera;

    /// <summary>The camera manager (taken by <see cref="Init"/>).</summary>
    [NotCopied] public CameraManager? cameramanager;

    // The one fade sequence running, and whether it holds the overlay's pointer block (see StartFade).
    private TimedSequence? _fade;
    private bool _fadeBlocks;

    protected override void OnCreated() => Slot.TryRegister(this);

    // ---- set-up ----

    /// <summary>
    /// Takes the player's handler and the camera rig, then hands the player to gameplay (the handler only). Called by
    /// the game manager's start-up, after the character manager and before the camera manager.
    /// </summary>
    public virtual void Init()
    {
        Player = FindPlayerHandler();
        if (Player == null)
            Log.WarningOnce($"timeline-no-handler-{Name}", $"TimelineManager on '{Name}': the player has no TimelineHandler; cutscenes will not take him over.");
        cameramanager = CameraManager.Instance;
        MainCamera = cameramanager?.MainCamera;
        isTimeLine(false, false, false);
    }

    /// <summary>Takes the level's cutscene player and camera (mission set-up); either may be null.</summary>
    public void SetDirectorAndCamera(CutscenePlayer? director, Camera? cam)
    {
        CutsceneCamera = cam;
        cutsceneDirector = director;
    }

    // The handler on the player's object (the one of the game manager's player controller).
    private static TimelineHandler? FindPlayerHandler()
    {
        var animator = GameManager.Instance?.Player;
        return animator.Alive() ? animator!.GetComponent<TimelineHandler>() : null;
    }

    // ---- playing ----

    /// <summary>
    /// Plays the timeline of <paramref name="CurrentCutscene"/> on the level's cutscene player (a number beyond the list
    /// plays its last entry), its "Player" tracks bound to the player's animation controller when
    /// <paramref name="SetPlayer"/> is set, and makes the skip button skip it.
    /// </summary>
    public void PlayFromTimelines(Cutscene CurrentCutscene, bool SetPlayer) => Play((int)CurrentCutscene, SetPlayer, nameof(CurrentCutscene));

    /// <summary>Plays the timeline at <paramref name="index"/> (clamped to the list) without binding the player; for content.</summary>
    public void PlayFromTimelines(int index) => Play(index, setPlayer: false, nameof(index));

    private void Play(int index, bool setPlayer, string param)
    {
        if (index < 0) throw new ArgumentException($"A cutscene number is 0 or more, got {index}.", param);
        if (Custscens.Count == 0)
        {
            Log.Warning($"TimelineManager on '{Name}' has no cutscene timelines; cutscene {index} is not played.");
            return;
        }
        if (index >= Custscens.Count) index = Custscens.Count - 1;
        var asset = Custscens[index];
        if (asset == null)
        {
            Log.Warning($"TimelineManager on '{Name}': cutscene {index} has no timeline; nothing is played.");
            return;
        }
        if (!cutsceneDirector.Alive())
        {
            Log.Warning($"TimelineManager on '{Name}' has no cutscene player (the mission hands it over); '{asset.Name}' is not played.");
            return;
        }
        if (setPlayer)
        {
            var animator = PlayerAnimator();
            foreach (var track in asset.Tracks)
                if (track.StreamName == PlayerStream) cutsceneDirector!.SetBinding(track, animator);
        }
        cutsceneDirector!.Play(asset);
        ListenToSkip(SkipCutscene);
    }

    /// <summary>
    /// Makes <paramref name="skip"/> the skip button's only listener added in code (authored ones stay). A player who
    /// chose to hold to skip skips by holding the button down (<see cref="SkipHold"/>); a press alone does nothing.
    /// </summary>
    private void ListenToSkip(Action skip)
    {
        if (!SkipButton.Alive()) return;
        SkipButton!.OnClick.RemoveAllListeners();
        SkipButton.OnClick.AddListener(() =>
        {
            if (!GameSettings.Of(World).HoldToSkip.Value) skip();
        });
        if (SkipButton.GetComponent<SkipHold>() is { } hold) hold.Skip = skip;
    }

    // The animation controller on the player's object, or null.
    private AnimationController? PlayerAnimator()
    {
        if (!Player.Alive()) Player = FindPlayerHandler();
        if (Player.Alive()) return Player!.GetComponent<AnimationController>();
        var animator = GameManager.Instance?.Player;
        return animator.Alive() ? animator : null;
    }

    /// <summary>Puts the running cutscene 0.01 s before its end; the listener of the skip button.</summary>
    public void SkipCutscene() => SkipNearEnd(cutsceneDirector);

    /// <summary>
    /// Jumps a playing or paused cutscene player to <see cref="SkipMargin"/> before its end: the markers and spans in
    /// between fire, and the last moment plays so the end of the timeline happens as it would have. A stopped player
    /// is left alone (a skip pressed after the end must not set up the next playback to start near its end).
    /// </summary>
    internal static void SkipNearEnd(CutscenePlayer? director)
    {
        if (!director.Alive() || director!.State == CutscenePlayState.Stopped) return;
        director.Time = MathF.Max(0f, director.Duration - SkipMargin);
    }

    // ---- presentation ----

    /// <summary>
    /// Switches presentation. <paramref name="status"/> true hands the player to the timeline, false gives him back;
    /// with <paramref name="Camera"/> it also switches the gameplay and cutscene cameras, the objects shown in only one
    /// presentation, the skip button (shown when <paramref name="skipable"/>) and the hidden interface groups, and on
    /// the way back puts the gameplay camera behind the player and fades the overlay out.
    /// </summary>
    public void isTimeLine(bool status, bool skipable, bool Camera)
    {
        if (!Player.Alive()) Player = FindPlayerHandler();
        if (Player.Alive()) Player!.IsTimeLine(status);
        if (!Camera) return;

        // A rig set up after this manager's start-up is taken now.
        if (!cameramanager.Alive()) cameramanager = CameraManager.Instance;
        if (!MainCamera.Alive()) MainCamera = cameramanager?.MainCamera;
        // The camera being switched off goes first, so two cameras (and their listeners) are never on at once.
        if (status && MainCamera.Alive()) MainCamera!.SceneObject.SetActive(false);
        if (CutsceneCamera.Alive()) CutsceneCamera!.SceneObject.SetActive(status);
        if (!status && MainCamera.Alive()) MainCamera!.SceneObject.SetActive(true);
        foreach (var o in CutscenesHideObjects)
            if (o.Alive()) o!.SetActive(!status);
        foreach (var o in CutscenesShowObject)
            if (o.Alive()) o!.SetActive(status);
        if (SkipButton.Alive()) SkipButton!.SceneObject.SetActive(skipable);
        foreach (var group in HideUIElement)
        {
            if (!group.Alive()) continue;
            group!.Alpha = status ? 0f : 1f;
            group.BlocksInput = !status;
        }
        if (status) return;

        var player = Player.Alive() ? Player!.Transform : GameManager.Instance?.Player?.Transform;
        if (cameramanager.Alive() && player.Alive()) cameramanager!.SetCameraRotationAndPosition(player!);
        StartFade(Fading(0f), blocks: false);
    }

    /// <summary>Switches every direct child of <see cref="AllCutscenesAssets"/> off; for content.</summary>
    public void SetAllTimeLineAssets()
    {
        if (!AllCutscenesAssets.Alive()) return;
        foreach (var child in AllCutscenesAssets!.Transform.Children.ToArray()) child.SceneObject.SetActive(false);
    }

    // ---- fading ----

    /// <summary>Fades to black, holds <paramref name="timer"/> seconds of game time and fades back, blocking pointers meanwhile; for content.</summary>
    public void FadingAuto(float timer) => StartFade(FadingInOut(timer), blocks: true);

    /// <summary>
    /// Starts a fade sequence in place of the running one: two fades at once would pull the alpha both ways and neither
    /// would ever end. A timed fade that is cut short gives up its pointer block, so an invisible overlay never
    /// swallows taps.
    /// </summary>
    private void StartFade(IEnumerator routine, bool blocks)
    {
        if (_fade is { IsRunning: true }) StopSequence(_fade);
        if (_fadeBlocks && Fade.Alive()) Fade!.BlocksInput = false;
        _fadeBlocks = blocks;
        _fade = StartSequence(routine);
    }

    /// <summary>Timed sequence: moves the overlay's alpha to <paramref name="alpha"/> at 1 per second of game time.</summary>
    public IEnumerator Fading(float alpha)
    {
        if (!Fade.Alive()) yield break;
        alpha = Math.Clamp(alpha, 0f, 1f);
        if (!Fade!.SceneObject.ActiveInHierarchy)
        {
            Fade.SceneObject.SetActive(true);
            yield return null;
            if (!Fade.Alive()) yield break;
            if (!Fade.SceneObject.ActiveInHierarchy)
            {
                // Something above the overlay is off: it cannot show, so it takes its end value at once.
                Fade.Alpha = alpha;
                yield break;
            }
        }
        while (Fade.Alive())
        {
            if (MathUtil.Approximately(Fade.Alpha, alpha))
            {
                Fade.Alpha = alpha;
                yield break;
            }
            Fade.Alpha = MathUtil.MoveTowards(Fade.Alpha, alpha, Time.DeltaTime);
            yield return null;
        }
    }

    /// <summary>Timed sequence of <see cref="FadingAuto"/>: black in one second per unit of alpha, held, then clear again.</summary>
    public IEnumerator FadingInOut(float timer)
    {
        if (!Fade.Alive()) yield break;
        if (!Fade!.SceneObject.ActiveInHierarchy)
        {
            Fade.SceneObject.SetActive(true);
            yield return null;
            if (!Fade.Alive()) yield break;
        }
        Fade.BlocksInput = true;
        while (Fade.Alive() && !MathUtil.Approximately(Fade.Alpha, 1f))
        {
            Fade.Alpha = MathUtil.MoveTowards(Fade.Alpha, 1f, Time.DeltaTime);
            yield return null;
        }
        if (!Fade.Alive()) yield break;
        Fade.Alpha = 1f;
        yield return Wait.Seconds(timer);
        while (Fade.Alive() && !MathUtil.Approximately(Fade.Alpha, 0f))
        {
            Fade.Alpha = MathUtil.MoveTowards(Fade.Alpha, 0f, Time.DeltaTime);
            yield return null;
        }
        if (!Fade.Alive()) yield break;
        Fade.BlocksInput = false;
        Fade.Alpha = 0f;
        _fadeBlocks = false;
    }
}
