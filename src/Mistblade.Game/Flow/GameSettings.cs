// GameSettings: every choice the player makes on the settings screen, in one place. The engine's modules keep their
// own (graphics and window, volumes, controls); the game adds comfort (camera shake and hit pause strength, the
// damage flash, the camera following the gamepad, pausing when the window loses the focus), accessibility (cues that
// do not rest on colour, interface and menu sizes, holding to skip cutscenes, instant dialogue text, a high-contrast
// interface) and subtitles. Components read the values where they act; the few that the engine applies (the shake
// strength, the interface sizes) are put in force here whenever they change.
using Mistblade.Engine.Audio;
using Mistblade.Engine.Cameras;
using Mistblade.Engine.Core;
using Mistblade.Engine.Input;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Rendering;
using Mistblade.Engine.Storage;

namespace Mistblade.Game.Flow;

public sealed class GameSettings
{
    public const string Graphics = DisplaySettings.Group;
    public const string Audio = AudioSettings.Group;
    public const string Controls = InputSettings.Group;
    public const string Comfort = "Comfort";
    public const string Accessibility = "Accessibility";

    /// <summary>The settings screen's tabs, in order.</summary>
    public static readonly string[] Groups = [Graphics, Audio, Controls, Comfort, Accessibility];

    /// <summary>Subtitle sizes offered, as a share of the authored text size.</summary>
    public static readonly float[] SubtitleScales = [0.8f, 1f, 1.3f];

    private readonly World _world;

    private GameSettings(World world)
    {
        _world = world;
        Display = DisplaySettings.Of(world);
        Sound = AudioSettings.Of(world);
        Input = InputSettings.Of(world);
        var settings = Settings.Of(world);
        Subtitles = settings.Bool("Subtitles", true, Audio);
        SubtitleSize = settings.Int("SubtitleSize", 1, 0, SubtitleScales.Length - 1, Audio, choice: true);
        CameraShake = settings.Float("CameraShake", 1f, 0f, 1f, Comfort);
        HitPause = settings.Float("HitPause", 1f, 0f, 1f, Comfort);
        DamageFlash = settings.Bool("DamageFlash", true, Comfort);
        CameraFollow = settings.Bool("CameraFollowsGamepad", true, Comfort);
        PauseWhenUnfocused = settings.Bool("PauseWhenUnfocused", true, Comfort);
        ShapeCues = settings.Bool("ShapeCues", false, Accessibility);
        InterfaceScale = settings.Float("InterfaceScale", 1f, 0.75f, 1.25f, Accessibility);
        MenuScale = settings.Float("MenuScale", 1f, 0.75f, 1.25f, Accessibility);
        HoldToSkip = settings.Bool("HoldToSkip", false, Accessibility);
        InstantText = settings.Bool("InstantText", false, Accessibility);
        HighContrast = settings.Bool("HighContrast", false, Accessibility);
        settings.Changed += _ => Apply();
        Apply();
    }

    /// <summary>The settings of <paramref name="world"/> (with the engine's), made and put in force on first use.</summary>
    public static GameSettings Of(World world) => world.GetOrAddService(w => new GameSettings(w));

    public DisplaySettings Display { get; }
    public AudioSettings Sound { get; }
    public InputSettings Input { get; }

    /// <summary>Cutscene captions are shown.</summary>
    public BoolSetting Subtitles { get; }

    /// <summary>Index into <see cref="SubtitleScales"/>: the size of captions and of the dialogue box's text.</summary>
    public IntSetting SubtitleSize { get; }

    /// <summary>How much of the camera's shaking shows, 0 (off) .. 1.</summary>
    public FloatSetting CameraShake { get; }

    /// <summary>How much of the hit pause plays, 0 (off) .. 1: the pause's length scales with it.</summary>
    public FloatSetting HitPause { get; }

    /// <summary>A struck fighter flashes.</summary>
    public BoolSetting DamageFlash { get; }

    /// <summary>With the gamepad, the camera swings in behind the player while he moves and the right stick rests.</summary>
    public BoolSetting CameraFollow { get; }

    /// <summary>A level pauses when the window loses the focus.</summary>
    public BoolSetting PauseWhenUnfocused { get; }

    /// <summary>Guards' sight cones and the alarm carry shapes and patterns, not only colours.</summary>
    public BoolSetting ShapeCues { get; }

    /// <summary>Size of the in-level interface against its authored size.</summary>
    public FloatSetting InterfaceScale { get; }

    /// <summary>Size of the menus and cards against their authored size.</summary>
    public FloatSetting MenuScale { get; }

    /// <summary>A cutscene is skipped by holding the skip control, not by one press.</summary>
    public BoolSetting HoldToSkip { get; }

    /// <summary>Dialogue lines show whole at once instead of being typed.</summary>
    public BoolSetting InstantText { get; }

    /// <summary>The interface draws on solid plates with stronger outlines.</summary>
    public BoolSetting HighContrast { get; }

    /// <summary>The subtitle size as a share of the authored text size.</summary>
    public float SubtitleScale => SubtitleScales[Math.Clamp(SubtitleSize.Value, 0, SubtitleScales.Length - 1)];

    /// <summary>Puts every setting in force (at start-up, once the saved values can be read).</summary>
    public void ApplyAll()
    {
        Display.Apply();
        Input.Apply();
        Sound.Apply();
        Apply();
    }

    private void Apply()
    {
        CameraDirector.Of(_world).ShakeStrength = CameraShake.Value;
        var ui = InterfaceSystem.Of(_world);
        ui.InterfaceScale = InterfaceScale.Value;
        ui.MenuScale = MenuScale.Value;
    }
}
