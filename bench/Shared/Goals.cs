using System.Globalization;

namespace Ostrel.Bench;

/// <summary>
/// A bench's stated goals. Each is printed where it is measured; the last line says whether all were met,
/// so a missed goal cannot read like a pass.
/// </summary>
public sealed class Goals
{
    private readonly List<string> _missed = [];
    private int _count;

    /// <summary>Records a goal of at most <paramref name="limit"/> and returns its text, e.g. "4.8x (goal: at most 3x, MISSED)".</summary>
    public string AtMost(string what, double value, double limit, string unit, string format = "F1")
        => Record(what, value, limit, unit, format, value <= limit, "at most");

    /// <summary>Records a goal of at least <paramref name="limit"/>.</summary>
    public string AtLeast(string what, double value, double limit, string unit, string format = "F2")
        => Record(what, value, limit, unit, format, value >= limit, "at least");

    private string Record(string what, double value, double limit, string unit, string format, bool met, string bound)
    {
        _count++;
        string v = value.ToString(format, CultureInfo.InvariantCulture) + unit, l = limit.ToString("G", CultureInfo.InvariantCulture) + unit;
        if (!met) _missed.Add($"{what} {v} (goal: {bound} {l})");
        return $"{v} (goal: {bound} {l}{(met ? ", met" : ", MISSED")})";
    }

    /// <summary>The bench's last line.</summary>
    public void PrintVerdict()
        => Console.WriteLine(_missed.Count == 0
            ? $"goals: all {_count} met"
            : $"MISSED {_missed.Count} of {_count} goals: " + string.Join("; ", _missed));
}
