// OverlayRenderer: draws the frame's 2D command list (Overlay) over the 3D image, in layer order and then in
// submission order, with the bundled font when it loads (Raylib's default font otherwise).
using System.Numerics;
using Mistblade.Engine.Core;
using Mistblade.Engine.Rendering;
using Raylib_cs;

namespace Mistblade.Engine.Raylib;

internal sealed class OverlayRenderer : IDisposable, ITextMeasurer
{
    private readonly GpuResources _gpu;
    private Font _font;
    private readonly bool _ownFont;
    private long[] _order = new long[512];

    public OverlayRenderer(GpuResources gpu, Log log)
    {
        _gpu = gpu;
        var path = FindFont();
        if (path != null)
        {
            _font = Raylib_cs.Raylib.LoadFontEx(path, 64, null!, 0);
            if (Raylib_cs.Raylib.IsFontValid(_font) && _font.Texture.Id != 0)
            {
                Raylib_cs.Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
                _ownFont = true;
            }
        }
        if (!_ownFont)
        {
            log.Warning(path == null ? "No interface font found under assets/fonts; using the built-in font." : $"Font {path} did not load; using the built-in font.");
            _font = Raylib_cs.Raylib.GetFontDefault();
        }
        TextMetrics.Measurer = this;
    }

    private static string? FindFont()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "assets", "fonts");
        if (!Directory.Exists(dir)) return null;
        var fonts = Directory.GetFiles(dir, "*.ttf").OrderBy(f => f, StringComparer.Ordinal).ToArray();
        return fonts.FirstOrDefault(f => Path.GetFileName(f).Contains("Bold", StringComparison.OrdinalIgnoreCase)) ?? fonts.FirstOrDefault();
    }

    public Vector2 Measure(string text, float fontSize) => Raylib_cs.Raylib.MeasureTextEx(_font, text, fontSize, Spacing(fontSize));

    private static float Spacing(float fontSize) => fontSize / 20f;

    public void Draw(Overlay overlay)
    {
        var commands = overlay.Commands;
        if (commands.Length == 0) return;
        if (_order.Length < commands.Length) _order = new long[commands.Length * 2];
        for (int i = 0; i < commands.Length; i++) _order[i] = ((long)commands[i].Layer << 32) | (uint)i;
        Array.Sort(_order, 0, commands.Length);

        bool clipping = false;
        for (int k = 0; k < commands.Length; k++)
        {
            ref readonly var c = ref commands[(int)(_order[k] & 0xFFFFFFFF)];
            bool wantClip = c.Clip.Z > 0;
            if (wantClip)
            {
                Raylib_cs.Raylib.BeginScissorMode((int)c.Clip.X, (int)c.Clip.Y, (int)c.Clip.Z, (int)c.Clip.W);
                clipping = true;
            }
            else if (clipping)
            {
                Raylib_cs.Raylib.EndScissorMode();
                clipping = false;
            }
            DrawOne(in c);
        }
        if (clipping) Raylib_cs.Raylib.EndScissorMode();
    }

    private void DrawOne(in DrawCommand c)
    {
        var color = SceneRenderer.ToColor(c.Color);
        var rect = new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Z, c.Rect.W);
        switch (c.Kind)
        {
            case DrawKind.Rect:
                Raylib_cs.Raylib.DrawRectangleRec(rect, color);
                break;
            case DrawKind.RoundedRect:
            {
                float shortest = MathF.Max(1f, MathF.Min(rect.Width, rect.Height));
                Raylib_cs.Raylib.DrawRectangleRounded(rect, Math.Clamp(2f * c.Radius / shortest, 0f, 1f), 8, color);
                break;
            }
            case DrawKind.RectOutline:
                if (c.Radius > 0)
                {
                    float shortest = MathF.Max(1f, MathF.Min(rect.Width, rect.Height));
                    Raylib_cs.Raylib.DrawRectangleRoundedLinesEx(rect, Math.Clamp(2f * c.Radius / shortest, 0f, 1f), 8, c.Thickness, color);
                }
                else Raylib_cs.Raylib.DrawRectangleLinesEx(rect, c.Thickness, color);
                break;
            case DrawKind.Circle:
                Raylib_cs.Raylib.DrawCircleV(new Vector2(c.Rect.X, c.Rect.Y), c.Radius, color);
                break;
            case DrawKind.Ring:
                Raylib_cs.Raylib.DrawRing(new Vector2(c.Rect.X, c.Rect.Y), MathF.Max(0, c.Radius - c.Thickness), c.Radius, 0, 360, 48, color);
                break;
            case DrawKind.Sector:
                // Our angles run clockwise from 12 o'clock; the screen's y points down, so subtract a quarter turn.
                Raylib_cs.Raylib.DrawCircleSector(new Vector2(c.Rect.X, c.Rect.Y), c.Radius, c.StartAngle - 90f, c.EndAngle - 90f, 36, color);
                break;
            case DrawKind.Line:
                Raylib_cs.Raylib.DrawLineEx(new Vector2(c.Rect.X, c.Rect.Y), new Vector2(c.Rect.Z, c.Rect.W), MathF.Max(1f, c.Thickness), color);
                break;
            case DrawKind.Text:
                DrawText(in c, color);
                break;
            case DrawKind.Image:
                if (c.Texture == null) break;
                var tex = _gpu.GetTexture(c.Texture);
                var src = new Rectangle(c.Uv.X * tex.Width, c.Uv.Y * tex.Height, c.Uv.Z * tex.Width, c.Uv.W * tex.Height);
                Raylib_cs.Raylib.DrawTexturePro(tex, src, rect, Vector2.Zero, 0, color);
                break;
        }
    }

    private void DrawText(in DrawCommand c, Color color)
    {
        if (string.IsNullOrEmpty(c.Text)) return;
        float size = MathF.Max(1f, c.FontSize);
        var measured = Measure(c.Text, size);
        float x = c.Align switch
        {
            TextAlign.Center => c.Rect.X + (c.Rect.Z - measured.X) * 0.5f,
            TextAlign.Right => c.Rect.X + c.Rect.Z - measured.X,
            _ => c.Rect.X,
        };
        float y = c.Rect.Y + (c.Rect.W - measured.Y) * 0.5f;
        var pos = new Vector2(MathF.Round(x), MathF.Round(y));
        if ((c.Effect & TextEffect.Outline) != 0)
        {
            var outline = new Color(0, 0, 0, (int)color.A * 3 / 4);
            float o = MathF.Max(1f, size / 18f);
            for (int dx = -1; dx <= 1; dx++)
                for (int dy = -1; dy <= 1; dy++)
                    if (dx != 0 || dy != 0) Raylib_cs.Raylib.DrawTextEx(_font, c.Text, pos + new Vector2(dx * o, dy * o), size, Spacing(size), outline);
        }
        else if ((c.Effect & TextEffect.Shadow) != 0)
        {
            float o = MathF.Max(1f, size / 16f);
            Raylib_cs.Raylib.DrawTextEx(_font, c.Text, pos + new Vector2(o, o), size, Spacing(size), new Color(0, 0, 0, (int)color.A / 2));
        }
        Raylib_cs.Raylib.DrawTextEx(_font, c.Text, pos, size, Spacing(size), color);
    }

    public void Dispose()
    {
        if (_ownFont) Raylib_cs.Raylib.UnloadFont(_font);
    }
}
