// AdvertCard: the advertising facade's stand-in for a rewarded video — a card over the game for a few seconds of real
// time, which the player may skip at once. It stands where a network's video would, so the game's rewarded paths
// run end to end without a network: the game never waits for the card (it pays or unlocks as it asks), the card only
// covers the screen. It is built in the active scene and ends with it.
using System.Globalization;
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Rendering;

namespace Mistblade.Engine.Services;

/// <summary>What the advertising facade shows for a request (none by default: requests are only logged).</summary>
public interface IAdvertPresenter
{
    /// <summary>Shows the advert for request <paramref name="what"/> ("rewarded video").</summary>
    void Show(string what);
}

/// <summary>Shows a skippable card for <see cref="AdvertCardView.Seconds"/> of real time per request.</summary>
public sealed class AdvertCard(World world) : IAdvertPresenter
{
    /// <summary>Name of the card's canvas object.</summary>
    public const string CanvasName = "Advert Card";

    /// <summary>Name (and click name) of the skip button.</summary>
    public const string SkipButtonName = "Skip Advert";

    /// <summary>Sort order of the card's canvas: above menus, panels and loading screens.</summary>
    public const int SortOrder = 200;

    private AdvertCardView? _shown;

    public void Show(string what)
    {
        // One card at a time: a request while one shows starts it again.
        if (_shown.Alive() && _shown!.SceneObject.ActiveInHierarchy)
        {
            _shown.Restart();
            return;
        }
        var scene = world.Scenes.ActiveScene;
        if (scene == null || !scene.IsLoaded) return;
        _shown = Build(scene);
    }

    private static AdvertCardView Build(Scene scene)
    {
        var canvas = InterfaceBuilder.CreateCanvas(scene, CanvasName, SortOrder);
        var dim = InterfaceBuilder.CreatePanel(canvas.Transform, "Advert Backdrop");
        dim.Sprite = null;
        dim.Color = new Vector4(0f, 0f, 0f, 0.78f);
        dim.OutlineThickness = 0f;
        dim.ShadowColor = default;

        var card = InterfaceBuilder.CreatePanel(canvas.Transform, "Advert");
        card.Layout().Place(Anchor.Center, Vector2.Zero, new Vector2(980, 560));
        card.Color = new Vector4(0.96f, 0.94f, 0.88f, 1f);

        var badge = InterfaceBuilder.CreateImage(card.Transform, "Advert Badge", InterfaceTheme.Accent, Sprite.Rounded(12));
        badge.Layout().Place(Anchor.TopLeft, new Vector2(36, 30), new Vector2(150, 46));
        var badgeText = InterfaceBuilder.CreateLabel(badge.Transform, "Advert Badge Text", "ADVERT", 26, TextFont.Heading);
        badgeText.Color = InterfaceTheme.Ink;
        badgeText.Effect = TextEffect.None;

        var art = InterfaceBuilder.CreateImage(card.Transform, "Advert Picture", new Vector4(0.16f, 0.22f, 0.34f, 1f), Sprite.Rounded(20));
        art.Layout().Place(Anchor.Top, new Vector2(0, 100), new Vector2(880, 230));
        var sun = InterfaceBuilder.CreateImage(art.Transform, "Advert Sun", new Vector4(1f, 0.62f, 0.3f, 1f), Sprite.Disc);
        sun.Layout().Place(Anchor.Center, new Vector2(220, -10), new Vector2(130, 130));
        var hills = InterfaceBuilder.CreateImage(art.Transform, "Advert Hills", new Vector4(0.1f, 0.14f, 0.22f, 1f), Sprite.Rounded(60));
        hills.Layout().Place(Anchor.Bottom, new Vector2(0, 40), new Vector2(880, 110));
        var slogan = InterfaceBuilder.CreateLabel(art.Transform, "Advert Slogan", "Your advert here", 56, TextFont.Heading);
        slogan.Layout().Place(Anchor.Center, new Vector2(-120, -20), new Vector2(600, 90));

        var text = InterfaceBuilder.CreateLabel(card.Transform, "Advert Text", "A short advert would play here. Nothing is sent or fetched.", 30);
        text.Color = InterfaceTheme.Ink;
        text.Effect = TextEffect.None;
        text.Layout().Place(Anchor.Top, new Vector2(0, 352), new Vector2(880, 50));

        var countdown = InterfaceBuilder.CreateLabel(card.Transform, "Advert Countdown", "", 32, TextFont.Heading);
        countdown.Color = new Vector4(0.35f, 0.36f, 0.4f, 1f);
        countdown.Effect = TextEffect.None;
        countdown.Align = TextAlign.Left;
        countdown.Layout().Place(Anchor.BottomLeft, new Vector2(50, -50), new Vector2(420, 70));

        var skip = InterfaceBuilder.CreateButton(card.Transform, SkipButtonName, "SKIP AD", InterfaceTheme.Ink, 34);
        skip.Layout().Place(Anchor.BottomRight, new Vector2(-40, -36), new Vector2(260, 90));
        var view = canvas.SceneObject.AddComponent(new AdvertCardView { Countdown = countdown });
        skip.OnClick.AddAuthored(view, v => v.Close());
        return view;
    }
}

/// <summary>The shown card: counts down in real time and closes itself, or when skipped.</summary>
public sealed class AdvertCardView : Component
{
    /// <summary>Seconds of real time the card shows.</summary>
    public float Seconds = 5f;

    /// <summary>Shows the seconds left.</summary>
    public TextLabel? Countdown;

    private float _left;
    private int _shownSeconds = -1;

    protected internal override void OnCreated() => _left = Seconds;

    /// <summary>Starts the countdown again.</summary>
    public void Restart()
    {
        _left = Seconds;
        _shownSeconds = -1;
    }

    protected internal override void OnTick()
    {
        _left -= Time.UnscaledDeltaTime;
        if (_left <= 0f)
        {
            Close();
            return;
        }
        int whole = (int)MathF.Ceiling(_left);
        if (whole == _shownSeconds || !Countdown.Alive()) return;
        _shownSeconds = whole;
        Countdown!.Text = "Reward in " + whole.ToString(CultureInfo.InvariantCulture) + " s";
    }

    /// <summary>Takes the card away.</summary>
    public void Close()
    {
        Log.Info("Advert closed");
        SceneObject.SetActive(false);
        World.Destroy(SceneObject);
    }
}
