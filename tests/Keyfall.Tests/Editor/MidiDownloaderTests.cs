using Keyfall.Editor;

namespace Keyfall.Tests.Editor;

public class MidiDownloaderTests
{
    private const int MiB = 1024 * 1024;

    private static MidiDownloader Downloader(TimeSpan? timeout = null) =>
        new(new SocketsHttpHandler { UseProxy = false }, timeout);

    private static TinyHttpServer Serve() => new(async (path, s, cancel) =>
    {
        switch (path)
        {
            case "/song.mid":
                await TinyHttpServer.Answer(s, 200, [1, 2, 3, 4, 5]);
                break;
            case "/exactly-the-limit":
                await TinyHttpServer.Answer(s, 200, new byte[5 * MiB]);
                break;
            case "/declared-too-large":
                await TinyHttpServer.Answer(s, 200, [1, 2, 3], declaredLength: 6L * MiB);
                break;
            case "/streamed-too-large":
                await TinyHttpServer.Answer(s, 200, new byte[5 * MiB + 1], sendLength: false);
                break;
            case "/slow-headers":
                await Task.Delay(3000, cancel);
                break;
            case "/slow-body":
                await s.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\n"u8.ToArray(), cancel);
                await s.FlushAsync(cancel);
                await Task.Delay(3000, cancel);
                break;
            default:
                await TinyHttpServer.Answer(s, 404, "missing"u8.ToArray());
                break;
        }
    });

    [Fact]
    public async Task A_file_within_the_limit_arrives_whole_up_to_exactly_five_mebibytes()
    {
        using var server = Serve();
        using var downloader = Downloader();
        var small = await downloader.DownloadAsync(server.Url("/song.mid"));
        Assert.True(small.Ok);
        Assert.Equal([1, 2, 3, 4, 5], small.Bytes);
        var full = await downloader.DownloadAsync(server.Url("/exactly-the-limit"));
        Assert.True(full.Ok, full.Message);
        Assert.Equal(5 * MiB, full.Bytes!.Length);
    }

    [Theory]
    [InlineData("/declared-too-large", DownloadFailure.TooLarge)]
    [InlineData("/streamed-too-large", DownloadFailure.TooLarge)]
    [InlineData("/nothing-here", DownloadFailure.Refused)]
    [InlineData("/slow-headers", DownloadFailure.TimedOut)]
    [InlineData("/slow-body", DownloadFailure.TimedOut)]
    public async Task Each_failure_says_which_it_is(string path, DownloadFailure expected)
    {
        using var server = Serve();
        // Only the slow answers should meet the short limit; the others get time to spare on a busy machine.
        var slow = expected == DownloadFailure.TimedOut;
        using var downloader = Downloader(TimeSpan.FromSeconds(slow ? 0.5 : 20));
        var result = await downloader.DownloadAsync(server.Url(path));
        Assert.Equal(expected, result.Failure);
        Assert.Null(result.Bytes);
        Assert.False(string.IsNullOrWhiteSpace(result.Message));
        if (expected == DownloadFailure.Refused) Assert.Contains("404", result.Message);
        if (expected == DownloadFailure.TimedOut) Assert.Contains("0.5 s", result.Message);
        if (expected == DownloadFailure.TooLarge) Assert.Contains("5 MiB", result.Message);
    }

    [Fact]
    public async Task A_port_where_nothing_listens_is_refused()
    {
        using var downloader = Downloader(TimeSpan.FromSeconds(5));
        var result = await downloader.DownloadAsync($"http://127.0.0.1:{TinyHttpServer.ClosedPort()}/song.mid");
        Assert.Equal(DownloadFailure.Refused, result.Failure);
        Assert.StartsWith("Download refused", result.Message);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("song.mid")]
    [InlineData("127.0.0.1/song.mid")]
    [InlineData("ftp://127.0.0.1/song.mid")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("http://")]
    public async Task Anything_but_an_http_or_https_address_is_refused_before_any_connection(string address)
    {
        using var server = Serve();
        using var downloader = Downloader();
        var result = await downloader.DownloadAsync(address.Replace("127.0.0.1", "127.0.0.1:" + server.Port));
        Assert.Equal(DownloadFailure.BadAddress, result.Failure);
        Assert.Equal(0, server.Connections);
    }

    /// <summary>
    /// "/hops/N" sends the request on N more times before the song; "/to?URL" redirects once to URL, with "{other}"
    /// standing for a second server that must never be asked.
    /// </summary>
    private static TinyHttpServer Redirecting(TinyHttpServer other) => new(async (path, s, cancel) =>
    {
        if (path.StartsWith("/hops/", StringComparison.Ordinal))
        {
            var left = int.Parse(path["/hops/".Length..]);
            if (left == 0) await TinyHttpServer.Answer(s, 200, [7, 7, 7]);
            else await TinyHttpServer.Redirect(s, 302, $"/hops/{left - 1}");
            return;
        }
        switch (path)
        {
            case "/relative/start": await TinyHttpServer.Redirect(s, 301, "song.mid"); break;
            case "/relative/song.mid": await TinyHttpServer.Answer(s, 200, [1, 2, 3]); break;
            case "/see-other": await TinyHttpServer.Redirect(s, 303, "/hops/0"); break;
            case "/to-large": await TinyHttpServer.Redirect(s, 307, "/large"); break;
            case "/large": await TinyHttpServer.Answer(s, 200, new byte[5 * MiB + 1], sendLength: false); break;
            case "/nowhere": await TinyHttpServer.Redirect(s, 302, null); break;
            default:
                var target = Uri.UnescapeDataString(path["/to?".Length..]).Replace("{other}", $"127.0.0.1:{other.Port}");
                await TinyHttpServer.Redirect(s, 302, target);
                break;
        }
    });

    [Theory]
    [InlineData("/hops/1", DownloadFailure.None, 3)]
    [InlineData("/hops/5", DownloadFailure.None, 3)]
    [InlineData("/relative/start", DownloadFailure.None, 3)]
    [InlineData("/see-other", DownloadFailure.None, 3)]
    [InlineData("/hops/6", DownloadFailure.Refused, 0)]
    [InlineData("/nowhere", DownloadFailure.Refused, 0)]
    [InlineData("/to-large", DownloadFailure.TooLarge, 0)]
    [InlineData("/to?ftp://{other}/song.mid", DownloadFailure.BadAddress, 0)]
    [InlineData("/to?file:///etc/passwd", DownloadFailure.BadAddress, 0)]
    [InlineData("/to?javascript:alert(1)", DownloadFailure.BadAddress, 0)]
    [InlineData("/to?data:,hello", DownloadFailure.BadAddress, 0)]
    [InlineData("/to?http://", DownloadFailure.BadAddress, 0)]
    public async Task Every_redirect_is_checked_like_the_first_address_and_none_throws(string path, DownloadFailure expected, int bytes)
    {
        using var other = Serve();
        using var server = Redirecting(other);
        using var downloader = Downloader(TimeSpan.FromSeconds(20));
        var result = await downloader.DownloadAsync(server.Url(path));
        Assert.Equal(expected, result.Failure);
        Assert.Equal(bytes, result.Bytes?.Length ?? 0);
        if (expected == DownloadFailure.Refused && path.StartsWith("/hops/", StringComparison.Ordinal)) Assert.Contains("more than 5 redirects", result.Message);
        // A target that is not http or https is never asked, not even as an HTTP request to its host and port.
        Assert.Equal(0, other.Connections);
    }

    [Fact]
    public async Task A_download_stopped_by_its_caller_is_cancelled_not_timed_out()
    {
        using var server = Serve();
        using var downloader = Downloader();
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(200));
        var result = await downloader.DownloadAsync(server.Url("/slow-headers"), cancel.Token);
        Assert.Equal(DownloadFailure.Cancelled, result.Failure);
    }

    [Theory]
    [InlineData("https://127.0.0.1/charts/My%20Song.mid?token=secret", "My Song.mid")]
    [InlineData("http://127.0.0.1:8080/", "(download)")]
    [InlineData("not an address", "(download)")]
    public void Log_lines_name_only_the_last_part_of_the_path(string address, string page)
    {
        Assert.Equal(page, MidiDownloader.PageOf(address));
    }
}
