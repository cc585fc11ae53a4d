namespace Plummet.Bench;

/// <summary>Order statistics of a sample, nearest rank.</summary>
internal static class Stats
{
    /// <summary>
    /// The value at fraction <paramref name="q"/> (0 to 1) of the sorted sample; NaN for an empty one.
    /// </summary>
    public static double Quantile(IReadOnlyList<double> sorted, double q)
    {
        if (sorted.Count == 0) return double.NaN;
        var rank = (int)Math.Ceiling(q * sorted.Count) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Count - 1)];
    }

    public static List<double> Sorted(IEnumerable<double> values)
    {
        var list = new List<double>(values);
        list.Sort();
        return list;
    }

    public static double Median(IReadOnlyList<double> sorted) => Quantile(sorted, 0.5);
    public static double P99(IReadOnlyList<double> sorted) => Quantile(sorted, 0.99);
}
