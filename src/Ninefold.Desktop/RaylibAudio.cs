using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Ninefold.Platform;
using Raylib_cs;

namespace Ninefold.Desktop;

/// <summary>
/// Sounds through raylib: the game's own mixer fills one float stream from raylib's audio thread,
/// so every clip plays straight from the buffer it was synthesized into, in the device's sample
/// format, with nothing converted or copied at load. The mixer is there from the start; the sound
/// device is opened once the first frame is shown (<see cref="Open"/>), so the window comes up
/// sooner. Until then, and for good where there is no device, the mixer runs silently at the
/// clock's pace, so a sound ends when it would have been heard to.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private const int Rate = 44100;

    // Blocks of about 23 ms: short enough that a sound starts with its frame, long enough to ride out a slow one.
    private const int Block = 1024;

    /// <summary>Longest wait at quit for the sounds to fade out; they take 25 ms.</summary>
    private static readonly TimeSpan QuitFade = TimeSpan.FromMilliseconds(250);

    // raylib's stream callback carries no context: the one open device is reached through here.
    private static volatile AudioMixer? live;

    private readonly AudioMixer mixer = new(Rate);
    private readonly float[] silentBlock = new float[Block];
    private double silentFrames;
    private AudioStream stream;
    private bool tried, open, disposed;

    /// <summary>Opens the sound device; once only. Without one the game plays silently and says so.</summary>
    public void Open(ILog log, bool verbose)
    {
        if (tried || disposed)
            return;
        tried = true;
        if (!verbose)
            AlsaSilencer.Install();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warning("No sound device could be opened; the game plays silently.");
            return;
        }
        Raylib.SetAudioStreamBufferSizeDefault(Block);
        stream = Raylib.LoadAudioStream(Rate, 32, 1);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Raylib.CloseAudioDevice();
            log.Warning("No sound stream could be opened; the game plays silently.");
            return;
        }
        live = mixer;
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
        open = true;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames);
        var mixer = live;
        if (mixer == null)
        {
            output.Clear();
            return;
        }
        try
        {
            mixer.Render(output);
        }
        catch (Exception)
        {
            // Nothing may escape into raylib's thread; a silent block is the safe answer.
            output.Clear();
        }
    }

    public IAudioSource CreateSource() => mixer.CreateSource();

    public void Update(float realSeconds)
    {
        if (open)
            return;
        // No device to pull the sound: mixed here into nothing, never more than a second behind after a stall.
        silentFrames = Math.Min(silentFrames + realSeconds * (double)Rate, Rate);
        while (silentFrames >= Block)
        {
            mixer.Render(silentBlock);
            silentFrames -= Block;
        }
    }

    /// <summary>Fades every sound out (loops included, so the music never stops mid-waveform), then closes the device.</summary>
    public void Dispose()
    {
        disposed = true;
        if (!open)
            return;
        open = false;
        mixer.StopAll();
        var clock = Stopwatch.StartNew();
        while (mixer.IsSounding && clock.Elapsed < QuitFade)
            Thread.Sleep(1);
        // Two more blocks, so the device has played the end of the fade before the stream stops.
        long quietFrom = mixer.BlocksRendered;
        while (mixer.BlocksRendered < quietFrom + 2 && clock.Elapsed < QuitFade)
            Thread.Sleep(1);
        Raylib.StopAudioStream(stream);
        live = null;
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}

/// <summary>Keeps ALSA's own complaints (no sound card) out of the player's terminal.</summary>
internal static unsafe class AlsaSilencer
{
    [DllImport("libasound.so.2")]
    private static extern int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void> handler);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Quiet(IntPtr file, int line, IntPtr function, int err, IntPtr fmt) { }

    public static void Install()
    {
        try
        {
            snd_lib_error_set_handler(&Quiet);
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }
}
