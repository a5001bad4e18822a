using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace BoardRally.Desktop.Tests;

/// <summary>Starts the built game executable and waits for it.</summary>
public static class GameProcess
{
    public sealed record Result(int ExitCode, string Output, string Errors)
    {
        public string Describe() => $"exit code {ExitCode}\n--- stdout ---\n{Output}\n--- stderr ---\n{Errors}";
    }

    public static string ExecutablePath =>
        typeof(GameProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "BoardRallyExecutable").Value!;

    /// <summary>
    /// Runs the game with the arguments and its informational log on (the tests read what the scenes report);
    /// a run that hangs is killed after a generous limit.
    /// </summary>
    public static Result Run(params string[] args) => RunAsGiven(["--verbose", .. args]);

    /// <summary>Runs the game with exactly these arguments.</summary>
    public static Result RunAsGiven(params string[] args) => RunAsGiven(null, args);

    /// <summary>Runs the game with exactly these arguments, its environment changed first.</summary>
    public static Result RunAsGiven(Action<IDictionary<string, string?>>? environment, params string[] args)
    {
        Assert.True(File.Exists(ExecutablePath), $"The game is not built at {ExecutablePath}.");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var info = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetTempPath(),
        };
        environment?.Invoke(info.Environment);
        info.ArgumentList.Add(ExecutablePath);
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = new StringBuilder();
        var errors = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"The game did not finish: {string.Join(' ', args)}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, output.ToString(), errors.ToString());
    }
}

/// <summary>A scratch directory for one test, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("boardrally-test-").FullName;
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
