// The caption line of cutscenes and the component that binds a level's cutscene player to it once the gameplay
// scene that holds the caption is loaded.
using Mistblade.Engine.Core;
using Mistblade.Engine.Cutscenes;
using Mistblade.Engine.Interface;

namespace Mistblade.Game.Cutscenes;

/// <summary>
/// The caption line of cutscenes: signals of the caption track set its text. The timeline manager shows it only
/// during cutscenes, and it forgets its text when hidden, so a cutscene cut short leaves nothing for the next one.
/// </summary>
public sealed class CutsceneCaption : Component
{
    /// <summary>The stream of cutscene players that carries the caption.</summary>
    public const string Stream = "Caption";

    private float _authoredSize = -1f;

    /// <summary>Shows <paramref name="text"/> on the label of this object (empty: nothing), at the player's subtitle
    /// size; nothing shows for a player who turned subtitles off.</summary>
    public void Say(string text)
    {
        var label = GetComponent<TextLabel>();
        if (label == null) return;
        var settings = Flow.GameSettings.Of(World);
        if (_authoredSize < 0f) _authoredSize = label.FontSize;
        label.FontSize = _authoredSize * settings.SubtitleScale;
        label.Text = settings.Subtitles.Value ? text ?? "" : "";
    }

    protected override void OnDeactivated() => Say("");
}

/// <summary>
/// Binds the caption stream of the cutscene player on its object to the first caption loaded, as soon as one is (a
/// level's stage is built before the gameplay scene that holds the caption), then switches itself off.
/// </summary>
public sealed class CaptionFinder : Component
{
    protected override void OnTick()
    {
        var director = GetComponent<CutscenePlayer>();
        if (director == null || director.GetBinding(CutsceneCaption.Stream) != null)
        {
            Enabled = false;
            return;
        }
        var caption = World.FindFirst<CutsceneCaption>(includeInactive: true);
        if (caption == null) return;
        director.SetBinding(CutsceneCaption.Stream, caption);
        Enabled = false;
    }
}
