using System.Net.Http;
using System.Text;
using Slatebrook.Engine;

namespace Slatebrook.Game.Online;

/// <summary>The HTTP client the game-server client talks through; tests inject a fake.</summary>
public interface IGameHttp
{
    GameRequest Get(string url);
    /// <summary>GET with one extra header (the social login's "Authorization").</summary>
    GameRequest Get(string url, string headerName, string headerValue) =>
        throw new NotSupportedException("this transport sends no extra headers");
    /// <summary>POST with a raw UTF-8 body and one "Content-Type" header.</summary>
    GameRequest Post(string url, string body, string contentType);
}

/// <summary>
/// One request. A stepwise task yields on it and resumes once it is done. Results are only ever
/// read on the main thread: the transport finishes on its own thread and the request takes the outcome up
/// the first time it is polled after that.
/// </summary>
public class GameRequest : IYieldInstruction
{
    public readonly string method;
    public readonly string url;
    public readonly string body;

    bool done;
    bool networkError;
    long status;
    string responseText;
    string errorText;

    public GameRequest(string method, string url, string body = null)
    {
        this.method = method; this.url = url; this.body = body;
    }

    /// <summary>True once the request has finished, either way.</summary>
    public bool isDone { get { Poll(); return done; } }
    /// <summary>True when it never got an HTTP answer (connection refused, time-out...).</summary>
    public bool isNetworkError { get { Poll(); return networkError; } }
    /// <summary>The HTTP status, 0 when there was none.</summary>
    public long responseCode { get { Poll(); return status; } }
    public string text { get { Poll(); return responseText; } }
    public string error { get { Poll(); return errorText; } }

    bool IYieldInstruction.KeepWaiting => !isDone;

    /// <summary>Lets a transport take up its outcome; called on the main thread.</summary>
    protected virtual void Poll() { }

    /// <summary>Finishes with an HTTP answer.</summary>
    public void Complete(long statusCode, string responseBody)
    {
        if (done) return;
        status = statusCode;
        responseText = responseBody ?? "";
        errorText = statusCode >= 400 ? "HTTP/1.1 " + statusCode : null;
        done = true;
    }

    /// <summary>Finishes without an HTTP answer.</summary>
    public void Fail(string message)
    {
        if (done) return;
        networkError = true;
        errorText = message ?? "network error";
        responseText = "";
        done = true;
    }

    public override string ToString() => method + " " + url;
}

/// <summary>
/// The real transport on System.Net.Http. Each request runs as an asynchronous task on the thread pool (the
/// client's set-up, the body's encoding and the sending stay off the frame); its outcome is taken up on the main
/// thread when the waiting stepwise task polls it. POSTs are sent one after another in the
/// order they were made, so an older write-back can never land after a newer one.
/// </summary>
public sealed class HttpClientGameHttp : IGameHttp, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    readonly HttpClient client;
    readonly object postGate = new();
    Task lastPost = Task.CompletedTask;

    public HttpClientGameHttp() : this(DefaultTimeout) { }

    public HttpClientGameHttp(TimeSpan timeout)
    {
        client = new HttpClient { Timeout = timeout };
    }

    public GameRequest Get(string url)
    {
        var r = new Request("GET", url, null);
        r.task = Task.Run(() => Send(() => new HttpRequestMessage(HttpMethod.Get, url)));
        return r;
    }

    public GameRequest Get(string url, string headerName, string headerValue)
    {
        var r = new Request("GET", url, null);
        r.task = Task.Run(() => Send(() =>
        {
            var m = new HttpRequestMessage(HttpMethod.Get, url);
            m.Headers.TryAddWithoutValidation(headerName, headerValue);
            return m;
        }));
        return r;
    }

    public GameRequest Post(string url, string body, string contentType)
    {
        var r = new Request("POST", url, body);
        lock (postGate)
        {
            var previous = lastPost;
            r.task = Task.Run(() => SendAfter(previous, () => new HttpRequestMessage(HttpMethod.Post, url)
            {
                Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body ?? "")) { Headers = { { "Content-Type", contentType } } },
            }));
            lastPost = r.task;
        }
        return r;
    }

    async Task<Outcome> SendAfter(Task previous, Func<HttpRequestMessage> make)
    {
        try { await previous.ConfigureAwait(false); } catch { /* its own request reports it */ }
        return await Send(make).ConfigureAwait(false);
    }

    async Task<Outcome> Send(Func<HttpRequestMessage> make)
    {
        try
        {
            using var msg = make();
            using var resp = await client.SendAsync(msg).ConfigureAwait(false);
            var text = await resp.Content.ReadAsStringAsync().ConfigureAwait(false);
            return new Outcome((int)resp.StatusCode, text, null);
        }
        catch (Exception e)
        {
            // Any transport trouble (refused, reset, time-out, bad address) is a connection error to the game.
            return new Outcome(0, null, e is TaskCanceledException ? "Request timeout" : e.Message);
        }
    }

    public void Dispose() => client.Dispose();

    readonly record struct Outcome(int status, string body, string error);

    sealed class Request : GameRequest
    {
        public Task<Outcome> task;
        public Request(string method, string url, string body) : base(method, url, body) { }

        protected override void Poll()
        {
            var t = task;
            if (t == null || !t.IsCompleted) return;
            task = null;
            var o = t.Result;
            if (o.error != null) Fail(o.error); else Complete(o.status, o.body);
        }
    }
}
