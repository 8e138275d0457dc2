// Small presentation helpers used by test scenes: a caption line over the image and a slow spin.
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Rendering;

namespace Mistblade.Game.Presentation;

/// <summary>A line of text drawn at the top left of the window each frame.</summary>
public sealed class OverlayCaption : Component
{
    public string Text = "";
    public float FontSize = 28f;
    public Vector4 Color = new(1, 1, 1, 0.95f);

    protected override void OnLateTick()
    {
        if (Text.Length == 0) return;
        Overlay.Of(World).Text(Text, new Vector4(24, 18, 1200, FontSize * 1.4f), FontSize, Color, TextAlign.Left, TextEffect.Shadow, layer: 100);
    }
}

/// <summary>Turns its object about the world up axis.</summary>
public sealed class Spinner : Component
{
    public float DegreesPerSecond = 30f;

    protected override void OnTick() =>
        Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, DegreesPerSecond * MathUtil.Deg2Rad * Time.DeltaTime) * Transform.Rotation;
}
