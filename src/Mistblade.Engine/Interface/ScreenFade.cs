// ScreenFade: immediate-mode drawing of a colour or a texture over the whole window, for fades to black and
// scene transitions. Called every frame that it should show (the overlay is rebuilt each frame).
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Rendering;

namespace Mistblade.Engine.Interface;

/// <summary>Full-screen fade drawing.</summary>
public static class ScreenFade
{
    /// <summary>The default layer: above every canvas (canvases draw at <see cref="Canvas.BaseLayer"/> plus their order).</summary>
    public const int TopLayer = 1000;

    /// <summary>
    /// Draws <paramref name="color"/> (or <paramref name="texture"/> tinted by it) over the whole window this frame with
    /// opacity <paramref name="alpha"/> (clamped to 0..1; the colour's own alpha multiplies it). Higher layers draw in front.
    /// </summary>
    public static void Draw(World world, Vector4 color, float alpha, Texture? texture = null, int layer = TopLayer)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (!float.IsFinite(alpha)) throw new ArgumentException($"Fade alpha must be finite, got {alpha}.", nameof(alpha));
        alpha = Math.Clamp(alpha, 0f, 1f);
        if (alpha <= 0f) return;
        var display = Display.Of(world);
        var rect = new Vector4(0, 0, MathF.Max(1, display.WindowWidth), MathF.Max(1, display.WindowHeight));
        var overlay = Overlay.Of(world);
        var clip = overlay.CurrentClip;
        overlay.SetClip(default);
        color.W *= alpha;
        if (texture != null) overlay.Image(texture, rect, color, new Vector4(0, 0, 1, 1), layer);
        else overlay.Rect(rect, color, layer);
        overlay.SetClip(clip);
    }
}
