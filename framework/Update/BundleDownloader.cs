using Brackenfall.Engine;

namespace Brackenfall.Framework;

/// <summary>The outcome of one download of a small file: the bytes received, or the error text.</summary>
public sealed record DownloadResult(byte[]? Bytes, string? Error);

/// <summary>
/// The updater's transfers, off the main thread, over the engine's streaming
/// <see cref="FileDownloader"/>: a bundle goes straight to its staging file, capped at and checked
/// against its manifest size and SHA-256 while it streams; the manifest, a small file, is read
/// back whole but capped at <see cref="MaxManifestBytes"/>. Failures that may pass (no answer, a
/// time-out, a server error) are tried again up to <c>retries</c> times.
/// </summary>
public sealed class BundleDownloader(TimeSpan timeout, int retries, HttpMessageHandler? handler = null) : IDisposable
{
    public const long MaxManifestBytes = 16L * 1024 * 1024;

    private readonly FileDownloader _files = new(handler, timeout);

    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromMilliseconds(250);

    /// <summary>A small file in memory (the manifest), refused beyond <see cref="MaxManifestBytes"/>.</summary>
    public Task<DownloadResult> GetAsync(string url) => Task.Run(async () =>
    {
        var temporary = Path.Combine(Path.GetTempPath(), "brackenfall-" + Guid.NewGuid().ToString("N"));
        try
        {
            var error = await Fetch(url, temporary, null, null).ConfigureAwait(false);
            return error != null ? new DownloadResult(null, error) : new DownloadResult(await File.ReadAllBytesAsync(temporary).ConfigureAwait(false), null);
        }
        finally
        {
            try { File.Delete(temporary); } catch (IOException) { }
        }
    });

    /// <summary>Streams a bundle into <paramref name="path"/>; null when it arrived whole and matching, else the error text.</summary>
    public Task<string?> GetFileAsync(string url, string path, long size, string sha256) =>
        Task.Run(() => Fetch(url, path, size, sha256));

    private async Task<string?> Fetch(string url, string path, long? size, string? sha256)
    {
        string error = "";
        for (var attempt = 0; attempt <= retries; attempt++)
        {
            if (attempt > 0) await Task.Delay(RetryDelay * attempt).ConfigureAwait(false);
            _files.MaxBytes = MaxManifestBytes;
            var outcome = await _files.DownloadAsync(url, path, size, sha256).ConfigureAwait(false);
            if (outcome.Succeeded) return null;
            error = outcome.Error ?? "failed";
            if (!outcome.MayPass) break;
        }
        return error;
    }

    public void Dispose() => _files.Dispose();
}
