// Small behaviours of the menu screens that only present things: a turntable that turns a character, pages of which
// one shows at a time (the level selection's episode maps), a lock that shows while its button is closed, the name
// of the skin on show and the coin balance of a screen without a counter of its own. None of them changes the saved
// progress.
using System.Globalization;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Storage;

namespace Mistblade.Game.Flow;

/// <summary>Turns its object about the vertical axis at <see cref="DegreesPerSecond"/> (game time).</summary>
public sealed class Turntable : Component
{
    public float DegreesPerSecond = 20f;

    /// <summary>The turn so far, degrees (0..360).</summary>
    public float Angle;

    protected override void OnTick()
    {
        Angle = (Angle + DegreesPerSecond * Time.DeltaTime) % 360f;
        Transform.LocalRotation = EulerAngles.ToQuaternion(0f, Angle, 0f);
    }
}

/// <summary>
/// Shows one of <see cref="Pages"/> at a time, and the matching tab as chosen. On its first tick it opens the page
/// of the highest value stored under <see cref="StartKey"/> that has a page (the last episode the player reached).
/// </summary>
public sealed class MenuPages : Component
{
    public List<SceneObject> Pages = new();

    /// <summary>Marks shown over the tab of the page in view (by page index); optional.</summary>
    public List<SceneObject> Marks = new();

    /// <summary>Preference key whose value picks the first page (none: page 0).</summary>
    public string? StartKey;

    /// <summary>Pages the start key may open (the rest open only by their tab).</summary>
    public int StartPages = int.MaxValue;

    /// <summary>Index of the page in view.</summary>
    public int Current { get; private set; } = -1;

    protected override void OnFirstTick()
    {
        int start = 0;
        if (StartKey != null)
        {
            int stored = World.TryGetService<PreferenceStore>()?.GetInt(StartKey) ?? 0;
            start = Math.Clamp(stored, 0, Math.Max(0, Math.Min(Pages.Count, StartPages) - 1));
        }
        Show(start);
    }

    /// <summary>Shows page <paramref name="page"/> and hides the others; an index without a page changes nothing.</summary>
    public void Show(int page)
    {
        if ((uint)page >= (uint)Pages.Count) return;
        for (int i = 0; i < Pages.Count; i++)
        {
            if (Pages[i].Alive()) Pages[i].SetActive(i == page);
            if (i < Marks.Count && Marks[i].Alive()) Marks[i].SetActive(i == page);
        }
        Current = page;
    }
}

/// <summary>Shows its object while <see cref="Button"/> is not interactable (a padlock on a closed level).</summary>
public sealed class LockWhenClosed : Component
{
    public Button? Button;

    /// <summary>The object shown while the button is closed.</summary>
    public SceneObject? Lock;

    protected override void OnLateTick()
    {
        if (!Button.Alive() || !Lock.Alive()) return;
        bool closed = !Button!.Interactable;
        if (Lock!.ActiveSelf != closed) Lock.SetActive(closed);
    }
}

/// <summary>Shows the name of the skin on show on the skin screen.</summary>
public sealed class SkinCaption : Component
{
    public SkinSelection? Screen;
    public TextLabel? Label;

    private Skins? _shownFor;
    private int _shownSkin = -2;

    protected override void OnLateTick()
    {
        if (!Screen.Alive() || !Label.Alive()) return;
        var characters = Screen!.Characters;
        int c = Screen.currentCharacter;
        if ((uint)c >= (uint)characters.Count || !characters[c].Alive()) return;
        var skins = characters[c];
        if (skins == _shownFor && skins.Shown == _shownSkin) return;
        _shownFor = skins;
        _shownSkin = skins.Shown;
        Label!.Text = (uint)skins.Shown < (uint)skins.SkinsTextures.Count ? skins.SkinsTextures[skins.Shown].Name.ToUpperInvariant() : "";
    }
}

/// <summary>Shows the coin balance ("Coins") on a screen that has no coin counter of its own, on its first tick.</summary>
public sealed class CoinBalance : Component
{
    public TextLabel? Label;

    protected override void OnFirstTick()
    {
        if (Label.Alive()) Label!.Text = SaveManager.Store(World).GetInt(PreferenceKeys.Coins).ToString(CultureInfo.InvariantCulture);
    }
}
