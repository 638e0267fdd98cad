using System.Net;
using System.Net.Sockets;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Window;

/// <summary>
/// An X server whose last client has just left resets itself and refuses the connections that
/// come meanwhile. A tool looking for the window (as these tests do) is such a client; the window
/// library, refused, crashed the game inside its own start (exit 139, before the window appeared).
/// </summary>
public sealed class DisplayResetWindowTests : WindowTestFolder
{
    [WindowFact]
    public void A_display_that_refuses_connections_while_it_resets_still_gets_the_window()
    {
        using var window = new RealWindow();
        using var resetting = new ResettingDisplay(window.Display, refusals: 2);
        var shot = Path.Combine(dir, "shot.png");
        var game = window.StartGame(new Dictionary<string, string> { ["DISPLAY"] = resetting.Display },
            "--scene", "game", "--data-dir", Path.Combine(dir, "data"), "--frames", "5", "--screenshot", shot);
        var said = game.Finish(RealWindow.SafetyNet);
        Assert.Contains("First frame drawn.", said);
        Assert.True(resetting.Refused == 2 && resetting.Passed >= 2, $"{resetting.Refused} refused, {resetting.Passed} passed to the server");
        Assert.Equal((540, 960), (PngImage.Load(shot).Width, PngImage.Load(shot).Height));
    }

    /// <summary>
    /// The display over TCP on the loopback address: its first connections are closed at once, as a
    /// server does in its reset; the later ones go through to the virtual screen. Threads of its own,
    /// not the pool's: a pool starved by the tests beside it would answer the game seconds late.
    /// </summary>
    private sealed class ResettingDisplay : IDisposable
    {
        private readonly TcpListener listener;
        private readonly string socketPath;
        private readonly Thread acceptor;
        private readonly List<Socket> open = new();
        private int refusalsLeft, refused, passed;
        private volatile bool stopping;

        public string Display { get; }
        public int Refused => Volatile.Read(ref refused);
        public int Passed => Volatile.Read(ref passed);

        public ResettingDisplay(string display, int refusals)
        {
            socketPath = $"/tmp/.X11-unix/X{display.TrimStart(':').Split('.')[0]}";
            refusalsLeft = refusals;
            // Display N listens on port 6000 + N: the first free one from a random start.
            int first = Random.Shared.Next(200, 2000);
            for (int n = first; ; n++)
            {
                try
                {
                    listener = new TcpListener(IPAddress.Loopback, 6000 + n);
                    listener.Start();
                    Display = $"127.0.0.1:{n}";
                    break;
                }
                catch (SocketException) when (n < first + 500)
                {
                }
            }
            acceptor = new Thread(Serve) { IsBackground = true, Name = "resetting display" };
            acceptor.Start();
        }

        private void Serve()
        {
            while (!stopping)
            {
                Socket client;
                try
                {
                    client = listener.AcceptSocket();
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
                {
                    return;
                }
                if (--refusalsLeft >= 0)
                {
                    Interlocked.Increment(ref refused);
                    client.Dispose();
                    continue;
                }
                var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                try
                {
                    server.Connect(new UnixDomainSocketEndPoint(socketPath));
                }
                catch (SocketException)
                {
                    server.Dispose();
                    client.Dispose();
                    continue;
                }
                Interlocked.Increment(ref passed);
                lock (open)
                    open.AddRange(new[] { client, server });
                Pump(client, server);
                Pump(server, client);
            }
        }

        private static void Pump(Socket from, Socket to) => new Thread(() =>
        {
            var buffer = new byte[16 * 1024];
            try
            {
                int n;
                while ((n = from.Receive(buffer)) > 0)
                    to.Send(buffer, 0, n, SocketFlags.None);
                to.Shutdown(SocketShutdown.Send);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
            }
        }) { IsBackground = true }.Start();

        public void Dispose()
        {
            stopping = true;
            listener.Stop();
            acceptor.Join(RealWindow.SafetyNet);
            lock (open)
            {
                foreach (var s in open)
                    s.Dispose();
            }
        }
    }
}
