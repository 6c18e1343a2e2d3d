using System.Net;

namespace Brackenfall.Framework;

/// <summary>The outcome of one download: the bytes received, or the error text.</summary>
public sealed record DownloadResult(byte[]? Bytes, string? Error);

/// <summary>
/// Plain HTTP GET of whole files, off the main thread, with a time-out per attempt and a number
/// of retries for failures that may pass (no answer, time-out, a server error).
/// </summary>
public sealed class BundleDownloader(TimeSpan timeout, int retries) : IDisposable
{
    private readonly HttpClient _client = new() { Timeout = Timeout.InfiniteTimeSpan };

    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromMilliseconds(250);

    public Task<DownloadResult> GetAsync(string url) => Task.Run(() => Fetch(url));

    private async Task<DownloadResult> Fetch(string url)
    {
        string error = "";
        for (var attempt = 0; attempt <= retries; attempt++)
        {
            if (attempt > 0) await Task.Delay(RetryDelay * attempt).ConfigureAwait(false);
            using var cancel = new CancellationTokenSource(timeout);
            try
            {
                using var response = await _client.GetAsync(url, cancel.Token).ConfigureAwait(false);
                if (response.IsSuccessStatusCode)
                    return new DownloadResult(await response.Content.ReadAsByteArrayAsync(cancel.Token).ConfigureAwait(false), null);
                error = $"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}";
                if (!MayPass(response.StatusCode)) break;
            }
            catch (OperationCanceledException)
            {
                error = $"no answer within {timeout.TotalSeconds:0.#} s";
            }
            catch (HttpRequestException e)
            {
                error = e.Message;
            }
        }
        return new DownloadResult(null, error);
    }

    private static bool MayPass(HttpStatusCode status) => (int)status >= 500 || status == HttpStatusCode.RequestTimeout || status == HttpStatusCode.TooManyRequests;

    public void Dispose() => _client.Dispose();
}
