// Mission: what turns a level scene of scenery, soldiers and triggers into a playable level. On its first tick it
// loads the shared gameplay scene "GamePlay" (player, managers, interface) beside the level behind the fade, then
// wires the level to it: the gameplay camera's far plane, the player's death, the level's virtual cameras, its
// cutscene player and camera, the orbit camera's pivot, the level's start-up events, the tutorial. Later it runs
// the level's end: the completion (held while guards are alerted in a target-kill mission, then the completion
// events, the victory cutscene, the reward, the panel and the unlocks) or the failure. It also offers the level's
// content small operations (unlocks, placing the player, the chosen boss, a slow motion).
// A level ends once: a second completion, or a failure after the completion went ahead, is ignored; a failure
// cancels a completion still waiting for the alarm; a completion for a fallen player (the failure panel's skip)
// neither waits for the alarm nor plays the victory cutscene. It decides nothing about when a level is won:
// content calls MissionComplete.
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.Cutscenes;
using Mistblade.Engine.Events;
using Mistblade.Engine.Navigation;
using Mistblade.Engine.Time;
using Mistblade.Game.Abilities;
using Mistblade.Game.Cutscenes;
using Mistblade.Game.Player;
using PlayerFighter = Mistblade.Game.Player.Player;

namespace Mistblade.Game.Flow;

/// <summary>Where a mission's end stands.</summary>
public enum MissionState
{
    /// <summary>The level is being played.</summary>
    Playing,
    /// <summary>A target-kill completion waits for the alarm to clear.</summary>
    WaitingForAlarm,
    /// <summary>The completion has gone ahead (events, victory cutscene); the panel is still to come.</summary>
    Completing,
    /// <summary>The completion panel has been shown.</summary>
    Complete,
}

public class Mission : Component, IReportFields
{
    /// <summary>The shared scene every level loads beside itself.</summary>
    public const string GamePlayScene = "GamePlay";

    /// <summary>What the completion shows while a guard is alerted.</summary>
    public const string GuardsAlertedText = "Guards are looking for You Kill Them First";

    /// <summary>Logged when the level's virtual cameras cannot be aimed at the player.</summary>
    public const string VirtualCameraNotAdded = "Virtual Camera Not Added";

    /// <summary>Logged when a completion listener throws.</summary>
    public const string EventsError = "Events Error";

    /// <summary>Seconds of game time the completion waits after the victory cutscene starts, before the panel.</summary>
    public const float VictoryWait = 3.5f;

    /// <summary>Colour of the alarm warning: a light blue that reads against the sky and the ground (a deep blue did not).</summary>
    public static readonly Vector4 Blue = new(0.42f, 0.72f, 1f, 1f);

    // ---- authored ----

    /// <summary>What completion does while guards are alerted.</summary>
    public MissionType missionType = MissionType.TargetKill;

    /// <summary>Start the tutorial at set-up; otherwise it is removed.</summary>
    public bool Tutorial;

    /// <summary>Play the player's mission-complete cutscene before the completion panel.</summary>
    public bool PlayCompleteTimline = true;

    /// <summary>Completion unlocks the next level.</summary>
    public bool UnlockNextLevel;

    /// <summary>The completion panel shows its next-level button.</summary>
    public bool NextLevelButton;

    /// <summary>Coins paid at completion.</summary>
    public int MissionReward = 100;

    /// <summary>Far clipping distance of the gameplay camera, metres.</summary>
    public float CameraFar = 400f;

    /// <summary>Written as the y of the orbit camera's pivot angles (its roll goes to 0).</summary>
    public float CameraPivotY;

    /// <summary>The level's cutscene player, handed to the timeline manager.</summary>
    public CutscenePlayer? timelineDirector;

    /// <summary>The level's cutscene camera, handed to the timeline manager; switched off at the first tick.</summary>
    public Camera? CutsceneCamera;

    /// <summary>Virtual cameras that look at the player's head.</summary>
    public List<VirtualCamera> PlayerFocusCameras = new();

    /// <summary>Virtual cameras that follow the player.</summary>
    public List<VirtualCamera> PlayerFollowCamera = new();

    /// <summary>Raised once the gameplay scene is wired.</summary>
    public EventList OnInitEvents = new();

    /// <summary>Raised when completion goes ahead.</summary>
    public EventList OnCompleteEvents = new();

    /// <summary>One boss per boss-fight index, activated by <see cref="SpawnSelectedBoss"/> (the boss-fight scene).</summary>
    public List<SceneObject> Bosses = new();

    // ---- run-time ----

    /// <summary>This run is a boss fight; set only by <see cref="SpawnSelectedBoss"/>.</summary>
    [NotCopied] public bool boss;

    /// <summary>The additive load of "GamePlay".</summary>
    [NotCopied] public SceneLoadOperation? operation;

    /// <summary>The game manager, taken at set-up.</summary>
    [NotCopied] public GameManager? gameManager;

    /// <summary>The timeline manager, taken at set-up.</summary>
    [NotCopied] public TimelineManager? timelineManager;

    /// <summary>The slow-motion manager, taken at set-up.</summary>
    [NotCopied] public SlowMotionManager? slowmotion;

    /// <summary>Where the level's end stands.</summary>
    [NotCopied] public MissionState State;

    /// <summary><see cref="MissionInit"/> has run.</summary>
    [NotCopied] public bool Initialised;

    private TimedSequence? _completion;

    protected override void OnFirstTick()
    {
        Init();
        LoadGamePlay();
    }

    // ---- start-up ----

    /// <summary>Switches the cutscene camera's object off.</summary>
    public void Init()
    {
        if (CutsceneCamera.Alive()) CutsceneCamera!.SceneObject.SetActive(false);
    }

    /// <summary>Loads "GamePlay" beside the level behind the fade, then wires the level (<see cref="MissionInit"/>).</summary>
    public void LoadGamePlay() => StartSequence(LoadingAdditive(GamePlayScene));

    /// <summary>
    /// Timed sequence: the time scale goes to 1 and the screen to the fade; <paramref name="scene"/> loads beside the
    /// level; once it is done and a game manager or timeline manager is loaded, the fade clears and the level is wired.
    /// </summary>
    public IEnumerator LoadingAdditive(string scene)
    {
        Time.TimeScale = 1f;
        var fader = Fading.Instance;
        if (fader != null) fader.BeginFade(1);
        else Log.WarningOnce($"mission-no-fade-{Name}", $"Mission on '{Name}': no Fading is registered; the level's content must provide one before its first tick.");
        if (!World.Scenes.IsRegistered(scene))
        {
            Log.Error($"Mission on '{Name}': no scene is registered as \"{scene}\"; the level cannot be played.");
            fader?.BeginFade(-1);
            yield break;
        }
        Log.Info($"Loading {scene} beside {SceneObject.Scene?.Name}");
        operation = World.Scenes.LoadAsync(scene, LoadMode.Additive);
        while (!operation.IsDone) yield return null;
        while (GameManager.Instance == null && TimelineManager.Instance == null) yield return null;
        Fading.Instance?.BeginFade(-1);
        MissionInit();
    }

    /// <summary>
    /// Wires the level to the gameplay scene, in order: the managers; the gameplay camera's far plane; the player's
    /// death (its run-time listeners give way to <see cref="MissionFailed"/>); the virtual cameras; the cutscene
    /// player and camera; the orbit camera's pivot; <see cref="OnInitEvents"/>; the cutscene player's "Player"
    /// tracks; the start message; the tutorial.
    /// </summary>
    public void MissionInit()
    {
        gameManager = GameManager.Instance;
        timelineManager = TimelineManager.Instance;
        slowmotion = SlowMotionManager.Instance;

        var cameras = CameraManager.Instance;
        if (cameras != null && cameras.GamePlayCamera.Alive()) cameras.GamePlayCamera!.FarClip = CameraFar;

        var player = PlayerFighterOrNull();
        if (player != null)
        {
            player.OnDeath.RemoveAllListeners();
            player.OnDeath.AddListener(MissionFailed);
        }
        else Log.Warning($"Mission on '{Name}': the gameplay scene has no player; his death will not fail the level.");

        VirtualCamerasSetTarget();
        timelineManager?.SetDirectorAndCamera(timelineDirector, CutsceneCamera);
        if (cameras != null && cameras.MainCamera.Alive()) cameras.MainCamera!.m_PivotEulers = new Vector3(0f, CameraPivotY, 0f);

        if (OnInitEvents.IsSet)
        {
            // A faulty start-up listener must not leave the level half wired (no tutorial, no start message).
            try { OnInitEvents.Invoke(); }
            catch (Exception e) { Log.Exception($"{Name}: Mission.OnInitEvents", e); }
        }

        SetDirectorPlayer();
        AdoptOwnLevel();
        Analytic("Start");

        var tutorial = TutorialManager.Instance;
        if (tutorial != null)
        {
            if (Tutorial) tutorial.TutorialStart();
            else tutorial.DestroyTutorial();
        }
        Initialised = true;
    }

    /// <summary>
    /// Aims <see cref="PlayerFocusCameras"/> at the head bone of the player's rig and makes <see cref="PlayerFollowCamera"/>
    /// follow the player. If anything here fails, the rest of it is skipped and "Virtual Camera Not Added" is logged.
    /// </summary>
    public void VirtualCamerasSetTarget()
    {
        try
        {
            var animator = gameManager?.Player;
            if (!animator.Alive()) throw new InvalidOperationException("the gameplay scene has no player");
            var head = animator!.GetBoneTransform(HumanBone.Head) ?? throw new InvalidOperationException("the player's rig has no head bone");
            foreach (var focus in PlayerFocusCameras) focus.LookAt = head;
            foreach (var follow in PlayerFollowCamera) follow.Follow = animator.Transform;
        }
        catch (Exception)
        {
            Log.Warning(VirtualCameraNotAdded);
        }
    }

    /// <summary>
    /// A level scene started directly (by its name, not through the menus) plays as the level it is: when the game
    /// manager's level table names this scene and the stored "Level" is another index, it is stored as this one, as
    /// the menus would have stored it. Otherwise its start message, its unlock and the next level would be those of
    /// whichever level was stored last. Boss fights and scenes outside the table keep the stored level.
    /// </summary>
    public void AdoptOwnLevel()
    {
        if (boss) return;
        var table = (gameManager ?? GameManager.Instance)?.LevelSceneName;
        var scene = SceneObject.Scene?.Name;
        if (table == null || string.IsNullOrEmpty(scene)) return;
        int index = table.IndexOf(scene);
        if (index < 0) return;
        var prefs = SaveManager.Store(World);
        int stored = prefs.GetInt(PreferenceKeys.Level);
        if (stored == index) return;
        Log.Info($"Mission on '{Name}': \"{scene}\" is level {index}, the stored level was {stored}; level {index} is stored.");
        prefs.SetInt(PreferenceKeys.Level, index);
    }

    /// <summary>Binds every "Player" track of the cutscene player's timeline (when it has one) to the player's animation controller.</summary>
    public void SetDirectorPlayer()
    {
        if (!timelineDirector.Alive() || timelineDirector!.Timeline == null) return;
        var animator = gameManager?.Player;
        if (!animator.Alive()) return;
        foreach (var track in timelineDirector.Timeline.Tracks)
            if (track.StreamName == TimelineManager.PlayerStream) timelineDirector.SetBinding(track, animator);
    }

    // ---- the end of the level ----

    /// <summary>
    /// Completes the level after <paramref name="Delay"/> seconds of game time (see <see cref="MissionCompleteDelay"/>).
    /// Called by the game manager's level skip with 0 and by content. Ignored once a completion is under way.
    /// </summary>
    public void MissionComplete(float Delay) => MissionComplete(Delay, waitOutAlarm: false);

    /// <summary>
    /// As <see cref="MissionComplete(float)"/>; with <paramref name="waitOutAlarm"/> the completion waits for the alarm
    /// to clear in every mission type, as a target-kill completion does. A bought level skip asks for that: in any
    /// other mission the alarm would end the completion with nothing completed, the coins already spent, and no
    /// content left to start it again.
    /// </summary>
    public void MissionComplete(float Delay, bool waitOutAlarm)
    {
        if (State != MissionState.Playing)
        {
            Log.Info($"Mission on '{Name}': the level is already being completed ({State}); this completion is ignored.");
            return;
        }
        _completion = StartSequence(CompleteAfter(Delay, waitOutAlarm));
    }

    /// <summary>
    /// Timed sequence of the completion: while a guard is alerted it shows "Guards are looking for You Kill Them
    /// First" and, in a target-kill mission, waits until none is (in any other mission it stops, completing
    /// nothing); then the completion events, the victory cutscene after <paramref name="Delay"/> s and 3.5 s more
    /// (only with <see cref="PlayCompleteTimline"/>), the reward and panel, the next-level button, the unlock and the
    /// end message. A fallen player's completion goes straight to the reward.
    /// </summary>
    public IEnumerator MissionCompleteDelay(float Delay) => CompleteAfter(Delay, waitOutAlarm: false);

    private IEnumerator CompleteAfter(float Delay, bool waitOutAlarm)
    {
        gameManager ??= GameManager.Instance;
        var game = gameManager;
        if (game == null)
        {
            Log.Warning($"Mission on '{Name}': no game manager is loaded; the level cannot be completed.");
            yield break;
        }
        var player = PlayerFighterOrNull();
        // A fallen player cannot shake the guards off, and has no victory to show: a skip bought on the failure panel completes at once.
        bool fallen = player != null && player.isDead;
        if (!fallen && game.Detect)
        {
            var at = player != null ? player.Transform.Position + player.Transform.Up : Transform.Position;
            game.Ui?.POP_Text(GuardsAlertedText, at, Blue, null);
            if (missionType != MissionType.TargetKill && !waitOutAlarm) yield break;
            State = MissionState.WaitingForAlarm;
            while (game.Alive() && game.Detect) yield return null;
            if (!game.Alive()) { State = MissionState.Playing; yield break; }
        }
        State = MissionState.Completing;

        if (OnCompleteEvents.IsSet)
        {
            try { OnCompleteEvents.Invoke(); }
            catch (Exception e) { Log.Error($"{EventsError}: {e.GetType().Name}: {e.Message}"); }
        }

        if (PlayCompleteTimline && !fallen)
        {
            yield return Wait.Seconds(Delay);
            if (player.Alive()) player!.PlayTimline();
            yield return Wait.Seconds(VictoryWait);
        }

        var ui = game.Alive() ? game.Ui : UIManager.Instance;
        if (ui == null)
        {
            Log.Warning($"Mission on '{Name}': no in-level interface is loaded; the reward and the panel are skipped.");
        }
        else
        {
            ui.MissionComplete(MissionReward);
            if (ui.NextLevelButton.Alive()) ui.NextLevelButton!.SceneObject.SetActive(NextLevelButton);
        }
        if (UnlockNextLevel)
        {
            var save = Save;
            if (save != null) save.UnlockLevel = save.UnlockLevel + 1;
        }
        Analytic("Complete");
        State = MissionState.Complete;
    }

    /// <summary>
    /// The player's death: the failure panel (time scale 0.5, the failure sound) and the failure message. A
    /// completion still waiting for the alarm is dropped; once the completion has gone ahead the death changes nothing.
    /// </summary>
    public void MissionFailed()
    {
        if (State is MissionState.Completing or MissionState.Complete)
        {
            Log.Info($"Mission on '{Name}': the level is already won; the player's death does not fail it.");
            return;
        }
        if (State == MissionState.WaitingForAlarm)
        {
            StopSequence(_completion);
            State = MissionState.Playing;
        }
        var ui = (gameManager ??= GameManager.Instance)?.Ui ?? UIManager.Instance;
        if (ui != null) ui.MissionFailed();
        else Log.Warning($"Mission on '{Name}': no in-level interface is loaded; the failure panel is not shown.");
        Analytic("Failed");
    }

    // ---- for content ----

    /// <summary>Opens episode <paramref name="i"/>: the stored "Episode" is raised to it, never lowered.</summary>
    public void EpisodeUnlock(int i)
    {
        var prefs = SaveManager.Store(World);
        if (prefs.GetInt(PreferenceKeys.Episode) < i) prefs.SetInt(PreferenceKeys.Episode, i);
    }

    /// <summary>Unlocks the boss fights up to <paramref name="i"/>: the stored "BossUnlockLevel" is raised to it, never lowered.</summary>
    public void UnlockBossLevels(int i)
    {
        var prefs = SaveManager.Store(World);
        if (prefs.GetInt(PreferenceKeys.BossUnlockLevel) < i) prefs.SetInt(PreferenceKeys.BossUnlockLevel, i);
    }

    /// <summary>Opens the boss-fights episode ("BossFights" = 1).</summary>
    public void UnlockBossFights() => SaveManager.Store(World).SetInt(PreferenceKeys.BossFights, 1);

    /// <summary>
    /// Activates the boss of the stored "SelectedBoss" and marks this run a boss fight. A stored boss this fight does
    /// not have (a damaged save, a save from another version) falls back to boss 0, stored as such so the fight's
    /// messages name the boss that is fought, with a warning.
    /// </summary>
    public void SpawnSelectedBoss()
    {
        var prefs = SaveManager.Store(World);
        int selected = prefs.GetInt(PreferenceKeys.SelectedBoss);
        if ((uint)selected >= (uint)Bosses.Count || !Bosses[selected].Alive())
        {
            if (Bosses.Count == 0 || !Bosses[0].Alive())
            {
                Log.Warning($"Mission on '{Name}' has no bosses; boss {selected} cannot be fought.");
                return;
            }
            Log.Warning($"Mission on '{Name}' has no boss {selected} (it has {Bosses.Count}); boss 0 is fought.");
            selected = 0;
            prefs.SetInt(PreferenceKeys.SelectedBoss, 0);
        }
        Bosses[selected].SetActive(true);
        boss = true;
    }

    /// <summary>Puts the player where <paramref name="t"/> stands, turned like it, and the gameplay camera behind him.</summary>
    public void SetPlayerPositionAndRotation(Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        var animator = (gameManager ??= GameManager.Instance)?.Player;
        if (!animator.Alive())
        {
            Log.Warning($"Mission on '{Name}': no player to place.");
            return;
        }
        animator!.Transform.SetPositionAndRotation(t.Position, t.Rotation);
        SetCameraPositionAndRotation(t);
    }

    /// <summary>Hands <paramref name="t"/> to the camera manager, which puts the gameplay camera behind it.</summary>
    public void SetCameraPositionAndRotation(Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        CameraManager.Instance?.SetCameraRotationAndPosition(t);
    }

    /// <summary>Re-seats a navigation agent on the mesh where its transform now stands (after a cutscene moved it).</summary>
    public void AIPlayerSetPositionSetRotation(NavigationAgent agent)
    {
        ArgumentNullException.ThrowIfNull(agent);
        agent.Enabled = false;
        agent.Transform.SetPositionAndRotation(agent.Transform.Position, agent.Transform.Rotation);
        agent.Enabled = true;
    }

    /// <summary>Starts a slow motion of the slow-motion manager.</summary>
    public void DoSlowMotion() => (slowmotion ?? SlowMotionManager.Instance)?.DoSlowmotion();

    // ---- helpers ----

    private PlayerFighter? PlayerFighterOrNull()
    {
        var animator = (gameManager ?? GameManager.Instance)?.Player;
        return animator.Alive() ? animator!.GetComponent<PlayerFighter>() : null;
    }

    private SaveManager? Save
    {
        get
        {
            var save = SaveManager.Instance ?? gameManager?.saveManager;
            if (save == null) Log.Warning($"Mission on '{Name}': no save manager is loaded; the next level is not unlocked.");
            return save;
        }
    }

    /// <summary>"Level N What" (N the stored level) or, in a boss fight, "Boss Fight N What" (N the selected boss).</summary>
    public string AnalyticMessage(string what)
    {
        var prefs = SaveManager.Store(World);
        string number = boss
            ? prefs.GetInt(PreferenceKeys.SelectedBoss).ToString(CultureInfo.InvariantCulture)
            : (SaveManager.Instance?.Level ?? prefs.GetInt(PreferenceKeys.Level)).ToString(CultureInfo.InvariantCulture);
        return (boss ? "Boss Fight " : "Level ") + number + " " + what;
    }

    private void Analytic(string what)
    {
        var message = AnalyticMessage(what);
        var game = gameManager ?? GameManager.Instance;
        if (game != null) game.LogAnalytic(message);
        else Log.Info(message);
    }

    /// <summary>The run report shows where the level's end stands.</summary>
    public void WriteReportFields(Utf8JsonWriter writer)
    {
        writer.WriteString("missionState", State.ToString());
        writer.WriteBoolean("missionReady", Initialised);
    }
}
