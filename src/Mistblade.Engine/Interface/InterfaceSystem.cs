// InterfaceSystem: the per-world service that runs the interface. Once per frame, after the cameras, it lays
// out every canvas (boxes from anchors and the canvas scale), builds the overlay draw list and the list of
// hit targets in drawing order (InterfaceSystem.Layout.cs). Pointers are routed in two steps: as an input device (after the physical
// devices and the script) it hit-tests this frame's pointer events, lets the on-screen controls write their
// named axes and buttons into the same snapshot, and queues presses for buttons and sliders; in the Input
// phase it delivers those presses (the listeners are game code), resolves scripted clicks, shortcut keys and
// keyboard navigation, and publishes whether the pointer is over the interface. Steady frames allocate nothing.
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Input;
using Mistblade.Engine.Rendering;

namespace Mistblade.Engine.Interface;

/// <summary>Lays out, draws and routes input for the canvases of one world. Installed on first use.</summary>
public sealed partial class InterfaceSystem : IInputDevice
{
    /// <summary>Where the interface sits among input devices: after the keyboard, mouse, gamepad and script.</summary>
    public const int DeviceOrder = 100;

    /// <summary>
    /// One pointer-taking graphic as the last layout pass recorded it. Entries stand in drawing
    /// order, so a higher index lies on top and HitIndex searches from the end.
    /// </summary>
    private struct HitEntry
    {
        /// <summary>
        /// Both are x, y, width, height in window pixels. A Clip width of 0 means that no clip
        /// applies.
        /// </summary>
        public Vector4 Rect, Clip;
        public Component Element;
        /// <summary>
        /// The nearest selectable or touch control at or above Element, which receives the press.
        /// It is null for plain graphics, which still stop the pointer from reaching what lies
        /// below them.
        /// </summary>
        public Component? Handler;
        public bool Round, CountsAsInterface;
    }

    /// <summary>
    /// A pointer that is down. The record is made on Down and dropped on release, so a mouse that
    /// merely hovers has none.
    /// </summary>
    private struct PointerRecord
    {
        public int Id;
        /// <summary>
        /// Chosen once on Down and kept until release, so a drag that leaves the control still goes
        /// to it. Unregistering the control sets it to null while the record stays.
        /// </summary>
        public Component? Captured;
        public Vector2 Position;
        public bool OverInterface;
    }

    private enum QueuedKind { Down, Drag, Up }

    /// <summary>
    /// A press found while routing and held for the Input phase, because delivering it runs game
    /// code that must not run during the device step.
    /// </summary>
    private struct QueuedPress
    {
        public QueuedKind Kind;
        public Selectable Target;
        public Vector2 Position;
        /// <summary>
        /// Matters for Up alone: whether the release landed on the control that was pressed.
        /// </summary>
        public bool Inside;
    }

    private readonly World _world;
    private readonly Overlay _overlay;
    private readonly Display _display;
    private readonly DrawContext _ctx;
    private readonly List<Canvas> _canvases = new();
    private readonly List<Selectable> _selectables = new();
    private readonly List<TouchControl> _touchControls = new();
    private HitEntry[] _hits = new HitEntry[256];
    private int _hitCount;
    private PointerRecord[] _pointers = new PointerRecord[8];
    private int _pointerCount;
    private QueuedPress[] _queue = new QueuedPress[16];
    private int _queueCount;
    private int _pass;
    private bool _layoutFresh;
    private int _routed;
    private long _contributedAtFrame = -1;
    private int _registrations;
    private Selectable? _focus, _hovered;
    private bool? _touchVisible;
    private readonly bool[] _consumedKeys = new bool[(int)Key.Count];
    private readonly bool[] _consumedPad = new bool[(int)GamepadButton.Count];
    private readonly List<Button> _shortcutTargets = new();
    private bool _keysWereActive;

    private InterfaceSystem(World world)
    {
        _world = world;
        _overlay = Overlay.Of(world);
        _display = Display.Of(world);
        _ctx = new DrawContext { Overlay = _overlay, Log = world.Log };
        world.AddFrameHook(FramePhase.Input, FrameOrder.InterfaceInput, OnInputPhase);
        world.AddFrameHook(FramePhase.Cameras, FrameOrder.InterfaceLayout, OnCamerasPhase);
        world.AddFrameHook(FramePhase.EndOfFrame, FrameOrder.InterfaceLayoutStale, MarkLayoutStale);
        world.Input.AddDevice(this);
    }

    /// <summary>The interface of <paramref name="world"/>, installed on first use.</summary>
    public static InterfaceSystem Of(World world) => world.GetOrAddService(w => new InterfaceSystem(w));

    /// <summary>The interface of a world if it was installed.</summary>
    public static InterfaceSystem? TryOf(World world) => world.TryGetService<InterfaceSystem>();

    int IInputDevice.Order => DeviceOrder;

    /// <summary>Whether on-screen touch controls are shown and take touches (the --touch launch flag by default).</summary>
    public bool TouchControlsVisible
    {
        get => _touchVisible ?? LaunchOptions.Of(_world).Touch;
        set { _touchVisible = value; MarkLayoutStale(); }
    }

    /// <summary>The player's size for the in-level interface (canvases of <see cref="CanvasRole.Interface"/>), 0.5..2.</summary>
    public float InterfaceScale
    {
        get => _interfaceScale;
        set { _interfaceScale = ClampScale(value, _interfaceScale); MarkLayoutStale(); }
    }

    /// <summary>The player's size for menus and cards (canvases of <see cref="CanvasRole.Menu"/>), 0.5..2.</summary>
    public float MenuScale
    {
        get => _menuScale;
        set { _menuScale = ClampScale(value, _menuScale); MarkLayoutStale(); }
    }

    private float _interfaceScale = 1f, _menuScale = 1f;

    private static float ClampScale(float value, float old) => float.IsFinite(value) ? Math.Clamp(value, 0.5f, 2f) : old;

    private float ScaleOf(Canvas canvas, Vector2 screen) => canvas.ScaleFor(screen) * canvas.Role switch
    {
        CanvasRole.Interface => _interfaceScale,
        CanvasRole.Menu => _menuScale,
        _ => 1f,
    };

    /// <summary>The canvases in drawing order at the last layout.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>The element that keyboard or gamepad navigation has focused, if any.</summary>
    public Selectable? Focused
    {
        get => _focus;
        set => SetFocus(value);
    }

    /// <summary>Number of layout passes so far (diagnostics).</summary>
    public int LayoutPasses => _pass;

    // ---- registration ----

    internal void Register(Canvas canvas)
    {
        if (_canvases.Contains(canvas)) return;
        // Numbers start at 1 and grow with each registration. They break ties between canvases of
        // equal SortOrder, so a canvas that is removed and registered again moves on top of its
        // equals.
        canvas.RegistrationIndex = ++_registrations;
        _canvases.Add(canvas);
        MarkLayoutStale();
    }

    internal void Unregister(Canvas canvas)
    {
        _canvases.Remove(canvas);
        MarkLayoutStale();
    }

    internal void Register(Selectable s)
    {
        if (!_selectables.Contains(s)) _selectables.Add(s);
        MarkLayoutStale();
    }

    /// <summary>
    /// Clears each reference the service holds apart from queued presses, which OnInputPhase checks
    /// for destroyed targets itself.
    /// </summary>
    internal void Unregister(Selectable s)
    {
        _selectables.Remove(s);
        if (_focus == s) _focus = null;
        if (_hovered == s) _hovered = null;
        ReleaseCaptures(s);
        MarkLayoutStale();
    }

    internal void Register(TouchControl c)
    {
        if (!_touchControls.Contains(c)) _touchControls.Add(c);
        MarkLayoutStale();
    }

    internal void Unregister(TouchControl c)
    {
        _touchControls.Remove(c);
        ReleaseCaptures(c);
        MarkLayoutStale();
    }

    /// <summary>
    /// The records stay, because the pointers are still down and must go on counting as over the
    /// interface until released.
    /// </summary>
    private void ReleaseCaptures(Component c)
    {
        for (int i = 0; i < _pointerCount; i++)
            if (_pointers[i].Captured == c) _pointers[i].Captured = null;
    }

    /// <summary>Asks for a fresh layout before the next hit test (activations, clicks and scene changes call it).</summary>
    internal void MarkLayoutStale() => _layoutFresh = false;

    // ---- queries ----

    /// <summary>Whether a window point is over an interface element that takes pointers (the look pad does not count).</summary>
    public bool IsOverInterface(Vector2 screenPoint)
    {
        // Uses the hit list as the last pass left it and does not lay out, unlike HitTest.
        int hit = HitIndex(screenPoint);
        return hit >= 0 && _hits[hit].CountsAsInterface;
    }

    /// <summary>Whether the pointer or touch with this id went down on an interface element (and is still down), or
    /// lies over one now. Touch ids and pointer ids are the same numbers.</summary>
    public bool IsPointerOverInterface(int pointerId)
    {
        // Either half suffices: a finger that started on the interface counts wherever it has
        // moved since, and one that started elsewhere counts while it lies over an element.
        for (int i = 0; i < _pointerCount; i++)
            if (_pointers[i].Id == pointerId) return _pointers[i].OverInterface || IsOverInterface(_pointers[i].Position);
        return false;
    }

    /// <summary>The top-most element (image, label, control) that takes pointers at a window point, if any.</summary>
    public Component? HitTest(Vector2 screenPoint)
    {
        EnsureLayout();
        int hit = HitIndex(screenPoint);
        return hit >= 0 ? _hits[hit].Element : null;
    }

    /// <summary>The active, interactable button whose label text, or else whose object name, is <paramref name="text"/>
    /// (the top-most when several match), or null.</summary>
    public Button? FindButton(string text)
    {
        // Game code may have shown or hidden things since the last pass; a search is rare, so it lays out afresh.
        Layout(draw: false);
        // Label matches and name matches are collected apart, so a button with the right caption
        // wins over one with the right object name even if the latter is drawn on top.
        Button? byLabel = null, byName = null;
        foreach (var s in _selectables)
        {
            if (s is not Button b || !Eligible(b)) continue;
            if (b.Label is { } label && string.Equals(label.Text, text, StringComparison.Ordinal))
            {
                if (byLabel == null || b.DrawIndex > byLabel.DrawIndex) byLabel = b;
            }
            else if (string.Equals(b.Name, text, StringComparison.Ordinal))
            {
                if (byName == null || b.DrawIndex > byName.DrawIndex) byName = b;
            }
        }
        return byLabel ?? byName;
    }

    /// <summary>
    /// Clicks the button found by <see cref="FindButton"/> the way a tap on its centre would: nothing happens (and a
    /// warning is logged) when no such button exists or another element covers it. Returns whether it clicked.
    /// </summary>
    public bool Click(string text)
    {
        var button = FindButton(text);
        if (button == null)
        {
            _world.Log.Warning($"click \"{text}\": no active, interactable button has that label or name.");
            return false;
        }
        // A button scrolled out of its list is brought into view first, as the player would scroll to it.
        if (button.ScrollParent is { IsDestroyed: false } list)
        {
            list.Reveal(button);
            Layout(draw: false);
        }
        var cover = Cover(button);
        if (cover != null)
        {
            _world.Log.Warning($"click \"{text}\": button '{button.Name}' is covered by '{cover.Name}'.");
            return false;
        }
        button.Dispatch();
        return true;
    }

    // Shown, interactable and taking pointers at the last layout.
    private bool Eligible(Selectable s) =>
        s.LayoutPass == _pass && s.Interactable && s.InteractableInHierarchy && s.ReceivesPointers && s.VisibleAlpha > 0.01f && s.IsActiveAndEnabled;

    // The element that a tap on the centre of s would reach instead of s, if any.
    private Component? Cover(Selectable s)
    {
        // Tests the centre point only, so a button that is overlapped at its edges still counts as
        // reachable. A caption or icon on the button has the button as its handler and does not
        // cover it.
        int hit = HitIndex(DrawContext.Center(s.ScreenRect));
        if (hit < 0) return null;
        var handler = _hits[hit].Handler;
        return handler == s ? null : _hits[hit].Element;
    }

    private bool Reachable(Selectable s)
    {
        if (!Eligible(s)) return false;
        // An element of a list scrolled out of view is still reachable: bringing it into view is the list's job.
        if (s.ScrollParent is { IsDestroyed: false } list && list.GetComponent<RectLayout>() is { } view && !view.Contains(DrawContext.Center(s.ScreenRect)))
            return true;
        return Cover(s) == null;
    }

    /// <summary>The box (window pixels) and scale of the parent of a layout, for placing it at a window point.</summary>
    internal (Vector4 Rect, Vector2 Unit) ParentBoxOf(RectLayout layout)
    {
        for (int attempt = 0; attempt < 2; attempt++)
        {
            for (var t = layout.Transform.Parent; t != null; t = t.Parent)
            {
                var o = t.SceneObject;
                var parentLayout = o.GetComponent<RectLayout>();
                if (parentLayout != null && parentLayout.Unit != Vector2.Zero) return (parentLayout.ScreenRect, parentLayout.Unit);
                var canvas = o.GetComponent<Canvas>();
                if (canvas != null)
                {
                    var screen = ScreenSize();
                    float s = ScaleOf(canvas, screen);
                    return (new Vector4(0, 0, screen.X, screen.Y), new Vector2(s));
                }
                if (parentLayout != null) break; // not laid out yet
            }
            Layout(draw: false);
        }
        var size = ScreenSize();
        return (new Vector4(0, 0, size.X, size.Y), Vector2.One);
    }

    /// <summary>
    /// Never less than 1 x 1, so a window that reports zero size still gives the canvas scale a
    /// positive size to work with.
    /// </summary>
    private Vector2 ScreenSize() => new(MathF.Max(1, _display.WindowWidth), MathF.Max(1, _display.WindowHeight));

    // ---- frame work ----

    /// <summary>As an input device: routes this frame's pointer events and lets the on-screen controls write the snapshot.</summary>
    void IInputDevice.Contribute(InputState input, int frame)
    {
        // OnInputPhase compares this with the frame count to tell whether a device pass came just
        // before it.
        _contributedAtFrame = _world.Time.FrameCount;
        _routed = 0;
        Route(input);
        for (int i = 0; i < _touchControls.Count; i++)
        {
            // The stamp shows whether the last pass reached the control. One that was hidden, or
            // whose group blocks input, is released, so that a stick or button does not stay held
            // after its control disappears.
            var c = _touchControls[i];
            if (c.LayoutPass == _pass && c.Usable) c.Contribute(input);
            else c.Release();
        }
    }

    private void OnInputPhase()
    {
        // The order below matters: real presses first, then scripted clicks, then keys, and hover
        // last, so that hover and PointerOverInterface reflect what the listeners changed. After a
        // device pass, the frame count has moved on by one, hence the comparison with FrameCount -
        // 1.
        var input = _world.Input;
        // Without a device pass this frame (a test that fills the snapshot by hand) the events are routed here;
        // the on-screen controls then write their inputs only from the next device pass.
        if (_contributedAtFrame != _world.Time.FrameCount - 1) _routed = 0;
        Route(input);

        for (int i = 0; i < _queueCount; i++)
        {
            // The target is cleared in the queue so that the reused array does not keep a removed
            // control alive.
            ref var q = ref _queue[i];
            var target = q.Target;
            q.Target = null!;
            // An earlier press in this same queue may have run a listener that destroyed this
            // target.
            if (target.IsDestroyed) continue;
            switch (q.Kind)
            {
                case QueuedKind.Down: target.PointerDown(q.Position); break;
                case QueuedKind.Drag: target.PointerDrag(q.Position); break;
                default: target.PointerUp(q.Position, q.Inside); break;
            }
        }
        // Reset only after all presses are delivered, since the loop above runs up to this count.
        _queueCount = 0;

        var clicks = input.ClickRequests;
        for (int i = 0; i < clicks.Count; i++) Click(clicks[i]);

        HandleKeys(input);
        UpdateHover(input);
    }

    private void OnCamerasPhase() => Layout(draw: true);

    /// <summary>The Cameras-phase pass on its own (benchmarks).</summary>
    internal void RunLayoutAndDraw() => Layout(draw: true);

    /// <summary>
    /// Skips the pass while the boxes are still valid, so several queries in a row cost one layout
    /// at most.
    /// </summary>
    private void EnsureLayout()
    {
        if (!_layoutFresh) Layout(draw: false);
    }

    // ---- pointer routing ----

    private void Route(InputState input)
    {
        var events = input.PointerEvents;
        // Returns before the layout check, so a frame without new pointer events costs no extra
        // pass.
        if (_routed >= events.Count) return;
        // One check serves the whole batch, since presses for selectables are only queued here and
        // run no listener between two events.
        EnsureLayout();
        for (int i = _routed; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case PointerEventKind.Down:
                {
                    int hit = HitIndex(e.Position);
                    var handler = hit >= 0 ? _hits[hit].Handler : null;
                    // A second Down with the same id reuses its record and replaces the capture.
                    int p = PointerSlot(e.PointerId);
                    _pointers[p].Captured = handler;
                    _pointers[p].Position = e.Position;
                    _pointers[p].OverInterface = hit >= 0 && _hits[hit].CountsAsInterface;
                    // Touch controls are told at once, because they write their axes and buttons
                    // into this frame's snapshot right after routing. Selectables wait in the
                    // queue for the Input phase.
                    if (handler is TouchControl touch) touch.PointerDown(e.PointerId, e.Position);
                    else if (handler is Selectable s) Enqueue(QueuedKind.Down, s, e.Position, true);
                    // Pressing anywhere but on the focused element drops the keyboard focus,
                    // including a press on nothing at all.
                    if (_focus != null && handler != _focus) SetFocus(null);
                    break;
                }
                case PointerEventKind.Move:
                {
                    int p = FindPointer(e.PointerId);
                    // No record means the pointer is not down, as with a hovering mouse, so there
                    // is nothing to drag.
                    if (p < 0) break;
                    _pointers[p].Position = e.Position;
                    var captured = _pointers[p].Captured;
                    if (captured is TouchControl touch) touch.PointerMove(e.PointerId, e.Position);
                    else if (captured is Selectable s) Enqueue(QueuedKind.Drag, s, e.Position, true);
                    break;
                }
                // Handles every kind other than Down and Move as the end of the press.
                default:
                {
                    int p = FindPointer(e.PointerId);
                    if (p < 0) break;
                    var captured = _pointers[p].Captured;
                    if (captured is TouchControl touch) touch.PointerUp(e.PointerId, e.Position);
                    else if (captured is Selectable s)
                    {
                        // Compares handlers and not elements, so releasing over the button's
                        // caption or icon still counts as inside. Something that now covers the
                        // button makes it false.
                        int hit = HitIndex(e.Position);
                        Enqueue(QueuedKind.Up, s, e.Position, hit >= 0 && _hits[hit].Handler == s);
                    }
                    // Fills the gap with the last record, so the order of records is not kept and
                    // an index must not be held across a release. The freed slot is cleared to
                    // drop its reference to the captured control.
                    _pointers[p] = _pointers[--_pointerCount];
                    _pointers[_pointerCount] = default;
                    break;
                }
            }
        }
        _routed = events.Count;
    }

    private int FindPointer(int id)
    {
        for (int i = 0; i < _pointerCount; i++) if (_pointers[i].Id == id) return i;
        return -1;
    }

    private int PointerSlot(int id)
    {
        int p = FindPointer(id);
        if (p >= 0) return p;
        if (_pointerCount == _pointers.Length) Array.Resize(ref _pointers, _pointers.Length * 2);
        _pointers[_pointerCount] = new PointerRecord { Id = id };
        return _pointerCount++;
    }

    private void Enqueue(QueuedKind kind, Selectable target, Vector2 position, bool inside)
    {
        if (_queueCount == _queue.Length) Array.Resize(ref _queue, _queue.Length * 2);
        _queue[_queueCount++] = new QueuedPress { Kind = kind, Target = target, Position = position, Inside = inside };
    }

    /// <summary>
    /// Returns the top-most entry that contains the point, or -1. It trusts the current list and
    /// never lays out, so callers that need fresh boxes must call EnsureLayout or Layout first.
    /// </summary>
    private int HitIndex(Vector2 p)
    {
        for (int i = _hitCount - 1; i >= 0; i--)
        {
            ref var h = ref _hits[i];
            if (!Inside(h.Rect, p)) continue;
            if (h.Clip.Z > 0f && !Inside(h.Clip, p)) continue;
            if (h.Round)
            {
                // The circle takes half of the shorter side as its radius: a box of 100 x 60
                // accepts points within 30 pixels of its centre, and the corners and far ends let
                // the pointer through.
                var c = DrawContext.Center(h.Rect);
                float r = MathF.Min(h.Rect.Z, h.Rect.W) * 0.5f;
                if (Vector2.DistanceSquared(c, p) > r * r) continue;
            }
            // An element destroyed since the last pass is passed over, so what lies below it gets
            // the pointer.
            if (h.Element.IsDestroyed) continue;
            return i;
        }
        return -1;
    }

    /// <summary>
    /// The left and top edges belong to the box, the right and bottom do not: x 10 with width 20
    /// takes 10 up to just under 30. Two boxes that touch therefore never share a point.
    /// </summary>
    private static bool Inside(Vector4 r, Vector2 p) => p.X >= r.X && p.Y >= r.Y && p.X < r.X + r.Z && p.Y < r.Y + r.W;

    private void UpdateHover(InputState input)
    {
        // Hover uses the hit targets of the last drawn frame: what the player saw under the mouse.
        var position = input.PointerPosition;
        // While touch controls are shown there is no hover at all, and the interface counts as
        // under the pointer only through presses that began on it.
        int hit = TouchControlsVisible ? -1 : HitIndex(position);
        var hovered = hit >= 0 ? _hits[hit].Handler as Selectable : null;
        if (hovered != _hovered)
        {
            if (_hovered != null) _hovered.Hovered = false;
            _hovered = hovered;
            if (hovered != null) hovered.Hovered = true;
        }
        bool over = hit >= 0 && _hits[hit].CountsAsInterface;
        // A press that began on the interface keeps this true after the pointer slides off, so
        // game input can ignore the whole drag.
        for (int i = 0; i < _pointerCount && !over; i++) over = _pointers[i].OverInterface;
        input.PointerOverInterface = over;
    }

    // ---- keys: navigation and shortcuts ----

    private void HandleKeys(InputState input)
    {
        Array.Clear(_consumedKeys);
        Array.Clear(_consumedPad);
        bool anyShortcut = false, anyNamed = false;
        for (int i = 0; i < _selectables.Count; i++)
        {
            if (_selectables[i] is not Button { } b) continue;
            anyShortcut |= b.Shortcut != Key.None || b.GamepadShortcut != null;
            anyNamed |= b.ShortcutInput != null;
        }
        if (anyNamed) NamedShortcuts(input);
        bool anyNavigation = false;
        for (int i = 0; i < _canvases.Count; i++) if (_canvases[i].KeyboardNavigation && _canvases[i].IsActiveAndEnabled) { anyNavigation = true; break; }
        if (!anyShortcut && !anyNavigation && _focus == null) return;
        // One more pass after the last key activity lets held-key presses end.
        bool active = AnyKeyActivity(input) || StickDirection(input) != Vector2.Zero || _stickHeld != Vector2.Zero;
        if (!active && !_keysWereActive) return;
        _keysWereActive = active;
        EnsureLayout();
        if (anyNavigation || _focus != null) Navigate(input);
        if (anyShortcut) Shortcuts(input);
    }

    private static bool AnyKeyActivity(InputState input)
    {
        for (int k = 1; k < (int)Key.Count; k++) if (input.IsKeyDown((Key)k) || input.WasKeyReleased((Key)k)) return true;
        for (int g = 0; g < (int)GamepadButton.Count; g++) if (input.IsGamepadButtonDown((GamepadButton)g)) return true;
        return false;
    }

    // Buttons pressed by a player's action (whatever keys the player bound to it): a press of the named input goes to
    // the top-most reachable button that answers it.
    private void NamedShortcuts(InputState input)
    {
        _namedTargets.Clear();
        for (int i = 0; i < _selectables.Count; i++)
        {
            if (_selectables[i] is not Button { ShortcutInput: { } name } b) continue;
            bool held = input.GetButton(name);
            if (!held && !b.NamedHeld) continue;
            EnsureLayout();
            b.NamedHeld = held && Eligible(b);
            if (!input.GetButtonDown(name)) continue;
            Button? best = null;
            for (int j = 0; j < _selectables.Count; j++)
            {
                if (_selectables[j] is not Button other || other.ShortcutInput != name || !Reachable(other)) continue;
                if (best == null || other.DrawIndex > best.DrawIndex) best = other;
            }
            if (best != null && !_namedTargets.Contains(best)) _namedTargets.Add(best);
        }
        for (int i = 0; i < _namedTargets.Count; i++) _namedTargets[i].Submit();
        _namedTargets.Clear();
    }

    private readonly List<Button> _namedTargets = new();

    private void Shortcuts(InputState input)
    {
        // Held keys show the press on every button they would press.
        for (int i = 0; i < _selectables.Count; i++)
        {
            if (_selectables[i] is not Button b) continue;
            b.KeyHeld = (b.Shortcut != Key.None && input.IsKeyDown(b.Shortcut)) ||
                        (b.GamepadShortcut is { } pad && input.IsGamepadButtonDown(pad));
            if (b.KeyHeld && !Eligible(b)) b.KeyHeld = false;
        }
        // A press goes to the top-most reachable button with that key; all are chosen before any listener runs.
        _shortcutTargets.Clear();
        for (int k = 1; k < (int)Key.Count; k++)
        {
            if (!input.WasKeyPressed((Key)k) || _consumedKeys[k]) continue;
            var target = TopShortcut((Key)k, null);
            if (target != null && !_shortcutTargets.Contains(target)) _shortcutTargets.Add(target);
        }
        for (int g = 0; g < (int)GamepadButton.Count; g++)
        {
            if (!input.WasGamepadButtonPressed((GamepadButton)g) || _consumedPad[g]) continue;
            var target = TopShortcut(Key.None, (GamepadButton)g);
            if (target != null && !_shortcutTargets.Contains(target)) _shortcutTargets.Add(target);
        }
        for (int i = 0; i < _shortcutTargets.Count; i++) _shortcutTargets[i].Submit();
        _shortcutTargets.Clear();
    }

    /// <summary>
    /// Callers give either a key or a gamepad button. The pad is compared only when the key is
    /// None.
    /// </summary>
    private Button? TopShortcut(Key key, GamepadButton? pad)
    {
        Button? best = null;
        for (int i = 0; i < _selectables.Count; i++)
        {
            if (_selectables[i] is not Button b) continue;
            bool matches = key != Key.None ? b.Shortcut == key : b.GamepadShortcut == pad;
            if (!matches || !Reachable(b)) continue;
            if (best == null || b.DrawIndex > best.DrawIndex) best = b;
        }
        return best;
    }

    private void Navigate(InputState input)
    {
        Canvas? canvas = null;
        for (int i = _canvases.Count - 1; i >= 0 && canvas == null; i--)
        {
            var c = _canvases[i];
            if (!c.KeyboardNavigation || !c.IsActiveAndEnabled) continue;
            for (int j = 0; j < _selectables.Count; j++)
                if (_selectables[j].Canvas == c && Reachable(_selectables[j])) { canvas = c; break; }
        }
        if (_focus != null && (!Reachable(_focus) || _focus.Canvas != canvas)) SetFocus(null);
        if (canvas == null) return;

        Vector2 dir = Vector2.Zero;
        if (Pressed(input, Key.Up, GamepadButton.DpadUp)) dir = new Vector2(0, -1);
        else if (Pressed(input, Key.Down, GamepadButton.DpadDown)) dir = new Vector2(0, 1);
        else if (Pressed(input, Key.Left, GamepadButton.DpadLeft)) dir = new Vector2(-1, 0);
        else if (Pressed(input, Key.Right, GamepadButton.DpadRight)) dir = new Vector2(1, 0);
        else dir = StickStep(input);
        // Enter and the pad's south button press the focused element; without a focus they are left to the shortcuts.
        bool submit = _focus != null && Pressed(input, Key.Enter, GamepadButton.South);

        if (dir != Vector2.Zero)
        {
            if (_focus == null) SetFocus(FirstIn(canvas));
            else if (dir.Y == 0 && _focus.NavigateSideways((int)dir.X)) { }
            else
            {
                var next = Neighbour(_focus, dir);
                if (next != null) SetFocus(next);
            }
        }
        if (submit && _focus != null) _focus.Submit();
    }

    /// <summary>Stick travel (either stick, or the d-pad of the named movement keys aside) past which a menu moves.</summary>
    public const float StickNavigationThreshold = 0.5f;

    /// <summary>Real seconds a stick held to one side waits before the focus moves again, then between moves.</summary>
    public const float StickRepeatDelay = 0.4f, StickRepeatInterval = 0.15f;

    private Vector2 _stickHeld;
    private double _stickRepeatAt;

    // The left stick moves the focus like the d-pad: once when pushed, then again and again while held.
    private static Vector2 StickDirection(InputState input)
    {
        if (!input.GamepadConnected) return Vector2.Zero;
        float x = input.GetGamepadAxis(GamepadAxis.LeftX), y = input.GetGamepadAxis(GamepadAxis.LeftY);
        if (MathF.Max(MathF.Abs(x), MathF.Abs(y)) < StickNavigationThreshold) return Vector2.Zero;
        return MathF.Abs(x) > MathF.Abs(y) ? new Vector2(MathF.Sign(x), 0) : new Vector2(0, -MathF.Sign(y));
    }

    private Vector2 StickStep(InputState input)
    {
        var dir = StickDirection(input);
        double now = _world.Time.RealTimeAsDouble;
        if (dir == Vector2.Zero)
        {
            _stickHeld = Vector2.Zero;
            return Vector2.Zero;
        }
        if (dir != _stickHeld)
        {
            _stickHeld = dir;
            _stickRepeatAt = now + StickRepeatDelay;
            return dir;
        }
        if (now < _stickRepeatAt) return Vector2.Zero;
        _stickRepeatAt = now + StickRepeatInterval;
        return dir;
    }

    /// <summary>
    /// Marks both the key and its pad partner, whichever of them was pressed.
    /// </summary>
    private bool Pressed(InputState input, Key key, GamepadButton pad)
    {
        bool pressed = input.WasKeyPressed(key) || input.WasGamepadButtonPressed(pad);
        if (pressed)
        {
            _consumedKeys[(int)key] = true;
            _consumedPad[(int)pad] = true;
        }
        return pressed;
    }

    private Selectable? FirstIn(Canvas canvas)
    {
        foreach (var s in _selectables)
            if (s.FocusFirst && s.Canvas == canvas && s.Navigable && Reachable(s)) return s;
        Selectable? best = null;
        foreach (var s in _selectables)
        {
            if (s.Canvas != canvas || !s.Navigable || !Reachable(s)) continue;
            if (best == null || s.ScreenRect.Y < best.ScreenRect.Y - 1f ||
                (MathF.Abs(s.ScreenRect.Y - best.ScreenRect.Y) <= 1f && s.ScreenRect.X < best.ScreenRect.X)) best = s;
        }
        return best;
    }

    private Selectable? Neighbour(Selectable from, Vector2 dir)
    {
        var origin = DrawContext.Center(from.ScreenRect);
        Selectable? best = null;
        float bestScore = float.MaxValue;
        foreach (var s in _selectables)
        {
            if (s == from || s.Canvas != from.Canvas || !s.Navigable || !Reachable(s)) continue;
            var d = DrawContext.Center(s.ScreenRect) - origin;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(dir.X * d.Y - dir.Y * d.X);
            float score = along + across * 2f;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        return best;
    }

    private void SetFocus(Selectable? s)
    {
        if (_focus == s) return;
        if (_focus != null) _focus.Focused = false;
        _focus = s;
        if (s == null) return;
        s.Focused = true;
        // Focus moved into a part of a list that is scrolled away: the list follows it.
        if (s.ScrollParent is { IsDestroyed: false } list)
        {
            list.Reveal(s);
            MarkLayoutStale();
        }
    }
}
