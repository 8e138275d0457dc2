// Spin: turns its object about the vertical axis at a steady rate of game time.
using System.Numerics;
using Mistblade.Engine.Core;

namespace Mistblade.Game.Presentation;

/// <summary>Turns its object slowly about the vertical axis (a pick-up that catches the eye).</summary>
public sealed class Spin : Component
{
    /// <summary>Degrees per second.</summary>
    public float Speed = 90f;

    protected override void OnTick() => Transform.Rotate(new Vector3(0, Speed * Time.DeltaTime, 0));
}
