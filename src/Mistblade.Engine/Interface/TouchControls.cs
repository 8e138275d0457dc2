// Touch-control kit: the on-screen stick, look pad and buttons of the phone layout. They take pointers like any
// interface element but write named axes and buttons into the input snapshot during the interface's device
// pass, so a touch-pressed button is seen by the game in the same frame, exactly as a key or a pad button.
// They show only while touch controls are on (the --touch flag); a TouchControls root switches between layouts
// (normal, climbing, swimming, archery) by showing the controls meant for its mode.
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Input;

namespace Mistblade.Engine.Interface;

/// <summary>Layouts of the on-screen controls; a control lists the layouts it appears in.</summary>
[Flags]
public enum TouchMode
{
    Normal = 1,
    Climbing = 2,
    Swimming = 4,
    Archery = 8,
    All = Normal | Climbing | Swimming | Archery,
}

/// <summary>Root of the on-screen controls. Nothing below it is drawn or hit while touch controls are off.</summary>
public sealed class TouchControls : Component
{
    /// <summary>The layout in force: controls whose <see cref="TouchControl.ShowIn"/> lacks it are hidden (and released).</summary>
    public TouchMode Mode = TouchMode.Normal;
}

/// <summary>The base of the on-screen controls.</summary>
public abstract class TouchControl : Graphic
{
    /// <summary>The layouts this control appears in.</summary>
    public TouchMode ShowIn = TouchMode.All;

    internal int LayoutPass = -1;
    internal bool Usable;
    internal Vector4 ScreenRect;
    internal Vector2 Unit = Vector2.One;

    /// <summary>Whether touches on this control count as "over the interface" (the look pad does not).</summary>
    internal virtual bool CountsAsInterface => true;

    /// <summary>True while a finger holds the control.</summary>
    public abstract bool IsHeld { get; }

    protected internal override void OnActivated() => InterfaceSystem.Of(World).Register(this);

    protected internal override void OnDeactivated()
    {
        Release();
        InterfaceSystem.Of(World).Unregister(this);
    }

    internal abstract void PointerDown(int id, Vector2 position);
    internal abstract void PointerMove(int id, Vector2 position);
    internal abstract void PointerUp(int id, Vector2 position);

    /// <summary>Writes this frame's axes and buttons into the snapshot.</summary>
    internal abstract void Contribute(InputState input);

    /// <summary>Lets go of any finger (hidden, locked or removed).</summary>
    internal abstract void Release();

    protected static void RegisterButton(World world, string name)
    {
        if (!string.IsNullOrEmpty(name)) world.Input.RegisterButton(name);
    }

    protected static void RegisterAxis(World world, string name)
    {
        if (!string.IsNullOrEmpty(name)) world.Input.RegisterAxis(name);
    }
}

/// <summary>
/// The movement stick. Its box is the touch zone; a finger that lands in it sets the stick's origin there (floating)
/// or uses the resting point, and the offset from the origin, over <see cref="Radius"/>, gives the two axes
/// (x right, y up, length at most 1, a dead zone rescaled away). Pushed past <see cref="RunThreshold"/> it also holds
/// <see cref="RunButton"/>.
/// </summary>
public sealed class TouchStick : TouchControl
{
    public string HorizontalAxis = "Horizontal";
    public string VerticalAxis = "Vertical";

    /// <summary>Button held while the stick is pushed far (empty: none).</summary>
    public string RunButton = "Run";
    public float RunThreshold = 0.9f;

    /// <summary>Travel of the knob, reference pixels.</summary>
    public float Radius = 120f;

    /// <summary>Part of the travel (0..1) that reads as zero.</summary>
    public float DeadZone = 0.12f;

    /// <summary>The origin follows where the finger lands; otherwise it stays at the resting point.</summary>
    public bool Floating = true;

    /// <summary>Resting centre of the stick in its box (0..1, y down).</summary>
    public Vector2 RestPoint = new(0.5f, 0.5f);

    public Vector4 KnobColor = new(1f, 1f, 1f, 0.92f);
    public Vector4 RingColor = new(1f, 1f, 1f, 0.55f);

    /// <summary>Opacity of the stick while no finger holds it.</summary>
    public float IdleAlpha = 0.6f;

    private int _pointer = -1;
    private Vector2 _origin, _offset, _value;

    public TouchStick() => Color = new Vector4(0.04f, 0.06f, 0.1f, 0.42f);

    /// <summary>The axes of this frame (x right, y up).</summary>
    public Vector2 Value => _value;

    public override bool IsHeld => _pointer >= 0;

    protected internal override void OnActivated()
    {
        RegisterAxis(World, HorizontalAxis);
        RegisterAxis(World, VerticalAxis);
        RegisterButton(World, RunButton);
        base.OnActivated();
    }

    private float PixelRadius => MathF.Max(1f, Radius * Unit.Y);

    private Vector2 RestCenter => new(ScreenRect.X + ScreenRect.Z * RestPoint.X, ScreenRect.Y + ScreenRect.W * RestPoint.Y);

    internal override void PointerDown(int id, Vector2 position)
    {
        if (_pointer >= 0 || !Usable) return;
        _pointer = id;
        if (Floating)
        {
            // Keep the whole base inside the zone.
            float r = PixelRadius;
            var lo = new Vector2(ScreenRect.X + r, ScreenRect.Y + r);
            var hi = new Vector2(ScreenRect.X + ScreenRect.Z - r, ScreenRect.Y + ScreenRect.W - r);
            _origin = hi.X > lo.X && hi.Y > lo.Y ? Vector2.Clamp(position, lo, hi) : RestCenter;
        }
        else _origin = RestCenter;
        Track(position);
    }

    internal override void PointerMove(int id, Vector2 position)
    {
        if (id == _pointer) Track(position);
    }

    internal override void PointerUp(int id, Vector2 position)
    {
        if (id == _pointer) Release();
    }

    internal override void Release()
    {
        _pointer = -1;
        _offset = _value = Vector2.Zero;
    }

    private void Track(Vector2 position)
    {
        float r = PixelRadius;
        var d = position - _origin;
        float length = d.Length();
        if (length > r) d *= r / length;
        _offset = d;
        var v = d / r;
        float m = v.Length();
        float dz = Math.Clamp(DeadZone, 0f, 0.95f);
        v = m <= dz ? Vector2.Zero : v * ((m - dz) / (1f - dz) / m);
        _value = new Vector2(v.X, -v.Y);
    }

    internal override void Contribute(InputState input)
    {
        if (_pointer < 0) return;
        input.ContributeAxis(HorizontalAxis, _value.X);
        input.ContributeAxis(VerticalAxis, _value.Y);
        if (!string.IsNullOrEmpty(RunButton) && _value.Length() >= RunThreshold) input.HoldButton(RunButton);
    }

    internal override void Draw(DrawContext ctx, Vector4 rect)
    {
        float r = PixelRadius;
        var center = _pointer >= 0 ? _origin : new Vector2(rect.X + rect.Z * RestPoint.X, rect.Y + rect.W * RestPoint.Y);
        float a = _pointer >= 0 ? 1f : IdleAlpha;
        var baseColor = FinalColor(ctx, Color);
        baseColor.W *= a;
        var ring = RingColor;
        ring.W *= ctx.Alpha * a;
        var knob = KnobColor;
        knob.W *= ctx.Alpha * a;
        ctx.Overlay.Circle(center, r * 1.12f, baseColor, ctx.Layer);
        ctx.Overlay.Ring(center, r * 1.12f, MathF.Max(2f, 4f * ctx.Unit.Y), ring, ctx.Layer);
        var k = center + _offset;
        float kr = r * 0.46f;
        ctx.Overlay.Circle(k + new Vector2(0, 5f * ctx.Unit.Y), kr, new Vector4(0, 0, 0, 0.25f * knob.W), ctx.Layer);
        ctx.Overlay.Circle(k, kr, knob, ctx.Layer);
    }
}

/// <summary>
/// The look pad: an invisible zone (usually the right part of the screen) whose finger drag feeds the look axes,
/// in reference pixels of drag per frame times <see cref="Sensitivity"/> (x right, y up). Touches on it do not count
/// as over the interface, so touch-driven cameras still see them.
/// </summary>
public sealed class TouchLookPad : TouchControl
{
    public string HorizontalAxis = "TouchX";
    public string VerticalAxis = "TouchY";

    /// <summary>Axis units per reference pixel of drag.</summary>
    public float Sensitivity = 0.1f;

    private int _pointer = -1;
    private Vector2 _last, _accumulated;

    public TouchLookPad() => Color = Vector4.Zero;

    internal override bool CountsAsInterface => false;

    public override bool IsHeld => _pointer >= 0;

    protected internal override void OnActivated()
    {
        RegisterAxis(World, HorizontalAxis);
        RegisterAxis(World, VerticalAxis);
        base.OnActivated();
    }

    internal override void PointerDown(int id, Vector2 position)
    {
        if (_pointer >= 0 || !Usable) return;
        _pointer = id;
        _last = position;
    }

    internal override void PointerMove(int id, Vector2 position)
    {
        if (id != _pointer) return;
        _accumulated += position - _last;
        _last = position;
    }

    internal override void PointerUp(int id, Vector2 position)
    {
        if (id != _pointer) return;
        PointerMove(id, position);
        _pointer = -1;
    }

    internal override void Release()
    {
        _pointer = -1;
        _accumulated = Vector2.Zero;
    }

    internal override void Contribute(InputState input)
    {
        var d = _accumulated / MathF.Max(1e-6f, Unit.Y) * Sensitivity;
        _accumulated = Vector2.Zero;
        if (d == Vector2.Zero) return;
        input.ContributeAxis(HorizontalAxis, d.X);
        input.ContributeAxis(VerticalAxis, -d.Y);
    }

    internal override void Draw(DrawContext ctx, Vector4 rect)
    {
        if (Color.W > 0f) ctx.Shape(null, rect, FinalColor(ctx, Color));
    }
}

/// <summary>
/// An on-screen button of the phone layout: while a finger holds it, it holds the named button
/// <see cref="InputName"/> and/or sets the axis <see cref="AxisName"/> to <see cref="AxisValue"/>. A tap (down and
/// up in one frame) holds it for that frame. Its icon or caption are child objects.
/// </summary>
public sealed class TouchButton : TouchControl
{
    /// <summary>The named button held while pressed (empty: none).</summary>
    public string InputName = "Jump";

    /// <summary>An axis set while pressed (empty: none), e.g. "Swim" +1 and -1 for the up and down buttons.</summary>
    public string AxisName = "";
    public float AxisValue = 1f;

    /// <summary>Shape of the button; a disc by default.</summary>
    public Sprite Sprite = Sprite.Disc;

    public Vector4 PressedColor = new(1f, 0.78f, 0.3f, 0.85f);
    public Vector4 RingColor = new(1f, 1f, 1f, 0.7f);
    public float RingThickness = 4f;

    private int _pointers;
    private bool _tapped;
    private float _pressVisual;

    public TouchButton() => Color = new Vector4(0.04f, 0.06f, 0.1f, 0.5f);

    public override bool IsHeld => _pointers > 0;

    internal override bool HitsRound => Sprite.Shape is SpriteShape.Circle or SpriteShape.Ring;

    protected internal override void OnActivated()
    {
        RegisterButton(World, InputName);
        RegisterAxis(World, AxisName);
        base.OnActivated();
    }

    internal override void PointerDown(int id, Vector2 position)
    {
        if (!Usable) return;
        _pointers++;
        _tapped = true;
    }

    internal override void PointerMove(int id, Vector2 position) { }

    internal override void PointerUp(int id, Vector2 position)
    {
        if (_pointers > 0) _pointers--;
    }

    internal override void Release()
    {
        _pointers = 0;
        _tapped = false;
    }

    internal override void Contribute(InputState input)
    {
        if (_pointers <= 0 && !_tapped) return;
        _tapped = false;
        if (!string.IsNullOrEmpty(InputName)) input.HoldButton(InputName);
        if (!string.IsNullOrEmpty(AxisName)) input.ContributeAxis(AxisName, AxisValue);
    }

    internal override void Draw(DrawContext ctx, Vector4 rect)
    {
        // Ease the press look over about a tenth of a second.
        float target = _pointers > 0 ? 1f : 0f;
        _pressVisual += (target - _pressVisual) * 0.5f;
        float k = 1f - 0.06f * _pressVisual;
        var c = DrawContext.Center(rect);
        var box = new Vector4(c.X - rect.Z * 0.5f * k, c.Y - rect.W * 0.5f * k, rect.Z * k, rect.W * k);
        var fill = FinalColor(ctx, Vector4.Lerp(Color, PressedColor, _pressVisual));
        ctx.Shape(Sprite, box, fill);
        var ring = RingColor;
        ring.W *= ctx.Alpha;
        ctx.Outline(Sprite, box, ring, MathF.Max(1.5f, RingThickness * ctx.Unit.Y));
    }
}
