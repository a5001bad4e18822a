using System.Net.Http.Headers;
using BoardRally.Engine.Timing;

namespace BoardRally.Engine.Platform;

/// <summary>
/// The answer of a web request. An error is a network failure, a timeout or an HTTP error status; any other
/// completion is a success, whose body is the answer's text.
/// </summary>
public sealed record WebAnswer(int status, string body, string? error)
{
    public bool isError => error != null;

    public static WebAnswer Failed(string error, int status = 0) => new(status, "", error);
}

/// <summary>GET and form POST, each answered once, never thrown at the caller.</summary>
public interface IWebRequests
{
    Task<WebAnswer> GetAsync(string url);

    Task<WebAnswer> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> form);
}

/// <summary>
/// The web front on <see cref="HttpClient"/>: every request has a time limit and a limit on the answer's size,
/// and every failure becomes an error answer. The work runs on the thread pool; <see cref="WaitForWebAnswer"/> is how a
/// timed step waits for it on the main loop.
/// </summary>
public sealed class HttpWebRequests : IWebRequests, IDisposable
{
    public static readonly TimeSpan DEFAULT_TIMEOUT = TimeSpan.FromSeconds(10);
    public const int MAX_ANSWER_BYTES = 1 << 20;

    // Made on the first request: most runs of the game send none.
    private readonly Lazy<HttpClient> client;

    public HttpWebRequests(TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        client = new Lazy<HttpClient>(() =>
        {
            var c = handler is null ? new HttpClient() : new HttpClient(handler);
            c.Timeout = timeout ?? DEFAULT_TIMEOUT;
            c.MaxResponseContentBufferSize = MAX_ANSWER_BYTES;
            c.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("BoardRally", "1"));
            return c;
        });
    }

    public Task<WebAnswer> GetAsync(string url) => SendAsync(() => new HttpRequestMessage(HttpMethod.Get, url));

    public Task<WebAnswer> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> form) =>
        SendAsync(() => new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(form) });

    private async Task<WebAnswer> SendAsync(Func<HttpRequestMessage> make)
    {
        try
        {
            using var request = make();
            using var answer = await client.Value.SendAsync(request).ConfigureAwait(false);
            var body = await answer.Content.ReadAsStringAsync().ConfigureAwait(false);
            int status = (int)answer.StatusCode;
            return answer.IsSuccessStatusCode ? new WebAnswer(status, body, null) : new WebAnswer(status, body, "HTTP " + status);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException
                                      or InvalidOperationException or UriFormatException or IOException)
        {
            return WebAnswer.Failed(e is TaskCanceledException or OperationCanceledException ? "timed out" : e.Message);
        }
    }

    public void Dispose()
    {
        if (client.IsValueCreated) client.Value.Dispose();
    }
}

/// <summary>
/// Answers every request before handing it back, for scripted runs (a screenshot after a given number of frames):
/// their frames take no real time, so without this what a picture shows would depend on how fast the network and the
/// machine answered. The wrapped client's time limit bounds the wait.
/// </summary>
public sealed class AnsweredAtOnceWebRequests(IWebRequests inner) : IWebRequests
{
    public Task<WebAnswer> GetAsync(string url) => Task.FromResult(inner.GetAsync(url).GetAwaiter().GetResult());

    public Task<WebAnswer> PostFormAsync(string url, IReadOnlyList<KeyValuePair<string, string>> form) =>
        Task.FromResult(inner.PostFormAsync(url, form).GetAwaiter().GetResult());
}

/// <summary>
/// What a timed step yields to wait for a request: the step resumes on the main loop, in a later frame, once the answer is
/// there (a frame never waits for the network). <see cref="response"/> then holds it.
/// </summary>
public sealed class WaitForWebAnswer : Wait
{
    private readonly Task<WebAnswer> task;

    public WaitForWebAnswer(Task<WebAnswer> task) => this.task = task;

    public WebAnswer response => task.IsCompletedSuccessfully ? task.Result : WebAnswer.Failed(task.Exception?.GetBaseException().Message ?? "not finished");

    internal override bool KeepWaiting(GameTime time) => !task.IsCompleted;
}
