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
    /// server does in its reset; the later ones go through to the virtual screen.
    /// </summary>
    private sealed class ResettingDisplay : IDisposable
    {
        private readonly TcpListener listener;
        private readonly string socketPath;
        private readonly CancellationTokenSource stop = new();
        private readonly Task loop;
        private int refusalsLeft, refused, passed;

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
            loop = Task.Run(Serve);
        }

        private async Task Serve()
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    client = await listener.AcceptTcpClientAsync(stop.Token);
                }
                catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
                {
                    return;
                }
                if (Interlocked.Decrement(ref refusalsLeft) >= 0)
                {
                    Interlocked.Increment(ref refused);
                    client.Dispose();
                    continue;
                }
                Interlocked.Increment(ref passed);
                _ = Task.Run(() => Pass(client));
            }
        }

        private async Task Pass(TcpClient client)
        {
            using (client)
            using (var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified))
            {
                try
                {
                    await server.ConnectAsync(new UnixDomainSocketEndPoint(socketPath), stop.Token);
                    await using var toServer = new NetworkStream(server, ownsSocket: false);
                    var fromClient = client.GetStream();
                    var up = fromClient.CopyToAsync(toServer, stop.Token);
                    var down = toServer.CopyToAsync(fromClient, stop.Token);
                    await Task.WhenAny(up, down);
                }
                catch (Exception e) when (e is OperationCanceledException or IOException or SocketException or ObjectDisposedException)
                {
                }
            }
        }

        public void Dispose()
        {
            stop.Cancel();
            listener.Stop();
            try
            {
                loop.Wait(RealWindow.SafetyNet);
            }
            catch (AggregateException)
            {
            }
            stop.Dispose();
        }
    }
}
