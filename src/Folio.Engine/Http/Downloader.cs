namespace Folio.Engine.Http;

using System.Net;
using System.Net.Sockets;

/// <summary>
/// Fetches one address into memory with HttpClient, reporting progress from the response stream. One
/// client is shared by the process (connections are pooled). Bodies are bounded: a stated or actual length
/// over the limit fails the download. Every failure is a <see cref="DownloadException"/> whose message is
/// the plain reason. Thread: runs on the thread pool; <c>progress</c> is called there.
/// </summary>
internal static class Downloader
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate | DecompressionMethods.Brotli,
        ConnectTimeout = TimeSpan.FromSeconds(15),
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 5,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan, // each download has its own deadline
    };

    /// <summary>Accepts only absolute http and https addresses (a redirect to another scheme is refused by the
    /// client).</summary>
    public static Uri ParseAddress(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) throw new DownloadException("no address was given");
        if (!HttpAddress.TryParse(url, out var uri))
            throw new DownloadException($"'{url}' is not an http or https address");
        return uri;
    }

    // progress is reported after each read of at most this many bytes (larger reads, fewer hops between
    // threads: a 10 MB bundle comes in about ten)
    private const int ChunkBytes = 1 << 20;

    public static async Task<byte[]> GetAsync(Uri url, long maxBytes, TimeSpan timeout, Action<float> progress,
        CancellationToken cancel)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        deadline.CancelAfter(timeout);
        long read = 0;
        long? length = null;
        bool answered = false;
        try
        {
            using var response = await Client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead,
                deadline.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw new DownloadException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase} from {url}");
            answered = true;
            length = response.Content.Headers.ContentLength;
            if (length > maxBytes) throw new DownloadException($"{url} is {length} bytes, more than the {maxBytes} " +
                "allowed");
            await using var body = await response.Content.ReadAsStreamAsync(deadline.Token).ConfigureAwait(false);
            if (length is > 0 and var stated)
            {
                // a stated length is read straight into the array handed back (the client sends no more)
                var whole = new byte[stated];
                while (read < stated)
                {
                    int n = await body.ReadAsync(whole.AsMemory((int)read, (int)Math.Min(ChunkBytes, stated - read)),
                        deadline.Token).ConfigureAwait(false);
                    if (n == 0) break;
                    read += n;
                    progress((float)read / stated);
                }
                if (read != stated) throw new DownloadException($"the response from {url} ended after {read} of " +
                    $"{stated} bytes");
                return whole;
            }
            var buffer = new MemoryStream(64 * 1024);
            var chunk = new byte[ChunkBytes];
            while (true)
            {
                int n = await body.ReadAsync(chunk, deadline.Token).ConfigureAwait(false);
                if (n == 0) break;
                read += n;
                if (read > maxBytes) throw new DownloadException($"{url} sent more than the {maxBytes} bytes allowed");
                buffer.Write(chunk, 0, n);
            }
            if (length is { } l && read != l)
                throw new DownloadException($"the response from {url} ended after {read} of {l} bytes");
            progress(1f);
            return buffer.Length == buffer.Capacity ? buffer.GetBuffer() : buffer.ToArray();
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new DownloadException($"no complete answer from {url} within {timeout.TotalSeconds:0.#} s");
        }
        catch (Exception e) when (answered && e is HttpRequestException or IOException)
        {
            // the server answered, then the body broke off (closed, reset, or shorter than stated)
            throw new DownloadException(length is { } l
                ? $"the response from {url} ended after {read} of {l} bytes ({e.Message})"
                : $"the response from {url} ended early, after {read} bytes ({e.Message})", e);
        }
        catch (HttpRequestException e)
        {
            throw new DownloadException(Describe(url, e), e);
        }
        catch (IOException e)
        {
            throw new DownloadException($"reading from {url} failed: {e.Message}", e);
        }
    }

    private static string Describe(Uri url, HttpRequestException e)
    {
        var socket = e.InnerException as SocketException ?? e.InnerException?.InnerException as SocketException;
        if (socket is not null) return $"cannot connect to {url.Authority}: {socket.Message}";
        return e.HttpRequestError switch
        {
            HttpRequestError.NameResolutionError => $"cannot find the host {url.Host}",
            HttpRequestError.ConnectionError => $"cannot connect to {url.Authority}: {e.Message}",
            HttpRequestError.ResponseEnded => $"the response from {url} ended early",
            HttpRequestError.SecureConnectionError => $"no secure connection to {url.Authority}: {e.Message}",
            _ => $"downloading {url} failed: {e.Message}",
        };
    }
}
