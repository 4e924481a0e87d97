using System.Net.Http.Headers;
using System.Text;
using Zorvane.Engine.Assets;
using Zorvane.Engine.IO;

namespace Zorvane.Engine.Web;

/// <summary>
/// One web request (http, https or file:// URL). It is sent at construction and runs in the
/// background; routines wait for it like any asynchronous operation and then read
/// <see cref="Error"/>, <see cref="Bytes"/> or <see cref="Text"/> on the main thread. A body is
/// kept up to <see cref="EngineLimits.MaxWebBodyBytes"/> and fails the request once it passes that
/// or sends less than <see cref="EngineLimits.WebBodyMinBytesPerIdleTimeout"/> in <see cref="EngineLimits.WebBodyIdleTimeout"/>. <see cref="Download"/> writes
/// the body to a file as it arrives instead of keeping it.
/// </summary>
public sealed class WWW : AsyncOperation, IDisposable
{
    // One client for the process: sockets are pooled and reused across requests.
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = System.Net.DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    });

    private readonly CancellationTokenSource _cancel = new();
    private readonly DownloadGate? _gate;
    private string? _workMd5;
    private string? _md5;
    private readonly MainThreadSynchronizationContext _mainThread;
    private long _received;
    private long _expected = -1;
    private int _progressPosted;

    // Written by the worker, published to the main thread by Complete.
    private byte[] _workBytes = [];
    private string? _workError;
    private int _workStatus;
    private Dictionary<string, string> _workHeaders = new(StringComparer.OrdinalIgnoreCase);

    private byte[] _bytes = [];
    private string? _error;
    private int _status;
    private IReadOnlyDictionary<string, string> _responseHeaders = new Dictionary<string, string>();
    private string? _text;
    private AssetBundle? _bundle;
    private bool _bundleRead;

    /// <summary>A GET request.</summary>
    public WWW(string url) : this(url, (HttpContent?)null, null) { }

    /// <summary>A POST of raw bytes when <paramref name="postData"/> is given, otherwise a GET.</summary>
    public WWW(string url, byte[]? postData) : this(url, postData, null) { }

    /// <summary>A POST of raw bytes (or a GET when null) with extra request headers.</summary>
    public WWW(string url, byte[]? postData, IReadOnlyDictionary<string, string>? headers)
        : this(url, postData is null ? null : new ByteArrayContent(postData), headers) { }

    /// <summary>A POST of form fields (multipart when the form has binary parts).</summary>
    public WWW(string url, WWWForm form) : this(url, form.ToContent(), null) { }

    public WWW(string url, WWWForm form, IReadOnlyDictionary<string, string>? headers) : this(url, form.ToContent(), headers) { }

    private WWW(string url, HttpContent? body, IReadOnlyDictionary<string, string>? headers, string? filePath = null, DownloadGate? gate = null)
    {
        Url = url;
        FilePath = filePath;
        _gate = gate;
        Method = body is null ? "GET" : "POST";
        _mainThread = GameLoop.SynchronizationContext;
        // Copied: the caller may refill its map (the shared script header map) while this runs.
        var sent = headers is null ? null : new Dictionary<string, string>(headers);
        _ = Task.Run(() => RunAsync(url, body, sent));
    }

    /// <summary>
    /// A GET whose body is written to <paramref name="filePath"/> as it arrives, so that a large
    /// download never sits in memory. The file appears (replacing any file of that name) only when
    /// the whole body has come with a success status; until then it is written beside it as
    /// "<paramref name="filePath"/>.part", which a failure removes. <see cref="Bytes"/> stays empty.
    /// </summary>
    public static WWW Download(string url, string filePath) => Download(url, filePath, null);

    /// <summary>
    /// A <see cref="Download"/> that waits for a free slot of <paramref name="gate"/> before it is
    /// sent and frees it as soon as its body is written, so a batch of downloads keeps the gate's
    /// number of transfers running without waiting for the frame loop. <see cref="Md5"/> gives the
    /// file's digest, computed as the body arrives.
    /// </summary>
    public static WWW Download(string url, string filePath, DownloadGate? gate)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        return new WWW(url, null, null, Path.GetFullPath(filePath), gate);
    }

    /// <summary>
    /// Sends a GET of <paramref name="url"/> in the background and drops the answer: the shared
    /// client then holds an open connection to that server and has its request path ready, so the
    /// first real request to it does not pay for either. Failures are ignored; nothing reaches the
    /// main thread.
    /// </summary>
    public static void Preconnect(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            return;
        _ = Task.Run(async () =>
        {
            try
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
                using var response = await Client.GetAsync(uri, timeout.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
            {
                // only a head start: the real request reports its own failure
            }
        });
    }

    /// <summary>For a finished <see cref="Download"/> that succeeded: the MD5 digest of the file written, 32 lower-case hex digits; otherwise null.</summary>
    public string? Md5 => IsDone && _error is null ? _md5 : null;

    public string Url { get; }

    /// <summary>Where a <see cref="Download"/> writes the body; null for a request that keeps it in memory.</summary>
    public string? FilePath { get; }

    /// <summary>"GET" or "POST".</summary>
    public string Method { get; }

    /// <summary>Null while running and on success; otherwise why the request failed ("404 Not Found", a socket error, ...).</summary>
    public string? Error => _error;

    /// <summary>The response body (also for an HTTP error status); empty while running.</summary>
    public byte[] Bytes => _bytes;

    /// <summary>The body decoded as UTF-8; empty while running.</summary>
    public string Text => IsDone ? _text ??= Encoding.UTF8.GetString(_bytes) : "";

    public long BytesDownloaded => Interlocked.Read(ref _received);

    /// <summary>The HTTP status, 200 for a file read, 0 when no response came.</summary>
    public int ResponseCode => _status;

    public IReadOnlyDictionary<string, string> ResponseHeaders => _responseHeaders;

    /// <summary>The body opened as a bundle; null (and a log line) when it is not one or the request failed.</summary>
    public AssetBundle? AssetBundle
    {
        get
        {
            if (!IsDone)
                return null;
            if (!_bundleRead)
            {
                _bundleRead = true;
                if (_error is null)
                    _bundle = AssetBundle.LoadFromMemory(_bytes, Url);
                else
                    Debug.LogError("WWW: no bundle from '" + Url + "': " + _error);
            }
            return _bundle;
        }
    }

    /// <summary>Abandons a running request; it then finishes with an error.</summary>
    public void Dispose() => _cancel.Cancel();

    private async Task RunAsync(string url, HttpContent? body, IReadOnlyDictionary<string, string>? headers)
    {
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri))
                _workError = "invalid URL";
            else if (uri.IsFile)
                await ReadFileAsync(uri.LocalPath).ConfigureAwait(false);
            else if (uri.Scheme is "http" or "https")
            {
                if (_gate is null)
                    await SendAsync(uri, body, headers).ConfigureAwait(false);
                else
                {
                    await _gate.EnterAsync(_cancel.Token).ConfigureAwait(false);
                    try
                    {
                        await SendAsync(uri, body, headers).ConfigureAwait(false);
                    }
                    finally
                    {
                        _gate.Leave();
                    }
                }
            }
            else
                _workError = "unsupported URL scheme '" + uri.Scheme + "'";
        }
        catch (OperationCanceledException)
        {
            _workError = _cancel.IsCancellationRequested || _gate is { IsClosed: true } ? "request aborted" : "request timed out";
        }
        catch (Exception e)
        {
            _workError = e is HttpRequestException h && h.InnerException is { } inner ? inner.Message : e.Message;
        }
        finally
        {
            body?.Dispose();
            _mainThread.Post(static s => ((WWW)s!).Complete(), this);
        }
    }

    /// <summary>Main thread: makes the worker's results visible and resumes waiting routines.</summary>
    private void Complete()
    {
        _bytes = _workBytes;
        _error = _workError;
        _status = _workStatus;
        _responseHeaders = _workHeaders;
        _md5 = _workMd5;
        MarkDone();
    }

    /// <summary>Worker: at most one progress update waits for the main thread at a time.</summary>
    private void ReportProgress()
    {
        if (Interlocked.Exchange(ref _progressPosted, 1) == 1)
            return;
        _mainThread.Post(static s =>
        {
            var self = (WWW)s!;
            Volatile.Write(ref self._progressPosted, 0);
            var expected = Interlocked.Read(ref self._expected);
            if (expected > 0)
                self.SetProgress(Math.Min(0.99f, (float)Interlocked.Read(ref self._received) / expected));
        }, this);
    }

    private async Task ReadFileAsync(string path)
    {
        RegularFile.Check(path, EngineLimits.MaxWebBodyBytes);
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 81920, useAsync: true);
        Interlocked.Exchange(ref _expected, file.Length);
        await ReadBodyAsync(file, success: true).ConfigureAwait(false);
        _workStatus = 200;
    }

    private async Task SendAsync(Uri uri, HttpContent? body, IReadOnlyDictionary<string, string>? headers)
    {
        using var request = new HttpRequestMessage(body is null ? HttpMethod.Get : HttpMethod.Post, uri) { Content = body };
        if (headers is not null)
            ApplyHeaders(request, headers);
        using var response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false);
        _workStatus = (int)response.StatusCode;
        var collected = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in response.Headers.Concat(response.Content.Headers))
            collected[h.Key] = string.Join(", ", h.Value);
        _workHeaders = collected;
        if (response.Content.Headers.ContentLength is { } length)
        {
            if (length > EngineLimits.MaxWebBodyBytes)
                throw new BodyTooLargeException(length);
            Interlocked.Exchange(ref _expected, length);
        }
        await using var stream = await response.Content.ReadAsStreamAsync(_cancel.Token).ConfigureAwait(false);
        await ReadBodyAsync(stream, response.IsSuccessStatusCode).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            _workError = _workStatus + " " + response.ReasonPhrase;
    }

    private static void ApplyHeaders(HttpRequestMessage request, IReadOnlyDictionary<string, string> headers)
    {
        foreach (var (key, value) in headers)
        {
            if (string.Equals(key, "Host", StringComparison.OrdinalIgnoreCase))
                request.Headers.Host = value;
            else if (!request.Headers.TryAddWithoutValidation(key, value))
            {
                // Content-Type and friends belong to the body; a header-only GET has none to carry them.
                request.Content ??= new ByteArrayContent([]);
                request.Content.Headers.Remove(key);
                request.Content.Headers.TryAddWithoutValidation(key, value);
            }
        }
    }

    /// <summary>
    /// Reads the body into memory, or for a download of a success status into the file, counting
    /// the bytes as they come (after decompression, so a small body that inflates past the limit fails too).
    /// </summary>
    private async Task ReadBodyAsync(Stream stream, bool success)
    {
        if (FilePath is null || !success)
        {
            using var buffer = new ChunkedBuffer();
            await CopyBodyAsync(stream, buffer).ConfigureAwait(false);
            _workBytes = buffer.ToArray();
            return;
        }
        string part = FilePath + ".part";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using var digest = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.MD5);
            // Written synchronously: this runs on a worker already, and small bodies are common.
            await using (var file = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None, 1, useAsync: false))
                await CopyBodyAsync(stream, file, digest).ConfigureAwait(false);
            File.Move(part, FilePath, overwrite: true);
            _workMd5 = Convert.ToHexStringLower(digest.GetHashAndReset());
        }
        catch
        {
            TryDelete(part);
            throw;
        }
    }

    private async Task CopyBodyAsync(Stream from, Stream to, System.Security.Cryptography.IncrementalHash? digest = null)
    {
        // Pooled: a batch of small downloads would otherwise allocate a large buffer per request.
        var chunk = System.Buffers.ArrayPool<byte>.Shared.Rent(digest is null ? 81920 : 262144);
        try
        {
            await CopyChunksAsync(from, to, digest, chunk).ConfigureAwait(false);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    private async Task CopyChunksAsync(Stream from, Stream to, System.Security.Cryptography.IncrementalHash? digest, byte[] chunk)
    {
        long limit = EngineLimits.MaxWebBodyBytes;
        var idleTimeout = EngineLimits.WebBodyIdleTimeout;
        using var idle = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token);
        long minimum = EngineLimits.WebBodyMinBytesPerIdleTimeout;
        long total = 0, inWindow = 0;
        long windowStart = System.Diagnostics.Stopwatch.GetTimestamp();
        while (true)
        {
            idle.CancelAfter(idleTimeout);
            int n;
            try
            {
                n = await from.ReadAsync(chunk, idle.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!_cancel.IsCancellationRequested)
            {
                throw new TimeoutException($"the body sent nothing for {idleTimeout.TotalSeconds:0.#} s");
            }
            if (n == 0)
                return;
            total += n;
            if (total > limit)
                throw new BodyTooLargeException(total);
            // A body that trickles is as stuck as one that sends nothing: each window must bring enough.
            inWindow += n;
            if (System.Diagnostics.Stopwatch.GetElapsedTime(windowStart) >= idleTimeout)
            {
                if (inWindow < minimum)
                    throw new TimeoutException($"the body sent {inWindow} bytes in {idleTimeout.TotalSeconds:0.#} s, fewer than {minimum}");
                inWindow = 0;
                windowStart = System.Diagnostics.Stopwatch.GetTimestamp();
            }
            digest?.AppendData(chunk, 0, n);
            await to.WriteAsync(chunk.AsMemory(0, n), _cancel.Token).ConfigureAwait(false);
            Interlocked.Add(ref _received, n);
            ReportProgress();
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private sealed class BodyTooLargeException(long bytes)
        : IOException($"the body passes the limit of {EngineLimits.MaxWebBodyBytes} bytes ({bytes} or more)")
    {
    }

    public override string ToString() => Method + " " + Url;
}
