using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Ninefold.Tests.Support;

/// <summary>
/// An HTTP server on 127.0.0.1 for one test: each path answers as the test says. Started in the
/// constructor on a free port, stopped on dispose.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    public delegate Task Handler(HttpListenerContext context, CancellationToken stop);

    private HttpListener listener = new();
    private readonly Dictionary<string, Handler> routes = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stop = new();
    private readonly Task loop;
    private int requests;

    public LoopbackServer()
    {
        // HttpListener cannot take port 0: ask the system for a free port, then bind it. Another
        // test (or an outgoing connection) may take it in between, so a few tries.
        for (int attempt = 1; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            listener.Prefixes.Clear();
            listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                listener.Start();
                Port = port;
                break;
            }
            catch (HttpListenerException) when (attempt < 20)
            {
                listener = new HttpListener();
            }
        }
        loop = Task.Run(Serve);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    public int Requests => Volatile.Read(ref requests);

    /// <summary>Request headers seen, for checks that nothing names the player.</summary>
    public readonly System.Collections.Concurrent.ConcurrentBag<string> HeaderNames = new();

    public void On(string path, Handler handler)
    {
        lock (routes)
            routes[path] = handler;
    }

    public void Json(string path, string json, int status = 200) => Bytes(path, Encoding.UTF8.GetBytes(json), "application/json", status);

    public void Bytes(string path, byte[] body, string type, int status = 200) => On(path, async (c, s) =>
    {
        c.Response.StatusCode = status;
        c.Response.ContentType = type;
        c.Response.ContentLength64 = body.Length;
        await c.Response.OutputStream.WriteAsync(body, s);
    });

    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (HttpListenerException)
            {
                return;
            }
            _ = Task.Run(() => Answer(context));
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        Interlocked.Increment(ref requests);
        foreach (string? name in context.Request.Headers.AllKeys)
            if (name != null) HeaderNames.Add(name);
        Handler? handler;
        lock (routes)
            routes.TryGetValue(context.Request.Url!.AbsolutePath, out handler);
        try
        {
            if (handler == null)
                context.Response.StatusCode = 404;
            else
                await handler(context, stop.Token);
            context.Response.Close();
        }
        catch (Exception)
        {
            // The client hung up (a time-out, a refused body): nothing more to say to it.
            try { context.Response.Abort(); } catch (Exception) { }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        listener.Close();
        try { loop.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        stop.Dispose();
    }
}
