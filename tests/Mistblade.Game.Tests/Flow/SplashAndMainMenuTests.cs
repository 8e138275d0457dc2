// The splash's wait and display policy, the intro card that hides itself, the main menu's graphics levels, and a
// character model's skins: the saved skin on a model without it, and a skin put on at run time that must survive
// the next hit flash and the invisible look.
using System.Numerics;
using Mistblade.Content.Fighters;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Rendering;
using Mistblade.Game.Abilities;
using Mistblade.Game.Flow;

namespace Mistblade.Game.Tests.Flow;

/// <summary>
/// Time moves only when a test calls Run, so the waits are checked just before and just after their
/// limit. Stored values are set and components wired before the first Run, because that is when the
/// components read them.
/// </summary>
public sealed class SplashAndMainMenuTests : IDisposable
{
    private readonly MenuFixture _f = new("MainMenu");

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// The frame rate is set to 0 first so that the 60 can only come from the splash. The two
    /// checks stand at 5.4 and 5.6 seconds, on either side of the 5.5 second wait. Loaded gives the
    /// scenes present now and not a history, so Menu is gone from it once MainMenu is in.
    /// </summary>
    [Fact]
    public void TheSplashKeepsTheScreenAwakeAndLoadsTheMainMenuAfterFiveAndAHalfSeconds()
    {
        _f.Scene.CreateObject("Splash").AddComponent<Splash>();
        var display = Display.Of(_f.World);
        display.TargetFrameRate = 0;
        _f.Run(5.4f);
        Assert.Equal((60, true), (display.TargetFrameRate, display.NeverSleep));
        Assert.Equal(["Menu"], _f.Loaded);
        _f.Run(0.2f);
        Assert.Equal(["MainMenu"], _f.Loaded);
    }

    /// <summary>
    /// The checks stand at 2.9 and 3.1 seconds. The second round shows that the wait starts again
    /// with each activation: a timer that ran only once would leave the card up for good.
    /// </summary>
    [Fact]
    public void TheLoadComponentHidesItsObjectThreeSecondsAfterEachShowing()
    {
        var card = _f.Scene.CreateObject("Card");
        card.AddComponent<load>();
        _f.Run(2.9f);
        Assert.True(card.ActiveSelf);
        _f.Run(0.2f);
        Assert.False(card.ActiveSelf);

        card.SetActive(true); // shown again (a second advert unlock)
        _f.Run(2.9f);
        Assert.True(card.ActiveSelf);
        _f.Run(0.2f);
        Assert.False(card.ActiveSelf);
    }

    /// <summary>
    /// The position of a button in GraphicsButton is the graphics level it stands for, so the three
    /// buttons must be added in order and before the first Run.
    /// </summary>
    private MainMenu Menu()
    {
        var menu = _f.Scene.CreateObject("Main Menu").AddComponent<MainMenu>();
        for (int i = 0; i < 3; i++) menu.GraphicsButton.Add(InterfaceBuilder.CreateButton(_f.Canvas, $"Graphics {i}", "", Vector4.One));
        return menu;
    }

    private bool[] Interactable(MainMenu menu) => menu.GraphicsButton.Select(b => b.Interactable).ToArray();

    /// <summary>
    /// The level in use has its button disabled, so the one false entry marks the current level.
    /// The starting level is written to the store even though nobody chose it, and SetGraphics then
    /// updates the store, the display and the buttons in one call.
    /// </summary>
    [Fact]
    public void AFreshInstallStartsAtTheMachinesGraphicsLevelAndChoosingALevelStoresIt()
    {
        // No window: the machine counts as a software GL, whose default is the best level without multisampling.
        var menu = Menu();
        _f.Run();
        var display = Display.Of(_f.World);
        Assert.Equal((1, "Medium"), (display.QualityLevel, display.Quality.Name));
        Assert.Equal(1, _f.Prefs.GetInt("Graphics"));
        Assert.Equal([true, false, true], Interactable(menu));
        Assert.Contains("MainMenu", Engine.Services.Analytics.Of(_f.World).Screens);

        menu.SetGraphics(2);
        Assert.Equal([true, true, false], Interactable(menu));
        Assert.Equal((2, 2, "High"), (_f.Prefs.GetInt("Graphics"), display.QualityLevel, display.Quality.Name));
    }

    /// <summary>
    /// Valid levels are 0 to 2, so 3 is the first one too high. A bad stored value goes to level 0
    /// and not to the 1 that a fresh install gets here, and the correction is saved, so the next
    /// start finds a valid level.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void AStoredGraphicsLevelTheGameDoesNotHaveFallsBackToLevelZero(int stored)
    {
        _f.Prefs.SetInt("Graphics", stored);
        var menu = Menu();
        _f.Run();
        Assert.Empty(_f.World.Log.Exceptions);
        Assert.Equal(0, Display.Of(_f.World).QualityLevel);
        Assert.Equal(0, _f.Prefs.GetInt("Graphics"));
        Assert.Equal([false, true, true], Interactable(menu));
        Assert.True(_f.Warned($"MainMenu on 'Main Menu': graphics level {stored} is outside 0..2"));
    }

    /// <summary>
    /// The flag has to stay 0 while the menu is only showing, and become 1 once another load has
    /// replaced its scene. The new scene has the same name, so it is the leaving that counts and
    /// not where the player goes.
    /// </summary>
    [Fact]
    public void LeavingTheMainMenuMarksThatItWasLeftOnce()
    {
        var menu = _f.Scene.CreateObject("Ads").AddComponent<MainMenuAds>();
        _f.Run();
        Assert.Equal(0, _f.Prefs.GetInt("POP"));
        _f.World.Scenes.Load("MainMenu");
        _f.Run();
        Assert.Equal(1, _f.Prefs.GetInt("POP"));
        Assert.True(menu.IsDestroyed);
    }

    // ---- skins ----

    private static readonly SkinPalette Night = new("Night", [new(0.1f, 0.1f, 0.12f, 1f), new(0.8f, 0.1f, 0.1f, 1f)]);
    private static readonly SkinPalette Jade = new("Jade", [new(0.1f, 0.5f, 0.4f, 1f), new(0.9f, 0.3f, 0.2f, 1f)]);

    /// <summary>
    /// ShaderEffect and Skins both work on the same body renderer, which is what lets them
    /// overwrite each other's colour. PlayOnAwake is off so that the effect does not play by
    /// itself, and the only part uses slot 0, so each palette's first colour is the one to compare.
    /// </summary>
    private (Skins Skins, ShaderEffect Effect, MeshRenderer Body) Model()
    {
        var model = _f.Scene.CreateObject("Kage");
        var shared = FighterKit.DissolveMaterial(new Material(Material.LitShader, "Cloth") { Color = Night.Colors[0] });
        var body = _f.Scene.CreateObject("Body", model.Transform).AddComponent(new MeshRenderer { Mesh = MeshPrimitives.UnitCube, SharedMaterial = shared });
        var effect = model.AddComponent(new ShaderEffect { PlayOnAwake = false, children = [body] });
        var skins = model.AddComponent(new Skins { Ninja = [body], NinjaSlots = [0], SkinsTextures = [Night, Jade] });
        return (skins, effect, body);
    }

    [Fact]
    public void ASkinPutOnAtRunTimeSurvivesTheNextHitFlashAndTheInvisibleLook()
    {
        var (skins, effect, body) = Model();
        _f.Run();
        Assert.Equal(Night.Colors[0], body.DrawMaterial.Color);

        skins.Preview(1);
        Assert.Equal(Jade.Colors[0], body.DrawMaterial.Color);
        effect.DamageEffect();
        Assert.Equal(effect.HitColor, body.DrawMaterial.Color);
        // After the flash the body must return to Jade and not to Night, the colour it started
        // with. An effect that restored a colour remembered from its start would undo the skin
        // change here.
        _f.Run(0.2f);
        Assert.Equal(Jade.Colors[0], body.DrawMaterial.Color);

        effect.Invisible(true);
        skins.Preview(0); // changed while see-through: shows when the look ends
        Assert.Equal(ShaderEffect.InvisibleColor, body.DrawMaterial.Color);
        effect.Invisible(false);
        Assert.Equal(Night.Colors[0], body.DrawMaterial.Color);
    }

    /// <summary>
    /// The saved skin is written before the model's first frame, when it is read. This model has
    /// two skins, so 1 is worn as saved, while 2 and -1 fall back to 0. The warning is expected
    /// only when the saved index had to be replaced.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 0)] // one saved skin serves every model, and this one has two
    [InlineData(-1, 0)]
    public void AModelWearsTheSavedSkinOrItsFirstWhenItHasNotGotIt(int saved, int worn)
    {
        _f.Prefs.SetInt("Skin", saved);
        var (skins, _, body) = Model();
        _f.Run();
        Assert.Equal((worn, worn), (skins.Skin, skins.Shown));
        Assert.Equal(skins.SkinsTextures[worn].Colors[0], body.DrawMaterial.Color);
        Assert.Equal(saved != worn, _f.Warned("Skins on 'Kage':"));
    }
}
