// What the menu screens share: the scene change behind a loading screen whose bar and percentage follow the load's
// progress / 0.9, and the wrapped calls into the advertising and analytics facades (a failure is logged and the
// menu goes on). Each screen keeps its own fields and operations; these are the steps they have in common.
using System.Collections;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Services;

namespace Mistblade.Game.Flow;

internal static class MenuCalls
{
    /// <summary>
    /// Shows <paramref name="loading"/>, starts replacing every loaded scene by <paramref name="scene"/> and, each frame
    /// until it is done, shows the progress on <paramref name="slider"/> and as a whole percentage on
    /// <paramref name="text"/>. A scene nobody registered is refused with an error and the screen stays as it was; a
    /// second request while a load runs is ignored (a double tap must not build the next scene twice).
    /// </summary>
    public static IEnumerator LoadingScene(Component owner, string scene, SceneObject? loading, Slider? slider, TextLabel? text,
        Func<SceneLoadOperation?> running, Action<SceneLoadOperation> started)
    {
        var world = owner.World;
        if (running() is { IsDone: false } current)
        {
            owner.Log.Warning($"{owner.Name}: \"{current.SceneName}\" is already loading; \"{scene}\" is not loaded.");
            yield break;
        }
        if (string.IsNullOrWhiteSpace(scene) || !world.Scenes.IsRegistered(scene))
        {
            owner.Log.Error($"{owner.Name}: no scene is registered as \"{scene}\"; staying on this screen.");
            yield break;
        }
        if (loading.Alive()) loading!.SetActive(true);
        var operation = world.Scenes.LoadAsync(scene);
        started(operation);
        owner.Log.Info($"Loading {scene}");
        while (!operation.IsDone)
        {
            float progress = GameManager.LoadingProgress(operation.Progress);
            if (slider.Alive()) slider!.Value = progress;
            string percent = GameManager.FormatPercent(progress);
            if (text.Alive()) text!.Text = percent;
            owner.Log.Info($"Loading {scene}: {percent}");
            yield return null;
        }
    }

    /// <summary>Writes <paramref name="message"/> to the log and sends it to analytics as a screen name; a failure logs "Analytic Error".</summary>
    public static void LogAnalytic(Component owner, string message)
    {
        owner.Log.Info(message);
        try { Analytics.Of(owner.World).LogScreen(message); }
        catch (Exception) { owner.Log.Warning("Analytic Error"); }
    }

    /// <summary>Asks for a rewarded video; a failure logs <paramref name="failure"/>.</summary>
    public static void Rewarded(Component owner, string failure)
    {
        try { Advertising.Of(owner.World).ShowRewardedVideo(); }
        catch (Exception) { owner.Log.Warning(failure); }
    }

    /// <summary>Asks for an interstitial; a failure logs "Ads Error".</summary>
    public static void Interstitial(Component owner)
    {
        try { Advertising.Of(owner.World).ShowInterstitial(); }
        catch (Exception) { owner.Log.Warning("Ads Error"); }
    }

    /// <summary>Opens the rating page; a failure logs "Ads Error".</summary>
    public static void RatingPage(Component owner)
    {
        try { Advertising.Of(owner.World).OpenRatingPage(); }
        catch (Exception) { owner.Log.Warning("Ads Error"); }
    }

    /// <summary>Opens the more-games page; a failure logs "Ads Error".</summary>
    public static void MoreGamesPage(Component owner)
    {
        try { Advertising.Of(owner.World).OpenMoreGamesPage(); }
        catch (Exception) { owner.Log.Warning("Ads Error"); }
    }

    /// <summary>Shows or hides <paramref name="o"/> when it is set.</summary>
    public static void Show(SceneObject? o, bool shown)
    {
        if (o.Alive()) o!.SetActive(shown);
    }

    /// <summary>Shows or hides the object of <paramref name="c"/> when it is set.</summary>
    public static void Show(Component? c, bool shown)
    {
        if (c.Alive()) c!.SceneObject.SetActive(shown);
    }

    /// <summary>Child 0 of <paramref name="button"/> (its lock icon), if it has children.</summary>
    public static SceneObject? LockIcon(Button button)
    {
        var children = button.Transform.Children;
        return children.Count > 0 ? children[0].SceneObject : null;
    }
}
