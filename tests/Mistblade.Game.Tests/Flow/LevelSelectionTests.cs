// The level selection against the saved progress: what a fresh install opens, the advert unlock's table at
// "UnlockLevel" 4, 9 and 14, the boss-fights announcement shown once, levels not built yet, and choices that
// must never be stored (a level or boss fight the game does not have).
using System.Numerics;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Services;
using Mistblade.Game.Flow;

namespace Mistblade.Game.Tests.Flow;

/// <summary>
/// Builds a LevelSelection screen by hand in a MenuFixture world and checks which buttons it opens,
/// what it writes to the preferences and which scenes it loads. The constructor only assembles the
/// screen. The params overload of Open then stores the saved progress and runs one frame, in which
/// the screen reads it, so a test must set scene names or loading widgets before that call. xUnit
/// makes a new instance for each test case, so no progress leaks from one to the next.
/// </summary>
public sealed class LevelSelectionTests : IDisposable
{
    /// <summary>
    /// Built has to match the three scenes named in the constructor's LevelSceneName, and Slots the
    /// length of that list: FirstClosed and the expected open levels are computed from them.
    /// </summary>
    private const int Built = 3, Slots = 15, BossFights = 3;
    /// <summary>
    /// Range(4, 12) registers "Level 4" to "Level 15", needed when a test swaps in a full list of
    /// names. "BossFights" is left out on purpose of the boss fight test, which expects that load
    /// to be refused.
    /// </summary>
    private readonly MenuFixture _f = new(new[] { "Level A", "Level B", "Level C", "SkinSelection", "MainMenu" }
        .Concat(Enumerable.Range(4, 12).Select(i => $"Level {i}")).ToArray());
    private readonly LevelSelection _screen;
    /// <summary>
    /// Both start inactive, so finding one active proves that the screen switched it on.
    /// </summary>
    private readonly Engine.Core.SceneObject _panel, _dummy;

    public LevelSelectionTests()
    {
        var o = _f.Scene.CreateObject("Level Selection");
        o.AddComponent<SaveManager>();
        _screen = o.AddComponent(new LevelSelection { LevelSceneName = ["Level A", "Level B", "Level C", "", "", "", "", "", "", "", "", "", "", "", ""] });
        // Episodes and boss fights carry a padlock as first child, which LockShown reads. The
        // level buttons have none, so they are judged by Interactable and by the colour of their
        // plate.
        for (int i = 0; i < 3; i++) _screen.Episode.Add(_f.LockedButton($"Episode {i + 1}"));
        _screen.BossFightsEpisode = _f.LockedButton("Boss Fights");
        for (int i = 0; i < Slots; i++) _screen.Levels.Add(_f.PlatedButton($"Level {i + 1}"));
        for (int i = 0; i < BossFights; i++) _screen.BossLevels.Add(_f.PlatedButton($"Boss {i + 1}", withLock: true));
        var templates = _f.Scene.CreateObject("Templates", _f.Canvas);
        _screen.ButtonTemplateAdsUnlock = InterfaceBuilder.CreateButton(templates.Transform, "Watch Advert", "UNLOCK", Vector4.One);
        templates.SetActive(false);
        _panel = _f.Scene.CreateObject("Announcement");
        _panel.SetActive(false);
        _dummy = _f.Scene.CreateObject("Unlocking");
        _dummy.SetActive(false);
        _screen.BossFightsUnlockPanel = _panel;
        _screen.DummyLoading = _dummy;
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The values must be stored before the frame runs, because the screen takes its state from
    /// them then. With no arguments nothing is stored, which stands for a fresh install.
    /// </summary>
    private void Open(params (string Key, int Value)[] saved)
    {
        foreach (var (key, value) in saved) _f.Prefs.SetInt(key, value);
        _f.Run();
    }

    private int Pref(string key) => _f.Prefs.GetInt(key);

    /// <summary>
    /// Returns positions rather than a count, so an expected [0, 1, 2] also fails when the right
    /// number of buttons is open but in the wrong places.
    /// </summary>
    private int[] Open(IEnumerable<Button> buttons) => buttons.Select((b, i) => (b, i)).Where(x => x.b.Interactable).Select(x => x.i).ToArray();

    // The first closed slot: past the progress, or the first level not built yet.
    private static int FirstClosed(int unlocked) => Math.Min(Math.Max(unlocked, 0) + 1, Built) is var i && i < Slots ? i : -1;

    /// <summary>
    /// Gives -1 both when there is no advert button and when its parent is not a level button, the
    /// same value FirstClosed uses for "no closed slot".
    /// </summary>
    private int AdsUnlockOn() => _screen.btn == null ? -1 : _screen.Levels.FindIndex(l => _screen.btn.Transform.Parent == l.Transform);

    [Fact]
    public void AFreshInstallOpensEpisodeZeroLevelZeroAndBossFightZeroWithTheAdvertOnLevelOne()
    {
        Open();
        Assert.Equal([0], Open(_screen.Episode));
        Assert.Equal([false, true, true], _screen.Episode.Select(MenuFixture.LockShown));
        Assert.False(_screen.BossFightsEpisode!.Interactable);
        Assert.True(MenuFixture.LockShown(_screen.BossFightsEpisode));
        Assert.Equal([0], Open(_screen.Levels));
        Assert.Equal(Vector4.One, MenuFixture.Plate(_screen.Levels[0]).Color);
        Assert.All(_screen.Levels.Skip(1), l => Assert.Equal(_screen.LockedTint, MenuFixture.Plate(l).Color));
        Assert.Equal([0], Open(_screen.BossLevels));
        // Boss plates stay white even for the closed fights, unlike the level plates above, which
        // take LockedTint.
        Assert.All(_screen.BossLevels, b => Assert.Equal(Vector4.One, MenuFixture.Plate(b).Color));
        Assert.Equal(1, AdsUnlockOn());
        Assert.False(_panel.ActiveSelf);
        Assert.Contains("LevelSelection", Analytics.Of(_f.World).Screens);
    }

    /// <summary>
    /// With three levels built the advert sits on slot 3 in every row, before and after: stored 4
    /// gives min(4 + 1, 3) = 3, and 6 gives min(7, 3) = 3. The rows therefore differ in the stored
    /// values, the episodes and the boss fights, not in the levels shown.
    /// </summary>
    [Theory]
    // unlocked, episode, bosses  →  unlocked, episode, bosses, boss fights open
    [InlineData(4, 0, 0, 6, 1, 0, 1)]
    [InlineData(9, 1, 0, 11, 2, 1, 1)]
    [InlineData(14, 2, 1, 15, 2, 2, 0)]
    [InlineData(9, 2, 1, 11, 2, 1, 1)] // the third episode is the last one: it does not grow past it
    [InlineData(14, 2, 2, 15, 2, 2, 0)] // a boss fight already open further stays
    [InlineData(2, 0, 0, 3, 0, 0, 0)]
    public void TheAdvertUnlockOpensWhatItsTableSays(int unlocked, int episode, int bosses, int unlockedAfter, int episodeAfter, int bossesAfter, int bossFights)
    {
        Open(("UnlockLevel", unlocked), ("Episode", episode), ("BossUnlockLevel", bosses));
        Assert.Equal(FirstClosed(unlocked), AdsUnlockOn());
        // No frame runs after the click, so the reward, the stored values and the redrawn screen
        // must all be done within this call.
        _screen.btn!.OnClick.Invoke();

        Assert.Equal((unlockedAfter, episodeAfter, bossesAfter, bossFights),
            (Pref("UnlockLevel"), Pref("Episode"), Pref("BossUnlockLevel"), Pref("BossFights")));
        Assert.Contains("rewarded video", Advertising.Of(_f.World).Requests);
        Assert.True(_f.Logged("Rewarded Ads"));
        Assert.True(_dummy.ActiveSelf);
        // The screen shows the new progress at once: the levels, the next advert and the episodes.
        Assert.Equal(Enumerable.Range(0, Math.Min(unlockedAfter + 1, Built)).ToArray(), Open(_screen.Levels));
        Assert.Equal(FirstClosed(unlockedAfter), AdsUnlockOn());
        Assert.Equal(Enumerable.Range(0, episodeAfter + 1).ToArray(), Open(_screen.Episode));
        Assert.Equal(bossFights == 1, _screen.BossFightsEpisode!.Interactable);
    }

    [Fact]
    public void TheBossFightsAnnouncementShowsTheFirstTimeOnly()
    {
        Open(("BossFights", 1));
        Assert.True(_panel.ActiveSelf);
        Assert.Equal(1, Pref("BFirstTime"));
        Assert.True(_screen.BossFightsEpisode!.Interactable);
        Assert.False(MenuFixture.LockShown(_screen.BossFightsEpisode));

        // Closed by hand as the player would do. "BossFights" is still 1 at the second
        // UnlockEpisode, so only the stored "BFirstTime" can keep the panel shut.
        _panel.SetActive(false);
        _screen.UnlockEpisode(); // the screen opened again
        Assert.False(_panel.ActiveSelf);
    }

    [Theory]
    [InlineData(14)]
    [InlineData(99)] // a stored value past the list opens the whole list
    public void WithEveryLevelOpenNoAdvertIsOffered(int unlocked)
    {
        // Replaces the constructor's list before Open, so Built no longer limits anything. Index
        // 14 is then the last of the 15 slots, and no closed one is left to carry an advert.
        _screen.LevelSceneName = ["Level A", "Level B", "Level C", .. Enumerable.Range(4, 12).Select(i => $"Level {i}")];
        Open(("UnlockLevel", unlocked));
        Assert.Equal(-1, AdsUnlockOn());
        Assert.Equal(Enumerable.Range(0, Slots).ToArray(), Open(_screen.Levels));
    }

    [Fact]
    public void LevelsNotBuiltYetStayClosedWhateverTheProgress()
    {
        // Progress 5 would open indexes 0 to 5, but only the first three have a scene. Index 4
        // lies within the progress and still keeps the locked tint.
        Open(("UnlockLevel", 5));
        Assert.Equal([0, 1, 2], Open(_screen.Levels));
        Assert.Equal(3, AdsUnlockOn());
        Assert.Equal(_screen.LockedTint, MenuFixture.Plate(_screen.Levels[4]).Color);
    }

    [Theory]
    [InlineData(3)] // coming soon
    [InlineData(15)] // past the table
    [InlineData(-1)]
    public void ALevelWithoutASceneIsNeverStoredNorLoaded(int level)
    {
        // Both keys start at 1 because a successful choice writes the level and sets "Bosses" to
        // 0, so either write would show up here.
        Open(("Level", 1), ("Bosses", 1));
        _screen.LevelLoad(level);
        _f.Run(0.1f);
        Assert.Equal((1, 1), (Pref("Level"), Pref("Bosses")));
        Assert.Equal(["Menu"], _f.Loaded);
        Assert.True(_f.Warned($"LevelSelection on 'Level Selection': there is no level {level} to play"));
    }

    [Fact]
    public void ChoosingALevelStoresItAndOpensTheSkinSelection()
    {
        Open(("Bosses", 1));
        _screen.LevelLoad(2);
        // Checked before a frame runs: the choice is stored during the call, ahead of the load.
        // The skin selection opens first, not the level's own scene.
        Assert.Equal((2, 0), (Pref("Level"), Pref("Bosses")));
        _f.Run(0.1f);
        Assert.Equal(["SkinSelection"], _f.Loaded);
    }

    [Fact]
    public void ABossFightTheScreenDoesNotHaveIsNotStoredAndTheBossFightsNeedTheirScene()
    {
        Open(("SelectedBoss", 1));
        // The fights are 0 to 2, so 3 is one past the end and -2 below it. The stored 1 has to
        // survive both calls.
        _screen.SelectBoss(3);
        _screen.SelectBoss(-2);
        Assert.Equal(1, Pref("SelectedBoss"));
        _screen.SelectBoss(2);
        Assert.Equal(2, Pref("SelectedBoss"));

        // No "BossFights" scene is registered in this world: nothing is stored, nothing loads.
        _screen.BossFightLoad();
        _f.Run(0.1f);
        Assert.Equal(0, Pref("Bosses"));
        Assert.Equal(["Menu"], _f.Loaded);
    }

    [Fact]
    public void NegativeStoredProgressStillOpensTheFirstOfEach()
    {
        // Each negative value acts as 0, so the first entry stays open and the player is not
        // locked out of the whole screen.
        Open(("UnlockLevel", -4), ("Episode", -1), ("BossUnlockLevel", -2));
        Assert.Equal([0], Open(_screen.Levels));
        Assert.Equal([0], Open(_screen.Episode));
        Assert.Equal([0], Open(_screen.BossLevels));
        Assert.True(_f.Warned("LevelSelection on 'Level Selection': stored \"UnlockLevel\" -4 is below 0"));
    }

    [Fact]
    public void TheLoadingBarFollowsTheLoadAndAnUnknownSceneLeavesTheScreenAsItIs()
    {
        var loading = _f.Scene.CreateObject("Loading");
        loading.SetActive(false);
        // Assigned before the screen's first frame. The other tests leave the loading widgets
        // unset, so loading has to work without them too.
        _screen.Loading = loading;
        _screen.LoadingSlider = InterfaceBuilder.CreateBar(_f.Canvas, "Bar", Vector4.One, 0f, 1f, 0f);
        _screen.LoadingText = InterfaceBuilder.CreateLabel(_f.Canvas, "Percent", "");
        Open();

        _screen.LevelLoad("Atlantis");
        _f.Run(0.1f);
        Assert.False(loading.ActiveSelf);
        Assert.Equal(["Menu"], _f.Loaded);

        _screen.LevelLoad("MainMenu");
        _screen.LevelLoad("SkinSelection"); // a second tap while the first load runs is ignored
        // Still before any frame: the panel and "0%" must appear in the call that starts the load.
        Assert.True(loading.ActiveSelf);
        Assert.Equal("0%", _screen.LoadingText.Text);
        _f.Run(0.1f);
        Assert.Equal(["MainMenu"], _f.Loaded);
        Assert.True(_f.Logged("Loading MainMenu: 100%"));
    }
}
