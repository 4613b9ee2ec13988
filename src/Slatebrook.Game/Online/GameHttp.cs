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
    /// <summary>
    /// POST whose body <paramref name="makeBody"/> makes: a transport with a thread of its own for sending makes it
    /// there, off the frame. It may be called more than once for one request.
    /// </summary>
    GameRequest Post(string url, Func<string> makeBody, string contentType) => Post(url, makeBody(), contentType);
    /// <summary>The caller is done with a finished request: a transport may reuse it for a later one.</summary>
    void Recycle(GameRequest request) { }
    /// <summary>A first POST is coming: a transport may make now what it would make then.</summary>
    void PreparePosts() { }
}

/// <summary>
/// One request. A stepwise task yields on it and resumes once it is done. Results are only ever
/// read on the main thread: the transport finishes on its own thread and the request takes the outcome up
/// the first time it is polled after that.
/// </summary>
public class GameRequest : IYieldInstruction
{
    public string method { get; private set; }
    public string url { get; private set; }
    public string body { get; private set; }

    bool done;
    bool networkError;
    long status;
    string responseText;
    string errorText;

    public GameRequest(string method, string url, string body = null)
    {
        this.method = method; this.url = url; this.body = body;
    }

    /// <summary>Back to a fresh request, for a transport that reuses them.</summary>
    protected void Reuse(string method, string url, string body)
    {
        this.method = method; this.url = url; this.body = body;
        done = networkError = false; status = 0; responseText = errorText = null;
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
/// The real transport on System.Net.Http. A GET runs as an asynchronous task on the thread pool; POSTs go to one
/// sender thread of their own, which sends them one after another in the order they were made, so an older
/// write-back can never land after a newer one. The client's set-up, the body's encoding and the sending stay off
/// the frame; an outcome is taken up on the main thread when the waiting stepwise task polls it. A POST allocates
/// nothing on the main thread once its request is recycled: the periodic write-back is made every few seconds.
/// </summary>
public sealed class HttpClientGameHttp : IGameHttp, IDisposable
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    readonly HttpClient client;
    readonly object postGate = new();
    readonly Queue<Request> posts = new(8);
    readonly Stack<Request> spare = new();
    Thread sender;
    bool disposed;
    // The sender's: the periodic write-back mostly sends the same body again.
    string lastBody;
    byte[] lastBytes;
    long postsSent, senderBytes;

    public HttpClientGameHttp() : this(DefaultTimeout) { }

    public HttpClientGameHttp(TimeSpan timeout)
    {
        client = new HttpClient { Timeout = timeout };
    }

    /// <summary>POSTs sent so far and the managed bytes the sender thread allocated for them (System.Net.Http's and the encoding's).</summary>
    public (long posts, long bytes) SenderStats { get { lock (postGate) return (postsSent, senderBytes); } }

    public GameRequest Get(string url)
    {
        var r = new Request();
        r.Start("GET", url, null, null);
        r.task = Task.Run(() => Send(() => new HttpRequestMessage(HttpMethod.Get, url)));
        return r;
    }

    public GameRequest Get(string url, string headerName, string headerValue)
    {
        var r = new Request();
        r.Start("GET", url, null, null);
        r.task = Task.Run(() => Send(() =>
        {
            var m = new HttpRequestMessage(HttpMethod.Get, url);
            m.Headers.TryAddWithoutValidation(headerName, headerValue);
            return m;
        }));
        return r;
    }

    public GameRequest Post(string url, string body, string contentType) => Enqueue(url, body, null, contentType);

    public GameRequest Post(string url, Func<string> makeBody, string contentType) => Enqueue(url, null, makeBody, contentType);

    GameRequest Enqueue(string url, string body, Func<string> makeBody, string contentType)
    {
        var r = spare.Count > 0 ? spare.Pop() : new Request();
        r.Start("POST", url, body, contentType);
        r.makeBody = makeBody;
        lock (postGate)
        {
            // Like a send on the disposed client: a failure the caller sees, never a request left waiting.
            if (disposed) { r.Finish(new Outcome(0, null, new ObjectDisposedException(nameof(HttpClientGameHttp)).Message)); return r; }
            posts.Enqueue(r);
            StartSender();
            Monitor.Pulse(postGate);
        }
        return r;
    }

    // Under postGate.
    void StartSender()
    {
        if (sender != null) return;
        sender = new Thread(SendPosts) { IsBackground = true, Name = "game-http-posts" };
        sender.Start();
    }

    /// <summary>The sender thread and a few spare requests, made ahead of the first POST rather than on its frame.</summary>
    public void PreparePosts()
    {
        lock (postGate)
        {
            if (disposed) return;
            StartSender();
        }
        while (spare.Count < 2) spare.Push(new Request { ownedBy = this });
    }

    /// <summary>Takes back a finished POST of this transport for a later one; the caller must not read it again.</summary>
    public void Recycle(GameRequest request)
    {
        if (request is Request r && r.ownedBy == null && r.contentType != null && r.isDone && spare.Count < 8)
        {
            r.ownedBy = this;
            spare.Push(r);
        }
    }

    void SendPosts()
    {
        while (true)
        {
            Request r;
            lock (postGate)
            {
                // After Dispose the queue is still drained: each request fails on the disposed client and says so.
                while (posts.Count == 0)
                {
                    if (disposed) return;
                    Monitor.Wait(postGate);
                }
                r = posts.Dequeue();
            }
            long before = GC.GetAllocatedBytesForCurrentThread();
            var o = SendPost(r.url, r.body, r.makeBody, r.contentType);
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            lock (postGate) { postsSent++; senderBytes += used; }
            r.Finish(o);
        }
    }

    Outcome SendPost(string url, string body, Func<string> makeBody, string contentType)
    {
        try
        {
            if (makeBody != null)
            {
                try { body = makeBody(); }
                catch (Exception e) { return new Outcome(0, null, "the body could not be made: " + e.Message); }
            }
            if (!ReferenceEquals(body, lastBody) || lastBytes == null)
            {
                lastBytes = Encoding.UTF8.GetBytes(body ?? "");
                lastBody = body;
            }
            using var msg = new HttpRequestMessage(HttpMethod.Post, url)
            {
                Content = new ByteArrayContent(lastBytes) { Headers = { { "Content-Type", contentType } } },
            };
            // Its own thread: waiting here holds up nothing but the next POST, which must wait anyway.
            using var resp = client.SendAsync(msg).GetAwaiter().GetResult();
            var text = resp.Content.ReadAsStringAsync().GetAwaiter().GetResult();
            return new Outcome((int)resp.StatusCode, text, null);
        }
        catch (Exception e)
        {
            return new Outcome(0, null, e is TaskCanceledException ? "Request timeout" : e.Message);
        }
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

    public void Dispose()
    {
        lock (postGate)
        {
            disposed = true;
            Monitor.PulseAll(postGate);
        }
        client.Dispose();
    }

    readonly record struct Outcome(int status, string body, string error);

    sealed class Request : GameRequest
    {
        public Task<Outcome> task;
        public string contentType;
        public Func<string> makeBody;
        /// <summary>Set while it waits in the spares, so it is not taken back twice.</summary>
        public HttpClientGameHttp ownedBy;
        Outcome outcome;
        volatile bool finished;

        public Request() : base(null, null) { }

        public void Start(string method, string url, string body, string contentType)
        {
            Reuse(method, url, body);
            this.contentType = contentType;
            ownedBy = null; task = null; makeBody = null; outcome = default; finished = false;
        }

        /// <summary>The sender thread's outcome; the main thread takes it up at its next poll.</summary>
        public void Finish(Outcome o) { outcome = o; finished = true; }

        protected override void Poll()
        {
            Outcome o;
            if (finished) { finished = false; o = outcome; outcome = default; }
            else
            {
                var t = task;
                if (t == null || !t.IsCompleted) return;
                task = null;
                o = t.Result;
            }
            if (o.error != null) Fail(o.error); else Complete(o.status, o.body);
        }
    }
}
