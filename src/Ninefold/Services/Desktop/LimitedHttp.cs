using System.Net.Http.Headers;

namespace Ninefold.Services.Desktop;

/// <summary>A fetch that did not give a usable answer; the message says why, for the log.</summary>
public sealed class FetchFailedException : Exception
{
    public FetchFailedException(string message) : base(message) { }
    public FetchFailedException(string message, Exception inner) : base(message, inner) { }
}

/// <summary>
/// GET with a time limit for the whole request and a cap on the body, read a piece at a time so
/// a larger answer is refused without being held whole. The request carries nothing about the
/// player or the machine: no cookies, no identifiers, a plain user agent.
/// </summary>
public static class LimitedHttp
{
    private static readonly ProductInfoHeaderValue Agent = new("Ninefold", "1.0");

    /// <summary>An answer of any status: its code, its body (capped) and how long the server asks us to wait, if it says.</summary>
    public sealed record Answer(int Status, byte[] Body, TimeSpan? RetryAfter);

    /// <summary>
    /// One request made by <paramref name="make"/> (fresh for this call), with the same limits as
    /// <see cref="GetAsync"/>; every status comes back, only a transport failure, a time-out or an
    /// over-long answer throws.
    /// </summary>
    public static Task<Answer> SendAsync(HttpClient http, Func<HttpRequestMessage> make, int maxBytes, TimeSpan timeout, CancellationToken stop = default) =>
        Exchange(http, make, maxBytes, timeout, successOnly: false, stop);

    /// <summary>The body of a GET that answered 2xx; any other status throws before the body is read.</summary>
    public static async Task<byte[]> GetAsync(HttpClient http, Uri address, int maxBytes, TimeSpan timeout) =>
        (await Exchange(http, () => new HttpRequestMessage(HttpMethod.Get, address), maxBytes, timeout, successOnly: true, default)
            .ConfigureAwait(false)).Body;

    private static async Task<Answer> Exchange(HttpClient http, Func<HttpRequestMessage> make, int maxBytes, TimeSpan timeout, bool successOnly,
        CancellationToken stop)
    {
        using var cancel = CancellationTokenSource.CreateLinkedTokenSource(stop);
        cancel.CancelAfter(timeout);
        using var request = make();
        var address = request.RequestUri;
        try
        {
            request.Headers.UserAgent.Clear();
            request.Headers.UserAgent.Add(Agent);
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            if (successOnly && !response.IsSuccessStatusCode)
                throw new FetchFailedException($"{address} answered HTTP {(int)response.StatusCode}");
            if (response.Content.Headers.ContentLength is long declared && declared > maxBytes)
                throw new FetchFailedException($"{address} sends {declared} bytes, more than the {maxBytes} allowed");
            var retry = response.Headers.RetryAfter is { } r ? r.Delta ?? (r.Date is DateTimeOffset at ? at - DateTimeOffset.UtcNow : null) : null;
            await using var body = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
            return new Answer((int)response.StatusCode, await ReadCapped(body, address, maxBytes, cancel.Token).ConfigureAwait(false), retry);
        }
        catch (OperationCanceledException e) when (cancel.IsCancellationRequested && !stop.IsCancellationRequested)
        {
            throw new FetchFailedException($"{address} did not answer within {Seconds(timeout)} s", e);
        }
        catch (HttpRequestException e)
        {
            throw new FetchFailedException($"{address} could not be reached: {e.Message}", e);
        }
        catch (IOException e)
        {
            throw new FetchFailedException($"the answer of {address} broke off: {e.Message}", e);
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException)
        {
            // The address asked for was an http(s) one; the HTTP stack fails like this only on
            // where a redirect sends it (file:, data:, a host it cannot parse).
            throw new FetchFailedException($"{address} redirects to an address that is not fetched (only http and https are): {e.Message}", e);
        }
    }

    // The log reads the same whatever the player's language: "0.2 s", never "0,2 s".
    private static string Seconds(TimeSpan t) => t.TotalSeconds.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture);

    private static async Task<byte[]> ReadCapped(Stream body, Uri? address, int maxBytes, CancellationToken cancel)
    {
        var buffer = new byte[Math.Min(maxBytes + 1, 16 * 1024)];
        using var kept = new MemoryStream();
        while (true)
        {
            int n = await body.ReadAsync(buffer, cancel).ConfigureAwait(false);
            if (n == 0)
                return kept.ToArray();
            if (kept.Length + n > maxBytes)
                throw new FetchFailedException($"{address} sends more than the {maxBytes} bytes allowed");
            kept.Write(buffer, 0, n);
        }
    }
}
