/*
 * Runs one temporary PostgreSQL server that the tests share, and hands out a new database in it on
 * request. The first NewDatabase call builds the Cluster, whose constructor runs initdb and
 * pg_ctl; later calls reuse it and only add a database. Stopping deletes the data directory, so
 * NewDatabase must be called before the Lifetime fixture is disposed. PostgresDataAttribute
 * supplies the "postgres" theory row and decides from BinDirectory and InCi whether it is skipped.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Reflection;
using Npgsql;
using Xunit.Sdk;

namespace BoardRally.Server.Tests;

/// <summary>
/// A throwaway PostgreSQL cluster for the test run: initdb in a temporary directory, a free port on 127.0.0.1,
/// run as the "postgres" user when the tests run as root (PostgreSQL refuses root), stopped and deleted at exit.
/// </summary>
public static class Postgres
{
    public static readonly string? BinDirectory = FindBinaries();

    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    public const string SKIP_REASON = "No PostgreSQL server binaries (initdb, pg_ctl): PostgreSQL rows skipped (./test.sh installs them).";

    /// <summary>
    /// Lazy starts the server on first use and lets one thread do it while others wait. It also
    /// keeps an exception from the constructor, so after a failed start later calls get the same
    /// error at once.
    /// </summary>
    private static readonly Lazy<Cluster> cluster = new(() => new Cluster(BinDirectory ?? throw new InvalidOperationException(SKIP_REASON)));

    /// <summary>A connection string to a new, empty database in the shared cluster.</summary>
    public static string NewDatabase()
    {
        var c = cluster.Value;
        var name = "t_" + Guid.NewGuid().ToString("N");
        using (var conn = new NpgsqlConnection(c.ConnectionString("postgres")))
        {
            conn.Open();
            // CREATE DATABASE takes no parameters, so the name goes into the text. Its "t_" prefix
            // and lowercase hex digits form a valid unquoted identifier that PostgreSQL does not
            // fold to another spelling.
            using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", conn);
            cmd.ExecuteNonQuery();
        }
        return c.ConnectionString(name);
    }

    /// <summary>Stops and deletes the cluster when one was started (the fixture of the classes that use it).</summary>
    public static void StopIfStarted()
    {
        if (cluster.IsValueCreated) cluster.Value.Stop();
    }

    /// <summary>Stops the cluster once the tests of a class are done.</summary>
    public sealed class Lifetime : IDisposable
    {
        public void Dispose() => StopIfStarted();
    }

    private static string? FindBinaries()
    {
        var candidates = new List<string>();
        // Version directories sort as numbers, newest first: 16 comes before 9, which a text sort
        // would reverse. A name that is no whole number, such as "9.6", counts as 0. PATH is
        // searched afterwards.
        if (Directory.Exists("/usr/lib/postgresql"))
            candidates.AddRange(Directory.GetDirectories("/usr/lib/postgresql").OrderByDescending(d => int.TryParse(Path.GetFileName(d), out var v) ? v : 0).Select(d => Path.Combine(d, "bin")));
        candidates.AddRange((Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries));
        return candidates.FirstOrDefault(d => File.Exists(Path.Combine(d, "initdb")) && File.Exists(Path.Combine(d, "pg_ctl")));
    }

    private sealed class Cluster
    {
        private readonly string bin;
        private readonly string dir;
        private readonly string? runAs;
        private readonly int port;

        public Cluster(string bin)
        {
            this.bin = bin;
            dir = Directory.CreateTempSubdirectory("br-pg-").FullName;
            runAs = Environment.UserName == "root" ? "postgres" : null;
            // Runs as root, since the server user must own the directory before initdb writes to
            // it.
            if (runAs != null) Run("chown", ["-R", runAs, dir], asUser: false);
            port = FreePort();
            Run(Path.Combine(bin, "initdb"), ["-D", Data, "-A", "trust", "-U", "boardrally", "-E", "UTF8", "--no-sync"]);
            // With -w, pg_ctl returns only once the server accepts connections or 60 seconds pass,
            // which is inside the 90 seconds Run allows. With -l the server logs to a file instead
            // of holding Run's redirected pipes.
            Run(Path.Combine(bin, "pg_ctl"), ["-D", Data, "-l", Path.Combine(dir, "server.log"), "-w", "-t", "60",
                "-o", $"-p {port} -k {dir} -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=200", "start"]);
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
        }

        private string Data => Path.Combine(dir, "data");

        public string ConnectionString(string database) =>
            $"Host=127.0.0.1;Port={port};Username=boardrally;Database={database};Pooling=true;Maximum Pool Size=60;Timeout=15";

        private bool stopped;

        public void Stop()
        {
            // Both the fixture and the ProcessExit handler may call this; the flag makes the
            // second call do nothing.
            if (stopped) return;
            stopped = true;
            try
            {
                Run(Path.Combine(bin, "pg_ctl"), ["-D", Data, "-m", "immediate", "-w", "stop"]);
            }
            catch (Exception e) when (e is InvalidOperationException or IOException) { }
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }

        private static int FreePort()
        {
            var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            int p = ((IPEndPoint)l.LocalEndpoint).Port;
            l.Stop();
            return p;
        }

        private void Run(string file, string[] args, bool asUser = true)
        {
            var start = new ProcessStartInfo(asUser && runAs != null ? "runuser" : file)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = dir,
            };
            if (asUser && runAs != null)
            {
                foreach (var a in new[] { "-u", runAs, "--", file }) start.ArgumentList.Add(a);
            }
            foreach (var a in args) start.ArgumentList.Add(a);
            using var p = Process.Start(start)!;
            // Both pipes are drained while the process runs; a child that filled an unread pipe
            // would block and never exit.
            var output = p.StandardOutput.ReadToEndAsync();
            var error = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(90_000)) { p.Kill(true); throw new InvalidOperationException($"{file} did not finish"); }
            if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(file)} failed ({p.ExitCode}): {error.Result}{output.Result}");
        }
    }
}

/// <summary>The PostgreSQL row of a provider theory; skipped with a note only off CI when PostgreSQL is not installed.</summary>
public sealed class PostgresDataAttribute : DataAttribute
{
    public PostgresDataAttribute()
    {
        // On CI the row is not skipped, so missing binaries make NewDatabase throw and the test
        // fail visibly.
        if (Postgres.BinDirectory is null && !Postgres.InCi) Skip = Postgres.SKIP_REASON;
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [["postgres"]];
}
