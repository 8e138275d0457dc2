// RectLayout: the box of an interface object inside its parent's box. Anchors pick points (or a stretched
// span) of the parent, the pivot is the point of the own box that sits at the anchored position, and sizes
// and offsets are reference pixels that the canvas scales to the window. Coordinates run like the window's:
// x to the right, y down, (0, 0) the parent's top left corner, (1, 1) its bottom right.
// It only describes and reports boxes; the interface system computes them once per frame.
using System.Numerics;
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Interface;

/// <summary>Common anchor points (x right, y down, 0..1 of the parent's box).</summary>
public static class Anchor
{
    public static readonly Vector2 TopLeft = new(0, 0), Top = new(0.5f, 0), TopRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f), Center = new(0.5f, 0.5f), Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1), Bottom = new(0.5f, 1), BottomRight = new(1, 1);
}

/// <summary>Layout of one interface object. Objects under a canvas without one fill their parent's box.</summary>
public sealed class RectLayout : Component
{
    /// <summary>Lower corner of the anchor span in the parent's box (0..1, y down).</summary>
    public Vector2 AnchorMin = Anchor.Center;

    /// <summary>Upper corner of the anchor span; equal to <see cref="AnchorMin"/> for a box of fixed size.</summary>
    public Vector2 AnchorMax = Anchor.Center;

    /// <summary>The point of the own box (0..1) placed at the anchored position; also the centre of <see cref="Scale"/>.</summary>
    public Vector2 Pivot = Anchor.Center;

    /// <summary>Offset of the pivot from the anchor point (or from the pivot's point in a stretched span), reference pixels.</summary>
    public Vector2 Position;

    /// <summary>Size in reference pixels; along a stretched axis it is added to the span (negative insets shrink it).</summary>
    public Vector2 Size = new(100, 100);

    /// <summary>Scale of the box and everything below it around the pivot (pop-ups, presses).</summary>
    public Vector2 Scale = Vector2.One;

    /// <summary>Drawing order among siblings: higher draws later (on top) and is hit first; equal orders keep creation order.</summary>
    public int Order;

    /// <summary>Clips the drawing of the children to this box.</summary>
    public bool ClipChildren;

    /// <summary>The box in window pixels (x, y, width, height) at the last layout, scale included.</summary>
    public Vector4 ScreenRect { get; internal set; }

    /// <summary>Window pixels per reference pixel at this object at the last layout (canvas scale times the vertical
    /// scales above and of this object).</summary>
    public float UnitScale => Unit.Y;

    // Window pixels per reference pixel along x and y (non-uniform scales make them differ).
    internal Vector2 Unit;

    /// <summary>Centre of <see cref="ScreenRect"/> in window pixels.</summary>
    public Vector2 ScreenCenter => new(ScreenRect.X + ScreenRect.Z * 0.5f, ScreenRect.Y + ScreenRect.W * 0.5f);

    /// <summary>Whether a window point lies in the box of the last layout.</summary>
    public bool Contains(Vector2 screenPoint) =>
        screenPoint.X >= ScreenRect.X && screenPoint.Y >= ScreenRect.Y &&
        screenPoint.X < ScreenRect.X + ScreenRect.Z && screenPoint.Y < ScreenRect.Y + ScreenRect.W;

    /// <summary>A box of fixed size at one anchor point of the parent, with its pivot at the same point of its own box
    /// (so positive offsets from a top left anchor go right and down, from a bottom right anchor use negative ones).</summary>
    public RectLayout Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        AnchorMin = AnchorMax = Pivot = anchor;
        Position = position;
        Size = size;
        return this;
    }

    /// <summary>Fills the parent's box less the insets (reference pixels from each edge).</summary>
    public RectLayout Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = Anchor.Center;
        Size = new Vector2(-(left + right), -(top + bottom));
        Position = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    /// <summary>
    /// Moves the pivot to a window point: the anchors become the parent's top left corner and <see cref="Position"/>
    /// is set from the parent's last layout (used to put a pop-up where a world point appears on screen).
    /// </summary>
    public void PlaceAtScreenPoint(Vector2 screenPoint)
    {
        if (!float.IsFinite(screenPoint.X) || !float.IsFinite(screenPoint.Y))
            throw new ArgumentException($"Screen point must be finite, got {screenPoint}.", nameof(screenPoint));
        var system = InterfaceSystem.Of(World);
        var (parentRect, unit) = system.ParentBoxOf(this);
        AnchorMin = AnchorMax = Vector2.Zero;
        Position = (screenPoint - new Vector2(parentRect.X, parentRect.Y)) / Vector2.Max(unit, new Vector2(1e-6f));
    }

    /// <summary>
    /// Computes the box of a child from its parent's box (window pixels) and the parent's window pixels per reference
    /// pixel, before this object's own scale.
    /// </summary>
    internal Vector4 Compute(Vector4 parent, Vector2 unit)
    {
        var anchorLo = new Vector2(parent.X + AnchorMin.X * parent.Z, parent.Y + AnchorMin.Y * parent.W);
        var span = new Vector2((AnchorMax.X - AnchorMin.X) * parent.Z, (AnchorMax.Y - AnchorMin.Y) * parent.W);
        var size = span + Size * unit;
        size = Vector2.Max(size, Vector2.Zero);
        var pivotPoint = anchorLo + span * Pivot + Position * unit;
        var topLeft = pivotPoint - size * Pivot;
        if (Scale != Vector2.One)
        {
            topLeft = pivotPoint + (topLeft - pivotPoint) * Scale;
            size *= Vector2.Abs(Scale);
        }
        return new Vector4(topLeft, size.X, size.Y);
    }
}
