// Stepper: a choice among a number of options (a graphics level, on or off, a frame cap), shown by a label the owner
// writes. Left and right navigation step through the options, Enter or the pad's south button steps forward, and a
// pointer steps back when it presses the left half and forward on the right half.
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Events;

namespace Mistblade.Engine.Interface;

public sealed class Stepper : Selectable
{
    /// <summary>Raised with the new index whenever it changes.</summary>
    public EventList<int> OnValueChanged = new();

    /// <summary>Stepping past either end comes round to the other (on for two-way switches).</summary>
    public bool Wrap = true;

    private int _count = 2, _index;

    public Stepper() => PressedScale = 0.97f;

    /// <summary>Number of options (1 or more).</summary>
    public int Count
    {
        get => _count;
        set
        {
            _count = Math.Max(1, value);
            _index = Math.Clamp(_index, 0, _count - 1);
        }
    }

    /// <summary>The option chosen, 0..Count-1 (clamped); setting it raises <see cref="OnValueChanged"/> when it changes.</summary>
    public int Index
    {
        get => _index;
        set => Set(value, fromInterface: false);
    }

    /// <summary>Sets the option without raising <see cref="OnValueChanged"/>.</summary>
    public void SetIndexWithoutNotify(int index) => _index = Math.Clamp(index, 0, _count - 1);

    /// <summary>Steps <paramref name="direction"/> options on (wrapping when <see cref="Wrap"/>).</summary>
    public void Step(int direction)
    {
        if (!Interactable || (LayoutPass >= 0 && !InteractableInHierarchy)) return;
        int next = _index + direction;
        if (Wrap) next = ((next % _count) + _count) % _count;
        Set(next, fromInterface: true);
    }

    private void Set(int value, bool fromInterface)
    {
        int v = Math.Clamp(value, 0, _count - 1);
        if (v == _index) return;
        _index = v;
        if (!fromInterface)
        {
            OnValueChanged.Invoke(v);
            return;
        }
        try { OnValueChanged.Invoke(v); }
        catch (Exception e) { Log.Exception($"{Name}: Stepper.OnValueChanged", e); }
        InterfaceSystem.Of(World).MarkLayoutStale();
    }

    internal override void PointerDown(Vector2 position) => PressCount++;

    internal override void PointerUp(Vector2 position, bool inside)
    {
        if (PressCount > 0) PressCount--;
        if (!inside) return;
        float middle = ScreenRect.X + ScreenRect.Z * 0.5f;
        Step(position.X < middle ? -1 : 1);
    }

    internal override void Submit()
    {
        CurrentScale = PressedScale;
        Step(1);
    }

    internal override bool NavigateSideways(int direction)
    {
        Step(direction);
        return true;
    }
}
