// InterfaceSystem, layout and drawing: once per frame, after the cameras, every canvas is laid out from its
// anchors and scale, depth first in drawing order; the pass writes the overlay's draw list and the hit targets
// that pointer routing tests against. Routing, keys and registration are in InterfaceSystem.cs.
using System.Numerics;
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Interface;

public sealed partial class InterfaceSystem
{
    /// <summary>
    /// What a parent hands down to its children: boxes are x, y, width, height in window pixels. A
    /// Clip of zero width means no clipping, since HitIndex tests a clip only when its Z is above
    /// 0.
    /// </summary>
    private struct NodeFrame
    {
        public Vector4 Rect, Clip;
        public Vector2 Unit;
        public float Alpha;
        public bool Interactable, Blocks;
        public Component? Handler;
        public TouchMode TouchMode;
    }

    /// <summary>
    /// One stack shared by the whole recursion: each Visit pushes its children's order keys and
    /// indexes above those of its ancestors and pops them when done, so sorting children needs no
    /// list per object.
    /// </summary>
    private int[] _childKeys = new int[64], _childIndex = new int[64];
    private int _childTop;
    private int _drawIndex;
    private Canvas? _currentCanvas;

    /// <summary>
    /// With draw false the pass renews boxes and hit targets but leaves the overlay and the
    /// animations alone, so queries can run it between frames.
    /// </summary>
    private void Layout(bool draw)
    {
        // Elements are stamped with this number when visited; one that the walk doesn't reach
        // keeps an older stamp and so counts as not laid out, without any clearing.
        _pass++;
        _hitCount = 0;
        _drawIndex = 0;
        _childTop = 0;
        SortCanvases();
        var screen = ScreenSize();
        float realDelta = _world.Time.UnscaledDeltaTime;
        bool touchVisible = TouchControlsVisible;
        if (draw) _overlay.SetClip(default);
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            // A nested canvas is reached by the walk of the canvas above it; starting it here too
            // would draw it and add its hit targets twice.
            if (!canvas.IsActiveAndEnabled || IsNested(canvas)) continue;
            float scale = ScaleOf(canvas, screen);
            canvas.ScaleFactor = scale;
            _currentCanvas = canvas;
            _ctx.Layer = Canvas.BaseLayer + canvas.SortOrder;
            // Clip and Handler stay at their defaults: no clipping, and nobody to answer for a
            // graphic that has no control above it.
            var root = new NodeFrame
            {
                Rect = new Vector4(0, 0, screen.X, screen.Y),
                Unit = new Vector2(scale),
                Alpha = 1f,
                Interactable = true,
                Blocks = true,
                TouchMode = TouchMode.Normal,
            };
            Visit(canvas.SceneObject, in root, draw, isRoot: true, touchVisible, realDelta);
        }
        _currentCanvas = null;
        if (draw)
        {
            _overlay.SetClip(default);
            DrawFocus();
        }
        _layoutFresh = true;
    }

    /// <summary>
    /// Insertion sort in place: the list is usually still in order from the last pass, so this is
    /// then a single sweep. Navigate relies on the result when it searches from the end for the top
    /// canvas.
    /// </summary>
    private void SortCanvases()
    {
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _canvases[j]))
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.SortOrder < b.SortOrder || (a.SortOrder == b.SortOrder && a.RegistrationIndex < b.RegistrationIndex);

    /// <summary>
    /// The search starts at the parent, so a canvas doesn't count as nested in itself. A disabled
    /// canvas above is ignored, and this one is then laid out as a root.
    /// </summary>
    private static bool IsNested(Canvas canvas)
    {
        for (var t = canvas.Transform.Parent; t != null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas { Enabled: true }) return true;
        }
        return false;
    }

    /// <summary>
    /// An object adds its hits before its children add theirs, and later siblings follow earlier
    /// ones, so a higher index means nearer the top; HitIndex therefore scans backwards.
    /// </summary>
    private void Visit(SceneObject o, in NodeFrame parent, bool draw, bool isRoot, bool touchVisible, float realDelta)
    {
        var comps = o.Components;
        RectLayout? layout = null;
        CanvasGroup? group = null;
        Selectable? selectable = null;
        TouchControl? touch = null;
        TouchControls? touchRoot = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            switch (c)
            {
                case RectLayout l: layout ??= l; break;
                case CanvasGroup g: group ??= g; break;
                case Selectable s: selectable ??= s; break;
                case TouchControl t: touch ??= t; break;
                case TouchControls r: touchRoot ??= r; break;
            }
        }
        var mode = parent.TouchMode;
        // Returning here skips the whole subtree, so its touch controls miss this pass's stamp and
        // Contribute releases them.
        if (touchRoot != null)
        {
            if (!touchVisible) return;
            mode = touchRoot.Mode;
        }
        if (touch != null && (touch.ShowIn & mode) == 0) return;

        // A root fills the box it is given whatever its anchors say, though its layout's Scale
        // still applies to the unit below.
        var rect = isRoot || layout == null ? parent.Rect : layout.Compute(parent.Rect, parent.Unit);
        var unit = layout == null ? parent.Unit : parent.Unit * Vector2.Abs(layout.Scale);
        if (selectable != null && selectable.CurrentScale != 1f)
        {
            var pivot = layout?.Pivot ?? Anchor.Center;
            var p = new Vector2(rect.X + rect.Z * pivot.X, rect.Y + rect.W * pivot.Y);
            float k = selectable.CurrentScale;
            // Scales about the pivot. Box (100, 200, 80, 40) with a centre pivot and k = 0.9: the
            // pivot is (140, 220) and the result (104, 202, 72, 36).
            rect = new Vector4(p.X + (rect.X - p.X) * k, p.Y + (rect.Y - p.Y) * k, rect.Z * k, rect.W * k);
            unit *= k;
        }
        if (layout != null)
        {
            layout.ScreenRect = rect;
            layout.Unit = unit;
        }

        float alpha = parent.Alpha;
        bool interactable = parent.Interactable, blocks = parent.Blocks;
        // Groups can only restrict: two nested groups of alpha 0.5 give 0.25, and an inner group
        // can't unlock what an outer one has locked.
        if (group != null)
        {
            alpha *= group.Alpha;
            interactable &= group.Interactable;
            blocks &= group.BlocksInput;
        }

        var handler = parent.Handler;
        if (selectable != null)
        {
            selectable.InteractableInHierarchy = selectable.Interactable && interactable;
            selectable.ReceivesPointers = blocks;
            selectable.VisibleAlpha = alpha;
            selectable.LayoutPass = _pass;
            selectable.ScreenRect = rect;
            selectable.DrawIndex = _drawIndex++;
            selectable.Canvas = _currentCanvas;
            // Only drawing passes advance the animation; otherwise an extra query pass would add
            // the same frame's time again.
            if (draw) selectable.Animate(realDelta);
            handler = selectable;
        }
        // Comes after the selectable, so on an object with both the touch control becomes the
        // handler for its graphics and children.
        if (touch != null)
        {
            touch.LayoutPass = _pass;
            touch.Usable = interactable && blocks;
            touch.ScreenRect = rect;
            touch.Unit = unit;
            handler = touch;
        }

        bool drawHere = draw && alpha > 0.0005f;
        if (drawHere)
        {
            if (_overlay.CurrentClip != parent.Clip) _overlay.SetClip(parent.Clip);
            _ctx.Alpha = alpha;
            _ctx.Unit = unit;
            _ctx.Clip = parent.Clip;
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.IsActiveAndEnabled) continue;
            if (drawHere) g.Draw(_ctx, rect);
            // Hits don't depend on drawing, alpha or interactability: a locked button still covers
            // what lies beneath it.
            if (g.RaycastTarget && blocks) AddHit(rect, parent.Clip, g, handler, g.HitsRound);
        }

        var children = o.Transform.Children;
        int n = children.Count;
        if (n == 0) return;
        // What sits on a locked button (its caption, its icon) fades with it.
        float childAlpha = selectable is { InteractableInHierarchy: false } ? alpha * selectable.DisabledContentAlpha : alpha;
        var child = new NodeFrame
        {
            Rect = rect,
            Unit = unit,
            Alpha = childAlpha,
            Interactable = interactable,
            Blocks = blocks,
            Handler = handler,
            TouchMode = mode,
            Clip = layout is { ClipChildren: true } ? DrawContext.Intersect(parent.Clip, rect) : parent.Clip,
        };
        int start = _childTop;
        bool ordered = false;
        for (int k = 0; k < n; k++)
        {
            var co = children[k].SceneObject;
            if (!co.ActiveSelf || co.IsDestroyed) continue;
            int order = OrderOf(co);
            ordered |= order != 0;
            // Nested visits may replace these arrays too, so they are read through the fields and
            // not through a local copy.
            if (_childTop == _childKeys.Length)
            {
                Array.Resize(ref _childKeys, _childKeys.Length * 2);
                Array.Resize(ref _childIndex, _childIndex.Length * 2);
            }
            _childKeys[_childTop] = order;
            _childIndex[_childTop] = k;
            _childTop++;
        }
        int end = _childTop;
        // Stable, so equal orders keep their sibling order: keys 0, 2, 0, -1 visit children 3, 0,
        // 2, 1. Skipped when all keys are 0.
        if (ordered)
        {
            for (int i = start + 1; i < end; i++)
            {
                int key = _childKeys[i], idx = _childIndex[i], j = i - 1;
                while (j >= start && _childKeys[j] > key)
                {
                    _childKeys[j + 1] = _childKeys[j];
                    _childIndex[j + 1] = _childIndex[j];
                    j--;
                }
                _childKeys[j + 1] = key;
                _childIndex[j + 1] = idx;
            }
        }
        for (int i = start; i < end; i++)
        {
            int k = _childIndex[i];
            // Visiting a child can run drawing and animation code, so the index is checked again
            // in case the list has become shorter.
            if (k < children.Count) Visit(children[k].SceneObject, in child, draw, isRoot: false, touchVisible, realDelta);
        }
        _childTop = start;
    }

    /// <summary>
    /// Takes the first RectLayout even if it is disabled, whereas Visit ignores disabled ones.
    /// </summary>
    private static int OrderOf(SceneObject o)
    {
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is RectLayout l) return l.Order;
        return 0;
    }

    private void AddHit(Vector4 rect, Vector4 clip, Component element, Component? handler, bool round)
    {
        // An empty box can't contain a point, so it needs no entry.
        if (rect.Z <= 0f || rect.W <= 0f) return;
        if (_hitCount == _hits.Length) Array.Resize(ref _hits, _hits.Length * 2);
        _hits[_hitCount++] = new HitEntry
        {
            Rect = rect,
            Clip = clip,
            Element = element,
            Handler = handler,
            Round = round,
            CountsAsInterface = handler is not TouchControl { CountsAsInterface: false },
        };
    }

    private void DrawFocus()
    {
        var f = _focus;
        // The stamp check keeps the outline off a focused element that this pass didn't reach,
        // whose box is out of date.
        if (f == null || f.LayoutPass != _pass || f.Canvas == null) return;
        float unit = f.Canvas.ScaleFactor;
        float grow = 8f * unit;
        var r = f.ScreenRect;
        var box = new Vector4(r.X - grow, r.Y - grow, r.Z + grow * 2f, r.W + grow * 2f);
        _overlay.RectOutline(box, new Vector4(1f, 0.93f, 0.55f, f.VisibleAlpha), MathF.Max(2f, 5f * unit),
            Canvas.BaseLayer + f.Canvas.SortOrder, MathF.Min(28f * unit, MathF.Min(box.Z, box.W) * 0.5f));
    }
}
