/*
 * Answers content requests in memory, with no network involved. The asynchronous and synchronous
 * entry points both hand the request to one routine, which checks host, method, running service
 * and path in that order; the first check to fail decides the status. The manifest comes from
 * bytes already in memory, while any other path must be found by ContentFiles and is streamed from
 * disk. The service is asked for anew on each request, so the handler can exist before the service
 * does and answers 503 while there is none.
 */
using System.Net;
using System.Net.Http.Headers;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Brackenfall.Backend.Service.Content;

/// <summary>
/// The content route inside the game process: an HTTP stack without a socket answering GET
/// "http://embedded.backend/content/…" from the embedded service, with the same files and rules
/// as the standalone server, so the same download code runs against both.
/// </summary>
public sealed class EmbeddedContentHandler(Func<BackendService?> service, ILogger? logger = null) : HttpMessageHandler
{
    public const string Host = "embedded.backend";
    public const string BaseAddress = "http://" + Host + "/";
    private const string Prefix = "/content/";

    private readonly ILogger _logger = logger ?? NullLogger.Instance;

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        cancellationToken.ThrowIfCancellationRequested();
        return Task.FromResult(Answer(request));
    }

    protected override HttpResponseMessage Send(HttpRequestMessage request, CancellationToken cancellationToken) => Answer(request);

    private HttpResponseMessage Answer(HttpRequestMessage request)
    {
        var uri = request.RequestUri;
        // IsAbsoluteUri is tested before Host because reading Host on a relative Uri throws.
        if (uri == null || !uri.IsAbsoluteUri || !string.Equals(uri.Host, Host, StringComparison.OrdinalIgnoreCase))
            return Status(request, HttpStatusCode.NotFound);
        if (request.Method != HttpMethod.Get && request.Method != HttpMethod.Head)
            return Status(request, HttpStatusCode.MethodNotAllowed);
        if (service() is not { } running) return Status(request, HttpStatusCode.ServiceUnavailable);
        // The path as the caller spelt it: escapes and dot segments reach the check, not a normaliser.
        var raw = RawPath(uri);
        // Unlike the host, the prefix is case-sensitive: "/Content/a" is not found, while
        // "/content/a/b" leaves "a/b" for the lookup.
        if (!raw.StartsWith(Prefix, StringComparison.Ordinal)) return Status(request, HttpStatusCode.NotFound);
        var path = raw[Prefix.Length..];
        var files = ContentFiles.For(running.Data);
        if (path == ContentFiles.ManifestPath)
        {
            var manifest = new ByteArrayContent(files.ManifestJson);
            manifest.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = manifest, RequestMessage = request };
        }
        if (files.Find(path, _logger) is not { } file) return Status(request, HttpStatusCode.NotFound);
        Stream stream;
        // A file can vanish or be locked between the lookup and the open, so a failed open becomes
        // a 404 instead of an exception in the caller.
        try
        {
            stream = new FileStream(file.FullPath, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, FileOptions.Asynchronous | FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _logger.LogDebug("content file {Path} cannot be opened: {Reason}", path, e.Message);
            return Status(request, HttpStatusCode.NotFound);
        }
        // The content owns the stream from here: the file stays open until the response is
        // disposed.
        var content = new StreamContent(stream, 64 * 1024);
        content.Headers.ContentLength = file.Size;
        content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        return new HttpResponseMessage(HttpStatusCode.OK) { Content = content, RequestMessage = request };
    }

    /// <summary>
    /// Cuts the path out of the original string without decoding it: "/content/a%2Fb?x=1" after the
    /// host gives "/content/a%2Fb". An address with no path gives "/", which then fails the prefix
    /// check.
    /// </summary>
    private static string RawPath(Uri uri)
    {
        var text = uri.OriginalString;
        var start = text.IndexOf("://", StringComparison.Ordinal);
        var path = start < 0 ? -1 : text.IndexOf('/', start + 3);
        if (path < 0) return "/";
        var end = text.IndexOfAny(['?', '#'], path);
        return end < 0 ? text[path..] : text[path..end];
    }

    private static HttpResponseMessage Status(HttpRequestMessage request, HttpStatusCode status) => new(status) { RequestMessage = request };
}
