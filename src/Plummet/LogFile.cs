using System.Text;

namespace Plummet;

/// <summary>
/// What the game says on standard error, kept in a log file too, so that a player who starts the game from a
/// menu (where nobody sees standard error) can still show what happened. The file stays small: past
/// <see cref="MaxBytes"/> it becomes NAME.1 (replacing the one before) and a new file starts. A log that cannot
/// be written is simply not kept; the lines still reach standard error.
/// </summary>
internal sealed class LogFile : TextWriter
{
    public const string FileName = "plummet.log";
    public const int MaxBytes = 256 * 1024;

    private readonly TextWriter echo;
    private readonly string path;
    private readonly StringBuilder line = new();
    private readonly object gate = new();
    private bool broken;

    private LogFile(TextWriter echo, string path)
    {
        this.echo = echo;
        this.path = path;
    }

    /// <summary>A writer that writes to <paramref name="echo"/> and appends each line to the log in
    /// <paramref name="folder"/>.</summary>
    public static TextWriter Tee(TextWriter echo, string folder) => new LogFile(echo, Path.Combine(folder, FileName));

    public override Encoding Encoding => Encoding.UTF8;

    public override void Write(char value)
    {
        lock (gate)
        {
            echo.Write(value);
            if (value == '\n') Append();
            else if (value != '\r') line.Append(value);
        }
    }

    public override void Write(string? value)
    {
        if (value == null) return;
        lock (gate)
        {
            echo.Write(value);
            foreach (var c in value)
            {
                if (c == '\n') Append();
                else if (c != '\r') line.Append(c);
            }
        }
    }

    public override void Flush()
    {
        lock (gate) echo.Flush();
    }

    private void Append()
    {
        var text = $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss}Z {line}\n";
        line.Clear();
        if (broken) return;
        try
        {
            var folder = Path.GetDirectoryName(path)!;
            Directory.CreateDirectory(folder);
            var info = new FileInfo(path);
            if (info.Exists && info.Length + text.Length > MaxBytes) File.Move(path, path + ".1", overwrite: true);
            File.AppendAllText(path, text);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            broken = true;
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
            lock (gate)
                if (line.Length > 0) Append();
        base.Dispose(disposing);
    }
}
