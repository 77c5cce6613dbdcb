/*
 * Turns text with optional colour tags into positioned single-colour runs and line widths for a
 * text widget to draw. Update compares its inputs with those of the last build and returns early
 * when nothing differs; otherwise Build measures again. Text that needs no tag reading, line
 * breaks or wrapping becomes one run, while the rest goes through ParseSpans, which cuts it into
 * coloured spans, and is then placed word by word. Runs, LineWidths and the sizes hold the last
 * build's result, so call Update before reading them.
 */
using System.Text;

namespace Lanebreaker.Engine;

/// <summary>A piece of a laid-out text in one colour, on one line.</summary>
internal struct TextRun
{
    /// <summary>
    /// Either the caller's own memory (plain text) or a string built for this run; the former
    /// changes if the caller rewrites its buffer.
    /// </summary>
    public ReadOnlyMemory<char> Text;
    public int Line;
    /// <summary>Offset from the start of its line, at the layout's font size.</summary>
    public float X;
    /// <summary>
    /// When false, Color is only the default value and the drawer supplies the text's own colour.
    /// </summary>
    public bool HasColor;
    public Rgba Color;
}

/// <summary>
/// Lines and colour runs of a text, rebuilt only when the text, size, width or measurer changes.
/// Understands the rich-text colour tags (&lt;color=red&gt;, &lt;color=#RRGGBBAA&gt;, &lt;/color&gt;); &lt;b&gt; and &lt;i&gt; are dropped.
/// </summary>
internal sealed class TextLayout
{
    struct Span { public string Text; public bool HasColor; public Rgba Color; }

    public readonly List<TextRun> Runs = new();
    /// <summary>
    /// Indexed by TextRun.Line; a blank line has an entry here but no run.
    /// </summary>
    public readonly List<float> LineWidths = new();
    public float Width, Height, LineHeight;
    /// <summary>Counts rebuilds; a static text stops counting.</summary>
    public int Builds;

    // A copy of the characters last laid out: a text component may write new ones into the same buffer.
    char[] _value = new char[16];
    /// <summary>
    /// -1 matches no input length, so the first Update builds even for empty text.
    /// </summary>
    int _length = -1;
    float _size, _wrap, _spacing;
    bool _rich;
    ITextMeasurer? _measurer;

    readonly List<Span> _spans = new();
    readonly List<Rgba> _colorStack = new();
    readonly StringBuilder _sb = new();

    public void Update(ReadOnlyMemory<char> value, float size, ITextMeasurer measurer, float wrapWidth, bool rich, float lineSpacing)
    {
        var chars = value.Span;
        // The length test must come before the slice, which would throw on the initial -1.
        if (ReferenceEquals(measurer, _measurer) && size == _size && wrapWidth == _wrap && rich == _rich
            && lineSpacing == _spacing && _length == chars.Length && chars.SequenceEqual(_value.AsSpan(0, _length))) return;
        // At least doubles, so text that grows slowly seldom allocates: 20 characters take the
        // buffer from 16 to 32. Only the first _length characters are valid.
        if (_value.Length < chars.Length) _value = new char[Math.Max(chars.Length, 2 * _value.Length)];
        chars.CopyTo(_value);
        _length = chars.Length;
        _size = size; _measurer = measurer; _wrap = wrapWidth; _rich = rich; _spacing = lineSpacing;
        Builds++;
        Build(value, size, measurer, wrapWidth, rich, lineSpacing);
    }

    void Build(ReadOnlyMemory<char> value, float size, ITextMeasurer m, float wrapWidth, bool rich, float lineSpacing)
    {
        Runs.Clear();
        LineWidths.Clear();
        var fontHeight = m.Measure("A", size).Y;
        LineHeight = fontHeight * lineSpacing;
        var chars = value.Span;
        bool plain = (!rich || chars.IndexOf('<') < 0) && chars.IndexOf('\n') < 0 && float.IsPositiveInfinity(wrapWidth);
        if (plain)
        {
            // The common case: one run that is the value itself, so nothing is copied.
            var measured = m.Measure(chars, size);
            Runs.Add(new TextRun { Text = value });
            LineWidths.Add(measured.X);
            Width = measured.X;
            Height = value.Length == 0 ? 0f : MathF.Max(measured.Y, fontHeight);
            return;
        }

        // ParseSpans uses _sb as well, so it has to finish before the runs are gathered there.
        ParseSpans(chars, rich);
        int line = 0;
        float lineWidth = 0f, trailingSpace = 0f, runStart = 0f;
        bool runOpen = false, runHasColor = false;
        Rgba runColor = default;
        _sb.Clear();

        void FlushRun()
        {
            if (runOpen && _sb.Length > 0)
                Runs.Add(new TextRun { Text = _sb.ToString().AsMemory(), Line = line, X = runStart, HasColor = runHasColor, Color = runColor });
            _sb.Clear();
            runOpen = false;
        }

        void NewLine()
        {
            // Flushing comes before line++ so that the open run is stored under the line it was
            // written on.
            FlushRun();
            // Spaces at the end of a line don't count towards its width, which keeps centred and
            // right-aligned lines in place.
            LineWidths.Add(MathF.Max(0f, lineWidth - trailingSpace));
            line++;
            lineWidth = trailingSpace = 0f;
        }

        foreach (var span in _spans)
        {
            var text = span.Text;
            int i = 0;
            while (i < text.Length)
            {
                if (text[i] == '\n') { NewLine(); i++; continue; }
                // A word with the spaces after it.
                int end = i;
                while (end < text.Length && text[end] != ' ' && text[end] != '\n') end++;
                int wordEnd = end;
                while (end < text.Length && text[end] == ' ') end++;
                var word = text.AsSpan(i, end - i);
                float full = m.Measure(word, size).X;
                // The width without the trailing spaces; the second measurement is skipped when
                // there are none.
                float bare = wordEnd == end ? full : m.Measure(text.AsSpan(i, wordEnd - i), size).X;
                // The lineWidth > 0 test keeps a word wider than the limit on its empty line
                // instead of putting a blank line before it.
                if (lineWidth > 0f && lineWidth - trailingSpace + bare > wrapWidth) NewLine();
                // A new line also lands here, because NewLine closes the open run.
                if (!runOpen || runHasColor != span.HasColor || (span.HasColor && runColor != span.Color))
                {
                    FlushRun();
                    runOpen = true;
                    runHasColor = span.HasColor;
                    runColor = span.Color;
                    runStart = lineWidth;
                }
                _sb.Append(word);
                lineWidth += full;
                trailingSpace = full - bare;
                i = end;
            }
        }
        FlushRun();
        // The last line has no break after it to close it; text that is all tags still gets one
        // line of width 0.
        LineWidths.Add(MathF.Max(0f, lineWidth - trailingSpace));
        Width = 0f;
        foreach (var w in LineWidths) Width = MathF.Max(Width, w);
        // The first line counts without spacing: three lines of font height 20 at spacing 1.15
        // give 20 + 2 * 23 = 66.
        Height = fontHeight + (LineWidths.Count - 1) * LineHeight;
    }

    void ParseSpans(ReadOnlySpan<char> value, bool rich)
    {
        _spans.Clear();
        _colorStack.Clear();
        _sb.Clear();
        void Flush()
        {
            if (_sb.Length == 0) return;
            bool has = _colorStack.Count > 0;
            // The innermost open colour wins: in "a<color=red>b<color=blue>c</color>d" the spans
            // are a uncoloured, b red, c blue and d red.
            _spans.Add(new Span { Text = _sb.ToString(), HasColor = has, Color = has ? _colorStack[^1] : default });
            _sb.Clear();
        }
        for (int i = 0; i < value.Length; i++)
        {
            char ch = value[i];
            if (rich && ch == '<')
            {
                // The search starts after '<', so the result is relative to i + 1: for "<b>" at 0,
                // after is 1 and close is 2.
                int after = value[(i + 1)..].IndexOf('>');
                int close = after < 0 ? -1 : i + 1 + after;
                if (close > i)
                {
                    var tag = value.Slice(i + 1, close - i - 1);
                    if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryParseColor(tag[6..], out var c))
                    {
                        // Flush before touching the stack, or the text already gathered would take
                        // the new colour. Setting i to close lets the loop's i++ step past '>'.
                        Flush(); _colorStack.Add(c); i = close; continue;
                    }
                    if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase) && _colorStack.Count > 0)
                    {
                        Flush(); _colorStack.RemoveAt(_colorStack.Count - 1); i = close; continue;
                    }
                    // No flush here, so these tags don't split a span. They match in lower case
                    // only, unlike the colour tags.
                    if (tag is "b" or "/b" or "i" or "/i") { i = close; continue; }
                }
            }
            // Unknown tags, unreadable colours and a "/color" with nothing open end up here and
            // are drawn as written.
            _sb.Append(ch);
        }
        Flush();
    }

    /// <summary>A colour by name or as #RRGGBB / #RRGGBBAA, as the colour tag accepts it.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> text, out Rgba color)
    {
        // Allows quoted values such as color="red".
        text = text.Trim().Trim('"').Trim('\'');
        color = default;
        if (text.Length > 0 && text[0] == '#')
        {
            var hex = text[1..];
            if (hex.Length != 6 && hex.Length != 8) return false;
            Span<float> parts = stackalloc float[4];
            // Six digits leave alpha opaque: #FF8000 gives 1, 128 / 255 = 0.502, 0 and 1.
            parts[3] = 1f;
            for (int p = 0; p < hex.Length / 2; p++)
            {
                int hi = HexValue(hex[2 * p]), lo = HexValue(hex[2 * p + 1]);
                if (hi < 0 || lo < 0) return false;
                parts[p] = (hi * 16 + lo) / 255f;
            }
            color = new Rgba(parts[0], parts[1], parts[2], parts[3]);
            return true;
        }
        foreach (var (name, value) in NamedColors)
            if (text.Equals(name, StringComparison.OrdinalIgnoreCase)) { color = value; return true; }
        return false;
    }

    /// <summary>
    /// Returns -1 for anything but a hex digit, which makes TryParseColor reject the whole colour.
    /// </summary>
    static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    static readonly (string Name, Rgba Color)[] NamedColors =
    {
        ("red", new Rgba(1, 0, 0)), ("blue", new Rgba(0, 0, 1)), ("green", new Rgba(0, 0.5f, 0)),
        ("lime", new Rgba(0, 1, 0)), ("white", new Rgba(1, 1, 1)), ("black", new Rgba(0, 0, 0)),
        ("yellow", new Rgba(1, 0.92f, 0.016f)), ("cyan", new Rgba(0, 1, 1)), ("aqua", new Rgba(0, 1, 1)),
        ("magenta", new Rgba(1, 0, 1)), ("fuchsia", new Rgba(1, 0, 1)), ("orange", new Rgba(1, 0.647f, 0)),
        ("purple", new Rgba(0.5f, 0, 0.5f)), ("grey", new Rgba(0.5f, 0.5f, 0.5f)), ("gray", new Rgba(0.5f, 0.5f, 0.5f)),
        ("silver", new Rgba(0.75f, 0.75f, 0.75f)), ("brown", new Rgba(0.647f, 0.165f, 0.165f)),
        ("navy", new Rgba(0, 0, 0.5f)), ("teal", new Rgba(0, 0.5f, 0.5f)), ("maroon", new Rgba(0.5f, 0, 0)),
        ("olive", new Rgba(0.5f, 0.5f, 0)), ("lightblue", new Rgba(0.678f, 0.847f, 0.902f)), ("darkblue", new Rgba(0, 0, 0.627f)),
    };
}
