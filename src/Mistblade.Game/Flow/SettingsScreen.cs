// The settings screen's behaviour: the screen itself (its tabs, "Reset to defaults" of the tab in view, the line
// that warns of a binding conflict, the wait for the key or pad button to bind, holding the game paused while it
// shows over a level), and the rows that show and change one setting each: a slider for a number, a stepper for a
// choice or an on/off switch, and a button per control slot of an action. Every change is the setting's own write:
// saved at once and in force from the next frame. Rows follow the settings, so a reset or a change made elsewhere
// shows at once.
using System.Globalization;
using System.Text.Json;
using Mistblade.Engine.Core;
using Mistblade.Engine.Input;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Rendering;
using Mistblade.Engine.Storage;

namespace Mistblade.Game.Flow;

/// <summary>The settings screen: one page per group, a tab each.</summary>
public sealed class SettingsScreen : Component, IReportFields
{
    /// <summary>The tabs' buttons, in the order of <see cref="Groups"/>.</summary>
    public List<Button> Tabs = new();

    /// <summary>The pages, one per tab.</summary>
    public List<SceneObject> Pages = new();

    /// <summary>The settings group of each page (its "Reset to defaults" resets that group).</summary>
    public List<string> Groups = new();

    /// <summary>The line under the page: a conflict after a rebinding, the wait for a key.</summary>
    public TextLabel? Notice;

    /// <summary>The screen's own controls, shut while a key is awaited so that nothing else takes the press.</summary>
    public CanvasGroup? Controls;

    /// <summary>Shown over a level: the game stays paused while the screen shows.</summary>
    public bool HoldsPause;

    /// <summary>Colours of the notice line: a plain notice, and a warning (a conflict).</summary>
    public System.Numerics.Vector4 NoticeColor = new(0.76f, 0.8f, 0.88f, 1f);
    public System.Numerics.Vector4 WarningColor = new(1f, 0.62f, 0.2f, 1f);

    /// <summary>The page in view.</summary>
    [NotCopied] public int Current;

    private BindingSlot? _capturing;
    private bool _waitForRelease;
    private Selectable? _focusBeforeCapture;

    /// <summary>The slot waiting for a key or pad button, if any.</summary>
    public BindingSlot? Capturing => _capturing;

    protected override void OnActivated()
    {
        if (HoldsPause) Time.Pause(this);
        SetNotice("", false);
        ShowTab(Current);
    }

    protected override void OnDeactivated()
    {
        EndCapture();
        Time.Resume(this);
    }

    protected override void OnDestroyed() => Time.Resume(this);

    /// <summary>Shows page <paramref name="index"/> (its tab marked, the others offered).</summary>
    public void ShowTab(int index)
    {
        if (Pages.Count == 0) return;
        index = ((index % Pages.Count) + Pages.Count) % Pages.Count;
        EndCapture();
        Current = index;
        for (int i = 0; i < Pages.Count; i++)
            if (Pages[i].Alive()) Pages[i].SetActive(i == index);
        for (int i = 0; i < Tabs.Count; i++)
            if (Tabs[i].Alive()) Tabs[i].Interactable = i != index;
    }

    public void NextTab() => ShowTab(Current + 1);

    public void PreviousTab() => ShowTab(Current - 1);

    /// <summary>Puts every setting of the page in view back to its default (the controls' keys too).</summary>
    public void ResetTab()
    {
        if (Current < 0 || Current >= Groups.Count) return;
        EndCapture();
        Settings.Of(World).ResetGroup(Groups[Current]);
        // The graphics level is the display's own: its default is the machine's.
        if (Groups[Current] == DisplaySettings.Group) DisplaySettings.Of(World).ResetQuality();
        SetNotice($"{Groups[Current].ToUpperInvariant()}: DEFAULTS PUT BACK", false);
        Log.Info($"Settings: {Groups[Current]} reset to defaults.");
    }

    /// <summary>Closes the screen (Back).</summary>
    public void Close()
    {
        // Escape (or the pad's back button) first gives up a wait for a key.
        if (_capturing != null)
        {
            EndCapture();
            return;
        }
        SceneObject.SetActive(false);
    }

    /// <summary>Opens the screen (on the page last seen).</summary>
    public void Open() => SceneObject.SetActive(true);

    /// <summary>The touch layout's editor (over a level with the touch layout); null where there is none.</summary>
    public SceneObject? TouchEditor;

    /// <summary>Opens the touch layout's editor in place of the screen, which comes back when the editor closes.</summary>
    public void EditTouchLayout()
    {
        if (!TouchEditor.Alive()) return;
        if (TouchEditor!.GetComponent<TouchLayoutEditor>() is { } editor) editor.ReturnTo = SceneObject;
        SceneObject.SetActive(false);
        TouchEditor.SetActive(true);
    }

    /// <summary>Waits for the next key or mouse button (a keyboard slot) or pad control (the pad slot) to bind to <paramref name="slot"/>.</summary>
    public void BeginCapture(BindingSlot slot)
    {
        _focusBeforeCapture = InterfaceSystem.Of(World).Focused;
        _capturing = slot;
        _waitForRelease = true;
        if (Controls.Alive()) Controls!.Interactable = false;
        bool pad = slot.Slot == InputAction.PadSlot;
        SetNotice(pad ? "PRESS A GAMEPAD BUTTON  -  START TO CANCEL, BACK TO CLEAR" : "PRESS A KEY OR MOUSE BUTTON  -  ESC TO CANCEL, BACKSPACE TO CLEAR", false);
    }

    private void EndCapture()
    {
        if (_capturing == null) return;
        _capturing = null;
        if (Controls.Alive()) Controls!.Interactable = true;
        if (_focusBeforeCapture.Alive()) InterfaceSystem.Of(World).Focused = _focusBeforeCapture;
        _focusBeforeCapture = null;
        if (Notice.Alive() && Notice!.Text.StartsWith("PRESS", StringComparison.Ordinal)) SetNotice("", false);
    }

    protected override void OnTick()
    {
        if (_capturing == null) return;
        var input = World.Input;
        // The press that chose the slot (Enter, the pad's A, a click) must end before the next one counts.
        if (_waitForRelease)
        {
            if (AnythingHeld(input)) return;
            _waitForRelease = false;
            return;
        }
        var slot = _capturing;
        bool pad = slot.Slot == InputAction.PadSlot;
        if (pad ? input.WasGamepadButtonPressed(GamepadButton.Start) : input.WasKeyPressed(Key.Escape))
        {
            EndCapture();
            return;
        }
        if (pad ? input.WasGamepadButtonPressed(GamepadButton.Select) : input.WasKeyPressed(Key.Backspace))
        {
            Bind(slot, InputControl.None);
            return;
        }
        var control = pad ? PressedPadControl(input) : PressedKeyControl(input);
        if (!control.IsNone) Bind(slot, control);
    }

    private void Bind(BindingSlot slot, InputControl control)
    {
        EndCapture();
        var conflicts = InputSettings.Of(World).Rebind(slot.ActionId, slot.Slot, control);
        var action = InputBindings.Of(World).Action(slot.ActionId)!;
        if (conflicts.Count == 0)
        {
            SetNotice(control.IsNone ? $"{action.Label}: SLOT CLEARED" : $"{action.Label}: {control.DisplayName}", false);
            return;
        }
        var others = string.Join(", ", conflicts.Select(c => c.Other.Label).Distinct());
        SetNotice($"{control.DisplayName} NOW DOES BOTH {action.Label} AND {others}", true);
    }

    private void SetNotice(string text, bool warning)
    {
        if (!Notice.Alive()) return;
        Notice!.Text = text;
        Notice.Color = warning ? WarningColor : NoticeColor;
    }

    private static bool AnythingHeld(InputState input)
    {
        for (int k = 1; k < (int)Key.Count; k++) if (input.IsKeyDown((Key)k)) return true;
        for (int m = 0; m < 3; m++) if (input.IsPhysicalMouseDown((MouseButton)m)) return true;
        for (int g = 0; g < (int)GamepadButton.Count; g++) if (input.IsGamepadButtonDown((GamepadButton)g)) return true;
        return input.GetGamepadAxis(GamepadAxis.LeftTrigger) > 0.5f || input.GetGamepadAxis(GamepadAxis.RightTrigger) > 0.5f;
    }

    private static InputControl PressedKeyControl(InputState input)
    {
        for (int k = 1; k < (int)Key.Count; k++)
            if (input.WasKeyPressed((Key)k) && (Key)k is not (Key.Escape or Key.Backspace)) return InputControl.Of((Key)k);
        for (int m = 0; m < 3; m++)
            if (input.WasPhysicalMousePressed((MouseButton)m)) return InputControl.Of((MouseButton)m);
        return InputControl.None;
    }

    private bool _leftTriggerWas, _rightTriggerWas;

    private InputControl PressedPadControl(InputState input)
    {
        bool left = input.GetGamepadAxis(GamepadAxis.LeftTrigger) > 0.5f, right = input.GetGamepadAxis(GamepadAxis.RightTrigger) > 0.5f;
        bool leftPressed = left && !_leftTriggerWas, rightPressed = right && !_rightTriggerWas;
        _leftTriggerWas = left;
        _rightTriggerWas = right;
        for (int g = 0; g < (int)GamepadButton.Count; g++)
            if (input.WasGamepadButtonPressed((GamepadButton)g) && (GamepadButton)g is not (GamepadButton.Start or GamepadButton.Select))
                return InputControl.Of((GamepadButton)g);
        if (leftPressed) return InputControl.Trigger(GamepadAxis.LeftTrigger);
        if (rightPressed) return InputControl.Trigger(GamepadAxis.RightTrigger);
        return InputControl.None;
    }

    /// <summary>The run report: the page in view, the slot awaiting a key and the notice line.</summary>
    public void WriteReportFields(Utf8JsonWriter writer)
    {
        writer.WriteString("tab", Current >= 0 && Current < Groups.Count ? Groups[Current] : "");
        writer.WriteString("capturing", _capturing == null ? "" : _capturing.ActionId + " " + _capturing.Slot.ToString(CultureInfo.InvariantCulture));
        writer.WriteString("notice", Notice.Alive() ? Notice!.Text : "");
    }
}

/// <summary>How a slider row writes its value.</summary>
public enum SettingFormat { Percent, Multiplier, Degrees, Number }

/// <summary>A row with a slider for a number setting, its value written beside it, and arrow buttons that step it.</summary>
public sealed class SettingSlider : Component
{
    /// <summary>The setting's key.</summary>
    public string Key = "";

    public Slider? Slider;
    public TextLabel? Value;
    public SettingFormat Format = SettingFormat.Percent;

    /// <summary>Values are rounded to this (0.01 for percentages).</summary>
    public float Step = 0.01f;

    private FloatSetting? _setting;
    private int _seen = -1;
    private bool _listening;

    private FloatSetting? Setting => _setting ??= Settings.Of(World).Find(Key) as FloatSetting;

    protected override void OnActivated()
    {
        if (!_listening && Slider.Alive())
        {
            _listening = true;
            Slider!.OnValueChanged.AddListener(Changed);
        }
        _seen = -1;
        Sync();
    }

    protected override void OnLateTick() => Sync();

    /// <summary>Moves the value by one step of the slider's navigation (the arrows).</summary>
    public void Nudge(int direction)
    {
        if (Setting == null || !Slider.Alive()) return;
        float step = MathF.Max(Step, Slider!.NavigationStep * (Setting.Max - Setting.Min));
        Setting.Value = Round(Setting.Value + direction * step);
    }

    private void Changed(float value)
    {
        // Only the player's moves are written, never the slider's own clamping while it is set up.
        if (!_syncing && Setting != null) Setting.Value = Round(value);
    }

    private bool _syncing;

    private float Round(float v) => Step > 0f ? MathF.Round(v / Step) * Step : v;

    private void Sync()
    {
        var settings = Settings.Of(World);
        if (settings.Version == _seen || Setting == null) return;
        _seen = settings.Version;
        float v = Setting.Value;
        if (Slider.Alive())
        {
            _syncing = true;
            try
            {
                if (Slider!.MinValue != Setting.Min || Slider.MaxValue != Setting.Max)
                {
                    Slider.MaxValue = Setting.Max;
                    Slider.MinValue = Setting.Min;
                }
                Slider.SetValueWithoutNotify(v);
            }
            finally
            {
                _syncing = false;
            }
        }
        if (Value.Alive()) Value!.Text = FormatValue(v, Format);
    }

    /// <summary>How a value shows: "75%", "x1.5", "55°" or "0.25".</summary>
    public static string FormatValue(float v, SettingFormat format) => format switch
    {
        SettingFormat.Percent => MathF.Round(v * 100f).ToString(CultureInfo.InvariantCulture) + "%",
        SettingFormat.Multiplier => "x" + v.ToString("0.0#", CultureInfo.InvariantCulture),
        SettingFormat.Degrees => MathF.Round(v).ToString(CultureInfo.InvariantCulture) + " DEG",
        _ => v.ToString("0.##", CultureInfo.InvariantCulture),
    };
}

/// <summary>What a choice row chooses.</summary>
public enum ChoiceKind { Whole, OnOff, WindowSize, GraphicsLevel }

/// <summary>A row with a stepper for a choice: an on/off setting, a whole-number setting among listed values, or the window size.</summary>
public sealed class SettingChoice : Component
{
    /// <summary>The setting's key (the width's key for the window size).</summary>
    public string Key = "";

    public ChoiceKind Kind = ChoiceKind.Whole;
    public Stepper? Stepper;
    public TextLabel? Value;

    /// <summary>The values offered (whole-number settings), in order; empty: 0..Max.</summary>
    public List<int> Values = new();

    /// <summary>What each option shows.</summary>
    public List<string> Labels = new();

    private int _seen = -1;
    private bool _listening;
    private readonly List<(int Width, int Height)> _sizes = new();

    protected override void OnActivated()
    {
        if (Kind == ChoiceKind.WindowSize) BuildSizes();
        if (!_listening && Stepper.Alive())
        {
            _listening = true;
            Stepper!.OnValueChanged.AddListener(Chosen);
        }
        if (Stepper.Alive()) Stepper!.Count = Math.Max(1, Labels.Count);
        _seen = -1;
        Sync();
    }

    protected override void OnLateTick() => Sync();

    /// <summary>Steps the choice (the arrows).</summary>
    public void Nudge(int direction)
    {
        if (Stepper.Alive()) Stepper!.Step(direction);
    }

    private void BuildSizes()
    {
        _sizes.Clear();
        _sizes.AddRange(DisplaySettings.Of(World).SizesThatFit());
        Labels = _sizes.Select(s => $"{s.Width} x {s.Height}").ToList();
    }

    private void Chosen(int index)
    {
        var settings = Settings.Of(World);
        switch (Kind)
        {
            case ChoiceKind.OnOff:
                if (settings.Find(Key) is BoolSetting b) b.Value = index == 1;
                break;
            case ChoiceKind.GraphicsLevel:
                DisplaySettings.Of(World).SetQuality(index);
                break;
            case ChoiceKind.WindowSize:
                if (index < 0 || index >= _sizes.Count) return;
                var display = DisplaySettings.Of(World);
                display.WindowWidth.Value = _sizes[index].Width;
                display.WindowHeight.Value = _sizes[index].Height;
                break;
            default:
                if (settings.Find(Key) is IntSetting s) s.Value = Values.Count > index ? Values[index] : index;
                break;
        }
    }

    private void Sync()
    {
        var settings = Settings.Of(World);
        if (settings.Version == _seen) return;
        _seen = settings.Version;
        int index = CurrentIndex(settings);
        if (Stepper.Alive()) Stepper!.SetIndexWithoutNotify(index);
        if (Value.Alive()) Value!.Text = index >= 0 && index < Labels.Count ? Labels[index] : "";
    }

    private int CurrentIndex(Settings settings)
    {
        switch (Kind)
        {
            case ChoiceKind.OnOff:
                return settings.Find(Key) is BoolSetting b && b.Value ? 1 : 0;
            case ChoiceKind.GraphicsLevel:
                return Display.Of(World).QualityLevel;
            case ChoiceKind.WindowSize:
            {
                var display = DisplaySettings.Of(World);
                var current = (display.WindowWidth.Value, display.WindowHeight.Value);
                int at = _sizes.IndexOf(current);
                if (at >= 0) return at;
                // Nothing chosen yet: the size the window has.
                var d = Display.Of(World);
                at = _sizes.IndexOf((d.WindowWidth, d.WindowHeight));
                return Math.Max(0, at);
            }
            default:
            {
                if (settings.Find(Key) is not IntSetting s) return 0;
                int v = s.Value;
                if (Values.Count == 0) return v;
                int at = Values.IndexOf(v);
                return at >= 0 ? at : 0;
            }
        }
    }
}

/// <summary>A button showing the control in one slot of an action; pressing it waits for the control to bind there.</summary>
public sealed class BindingSlot : Component
{
    public string ActionId = "";

    /// <summary>0 and 1 the keyboard or mouse slots, <see cref="InputAction.PadSlot"/> the gamepad's.</summary>
    public int Slot;

    public SettingsScreen? Screen;
    public Button? Button;
    public TextLabel? Label;

    /// <summary>Colour of the control's name while another action uses it too.</summary>
    public System.Numerics.Vector4 ConflictColor = new(1f, 0.62f, 0.2f, 1f);

    /// <summary>Colour of the control's name otherwise.</summary>
    public System.Numerics.Vector4 TextColor = System.Numerics.Vector4.One;

    private int _seen = -1;
    private bool _capturingShown;

    /// <summary>The button's click.</summary>
    public void Pressed()
    {
        if (Screen.Alive()) Screen!.BeginCapture(this);
    }

    protected override void OnActivated() => _seen = -1;

    protected override void OnLateTick()
    {
        var bindings = InputBindings.Of(World);
        bool capturing = Screen.Alive() && Screen!.Capturing == this;
        if (bindings.Version == _seen && capturing == _capturingShown) return;
        _seen = bindings.Version;
        _capturingShown = capturing;
        var action = bindings.Action(ActionId);
        if (action == null) return;
        var control = action[Slot];
        bool conflict = !control.IsNone && bindings.ConflictsOf(action).Any(c => c.Control == control);
        if (!Label.Alive()) return;
        Label!.Text = capturing ? "..." : control.IsNone ? "-" : control.DisplayName;
        Label.Color = conflict ? ConflictColor : TextColor;
    }
}
