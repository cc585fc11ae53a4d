using System.Reflection;

namespace Plummet;

/// <summary>The version of this build and the commit it was built from, as the build stamped them.</summary>
public static class BuildInfo
{
    private static readonly string informational =
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? "0.0.0";

    /// <summary>The version, without the commit.</summary>
    public static string Version => informational.Split('+')[0];

    /// <summary>The commit's id, or "unknown" for a build made outside a git checkout.</summary>
    public static string Commit =>
        informational.Split('+') is [_, var commit, ..] && commit.Length > 0 ? commit : "unknown";
}
