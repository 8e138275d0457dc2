// The skin screen against the saved ownership and balance: the fresh install, buying with enough and too few coins,
// putting a skin on, a character of one skin, the reward, stored choices the screen does not have, and the load of
// the chosen level or boss fight.
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Rendering;
using Mistblade.Game.Flow;

namespace Mistblade.Game.Tests.Flow;

/// <summary>
/// Each test case gets its own instance, and with it a fresh scene and store, so no purchase or
/// choice leaks into the next. A test stores its starting values and runs the first frame through
/// Open, then calls the screen's methods or clicks its button, and compares both the widgets and
/// the saved keys.
/// </summary>
public sealed class SkinSelectionTests : IDisposable
{
    /// <summary>
    /// A skin's index picks its palette here and its price in the cost list, and the two colours of
    /// a palette belong to part slots 0 and 1. The colours differ between skins in both slots, so a
    /// check on either part shows which skin is worn.
    /// </summary>
    private static readonly SkinPalette[] Palettes =
    [
        new("Night", [new Vector4(0.1f, 0.1f, 0.1f, 1f), new Vector4(0.9f, 0.1f, 0.1f, 1f)]),
        new("Crimson", [new Vector4(0.6f, 0.1f, 0.1f, 1f), new Vector4(0.9f, 0.8f, 0.2f, 1f)]),
        new("Mist", [new Vector4(0.5f, 0.5f, 0.6f, 1f), new Vector4(1f, 1f, 1f, 1f)]),
    ];

    private readonly MenuFixture _f = new("Level A", "Level B", "BossFights", "LevelSelection");
    private readonly SkinSelection _screen;

    /// <summary>
    /// Builds the screen by hand with two characters: Kage with skins at 0, 100 and 200 coins, and
    /// Solo with the free one only. Characters and Cam are matched by index, so they must be filled
    /// in the same order. All of it has to be in place before Open runs the first frame, when the
    /// screen reads the saved choice and shows it.
    /// </summary>
    public SkinSelectionTests()
    {
        var o = _f.Scene.CreateObject("Skin Selection");
        o.AddComponent<SaveManager>();
        _screen = o.AddComponent(new SkinSelection { LevelSceneName = ["Level A", "Level B"] });
        _screen.Characters.Add(Character("Kage", Palettes, [0, 100, 200]));
        _screen.Characters.Add(Character("Solo", Palettes[..1], [0]));
        _screen.Cam.Add(_f.Scene.CreateObject("Kage Camera"));
        _screen.Cam.Add(_f.Scene.CreateObject("Solo Camera"));
        _screen.Skintxt = InterfaceBuilder.CreateLabel(_f.Canvas, "Skintxt", "");
        _screen.Coinstxt = InterfaceBuilder.CreateLabel(_f.Canvas, "Coinstxt", "");
        _screen.SkinLeftButton = InterfaceBuilder.CreateButton(_f.Canvas, "Left", "<", Vector4.One);
        _screen.SkinRightButton = InterfaceBuilder.CreateButton(_f.Canvas, "Right", ">", Vector4.One);
        _screen.ActionButton = InterfaceBuilder.CreateButton(_f.Canvas, "Action", "Buy", Vector4.One);
        _screen.PlayButton = InterfaceBuilder.CreateButton(_f.Canvas, "Play", "PLAY", Vector4.One);
        _screen.Lock = _f.Scene.CreateObject("Lock");
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Ninja and NinjaSlots run in parallel: part 0 takes the palette's colour 0 and part 1 its
    /// colour 1. Each part has its own Material, and the lists are filled before the component
    /// joins the object.
    /// </summary>
    private Skins Character(string name, SkinPalette[] palettes, List<int> prices)
    {
        var root = _f.Scene.CreateObject(name);
        var skins = new Skins { SkinsTextures = palettes.ToList(), SkinCost = prices };
        for (int slot = 0; slot < 2; slot++)
        {
            var part = _f.Scene.CreateObject($"{name} Part {slot}", root.Transform)
                .AddComponent(new MeshRenderer { Mesh = MeshPrimitives.UnitCube, SharedMaterial = new Material() });
            skins.Ninja.Add(part);
            skins.NinjaSlots.Add(slot);
        }
        return root.AddComponent(skins);
    }

    /// <summary>
    /// Saved values go in before the first frame because the screen corrects and shows the stored
    /// choice when it starts; set later, they would miss that step.
    /// </summary>
    private void Open(params (string Key, int Value)[] saved)
    {
        foreach (var (key, value) in saved) _f.Prefs.SetInt(key, value);
        _f.Run();
    }

    private int Pref(string key) => _f.Prefs.GetInt(key);

    /// <summary>
    /// Takes one snapshot of everything the player sees, so an assertion covers the whole state of
    /// the screen and not only the widget a step was meant to change. The order is caption, action
    /// text, whether the action can be clicked, then the visibility of play, lock, left and right.
    /// </summary>
    private (string Caption, string Action, bool CanAct, bool Play, bool Lock, bool Left, bool Right) Shown() =>
        (_screen.Skintxt!.Text, _screen.ActionButton!.Label!.Text, _screen.ActionButton.Interactable, _screen.PlayButton!.SceneObject.ActiveSelf,
            _screen.Lock!.ActiveSelf, _screen.SkinLeftButton!.SceneObject.ActiveSelf, _screen.SkinRightButton!.SceneObject.ActiveSelf);

    private Vector4 BodyColor(int character) => _screen.Characters[character].Ninja[0].DrawMaterial.Color;

    /// <summary>
    /// Opening the screen on an empty store writes the ownership flags itself, so nothing has to be
    /// bought before playing. Skin 0 is the first of three, so only the right arrow shows; after
    /// one step both do. Skin 1 costs 100 against a balance of 0, which disables the action, hides
    /// play and shows the lock, yet the model still wears the palette as a preview.
    /// </summary>
    [Fact]
    public void AFreshInstallOwnsEveryCharacterAndSkinZeroInUseAndSkinOneIsTooDear()
    {
        Open();
        Assert.Equal((1, 1), (Pref("CharacterKage"), Pref("CharacterSolo")));
        Assert.Equal(1, Pref("UnlockSkinKage0"));
        Assert.Equal(("Using", "Current", false, true, false, false, true), Shown());
        Assert.Equal("0", _screen.Coinstxt!.Text);
        Assert.True(_screen.Cam[0].ActiveSelf);
        Assert.False(_screen.Cam[1].ActiveSelf);
        Assert.Contains("Character Selection", Engine.Services.Analytics.Of(_f.World).Screens);

        _screen.Right();
        Assert.Equal(("100", "Can't Buy", false, false, true, true, true), Shown());
        Assert.Equal(_screen.CantBuyColor, _screen.ActionButton!.TargetGraphic!.Color);
        Assert.Equal(Palettes[1].Colors[0], BodyColor(0)); // previewed on the model
    }

    /// <summary>
    /// One button serves both steps, and its meaning follows the shown skin. The first click pays
    /// 100 - 100 = 0 and sets the ownership flag but leaves Skin at 0; the second click stores the
    /// choice. Play is hidden in between, while the skin is owned but not worn.
    /// </summary>
    [Fact]
    public void ABalanceEqualToThePriceBuysTheSkinAndUsingItPutsItOn()
    {
        Open(("Coins", 100));
        _screen.Right();
        Assert.Equal(("100", "Buy", true, true, true, true, true), Shown());
        _screen.ActionButton!.OnClick.Invoke();
        Assert.Equal((0, 1), (Pref("Coins"), Pref("UnlockSkinKage1")));
        Assert.Equal(("Owned", "Use", true, false, false, true, true), Shown());
        Assert.Equal(0, Pref("Skin")); // bought, not yet worn

        _screen.ActionButton.OnClick.Invoke();
        Assert.Equal((1, 0), (Pref("Skin"), Pref("SelectedCharacter")));
        Assert.Equal(("Using", "Current", false, true, false, true, true), Shown());
        Assert.Equal("0", _screen.Coinstxt!.Text);
    }

    [Fact]
    public void TooFewCoinsBuyNothingEvenWhenTheBuyingIsCalledDirectly()
    {
        Open(("Coins", 99));
        _screen.Right();
        Assert.Equal("Can't Buy", _screen.ActionButton!.Label!.Text);
        // The disabled button is bypassed here, so BuyYes has to do its own check: the saved 99
        // does not cover 100, whatever Money has been set to.
        _screen.Money = 100;
        _screen.BuyYes();
        Assert.Equal((99, 0), (Pref("Coins"), Pref("UnlockSkinKage1")));
    }

    /// <summary>
    /// The reward makes 50 + 50 = 100, which equals the price of skin 1. The button has to change
    /// from Can't Buy to Buy at once, without paging away and back.
    /// </summary>
    [Fact]
    public void TheRewardPaysFiftyAndAPriceItNowCoversCanBeBought()
    {
        Open(("Coins", 50));
        _screen.Right();
        Assert.Equal("Can't Buy", _screen.ActionButton!.Label!.Text);
        _screen.RewardCoins();
        Assert.Equal(100, Pref("Coins"));
        Assert.Equal("100", _screen.Coinstxt!.Text);
        Assert.Equal("Buy", _screen.ActionButton.Label.Text);
    }

    /// <summary>
    /// The stored skin 2 belongs to Kage and must not be carried over, since Solo has only index 0.
    /// That skin is owned from the start but not in use, so the caption reads Owned and the action
    /// Use.
    /// </summary>
    [Fact]
    public void ACharacterWithOneSkinShowsNoArrowsAndChoosingACharacterStartsAtItsSkinZeroThroughItsCamera()
    {
        Open(("Skin", 2));
        _screen.CharacterSelect(1);
        Assert.Equal((1, 0), (_screen.currentCharacter, _screen.CurrentSkin));
        var shown = Shown();
        Assert.False(shown.Left);
        Assert.False(shown.Right);
        Assert.Equal(("Owned", "Use"), (shown.Caption, shown.Action));
        Assert.False(_screen.Cam[0].ActiveSelf);
        Assert.True(_screen.Cam[1].ActiveSelf);
    }

    /// <summary>
    /// Character and skin are checked one after the other, the skin against the character that is
    /// left. For (1, 2) character 1 exists and is kept, but it has one skin, so the result is (1,
    /// 0); for (5, 0) the character itself falls back to 0.
    /// </summary>
    [Theory]
    [InlineData(5, 0, 0, 0)] // no such character
    [InlineData(0, 7, 0, 0)] // no such skin
    [InlineData(1, 2, 1, 0)] // a skin the other character has, but this one has not
    [InlineData(-1, -1, 0, 0)]
    public void AStoredChoiceTheScreenDoesNotHaveShowsAValidOneInUseWithAWarning(int character, int skin, int shownCharacter, int shownSkin)
    {
        Open(("SelectedCharacter", character), ("Skin", skin));
        Assert.Empty(_f.World.Log.Exceptions);
        Assert.Equal((shownCharacter, shownSkin), (_screen.currentCharacter, _screen.CurrentSkin));
        Assert.True(_f.Warned("SkinSelection on 'Skin Selection':"));
        // Part 1 takes colour 1 of the palette, so this shows that the model really wears the
        // corrected skin and not only that the index was changed.
        Assert.Equal(Palettes[shownSkin].Colors[1], _screen.Characters[shownCharacter].Ninja[1].DrawMaterial.Color);
        // What is shown becomes the choice in use, so the screen is ready to play.
        Assert.Equal((shownCharacter, shownSkin), (Pref("SelectedCharacter"), Pref("Skin")));
        Assert.Equal(("Using", "Current", true), (Shown().Caption, Shown().Action, Shown().Play));
    }

    /// <summary>
    /// Skin 2 is asked for, but Solo has one skin, so 0 is shown. Unlike at opening, this
    /// correction must not be saved: the store keeps (0, 2), because looking at a character is not
    /// choosing it.
    /// </summary>
    [Fact]
    public void PagingToAnotherCharacterWithoutTheStoredSkinChangesNoChoice()
    {
        Open(("Skin", 2));
        _screen.CharacterSelect(1, 2);
        Assert.Equal(0, _screen.CurrentSkin);
        Assert.Equal((0, 2), (Pref("SelectedCharacter"), Pref("Skin")));
    }

    /// <summary>
    /// The Bosses flag decides first: with 1 the boss fights load and Level stays as stored.
    /// Otherwise Level is an index into the two names of LevelSceneName, so 9 and -3 are both
    /// outside 0..1, load Level A and are stored as 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1, "Level B", 1)]
    [InlineData(1, 1, "BossFights", 1)]
    [InlineData(0, 9, "Level A", 0)] // a stored level past the table plays level 0, stored as such
    [InlineData(0, -3, "Level A", 0)]
    public void PlayLoadsTheChosenLevelOrTheBossFights(int bosses, int level, string scene, int levelAfter)
    {
        Open(("Bosses", bosses), ("Level", level));
        _screen.SceneLoad();
        // The load is checked only after a short run, so the scene change has time to take place.
        _f.Run(0.1f);
        Assert.Equal([scene], _f.Loaded);
        Assert.Equal(levelAfter, Pref("Level"));
    }
}
