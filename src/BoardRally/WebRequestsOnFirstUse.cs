using BoardRally.Engine.Platform;

namespace BoardRally;

/// <summary>
/// Web requests through one made at the first request. Nothing here names the HTTP library's types, so the
/// runtime loads that library only when a request is sent (most runs of the game send none).
/// </summary>
public sealed class WebRequestsOnFirstUse(Func<IWebRequests> make) : IWebRequests, IDisposable
{
    private readonly Lock gate = new();
    private IWebRequests? made;
    private bool disposed;

    private IWebRequests Made
    {
        get
        {
            lock (gate)
            {
                ObjectDisposedException.ThrowIf(disposed, this);
                return made ??= make();
            }
        }
    }

    public Task<WebAnswer> GetAsync(string url) => Made.GetAsync(url);

    public Task<WebAnswer> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> form) => Made.PostFormAsync(url, form);

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            (made as IDisposable)?.Dispose();
        }
    }
}
