// The player's own layout of the on-screen touch controls, and its editor. TouchLayout, on the touch controls' root,
// puts every control where the player moved it, at the size and opacity chosen, from settings saved per control
// ("TouchAttackX", "TouchAttackY" in reference pixels from where it was authored, "TouchAttackSize", "TouchAttackOpacity");
// the movement stick moves its resting point and scales its radius. TouchLayoutEditor is the edit mode: the game
// holds paused, a finger (the mouse under --touch) picks a control and drags it, the bar's buttons and sliders move,
// resize and fade the one picked, and every change is saved at once.
using System.Numerics;
using System.Text.Json;
using Mistblade.Engine.Core;
using Mistblade.Engine.Input;
using Mistblade.Engine.Interface;
using Mistblade.Engine.Storage;

namespace Mistblade.Game.Flow;

/// <summary>Applies the player's layout of the touch controls below this object.</summary>
public sealed class TouchLayout : Component
{
    /// <summary>The settings' group of the touch layout (reset by the editor, not on a tab of the settings screen).</summary>
    public const string Group = "Touch";

    /// <summary>Sizes and opacities the editor offers.</summary>
    public const float MinSize = 0.5f, MaxSize = 1.6f, MinOpacity = 0.2f, MaxOpacity = 1f;

    /// <summary>One control and how it was authored.</summary>
    public sealed class Entry
    {
        public required TouchControl Control { get; init; }
        public required RectLayout Layout { get; init; }
        public required string Name { get; init; }
        public Vector2 Position { get; init; }
        public Vector2 Size { get; init; }
        public Vector2 RestPoint { get; init; }
        public float Radius { get; init; }
        public required FloatSetting X { get; init; }
        public required FloatSetting Y { get; init; }
        public required FloatSetting Scale { get; init; }
        public required FloatSetting Opacity { get; init; }
        public CanvasGroup? Fade { get; init; }
    }

    private readonly List<Entry> _entries = new();
    private int _applied = -1;

    /// <summary>The controls the player may arrange (the look pad, a whole-screen area, is left out).</summary>
    public IReadOnlyList<Entry> Entries
    {
        get
        {
            Gather();
            return _entries;
        }
    }

    protected override void OnFirstTick() => Apply();

    protected override void OnLateTick()
    {
        if (Settings.Of(World).Version != _applied) Apply();
    }

    private void Gather()
    {
        if (_entries.Count > 0) return;
        var controls = new List<TouchControl>();
        SceneObject.GetComponentsInChildren(controls, includeInactive: true);
        var settings = Settings.Of(World);
        foreach (var c in controls)
        {
            if (c is TouchLookPad || c.GetComponent<RectLayout>() is not { } layout) continue;
            string bare = c.Name.Replace("Touch", "", StringComparison.Ordinal).Replace("Zone", "", StringComparison.Ordinal).Trim();
            string key = "Touch" + new string(bare.Where(char.IsLetterOrDigit).ToArray());
            _entries.Add(new Entry
            {
                Control = c,
                Layout = layout,
                Name = bare.ToUpperInvariant(),
                Position = layout.Position,
                Size = layout.Size,
                RestPoint = c is TouchStick s ? s.RestPoint : default,
                Radius = c is TouchStick r ? r.Radius : 0f,
                X = settings.Float(key + "X", 0f, -4000f, 4000f, Group),
                Y = settings.Float(key + "Y", 0f, -4000f, 4000f, Group),
                Scale = settings.Float(key + "Size", 1f, MinSize, MaxSize, Group),
                Opacity = settings.Float(key + "Opacity", 1f, MinOpacity, MaxOpacity, Group),
                Fade = c.GetComponent<CanvasGroup>(),
            });
        }
    }

    /// <summary>Puts every control where, and as large and opaque as, the settings say.</summary>
    public void Apply()
    {
        Gather();
        _applied = Settings.Of(World).Version;
        foreach (var e in _entries)
        {
            var offset = new Vector2(e.X.Value, e.Y.Value);
            float scale = e.Scale.Value;
            if (e.Control is TouchStick stick)
            {
                // The stick's box is its whole touch zone: the resting point moves within it and the radius scales.
                var zone = ZoneSize(e);
                stick.RestPoint = zone.X > 0f && zone.Y > 0f ? Vector2.Clamp(e.RestPoint + offset / zone, Vector2.Zero, Vector2.One) : e.RestPoint;
                stick.Radius = e.Radius * scale;
            }
            else
            {
                e.Layout.Position = e.Position + offset;
                e.Layout.Size = e.Size * scale;
            }
            if (e.Fade.Alive()) e.Fade!.Alpha = e.Opacity.Value;
        }
    }

    // The size of a stick's zone in reference pixels, as last laid out (zero before the first layout).
    private static Vector2 ZoneSize(Entry e)
    {
        var unit = e.Layout.UnitScale;
        var r = e.Layout.ScreenRect;
        return unit > 0f ? new Vector2(r.Z, r.W) / unit : Vector2.Zero;
    }

    /// <summary>Where a control shows on the window: its box, or the stick's ring round its resting point.</summary>
    public static Vector4 ScreenBox(Entry e)
    {
        var r = e.Layout.ScreenRect;
        if (e.Control is not TouchStick stick) return r;
        var center = new Vector2(r.X + r.Z * stick.RestPoint.X, r.Y + r.W * stick.RestPoint.Y);
        float radius = stick.Radius * e.Layout.UnitScale * 1.15f;
        return new Vector4(center.X - radius, center.Y - radius, radius * 2f, radius * 2f);
    }

    /// <summary>Moves a control by <paramref name="delta"/> reference pixels (saved).</summary>
    public void Move(Entry e, Vector2 delta)
    {
        e.X.Value = e.X.Value + delta.X;
        e.Y.Value = e.Y.Value + delta.Y;
    }

    /// <summary>Every control back where and as it was authored (saved).</summary>
    public void ResetAll() => Settings.Of(World).ResetGroup(Group);
}

/// <summary>The touch layout's edit mode (see the file's header).</summary>
public sealed class TouchLayoutEditor : Component, IReportFields
{
    /// <summary>Reference pixels one press of a move button moves the control picked.</summary>
    public float Step = 40f;

    public TouchLayout? Layout;

    /// <summary>The picked control's name, and the sliders of its size and opacity.</summary>
    public TextLabel? Picked;
    public Slider? Size;
    public Slider? Opacity;

    /// <summary>The ring drawn round the control picked.</summary>
    public RectLayout? Frame;

    /// <summary>Hidden while editing (the pause card, which dims the controls) and shown again when it closes.</summary>
    public List<SceneObject> HideWhileEditing = new();

    /// <summary>Shown again when the editor closes (the settings screen it was opened from).</summary>
    [NotCopied] public SceneObject? ReturnTo;

    /// <summary>The control picked, an index into the layout's entries.</summary>
    [NotCopied] public int Current;

    private readonly List<SceneObject> _hidden = new();
    private int _dragPointer = -1;
    private Vector2 _dragLast;
    private bool _listening, _syncing;

    private TouchLayout.Entry? Entry =>
        Layout.Alive() && Layout!.Entries.Count > 0 ? Layout.Entries[Math.Clamp(Current, 0, Layout.Entries.Count - 1)] : null;

    protected override void OnActivated()
    {
        // Paused first: the pause card hidden below lets go of its own hold.
        Time.Pause(this);
        _hidden.Clear();
        foreach (var o in HideWhileEditing)
            if (o.Alive() && o.ActiveSelf)
            {
                _hidden.Add(o);
                o.SetActive(false);
            }
        if (!_listening)
        {
            _listening = true;
            Size?.OnValueChanged.AddListener(v => { if (!_syncing && Entry is { } e) e.Scale.Value = MathF.Round(v * 100f) / 100f; });
            Opacity?.OnValueChanged.AddListener(v => { if (!_syncing && Entry is { } e) e.Opacity.Value = MathF.Round(v * 100f) / 100f; });
        }
        Sync();
    }

    protected override void OnDeactivated()
    {
        _dragPointer = -1;
        if (SceneObject.IsDestroyed)
        {
            Time.Resume(this);
            return;
        }
        foreach (var o in _hidden)
            if (o.Alive()) o.SetActive(true);
        _hidden.Clear();
        if (ReturnTo.Alive()) ReturnTo!.SetActive(true);
        ReturnTo = null;
        Time.Resume(this);
    }

    protected override void OnDestroyed() => Time.Resume(this);

    /// <summary>Picks the next control (+1) or the one before (-1).</summary>
    public void Pick(int direction)
    {
        if (!Layout.Alive() || Layout!.Entries.Count == 0) return;
        int n = Layout.Entries.Count;
        Current = ((Current + direction) % n + n) % n;
        Sync();
    }

    public void MoveLeft() => MoveBy(new Vector2(-Step, 0));
    public void MoveRight() => MoveBy(new Vector2(Step, 0));
    public void MoveUp() => MoveBy(new Vector2(0, -Step));
    public void MoveDown() => MoveBy(new Vector2(0, Step));

    private void MoveBy(Vector2 delta)
    {
        if (Entry is { } e) Layout!.Move(e, delta);
    }

    /// <summary>Every control back as authored.</summary>
    public void ResetLayout()
    {
        if (Layout.Alive()) Layout!.ResetAll();
        Sync();
    }

    /// <summary>Leaves the edit mode.</summary>
    public void Done() => SceneObject.SetActive(false);

    protected override void OnTick()
    {
        if (!Layout.Alive()) return;
        var ui = InterfaceSystem.Of(World);
        var events = World.Input.PointerEvents;
        for (int i = 0; i < events.Count; i++)
        {
            var ev = events[i];
            switch (ev.Kind)
            {
                case PointerEventKind.Down:
                {
                    // A finger on the editor's own bar works the bar; anywhere else it picks the control under it.
                    if (ui.HitTest(ev.Position) is { } hit && hit.SceneObject != SceneObject) break;
                    int at = ControlAt(ev.Position);
                    if (at < 0) break;
                    Current = at;
                    _dragPointer = ev.PointerId;
                    _dragLast = ev.Position;
                    Sync();
                    break;
                }
                case PointerEventKind.Move when ev.PointerId == _dragPointer && Entry is { } e:
                {
                    float unit = e.Layout.UnitScale > 0f ? e.Layout.UnitScale : 1f;
                    Layout!.Move(e, (ev.Position - _dragLast) / unit);
                    _dragLast = ev.Position;
                    break;
                }
                case PointerEventKind.Up when ev.PointerId == _dragPointer:
                    _dragPointer = -1;
                    break;
            }
        }
    }

    private int ControlAt(Vector2 point)
    {
        var entries = Layout!.Entries;
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            if (!entries[i].Control.IsActiveAndEnabled) continue;
            var r = TouchLayout.ScreenBox(entries[i]);
            if (point.X >= r.X && point.Y >= r.Y && point.X < r.X + r.Z && point.Y < r.Y + r.W) return i;
        }
        return -1;
    }

    protected override void OnLateTick()
    {
        Sync();
        if (!Frame.Alive() || Entry is not { } e || !e.Control.IsActiveAndEnabled) return;
        var box = TouchLayout.ScreenBox(e);
        float unit = Frame!.UnitScale > 0f ? Frame.UnitScale : e.Layout.UnitScale;
        if (unit <= 0f) return;
        Frame.Size = new Vector2(box.Z, box.W) / unit + new Vector2(24f);
        Frame.Pivot = Engine.Interface.Anchor.Center;
        Frame.PlaceAtScreenPoint(new Vector2(box.X + box.Z * 0.5f, box.Y + box.W * 0.5f));
    }

    private void Sync()
    {
        if (Entry is not { } e) return;
        _syncing = true;
        try
        {
            if (Picked.Alive()) Picked!.Text = e.Name;
            if (Size.Alive())
            {
                Size!.MaxValue = TouchLayout.MaxSize;
                Size.MinValue = TouchLayout.MinSize;
                Size.SetValueWithoutNotify(e.Scale.Value);
            }
            if (Opacity.Alive())
            {
                Opacity!.MaxValue = TouchLayout.MaxOpacity;
                Opacity.MinValue = TouchLayout.MinOpacity;
                Opacity.SetValueWithoutNotify(e.Opacity.Value);
            }
        }
        finally
        {
            _syncing = false;
        }
    }

    /// <summary>The run report: the control picked.</summary>
    public void WriteReportFields(Utf8JsonWriter writer) => writer.WriteString("picked", Entry?.Name ?? "");
}
