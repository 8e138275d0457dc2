// Stand-ins for the members of other classes that the camera rig reads and that their own work has not added
// yet: the swimming state of SwimMechanics and the lock-on point of AI. They are extension members, so the real
// members take over by themselves the moment they exist (an instance member always wins); this file is then
// deleted. Until then they report "not swimming" and aim at the fighter itself.
using Mistblade.Engine.Core;
using Mistblade.Game.Abilities;

namespace Mistblade.Game.Player;

internal static class CameraRigPending
{
    /// <summary>Pivot height at the water surface until swimming brings its own.</summary>
    public const float SurfacePivotHeight = 0.75f;

    extension(SwimMechanics swim)
    {
        /// <summary>Swimming (never, until swimming exists).</summary>
        public bool SwimMode => false;

        /// <summary>Under water (never, until swimming exists).</summary>
        public bool UnderWater => false;

        /// <summary>Pivot height while swimming at the surface.</summary>
        public float CameraPivotY => SurfacePivotHeight;
    }

    extension(AI.AI ai)
    {
        /// <summary>The point the lock-on aims at: the fighter itself until the AI has its own.</summary>
        public Transform? LockOnPoint => ai.Transform;
    }
}
