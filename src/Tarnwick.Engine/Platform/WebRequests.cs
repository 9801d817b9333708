using System.Text;

namespace Tarnwick.Engine;

/// <summary>What came back from one GET: a network-level error, or a status and a body.</summary>
public sealed class WebResponse
{
    public WebResponse(string url, int statusCode, byte[] body) { Url = url; StatusCode = statusCode; Bytes = body; }
    public WebResponse(string url, string error) { Url = url; Error = error; Bytes = []; }

    public string Url { get; }
    /// <summary>Set when no HTTP answer arrived (refused address, no route, timeout, response too large).</summary>
    public string? Error { get; }
    public int StatusCode { get; }
    public byte[] Bytes { get; }

    public bool IsNetworkError => Error != null;
    public bool IsHttpSuccess => Error == null && StatusCode is >= 200 and < 300;
    public string Text => Encoding.UTF8.GetString(Bytes);

    /// <summary>The network error, or the HTTP status line for a non-success answer; null on success.</summary>
    public string? FailureText => Error ?? (IsHttpSuccess ? null : $"HTTP {StatusCode}");
}

/// <summary>Performs GETs for the engine. Implementations never throw: every failure is an error response.</summary>
public interface IWebBackend
{
    /// <summary>Runs one GET of an already checked http(s) address; the task may complete on any thread.</summary>
    Task<WebResponse> GetAsync(Uri address, CancellationToken cancel);
}

/// <summary>
/// The engine's web requests. Work runs off the frame; completions are queued and handed to their
/// callbacks on the main thread at the start of the next frame.
/// </summary>
public sealed class WebRequests
{
    readonly IWebBackend backend;
    readonly CancellationTokenSource shutdown = new();
    readonly Queue<(string What, Action Deliver)> completed = new();
    int inFlight;

    internal WebRequests(IWebBackend backend) => this.backend = backend;

    public IWebBackend Backend => backend;

    /// <summary>Requests started and not yet handed back.</summary>
    public int Pending => Volatile.Read(ref inFlight);

    /// <summary>Starts a GET. <paramref name="done"/> runs on the main thread in a later frame, even for a refused address.</summary>
    public void Get(string? address, Action<WebResponse> done)
    {
        Interlocked.Increment(ref inFlight);
        if (!PlatformServices.TryParseWebAddress(address, out var uri))
        {
            Complete(new WebResponse(LogText.Quote(address), "only http and https addresses, with no user part, can be requested"), done);
            return;
        }
        // Fetched without a click: never this machine or the local network (names are checked again once resolved).
        if (AddressGuard.LiteralProblem(uri!) is { } why)
        {
            Complete(new WebResponse(uri!.AbsoluteUri, "refused: " + why), done);
            return;
        }
        Task<WebResponse> task;
        try { task = backend.GetAsync(uri!, shutdown.Token); }
        catch (Exception e) { task = Task.FromResult(new WebResponse(uri!.AbsoluteUri, e.Message)); }
        task.ContinueWith(t => Complete(t.IsCompletedSuccessfully ? t.Result
                : new WebResponse(uri!.AbsoluteUri, t.Exception?.GetBaseException().Message ?? "request cancelled"), done),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    void Complete(WebResponse r, Action<WebResponse> done)
    {
        lock (completed) completed.Enqueue(("web request callback for " + r.Url, () => done(r)));
    }

    /// <summary>
    /// Runs <paramref name="work"/> off the main thread (a picture decode) and hands its result to
    /// <paramref name="done"/> on the main thread at the start of a later frame, as requests are.
    /// A failing <paramref name="work"/> hands over the default value and logs a line.
    /// </summary>
    public void RunOffThread<T>(string what, Func<T> work, Action<T> done)
    {
        Interlocked.Increment(ref inFlight);
        Task.Run(() =>
        {
            T result = default!;
            try { result = work(); }
            catch (Exception e) { Log.Error($"{what} failed: {e.GetType().Name}: {e.Message}"); }
            if (shutdown.IsCancellationRequested) return;
            lock (completed) completed.Enqueue((what, () => done(result)));
        });
    }

    /// <summary>Frame hook: hands finished requests to their callbacks; a failing callback is logged.</summary>
    internal void Pump()
    {
        while (true)
        {
            (string What, Action Deliver) next;
            lock (completed)
            {
                if (completed.Count == 0) return;
                next = completed.Dequeue();
            }
            Interlocked.Decrement(ref inFlight);
            try { next.Deliver(); }
            catch (Exception e) { Log.Error($"{next.What} failed: {e.GetType().Name}: {e.Message}"); }
        }
    }

    /// <summary>Cancels what is still running; nothing more is handed back.</summary>
    internal void Shutdown()
    {
        shutdown.Cancel();
        lock (completed) completed.Clear();
    }
}

/// <summary>
/// The real backend on HttpClient: http and https only (redirects included), a time limit for the whole
/// request and a cap on the body, read as it streams in.
/// </summary>
public sealed class HttpWebBackend : IWebBackend, IDisposable
{
    public const long DefaultMaxBytes = 8 * 1024 * 1024;
    public const int MaxRedirects = 5;

    readonly HttpClient client;
    readonly AddressGuard guard;

    /// <param name="guard">Which hosts may be fetched; tests give one with their own resolver, so nothing reaches a network.</param>
    public HttpWebBackend(HttpMessageHandler? handler = null, TimeSpan? timeout = null, long maxBytes = DefaultMaxBytes, AddressGuard? guard = null)
    {
        this.guard = guard ?? AddressGuard.System;
        // Redirects are followed here, not by the handler, so each target is checked before it is requested; the
        // connection itself dials only a checked address. No proxy: it would be the one host ever dialled.
        handler ??= new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseProxy = false,
            ConnectTimeout = TimeSpan.FromSeconds(10),
            ConnectCallback = this.guard.ConnectAsync,
        };
        // Our own token carries the time limit, so the client's must not cut in first with another message.
        client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.ParseAdd("Tarnwick/1.0");
        RequestTimeout = timeout ?? TimeSpan.FromSeconds(20);
        MaxBytes = maxBytes;
    }

    public TimeSpan RequestTimeout { get; }
    public long MaxBytes { get; }

    public async Task<WebResponse> GetAsync(Uri address, CancellationToken cancel)
    {
        string url = address.AbsoluteUri;
        if (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps)
            return new WebResponse(url, $"scheme '{address.Scheme}' refused: only http and https");
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(RequestTimeout);
        try
        {
            var at = address;
            HttpResponseMessage response;
            for (int redirects = 0; ; redirects++)
            {
                if (await guard.ProblemAsync(at, limit.Token).ConfigureAwait(false) is { } refused)
                    return new WebResponse(url, "refused: " + refused);
                response = await client.GetAsync(at, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
                if ((int)response.StatusCode is not (301 or 302 or 303 or 307 or 308) || response.Headers.Location is not { } location)
                    break;
                response.Dispose();
                if (redirects == MaxRedirects) return new WebResponse(url, $"more than {MaxRedirects} redirects");
                var next = location.IsAbsoluteUri ? location : new Uri(at, location);
                if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
                    return new WebResponse(url, $"redirect to scheme '{LogText.Quote(next.Scheme)}' refused");
                if (at.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
                    return new WebResponse(url, "redirect from https to plain http refused");
                if (next.UserInfo.Length > 0)
                    return new WebResponse(url, "redirect to an address with a user part refused");
                at = next;
            }
            using var _ = response;
            if (response.Content.Headers.ContentLength is long declared && declared > MaxBytes)
                return TooLarge(url);
            await using var body = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            using var into = new MemoryStream();
            var buffer = new byte[16 * 1024];
            int n;
            while ((n = await body.ReadAsync(buffer, limit.Token).ConfigureAwait(false)) > 0)
            {
                if (into.Length + n > MaxBytes) return TooLarge(url);
                into.Write(buffer, 0, n);
            }
            return new WebResponse(url, (int)response.StatusCode, into.ToArray());
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return new WebResponse(url, $"timed out after {RequestTimeout.TotalSeconds:0.##} s");
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return new WebResponse(url, e.GetBaseException().Message);
        }
    }

    WebResponse TooLarge(string url) => new(url, $"response larger than {MaxBytes} bytes");

    public void Dispose() => client.Dispose();
}

/// <summary>
/// Headless: answers from a script of responses by address and records every request; an address with no
/// script fails as an unreachable host. Never touches the network.
/// </summary>
public sealed class ScriptedWebBackend : IWebBackend
{
    readonly Dictionary<string, Func<WebResponse>> script = new(StringComparer.Ordinal);
    readonly List<string> requested = new();

    public IReadOnlyList<string> Requested { get { lock (requested) return requested.ToArray(); } }

    public void Respond(string url, string text, int status = 200) => Respond(url, Encoding.UTF8.GetBytes(text), status);
    public void Respond(string url, byte[] body, int status = 200) => script[Key(url)] = () => new WebResponse(Key(url), status, body);
    public void Fail(string url, string error) => script[Key(url)] = () => new WebResponse(Key(url), error);

    static string Key(string url) => PlatformServices.TryParseWebAddress(url, out var u) ? u!.AbsoluteUri : url;

    public Task<WebResponse> GetAsync(Uri address, CancellationToken cancel)
    {
        var url = address.AbsoluteUri;
        lock (requested) requested.Add(url);
        return Task.FromResult(script.TryGetValue(url, out var answer) ? answer() : new WebResponse(url, $"Cannot resolve destination host ({address.Host})"));
    }
}
