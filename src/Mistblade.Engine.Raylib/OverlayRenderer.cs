// OverlayRenderer: draws the frame's 2D command list (Overlay) over the 3D image, in layer order and then in
// submission order. Text uses the bundled TTF font (a body and a heading face), loaded lazily at a few pixel
// sizes and drawn from the nearest size at or above the asked one, with a coloured shadow or outline; without
// the font files it falls back to Raylib's built-in font and says so once. A font file is read once and checked
// (TrueTypeCheck) before the native loader sees it; one that fails is refused with a warning. It also draws
// rounded boxes, rings and arcs, pie slices, textured images and radial slices of them, and clips with the scissor
// only when the clip changes. It installs itself as the process's text measurer. Text is handed to Raylib as cached UTF-8
// bytes, so steady frames allocate nothing here either.
using System.Numerics;
using Mistblade.Engine.Assets;
using Mistblade.Engine.Core;
using Mistblade.Engine.Rendering;
using Raylib_cs;

namespace Mistblade.Engine.Raylib;

internal sealed class OverlayRenderer : IDisposable, ITextMeasurer
{
    /// <summary>Pixel sizes the font is rasterised at; text is drawn from the smallest one at or above its size.</summary>
    private static readonly int[] FontSizes = { 16, 24, 34, 48, 68, 96, 136 };

    private sealed class Face
    {
        public string? Path;
        public byte[]? Data;
        public readonly Font[] Fonts = new Font[FontSizes.Length];
        public readonly bool[] Loaded = new bool[FontSizes.Length];
        public readonly bool[] Failed = new bool[FontSizes.Length];
        public readonly int[] Attempts = new int[FontSizes.Length];
        public readonly int[] LastAttemptPass = new int[FontSizes.Length];
    }

    /// <summary>Loads of one font size tried, a frame apart, before it is given up for the built-in font: an atlas
    /// upload can fail once while the machine is short of graphics memory.</summary>
    private const int FontLoadAttempts = 3;

    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private readonly GpuResources _gpu;
    private readonly Log _log;
    private readonly Face[] _faces = { new(), new() };
    private readonly Font _fallback;
    private int _pass;
    private readonly bool _haveFont;
    private readonly Dictionary<string, byte[]> _utf8 = new(StringComparer.Ordinal);
    private static readonly int[] Codepoints = BuildCodepoints();
    private long[] _order = new long[512];
    private Vector4 _scissor;
    private bool _scissorOn;

    /// <summary>The overlay drawer; the fonts come from <paramref name="assetDirectory"/>/fonts, or from the game's own assets folder when it is null.</summary>
    public OverlayRenderer(GpuResources gpu, Log log, string? assetDirectory = null)
    {
        _gpu = gpu;
        _log = log;
        _fallback = Raylib_cs.Raylib.GetFontDefault();
        var assets = assetDirectory ?? AssetFolders.Find();
        var dir = assets == null ? null : System.IO.Path.Combine(assets, "fonts");
        var files = dir != null && Directory.Exists(dir) ? Directory.GetFiles(dir, "*.ttf").OrderBy(f => f, StringComparer.Ordinal).ToArray() : Array.Empty<string>();
        var usable = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var file in files)
            if (ReadFont(file, log) is byte[] data) usable[file] = data;
        var names = usable.Keys.ToArray();
        string? body = names.FirstOrDefault(f => Has(f, "Bold")) ?? names.FirstOrDefault(f => Has(f, "Regular")) ?? names.FirstOrDefault();
        string? heading = names.FirstOrDefault(f => Has(f, "Black")) ?? names.FirstOrDefault(f => Has(f, "Heavy")) ?? body;
        SetFace(TextFont.Body, body, usable);
        SetFace(TextFont.Heading, heading, usable);
        _haveFont = body != null;
        if (!_haveFont) log.Warning($"No usable interface font in {dir ?? "the game's folder (no assets folder)"}; using the built-in font.");
        TextMetrics.Measurer = this;
    }

    private void SetFace(TextFont face, string? path, Dictionary<string, byte[]> data)
    {
        _faces[(int)face].Path = path;
        _faces[(int)face].Data = path == null ? null : data[path];
    }

    /// <summary>The file's bytes when it is a font the native loader can be given; otherwise null, with a warning.</summary>
    private static byte[]? ReadFont(string path, Log log)
    {
        var data = AssetFolders.ReadBounded(path, TrueTypeCheck.MaxFileBytes, out string? problem);
        problem ??= data == null ? "unreadable" : TrueTypeCheck.Problem(data);
        if (problem == null) return data;
        log.Warning($"Font {path} is refused: {problem}.");
        return null;
    }

    private static bool Has(string path, string word) => System.IO.Path.GetFileName(path).Contains(word, StringComparison.OrdinalIgnoreCase);

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122 });
        return list.ToArray();
    }

    // ---- fonts ----

    private static int Bucket(float size)
    {
        for (int i = 0; i < FontSizes.Length; i++) if (FontSizes[i] >= size) return i;
        return FontSizes.Length - 1;
    }

    private Font FontFor(TextFont face, float size)
    {
        if (!_haveFont) return _fallback;
        var f = _faces[(int)face < _faces.Length ? (int)face : 0];
        int b = Bucket(size);
        if (f.Loaded[b]) return f.Fonts[b];
        if (f.Failed[b] || f.Data == null) return face == TextFont.Body ? _fallback : FontFor(TextFont.Body, size);
        if (f.Attempts[b] > 0 && f.LastAttemptPass[b] == _pass) return _fallback; // failed this frame already
        f.LastAttemptPass[b] = _pass;
        // From the bytes that were checked, not from the file again (which may have changed since).
        var font = Raylib_cs.Raylib.LoadFontFromMemory(".ttf", f.Data, FontSizes[b], Codepoints, Codepoints.Length);
        if (!Raylib_cs.Raylib.IsFontValid(font) || font.Texture.Id == 0)
        {
            if (Raylib_cs.Raylib.IsFontValid(font)) Raylib_cs.Raylib.UnloadFont(font);
            // Tried again at the next draw (this frame's text uses the built-in font), then given up.
            if (++f.Attempts[b] < FontLoadAttempts) return _fallback;
            f.Failed[b] = true;
            _log.WarningOnce("font-load:" + f.Path, $"Font {f.Path} did not load; using the built-in font.");
            return face == TextFont.Body ? _fallback : FontFor(TextFont.Body, size);
        }
        // Mipmaps keep text that is drawn smaller than its atlas smooth.
        Raylib_cs.Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib_cs.Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        f.Fonts[b] = font;
        f.Loaded[b] = true;
        return font;
    }

    private static float Spacing(float size, TextFont face) => face == TextFont.Heading ? size * 0.015f : size * 0.005f;

    private byte[] Utf8(string text)
    {
        if (_utf8.TryGetValue(text, out var bytes)) return bytes;
        // Texts that change every frame (counters) would grow the cache without bound.
        if (_utf8.Count > 4096) _utf8.Clear();
        int n = System.Text.Encoding.UTF8.GetByteCount(text);
        bytes = new byte[n + 1];
        System.Text.Encoding.UTF8.GetBytes(text, 0, text.Length, bytes, 0);
        _utf8[text] = bytes;
        return bytes;
    }

    public Vector2 Measure(string text, float fontSize) => Measure(text, fontSize, TextFont.Body);

    public unsafe Vector2 Measure(string text, float fontSize, TextFont font)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, fontSize);
        var f = FontFor(font, fontSize);
        var bytes = Utf8(text);
        fixed (byte* p = bytes) return Raylib_cs.Raylib.MeasureTextEx(f, (sbyte*)p, fontSize, Spacing(fontSize, font));
    }

    // ---- drawing ----

    public void Draw(Overlay overlay)
    {
        _pass++;
        var commands = overlay.Commands;
        if (commands.Length == 0) return;
        if (_order.Length < commands.Length) _order = new long[commands.Length * 2];
        for (int i = 0; i < commands.Length; i++) _order[i] = ((long)commands[i].Layer << 32) | (uint)i;
        Array.Sort(_order, 0, commands.Length);

        // Colour blends as usual, but the frame's alpha stays opaque, so screenshots look like the window.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib_cs.Raylib.BeginBlendMode(Raylib_cs.BlendMode.CustomSeparate);
        _scissorOn = false;
        for (int k = 0; k < commands.Length; k++)
        {
            ref readonly var c = ref commands[(int)(_order[k] & 0xFFFFFFFF)];
            ApplyClip(c.Clip);
            DrawOne(in c);
        }
        if (_scissorOn) Raylib_cs.Raylib.EndScissorMode();
        _scissorOn = false;
        Raylib_cs.Raylib.EndBlendMode();
    }

    private void ApplyClip(Vector4 clip)
    {
        bool want = clip.Z > 0f;
        if (!want)
        {
            if (_scissorOn) Raylib_cs.Raylib.EndScissorMode();
            _scissorOn = false;
            return;
        }
        var snapped = new Vector4(MathF.Floor(clip.X), MathF.Floor(clip.Y), MathF.Ceiling(clip.Z), MathF.Ceiling(clip.W));
        if (_scissorOn && snapped == _scissor) return;
        if (_scissorOn) Raylib_cs.Raylib.EndScissorMode();
        Raylib_cs.Raylib.BeginScissorMode((int)snapped.X, (int)snapped.Y, Math.Max(0, (int)snapped.Z), Math.Max(0, (int)snapped.W));
        _scissor = snapped;
        _scissorOn = true;
    }

    private static int Segments(float radius, float degrees = 360f) =>
        Math.Clamp((int)(MathF.Sqrt(MathF.Max(1f, radius)) * 6f * degrees / 360f), 6, 96);

    private void DrawOne(in DrawCommand c)
    {
        if (c.Color.W <= 0f) return;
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
                float r = MathF.Min(c.Radius, shortest * 0.5f);
                Raylib_cs.Raylib.DrawRectangleRounded(rect, Math.Clamp(2f * r / shortest, 0f, 1f), Segments(r, 90f), color);
                break;
            }
            case DrawKind.RectOutline:
                if (c.Radius > 0)
                {
                    float shortest = MathF.Max(1f, MathF.Min(rect.Width, rect.Height));
                    float r = MathF.Min(c.Radius, shortest * 0.5f);
                    Raylib_cs.Raylib.DrawRectangleRoundedLinesEx(rect, Math.Clamp(2f * r / shortest, 0f, 1f), Segments(r, 90f), c.Thickness, color);
                }
                else Raylib_cs.Raylib.DrawRectangleLinesEx(rect, c.Thickness, color);
                break;
            case DrawKind.Circle:
                Raylib_cs.Raylib.DrawCircleSector(new Vector2(c.Rect.X, c.Rect.Y), c.Radius, 0, 360, Segments(c.Radius), color);
                break;
            case DrawKind.Ring:
            {
                float outer = c.Radius, inner = MathF.Max(0, c.Radius - c.Thickness);
                bool whole = c.StartAngle == c.EndAngle;
                float a0 = whole ? 0f : c.StartAngle - 90f, a1 = whole ? 360f : c.EndAngle - 90f;
                Raylib_cs.Raylib.DrawRing(new Vector2(c.Rect.X, c.Rect.Y), inner, outer, a0, a1, Segments(outer, MathF.Abs(a1 - a0)), color);
                break;
            }
            case DrawKind.Sector:
                // Our angles run clockwise from 12 o'clock; the screen's y points down, so subtract a quarter turn.
                Raylib_cs.Raylib.DrawCircleSector(new Vector2(c.Rect.X, c.Rect.Y), c.Radius, c.StartAngle - 90f, c.EndAngle - 90f,
                    Segments(c.Radius, MathF.Abs(c.EndAngle - c.StartAngle)), color);
                break;
            case DrawKind.Line:
                Raylib_cs.Raylib.DrawLineEx(new Vector2(c.Rect.X, c.Rect.Y), new Vector2(c.Rect.Z, c.Rect.W), MathF.Max(1f, c.Thickness), color);
                break;
            case DrawKind.Text:
                DrawText(in c, color);
                break;
            case DrawKind.Image:
            {
                if (c.Texture == null)
                {
                    Raylib_cs.Raylib.DrawRectangleRec(rect, color);
                    break;
                }
                var tex = _gpu.GetTexture(c.Texture);
                var src = new Rectangle(c.Uv.X * tex.Width, c.Uv.Y * tex.Height, c.Uv.Z * tex.Width, c.Uv.W * tex.Height);
                Raylib_cs.Raylib.DrawTexturePro(tex, src, rect, Vector2.Zero, 0, color);
                break;
            }
            case DrawKind.ImageSector:
                DrawImageSector(in c, color);
                break;
        }
    }

    private unsafe void DrawText(in DrawCommand c, Color color)
    {
        if (string.IsNullOrEmpty(c.Text)) return;
        float size = MathF.Max(1f, c.FontSize);
        var font = FontFor(c.Font, size);
        float spacing = Spacing(size, c.Font);
        var bytes = Utf8(c.Text);
        fixed (byte* p = bytes)
        {
            var text = (sbyte*)p;
            var measured = Raylib_cs.Raylib.MeasureTextEx(font, text, size, spacing);
            float x = c.Align switch
            {
                TextAlign.Center => c.Rect.X + (c.Rect.Z - measured.X) * 0.5f,
                TextAlign.Right => c.Rect.X + c.Rect.Z - measured.X,
                _ => c.Rect.X,
            };
            float y = c.Rect.Y + (c.Rect.W - measured.Y) * 0.5f;
            var pos = new Vector2(MathF.Round(x), MathF.Round(y));
            var effect = c.EffectColor != Vector4.Zero
                ? SceneRenderer.ToColor(c.EffectColor)
                : new Color(0, 0, 0, (int)(color.A * 0.6f));
            if ((c.Effect & TextEffect.Outline) != 0)
            {
                float o = MathF.Max(1f, size * 0.07f);
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4f;
                    Raylib_cs.Raylib.DrawTextEx(font, text, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * o, size, spacing, effect);
                }
            }
            if ((c.Effect & TextEffect.Shadow) != 0)
            {
                float o = MathF.Max(1f, size * 0.06f);
                Raylib_cs.Raylib.DrawTextEx(font, text, pos + new Vector2(o * 0.35f, o), size, spacing, effect);
            }
            Raylib_cs.Raylib.DrawTextEx(font, text, pos, size, spacing, color);
        }
    }

    // Corner and end angles of one radial slice, in screen degrees (0 = +x, growing clockwise).
    private readonly float[] _angles = new float[8];

    /// <summary>A slice of the box between two angles around its centre, textured by its region or plain.</summary>
    private void DrawImageSector(in DrawCommand c, Color color)
    {
        float a0 = MathF.Min(c.StartAngle, c.EndAngle) - 90f, a1 = MathF.Max(c.StartAngle, c.EndAngle) - 90f;
        if (a1 - a0 <= 0f) return;
        if (a1 - a0 > 360f) a1 = a0 + 360f;
        float hw = c.Rect.Z * 0.5f, hh = c.Rect.W * 0.5f;
        if (hw <= 0f || hh <= 0f) return;
        var center = new Vector2(c.Rect.X + hw, c.Rect.Y + hh);

        // The fan's rim runs along the box's edges: break it at every corner inside the slice.
        int n = 0;
        _angles[n++] = a0;
        float corner = MathF.Atan2(hh, hw) * 180f / MathF.PI;
        Span<float> corners = stackalloc float[4];
        corners[0] = corner;
        corners[1] = 180f - corner;
        corners[2] = 180f + corner;
        corners[3] = 360f - corner;
        for (int turn = -1; turn <= 1 && n < 7; turn++)
            foreach (var k in corners)
            {
                float a = k + turn * 360f;
                if (a > a0 && a < a1 && n < 7) _angles[n++] = a;
            }
        Array.Sort(_angles, 1, n - 1);
        _angles[n++] = a1;

        uint textureId = 0;
        Texture2D tex = default;
        if (c.Texture != null)
        {
            tex = _gpu.GetTexture(c.Texture);
            textureId = tex.Id;
        }
        Rlgl.SetTexture(textureId);
        Rlgl.Begin((int)DrawMode.Triangles);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        for (int i = 0; i + 1 < n; i++)
        {
            var p0 = Rim(center, hw, hh, _angles[i]);
            var p1 = Rim(center, hw, hh, _angles[i + 1]);
            // Same winding as Raylib's own sectors: centre, later angle, earlier angle.
            Vertex(in c, center);
            Vertex(in c, p1);
            Vertex(in c, p0);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static Vector2 Rim(Vector2 center, float hw, float hh, float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(r), MathF.Sin(r));
        float tx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : hw / MathF.Abs(d.X);
        float ty = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : hh / MathF.Abs(d.Y);
        return center + d * MathF.Min(tx, ty);
    }

    private static void Vertex(in DrawCommand c, Vector2 p)
    {
        float u = c.Uv.X + (p.X - c.Rect.X) / c.Rect.Z * c.Uv.Z;
        float v = c.Uv.Y + (p.Y - c.Rect.Y) / c.Rect.W * c.Uv.W;
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    public void Dispose()
    {
        foreach (var face in _faces)
            for (int i = 0; i < face.Fonts.Length; i++)
            {
                if (!face.Loaded[i]) continue;
                Raylib_cs.Raylib.UnloadFont(face.Fonts[i]);
                face.Loaded[i] = false;
            }
        if (TextMetrics.Measurer == this) TextMetrics.Measurer = null!;
    }
}
