using System.Globalization;
using Plummet.Engine;

namespace Plummet.Run;

/// <summary>How numbers are written on the labels, whatever the machine's culture.</summary>
public static class Texts
{
    public static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>A 32-bit float in its shortest decimal form (22 shows as 22, 8.5 as 8.5).</summary>
    public static string Shortest(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    public static void SetText(Text? t, string s)
    {
        if (t != null) t.text = s;
    }
}
