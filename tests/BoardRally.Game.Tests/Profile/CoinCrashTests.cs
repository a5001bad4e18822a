using System.Diagnostics;
using BoardRally.Engine.Platform;
using BoardRally.Engine.Storage;
using BoardRally.Game.App;
using BoardRally.Game.Profile;

namespace BoardRally.Game.Tests.Profile;

/// <summary>
/// A child process pays and takes coins on a real profile file and is killed (SIGKILL) at random moments;
/// after each kill the profile on disk must be consistent. A few kills run every time; set
/// BOARDRALLY_CRASH_KILLS (for example to 500) for a long run.
/// </summary>
public sealed class CoinCrashTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("br-coin-crash-").FullName;

    public void Dispose()
    {
        GameStatics.Reset();
        Directory.Delete(dir, recursive: true);
    }

    private static int Kills => int.TryParse(Environment.GetEnvironmentVariable("BOARDRALLY_CRASH_KILLS"), out int n) && n > 0 ? n : 6;

    [Fact]
    public async Task Killed_at_any_moment_the_balance_the_coin_queue_and_the_daily_coins_time_on_disk_agree()
    {
        var random = new Random(Environment.TickCount);
        int queuedBefore = 0;
        for (int kill = 0; kill < Kills; kill++)
        {
            using (var child = StartChild())
            {
                Assert.Equal("ready", await ReadLine(child));
                // Let it run through a few of the four coin flows, then kill it somewhere inside the next ones.
                int lines = random.Next(0, 9);
                for (int i = 0; i < lines; i++) Assert.NotNull(await ReadLine(child));
                await Task.Delay(random.Next(0, 25));
                child.Kill();
                await child.WaitForExitAsync();
            }

            var store = new FileKeyValueStore(Path.Combine(dir, "prefs.json"), new MemoryLog());
            Assert.Empty(store.LoadProblems);
            Assert.Empty(Directory.GetFiles(dir, "*.tmp")); // the killed writer's temporary file is tidied away
            var queue = CoinQueue.Parse(store.GetString(GameManager.WAITING_ACTIONS_TO_SAVE_KEY));
            long balance = store.HasKey(GameManager.COINS_KEY) ? GameManager.FromBase64(store.GetString(GameManager.COINS_KEY)) : GameManager.NEW_PLAYER_COINS;
            Assert.True(GameManager.NEW_PLAYER_COINS + queue.Sum(a => a.amount) == balance,
                $"after kill {kill + 1}: balance {balance}, queue of {queue.Count} entries sums to {queue.Sum(a => a.amount)}");

            // Each daily collection is on disk with its time, or neither is: it can never be paid twice.
            int daily = queue.Count(a => a.action == GameManager.COIN_ACTION_FREE_COINS);
            var time = store.GetString(GameManager.LAST_FREE_COINS_TIME_KEY);
            if (daily == 0) Assert.True(time is "" or "0", $"collection time {time} without a collection");
            else Assert.Equal((ProfileWorld.START + TestProgram.DAILY_COINS_STEP * daily).ToFileTimeUtc().ToString(System.Globalization.CultureInfo.InvariantCulture), time);

            Assert.True(queue.Count >= queuedBefore, "a kill lost coin actions already on disk");
            queuedBefore = queue.Count;
        }
        Assert.True(queuedBefore > 0, "the child never got as far as one coin action");
    }

    private Process StartChild()
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo(dotnet) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "exec", typeof(TestProgram).Assembly.Location, TestProgram.COIN_WRITER, dir }) start.ArgumentList.Add(a);
        var child = Process.Start(start)!;
        child.ErrorDataReceived += (_, _) => { };
        child.BeginErrorReadLine();
        return child;
    }

    private static async Task<string?> ReadLine(Process child) =>
        await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
}
