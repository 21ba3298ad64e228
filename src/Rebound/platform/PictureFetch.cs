using System.Diagnostics;
using System.Net.Http.Headers;
using Rebound.Engine;

namespace Rebound;

/// <summary>
/// Fetches a promotion picture from the network and decodes it, off the main loop: http and https only (redirects
/// too), a time limit for the whole fetch, a size limit on what is read, and the picture checks of
/// <see cref="ImageDecoding"/>. Every failure ends as an exception whose message says why.
/// </summary>
public static class PictureFetch
{
    public const int MaxBytes = 2 * 1024 * 1024;
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(8);

    static readonly HttpClient client = MakeClient();

    static HttpClient MakeClient()
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 3,
            ConnectTimeout = TimeSpan.FromSeconds(5),
            MaxResponseHeadersLength = 64,
        };
        var c = new HttpClient(handler) { Timeout = System.Threading.Timeout.InfiniteTimeSpan, MaxResponseContentBufferSize = MaxBytes };
        c.DefaultRequestHeaders.Accept.Add(new MediaTypeWithQualityHeaderValue("image/png"));
        c.DefaultRequestHeaders.Accept.Add(new MediaTypeWithQualityHeaderValue("image/jpeg"));
        return c;
    }

    /// <summary>Whether an address may be fetched: absolute, http or https, with a host.</summary>
    public static bool TryAddress(string? text, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(text) || text.Length > 2048) return false;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    /// <summary>Fetches the bytes at an address within the time and size limits.</summary>
    public static async Task<byte[]> FetchBytesAsync(Uri uri, CancellationToken ct)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(Timeout);
        try
        {
            using var resp = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            var final = resp.RequestMessage?.RequestUri;
            if (final != null && final.Scheme != Uri.UriSchemeHttp && final.Scheme != Uri.UriSchemeHttps)
                throw new IOException("redirected away from http(s)");
            if (!resp.IsSuccessStatusCode) throw new IOException("HTTP " + (int)resp.StatusCode);
            if (resp.Content.Headers.ContentLength is long len && len > MaxBytes) throw new IOException("picture larger than " + MaxBytes + " bytes");
            await using var body = await resp.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
            var buf = new MemoryStream();
            var chunk = new byte[16384];
            while (true)
            {
                int n = await body.ReadAsync(chunk, timeout.Token).ConfigureAwait(false);
                if (n == 0) break;
                if (buf.Length + n > MaxBytes) throw new IOException("picture larger than " + MaxBytes + " bytes");
                buf.Write(chunk, 0, n);
            }
            return buf.ToArray();
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            throw new IOException("no answer within " + Timeout.TotalSeconds + " s");
        }
        catch (HttpRequestException e)
        {
            throw new IOException(e.Message);
        }
    }

    /// <summary>Fetches and decodes a picture (the fetch is <see cref="fetcher"/>, replaceable for tests).</summary>
    public static async Task<Texture> FetchPictureAsync(Uri uri, CancellationToken ct)
    {
        var bytes = await fetcher(uri, ct).ConfigureAwait(false);
        ct.ThrowIfCancellationRequested();
        var t = ImageDecoding.Decode(bytes, "promo:" + uri.AbsoluteUri, out var error);
        return t ?? throw new IOException(error);
    }

    public static Func<Uri, CancellationToken, Task<byte[]>> fetcher = FetchBytesAsync;
}

/// <summary>Opens an address in the system's web browser (http and https only, never through a shell).</summary>
public static class SystemBrowser
{
    /// <summary>Replaceable for tests: receives the checked address.</summary>
    public static Action<Uri> opener = OpenWithDesktop;

    public static bool Open(string? address)
    {
        if (!PictureFetch.TryAddress(address, out var uri)) return false;
        opener(uri);
        return true;
    }

    static void OpenWithDesktop(Uri uri)
    {
        try
        {
            var psi = new ProcessStartInfo { UseShellExecute = false };
            if (OperatingSystem.IsWindows()) { psi.FileName = "explorer.exe"; }
            else if (OperatingSystem.IsMacOS()) { psi.FileName = "open"; }
            else { psi.FileName = "xdg-open"; }
            psi.ArgumentList.Add(uri.AbsoluteUri);
            using var p = Process.Start(psi);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Error("could not open the browser: " + e.Message);
        }
    }
}
