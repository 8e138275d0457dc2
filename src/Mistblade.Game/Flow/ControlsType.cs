// ControlsType: which on-screen control set a Controls record switches. Stored as an int; the values are fixed.
namespace Mistblade.Game.Flow;

/// <summary>The control sets the in-level interface swaps in and out.</summary>
public enum ControlsType
{
    SwimControls = 0,
    ClimbControls = 1,
}
