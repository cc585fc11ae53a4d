using System.Diagnostics;

namespace Plummet.Bench;

/// <summary>
/// Runs this benchmark program again as a child process and notes when each of its marker lines arrives. Children
/// print <c>@mark NAME</c> lines on standard output as they reach a point worth timing, and <c>@result ...</c> lines
/// with figures they measured themselves; everything else they print (Raylib's log) is ignored.
/// </summary>
internal sealed class ChildProcess
{
    public const string Mark = "@mark ";
    public const string Result = "@result ";

    /// <summary>Milliseconds from the child's start to each mark, in the order they came, and the milliseconds the
    /// child had spent compiling methods by then.</summary>
    public readonly List<(string Name, double Ms, double JitMs)> Marks = new();
    public readonly List<string> Results = new();
    public int ExitCode;

    public double MarkMs(string name) => Marks.First(m => m.Name == name).Ms;
    public double JitMs(string name) => Marks.First(m => m.Name == name).JitMs;

    public static void WriteMark(string name)
    {
        var jit = System.Runtime.JitInfo.GetCompilationTime(currentThread: false).TotalMilliseconds;
        Console.Out.WriteLine(FormattableString.Invariant($"{Mark}{name} {jit:F1}"));
        Console.Out.Flush();
    }

    public static void WriteResult(string line)
    {
        Console.Out.WriteLine(Result + line);
        Console.Out.Flush();
    }

    /// <summary>Runs the child with these arguments and waits for it to end.</summary>
    public static ChildProcess Run(params string[] args)
    {
        var info = new ProcessStartInfo
        {
            FileName = Environment.ProcessPath ?? "dotnet",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Started through the dotnet host, the child needs the program's own file first.
        if (Path.GetFileNameWithoutExtension(info.FileName) == "dotnet")
            info.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);

        var child = new ChildProcess();
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(info) ?? throw new InvalidOperationException("the child process did not start");
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        while (p.StandardOutput.ReadLine() is { } line)
        {
            var at = clock.Elapsed.TotalMilliseconds;
            if (line.StartsWith(Mark, StringComparison.Ordinal))
            {
                var parts = line[Mark.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                child.Marks.Add((parts[0], at, parts.Length > 1
                    ? double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)
                    : double.NaN));
            }
            else if (line.StartsWith(Result, StringComparison.Ordinal)) child.Results.Add(line[Result.Length..]);
        }
        p.WaitForExit();
        child.ExitCode = p.ExitCode;
        return child;
    }
}
