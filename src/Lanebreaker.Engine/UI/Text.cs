using System.Globalization;
using System.Numerics;

namespace Lanebreaker.Engine;

/// <summary>
/// A text in the widget's rectangle, aligned with the host's own measurer. The layout is redone only when
/// the value, size or available width changes, so a static label costs nothing per frame.
/// </summary>
public sealed class Text : Graphic
{
    TextLayout _layout = new();
    string? _value = "";
    // What SetNumber wrote, when it was the last to set the text; _value is then its string, made when first read.
    char[]? _chars;
    int _length = -1;

    public Text() => RaycastTarget = false;

    public string Value
    {
        get => _value ??= new string(_chars!, 0, _length);
        set
        {
            _value = value ?? "";
            _length = -1;
        }
    }

    /// <summary>The characters drawn: the value's, or those SetNumber last wrote.</summary>
    ReadOnlyMemory<char> Content => _length >= 0 ? _chars.AsMemory(0, _length) : _value.AsMemory();

    /// <summary>
    /// Shows the prefix, the value as the format writes it (invariant culture) and the suffix. Written into the text's
    /// own buffer: a number that changes every few frames (a score, a distance) makes no string, unless
    /// <see cref="Value"/> is read.
    /// </summary>
    public void SetNumber<T>(string prefix, T value, string? format = null, string suffix = "") where T : ISpanFormattable
    {
        _chars ??= new char[prefix.Length + suffix.Length + 24];
        int digits;
        while (!value.TryFormat(_chars.AsSpan(Math.Min(prefix.Length, _chars.Length)), out digits, format, CultureInfo.InvariantCulture)
               || prefix.Length + digits + suffix.Length > _chars.Length)
            _chars = new char[2 * _chars.Length + prefix.Length + suffix.Length];
        // The digits were written after where the prefix goes; the prefix and suffix go round them.
        prefix.CopyTo(_chars);
        suffix.CopyTo(_chars.AsSpan(prefix.Length + digits));
        int length = prefix.Length + digits + suffix.Length;
        if (_value != null && !_value.AsSpan().SequenceEqual(_chars.AsSpan(0, length))) _value = null;
        _length = length;
    }
    public float FontSize { get; set; } = 24f;
    public TextAlign Align { get; set; } = TextAlign.Left;
    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Middle;
    /// <summary>Reads colour tags in the value.</summary>
    public bool RichText { get; set; } = true;
    /// <summary>Breaks lines at spaces to fit the rectangle's width.</summary>
    public bool Wrap { get; set; }
    /// <summary>Shrinks the font (down to <see cref="MinFontSize"/>) when the text overflows its rectangle.</summary>
    public bool ShrinkToFit { get; set; }
    public float MinFontSize { get; set; } = 10f;
    /// <summary>Distance between lines as a multiple of the font height.</summary>
    public float LineSpacing { get; set; } = 1.15f;
    /// <summary>A drop shadow drawn under the text, for reading over busy backgrounds.</summary>
    public Rgba? ShadowColor { get; set; }
    public Vector2 ShadowOffset { get; set; } = new(2f, 2f);
    /// <summary>An outline drawn around the text.</summary>
    public Rgba? OutlineColor { get; set; }
    public float OutlineWidth { get; set; } = 2f;

    /// <summary>The laid-out size of the text at its font size, as of the last draw.</summary>
    public Vector2 MeasuredSize => new(_layout.Width, _layout.Height);

    /// <summary>How often the layout was rebuilt (a static text stops counting).</summary>
    public int LayoutBuilds => _layout.Builds;

    /// <summary>Lays the text out now with a measurer (drawing does this by itself).</summary>
    public Vector2 Measure(ITextMeasurer measurer)
    {
        float wrap = Wrap ? RectTransform.Rect.Width : float.PositiveInfinity;
        _layout.Update(Content, FontSize, measurer, wrap, RichText, LineSpacing);
        return MeasuredSize;
    }

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        _layout = new TextLayout();
        // A copy writes its own numbers.
        if (_chars != null) _chars = (char[])_chars.Clone();
    }

    static readonly Vector2[] OutlineDirections =
    {
        new(-1, 0), new(1, 0), new(0, -1), new(0, 1), new(-0.7f, -0.7f), new(0.7f, -0.7f), new(-0.7f, 0.7f), new(0.7f, 0.7f),
    };

    protected override void Emit(DrawList list, ITextMeasurer measurer, in UiState state, Rgba tint, float alpha)
    {
        var content = Content;
        if (content.Length == 0) return;
        var r = state.Rect;
        _layout.Update(content, FontSize, measurer, Wrap ? r.Width : float.PositiveInfinity, RichText, LineSpacing);
        float k = 1f;
        if (ShrinkToFit && _layout.Width > 0f && _layout.Height > 0f)
        {
            k = MathF.Min(1f, MathF.Min(r.Width / _layout.Width, r.Height / _layout.Height));
            k = MathF.Max(k, MathF.Min(1f, MinFontSize / FontSize));
        }
        float h = Align == TextAlign.Left ? 0f : Align == TextAlign.Center ? 0.5f : 1f;
        float v = VerticalAlign == VerticalAlign.Top ? 0f : VerticalAlign == VerticalAlign.Middle ? 0.5f : 1f;
        float top = r.Y + (r.Height - _layout.Height * k) * v;

        var baseColor = Final(Color, tint, alpha);
        if (ShadowColor is { } shadow)
            EmitRuns(list, state, r, top, k, h, ShadowOffset, Final(shadow, Rgba.White, alpha * Color.A), true);
        if (OutlineColor is { } outline)
            foreach (var d in OutlineDirections)
                EmitRuns(list, state, r, top, k, h, d * OutlineWidth, Final(outline, Rgba.White, alpha * Color.A), true);
        EmitRuns(list, state, r, top, k, h, Vector2.Zero, baseColor, false, tint, alpha);
    }

    void EmitRuns(DrawList list, in UiState state, in UiRect r, float top, float k, float h, Vector2 offset, Rgba color, bool flat, Rgba tint = default, float alpha = 1f)
    {
        var runs = _layout.Runs;
        float size = FontSize * k;
        for (int i = 0; i < runs.Count; i++)
        {
            var run = runs[i];
            float lineWidth = _layout.LineWidths[run.Line] * k;
            var p = new Vector2(r.X + (r.Width - lineWidth) * h + run.X * k, top + run.Line * _layout.LineHeight * k) + offset;
            // A tagged run keeps its own colour but follows the text's alpha and fades.
            var c = !flat && run.HasColor ? Final(run.Color, tint, alpha * Color.A) : color;
            UiTree.EmitText(list, state.Matrix, p, run.Text, size, c);
        }
    }
}
