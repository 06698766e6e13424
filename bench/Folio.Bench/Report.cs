namespace Folio.Bench;

using System.Globalization;

/// <summary>Prints figures as "name: value unit" lines, with the goal beside them.</summary>
public static class Report
{
    public static void Figure(string name, double value, string unit, string? goal = null)
    {
        var text = value.ToString(value >= 100 ? "F0" : value >= 1 ? "F2" : "G3", CultureInfo.InvariantCulture);
        Console.WriteLine(goal is null ? $"{name}: {text} {unit}" : $"{name}: {text} {unit}   (goal: {goal})");
    }

    /// <summary>The median of <paramref name="values"/>.</summary>
    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0) return double.NaN;
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
