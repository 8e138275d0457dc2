// GameManager: the controller of one played level, in the gameplay scene beside the in-level interface, the
// effect spawner and a save manager. It starts the level-wide managers in a fixed order on its first tick, keeps
// the alarm (some guard has spotted the player) and its indicator, pays kill and pick-up rewards, sells spell
// charges and health for coins, hides the player for the invisibility spell, changes scene out of the level (next
// level, restart, main menu) behind the loading screen, and is the level's route to analytics and advertising.
// It does not decide when a level ends (the mission does) nor draw anything itself.
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Mistblade.Engine.Animation;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Rendering;
using Mistblade.Engine.Services;
using Mistblade.Game.Abilities;
using Mistblade.Game.Cutscenes;
using Mistblade.Game.Player;
using Mistblade.Game.Presentation;
using Mistblade.Game.AI;
using PlayerFighter = Mistblade.Game.Player.Player;

namespace Mistblade.Game.Flow;

public class GameManager : Component, IReportFields
{
    // Class-wide registration, held per world: lives for the whole run; the manager it points at dies with the gameplay scene.
    private static readonly SingletonSlot<GameManager> Slot = new();

    /// <summary>The registered game manager, else the first one in the loaded scenes (then registered), else null.</summary>
    public static GameManager? Instance => Slot.Instance;


    /// <summary>Scene of the main menu.</summary>
    public const string MainMenuScene = "MainMenu";

    /// <summary>Scene of the boss fights.</summary>
    public const string BossFightsScene = "BossFights";

    /// <summary>Load progress at which a scene is built; the loading bar shows progress / this, clamped to 0..1.</summary>
    public const float LoadBuiltProgress = 0.9f;

    /// <summary>Price of a health refill in coins.</summary>
    public const int HealthPrice = 150;

    /// <summary>Price of skipping a level in coins.</summary>
    public const int SkipLevelPrice = 250;

    /// <summary>Target frame rate asked for when a level starts.</summary>
    public const int TargetFrameRate = 60;

    /// <summary>Height above a dead fighter at which its coin bag appears, metres.</summary>
    public static readonly Vector3 CoinBagOffset = new(0f, 3f, 0f);

    /// <summary>Names of the physics layer of the hidden player and of the player's normal layer.</summary>
    public const string HiddenLayerName = "Hidden", PlayerLayerName = "Player";

    public static readonly Vector4 Yellow = new(1f, 0.92f, 0.016f, 1f);
    public static readonly Vector4 Red = new(1f, 0f, 0f, 1f);
    public static readonly Vector4 Green = new(0f, 1f, 0f, 1f);

    /// <summary>The in-level interface on the same object.</summary>
    public UIManager? UIManager;

    /// <summary>The effect spawner on the same object.</summary>
    public ParticlesManager? ParticlesManager;

    /// <summary>The progress front on the same object.</summary>
    public SaveManager? saveManager;

    /// <summary>The animation controller on the player's root object (its transform, Player, tag and layer are reached through it).</summary>
    public AnimationController? Player;

    /// <summary>The coin bag dropped where a fighter dies (a template).</summary>
    public SceneObject? RewardCoinBagTemplate;

    /// <summary>Scene name of each level index.</summary>
    public List<string> LevelSceneName = new();

    /// <summary>The running scene load, if any.</summary>
    public SceneLoadOperation? operation;

    /// <summary>Value of the alarm <see cref="Detect"/>.</summary>
    public bool detect;

    /// <summary>Tint of the alarm indicator while the alarm is on.</summary>
    public Vector4 DetectColor = new(1f, 0.2f, 0.15f, 1f);

    /// <summary>Tint of the alarm indicator while the alarm is off.</summary>
    public Vector4 CoolColor = new(1f, 1f, 1f, 1f);

    /// <summary>The alarm indicator.</summary>
    public Image? Eye;

    /// <summary>Entry 0 is shown while the alarm is on, entry 1 while it is off.</summary>
    public List<Sprite> EyesSpires = new();

    /// <summary>The spell entries that purchases refill, indexed by the purchase's value.</summary>
    public List<Spells> spells = new();

    /// <summary>Charges given per spell purchase.</summary>
    public int RewardSpellQuantity = 3;

    /// <summary>Coin price of one spell purchase.</summary>
    public int RewardSpellCoinDetection = 100;

    /// <summary>Every soldier found by the last <see cref="Hide"/>(true).</summary>
    public List<Enemy> detectedEnemy = new();

    /// <summary>The reward of the last completed mission (the double-reward button pays it again).</summary>
    public int DoubleReward;

    /// <summary>The alarm: some guard has spotted the player. The indicator mirrors it.</summary>
    public bool Detect
    {
        get => detect;
        set
        {
            detect = value;
            if (!Eye.Alive()) return;
            Eye!.Color = value ? DetectColor : CoolColor;
            int picture = value ? 0 : 1;
            if (picture < EyesSpires.Count) Eye.Sprite = EyesSpires[picture];
        }
    }

    protected override void OnCreated() => Slot.TryRegister(this);

    protected override void OnFirstTick() => Init();

    // ---- start-up ----

    /// <summary>
    /// The level's start-up chain, in order: the managers on this object, the coin counter and the alarm, the
    /// character (which sets the player up), the timeline, camera and dialogue managers, and the resolution. A step
    /// that fails is logged and the chain goes on.
    /// </summary>
    public virtual void Init()
    {
        Step("GetOtherManagers", GetOtherManagers);
        Step("SetStates", SetStates);
        Step("CharacterManager.Init", () => CharacterManager.Instance?.Init());
        Step("TimelineManager.Init", () => TimelineManager.Instance?.Init());
        Step("CameraManager.Init", () => CameraManager.Instance?.Init());
        Step("DialogueManager.Init", () => DialogueManager.Instance?.Init());
        Step("ResolutionScale", ResolutionScale);
    }

    private void Step(string what, Action step)
    {
        try { step(); }
        catch (Exception e) { Log.Exception($"{Name}: GameManager.Init {what}", e); }
    }

    /// <summary>Takes the interface, the effect spawner and the save manager on this object (keeping ones set by content when absent).</summary>
    public void GetOtherManagers()
    {
        UIManager = GetComponent<UIManager>() ?? UIManager;
        ParticlesManager = GetComponent<ParticlesManager>() ?? ParticlesManager;
        saveManager = GetComponent<SaveManager>() ?? saveManager;
    }

    /// <summary>Refreshes the coin counter and clears the alarm.</summary>
    public void SetStates()
    {
        SaveManager.AddCoins(World, 0);
        Detect = false;
    }

    /// <summary>
    /// Records the native screen size once ("GetRes", "SW", "SH") and asks for 60 frames per second. The size of the
    /// 3D image is the graphics level's (<see cref="Display.Quality"/>; full size on the game's levels): scaling it
    /// down with every level played only blurred the picture, and gained little on software GL. The window itself
    /// is never resized or moved; the interface draws at window resolution.
    /// </summary>
    public void ResolutionScale()
    {
        var prefs = SaveManager.Store(World);
        var display = Display.Of(World);
        if (prefs.GetInt(PreferenceKeys.GetRes) == 0)
        {
            prefs.SetFloat(PreferenceKeys.SW, display.WindowWidth);
            prefs.SetFloat(PreferenceKeys.SH, display.WindowHeight);
            prefs.SetInt(PreferenceKeys.GetRes, 1);
        }
        display.TargetFrameRate = TargetFrameRate;
    }

    // ---- rewards and purchases ----

    /// <summary>Drops a copy of the coin bag 3 m above <paramref name="t"/>, with the template's own rotation, at the scene's top level.</summary>
    public void GiveKillReward(Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        if (!RewardCoinBagTemplate.Alive())
        {
            Log.WarningOnce($"coinbag-{Name}", $"GameManager on '{Name}' has no coin-bag template; kill rewards drop nothing.");
            return;
        }
        World.Instantiate(RewardCoinBagTemplate!, t.Position + CoinBagOffset, RewardCoinBagTemplate!.Transform.Rotation);
    }

    /// <summary>Pays <paramref name="coins"/>: the balance grows, "+N" flies from the player to the counter, the coin sound plays.</summary>
    public void Coins(int coins)
    {
        SaveManager.AddCoins(World, coins);
        var counter = Ui?.Coinstxt;
        Pop("+" + coins.ToString(CultureInfo.InvariantCulture), PlayerTransform, Yellow, counter.Alive() ? counter!.Transform.Parent : null);
        var sounds = SoundManager.Instance;
        if (sounds != null) sounds.AudioPlayOneShot(sounds.Coins);
    }

    /// <summary>Buys <see cref="RewardSpellQuantity"/> charges of <c>spells[value]</c> for <see cref="RewardSpellCoinDetection"/> coins.</summary>
    public void BuySpells(int value)
    {
        // Checked before paying, so a bad index never takes coins for nothing.
        if (!HasSpellEntry(value)) return;
        var save = Save;
        if (!save.HasCoins(RewardSpellCoinDetection)) return;
        save.Coins = -RewardSpellCoinDetection;
        Pop("-" + RewardSpellCoinDetection.ToString(CultureInfo.InvariantCulture) + " Coins", PlayerPosition + new Vector3(0f, 0.5f, 0f), Red);
        GiveSpells(value);
    }

    /// <summary>Gives <see cref="RewardSpellQuantity"/> charges of <c>spells[value]</c>: "Get 3 FastMotion" pops up in green.</summary>
    public void GiveSpells(int value)
    {
        if (!HasSpellEntry(value)) return;
        var entry = spells[value];
        entry.AddSpells(RewardSpellQuantity);
        Pop("Get " + RewardSpellQuantity.ToString(CultureInfo.InvariantCulture) + " " + entry.Type, PlayerPosition + Vector3.UnitY, Green);
    }

    private bool HasSpellEntry(int value)
    {
        if ((uint)value < (uint)spells.Count && spells[value].Alive()) return true;
        Log.Warning($"GameManager on '{Name}': there is no spell entry {value} (the list has {spells.Count}).");
        return false;
    }

    /// <summary>
    /// Refills the player's health. With <paramref name="ads"/> the refill is given at once and a rewarded video is
    /// asked for (its outcome is never awaited); without, it costs <see cref="HealthPrice"/> coins. At full health
    /// nothing is given or spent ("Already have Full hEalth").
    /// </summary>
    public void HealthRegenrate(bool ads)
    {
        var player = PlayerFighterOrNull();
        if (player == null)
        {
            Log.Warning($"GameManager on '{Name}': no player to refill.");
            return;
        }
        // A fallen player is not brought back by a refill: nothing is given, spent or advertised.
        if (player.isDead)
        {
            Log.Info($"GameManager on '{Name}': the player has fallen; the health refill is refused.");
            return;
        }
        var at = player.Transform.Position + player.Transform.Up;
        if (ads)
        {
            if (player.Health == player.maxhealth)
            {
                Pop("Already have Full hEalth", at, Green);
                return;
            }
            Pop("Full hEalth", at, Green);
            player.Health = player.maxhealth;
            try { Advertising.Of(World).ShowRewardedVideo(); }
            catch (Exception) { Log.Warning("reward Eror"); }
            return;
        }
        if (!Save.HasCoins(HealthPrice)) return;
        if (player.Health == player.maxhealth)
        {
            Pop("Already have Full hEalth", at, Green);
            return;
        }
        player.Health = player.maxhealth;
        Pop("Full hEalth", at, Green);
        Save.Coins = -HealthPrice;
    }

    /// <summary>
    /// Completes the level as if won; without <paramref name="ads"/> it costs <see cref="SkipLevelPrice"/> coins.
    /// Without a mission loaded nothing is paid and nothing happens. While guards are alerted the bought completion
    /// waits for them to lose the player, whatever the mission's type (see <see cref="Mission.MissionComplete(float, bool)"/>).
    /// </summary>
    public void SkipLevel(bool ads)
    {
        var mission = World.FindFirst<Mission>();
        if (mission == null)
        {
            Log.Warning($"GameManager on '{Name}': no mission is loaded to complete; the level is not skipped.");
            return;
        }
        if (!ads)
        {
            if (!Save.HasCoins(SkipLevelPrice)) return;
            Save.Coins = -SkipLevelPrice;
        }
        mission.MissionComplete(0f, waitOutAlarm: true);
    }

    /// <summary>Asks for a rewarded video and pays <see cref="DoubleReward"/> once more; the reward text shows twice the reward. Each call pays again.</summary>
    public void DoubleRewardMethode()
    {
        RewardedAdds();
        Save.Coins = DoubleReward;
        ShowReward((long)DoubleReward * 2);
    }

    /// <summary>Pays <paramref name="coins"/> and asks for a rewarded video.</summary>
    public void RewardedCoins(int coins)
    {
        Save.Coins = coins;
        RewardedAdds();
    }

    // ---- the alarm and hiding ----

    /// <summary>Hides the player from soldiers (tag "Untagged", layer "Hidden"; every soldier loses it) or shows it again (tag "Player", layer "Player").</summary>
    public void Hide(bool value)
    {
        if (!Player.Alive())
        {
            Log.Warning($"GameManager on '{Name}': no player to hide.");
            return;
        }
        var o = Player!.SceneObject;
        if (value)
        {
            o.Tag = "Untagged";
            SetLayer(o, HiddenLayerName);
            detectedEnemy.Clear();
            World.FindAll(detectedEnemy);
            foreach (var soldier in detectedEnemy) soldier.Undetect();
        }
        else
        {
            o.Tag = "Player";
            SetLayer(o, PlayerLayerName);
        }
    }

    private void SetLayer(SceneObject o, string layerName)
    {
        int layer = World.Layers.NameToLayer(layerName);
        if (layer < 0) Log.Error($"GameManager on '{Name}': the world has no \"{layerName}\" layer; the player's layer is left as it is.");
        else o.Layer = layer;
    }

    /// <summary>Makes every soldier blind (the soldiers' class-wide flag) and lose its target (stealth kills, the mission-complete cutscene).</summary>
    public void EnemiesBlind()
    {
        Enemy.Blind = true;
        _soldiers.Clear();
        World.FindAll(_soldiers);
        foreach (var soldier in _soldiers) soldier.TargetLost();
        _soldiers.Clear();
    }

    // Reused by EnemiesBlind, so that blinding allocates nothing after the first time.
    private readonly List<Enemy> _soldiers = new();

    // ---- small actions for content ----

    /// <summary>Sets the time scale (0 or more).</summary>
    public void TimeScale(float t) => Time.TimeScale = t;

    /// <summary>Detaches <paramref name="t"/> from its parent, keeping its world pose.</summary>
    public void UnParent(Transform t)
    {
        ArgumentNullException.ThrowIfNull(t);
        t.SetParent(null, worldPositionStays: true);
    }

    // ---- scene changes ----

    /// <summary>Goes on to the next level (stores Level + 1). Without a scene for it, goes to the main menu instead.</summary>
    public void NextLevel()
    {
        var save = Save;
        int next = save.Level + 1;
        if (!IsLevelScene(next))
        {
            Log.Warning($"GameManager on '{Name}': there is no level {next} to go on to; going to the main menu.");
            MainMenu();
            return;
        }
        ShowLoading();
        Time.TimeScale = 1f;
        save.Level = next;
        StartSequence(LoadingScene(LevelSceneName[next]));
    }

    /// <summary>Plays the level again ("BossFights" during a boss fight).</summary>
    public void Restart()
    {
        ShowLoading();
        Time.TimeScale = 1f;
        string scene;
        if (SaveManager.Store(World).GetInt(PreferenceKeys.Bosses) == 1) scene = BossFightsScene;
        else
        {
            int level = Save.Level;
            if (!IsLevelScene(level))
            {
                Log.Warning($"GameManager on '{Name}': there is no level {level} to restart; going to the main menu.");
                scene = MainMenuScene;
            }
            else scene = LevelSceneName[level];
        }
        StartSequence(LoadingScene(scene));
    }

    /// <summary>Leaves the level for the main menu.</summary>
    public void MainMenu()
    {
        ShowLoading();
        Time.TimeScale = 1f;
        StartSequence(LoadingScene(MainMenuScene));
    }

    private bool IsLevelScene(int level) => (uint)level < (uint)LevelSceneName.Count && !string.IsNullOrWhiteSpace(LevelSceneName[level]);

    /// <summary>
    /// Loads <paramref name="scene"/> in place of every loaded scene behind the loading screen: the bar and the
    /// percentage show the load's progress / 0.9, clamped to 0..1, each frame until the load is done.
    /// </summary>
    public IEnumerator LoadingScene(string scene)
    {
        Time.TimeScale = 1f;
        ShowLoading();
        if (!World.Scenes.IsRegistered(scene))
        {
            Log.Error($"GameManager on '{Name}': no scene is registered as \"{scene}\"; staying in the level.");
            HideLoading();
            yield break;
        }
        // A level left from its pause card is left unpaused: the next scene starts running.
        Time.ResumeAll();
        operation = World.Scenes.LoadAsync(scene);
        hideads();
        Log.Info($"Loading {scene}");
        while (!operation.IsDone)
        {
            float progress = LoadingProgress(operation.Progress);
            ShowProgress(progress);
            Log.Info($"Loading {scene}: {FormatPercent(progress)}");
            yield return null;
        }
    }

    /// <summary>What the loading bar shows for a load progress: progress / 0.9, clamped to 0..1.</summary>
    public static float LoadingProgress(float loadProgress)
    {
        if (float.IsNaN(loadProgress)) return 0f;
        return Math.Clamp(loadProgress / LoadBuiltProgress, 0f, 1f);
    }

    /// <summary>The loading percentage: progress × 100 with no decimals, then "%".</summary>
    public static string FormatPercent(float progress) => (progress * 100f).ToString("F0", CultureInfo.InvariantCulture) + "%";

    private void ShowLoading()
    {
        var loading = Ui?.Loading;
        if (loading.Alive()) loading!.SetActive(true);
    }

    private void HideLoading()
    {
        var loading = Ui?.Loading;
        if (loading.Alive()) loading!.SetActive(false);
    }

    private void ShowProgress(float progress)
    {
        var ui = Ui;
        if (ui == null) return;
        var slider = ui.LoadingSlider;
        if (slider.Alive()) slider!.Value = progress;
        var text = ui.LoadingText;
        if (text.Alive()) text!.Text = FormatPercent(progress);
    }

    private void ShowReward(long reward)
    {
        var text = Ui?.RewardCoinstxt;
        if (text.Alive()) text!.Text = reward.ToString(CultureInfo.InvariantCulture);
    }

    // ---- advertising and analytics ----

    /// <summary>Asks for a rewarded video; a failure logs "Ads Error Rewarded".</summary>
    public void RewardedAdds()
    {
        try { Advertising.Of(World).ShowRewardedVideo(); }
        catch (Exception) { Log.Warning("Ads Error Rewarded"); }
    }

    /// <summary>Asks for an interstitial (pause panel); a failure logs "Ads Error".</summary>
    public void PauseAdds() => Interstitial();

    /// <summary>Asks for an interstitial (completion panel); a failure logs "Ads Error".</summary>
    public void CompleteAdds() => Interstitial();

    /// <summary>Asks for an interstitial (failure panel); a failure logs "Ads Error".</summary>
    public void FailedAdds() => Interstitial();

    private void Interstitial()
    {
        try { Advertising.Of(World).ShowInterstitial(); }
        catch (Exception) { Log.Warning("Ads Error"); }
    }

    /// <summary>Removes the banner once the main menu has been left ("POP" is 1); a failure is ignored.</summary>
    public void hideads()
    {
        if (SaveManager.Store(World).GetInt(PreferenceKeys.POP) != 1) return;
        try { Advertising.Of(World).RemoveBanner(); }
        catch (Exception) { }
    }

    /// <summary>Writes <paramref name="Msg"/> to the log and sends it to analytics as a screen name; a failure logs "Analytic Error".</summary>
    public void LogAnalytic(string Msg)
    {
        Log.Info(Msg);
        try
        {
            Analytics.Of(World).LogScreen(Msg);
        }
        catch (Exception)
        {
            Log.Warning("Analytic Error");
        }
    }

    /// <summary>The run report shows what the level's player sees: the coin counter, the alarm, the last mission reward.</summary>
    public void WriteReportFields(Utf8JsonWriter writer)
    {
        var counter = Ui?.Coinstxt;
        writer.WriteString("coinsShown", counter.Alive() ? counter!.Text : "");
        writer.WriteBoolean("detect", detect);
        writer.WriteNumber("doubleReward", DoubleReward);
    }

    // ---- helpers ----

    // The save manager on this object, else the registered one, else one added here (it keeps no state).
    private SaveManager Save
    {
        get
        {
            if (saveManager.Alive()) return saveManager!;
            saveManager = GetComponent<SaveManager>() ?? SaveManager.Instance ?? SceneObject.AddComponent<SaveManager>();
            return saveManager;
        }
    }

    // The interface: the one taken at start, else the one on this object (a call before the first tick), else the registered one.
    internal UIManager? Ui
    {
        get
        {
            if (UIManager.Alive()) return UIManager;
            return GetComponent<UIManager>() ?? Flow.UIManager.Instance;
        }
    }

    private PlayerFighter? PlayerFighterOrNull() => Player.Alive() ? Player!.GetComponent<PlayerFighter>() : null;

    private Transform? PlayerTransform => Player.Alive() ? Player!.Transform : null;

    private Vector3 PlayerPosition => Player.Alive() ? Player!.Transform.Position : Transform.Position;

    private void Pop(string text, Transform? at, Vector4 color, Transform? target = null)
    {
        var ui = Ui;
        if (ui == null) return;
        if (at.Alive()) ui.POP_Text(text, at!, color, target);
        else ui.POP_Text(text, Transform.Position, color, target);
    }

    private void Pop(string text, Vector3 at, Vector4 color)
    {
        Ui?.POP_Text(text, at, color, null);
    }
}
