using Plummet.Engine;

namespace Plummet.Progression;

/// <summary>The authored colours of the scene before any theme is applied: those of the first-run theme.</summary>
public static class AuthoredColors
{
    public static readonly Color Accent = Parse("#ffff00");
    public static readonly Color Platform = Parse("#00f4ff");
    public static readonly Color Background = Parse("#1d1d1d");

    public static Color Parse(string html) => Color.TryParseHtml(html, out var c) ? c : Color.White;
}
