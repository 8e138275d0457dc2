// TextLabel: a text in the object's box in the bundled font (body or heading face), aligned, optionally
// wrapped at word boundaries and shrunk to fit, with a shadow or outline for readability over the 3D image.
// Wrapping and fitting are measured once per change of text, size or box width, not every frame.
using System.Numerics;
using Mistblade.Engine.Rendering;

namespace Mistblade.Engine.Interface;

/// <summary>Vertical placement of the text in its box.</summary>
public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>A text drawn in its object's box.</summary>
public sealed class TextLabel : Graphic, Core.IReportFields
{
    public TextLabel() => RaycastTarget = false;

    /// <summary>The run report shows the text a player reads.</summary>
    public void WriteReportFields(System.Text.Json.Utf8JsonWriter writer) => writer.WriteString("text", Text ?? "");

    /// <summary>The text; null reads as empty. Line breaks ("\n") start new lines.</summary>
    public string Text = "";

    /// <summary>Font size in reference pixels (the height of a line before spacing).</summary>
    public float FontSize = 36f;

    public TextFont Font = TextFont.Body;
    public TextAlign Align = TextAlign.Center;
    public VerticalAlign VerticalAlign = VerticalAlign.Middle;

    /// <summary>Shadow or outline under the letters, in <see cref="EffectColor"/>.</summary>
    public TextEffect Effect = TextEffect.Shadow;
    public Vector4 EffectColor = new(0, 0, 0, 0.55f);

    /// <summary>Breaks lines at spaces so they fit the box width.</summary>
    public bool WordWrap;

    /// <summary>Shrinks the font (down to <see cref="MinFontSize"/>) until the text fits the box.</summary>
    public bool ShrinkToFit;
    public float MinFontSize = 14f;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing = 1.15f;

    // Measured layout of the last text: lines and the font size in window pixels they were made for.
    private readonly List<string> _lines = new();
    private string? _measuredText;
    private float _measuredSize, _measuredWidth, _measuredHeight, _fittedSize;
    private TextFont _measuredFont;
    private bool _measuredWrap, _measuredShrink;

    internal override void Draw(DrawContext ctx, Vector4 rect)
    {
        var text = Text;
        if (string.IsNullOrEmpty(text) || rect.Z <= 0f) return;
        var color = FinalColor(ctx, Color);
        if (color.W <= 0f) return;
        var effectColor = EffectColor;
        effectColor.W *= ctx.Alpha * Color.W;
        float size = MathF.Max(1f, FontSize * ctx.Unit.Y);

        bool simple = !WordWrap && !ShrinkToFit && text.IndexOf('\n') < 0;
        if (simple)
        {
            ctx.Overlay.Text(text, LineBox(rect, 0, 1, size * LineSpacing), size, color, Align, Effect, effectColor, Font, ctx.Layer);
            return;
        }
        // Measured in reference pixels, so presses, pop-ups and window sizes that scale box and font alike reuse it.
        float unit = MathF.Max(1e-4f, ctx.Unit.Y);
        Measure(text, MathF.Max(1f, FontSize), rect.Z / unit, rect.W / unit, MathF.Max(1f, MinFontSize));
        float fitted = _fittedSize * unit;
        float lineHeight = fitted * LineSpacing;
        for (int i = 0; i < _lines.Count; i++)
            ctx.Overlay.Text(_lines[i], LineBox(rect, i, _lines.Count, lineHeight), fitted, color, Align, Effect, effectColor, Font, ctx.Layer);
    }

    private Vector4 LineBox(Vector4 rect, int index, int count, float lineHeight)
    {
        float total = lineHeight * count;
        float top = VerticalAlign switch
        {
            VerticalAlign.Top => rect.Y,
            VerticalAlign.Bottom => rect.Y + rect.W - total,
            _ => rect.Y + (rect.W - total) * 0.5f,
        };
        return new Vector4(rect.X, top + index * lineHeight, rect.Z, lineHeight);
    }

    /// <summary>The lines and the font size in reference pixels of the last layout (tests and tools).</summary>
    internal IReadOnlyList<string> Lines => _lines;
    internal float FittedSize => _fittedSize;

    internal void Measure(string text, float size, float width, float height, float minSize)
    {
        if (string.Equals(text, _measuredText, StringComparison.Ordinal) && size == _measuredSize &&
            MathF.Abs(width - _measuredWidth) < 0.05f && MathF.Abs(height - _measuredHeight) < 0.05f &&
            Font == _measuredFont && WordWrap == _measuredWrap && ShrinkToFit == _measuredShrink) return;
        _measuredText = text;
        _measuredSize = size;
        _measuredWidth = width;
        _measuredHeight = height;
        _measuredFont = Font;
        _measuredWrap = WordWrap;
        _measuredShrink = ShrinkToFit;

        float fitted = size;
        while (true)
        {
            BreakLines(text, fitted, width);
            if (!ShrinkToFit || fitted <= minSize || Fits(fitted, width, height)) break;
            fitted = MathF.Max(minSize, fitted * 0.92f);
        }
        _fittedSize = fitted;
    }

    private bool Fits(float size, float width, float height)
    {
        if (_lines.Count * size * LineSpacing > height + 0.5f) return false;
        foreach (var line in _lines)
            if (TextMetrics.Measure(line, size, Font).X > width + 0.5f) return false;
        return true;
    }

    private void BreakLines(string text, float size, float width)
    {
        _lines.Clear();
        foreach (var paragraph in text.Split('\n'))
        {
            if (!WordWrap)
            {
                _lines.Add(paragraph);
                continue;
            }
            var words = paragraph.Split(' ');
            string line = "";
            foreach (var word in words)
            {
                string candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && TextMetrics.Measure(candidate, size, Font).X > width)
                {
                    _lines.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            _lines.Add(line);
        }
    }
}
