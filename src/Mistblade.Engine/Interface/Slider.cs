// Slider: a value between a minimum and a maximum (clamped, optionally whole numbers) shown by a fill image
// and an optional handle, dragged by a pointer or moved by left/right navigation when interactable. Health,
// breath and loading bars are sliders that are not interactable.
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Events;

namespace Mistblade.Engine.Interface;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value bar. Setting <see cref="Value"/> (or a bound that clamps it) raises <see cref="OnValueChanged"/> when the value changes.</summary>
public sealed class Slider : Selectable
{
    [Authored] private float _min;
    [Authored] private float _max = 1f;
    [Authored] private float _value;

    /// <summary>Values are rounded to whole numbers.</summary>
    public bool WholeNumbers;

    public SliderDirection Direction = SliderDirection.LeftToRight;

    /// <summary>The image that shows the value: sized by its anchors when it has a layout, else cut by its fill amount.</summary>
    public Image? FillImage;

    /// <summary>A handle whose anchor follows the value along the slider's axis.</summary>
    public RectLayout? Handle;

    /// <summary>Step of one navigation press as a part of the range.</summary>
    public float NavigationStep = 0.1f;

    /// <summary>Raised with the new value whenever it changes.</summary>
    public EventList<float> OnValueChanged = new();

    public Slider() => PressedScale = 1f;

    /// <summary>Lowest value; raising it above the maximum raises the maximum too.</summary>
    public float MinValue
    {
        get => _min;
        set
        {
            Check(value, nameof(value));
            _min = value;
            if (_max < _min) _max = _min;
            Set(_value, notify: true, fromInterface: false);
        }
    }

    /// <summary>Highest value; lowering it below the minimum lowers the minimum too.</summary>
    public float MaxValue
    {
        get => _max;
        set
        {
            Check(value, nameof(value));
            _max = value;
            if (_min > _max) _min = _max;
            Set(_value, notify: true, fromInterface: false);
        }
    }

    /// <summary>The value, clamped to the range (and rounded with <see cref="WholeNumbers"/>).</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true, fromInterface: false);
    }

    /// <summary>The value as 0..1 of the range (0 when the range is empty).</summary>
    public float NormalizedValue
    {
        get => _max > _min ? (_value - _min) / (_max - _min) : 0f;
        set => Value = _min + Math.Clamp(value, 0f, 1f) * (_max - _min);
    }

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/>.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false, fromInterface: false);

    private static void Check(float v, string name)
    {
        if (!float.IsFinite(v)) throw new ArgumentException($"Slider values must be finite, got {v}.", name);
    }

    private void Set(float value, bool notify, bool fromInterface)
    {
        Check(value, nameof(value));
        float v = Math.Clamp(value, _min, _max);
        if (WholeNumbers) v = MathF.Round(v);
        bool changed = v != _value;
        _value = v;
        SyncVisuals();
        if (!changed || !notify) return;
        if (!fromInterface)
        {
            OnValueChanged.Invoke(v);
            return;
        }
        try { OnValueChanged.Invoke(v); }
        catch (Exception e) { Log.Exception($"{Name}: Slider.OnValueChanged", e); }
    }

    protected internal override void OnActivated()
    {
        base.OnActivated();
        SyncVisuals();
    }

    /// <summary>Puts the fill and the handle where the value is.</summary>
    internal void SyncVisuals()
    {
        float n = NormalizedValue;
        if (FillImage is { IsDestroyed: false } fill)
        {
            // A fill with its own layout is sized by its anchors (so its children follow); otherwise it is cut by its fill amount.
            var layout = fill.GetComponent<RectLayout>();
            if (layout != null)
            {
                fill.Fill = ImageFill.None;
                switch (Direction)
                {
                    case SliderDirection.LeftToRight: layout.AnchorMin.X = 0f; layout.AnchorMax.X = n; break;
                    case SliderDirection.RightToLeft: layout.AnchorMin.X = 1f - n; layout.AnchorMax.X = 1f; break;
                    case SliderDirection.BottomToTop: layout.AnchorMin.Y = 1f - n; layout.AnchorMax.Y = 1f; break;
                    default: layout.AnchorMin.Y = 0f; layout.AnchorMax.Y = n; break;
                }
            }
            else
            {
                bool horizontal = Direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
                fill.Fill = horizontal ? ImageFill.Horizontal : ImageFill.Vertical;
                fill.FillOrigin = Direction switch
                {
                    SliderDirection.RightToLeft => FillOrigin.Right,
                    SliderDirection.TopToBottom => FillOrigin.Top,
                    SliderDirection.BottomToTop => FillOrigin.Bottom,
                    _ => FillOrigin.Left,
                };
                fill.FillAmount = n;
            }
        }
        if (Handle is { IsDestroyed: false } handle)
        {
            switch (Direction)
            {
                case SliderDirection.LeftToRight: handle.AnchorMin.X = handle.AnchorMax.X = n; break;
                case SliderDirection.RightToLeft: handle.AnchorMin.X = handle.AnchorMax.X = 1f - n; break;
                case SliderDirection.BottomToTop: handle.AnchorMin.Y = handle.AnchorMax.Y = 1f - n; break;
                default: handle.AnchorMin.Y = handle.AnchorMax.Y = n; break;
            }
        }
    }

    internal override void PointerDown(Vector2 position)
    {
        PressCount++;
        DragTo(position);
    }

    internal override void PointerDrag(Vector2 position) => DragTo(position);

    internal override void PointerUp(Vector2 position, bool inside)
    {
        if (PressCount > 0) PressCount--;
    }

    private void DragTo(Vector2 position)
    {
        if (!Interactable || !InteractableInHierarchy) return;
        var r = ScreenRect;
        if (r.Z <= 0f || r.W <= 0f) return;
        float t = Direction switch
        {
            SliderDirection.LeftToRight => (position.X - r.X) / r.Z,
            SliderDirection.RightToLeft => 1f - (position.X - r.X) / r.Z,
            SliderDirection.BottomToTop => 1f - (position.Y - r.Y) / r.W,
            _ => (position.Y - r.Y) / r.W,
        };
        Set(_min + Math.Clamp(t, 0f, 1f) * (_max - _min), notify: true, fromInterface: true);
    }

    internal override bool NavigateSideways(int direction)
    {
        if (Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom) return false;
        float sign = Direction == SliderDirection.RightToLeft ? -direction : direction;
        float step = MathF.Max(WholeNumbers ? 1f : 0f, NavigationStep * (_max - _min));
        Set(_value + sign * step, notify: true, fromInterface: true);
        return true;
    }
}
