// ScrollView: a box that shows part of a taller column. Its content (a child laid out from the box's top) moves up
// and down by an offset; the box clips what lies outside it. The mouse wheel over it scrolls, and the interface
// system brings into view whatever keyboard or gamepad navigation focuses and whatever a scripted click presses,
// so every element of a long list can be reached without a pointer.
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Interface;

public sealed class ScrollView : Component
{
    /// <summary>The column that scrolls: a child of this object, anchored to its top.</summary>
    public RectLayout? Content;

    /// <summary>Height of the content, reference pixels (the builder sets it when it lays the column out).</summary>
    public float ContentHeight;

    /// <summary>Reference pixels one notch of the wheel scrolls.</summary>
    public float WheelStep = 90f;

    /// <summary>Space kept above and below an element brought into view, reference pixels.</summary>
    public float RevealMargin = 16f;

    /// <summary>An optional thumb inside a track: its anchors are set to show which part of the column is in view,
    /// and it hides while everything fits.</summary>
    public RectLayout? Thumb;

    /// <summary>How far the content is scrolled, reference pixels from its top (0..<see cref="MaxOffset"/>).</summary>
    public float Offset { get; private set; }

    /// <summary>The most the content can scroll: its height beyond the box's.</summary>
    public float MaxOffset
    {
        get
        {
            var layout = GetComponent<RectLayout>();
            float view = layout != null && layout.Unit.Y > 0f ? layout.ScreenRect.W / layout.Unit.Y : layout?.Size.Y ?? 0f;
            return MathF.Max(0f, ContentHeight - view);
        }
    }

    /// <summary>Scrolls to <paramref name="offset"/> (clamped to the range).</summary>
    public void ScrollTo(float offset)
    {
        Offset = Math.Clamp(float.IsFinite(offset) ? offset : 0f, 0f, MaxOffset);
        if (Content is { IsDestroyed: false } content) content.Position.Y = -Offset;
        InterfaceSystem.Of(World).MarkLayoutStale();
    }

    /// <summary>Scrolls the least that shows the whole of <paramref name="element"/> (as laid out last), with a margin.</summary>
    public void Reveal(Selectable element)
    {
        var layout = GetComponent<RectLayout>();
        if (layout == null || layout.Unit.Y <= 0f || element.LayoutPass < 0) return;
        float unit = layout.Unit.Y;
        var view = layout.ScreenRect;
        var r = element.ScreenRect;
        float margin = RevealMargin * unit;
        float above = view.Y + margin - r.Y;
        float below = r.Y + r.W - (view.Y + view.W - margin);
        if (above > 0f) ScrollTo(Offset - above / unit);
        else if (below > 0f) ScrollTo(Offset + below / unit);
    }

    protected internal override void OnLateTick()
    {
        ShowThumb();
        var input = World.Input;
        if (input.ScrollDelta == 0f) return;
        var layout = GetComponent<RectLayout>();
        if (layout == null || !layout.Contains(input.PointerPosition)) return;
        ScrollTo(Offset - input.ScrollDelta * WheelStep);
    }

    private void ShowThumb()
    {
        if (Thumb is not { IsDestroyed: false } thumb || ContentHeight <= 0f) return;
        float max = MaxOffset;
        bool needed = max > 0.5f;
        if (thumb.SceneObject.ActiveSelf != needed) thumb.SceneObject.SetActive(needed);
        if (!needed) return;
        float shown = Math.Clamp((ContentHeight - max) / ContentHeight, 0.05f, 1f);
        float top = (1f - shown) * (Offset / max);
        thumb.AnchorMin = new System.Numerics.Vector2(0f, top);
        thumb.AnchorMax = new System.Numerics.Vector2(1f, top + shown);
        thumb.Position = System.Numerics.Vector2.Zero;
        thumb.Size = System.Numerics.Vector2.Zero;
    }

    /// <summary>The nearest scroll view above <paramref name="component"/>'s object, if any.</summary>
    internal static ScrollView? Above(Component component)
    {
        for (var t = component.Transform.Parent; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is ScrollView { IsDestroyed: false } view) return view;
        }
        return null;
    }
}
