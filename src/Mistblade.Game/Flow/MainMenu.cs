// MainMenu: the main menu's controller. On its first tick it applies the stored graphics level; its buttons choose a
// graphics level (the button of the level in force is disabled, which marks it), open the next screens behind the
// loading bar, and reach the advertising facade's rating, more-games and interstitial pages. MainMenuAds marks, each
// time the menu goes away, that the player has left the main menu once ("POP"), which the banner removal waits for.
using System.Collections;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Rendering;

namespace Mistblade.Game.Flow;

public sealed class MainMenu : Component, IReportFields
{
    /// <summary>One button per graphics quality level, by index.</summary>
    public List<Button> GraphicsButton = new();

    /// <summary>The loading screen.</summary>
    public SceneObject? Loading;

    /// <summary>Loading progress, 0..1.</summary>
    public Slider? LoadingSlider;

    /// <summary>Loading percentage.</summary>
    public TextLabel? LoadingText;

    /// <summary>The running scene load, if any.</summary>
    public SceneLoadOperation? operation;

    protected override void OnFirstTick()
    {
        // A fresh install starts at the machine's default level (software GL: the best without multisampling).
        SetGraphics(SaveManager.Store(World).GetInt(PreferenceKeys.Graphics, Display.Of(World).DefaultQualityLevel));
        LogAnalytic("MainMenu");
    }

    /// <summary>
    /// Puts graphics quality level <paramref name="index"/> in force, stores it under "Graphics" and disables its
    /// button (the others are enabled). A level the engine does not have (a stored value from another version, a
    /// hand-edited save) falls back to level 0, with a warning, instead of failing the menu.
    /// </summary>
    public void SetGraphics(int index)
    {
        var display = Display.Of(World);
        if ((uint)index >= (uint)display.QualityLevels.Count)
        {
            Log.Warning($"MainMenu on '{Name}': graphics level {index} is outside 0..{display.QualityLevels.Count - 1}; level 0 is used.");
            index = 0;
        }
        display.QualityLevel = index;
        display.QualityChosen = true;
        SaveManager.Store(World).SetInt(PreferenceKeys.Graphics, index);
        foreach (var button in GraphicsButton)
            if (button.Alive()) button.Interactable = true;
        if (index < GraphicsButton.Count && GraphicsButton[index].Alive()) GraphicsButton[index].Interactable = false;
    }

    /// <summary>Loads <paramref name="scene"/> behind the loading screen.</summary>
    public void SceneLoad(string scene) => StartSequence(LoadingScene(scene));

    /// <summary>The load of <see cref="SceneLoad"/>: the bar and percentage show the progress / 0.9 each frame.</summary>
    public IEnumerator LoadingScene(string scene) =>
        MenuCalls.LoadingScene(this, scene, Loading, LoadingSlider, LoadingText, () => operation, op => operation = op);

    /// <summary>The advertising facade's rating page.</summary>
    public void RateUs() => MenuCalls.RatingPage(this);

    /// <summary>The advertising facade's more-games page.</summary>
    public void MoreGames() => MenuCalls.MoreGamesPage(this);

    /// <summary>An interstitial; a failure logs "Ads Error".</summary>
    public void Adds() => MenuCalls.Interstitial(this);

    /// <summary>Writes <paramref name="Msg"/> to the log and sends it to analytics; a failure logs "Analytic Error".</summary>
    public void LogAnalytic(string Msg) => MenuCalls.LogAnalytic(this, Msg);

    /// <summary>The run report: the graphics level in force.</summary>
    public void WriteReportFields(System.Text.Json.Utf8JsonWriter writer)
    {
        var display = Display.Of(World);
        writer.WriteNumber("graphics", display.QualityLevel);
        writer.WriteString("graphicsName", display.Quality.Name);
    }
}

/// <summary>The main menu's advertising component: each time it is switched off (the menu is left), "POP" = 1.</summary>
public sealed class MainMenuAds : Component
{
    protected override void OnDeactivated() => SaveManager.Store(World).SetInt(PreferenceKeys.POP, 1);
}
