/*
 * Exercises the game manager against a small world built by ProgressFixture, which supplies the
 * managers, interface, stored preferences, and recorded adverts and sounds. Tests usually set a
 * balance or state, call one manager method, then read coins, pop-ups, preferences and the log.
 * Start-up runs on the first frame, so values that it should pick up are set before f.Run(1),
 * while values that it might reset are set afterwards. Scene changes go through RunLoad, which
 * steps the world while an asynchronous load is pending.
 */
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Physics;
using Mistblade.Engine.Rendering;
using Mistblade.Game.Abilities;
using Mistblade.Game.Cutscenes;
using Mistblade.Game.Flow;
using Mistblade.Game.Player;

namespace Mistblade.Game.Tests.Flow;

/// <summary>
/// Only the two start-up tests take the fixture's default characters; every other test that builds
/// a fixture turns them off.
/// </summary>
public sealed class GameManagerTests
{
    // ---- start-up ----

    private sealed class RecordingTimeline : TimelineManager
    {
        public readonly List<string> Order = new();
        /// <summary>
        /// The entry itself tells whether a current character existed at this moment, so the test
        /// can check the order without hooking the character manager.
        /// </summary>
        public override void Init() => Order.Add(CharacterManager.Instance?.CurrentCharacter != null ? "timeline after character" : "timeline first");
    }

    private sealed class RecordingDialogue : DialogueManager
    {
        /// <summary>
        /// The test passes in the timeline's own list, so both managers write to one sequence.
        /// While it is null, nothing is recorded.
        /// </summary>
        public List<string>? Order;
        public override void Init() => Order?.Add("dialogue");
    }

    [Fact]
    public void TheFirstTickRunsTheStartUpChainInOrder()
    {
        using var f = new ProgressFixture();
        var timeline = f.Managers.AddComponent<RecordingTimeline>();
        f.Managers.AddComponent(new RecordingDialogue { Order = timeline.Order });
        // The balance and the alarm are set before the first frame, so start-up has 70 coins to
        // show and a raised alarm to clear.
        f.Coins = 70;
        f.Game.Detect = true;
        f.Run(1);

        Assert.Equal(["timeline after character", "dialogue"], timeline.Order);
        Assert.Same(f.Ui, f.Game.UIManager);
        Assert.Same(f.Save, f.Game.saveManager);
        Assert.Equal("70", f.Ui.Coinstxt!.Text);
        Assert.False(f.Game.Detect);
        // The player was set up by the character manager: full health on the interface's bar.
        Assert.Same(f.Ui.Healthbar, f.Player.healthBar);
        Assert.Equal(100f, f.Player.health);
        Assert.Equal(1, f.Prefs.GetInt("GetRes"));
    }

    [Fact]
    public void AFailingStepIsLoggedAndTheChainGoesOn()
    {
        using var f = new ProgressFixture();
        f.Managers.AddComponent<ThrowingDialogue>();
        f.Run(1);
        // The log entry names the base class, DialogueManager, although the exception comes from
        // the derived ThrowingDialogue.
        Assert.Contains(f.World.Log.Exceptions, e => e.Contains("DialogueManager.Init"));
        // ResolutionScale also leaves GetRes at 1, so the value serves here as evidence that
        // start-up carried on after the exception.
        Assert.Equal(1, f.Prefs.GetInt("GetRes"));
    }

    private sealed class ThrowingDialogue : DialogueManager
    {
        public override void Init() => throw new InvalidOperationException("broken dialogue");
    }

    // ---- resolution ----

    [Fact]
    public void TheFirstLevelRecordsTheNativeSizeAndAsksForSixtyFramesWithoutTouchingTheWindowOrTheImage()
    {
        using var f = new ProgressFixture(characters: false);
        var display = Display.Of(f.World);
        display.WindowWidth = 1920;
        display.WindowHeight = 1080;
        // Clearing the rate first means that the 60 read below must have been set by
        // ResolutionScale.
        display.TargetFrameRate = 0;
        f.Game.ResolutionScale();
        display.WindowWidth = 800; // the window changed since: the recorded native size stays
        f.Game.ResolutionScale();

        Assert.Equal(1920f, f.Prefs.GetFloat("SW"));
        Assert.Equal(1080f, f.Prefs.GetFloat("SH"));
        Assert.Equal(1, f.Prefs.GetInt("GetRes"));
        Assert.Equal(60, display.TargetFrameRate);
        // The second call must neither widen the window back to the recorded 1920 nor replace that
        // record with 800.
        Assert.Equal((800, 1080), (display.WindowWidth, display.WindowHeight));
        // The 3D image is the graphics level's: whole on every level of the game, however many levels were played.
        Assert.All(Display.Of(f.World).QualityLevels, level => Assert.Equal(1f, level.RenderScale));
    }

    // ---- the alarm and hiding ----

    [Fact]
    public void TheAlarmIndicatorMirrorsDetect()
    {
        using var f = new ProgressFixture(characters: false);
        var eye = InterfaceBuilder.CreateImage(f.Ui.MainCanvas!.Transform, "Eye", Vector4.One);
        var open = Sprite.Disc;
        var closed = Sprite.Rounded(4f);
        f.Game.Eye = eye;
        // The order matters: index 0 is shown while the alarm is on and index 1 while it is off.
        f.Game.EyesSpires = [open, closed];
        // No frame runs between this assignment and the checks, so setting Detect must itself
        // update the colour and the sprite.
        f.Game.Detect = true;
        Assert.Equal(f.Game.DetectColor, eye.Color);
        Assert.Same(open, eye.Sprite);
        f.Game.Detect = false;
        Assert.Equal(f.Game.CoolColor, eye.Color);
        Assert.Same(closed, eye.Sprite);
    }

    [Fact]
    public void HideThenShowRestoresTagAndLayer()
    {
        using var f = new ProgressFixture(characters: false);
        // Tag and layer change within the call, with no frame in between, and showing the player
        // again must bring back both.
        f.Game.Hide(true);
        Assert.Equal("Untagged", f.PlayerObject.Tag);
        Assert.Equal(2, f.PlayerObject.Layer);
        f.Game.Hide(false);
        Assert.Equal("Player", f.PlayerObject.Tag);
        Assert.Equal(9, f.PlayerObject.Layer);
    }

    [Fact]
    public void HidingMakesEverySoldierLoseThePlayerAndBlindingBlindsThemAll()
    {
        using var f = new ProgressFixture(characters: false);
        Assert.False(Mistblade.Game.AI.Enemy.Blind); // a new world starts with the soldiers seeing
        var a = f.Scene.CreateObject("Soldier A").AddComponent<Mistblade.Game.AI.Enemy>();
        var b = f.Scene.CreateObject("Soldier B").AddComponent<Mistblade.Game.AI.Enemy>();
        // This component is the control: it is in the same scene but must stay out of
        // detectedEnemy.
        var other = f.Scene.CreateObject("Other AI").AddComponent<Mistblade.Game.AI.AI>();
        f.Run(1);

        a.Detect = b.Detect = true;
        f.Game.Detect = true;
        // Hiding gathers both soldiers into detectedEnemy, clears their Detect and the game's own,
        // and sends them back to patrolling.
        f.Game.Hide(true);
        Assert.Equal([a, b], f.Game.detectedEnemy);
        Assert.False(a.Detect || b.Detect || f.Game.Detect);
        Assert.Equal(Mistblade.Game.AI.CurrentStates.Patrolling, a.NPCCurrentState);
        f.Game.Hide(false);
        // Showing the player again neither empties the list nor adds the soldiers a second time.
        Assert.Equal([a, b], f.Game.detectedEnemy);

        a.Detect = b.Detect = true;
        f.Game.EnemiesBlind();
        // Blind is read from the type and not from a soldier, so one flag covers them all.
        Assert.True(Mistblade.Game.AI.Enemy.Blind);
        Assert.False(a.Detect || b.Detect);
        Assert.DoesNotContain(other, f.Game.detectedEnemy);
    }

    // ---- rewards ----

    [Fact]
    public void CoinsPayWithAPopUpThatFliesToTheCounterAndTheCoinSound()
    {
        using var f = new ProgressFixture(characters: false);
        f.Run(1);
        f.Game.Coins(100);
        Assert.Equal(100, f.Coins);
        // The counter's text is already right when Coins returns; it does not wait for the pop-up
        // to arrive.
        Assert.Equal("100", f.Ui.Coinstxt!.Text);
        Assert.Contains("+100", f.PopUps());
        Assert.Equal(["Coins"], f.Played);
    }

    [Fact]
    public void AKillDropsACoinBagThreeMetresUpThatPaysOnceAndGoesAway()
    {
        using var f = new ProgressFixture(characters: false);
        var bag = f.World.CreateTemplate("Coin Bag");
        // The tilt gives the template a rotation that a copy made without one would lose.
        bag.Transform.Rotation = EulerAngles.ToQuaternion(0f, 45f, 0f);
        bag.AddComponent(new BoxCollider { Size = Vector3.One, IsTrigger = true });
        // A second collider on a child shows later that collecting the bag switches off colliders
        // throughout the hierarchy, not just on its root.
        var inner = f.World.CreateTemplate("Inner", bag.Transform);
        inner.AddComponent(new BoxCollider { Size = Vector3.One });
        bag.AddComponent<Coins>();
        f.Game.RewardCoinBagTemplate = bag;
        f.Run(1);

        var victim = f.Enemy("Victim", new Vector3(4f, 0f, 2f));
        f.Game.GiveKillReward(victim.Transform);
        var copy = f.Scene.Roots.Single(r => r.Name == "Coin Bag");
        Assert.Equal(new Vector3(4f, 3f, 2f), copy.Transform.Position);
        // The dot product of two unit quaternions is 1 when they are equal, so this allows only a
        // tiny rounding difference.
        Assert.True(Quaternion.Dot(bag.Transform.Rotation, copy.Transform.Rotation) > 0.9999f);
        Assert.Null(copy.Transform.Parent);

        var coins = copy.GetComponent<Coins>()!;
        coins.GetCoins();
        coins.GetCoins(); // a second contact in the same step
        Assert.Equal(100, f.Coins);
        var boxes = new List<BoxCollider>();
        copy.GetComponentsInChildren(boxes);
        Assert.All(boxes, b => Assert.False(b.Enabled));
        // The two runs bracket the removal: the collected bag still exists after 1.4 s and is gone
        // after 1.6 s.
        f.RunSeconds(1.4f);
        Assert.False(copy.IsDestroyed);
        f.RunSeconds(0.2f);
        Assert.True(copy.IsDestroyed);
    }

    [Fact]
    public void AKillRewardWithoutATemplateWarnsAndDropsNothing()
    {
        using var f = new ProgressFixture(characters: false);
        // Counting roots before the call lets the test show that no object of any name was
        // dropped.
        int roots = f.Scene.Roots.Count;
        f.Game.GiveKillReward(f.PlayerObject.Transform);
        Assert.Equal(roots, f.Scene.Roots.Count);
        Assert.Contains(f.World.Log.Entries, e => e.Text.Contains("coin-bag template"));
    }

    // ---- purchases ----

    // An entry holding quantity charges, as stored (the entry reads the store before adding bought ones).
    private static Spells SpellEntry(ProgressFixture f, Spell type, int quantity)
    {
        // The spell's name is the preference key, so FastMotion charges are stored under
        // "FastMotion".
        f.Prefs.SetInt(type.ToString(), quantity);
        var entry = f.Scene.CreateObject(type + " Entry").AddComponent(new Spells { Type = type, Quantity = quantity });
        // BuySpells takes a position in this list, so the order in which a test creates its
        // entries decides which spell it buys.
        f.Game.spells.Add(entry);
        return entry;
    }

    /// <summary>
    /// The price is met exactly at 100 and missed by one coin at 99; 250 leaves 150.
    /// </summary>
    [Theory]
    [InlineData(100, true, 0)]
    [InlineData(250, true, 150)]
    [InlineData(99, false, 99)]
    public void BuyingThreeSpellChargesCostsAHundred(int balance, bool bought, int left)
    {
        using var f = new ProgressFixture(characters: false);
        SpellEntry(f, Spell.SlowMotion, 1);
        // Being added second puts FastMotion at index 1, the entry bought below. Its 2 charges
        // become 5 after a purchase of 3.
        var fast = SpellEntry(f, Spell.FastMotion, 2);
        f.Run(1);
        f.Coins = balance;
        f.Game.BuySpells(1);

        Assert.Equal(left, f.Coins);
        Assert.Equal(bought ? 5 : 2, fast.Quantity);
        var pops = f.PopUps();
        if (bought)
        {
            Assert.Equal(5, f.Prefs.GetInt("FastMotion"));
            Assert.Contains("-100 Coins", pops);
            Assert.Contains("Get 3 FastMotion", pops);
            Assert.DoesNotContain("Not Enough Coins", pops);
        }
        else
        {
            Assert.Equal(2, f.Prefs.GetInt("FastMotion"));
            // Comparing the whole list also rules out a price or spell pop-up beside the refusal.
            Assert.Equal(["Not Enough Coins"], pops);
        }
    }

    [Fact]
    public void BuyingForAMissingSpellEntryTakesNoCoins()
    {
        using var f = new ProgressFixture(characters: false);
        SpellEntry(f, Spell.SlowMotion, 1);
        f.Coins = 500;
        // The list holds one entry, so index 3 does not exist. The 500 coins would cover the
        // price, which shows that the entry is looked up before payment.
        f.Game.BuySpells(3);
        Assert.Equal(500, f.Coins);
        Assert.Contains(f.World.Log.Entries, e => e.Text.Contains("no spell entry 3"));
    }

    /// <summary>
    /// A refill costs 150 coins: 500 leaves 350, 150 leaves 0 and 149 is refused. Paying by advert
    /// needs no coins, and at full health no video is requested.
    /// </summary>
    [Theory]
    // ads, health before, coins before → health after, coins after, pop-up, rewarded videos asked
    [InlineData(false, 100f, 500, 100f, 500, "Already have Full hEalth", 0)]
    [InlineData(false, 40f, 500, 100f, 350, "Full hEalth", 0)]
    [InlineData(false, 40f, 150, 100f, 0, "Full hEalth", 0)]
    [InlineData(false, 40f, 149, 40f, 149, "Not Enough Coins", 0)]
    [InlineData(false, 100f, 100, 100f, 100, "Not Enough Coins", 0)] // the balance is checked before the health
    [InlineData(true, 40f, 0, 100f, 0, "Full hEalth", 1)]
    [InlineData(true, 100f, 0, 100f, 0, "Already have Full hEalth", 0)]
    public void HealthRefill(bool ads, float health, int coins, float healthAfter, int coinsAfter, string popUp, int videos)
    {
        using var f = new ProgressFixture(characters: false);
        f.Run(1);
        f.Player.Init();
        // The test writes through the Health property but checks both the health field and the
        // bar, so the two must agree after the refill.
        f.Player.Health = health;
        f.Coins = coins;
        f.Game.HealthRegenrate(ads);
        Assert.Equal(healthAfter, f.Player.health);
        Assert.Equal(healthAfter, f.Ui.Healthbar!.Value);
        Assert.Equal(coinsAfter, f.Coins);
        Assert.Equal([popUp], f.PopUps());
        Assert.Equal(videos, f.Ads.Requests.Count(r => r == "rewarded video"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFallenPlayerIsNotRefilledAndPaysNothing(bool ads)
    {
        using var f = new ProgressFixture(characters: false);
        f.Run(1);
        f.Player.Health = 0f;
        f.Player.Death(false);
        // The balance is well above the price, so only the player's death can explain the refusal.
        f.Coins = 500;
        f.Game.HealthRegenrate(ads);
        Assert.Equal(0f, f.Player.health);
        Assert.True(f.Player.isDead);
        Assert.Equal(500, f.Coins);
        Assert.Empty(f.PopUps());
        Assert.Equal(0, f.Ads.Requests.Count(r => r == "rewarded video"));
    }

    [Fact]
    public void AnAdvertisedRefillIsGivenEvenWhenTheAdvertFails()
    {
        using var f = new ProgressFixture(characters: false);
        f.Run(1);
        f.Player.Health = 10f;
        // A failed video must not cost the player the refill: health still reaches 100, and the
        // failure is only logged.
        f.Ads.SimulateFailure = true;
        f.Game.HealthRegenrate(true);
        Assert.Equal(100f, f.Player.health);
        Assert.True(f.Logged("reward Eror"));
    }

    [Fact]
    public void TheDoubleRewardPaysTheMissionRewardAgainAndShowsTwice()
    {
        using var f = new ProgressFixture(characters: false);
        f.Run(1);
        f.Coins = 10;
        f.Game.DoubleReward = 100;
        f.Game.DoubleRewardMethode();
        Assert.Equal(110, f.Coins);
        // The text shows twice the mission reward, 2 × 100, and not the balance, which is 10 + 100
        // = 110.
        Assert.Equal("200", f.Ui.RewardCoinstxt!.Text);
        Assert.Equal(1, f.Ads.Requests.Count(r => r == "rewarded video"));
        // A direct reward adds its own amount, 110 + 50 = 160, and asks for a second video.
        f.Game.RewardedCoins(50);
        Assert.Equal(160, f.Coins);
        Assert.Equal(2, f.Ads.Requests.Count(r => r == "rewarded video"));
    }

    /// <summary>
    /// Exactly 250 coins buys the skip, one coin fewer buys nothing and keeps the balance, and the
    /// advert route works with none.
    /// </summary>
    [Theory]
    [InlineData(false, 250, 0, true)]
    [InlineData(false, 249, 249, false)]
    [InlineData(true, 0, 0, true)]
    public void SkippingALevelPaysTwoHundredAndFiftyAndCompletesTheMission(bool ads, int coins, int left, bool completed)
    {
        using var f = new ProgressFixture(characters: false);
        // A zero MissionReward keeps completion from adding coins, so the balance shows the price
        // of the skip alone.
        var mission = f.Scene.CreateObject("Mission").AddComponent(new Mission { PlayCompleteTimline = false, MissionReward = 0 });
        f.Run(1);
        f.Coins = coins;
        f.Game.SkipLevel(ads);
        Assert.Equal(left, f.Coins);
        Assert.Equal(completed ? MissionState.Complete : MissionState.Playing, mission.State);
        if (!completed) Assert.Equal(["Not Enough Coins"], f.PopUps());
    }

    /// <summary>
    /// TargetKill is included because no target dies in this test, yet the bought skip must still
    /// complete the mission.
    /// </summary>
    [Theory]
    [InlineData(MissionType.Other)]
    [InlineData(MissionType.TargetKill)]
    public void ASkipBoughtUnderTheAlarmWaitsForItAndThenCompletesInEveryMissionType(MissionType type)
    {
        using var f = new ProgressFixture(characters: false);
        var mission = f.Scene.CreateObject("Mission").AddComponent(new Mission { missionType = type, PlayCompleteTimline = false, MissionReward = 0 });
        f.Run(1);
        f.Coins = 250;
        f.Game.Detect = true;
        f.Game.SkipLevel(false);
        // The price is taken at the purchase, before the mission has completed.
        Assert.Equal(0, f.Coins);
        // Several frames pass under the alarm to show that the warning appears once and is not
        // repeated every frame.
        f.Run(5);
        Assert.Equal(MissionState.WaitingForAlarm, mission.State);
        Assert.Equal([Mission.GuardsAlertedText], f.PopUps());
        f.Game.Detect = false;
        f.Run(1);
        Assert.Equal(MissionState.Complete, mission.State);
    }

    [Fact]
    public void SkippingWithoutAMissionTakesNoCoins()
    {
        using var f = new ProgressFixture(characters: false);
        f.Run(1);
        // 300 coins would pay for a skip, so an unchanged balance shows that the mission is
        // checked before payment.
        f.Coins = 300;
        f.Game.SkipLevel(false);
        Assert.Equal(300, f.Coins);
        Assert.Contains(f.World.Log.Entries, e => e.Text.Contains("no mission is loaded"));
    }

    // ---- advertising and analytics ----

    [Fact]
    public void FailedAdvertisingAndAnalyticsAreLoggedAndPlayGoesOn()
    {
        using var f = new ProgressFixture(characters: false);
        f.Ads.SimulateFailure = true;
        f.Analytics.SimulateFailure = true;
        f.Game.PauseAdds();
        f.Game.RewardedAdds();
        f.Game.LogAnalytic("Level 1 Start");
        // Without POP set, hideads would not ask for the banner's removal, so the failing advert
        // service would not be reached.
        f.Prefs.SetInt("POP", 1);
        f.Game.hideads();
        Assert.True(f.Logged("Ads Error"));
        Assert.True(f.Logged("Ads Error Rewarded"));
        Assert.True(f.Logged("Analytic Error"));
        // The name of the event still reaches the log although the analytics call failed.
        Assert.True(f.Logged("Level 1 Start"));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    public void TheBannerIsRemovedOnlyOnceTheMainMenuHasBeenLeft(int pop, int removals)
    {
        using var f = new ProgressFixture(characters: false);
        f.Prefs.SetInt("POP", pop);
        f.Game.hideads();
        Assert.Equal(removals, f.Ads.Requests.Count(r => r == "remove banner"));
    }

    [Fact]
    public void TheInterstitialsAreAskedFor()
    {
        using var f = new ProgressFixture(characters: false);
        f.Game.PauseAdds();
        f.Game.CompleteAdds();
        f.Game.FailedAdds();
        Assert.Equal(3, f.Ads.Requests.Count(r => r == "interstitial"));
        f.Game.LogAnalytic("Kagewith Skin 01");
        // The list holds this one name, so the three advert calls above reported no screens.
        Assert.Equal(["Kagewith Skin 01"], f.Analytics.Screens);
    }

    // ---- scene changes ----

    private static void RegisterScenes(ProgressFixture f)
    {
        // In the tests below, stored level 1 leads to Level B, the last level; MainMenu and
        // BossFights are reached by their own routes.
        foreach (var name in new[] { "Level A", "Level B", "MainMenu", "BossFights" })
            f.World.Scenes.Register(name, s => s.CreateObject(name + " Root"));
    }

    // Runs until the load is done, recording every value the loading bar and the percentage were given.
    private static (List<float> Bar, List<string> Text) RunLoad(ProgressFixture f, Action leave, int maxFrames = 20)
    {
        var bar = new List<float>();
        var text = new List<string>();
        // The listener is attached before leaving starts, so a value set during that call is
        // recorded too. The text is read at the moment the bar changes, pairing each value with
        // its percentage.
        f.Ui.LoadingSlider!.OnValueChanged.AddListener(v =>
        {
            bar.Add(v);
            text.Add(f.Ui.LoadingText!.Text);
        });
        leave();
        // The pattern fails for a null operation as well as a finished one, so a load that never
        // started ends the loop at once; maxFrames stops one that hangs.
        for (int i = 0; i < maxFrames && f.Game.operation is { IsDone: false }; i++) f.Run(1);
        return (bar, text);
    }

    /// <summary>
    /// NextLevel moves the stored level from 0 to 1 and loads Level B, while Restart keeps the
    /// level. With Bosses at 1, Restart loads BossFights instead of a level.
    /// </summary>
    [Theory]
    [InlineData("NextLevel", 0, 0, "Level B", 1)]
    [InlineData("Restart", 1, 0, "Level B", 1)]
    [InlineData("Restart", 0, 1, "BossFights", 0)]
    [InlineData("MainMenu", 1, 0, "MainMenu", 1)]
    public void LeavingALevelLoadsTheRightSceneBehindTheLoadingBar(string leave, int level, int bosses, string scene, int levelAfter)
    {
        using var f = new ProgressFixture(characters: false);
        RegisterScenes(f);
        f.Prefs.SetInt("Level", level);
        f.Prefs.SetInt("Bosses", bosses);
        f.Run(1);
        // Near-stopped time stands for leaving during slow motion or a pause. The callback below
        // expects it back at 1 before any further frame runs.
        f.World.Time.TimeScale = 0.01f;

        var loading = f.Ui.Loading!;
        var (bar, text) = RunLoad(f, () =>
        {
            switch (leave)
            {
                case "NextLevel": f.Game.NextLevel(); break;
                case "Restart": f.Game.Restart(); break;
                default: f.Game.MainMenu(); break;
            }
            Assert.True(loading.ActiveSelf);
            Assert.Equal(1f, f.World.Time.TimeScale);
        });

        // The list must contain the new scene alone, so the old level has been unloaded.
        Assert.Equal([scene], f.World.Scenes.Loaded.Select(s => s.Name));
        Assert.Equal(levelAfter, f.Prefs.GetInt("Level"));
        Assert.NotEmpty(bar);
        Assert.All(bar, v => Assert.InRange(v, 0f, 1f));
        Assert.Equal(1f, bar[^1]);
        Assert.Equal("100%", f.Ui.LoadingText!.Text);
        Assert.All(text, t => Assert.Matches("^[0-9]{1,3}%$", t));
        Assert.Contains(f.World.Log.Entries, e => e.Text == $"Loading {scene}: 100%");
    }

    [Fact]
    public void NextLevelPastTheLastLevelGoesToTheMainMenuAndKeepsTheLevel()
    {
        using var f = new ProgressFixture(characters: false);
        RegisterScenes(f);
        f.Prefs.SetInt("Level", 1);
        f.Run(1);
        // Level B is the last level, so the stored number stays at 1 instead of advancing to 2.
        RunLoad(f, f.Game.NextLevel);
        Assert.Equal(["MainMenu"], f.World.Scenes.Loaded.Select(s => s.Name));
        Assert.Equal(1, f.Prefs.GetInt("Level"));
    }

    [Fact]
    public void AnUnregisteredSceneIsLoggedAndTheLevelGoesOn()
    {
        using var f = new ProgressFixture(characters: false);
        f.Run(1);
        // No scenes are registered here, so the load cannot start. The loading screen must be off
        // again and the current scene still loaded, leaving the player in the level.
        f.Game.MainMenu();
        Assert.Contains(f.World.Log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("\"MainMenu\""));
        Assert.False(f.Ui.Loading!.ActiveSelf);
        Assert.Contains(f.Scene, f.World.Scenes.Loaded);
    }

    /// <summary>
    /// Progress is divided by 0.9 and held between 0 and 1: 0.45 gives 0.5, while 1 would give
    /// about 1.11 and is cut to 1. NaN needs its own handling, since ordinary clamping lets it
    /// through; it shows as 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.45f, 0.5f)]
    [InlineData(0.9f, 1f)]
    [InlineData(1f, 1f)]
    [InlineData(-0.2f, 0f)]
    [InlineData(float.NaN, 0f)]
    public void TheLoadingBarShowsProgressOverNineTenthsClamped(float progress, float shown)
    {
        Assert.Equal(shown, GameManager.LoadingProgress(progress), 5);
    }

    [Fact]
    public void TimeScaleAndUnParentForContent()
    {
        using var f = new ProgressFixture(characters: false);
        f.Game.TimeScale(0.25f);
        Assert.Equal(0.25f, f.World.Time.TimeScale);
        var parent = f.Scene.CreateObject("Parent");
        parent.Transform.Position = new Vector3(1f, 2f, 3f);
        var child = f.Scene.CreateObject("Child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        // Detaching keeps the world position: the parent's (1, 2, 3) plus the local (1, 0, 0)
        // gives (2, 2, 3).
        f.Game.UnParent(child.Transform);
        Assert.Null(child.Transform.Parent);
        Assert.Equal(new Vector3(2f, 2f, 3f), child.Transform.Position);
    }
}
