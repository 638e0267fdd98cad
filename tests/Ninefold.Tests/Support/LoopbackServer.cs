using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Ninefold.Tests.Support;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 for one test: each path answers as the test says, one
/// request per connection. Bound to a port the system picks (port 0), so parallel tests never
/// race for one; stopped on dispose.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>What a handler writes: status and headers first (with <see cref="Start"/>), then the body.</summary>
    public sealed class Response
    {
        private readonly Stream stream;
        /// <summary>
        /// Set once the head is sent; later changes to the status, type or length no longer reach
        /// the client.
        /// </summary>
        private bool started;

        internal Response(Stream stream) => this.stream = stream;

        public int StatusCode = 200;
        public string ContentType = "application/json";
        /// <summary>Null sends the body chunked, with no length up front.</summary>
        public long? ContentLength;
        /// <summary>Where a redirect sends the client; null sends no Location header.</summary>
        public string? Location;

        public async Task Start(CancellationToken stop)
        {
            if (started)
                return;
            started = true;
            var head = new StringBuilder($"HTTP/1.1 {StatusCode} X\r\nContent-Type: {ContentType}\r\nConnection: close\r\n");
            if (Location != null)
                head.Append($"Location: {Location}\r\n");
            head.Append(ContentLength is long n ? $"Content-Length: {n}\r\n" : "Transfer-Encoding: chunked\r\n");
            head.Append("\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), stop);
        }

        /// <summary>
        /// With a length set, the bytes go out as they are and are not counted against it. Chunked,
        /// each call makes one chunk, so pass at least one byte: a chunk of length 0 marks the end
        /// of the body.
        /// </summary>
        public async Task Write(byte[] body, CancellationToken stop)
        {
            await Start(stop);
            if (ContentLength == null)
            {
                // The chunk size is in hexadecimal: 26 bytes are announced as 1A.
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"{body.Length:X}\r\n"), stop);
                await stream.WriteAsync(body, stop);
                await stream.WriteAsync("\r\n"u8.ToArray(), stop);
            }
            else
            {
                await stream.WriteAsync(body, stop);
            }
        }

        /// <summary>
        /// Called after the handler returns. It sends the head if the handler wrote nothing, and
        /// closes a chunked body with the empty chunk the client waits for.
        /// </summary>
        internal async Task End(CancellationToken stop)
        {
            await Start(stop);
            if (ContentLength == null)
                await stream.WriteAsync("0\r\n\r\n"u8.ToArray(), stop);
            await stream.FlushAsync(stop);
        }
    }

    public delegate Task Handler(Response response, CancellationToken stop);

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly Dictionary<string, Handler> routes = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;
    private int requests;

    public LoopbackServer()
    {
        // Started first, as the system's choice of port can be read only from then on.
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        loop = Task.Run(Serve);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>
    /// Counts requests whose head was read in full, those answered with 404 included.
    /// </summary>
    public int Requests => Volatile.Read(ref requests);

    /// <summary>Names of the request headers seen, for checks that nothing names the player.</summary>
    public readonly ConcurrentBag<string> HeaderNames = new();

    /// <summary>
    /// A second handler for the same path replaces the first from the next request on.
    /// </summary>
    public void On(string path, Handler handler)
    {
        lock (routes)
            routes[path] = handler;
    }

    /// <summary>A 302 to <paramref name="location"/>, with a small body as servers send.</summary>
    public void Redirect(string path, string location) => On(path, (r, s) =>
    {
        var body = Encoding.UTF8.GetBytes("moved");
        r.StatusCode = 302;
        r.ContentType = "text/plain";
        r.ContentLength = body.Length;
        r.Location = location;
        return r.Write(body, s);
    });

    public void Json(string path, string json, int status = 200) => Bytes(path, Encoding.UTF8.GetBytes(json), "application/json", status);

    /// <summary>
    /// The length is set before the write, so the body goes out plain and not chunked.
    /// </summary>
    public void Bytes(string path, byte[] body, string type, int status = 200) => On(path, (r, s) =>
    {
        r.StatusCode = status;
        r.ContentType = type;
        r.ContentLength = body.Length;
        return r.Write(body, s);
    });

    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                // Disposal cancels this wait, and the filter below then ends the loop quietly.
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                return;
            }
            _ = Task.Run(() => Answer(client));
        }
    }

    private async Task Answer(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var path = await ReadRequest(stream);
                // Counted before the handler runs, so a request that a handler leaves hanging is
                // already in the number.
                Interlocked.Increment(ref requests);
                Handler? handler;
                // Only the lookup is locked; the handler runs outside, so a slow one does not
                // block other requests or new routes.
                lock (routes)
                    routes.TryGetValue(path, out handler);
                var response = new Response(stream);
                if (handler == null)
                {
                    // The length of 0 makes the 404 complete with its head alone.
                    response.StatusCode = 404;
                    response.ContentLength = 0;
                }
                else
                {
                    await handler(response, stop.Token);
                }
                await response.End(stop.Token);
            }
            catch (Exception)
            {
                // The client hung up (a time-out, a refused body) or the server stops: nothing more to say.
            }
        }
    }

    // The request line and the headers, up to the blank line; these GETs have no body.
    private async Task<string> ReadRequest(NetworkStream stream)
    {
        var text = new StringBuilder();
        var one = new byte[1];
        while (!text.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one, stop.Token) == 0)
                throw new IOException("the client closed before its request ended");
            text.Append((char)one[0]);
            if (text.Length > 16 * 1024)
                throw new IOException("request head too long");
        }
        var lines = text.ToString().Split("\r\n");
        foreach (var line in lines.Skip(1))
        {
            // The blank lines at the end have no colon and are skipped. Only the name is kept, as
            // written by the client.
            int colon = line.IndexOf(':');
            if (colon > 0)
                HeaderNames.Add(line[..colon]);
        }
        var target = lines[0].Split(' ')[1];
        int query = target.IndexOf('?');
        // Routes are matched without the query: /a?b=1 finds the handler of /a.
        return query < 0 ? target : target[..query];
    }

    public void Dispose()
    {
        // Cancelling comes first, so that the loop and the running handlers are told to stop; the
        // source is disposed only after the wait for the loop.
        stop.Cancel();
        listener.Stop();
        try { loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        stop.Dispose();
    }
}
