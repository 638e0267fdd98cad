using System.Buffers.Binary;
using System.Diagnostics;
using System.Text;
using Xunit;

namespace Ninefold.Tests.Support;

/// <summary>A fact that needs the real window and a sound server to capture it: skipped with the reason when either is missing.</summary>
public sealed class SoundCaptureFactAttribute : FactAttribute
{
    public SoundCaptureFactAttribute()
    {
        var reason = RealWindow.WhyUnavailable() ?? SoundCapture.WhyUnavailable();
        if (reason != null)
            Skip = reason;
    }
}

/// <summary>
/// A PulseAudio server of the test's own, on a private socket, with one null sink whose monitor is
/// recorded to a WAV file: what the game sent to the speakers, sample for sample. The server and the
/// recorder are started here and stopped here, by their process ids.
/// </summary>
public sealed class SoundCapture : IDisposable
{
    public const int Rate = 44100;
    private const string Sink = "ninefold_capture";

    private readonly string dir;
    private readonly string socket;
    private readonly Process server;
    private Process? recorder;

    public static string? WhyUnavailable()
    {
        foreach (var program in new[] { "pulseaudio", "parecord", "pactl" })
        {
            if (RealWindow.Find(program) == null)
                return $"needs {program} to capture the game's sound (apt-get install pulseaudio pulseaudio-utils sox)";
        }
        return null;
    }

    public SoundCapture(string folder)
    {
        dir = Path.Combine(folder, "pulse");
        Directory.CreateDirectory(Path.Combine(dir, "run"));
        socket = Path.Combine(dir, "native");
        var start = Start("pulseaudio",
            "--daemonize=no", "--exit-idle-time=-1", "-n", "--use-pid-file=no", "--disable-shm=yes", "--log-target=stderr",
            $"--load=module-null-sink sink_name={Sink} rate={Rate} channels=2",
            $"--load=module-native-protocol-unix socket={socket} auth-anonymous=1");
        server = Process.Start(start)!;
        server.BeginErrorReadLine();
        server.BeginOutputReadLine();
        var deadline = DateTime.UtcNow + RealWindow.SafetyNet;
        while (!Answers())
        {
            if (server.HasExited || DateTime.UtcNow > deadline)
                throw new InvalidOperationException($"The sound server did not start (exit {(server.HasExited ? server.ExitCode : -1)}).");
            Poll.Pause(50);
        }
    }

    /// <summary>What a program needs in its environment to play into the capture.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string>
    {
        ["PULSE_SERVER"] = "unix:" + socket,
        ["PULSE_RUNTIME_PATH"] = Path.Combine(dir, "run"),
        ["HOME"] = dir,
    };

    public string? WavPath { get; private set; }

    /// <summary>Starts recording the sink to a new file; the header's length stays open until <see cref="StopRecording"/>.</summary>
    public void Record(string wavPath)
    {
        WavPath = wavPath;
        recorder = Process.Start(Start("parecord", $"--server=unix:{socket}", "-d", Sink + ".monitor", "--file-format=wav",
            $"--rate={Rate}", "--channels=2", "--format=s16le", "--latency-msec=20", wavPath))!;
        recorder.BeginErrorReadLine();
        recorder.BeginOutputReadLine();
        var deadline = DateTime.UtcNow + RealWindow.SafetyNet;
        while (RecordedSeconds <= 0.05)
        {
            if (recorder.HasExited || DateTime.UtcNow > deadline)
                throw new InvalidOperationException("The recorder did not start.");
            Poll.Pause(20);
        }
    }

    /// <summary>Seconds recorded so far, read from the file's length.</summary>
    public double RecordedSeconds
    {
        get
        {
            if (WavPath == null || !File.Exists(WavPath))
                return 0;
            return Math.Max(0, new FileInfo(WavPath).Length - 44) / 4.0 / Rate;
        }
    }

    /// <summary>The left channel recorded so far (the game's output is mono, the same on both sides).</summary>
    public float[] Left()
    {
        byte[] bytes;
        using (var stream = new FileStream(WavPath!, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        int data = FindData(bytes);
        int frames = (bytes.Length - data) / 4;
        var left = new float[frames];
        for (int i = 0; i < frames; i++)
            left[i] = BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(data + 4 * i)) / 32768f;
        return left;
    }

    /// <summary>Waits until <paramref name="condition"/> holds of the recording, which keeps growing.</summary>
    public float[] WaitFor(Func<float[], bool> condition, TimeSpan timeout, string what)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            var left = Left();
            if (condition(left))
                return left;
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException($"The capture never showed {what} ({left.Length / (double)Rate:F1} s recorded).");
            Poll.Pause(50);
        }
    }

    public void StopRecording()
    {
        // An interrupt lets the recorder write its header's lengths before it goes.
        if (recorder != null)
            Stop(recorder, "-INT");
    }

    public void Dispose()
    {
        StopRecording();
        recorder?.Dispose();
        Stop(server, "-TERM");
        server.Dispose();
    }

    /// <summary>Asks the process (by its id) to end, and makes sure it has.</summary>
    private static void Stop(Process process, string signal)
    {
        if (process.HasExited)
            return;
        using (var kill = Process.Start("kill", new[] { signal, process.Id.ToString() }))
            kill?.WaitForExit(5000);
        if (!process.WaitForExit(5000))
        {
            process.Kill();
            process.WaitForExit(5000);
        }
    }

    private bool Answers()
    {
        if (!File.Exists(socket))
            return false;
        using var info = Process.Start(Start("pactl", $"--server=unix:{socket}", "info"))!;
        info.StandardOutput.ReadToEnd();
        info.WaitForExit(5000);
        return info.ExitCode == 0;
    }

    private ProcessStartInfo Start(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.Environment["HOME"] = dir;
        start.Environment["PULSE_RUNTIME_PATH"] = Path.Combine(dir, "run");
        return start;
    }

    private static int FindData(byte[] bytes)
    {
        for (int i = 12; i + 8 <= bytes.Length; )
        {
            string id = Encoding.ASCII.GetString(bytes, i, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(i + 4));
            if (id == "data")
                return i + 8;
            i += 8 + size;
        }
        return Math.Min(44, bytes.Length);
    }
}
