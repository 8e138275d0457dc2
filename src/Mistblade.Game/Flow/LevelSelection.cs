// LevelSelection: the controller of the level-selection screen. From the saved progress it opens the episodes, the
// levels and the boss fights (every refresh recomputes the buttons from the preference store), lets the player open
// the next locked level by watching an advert, and starts the chosen level or boss fight by storing the choice and
// loading the skin selection, which then loads the level itself. It does not know what a level contains; the level
// table only says which level slots have a scene yet (the others are shown as coming soon and never open).
using System.Collections;
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;

namespace Mistblade.Game.Flow;

public sealed class LevelSelection : Component, IReportFields
{
    /// <summary>Scene of the skin selection, loaded before every level and boss fight.</summary>
    public const string SkinSelectionScene = "SkinSelection";

    /// <summary>One button per episode; child 0 of each is its lock icon.</summary>
    public List<Button> Episode = new();

    /// <summary>One button per level index; each button's parent carries an image tinted white (open) or grey (locked).</summary>
    public List<Button> Levels = new();

    /// <summary>One button per boss-fight index; child 0 is the lock icon; the parent's image is tinted white.</summary>
    public List<Button> BossLevels = new();

    /// <summary>Opens the boss-fights episode; child 0 is its lock icon.</summary>
    public Button? BossFightsEpisode;

    /// <summary>The advert-unlock button put on the first locked level (a template).</summary>
    public Button? ButtonTemplateAdsUnlock;

    public Slider? LoadingSlider;
    public TextLabel? LoadingText;

    /// <summary>The loading screen.</summary>
    public SceneObject? Loading;

    /// <summary>Screen shown after an advert unlock.</summary>
    public SceneObject? DummyLoading;

    /// <summary>Announcement shown once when the boss fights open.</summary>
    public SceneObject? BossFightsUnlockPanel;

    /// <summary>The scene of each level index, as the skin selection plays them; a blank entry is a level not built yet.</summary>
    public List<string> LevelSceneName = new();

    /// <summary>Tint of an open level's plate and of every boss fight's plate.</summary>
    public Vector4 OpenTint = Vector4.One;

    /// <summary>Tint of a locked level's plate.</summary>
    public Vector4 LockedTint = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>The save manager on the same object (taken at start).</summary>
    public SaveManager? saveManager;

    /// <summary>The running scene load, if any.</summary>
    public SceneLoadOperation? operation;

    /// <summary>The current copy of <see cref="ButtonTemplateAdsUnlock"/>, if any.</summary>
    [NotCopied] public Button? btn;

    protected override void OnFirstTick()
    {
        GetRefference();
        UnlockEpisode();
        UnlockLevels();
        UnlockBossLevels();
        LogAnalytic("LevelSelection");
    }

    /// <summary>Takes the save manager on this object.</summary>
    public void GetRefference() => saveManager = GetComponent<SaveManager>() ?? saveManager;

    private SaveManager Save => saveManager.Alive() ? saveManager! : (saveManager = GetComponent<SaveManager>() ?? SceneObject.AddComponent<SaveManager>());

    /// <summary>Opens episodes 0 to the stored "Episode" and, when "BossFights" is 1, the boss-fights episode (its announcement shows the first time).</summary>
    public void UnlockEpisode()
    {
        var prefs = SaveManager.Store(World);
        foreach (var button in Episode) SetLocked(button, true);
        int open = HighestOpen(Save.Episode, PreferenceKeys.Episode);
        for (int i = 0; i <= open && i < Episode.Count; i++) SetLocked(Episode[i], false);

        if (prefs.GetInt(PreferenceKeys.BossFights) != 1)
        {
            if (BossFightsEpisode.Alive()) SetLocked(BossFightsEpisode!, true);
            return;
        }
        if (BossFightsEpisode.Alive()) SetLocked(BossFightsEpisode!, false);
        if (prefs.GetInt(PreferenceKeys.BFirstTime) == 0)
        {
            MenuCalls.Show(BossFightsUnlockPanel, true);
            prefs.SetInt(PreferenceKeys.BFirstTime, 1);
        }
    }

    /// <summary>
    /// Opens levels 0 to the stored "UnlockLevel" (a level without a scene yet stays closed) and puts the advert-unlock
    /// button on the first closed level.
    /// </summary>
    public void UnlockLevels()
    {
        foreach (var button in Levels) SetLevelOpen(button, false);
        int open = HighestOpen(Save.UnlockLevel, PreferenceKeys.UnlockLevel);
        for (int i = 0; i <= open && i < Levels.Count; i++) SetLevelOpen(Levels[i], IsLevelBuilt(i));

        RemoveAdsButton();
        int first = Levels.FindIndex(l => l.Alive() && !l.Interactable);
        if (first < 0 || !ButtonTemplateAdsUnlock.Alive()) return;
        var copy = World.Instantiate(ButtonTemplateAdsUnlock!.SceneObject, parent: Levels[first].Transform);
        copy.Transform.LocalPosition = ButtonTemplateAdsUnlock.Transform.LocalPosition;
        copy.Transform.LocalRotation = ButtonTemplateAdsUnlock.Transform.LocalRotation;
        btn = copy.GetComponent<Button>();
        btn?.OnClick.AddListener(AdsUnlockLevel);
    }

    /// <summary>Opens boss fights 0 to the stored "BossUnlockLevel".</summary>
    public void UnlockBossLevels()
    {
        foreach (var button in BossLevels)
        {
            if (!button.Alive()) continue;
            TintPlate(button, OpenTint);
            SetLocked(button, true);
        }
        int open = HighestOpen(Save.BossUnlockLevel, PreferenceKeys.BossUnlockLevel);
        for (int i = 0; i <= open && i < BossLevels.Count; i++)
            if (BossLevels[i].Alive()) SetLocked(BossLevels[i], false);
    }

    /// <summary>
    /// The advert-unlock button: at "UnlockLevel" 4 or 9 two more levels and the next episode open with the boss-fights
    /// episode, at 9 or 14 a boss fight too; otherwise the next level. It unlocks before and whatever the advert does.
    /// </summary>
    public void AdsUnlockLevel()
    {
        RemoveAdsButton();
        var prefs = SaveManager.Store(World);
        var save = Save;
        int unlocked = save.UnlockLevel;
        int bosses = save.BossUnlockLevel;
        if (unlocked == 9 && bosses <= 1) save.BossUnlockLevel = 1;
        if (unlocked == 14 && bosses <= 1) save.BossUnlockLevel = 2;
        if (unlocked == 4 || unlocked == 9)
        {
            if (save.Episode <= 1) save.Episode += 1;
            prefs.SetInt(PreferenceKeys.BossFights, 1);
            prefs.SetInt(PreferenceKeys.UnlockLevel, prefs.GetInt(PreferenceKeys.UnlockLevel) + 1);
        }
        prefs.SetInt(PreferenceKeys.UnlockLevel, prefs.GetInt(PreferenceKeys.UnlockLevel) + 1);
        RewardedAdds();
        UnlockEpisode();
        UnlockLevels();
        UnlockBossLevels();
        MenuCalls.Show(DummyLoading, true);
    }

    /// <summary>Asks for a rewarded video and logs "Rewarded Ads"; a failure logs "Ads Error Rewarded".</summary>
    public void RewardedAdds()
    {
        Log.Info("Rewarded Ads");
        MenuCalls.Rewarded(this, "Ads Error Rewarded");
    }

    /// <summary>
    /// Plays level <paramref name="level"/>: stores it under "Level", "Bosses" = 0 and loads the skin selection. A level
    /// without a scene (past the table, or coming soon) is refused: nothing is stored and nothing loads.
    /// </summary>
    public void LevelLoad(int level)
    {
        if (!IsLevelBuilt(level))
        {
            Log.Warning($"LevelSelection on '{Name}': there is no level {level} to play; nothing is stored.");
            return;
        }
        Save.Level = level;
        SaveManager.Store(World).SetInt(PreferenceKeys.Bosses, 0);
        StartSequence(LoadingScene(SkinSelectionScene));
    }

    /// <summary>Chooses boss fight <paramref name="i"/> ("SelectedBoss"); an index without a button is refused and not stored.</summary>
    public void SelectBoss(int i)
    {
        if ((uint)i >= (uint)BossLevels.Count)
        {
            Log.Warning($"LevelSelection on '{Name}': there is no boss fight {i} (there are {BossLevels.Count}); nothing is stored.");
            return;
        }
        SaveManager.Store(World).SetInt(PreferenceKeys.SelectedBoss, i);
    }

    /// <summary>Plays the boss fight last chosen by <see cref="SelectBoss"/>: "Bosses" = 1, then the skin selection.</summary>
    public void BossFightLoad()
    {
        if (!World.Scenes.IsRegistered(GameManager.BossFightsScene))
        {
            Log.Warning($"LevelSelection on '{Name}': the boss fights are not built yet; nothing is stored.");
            return;
        }
        SaveManager.Store(World).SetInt(PreferenceKeys.Bosses, 1);
        StartSequence(LoadingScene(SkinSelectionScene));
    }

    /// <summary>Loads the scene named <paramref name="level"/> (the back button).</summary>
    public void LevelLoad(string level) => StartSequence(LoadingScene(level));

    /// <summary>The advertising facade's rating page.</summary>
    public void RateUS() => MenuCalls.RatingPage(this);

    /// <summary>The loads of this screen: the bar and percentage show the progress / 0.9 each frame.</summary>
    public IEnumerator LoadingScene(string scene) =>
        MenuCalls.LoadingScene(this, scene, Loading, LoadingSlider, LoadingText, () => operation, op => operation = op);

    /// <summary>Writes <paramref name="Msg"/> to the log and sends it to analytics; a failure logs "Analytic Error".</summary>
    public void LogAnalytic(string Msg) => MenuCalls.LogAnalytic(this, Msg);

    /// <summary>Whether level <paramref name="level"/> has a scene that can be loaded.</summary>
    public bool IsLevelBuilt(int level) =>
        (uint)level < (uint)LevelSceneName.Count && !string.IsNullOrWhiteSpace(LevelSceneName[level]) && World.Scenes.IsRegistered(LevelSceneName[level]);

    // Hidden at once (it is destroyed at the end of the frame), so a refresh never shows two.
    private void RemoveAdsButton()
    {
        if (btn.Alive())
        {
            btn!.SceneObject.SetActive(false);
            World.Destroy(btn.SceneObject);
        }
        btn = null;
    }

    // The highest index a stored value opens: index 0 is always open (a fresh install has it), so a negative value
    // from a damaged save opens it too rather than leaving nothing to play.
    private int HighestOpen(int stored, string key)
    {
        if (stored >= 0) return stored;
        Log.Warning($"LevelSelection on '{Name}': stored \"{key}\" {stored} is below 0; 0 is used.");
        return 0;
    }

    /// <summary>The run report: the level the advert-unlock button sits on (-1: none).</summary>
    public void WriteReportFields(System.Text.Json.Utf8JsonWriter writer)
    {
        int on = -1;
        if (btn.Alive() && btn!.SceneObject.ActiveSelf)
            for (int i = 0; i < Levels.Count; i++)
                if (Levels[i].Alive() && btn.Transform.Parent == Levels[i].Transform) on = i;
        writer.WriteNumber("adsUnlockOn", on);
    }

    private static void SetLocked(Button button, bool locked)
    {
        if (!button.Alive()) return;
        button.Interactable = !locked;
        MenuCalls.Show(MenuCalls.LockIcon(button), locked);
    }

    private void SetLevelOpen(Button button, bool open)
    {
        if (!button.Alive()) return;
        TintPlate(button, open ? OpenTint : LockedTint);
        button.Interactable = open;
    }

    private static void TintPlate(Button button, Vector4 tint)
    {
        var plate = button.Transform.Parent?.SceneObject.GetComponent<Image>();
        if (plate != null) plate.Color = tint;
    }
}
