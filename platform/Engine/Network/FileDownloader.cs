using System.Net;
using System.Security.Cryptography;

namespace Brackenfall.Engine;

/// <summary>
/// Fetches one file at a time over HTTP GET straight into a temporary file beside the target,
/// never holding the body in memory. With an expected size and SHA-256 the body is capped at that
/// size and hashed while it streams; the target is replaced (flushed, then renamed over) only when
/// both match, and is never touched before. Every other ending (an HTTP error, a short or long
/// body, a wrong hash, no byte for <see cref="Timeout"/>, a cancel) removes the temporary file and
/// leaves the target as it was.
/// </summary>
/// <remarks>
/// <see cref="Progress"/> and <see cref="Finished"/> are raised on the transfer's own thread; a
/// caller on the game loop reads them there or polls the returned task.
/// </remarks>
public sealed class FileDownloader : IDisposable
{
    public const string TemporarySuffix = ".part";
    private const int ChunkBytes = 64 * 1024;

    private readonly HttpClient _client;
    private CancellationTokenSource? _current;

    /// <param name="handler">The HTTP stack; null for the system's sockets, an in-memory handler for an embedded service.</param>
    public FileDownloader(HttpMessageHandler? handler = null, TimeSpan? timeout = null)
    {
        _client = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _client.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
        Timeout = timeout ?? TimeSpan.FromSeconds(30);
    }

    /// <summary>The longest wait for the answer's head or for the next bytes of its body.</summary>
    public TimeSpan Timeout { get; set; }

    /// <summary>The most a body without an expected size may hold; beyond it the transfer fails.</summary>
    public long MaxBytes { get; set; } = long.MaxValue;

    /// <summary>Bytes received so far and the total (the expected size, else the announced length, else -1).</summary>
    public event Action<long, long>? Progress;

    /// <summary>The end of a transfer: <see cref="DownloadStatus.Completed"/>, <see cref="DownloadStatus.Cancelled"/> or <see cref="DownloadStatus.Failed"/> with its reason.</summary>
    public event Action<DownloadOutcome>? Finished;

    /// <summary>Whether a transfer is under way.</summary>
    public bool IsBusy => _current != null;

    /// <summary>Stops the transfer under way, which ends <see cref="DownloadStatus.Cancelled"/>.</summary>
    public void Cancel() => _current?.Cancel();

    /// <summary>
    /// Fetches <paramref name="url"/> into <paramref name="target"/>. The returned task never
    /// throws for a failed transfer: its outcome says why.
    /// </summary>
    public async Task<DownloadOutcome> DownloadAsync(string url, string target, long? expectedSize = null, string? expectedSha256 = null, CancellationToken cancel = default)
    {
        using var own = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        if (Interlocked.CompareExchange(ref _current, own, null) != null)
            return Finish(new DownloadOutcome(DownloadStatus.Failed, "another transfer is under way", 0));
        var temporary = target + TemporarySuffix;
        long received = 0;
        try
        {
            var outcome = await Transfer(url, target, temporary, expectedSize, expectedSha256, own, n => received = n).ConfigureAwait(false);
            return Finish(outcome);
        }
        catch (OperationCanceledException) when (own.IsCancellationRequested)
        {
            return Finish(new DownloadOutcome(DownloadStatus.Cancelled, "cancelled", received));
        }
        catch (HttpRequestException e)
        {
            return Finish(new DownloadOutcome(DownloadStatus.Failed, e.Message, received) { MayPass = true });
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or UriFormatException or NotSupportedException)
        {
            return Finish(new DownloadOutcome(DownloadStatus.Failed, e.Message, received));
        }
        finally
        {
            TryDelete(temporary);
            Interlocked.Exchange(ref _current, null);
        }
    }

    private async Task<DownloadOutcome> Transfer(string url, string target, string temporary, long? expectedSize, string? expectedSha256, CancellationTokenSource cancel, Action<long> received)
    {
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(cancel.Token);
        stall.CancelAfter(Timeout);
        HttpResponseMessage response;
        try
        {
            response = await _client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return TimedOut(0);
        }
        using var _ = response;
        if (!response.IsSuccessStatusCode)
            return new DownloadOutcome(DownloadStatus.Failed, $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}", 0) { MayPass = MayPass(response.StatusCode) };
        var announced = response.Content.Headers.ContentLength;
        if (expectedSize is { } size && announced is { } length && length != size)
            return new DownloadOutcome(DownloadStatus.Failed, $"the server announces {length} bytes where {size} are expected", 0);
        if (expectedSize == null && announced > MaxBytes)
            return new DownloadOutcome(DownloadStatus.Failed, $"the server announces {announced} bytes, more than the allowed {MaxBytes}", 0);
        var total = expectedSize ?? announced ?? -1;

        var directory = Path.GetDirectoryName(Path.GetFullPath(target));
        if (directory != null) Directory.CreateDirectory(directory);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        long count = 0;
        await using (var file = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None, ChunkBytes, FileOptions.Asynchronous))
        {
            Stream body;
            try
            {
                body = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
            {
                return TimedOut(0);
            }
            await using var __ = body;
            var buffer = new byte[ChunkBytes];
            while (true)
            {
                int n;
                stall.CancelAfter(Timeout);
                try
                {
                    n = await body.ReadAsync(buffer, stall.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
                {
                    return TimedOut(count);
                }
                if (n == 0) break;
                var cap = expectedSize ?? MaxBytes;
                if (count + n > cap)
                    return new DownloadOutcome(DownloadStatus.Failed, $"the body is longer than the {(expectedSize == null ? "allowed" : "expected")} {cap} bytes", count);
                hash.AppendData(buffer, 0, n);
                await file.WriteAsync(buffer.AsMemory(0, n), cancel.Token).ConfigureAwait(false);
                count += n;
                received(count);
                Progress?.Invoke(count, total);
            }
            if (expectedSize is { } want && count != want)
                return new DownloadOutcome(DownloadStatus.Failed, $"the body ended after {count} of {want} bytes", count);
            if (announced is { } promised && count != promised)
                return new DownloadOutcome(DownloadStatus.Failed, $"the body ended after {count} of {promised} bytes", count);
            if (expectedSha256 != null && !string.Equals(Convert.ToHexStringLower(hash.GetHashAndReset()), expectedSha256, StringComparison.OrdinalIgnoreCase))
                return new DownloadOutcome(DownloadStatus.Failed, "the file does not match its expected SHA-256", count);
            await file.FlushAsync(cancel.Token).ConfigureAwait(false);
            file.Flush(flushToDisk: true);
        }
        cancel.Token.ThrowIfCancellationRequested();
        File.Move(temporary, target, overwrite: true);
        return new DownloadOutcome(DownloadStatus.Completed, null, count);
    }

    private DownloadOutcome TimedOut(long bytes) =>
        new(DownloadStatus.Failed, $"no data within {Timeout.TotalSeconds:0.###} s", bytes) { MayPass = true };

    private DownloadOutcome Finish(DownloadOutcome outcome)
    {
        try
        {
            Finished?.Invoke(outcome);
        }
        catch (Exception e)
        {
            Log.Exception("a download's completion handler", e);
        }
        return outcome;
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{path} cannot be removed: {e.Message}");
        }
    }

    /// <summary>Whether a failure may pass on a later try (no answer, a time-out, a server error).</summary>
    public static bool MayPass(HttpStatusCode status) => (int)status >= 500 || status == HttpStatusCode.RequestTimeout || status == HttpStatusCode.TooManyRequests;

    public void Dispose()
    {
        Cancel();
        _client.Dispose();
    }
}
