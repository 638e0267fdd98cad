using System.Numerics;
using Ninefold.Assets.Sounds;
using Ninefold.Platform;
using Ninefold.Scenes;
using Ninefold.Sound;
using Ninefold.Tests.Support;
using Xunit;
using Xunit.Abstractions;

namespace Ninefold.Tests.Window;

/// <summary>
/// The game heard as a player hears it: the real window plays into a sound server of the test's own,
/// whose output is recorded and measured. A drop, a clear and a game over with a new best, then the
/// music on its own.
/// </summary>
public sealed class SoundCaptureWindowTests(ITestOutputHelper output) : WindowTestFolder
{
    private const int Rate = SoundCapture.Rate;
    private static readonly double Audible = Math.Pow(10, -50 / 20.0);

    // Every third diagonal empty, except row 4, which lacks only (4, 2): one block there clears the
    // row, one at (0, 0) completes nothing, and the 3 by 3 piece after them fits nowhere.
    private static string Board()
    {
        var tokens = new List<string>();
        for (int r = 0; r < 9; r++)
            for (int c = 0; c < 9; c++)
                tokens.Add((r + c) % 3 == 0 && !(r == 4 && c != 2) ? "0" : (1 + (r * 9 + c) % 9).ToString());
        return string.Join("-", tokens) + "-+1234+O0-0+O0-0+O2-0";
    }

    private static void Seed(IKeyValueStore s, bool music)
    {
        s.SetInt("timeplay", 1);
        s.SetInt("userconsent", 1);
        s.SetInt("continue", 1);
        s.SetString("continuedata", Board());
        s.SetInt("best", 100);
        if (!music)
            s.SetInt("soundbg", 0);
    }

    /// <summary>Stretches of sound, as (start, end) sample indexes, with gaps under 0.1 s joined.</summary>
    private static List<(int Start, int End)> Bursts(float[] s, int from = 0)
    {
        const int window = Rate / 100;
        var bursts = new List<(int Start, int End)>();
        for (int w = from / window; (w + 1) * window <= s.Length; w++)
        {
            double sum = 0;
            for (int i = w * window; i < (w + 1) * window; i++)
                sum += s[i] * s[i];
            if (Math.Sqrt(sum / window) < Audible)
                continue;
            int start = w * window, end = (w + 1) * window;
            if (bursts.Count > 0 && start - bursts[^1].End < Rate / 10)
                bursts[^1] = (bursts[^1].Start, end);
            else
                bursts.Add((start, end));
        }
        return bursts;
    }

    /// <summary>Loudness of the stereo output: both channels carry the same signal, so one channel plus 3 dB.</summary>
    private static double Lufs(float[] left, int start, int end) =>
        Loudness.Integrated(left.AsSpan(start, end - start), Rate) + 10 * Math.Log10(2);

    private static (int X, int Y) Pixel(Camera cam, Vector2 world)
    {
        var p = cam.WorldToScreen(world);
        return ((int)MathF.Round(p.X), (int)MathF.Round(p.Y));
    }

    [SoundCaptureFact]
    public void A_drop_a_clear_and_a_new_best_are_heard_in_the_order_of_the_ladder_over_the_music()
    {
        // Where the pieces and cells are on the screen, from the same game headless.
        (int X, int Y) slot0, slot1, plain, clear;
        using (var f = new GameFixture(waitForDeal: false, store: s => Seed(s, music: false)))
        {
            var cam = f.Host.Engine.Camera;
            slot0 = Pixel(cam, f.World(f.Slot(0).Pos));
            slot1 = Pixel(cam, f.World(f.Slot(1).Pos));
            plain = Pixel(cam, f.World(new Vector2(0, 0 - f.Plane.distanceMouse)));
            clear = Pixel(cam, f.World(new Vector2(2, 4 - f.Plane.distanceMouse)));
        }

        using var capture = new SoundCapture(dir);
        using var window = new RealWindow();

        // The events, with the music off so each stands alone.
        var data = Path.Combine(dir, "events");
        SeedStore(data, s => Seed(s, music: false));
        capture.Record(Path.Combine(dir, "events.wav"));
        var run = window.StartGame(capture.Environment, "--scene", "game", "--data-dir", data);
        try
        {
            // The board comes back from the saved game, its pieces popping into the tray.
            run.WaitForLog("Tray ready.", timeout: RealWindow.SafetyNet);
            var id = window.WaitForWindow(run);

            int before = capture.Left().Length;
            Drag(window, id, slot0, plain);
            capture.WaitFor(s => Bursts(s, before).Count >= 1, RealWindow.SafetyNet, "the drop");

            before = capture.Left().Length;
            Drag(window, id, slot1, clear);
            var afterClear = capture.WaitFor(s => Bursts(s, before) is { Count: >= 1 } b && s.Length - b[0].End > Rate / 10,
                RealWindow.SafetyNet, "the clear");
            int clearEnd = Bursts(afterClear, before)[0].End;

            // The game ends by itself: the lose sound as the board greys, the count-up's ticks, then
            // the new best's fanfare (the longest of the three at the end), and quiet after it.
            run.WaitForLog("Game over: no tray piece fits.");
            capture.WaitFor(s => Bursts(s, clearEnd + Rate / 10) is { Count: >= 3 } b
                    && b[^1].End - b[^1].Start > Rate && s.Length - b[^1].End > Rate / 2,
                RealWindow.SafetyNet, "the game over's sounds and the quiet after them");
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException($"{e.Message}\nThe game said:\n{run.Messages}", e);
        }
        finally
        {
            RealWindow.Terminate(run);
        }
        RealWindow.Finish(run, RealWindow.SafetyNet);
        capture.StopRecording();
        var events = capture.Left();
        var bursts = Bursts(events);
        output.WriteLine(string.Join(", ", bursts.Select(b => $"{b.Start / (double)Rate:F2}-{b.End / (double)Rate:F2} s")));
        Assert.True(bursts.Count >= 4, $"drop, clear, game over and new best apart; heard {bursts.Count} stretches");

        // Each measured over its own sound's length from where it is first heard: the drop lasts
        // 0.16 s, the clear 0.6 s, the lose sound that opens the game over 1.6 s, and the fanfare,
        // the last sound of the game, 1.3 s.
        double Event(int burst, double seconds) =>
            Lufs(events, bursts[burst].Start, Math.Min(events.Length, bursts[burst].Start + (int)(seconds * Rate)));
        double drop = Event(0, 0.16);
        double cleared = Event(1, 0.6);
        double lose = Event(2, 1.6);
        double best = Event(bursts.Count - 1, 1.3);

        // The music alone, from the start of a session.
        var musicData = Path.Combine(dir, "music");
        SeedStore(musicData, s => Seed(s, music: true));
        capture.Record(Path.Combine(dir, "music.wav"));
        var musicRun = window.StartGame(capture.Environment, "--scene", "game", "--data-dir", musicData);
        float[] music;
        try
        {
            musicRun.WaitForLog("Tray ready.", timeout: RealWindow.SafetyNet);
            music = capture.WaitFor(s => Bursts(s) is { Count: > 0 } b && s.Length - b[0].Start > 9 * Rate,
                RealWindow.SafetyNet, "nine seconds of music");
        }
        finally
        {
            RealWindow.Terminate(musicRun);
        }
        RealWindow.Finish(musicRun, RealWindow.SafetyNet);
        capture.StopRecording();
        music = capture.Left();
        int onset = Bursts(music)[0].Start;
        double musicLufs = Lufs(music, onset, onset + 9 * Rate);
        // The same nine seconds of the clip at its volume, as the game made them.
        float volume = SceneValues.Volume(TypeAudio.SoundBG);
        var clip = SoundSynth.Build((int)TypeAudio.SoundBG, volume);
        var opening = clip.Samples.AsSpan(0, 9 * clip.SampleRate);
        double made = Loudness.Integrated(opening, clip.SampleRate) + 20 * Math.Log10(volume);

        output.WriteLine($"in the capture: music (first 9 s) {musicLufs:F2} (made {made:F2}), drop {drop:F2}, clear {cleared:F2}, "
            + $"lose {lose:F2}, new best {best:F2} LUFS");
        // Sent to the speakers as made: the host's path (mixer, stream, raylib's centre pan) adds less than 1 LU.
        Assert.InRange(musicLufs - made, -1, 1);

        // At quit the music fades out rather than stopping mid-waveform: where the recording falls to
        // digital silence, the step into it is under -50 dBFS and the last millisecond is nearly silent.
        int end = Array.FindLastIndex(music, v => v != 0f);
        Assert.True(end > onset + 9 * Rate, "the music was heard to the end");
        double lastStep = Math.Abs(music[end]);
        double lastMs = music.AsSpan(end - Rate / 1000, Rate / 1000).ToArray().Max(v => Math.Abs((double)v));
        double playingPeak = music.AsSpan(onset, end - onset - Rate / 10).ToArray().Max(v => Math.Abs((double)v));
        output.WriteLine($"music at quit: last step {20 * Math.Log10(lastStep):F1} dBFS, last millisecond's peak "
            + $"{20 * Math.Log10(lastMs):F1} dBFS (playing peak {20 * Math.Log10(playingPeak):F1} dBFS)");
        Assert.True(lastStep < Audible, $"the music stops with a step of {20 * Math.Log10(lastStep):F1} dBFS");
        Assert.True(lastMs < Audible * 3, $"the music's last millisecond peaks at {20 * Math.Log10(lastMs):F1} dBFS: cut, not faded");
        Assert.True(best > cleared + 2, $"new best {best:F1} over clear {cleared:F1}");
        Assert.True(cleared > drop + 2, $"clear {cleared:F1} over drop {drop:F1}");
        Assert.True(drop > musicLufs + 4, $"drop {drop:F1} over music {musicLufs:F1}");
        Assert.True(lose < cleared, $"lose {lose:F1} under clear {cleared:F1}");
        // And near the ladder's own figures: the path to the speakers adds nothing of its own.
        Assert.InRange(drop, -20.5, -17);
        Assert.InRange(cleared, -16.5, -13.5);
        Assert.InRange(best, -12.5, -9.5);
    }

    private static void Drag(RealWindow window, string id, (int X, int Y) from, (int X, int Y) to)
    {
        window.Press(id, from.X, from.Y);
        window.DragTo(id, from.X, from.Y, to.X, to.Y, steps: 10);
        window.Release();
    }
}
