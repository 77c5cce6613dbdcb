namespace Lanebreaker.Rewards;

/// <summary>
/// The stored form of a reset moment: the decimal text of the date's packed 64-bit form (bits 62-63 its kind, a
/// local time kept as the UTC instant), so a change of time zone keeps the same absolute moment.
/// </summary>
public static class RewardDates
{
    public static string Encode(DateTime local) =>
        DateTime.SpecifyKind(local, DateTimeKind.Local).ToBinary().ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Reads a stored moment; false for text that is not a packed date (the caller decides what that means).</summary>
    public static bool TryDecode(string? text, out DateTime value)
    {
        value = default;
        if (!long.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out long packed))
            return false;
        try
        {
            value = DateTime.FromBinary(packed);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }
}
