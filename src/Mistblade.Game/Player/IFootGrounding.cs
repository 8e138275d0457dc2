// The seam between the movement controller and a foot-grounding IK component: the controller only switches it on
// and off and fades its weight. The IK solving itself lives elsewhere; a component that keeps the feet on the ground
// implements this to be found by the controller.
namespace Mistblade.Game.Player;

/// <summary>A foot-grounding IK component as the movement controller sees it.</summary>
public interface IFootGrounding
{
    /// <summary>Whether the component is switched on.</summary>
    bool Enabled { get; set; }

    /// <summary>True when switched on and on an active object in a running scene.</summary>
    bool IsActiveAndEnabled { get; }

    /// <summary>How strongly the feet are grounded, 0..1.</summary>
    float Weight { get; set; }
}
