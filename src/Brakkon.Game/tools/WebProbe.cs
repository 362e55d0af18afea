using System.Text;
using System.Text.Json;
using Brakkon.Engine;

namespace KorvatTools;

/// <summary>
/// The two HTTP questions of the network manager: the beginning of the check page, and the time service's answer.
/// Each has a time-out of its own and never throws; the callers decide on which thread they wait.
/// </summary>
public static class WebProbe
{
    /// <summary>Characters of the check page that are read.</summary>
    public const int PageHeadLength = 80;

    /// <summary>Longest time answer read; a longer one counts as a failed request.</summary>
    public const int MaxTimeAnswerBytes = 64 * 1024;

    /// <summary>A client for these requests: no cookies, few redirects, and its own time-out.</summary>
    public static HttpClient NewClient(TimeSpan timeout)
    {
        var handler = new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 3,
            UseCookies = false,
            ConnectTimeout = timeout,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            MaxResponseHeadersLength = 64,
        };
        return new HttpClient(handler)
        {
            Timeout = timeout,
            MaxResponseContentBufferSize = MaxTimeAnswerBytes,
        };
    }

    /// <summary>
    /// The first 80 characters of the page as one 80-character text (positions the one read left unfilled are NUL),
    /// or the empty text for a status outside 200…298 or any error (no network, a name that does not resolve, the
    /// time-out, a malformed answer).
    /// </summary>
    public static async Task<string> GetHtmlFromUriAsync(HttpClient client, string address, CancellationToken stop = default)
    {
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
            timeout.CancelAfter(client.Timeout);
            using var request = new HttpRequestMessage(HttpMethod.Get, address);
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            if (status < 200 || status > 298)
            {
                return "";
            }

            await using var body = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
            using var reader = new StreamReader(body, Encoding.UTF8, detectEncodingFromByteOrderMarks: true, bufferSize: 256);
            var buffer = new char[PageHeadLength];
            // One read, as much as the first block of the answer holds: the marker sits in the page's opening tag.
            _ = await reader.ReadAsync(buffer.AsMemory(), timeout.Token).ConfigureAwait(false);
            return new string(buffer);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or InvalidOperationException
                                     or UriFormatException or DecoderFallbackException or NotSupportedException)
        {
            return "";
        }
    }

    /// <summary>Asks the time service; see <see cref="ReadTimeAnswer"/> for what the answer gives.</summary>
    public static async Task<NetworkManager.Result> GetServerTimeAsync(HttpClient client, Uri endpoint, CancellationToken stop = default)
    {
        string text;
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
            timeout.CancelAfter(client.Timeout);
            using var response = await client.GetAsync(endpoint, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
            // Any status is read: success is the transport's word, and the body says the rest.
            text = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException or InvalidOperationException
                                     or DecoderFallbackException or NotSupportedException)
        {
            return new NetworkManager.Result(false, 0);
        }

        return ReadTimeAnswer(text);
    }

    /// <summary>
    /// A time answer: more than 5 characters of JSON give success, with <c>currentFileTime</c> when it is a 64-bit
    /// integer and 0 otherwise; a shorter text, or one that is not JSON, is a failure.
    /// </summary>
    public static NetworkManager.Result ReadTimeAnswer(string text)
    {
        if (text.Length <= 5)
        {
            return new NetworkManager.Result(false, 0);
        }

        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
            long fileTime = 0;
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("currentFileTime", out var member)
                && member.ValueKind == JsonValueKind.Number && !member.TryGetInt64(out fileTime))
            {
                fileTime = 0;
            }

            return new NetworkManager.Result(true, fileTime);
        }
        catch (JsonException)
        {
            Log.Info("time service: the answer is not JSON");
            return new NetworkManager.Result(false, 0);
        }
    }

    /// <summary>The local time of a file time (100-ns ticks since 1601 UTC), or none when it is out of the calendar's range.</summary>
    public static DateTime? LocalTimeOf(long fileTime, TimeZoneInfo zone)
    {
        if (fileTime < 0 || fileTime > DateTime.MaxValue.ToFileTimeUtc())
        {
            return null;
        }

        var utc = DateTime.FromFileTimeUtc(fileTime);
        var local = TimeZoneInfo.ConvertTimeFromUtc(utc, zone);
        return ReferenceEquals(zone, TimeZoneInfo.Local) || zone.Id == TimeZoneInfo.Local.Id
            ? DateTime.SpecifyKind(local, DateTimeKind.Local)
            : local;
    }

    /// <summary>Whether the address is one a request may go to (absolute http or https).</summary>
    public static bool IsWebAddress(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);
}
