// The short way for game code to reach the physics of its world: world.Physics (a component writes
// World.Physics.Raycast(...)). It only forwards to PhysicsWorld.Of.
using Mistblade.Engine.Core;

namespace Mistblade.Engine.Physics;

public static class PhysicsAccess
{
    extension(World world)
    {
        /// <summary>The physics of this world, created on first use (same as <see cref="PhysicsWorld.Of"/>).</summary>
        public PhysicsWorld Physics => PhysicsWorld.Of(world);
    }
}
