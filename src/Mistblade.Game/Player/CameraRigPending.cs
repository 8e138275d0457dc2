// Stand-ins for the members of SwimMechanics that the camera rig reads and that the swimming work has not added
// yet: its swimming state and pivot height. They are extension members, so the real members take over by
// themselves the moment they exist (an instance member always wins); this file is then deleted. Until then they
// report "not swimming".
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
}
