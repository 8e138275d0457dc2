// The small content components of the in-level interface: the touch layout a control set selects, cards that
// close each other and hold the tutorial back, events raised when a panel opens, the number on a bar, the alarm's
// caption, what shows only on the desktop or only with the touch layout, the weapon button's icon, the level
// badge, the tutorial's hint card, the spell buttons' look and stored counts, a centred row of buttons, and the
// interface's lines in the run report. None holds game rules; they only present what the game's components decide.
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Mistblade.Engine.Core;
using Mistblade.Engine.Events;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Rendering;

namespace Mistblade.Game.Flow;

/// <summary>
/// Puts the touch layout <see cref="Mode"/> in force while this object is active (a control set shows it among its
/// buttons), and hands back the normal layout when it is switched off.
/// </summary>
public sealed class TouchLayoutSwitch : Component
{
    /// <summary>The on-screen controls whose layout is switched.</summary>
    public TouchControls? Root;

    /// <summary>The layout while this object is active.</summary>
    public TouchMode Mode = TouchMode.Normal;

    protected override void OnActivated()
    {
        if (Root.Alive()) Root!.Mode = Mode;
    }

    protected override void OnDeactivated()
    {
        if (Root.Alive() && Root!.Mode == Mode) Root.Mode = TouchMode.Normal;
    }
}

/// <summary>
/// A modal panel: when it opens, the other panels of its group close (one card on screen at a time), and the objects
/// it suspends (the tutorial's hint) are hidden until it closes again.
/// </summary>
public sealed class ModalPanel : Component
{
    /// <summary>The panels (and anything else) closed for good when this one opens.</summary>
    public List<SceneObject> Others = new();

    /// <summary>Hidden while this panel is open; those that were shown come back when it closes.</summary>
    public List<SceneObject> Suspended = new();

    private readonly List<SceneObject> _toRestore = new();

    protected override void OnActivated()
    {
        foreach (var other in Others)
            if (other.Alive() && other != SceneObject) other.SetActive(false);
        _toRestore.Clear();
        foreach (var o in Suspended)
        {
            if (!o.Alive() || !o.ActiveSelf) continue;
            _toRestore.Add(o);
            o.SetActive(false);
        }
    }

    // Something suspended that is shown while the panel is open (a tutorial started behind the mission card) waits too.
    protected override void OnLateTick()
    {
        for (int i = 0; i < Suspended.Count; i++)
        {
            var o = Suspended[i];
            if (!o.Alive() || !o.ActiveSelf) continue;
            if (!_toRestore.Contains(o)) _toRestore.Add(o);
            o.SetActive(false);
        }
    }

    protected override void OnDeactivated()
    {
        if (SceneObject.IsDestroyed) return;
        foreach (var o in _toRestore)
            if (o.Alive()) o.SetActive(true);
        _toRestore.Clear();
    }
}

/// <summary>Raises <see cref="OnShown"/> each time its object is shown and <see cref="OnHidden"/> when it is hidden.</summary>
public sealed class ShowEvents : Component
{
    public EventList OnShown = new();
    public EventList OnHidden = new();

    protected override void OnActivated() => OnShown.Invoke();

    protected override void OnDeactivated()
    {
        if (!SceneObject.IsDestroyed) OnHidden.Invoke();
    }
}

/// <summary>Writes a bar's value as "value / maximum" (whole numbers) whenever it changes.</summary>
public sealed class BarValueText : Component
{
    public Slider? Bar;
    public TextLabel? Text;

    private float _shownValue = float.NaN, _shownMax = float.NaN;

    protected override void OnLateTick()
    {
        if (!Bar.Alive() || !Text.Alive()) return;
        float value = Bar!.Value, max = Bar.MaxValue;
        if (value == _shownValue && max == _shownMax) return;
        _shownValue = value;
        _shownMax = max;
        Text!.Text = MathF.Ceiling(value).ToString(CultureInfo.InvariantCulture) + " / " + MathF.Round(max).ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// The caption under the alarm eye: "HIDDEN" while no guard has seen the player, "SPOTTED" in the alarm colour while
/// one has, with the eye's plate pulsing. It reads the game manager's alarm; the eye's picture and tint are the game
/// manager's own.
/// </summary>
public sealed class AlarmCaption : Component
{
    public TextLabel? Caption;
    public RectLayout? Pulse;
    public Vector4 CalmColor = new(0.76f, 0.8f, 0.88f, 1f);
    public Vector4 AlarmColor = new(1f, 0.36f, 0.3f, 1f);
    public string CalmText = "HIDDEN";
    public string AlarmText = "SPOTTED";

    /// <summary>For a player who asked for cues that do not rest on colour: a warning sign shown with the alarm, and
    /// the alarm's caption between exclamation marks.</summary>
    public SceneObject? ShapeBadge;
    public string ShapeAlarmText = "! SPOTTED !";

    private int _shown = -1;
    private float _phase;

    protected override void OnLateTick()
    {
        var game = GameManager.Instance;
        bool alarm = game != null && game.Detect;
        bool shapes = GameSettings.Of(World).ShapeCues.Value;
        int look = (alarm ? 1 : 0) + (shapes ? 2 : 0);
        if (Caption.Alive() && _shown != look)
        {
            _shown = look;
            Caption!.Text = alarm ? (shapes ? ShapeAlarmText : AlarmText) : CalmText;
            Caption.Color = alarm ? AlarmColor : CalmColor;
            if (ShapeBadge.Alive()) ShapeBadge!.SetActive(alarm && shapes);
        }
        if (!Pulse.Alive()) return;
        // Real time, so the pulse keeps beating through slow motion and the end panels.
        _phase = alarm ? _phase + Time.UnscaledDeltaTime * 6f : 0f;
        float s = alarm ? 1f + 0.08f * MathF.Sin(_phase) : 1f;
        Pulse!.Scale = new Vector2(s);
    }
}

/// <summary>Shows some objects only on the desktop (keyboard hints) and others only with the touch layout.</summary>
public sealed class TouchVisibility : Component
{
    public List<SceneObject> DesktopOnly = new();
    public List<SceneObject> TouchOnly = new();

    private int _applied = -1;

    protected override void OnLateTick()
    {
        bool touch = InterfaceSystem.Of(World).TouchControlsVisible;
        if (_applied == (touch ? 1 : 0)) return;
        _applied = touch ? 1 : 0;
        foreach (var o in DesktopOnly) if (o.Alive()) o.SetActive(!touch);
        foreach (var o in TouchOnly) if (o.Alive()) o.SetActive(touch);
    }
}

/// <summary>Shows the weapon the switch button leads to: the bow in sword mode, the sword in bow mode.</summary>
public sealed class WeaponSwitchIcon : Component
{
    /// <summary>The bow controls: active exactly in bow mode.</summary>
    public SceneObject? BowControls;
    public Image? Icon;
    public Sprite? BowSprite, SwordSprite;

    protected override void OnLateTick()
    {
        if (!Icon.Alive() || !BowControls.Alive()) return;
        var wanted = BowControls!.ActiveSelf ? SwordSprite : BowSprite;
        if (wanted != null && Icon!.Sprite != wanted) Icon.Sprite = wanted;
    }
}

/// <summary>Shows the number of the level being played (the stored "Level" plus one) on its first tick.</summary>
public sealed class LevelBadge : Component
{
    public TextLabel? Text;

    protected override void OnFirstTick()
    {
        if (!Text.Alive()) return;
        int level = World.TryGetService<Engine.Storage.PreferenceStore>()?.GetInt("Level") ?? 0;
        Text!.Text = (level + 1).ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>What a tutorial step asks of the player: its card goes once he has done it (or after a while).</summary>
public enum TutorialGoal
{
    /// <summary>Nothing to do: the card goes after its time.</summary>
    Read,
    /// <summary>Move for a moment.</summary>
    Move,
    /// <summary>Jump once.</summary>
    Jump,
    /// <summary>Swing twice.</summary>
    Strike,
    /// <summary>Lock on to a fighter.</summary>
    LockOn,
}

/// <summary>
/// The tutorial's hint card: each step of the tutorial shows one hint (<see cref="Show"/>), and the card's button
/// moves on to the next step through the tutorial; after the last hint the tutorial closes. A card does not stay
/// for good: it goes a moment after the player has done what it asks (<see cref="Goals"/>), or after
/// <see cref="ShowSeconds"/>, and comes back with the next step.
/// </summary>
public sealed class TutorialHint : Component
{
    public TextLabel? Title;
    public TextLabel? Text;
    public TextLabel? Counter;

    /// <summary>The hints, one per step: a title and the text for the keyboard and for the touch layout.</summary>
    public List<(string Title, string Desktop, string Touch)> Steps = new();

    /// <summary>What each step asks of the player (missing entries: <see cref="TutorialGoal.Read"/>).</summary>
    public List<TutorialGoal> Goals = new();

    /// <summary>Seconds of game time a card stays when its step is not done.</summary>
    public float ShowSeconds = 10f;

    /// <summary>Seconds a card stays once its step is done.</summary>
    public float DoneSeconds = 1.2f;

    /// <summary>Seconds of movement that do the moving step.</summary>
    public float MoveSeconds = 1f;

    /// <summary>The step on the card, -1 before the first.</summary>
    [NotCopied] public int Current = -1;

    /// <summary>The current step has been done (its card goes after <see cref="DoneSeconds"/>).</summary>
    [NotCopied] public bool Done;

    private float _shown, _doneFor, _moved;
    private int _strikes;

    /// <summary>Puts hint <paramref name="step"/> on the card.</summary>
    public void Show(int step)
    {
        if (step < 0 || step >= Steps.Count) throw new ArgumentOutOfRangeException(nameof(step), step, $"The hint card has steps 0 to {Steps.Count - 1}.");
        Current = step;
        Done = false;
        _shown = _doneFor = _moved = 0f;
        _strikes = 0;
        var (title, _, _) = Steps[step];
        if (Title.Alive()) Title!.Text = title;
        WriteText();
        if (Counter.Alive()) Counter!.Text = $"{step + 1} / {Steps.Count}";
        if (!SceneObject.ActiveSelf) SceneObject.SetActive(true);
        UiTween.AddPopIn(SceneObject);
    }

    private int _bindingsVersion = -1;
    private Engine.Input.InputDeviceKind _device;

    // The hint names the controls bound now, in the hands the player holds; it follows a rebinding while it shows.
    private void WriteText()
    {
        if (Current < 0 || Current >= Steps.Count || !Text.Alive()) return;
        var bindings = Engine.Input.InputBindings.Of(World);
        _bindingsVersion = bindings.Version;
        _device = World.Input.ActiveDevice;
        var (_, desktop, touch) = Steps[Current];
        bool touchLayout = InterfaceSystem.Of(World).TouchControlsVisible;
        Text!.Text = touchLayout ? touch : bindings.Format(desktop, _device == Engine.Input.InputDeviceKind.Gamepad);
    }

    protected override void OnLateTick()
    {
        if (Current < 0) return;
        if (Engine.Input.InputBindings.Of(World).Version != _bindingsVersion || World.Input.ActiveDevice != _device) WriteText();
    }

    /// <summary>The card's button: the next step of the tutorial, or the tutorial closes after the last one.</summary>
    public void Next()
    {
        var tutorial = TutorialManager.Instance;
        int next = Current + 1;
        if (tutorial == null || next >= Steps.Count || next >= tutorial.Others.Count)
        {
            if (tutorial != null) tutorial.SceneObject.SetActive(false);
            return;
        }
        tutorial.Tutorial(next);
    }

    // Watches for the step being done; the card goes a moment after that, or when its time is up.
    protected override void OnTick()
    {
        if (Current < 0) return;
        float dt = Time.DeltaTime;
        _shown += dt;
        if (!Done && GoalMet(dt)) Done = true;
        if (Done) _doneFor += dt;
        if ((Done && _doneFor >= DoneSeconds) || _shown >= ShowSeconds) SceneObject.SetActive(false);
    }

    private bool GoalMet(float dt)
    {
        var goal = Current < Goals.Count ? Goals[Current] : TutorialGoal.Read;
        var input = World.Input;
        switch (goal)
        {
            case TutorialGoal.Move:
                if (MathF.Abs(input.GetAxis("Horizontal")) + MathF.Abs(input.GetAxis("Vertical")) > 0.3f) _moved += dt;
                return _moved >= MoveSeconds;
            case TutorialGoal.Jump:
                return input.GetButtonDown("Jump");
            case TutorialGoal.Strike:
                if (input.GetButtonDown("Attack")) _strikes++;
                return _strikes >= 2;
            case TutorialGoal.LockOn:
                return Game.Player.CameraManager.Instance?.cameraLockOn is { InBattleMode: true };
            default:
                return false;
        }
    }
}

/// <summary>The interface's state in the run report: the bars, the counters and the texts a player reads.</summary>
public sealed class HudReport : Component, IReportFields
{
    public UIManager? Ui;
    public TouchControls? Touch;
    public TutorialHint? Hint;

    public void WriteReportFields(Utf8JsonWriter writer)
    {
        if (!Ui.Alive()) return;
        var ui = Ui!;
        if (ui.Healthbar.Alive())
        {
            writer.WriteNumber("healthBar", ui.Healthbar!.Value);
            writer.WriteNumber("healthBarMax", ui.Healthbar.MaxValue);
        }
        if (ui.UnderWaterBar.Alive()) writer.WriteNumber("breathBar", ui.UnderWaterBar!.Value);
        if (ui.Coinstxt.Alive()) writer.WriteString("coinsText", ui.Coinstxt!.Text);
        if (ui.RewardCoinstxt.Alive()) writer.WriteString("rewardText", ui.RewardCoinstxt!.Text);
        if (ui.MissionInfoTxt.Alive()) writer.WriteString("missionInfoText", ui.MissionInfoTxt!.Text);
        if (ui.LoadingText.Alive()) writer.WriteString("loadingText", ui.LoadingText!.Text);
        if (Touch.Alive()) writer.WriteString("touchMode", Touch!.Mode.ToString());
        if (Hint.Alive()) writer.WriteNumber("tutorialStep", Hint!.Current);
        writer.WriteStartArray("popUps");
        if (ui.MainCanvas.Alive())
        {
            var texts = new List<Game.Presentation.FloatingText>();
            ui.MainCanvas!.GetComponentsInChildren(texts, includeInactive: false);
            foreach (var t in texts)
                if (!t.SceneObject.IsDestroyed && t.FloatText.Alive()) writer.WriteStringValue(t.FloatText!.Text);
        }
        writer.WriteEndArray();
    }
}

/// <summary>
/// Shows whether a spell button has charges: a gold count badge and the spell's colour when it has, a grey badge
/// and a dimmed disc when it has none; and shows the countdown panel while the button's spell runs (the caster only
/// writes its numbers and hides it at the end).
/// </summary>
public sealed class SpellSlotLook : Component
{
    public Game.Abilities.Spells? Entry;
    public Game.Abilities.SpellCast? Caster;
    public SceneObject? TimerPanel;
    public Image? Badge;
    public Image? Disc;
    public Vector4 BadgeColor = InterfaceTheme.Accent;
    public Vector4 EmptyBadgeColor = new(0.5f, 0.5f, 0.55f, 1f);
    public Vector4 DiscColor = Vector4.One;

    private int _shown = -1;

    protected override void OnLateTick()
    {
        if (Caster.Alive() && Caster!.IsCasting && TimerPanel.Alive() && !TimerPanel!.ActiveSelf) TimerPanel.SetActive(true);
        if (!Entry.Alive()) return;
        int state = Entry!.Quantity > 0 ? 1 : 0;
        if (state == _shown) return;
        _shown = state;
        if (Badge.Alive()) Badge!.Color = state == 1 ? BadgeColor : EmptyBadgeColor;
        if (Disc.Alive()) Disc!.Color = state == 1 ? DiscColor : DiscColor * new Vector4(0.45f, 0.45f, 0.5f, 0.9f);
    }
}

/// <summary>
/// Lines up the shown children of its object in a centred row, <see cref="Spacing"/> apart (a panel whose level hides
/// one of its buttons keeps the others centred). Children keep their own vertical placement.
/// </summary>
public sealed class CenteredRow : Component
{
    /// <summary>Gap between two children, reference pixels.</summary>
    public float Spacing = 24f;

    private readonly List<RectLayout> _shown = new();
    private int _signature = -1;

    protected override void OnLateTick()
    {
        _shown.Clear();
        int signature = 17;
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var layout = child.SceneObject.GetComponent<RectLayout>();
            if (layout == null || !child.SceneObject.ActiveSelf) continue;
            _shown.Add(layout);
            signature = signature * 31 + child.SceneObject.GetHashCode();
        }
        if (signature == _signature) return;
        _signature = signature;
        float total = -Spacing;
        for (int i = 0; i < _shown.Count; i++) total += _shown[i].Size.X + Spacing;
        float x = -total / 2f;
        for (int i = 0; i < _shown.Count; i++)
        {
            var l = _shown[i];
            l.AnchorMin.X = l.AnchorMax.X = 0.5f;
            l.Pivot.X = 0.5f;
            l.Position.X = x + l.Size.X / 2f;
            x += l.Size.X + Spacing;
        }
    }
}

/// <summary>
/// The high-contrast interface, for a player who asked for it: every translucent dark plate under this object turns
/// solid black with a white edge, and every light text pure white with a black outline. The authored looks come back
/// when the setting is turned off. It looks at the setting each frame and touches the widgets only when it flips.
/// </summary>
public sealed class HighContrastLook : Component
{
    private readonly Dictionary<Image, (Vector4 Color, Vector4 Outline, float Thickness)> _images = new();
    private readonly Dictionary<TextLabel, (Vector4 Color, TextEffect Effect, Vector4 EffectColor)> _texts = new();
    private int _applied = -1;

    protected override void OnLateTick()
    {
        bool on = GameSettings.Of(World).HighContrast.Value;
        if (_applied == (on ? 1 : 0)) return;
        _applied = on ? 1 : 0;
        if (on) Apply();
        else Restore();
    }

    private static float Luminance(Vector4 c) => 0.2126f * c.X + 0.7152f * c.Y + 0.0722f * c.Z;

    private void Apply()
    {
        var images = new List<Image>();
        SceneObject.GetComponentsInChildren(images, includeInactive: true);
        foreach (var image in images)
        {
            var c = image.Color;
            if (c.W >= 0.99f || Luminance(c) > 0.25f || image.Sprite?.Texture != null) continue;
            _images[image] = (c, image.OutlineColor, image.OutlineThickness);
            image.Color = new Vector4(0f, 0f, 0f, MathF.Max(c.W, 0.92f));
            image.OutlineColor = Vector4.One;
            image.OutlineThickness = MathF.Max(image.OutlineThickness, 3f);
        }
        var texts = new List<TextLabel>();
        SceneObject.GetComponentsInChildren(texts, includeInactive: true);
        foreach (var text in texts)
        {
            if (Luminance(text.Color) < 0.55f) continue;
            _texts[text] = (text.Color, text.Effect, text.EffectColor);
            if (text.Color.X > 0.7f && text.Color.Y > 0.7f && text.Color.Z > 0.7f) text.Color = Vector4.One;
            text.Effect = TextEffect.Outline;
            text.EffectColor = new Vector4(0f, 0f, 0f, 1f);
        }
    }

    private void Restore()
    {
        foreach (var (image, (color, outline, thickness)) in _images)
        {
            if (image.IsDestroyed) continue;
            image.Color = color;
            image.OutlineColor = outline;
            image.OutlineThickness = thickness;
        }
        foreach (var (text, (color, effect, effectColor)) in _texts)
        {
            if (text.IsDestroyed) continue;
            text.Color = color;
            text.Effect = effect;
            text.EffectColor = effectColor;
        }
        _images.Clear();
        _texts.Clear();
    }
}
