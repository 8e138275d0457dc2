// AlarmIndicator: the caption of the interface's alarm for a test level — "SPOTTED" in red while the game manager's
// alarm is up, a dim "Unseen" otherwise — beside the eye that the game manager itself tints. It mirrors the alarm
// flags into the run report (the game manager's and the player's). It never sets them: soldiers, hits and hiding do.
using System.Numerics;
using System.Text.Json;
using Mistblade.Engine.Core;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Rendering;
using Mistblade.Game.Flow;
using PlayerCharacter = Mistblade.Game.Player.Player;

namespace Mistblade.Content.Enemies;

public sealed class AlarmIndicator : Component, IReportFields
{
    /// <summary>Eye tints while the alarm is on and off.</summary>
    public static readonly Vector4 DetectColor = new(1f, 0.24f, 0.18f, 1f), CoolColor = new(0.55f, 0.62f, 0.7f, 0.8f);

    /// <summary>The eye (the game manager's alarm image).</summary>
    public Image? Eye;

    public TextLabel? Label;

    /// <summary>The player whose own flag is reported beside the level's.</summary>
    public PlayerCharacter? Player;

    private int _shown = -1;

    /// <summary>An eye and its caption at the top of the screen under <paramref name="root"/>.</summary>
    public static AlarmIndicator Build(Transform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var box = InterfaceBuilder.CreateBox(root, "Alarm");
        box.Place(Anchor.Top, new Vector2(0, 36), new Vector2(320, 64));
        var eye = InterfaceBuilder.CreateImage(box.Transform, "Alarm Eye", CoolColor, Sprite.Disc);
        eye.Layout().Place(Anchor.Left, new Vector2(0, 0), new Vector2(56, 56));
        var label = InterfaceBuilder.CreateLabel(box.Transform, "Alarm Text", "Unseen", 34);
        label.Layout().Place(Anchor.Left, new Vector2(70, 0), new Vector2(250, 56));
        label.Align = TextAlign.Left;
        return box.SceneObject.AddComponent(new AlarmIndicator { Eye = eye, Label = label });
    }

    protected override void OnLateTick()
    {
        int on = Alarm ? 1 : 0;
        if (on == _shown) return;
        _shown = on;
        if (Label.Alive())
        {
            Label!.Text = on == 1 ? "SPOTTED" : "Unseen";
            Label.Color = on == 1 ? DetectColor : InterfaceTheme.TextDim;
        }
    }

    private static bool Alarm => GameManager.Instance?.Detect ?? false;

    public void WriteReportFields(Utf8JsonWriter writer)
    {
        writer.WriteBoolean("alarm", Alarm);
        writer.WriteBoolean("playerDetect", Player.Alive() && Player!.Detect);
    }
}
