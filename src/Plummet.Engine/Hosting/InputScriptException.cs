namespace Plummet.Engine;

/// <summary>A malformed script line: reported with its line number before the first frame runs.</summary>
public sealed class InputScriptException(int line, string reason) : Exception($"line {line}: {reason}")
{
    public int Line { get; } = line;
    public string Reason { get; } = reason;
}
