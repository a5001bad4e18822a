using System.Diagnostics;
using System.Globalization;

// A short load run against a running BoardRally service: coin actions (each with its own key) from N
// concurrent clients, each client its own device, for a number of seconds. Prints requests per second and
// latency percentiles. Run the service with rate limits raised for it, for example:
//   dotnet run -c Release --project src/BoardRally.Server -- --RateLimits:PerAddressPerMinute 10000000 --RateLimits:PerDevicePerMinute 10000000
//   dotnet run -c Release --project bench/BoardRally.ServiceLoad -- --url http://127.0.0.1:5080 --clients 50 --seconds 10

string url = "http://127.0.0.1:5080/";
int clients = 50, seconds = 10;
for (int i = 0; i + 1 < args.Length; i += 2)
{
    switch (args[i])
    {
        case "--url": url = args[i + 1].TrimEnd('/') + "/"; break;
        case "--clients": clients = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        case "--seconds": seconds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
        default: Console.Error.WriteLine($"Unknown option {args[i]}"); return 2;
    }
}

using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 }) { BaseAddress = new Uri(url), Timeout = TimeSpan.FromSeconds(30) };
var run = Guid.NewGuid().ToString("N")[..8];

async Task<List<double>> Client(int n, DateTime until, bool record)
{
    var latencies = new List<double>();
    var device = $"load-{run}-{n:D3}";
    int i = 0;
    while (DateTime.UtcNow < until)
    {
        var form = new FormUrlEncodedContent([new("d", device), new("a", "1"), new("c", "10"), new("k", $"{run}{n:D3}{i++:D10}")]);
        long start = Stopwatch.GetTimestamp();
        using var answer = await http.PostAsync("apps/boardrally/action", form);
        if (!answer.IsSuccessStatusCode) throw new InvalidOperationException($"HTTP {(int)answer.StatusCode}: raise the service's rate limits for a load run");
        if (record) latencies.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }
    return latencies;
}

// A second of warm-up, then the measured run.
await Task.WhenAll(Enumerable.Range(0, clients).Select(n => Client(n, DateTime.UtcNow.AddSeconds(1), false)));
var watch = Stopwatch.StartNew();
var until = DateTime.UtcNow.AddSeconds(seconds);
var all = (await Task.WhenAll(Enumerable.Range(0, clients).Select(n => Client(n, until, true)))).SelectMany(l => l).OrderBy(x => x).ToList();
watch.Stop();
double P(double q) => all[Math.Min(all.Count - 1, (int)Math.Ceiling(q * all.Count) - 1)];
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"{all.Count} coin actions from {clients} clients in {watch.Elapsed.TotalSeconds:F1} s: {all.Count / watch.Elapsed.TotalSeconds:F0} requests/s, p50 {P(0.50):F1} ms, p99 {P(0.99):F1} ms"));
return 0;
