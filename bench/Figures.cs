/*
 * Turns raw measurements into a printed report. Samples reduces a series to percentiles, maximum
 * and mean; Figures collects rows and notes in the order they are added and writes them out on
 * Print. Each row carries both a label for the table and a key for the JSON line, and its value is
 * formatted separately for each.
 */
using System.Globalization;
using System.Text;

namespace Lanebreaker.Bench;

/// <summary>Sorted samples with the percentiles the tables quote (nearest rank).</summary>
public sealed class Samples
{
    readonly double[] _sorted;

    public Samples(IEnumerable<double> values)
    {
        // ToArray copies, so sorting leaves the caller's array in its own order; LogicBench still
        // looks up frames by index afterwards.
        _sorted = values.ToArray();
        Array.Sort(_sorted);
    }

    public int Count => _sorted.Length;
    public double Median => At(0.5);
    public double P99 => At(0.99);
    public double Max => _sorted.Length == 0 ? 0 : _sorted[^1];
    public double Mean => _sorted.Length == 0 ? 0 : _sorted.Average();

    /// <summary>
    /// With 10 samples, 0.5 gives rank 5 and index 4, the lower of the two middle values, and 0.99
    /// gives rank 10, the largest. A quantile of 0 gives rank 0, which the clamp turns into the
    /// smallest sample. No samples give 0.
    /// </summary>
    public double At(double quantile)
    {
        if (_sorted.Length == 0) return 0;
        int rank = (int)Math.Ceiling(quantile * _sorted.Length);
        return _sorted[Math.Clamp(rank - 1, 0, _sorted.Length - 1)];
    }
}

/// <summary>
/// A benchmark's figures: printed as a table of figure, value, goal and verdict, then as one JSON line
/// (numbers plain, invariant culture) so scripts can read the last line.
/// </summary>
public sealed class Figures(string bench)
{
    readonly List<(string key, string label, object value, string goal, bool? met)> _rows = new();
    readonly List<string> _notes = new();

    public void Add(string key, string label, object value, string goal = "", bool? met = null) =>
        _rows.Add((key, label, value, goal, met));

    public void Note(string text) => _notes.Add(text);

    /// <summary>
    /// A row without a verdict (null) does not count against the goals, and a report with no rows
    /// passes.
    /// </summary>
    public bool AllGoalsMet => _rows.TrueForAll(r => r.met != false);

    public void Print(TextWriter o)
    {
        // The minimum widths are the lengths of the headings: 6, 5 and 4. Max throws on an empty
        // sequence, hence the check on the row count.
        int w0 = Math.Max(6, _rows.Count == 0 ? 0 : _rows.Max(r => r.label.Length));
        int w1 = Math.Max(5, _rows.Count == 0 ? 0 : _rows.Max(r => Text(r.value).Length));
        int w2 = Math.Max(4, _rows.Count == 0 ? 0 : _rows.Max(r => r.goal.Length));
        o.WriteLine();
        o.WriteLine($"{bench}");
        o.WriteLine($"  {"figure".PadRight(w0)}  {"value".PadLeft(w1)}  {"goal".PadRight(w2)}  ");
        o.WriteLine($"  {new string('-', w0)}  {new string('-', w1)}  {new string('-', w2)}  ----");
        foreach (var r in _rows)
        {
            string verdict = r.met switch { true => "met", false => "MISSED", null => "" };
            o.WriteLine($"  {r.label.PadRight(w0)}  {Text(r.value).PadLeft(w1)}  {r.goal.PadRight(w2)}  {verdict}");
        }
        foreach (var n in _notes) o.WriteLine($"  note: {n}");
        // Has to stay the last write, since scripts take the final line.
        o.WriteLine(Json());
    }

    /// <summary>
    /// The bench name and the keys go in unescaped, so they must hold no quotes or backslashes.
    /// </summary>
    public string Json()
    {
        var sb = new StringBuilder();
        sb.Append("{\"bench\":\"").Append(bench).Append('"');
        foreach (var r in _rows)
        {
            sb.Append(",\"").Append(r.key).Append("\":").Append(JsonValue(r.value));
        }
        sb.Append(",\"goalsMet\":").Append(AllGoalsMet ? "true" : "false").Append('}');
        return sb.ToString();
    }

    /// <summary>
    /// Precision shrinks as size grows: 1234.56 prints as 1235, 3.14159 as 3.14 and 0.01234 as
    /// 0.0123, while a whole number such as 5 gets no decimals.
    /// </summary>
    static string Text(object v) => v switch
    {
        double d => d.ToString(d == Math.Floor(d) || Math.Abs(d) >= 100 ? "0" : Math.Abs(d) >= 1 ? "0.00" : "0.0000", CultureInfo.InvariantCulture),
        float f => ((double)f).ToString("0.00", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };

    /// <summary>
    /// JSON has no infinity or NaN, so those become null. Booleans need their own arm: they are not
    /// IFormattable and would otherwise end up as quoted strings.
    /// </summary>
    static string JsonValue(object v) => v switch
    {
        double d => double.IsFinite(d) ? Math.Round(d, 4).ToString(CultureInfo.InvariantCulture) : "null",
        float f => JsonValue((double)f),
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => System.Text.Json.JsonSerializer.Serialize(v.ToString()),
    };
}
