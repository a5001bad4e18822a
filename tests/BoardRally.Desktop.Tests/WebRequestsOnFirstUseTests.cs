/*
 * Checks that WebRequestsOnFirstUse puts off calling its factory until a request is made, then
 * uses that one inner object for later requests and disposes it with itself.
 */
using BoardRally.Engine.Platform;

namespace BoardRally.Desktop.Tests;

public class WebRequestsOnFirstUseTests
{
    /// <summary>
    /// Counts calls and echoes the address or the first form value as the body, so a test can see
    /// that the arguments were passed through.
    /// </summary>
    private sealed class Counting : IWebRequests, IDisposable
    {
        public int requests, disposals;
        public Task<WebAnswer> GetAsync(string url) { requests++; return Task.FromResult(new WebAnswer(200, url, null)); }
        public Task<WebAnswer> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> form) { requests++; return Task.FromResult(new WebAnswer(200, form[0].Value, null)); }
        public void Dispose() => disposals++;
    }

    [Fact]
    public async Task The_inner_requests_are_made_at_the_first_request_once_and_disposed_with_it()
    {
        var made = new List<Counting>();
        var web = new WebRequestsOnFirstUse(() => { var c = new Counting(); made.Add(c); return c; });
        Assert.Empty(made);

        Assert.Equal("a", (await web.GetAsync("a")).body);
        Assert.Equal("v", (await web.PostFormAsync("b", [new("k", "v")])).body);
        var inner = Assert.Single(made);
        Assert.Equal(2, inner.requests);

        web.Dispose();
        Assert.Equal(1, inner.disposals);
        // The task is discarded, not awaited, so the exception must come from the call itself. The
        // list still holding one item shows that the factory did not run again.
        Assert.Throws<ObjectDisposedException>(() => { _ = web.GetAsync("c"); });
        Assert.Single(made);
    }

    [Fact]
    public void Disposing_before_any_request_makes_nothing()
    {
        int made = 0;
        var web = new WebRequestsOnFirstUse(() => { made++; return new Counting(); });
        web.Dispose();
        Assert.Equal(0, made);
    }
}
