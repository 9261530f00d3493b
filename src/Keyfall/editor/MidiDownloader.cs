using System.Globalization;
using System.Net;
using System.Net.Http.Headers;

namespace Keyfall.Editor;

/// <summary>
/// Fetches one file by a GET request, for the admin screen's test song: http and https addresses only, a time
/// limit over the whole exchange (connecting, headers and body), and a size limit checked against the declared
/// length and again while the body arrives, so a server that lies about it or sends none is stopped too.
/// Redirects are followed here, not by the HTTP stack, so each new address is checked as the first one was (http
/// or https with a host), at most five of them, all within the same time limit. Every failure comes back as a
/// result with a message for the user, never as an exception.
/// </summary>
public sealed class MidiDownloader : IDisposable
{
    public const long DefaultMaxBytes = 5L * 1024 * 1024;
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private const int MaxRedirects = 5;

    private readonly HttpClient client;

    /// <param name="handler">The HTTP stack; null uses the platform's own (with the system's proxy settings).</param>
    public MidiDownloader(HttpMessageHandler? handler = null, TimeSpan? timeout = null, long maxBytes = DefaultMaxBytes)
    {
        Timeout = timeout ?? DefaultTimeout;
        MaxBytes = maxBytes;
        handler ??= new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.None };
        // The stack would follow a redirect to any scheme (an ftp address became an HTTP request); we follow them.
        if (handler is SocketsHttpHandler sockets) sockets.AllowAutoRedirect = false;
        else if (handler is HttpClientHandler classic) classic.AllowAutoRedirect = false;
        // The time limit is ours (a cancellation that covers the body too), not the client's.
        client = new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Keyfall", "0.1"));
    }

    public TimeSpan Timeout { get; }
    public long MaxBytes { get; }

    /// <summary>The address as a request target, or null when it is not an absolute http or https address.</summary>
    public static Uri? ParseAddress(string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return null;
        return Uri.TryCreate(address.Trim(), UriKind.Absolute, out var uri) ? Checked(uri) : null;
    }

    /// <summary>Where a redirect from <paramref name="from"/> leads, when it is an address the first one could have been.</summary>
    public static Uri? RedirectTarget(Uri from, Uri? location)
    {
        if (location == null) return null;
        return location.IsAbsoluteUri ? Checked(location) : Uri.TryCreate(from, location, out var resolved) ? Checked(resolved) : null;
    }

    private static Uri? Checked(Uri uri)
    {
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        return string.IsNullOrEmpty(uri.Host) ? null : uri;
    }

    /// <summary>The last part of the address's path, for log lines (no host, no query).</summary>
    public static string PageOf(string? address)
    {
        var uri = ParseAddress(address);
        var path = uri?.AbsolutePath ?? "";
        var page = path[(path.LastIndexOf('/') + 1)..];
        page = Uri.UnescapeDataString(page);
        var clean = new string(page.Select(c => char.IsControl(c) ? '?' : c).Take(80).ToArray());
        return clean.Length == 0 ? "(download)" : clean;
    }

    public async Task<DownloadResult> DownloadAsync(string? address, CancellationToken cancel = default)
    {
        var uri = ParseAddress(address);
        if (uri == null) return DownloadResult.Failed(DownloadFailure.BadAddress, "Not a download address: use an http or https address");
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(Timeout);
        try
        {
            var (followed, refused) = await FollowRedirects(uri, limit.Token).ConfigureAwait(false);
            if (refused != null) return refused;
            using var response = followed!;
            if (!response.IsSuccessStatusCode)
            {
                var status = ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture);
                var reason = string.IsNullOrWhiteSpace(response.ReasonPhrase) ? "" : " " + response.ReasonPhrase;
                return DownloadResult.Failed(DownloadFailure.Refused, $"Download refused: the server answered {status}{reason}");
            }
            if (response.Content.Headers.ContentLength is { } declared && declared > MaxBytes) return TooLarge();
            await using var body = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            var buffer = new MemoryStream();
            var chunk = new byte[81920];
            while (true)
            {
                var read = await body.ReadAsync(chunk, limit.Token).ConfigureAwait(false);
                if (read == 0) break;
                if (buffer.Length + read > MaxBytes) return TooLarge();
                buffer.Write(chunk, 0, read);
            }
            return DownloadResult.Success(buffer.ToArray());
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return DownloadResult.Failed(DownloadFailure.Cancelled, "Download cancelled");
        }
        catch (OperationCanceledException)
        {
            var seconds = Timeout.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture);
            return DownloadResult.Failed(DownloadFailure.TimedOut, $"Download timed out after {seconds} s");
        }
        catch (HttpRequestException e)
        {
            return DownloadResult.Failed(DownloadFailure.Refused, "Download refused: " + Describe(e));
        }
        catch (IOException e)
        {
            return DownloadResult.Failed(DownloadFailure.Refused, "Download failed: " + OneLine(e.Message));
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or UriFormatException or ArgumentException)
        {
            // What the HTTP stack raises for an answer or an address it cannot take; the caller still gets a result.
            return DownloadResult.Failed(DownloadFailure.Refused, "Download failed: " + OneLine(e.Message));
        }
    }

    /// <summary>The answer at the end of the redirects, or why they were not followed to it.</summary>
    private async Task<(HttpResponseMessage? Response, DownloadResult? Refused)> FollowRedirects(Uri uri, CancellationToken cancel)
    {
        var response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        for (var redirects = 0; IsRedirect(response.StatusCode); redirects++)
        {
            var location = response.Headers.Location;
            // A Location that is there but not an address at all counts as a bad address, as it would typed in.
            var named = response.Headers.NonValidated.Contains("Location");
            response.Dispose();
            if (redirects == MaxRedirects)
                return (null, DownloadResult.Failed(DownloadFailure.Refused, $"Download refused: more than {MaxRedirects} redirects"));
            if (location == null && !named)
                return (null, DownloadResult.Failed(DownloadFailure.Refused, "Download refused: a redirect without an address"));
            var next = RedirectTarget(uri, location);
            if (next == null)
                return (null, DownloadResult.Failed(DownloadFailure.BadAddress, "Not a download address: the server redirected to an address that is not http or https"));
            uri = next;
            response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        }
        return (response, null);
    }

    private static bool IsRedirect(HttpStatusCode status) => status is HttpStatusCode.MultipleChoices
        or HttpStatusCode.MovedPermanently or HttpStatusCode.Found or HttpStatusCode.SeeOther
        or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    public void Dispose() => client.Dispose();

    private DownloadResult TooLarge()
    {
        var mib = (MaxBytes / (1024.0 * 1024.0)).ToString("0.##", CultureInfo.InvariantCulture);
        return DownloadResult.Failed(DownloadFailure.TooLarge, $"Download too large: over {mib} MiB");
    }

    private static string Describe(HttpRequestException e) => e.HttpRequestError switch
    {
        HttpRequestError.ConnectionError => "could not connect",
        HttpRequestError.NameResolutionError => "unknown host",
        HttpRequestError.SecureConnectionError => "secure connection failed",
        HttpRequestError.InvalidResponse or HttpRequestError.ResponseEnded => "broken answer",
        _ => OneLine(e.Message),
    };

    private static string OneLine(string text)
    {
        var line = text.Split('\n')[0].Trim();
        return line.Length > 120 ? line[..120] : line;
    }
}
