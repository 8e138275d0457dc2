// Advertising and analytics facades: the least that accepts the calls the game makes. They never touch the
// network; each request is written to the log so a run's report shows what the game asked for. A test can
// make them fail to check that the game logs the failure and carries on.
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Services;

/// <summary>The advertising facade: interstitials, rewarded videos, the banner, the rating and more-games pages.</summary>
public sealed class Advertising
{
    private readonly Log _log;

    public Advertising(World world) => _log = world.Log;

    public static Advertising Of(World world) => world.GetOrAddService(w => new Advertising(w));

    /// <summary>When set, every request throws, as an unavailable advertising network would.</summary>
    public bool SimulateFailure { get; set; }

    /// <summary>Requests made so far, in order (for tests and the report).</summary>
    public IReadOnlyList<string> Requests => _requests;
    private readonly List<string> _requests = new();

    /// <summary>Shows what a rewarded video stands for (see <see cref="AdvertCard"/>); null only logs the requests.</summary>
    public IAdvertPresenter? Presenter { get; set; }

    public void ShowInterstitial() => Request("interstitial");

    public void ShowRewardedVideo()
    {
        Request("rewarded video");
        Presenter?.Show("rewarded video");
    }

    public void RemoveBanner() => Request("remove banner");
    public void OpenRatingPage() => Request("rating page");
    public void OpenMoreGamesPage() => Request("more games page");

    private void Request(string what)
    {
        if (SimulateFailure) throw new InvalidOperationException($"advertising is unavailable ({what})");
        _requests.Add(what);
        _log.Info($"Advertising: {what}");
    }
}

/// <summary>The analytics facade: logs a screen name.</summary>
public sealed class Analytics
{
    private readonly Log _log;
    private readonly List<string> _screens = new();

    public Analytics(World world) => _log = world.Log;

    public static Analytics Of(World world) => world.GetOrAddService(w => new Analytics(w));

    /// <summary>When set, every call throws, as an unreachable analytics service would.</summary>
    public bool SimulateFailure { get; set; }

    public IReadOnlyList<string> Screens => _screens;

    public void LogScreen(string screenName)
    {
        if (SimulateFailure) throw new InvalidOperationException("analytics is unavailable");
        _screens.Add(screenName);
        _log.Info($"Analytics: {screenName}");
    }
}
