/*
 * Sets up and tears down a private PostgreSQL server by running its command line tools. The
 * constructor finds the tools, prepares a folder, picks a port, runs initdb and starts the server,
 * in that order, since each step uses what the one before made. NewDatabase then creates databases
 * on the running server until Dispose stops it and deletes the folder. Tool calls go through Pg,
 * which picks the user, and Run, which turns a non-zero exit code into an exception.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Plummet.Tests.Server;

/// <summary>
/// A throwaway PostgreSQL cluster for the tests: made with initdb in a temporary folder, started with pg_ctl on a
/// free loopback port (as the postgres user when the tests run as root, since PostgreSQL refuses root), and stopped
/// and deleted at the end. Each test asks it for a database of its own.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    private readonly string root;
    private readonly string bin;
    private readonly string data;
    private int databases;

    public PostgresCluster()
    {
        bin = FindBin() ?? throw new InvalidOperationException(
            "PostgreSQL is not installed (Debian's postgresql package; .ci/run installs it)");
        root = Directory.CreateTempSubdirectory("plummet-pg-").FullName;
        data = Path.Combine(root, "data");
        // As root, the temporary folder belongs to root, so it is handed to the postgres user
        // before initdb has to write into it.
        if (Environment.IsPrivilegedProcess) Run("chown", "postgres:postgres", root);
        Port = FreePort();
        // Trust authentication is why the connection strings carry no password. Skipping the sync
        // here and fsync below trades durability for speed, as the data is deleted anyway.
        Pg("initdb", "-D", data, "-U", "postgres", "-A", "trust", "-E", "UTF8", "--no-sync", "--no-instructions");
        // With -w the call returns once the server is ready, or fails after 60 seconds. The -l log
        // file also keeps the server from holding the output pipes that Run reads to their end.
        Pg("pg_ctl", "-D", data, "-l", Path.Combine(root, "log"), "-w", "-t", "60",
            "-o", $"-p {Port} -k {root} -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=200", "start");
    }

    public int Port { get; }

    public string ConnectionString(string database) =>
        new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = Port, Username = "postgres",
            Database = database }.ToString();

    /// <summary>A new empty database, and the connection string to it.</summary>
    public string NewDatabase()
    {
        // Names run t1, t2 and so on; the interlocked counter keeps them distinct when tests ask
        // at the same time.
        var name = "t" + Interlocked.Increment(ref databases);
        using var c = new NpgsqlConnection(ConnectionString("postgres"));
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"CREATE DATABASE {name}"; // our own counter, not outside input
        cmd.ExecuteNonQuery();
        return ConnectionString(name);
    }

    public void Dispose()
    {
        // Idle pooled connections would point at a server that is about to stop. The folder is
        // deleted in the finally block, so also when the stop fails.
        NpgsqlConnection.ClearAllPools();
        try { Pg("pg_ctl", "-D", data, "-m", "immediate", "-w", "stop"); }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static string? FindBin()
    {
        const string lib = "/usr/lib/postgresql";
        if (!Directory.Exists(lib)) return null;
        // The version folder name is compared as a number, so 16 comes before 9 where a text sort
        // would put 9 first; a name that is no whole number counts as 0.
        return Directory.GetDirectories(lib)
            .Select(d => Path.Combine(d, "bin"))
            .Where(b => File.Exists(Path.Combine(b, "pg_ctl")))
            .OrderByDescending(b => int.TryParse(Path.GetFileName(Path.GetDirectoryName(b)), out var v) ? v : 0)
            .FirstOrDefault();
    }

    private void Pg(string tool, params string[] args)
    {
        var exe = Path.Combine(bin, tool);
        if (Environment.IsPrivilegedProcess) Run("runuser", ["-u", "postgres", "--", exe, .. args]);
        else Run(exe, args);
    }

    private static void Run(string exe, params string[] args)
    {
        var psi = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Error output is read in the background while standard output is read here; reading one
        // after the other could hang once the tool fills the pipe nobody is reading.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
            throw new InvalidOperationException(
                $"{Path.GetFileName(exe)} {string.Join(' ', args)} failed ({p.ExitCode}): {output} {err.Result}");
    }

    /// <summary>
    /// Binding to port 0 makes the system choose a free port, which is released again when the
    /// method returns.
    /// </summary>
    internal static int FreePort()
    {
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
