namespace Ninefold.Assets.Sounds;

/// <summary>
/// The game's sound bank, rendered in code at start-up. Sounds are keyed by their value in the
/// sound enumeration, so <c>Build((int)type)</c> gives the clip for a type.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = SynthTrack.Rate;

    /// <summary>Peak is the level the sound is scaled to; long-held tones get less so they sit level with the short ones.</summary>
    private sealed record Entry(string Name, double Seconds, bool Loop, Action<SynthTrack> Render, double Peak = 0.8);

    private static readonly Entry[] Bank =
    [
        new("SoundBG", 24.0, true, Background),
        new("SoundScore", 0.4, true, ScoreTicks),
        new("SoundClick", 0.06, false, Click),
        new("SoundLose", 1.6, false, Lose, Peak: 0.55),
        new("SoundStop", 0.14, false, Stop),
        new("SoundCollect", 0.4, false, Coin),
        new("SoundPutFall", 0.3, false, PutFall),
        new("SoundBoom", 0.6, false, Boom),
        new("SoundBop", 0.18, false, Bop),
        new("SoundPopup", 0.15, false, Popup),
        new("SoundFinishVideo", 1.0, false, FinishJingle),
        new("SounCollect1", 0.6, false, t => RisingChime(t, 0)),
        new("SounCollect2", 0.6, false, t => RisingChime(t, 2)),
        new("SounCollect3", 0.6, false, t => RisingChime(t, 4)),
        new("SounReady", 0.65, false, Ready, Peak: 0.65),
        new("SounCollect4", 0.6, false, t => RisingChime(t, 5)),
        new("SounCollect5", 0.6, false, t => RisingChime(t, 7)),
        new("SoundOverBest", 1.3, false, Fanfare),
        new("SoundGood", 0.7, false, Good),
        new("SoundExelent", 0.9, false, Excellent),
        new("SoundPerfect", 1.2, false, Perfect),
    ];

    /// <summary>Sound names in enumeration order: <c>Names[(int)type]</c>.</summary>
    public static IReadOnlyList<string> Names { get; } = Array.AsReadOnly(Bank.Select(e => e.Name).ToArray());

    public static int Count => Bank.Length;

    /// <summary>Intended length in seconds of each sound, in enumeration order.</summary>
    internal static IReadOnlyList<double> IntendedSeconds { get; } = Array.AsReadOnly(Bank.Select(e => e.Seconds).ToArray());

    public static SynthClip Build(int type)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(type);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(type, Bank.Length);
        var entry = Bank[type];
        var track = new SynthTrack(entry.Seconds, entry.Loop);
        entry.Render(track);
        var samples = track.Finish(entry.Peak, fadeOut: Math.Min(0.04, entry.Seconds * 0.2));
        return new SynthClip(entry.Name, samples, SampleRate, entry.Loop);
    }

    /// <summary>All sounds, in enumeration order.</summary>
    public static IReadOnlyList<SynthClip> BuildAll()
    {
        var clips = new SynthClip[Bank.Length];
        for (int i = 0; i < clips.Length; i++)
            clips[i] = Build(i);
        return clips;
    }

    // Timbres.
    private static readonly Partial[] Chime = [new(1, 1, 0.32), new(2, 0.35, 0.18), new(3, 0.12, 0.1), new(4.2, 0.06, 0.06)];
    private static readonly Partial[] Glass = [new(1, 1, 0.4), new(2.76, 0.3, 0.15), new(5.4, 0.12, 0.07)];
    private static readonly Partial[] Mallet = [new(1, 1, 0.7), new(2, 0.18, 0.3), new(3, 0.07, 0.15), new(4, 0.04, 0.08)];
    private static readonly Partial[] ShortMallet = [new(1, 1, 0.25), new(2, 0.18, 0.12), new(3, 0.07, 0.06), new(4, 0.04, 0.04)];
    private static readonly Partial[] SoftPluck = [new(1, 1, 0.35), new(2, 0.12, 0.15), new(3, 0.04, 0.08)];
    private static readonly Partial[] Pad = [new(1, 1), new(2, 0.3), new(3, 0.1), new(4, 0.04)];
    private static readonly Partial[] Bass = [new(1, 1, 1.6), new(2, 0.3, 0.8), new(3, 0.08, 0.4)];
    private static readonly Partial[] Brass = [new(1, 1), new(2, 0.5), new(3, 0.28), new(4, 0.15), new(5, 0.08), new(6, 0.04)];
    private static readonly Partial[] Flute = [new(1, 1), new(2, 0.2), new(3, 0.06)];

    private static double M(double note) => SynthTrack.Midi(note);

    /// <summary>A calm 8-bar loop in D major at 80 beats a minute: pads, soft bass, a plucked tune.</summary>
    private static void Background(SynthTrack t)
    {
        const double beat = 0.75, bar = 4 * beat;
        // Bass note and pad voicing per bar: Dmaj7, Bm7, Gmaj7, A, Dmaj7, F#m7, Gmaj7, Asus4 -> A.
        (int Bass, int[] Pad)[] chords =
        [
            (50, [54, 57, 61]), (47, [54, 57, 62]), (43, [54, 59, 62]), (45, [52, 57, 61]),
            (50, [54, 57, 61]), (42, [54, 57, 61]), (43, [54, 59, 62]), (45, [52, 57, 62]),
        ];
        // (beat in bar, note, beats held) per bar.
        (double Beat, int Note, double Hold)[][] tune =
        [
            [(0, 78, 1.5), (1.5, 76, 0.5), (2, 74, 1), (3, 76, 1)],
            [(0, 78, 1.5), (1.5, 81, 0.5), (2, 78, 2)],
            [(0, 79, 1), (1, 78, 1), (2, 74, 1), (3, 71, 1)],
            [(0, 73, 2), (2, 76, 1), (3, 69, 1)],
            [(0, 78, 1.5), (1.5, 76, 0.5), (2, 74, 1), (3, 81, 1)],
            [(0, 85, 1.5), (1.5, 81, 0.5), (2, 78, 1), (3, 76, 1)],
            [(0, 79, 1.5), (1.5, 78, 0.5), (2, 74, 1), (3, 83, 1)],
            [(0, 81, 2), (2, 76, 1), (3, 73, 1)],
        ];

        for (int b = 0; b < chords.Length; b++)
        {
            double at = b * bar;
            foreach (var (beatAt, note, hold) in tune[b])
                t.Note(at + beatAt * beat, hold * beat + 0.9, M(note), Mallet, 0.30, attack: 0.006, release: 0.35);
            int[] arp = chords[b].Pad;
            for (int e = 0; e < 8; e++)
            {
                int note = arp[e % 4 == 3 ? 1 : e % 4] + 12;
                t.Note(at + e * beat / 2, 0.7, M(note), SoftPluck, e % 2 == 0 ? 0.09 : 0.06, attack: 0.008, release: 0.25);
            }
        }
        // Echo only the plucked voices; pads and bass stay dry.
        t.Echo(beat / 2, 0.28, 3);

        for (int b = 0; b < chords.Length; b++)
        {
            double at = b * bar;
            var (bass, pad) = chords[b];
            if (b == chords.Length - 1)
            {
                // Suspended fourth resolving to the third on beat 3.
                PadChord(t, at, 2 * beat, [52, 57, 62]);
                PadChord(t, at + 2 * beat, 2 * beat, [52, 57, 61]);
            }
            else
            {
                PadChord(t, at, bar, pad);
            }
            t.Note(at, bar + 0.2, M(bass), Bass, 0.22, attack: 0.03, release: 0.4);
            t.Note(at + 2.5 * beat, 1.5 * beat + 0.2, M(bass + 7), Bass, 0.08, attack: 0.03, release: 0.3);
        }
    }

    private static void PadChord(SynthTrack t, double start, double hold, int[] notes)
    {
        foreach (int n in notes)
        {
            // Two voices a few cents apart give the pad its slow shimmer.
            t.Note(start, hold + 1.2, M(n - 0.04), Pad, 0.05, attack: 0.6, release: 1.4, phase: 0.13 * n);
            t.Note(start, hold + 1.2, M(n + 0.04), Pad, 0.05, attack: 0.6, release: 1.4, phase: 0.37 * n);
        }
    }

    /// <summary>Fifteen ticks a second, alternately high and low; six of them make the loop.</summary>
    private static void ScoreTicks(SynthTrack t)
    {
        const int ticks = 6;
        double step = 0.4 / ticks;
        for (int k = 0; k < ticks; k++)
        {
            bool high = k % 2 == 0;
            t.Note(k * step, 0.05, high ? 2637 : 2093, [new(1, 1, 0.01), new(2.3, 0.15, 0.004)], high ? 1.0 : 0.8,
                attack: 0.0005, release: 0.012);
            t.Noise(k * step, 0.02, 0.35, 0.003, 2500, 9000, seed: 101u + (uint)k);
        }
    }

    private static void Click(SynthTrack t)
    {
        t.Note(0, 0.055, 1600, [new(1, 1, 0.007), new(2.2, 0.2, 0.003)], 1.0,
            attack: 0.0007, release: 0.015, freqEnd: 1000, glide: 0.012);
        t.Noise(0, 0.02, 0.25, 0.003, 1500, 7000, seed: 7u);
    }

    /// <summary>A slow step down G, F, E flat, D, the last note sagging as it fades.</summary>
    private static void Lose(SynthTrack t)
    {
        (double At, int Note, double Level)[] steps = [(0, 67, 1.0), (0.3, 65, 0.9), (0.6, 63, 0.85)];
        foreach (var (at, note, level) in steps)
            t.Note(at, 0.34, M(note), Flute, level, attack: 0.04, release: 0.08, vibratoCents: 10);
        t.Note(0.9, 0.69, M(62), Flute, 0.8, attack: 0.04, release: 0.45, freqEnd: M(61.3), glide: 0.6, vibratoCents: 10);
        // A low octave under the last note keeps it from sounding thin.
        t.Note(0.9, 0.69, M(50), Flute, 0.25, attack: 0.08, release: 0.45, freqEnd: M(49.3), glide: 0.6);
    }

    private static void Stop(SynthTrack t)
    {
        t.Note(0, 0.13, 200, [new(1, 1, 0.035), new(2.4, 0.25, 0.015)], 1.0,
            attack: 0.001, release: 0.04, freqEnd: 110, glide: 0.05);
        t.Noise(0, 0.05, 0.35, 0.012, 60, 900, seed: 4u);
    }

    /// <summary>A coin-like pair: a short B then a ringing E above it.</summary>
    private static void Coin(SynthTrack t)
    {
        t.Note(0, 0.085, M(83), Chime, 0.8, attack: 0.002, release: 0.02);
        t.Note(0.075, 0.32, M(88), Chime, 1.0, attack: 0.002, release: 0.12);
    }

    /// <summary>A soft downward whistle landing on a light tap.</summary>
    private static void PutFall(SynthTrack t)
    {
        t.Note(0, 0.17, 700, [new(1, 1), new(2, 0.15)], 0.5, attack: 0.01, release: 0.06, freqEnd: 260, glide: 0.16);
        t.Note(0.16, 0.13, 330, [new(1, 1, 0.03), new(2.4, 0.2, 0.012)], 1.0,
            attack: 0.001, release: 0.04, freqEnd: 200, glide: 0.04);
        t.Noise(0.16, 0.04, 0.25, 0.01, 100, 1500, seed: 6u);
    }

    private static void Boom(SynthTrack t)
    {
        t.Note(0, 0.58, 110, [new(1, 1, 0.22), new(2, 0.25, 0.1)], 1.0,
            attack: 0.003, release: 0.15, freqEnd: 38, glide: 0.3);
        t.Noise(0, 0.4, 0.6, 0.1, 20, 350, seed: 9u, attack: 0.002, release: 0.1);
    }

    private static void Bop(SynthTrack t) =>
        t.Note(0, 0.17, M(67), [new(1, 1, 0.07), new(2, 0.3, 0.035), new(3, 0.1, 0.02)], 1.0,
            attack: 0.002, release: 0.05, freqEnd: M(64), glide: 0.08);

    /// <summary>A bubble: the pitch shoots up as the sound dies away.</summary>
    private static void Popup(SynthTrack t) =>
        t.Note(0, 0.13, 450, [new(1, 1, 0.035), new(2, 0.12, 0.02)], 1.0,
            attack: 0.001, release: 0.03, freqEnd: 1500, glide: 0.05);

    private static void FinishJingle(SynthTrack t)
    {
        int[] run = [67, 72, 76];
        for (int i = 0; i < run.Length; i++)
            t.Note(i * 0.1, 0.35, M(run[i]), Mallet, 0.7, attack: 0.004, release: 0.1);
        foreach (int n in (int[])[72, 76, 79, 84])
            t.Note(0.3, 0.695, M(n), Mallet, 0.5, attack: 0.004, release: 0.3);
        t.Note(0.3, 0.695, M(48), Bass, 0.6, attack: 0.01, release: 0.3);
    }

    /// <summary>Three quick rising bell notes (a major triad) with an octave sparkle on top.</summary>
    private static void RisingChime(SynthTrack t, int transpose)
    {
        int root = 84 + transpose;
        int[] triad = [root, root + 4, root + 7];
        for (int i = 0; i < triad.Length; i++)
        {
            double at = i * 0.07;
            t.Note(at, 0.595 - at, M(triad[i]), Chime, 0.8 + 0.1 * i, attack: 0.002, release: 0.12);
        }
        t.Note(0.14, 0.455, M(root + 12), Glass, 0.25, attack: 0.002, release: 0.12);
    }

    /// <summary>Two mallet notes a fifth apart: get set, go.</summary>
    private static void Ready(SynthTrack t)
    {
        t.Note(0, 0.2, M(79), ShortMallet, 0.8, attack: 0.003, release: 0.06);
        t.Note(0.24, 0.405, M(86), ShortMallet, 1.0, attack: 0.003, release: 0.15);
    }

    /// <summary>Ta-ta-ta up the C major triad, then a held chord with a bell on top.</summary>
    private static void Fanfare(SynthTrack t)
    {
        int[] pickup = [72, 76, 79];
        for (int i = 0; i < pickup.Length; i++)
            t.Note(i * 0.13, 0.115, M(pickup[i]), Brass, 0.7, attack: 0.015, release: 0.04);
        double hold = 0.39, length = 1.3 - 0.005 - hold;
        t.Note(hold, length, M(84), Brass, 0.8, attack: 0.02, release: 0.35, vibratoCents: 12);
        foreach (int n in (int[])[72, 76, 79])
            t.Note(hold, length, M(n), Brass, 0.35, attack: 0.03, release: 0.35);
        t.Note(hold, 0.8, M(96), Chime, 0.35, attack: 0.002, release: 0.2);
    }

    /// <summary>A fast glassy run up C major, quicker and higher than the line-clear chime.</summary>
    private static void Good(SynthTrack t) => GlassRun(t, [79, 84, 88, 91, 96], 0.045, 0.7);

    private static void Excellent(SynthTrack t)
    {
        GlassRun(t, [79, 84, 88, 91, 96, 100], 0.04, 0.9);
        foreach (int n in (int[])[84, 88, 91])
            t.Note(0.24, 0.655, M(n), Chime, 0.45, attack: 0.003, release: 0.25);
    }

    private static void Perfect(SynthTrack t)
    {
        GlassRun(t, [72, 76, 79, 84, 88, 91, 96, 100], 0.035, 1.2);
        foreach (int n in (int[])[72, 76, 79, 84, 88])
            t.Note(0.3, 0.895, M(n), Chime, 0.4, attack: 0.003, release: 0.35);
        t.Note(0.45, 0.5, M(103), Glass, 0.2, attack: 0.002, release: 0.2);
        t.Note(0.6, 0.55, M(108), Glass, 0.15, attack: 0.002, release: 0.25);
    }

    /// <summary>Notes at a fixed spacing, growing louder; the last one rings to the end.</summary>
    private static void GlassRun(SynthTrack t, int[] notes, double spacing, double total)
    {
        for (int i = 0; i < notes.Length; i++)
        {
            double at = i * spacing;
            bool last = i == notes.Length - 1;
            double length = last ? total - 0.005 - at : 0.3;
            double level = 0.6 + 0.4 * i / (notes.Length - 1);
            t.Note(at, length, M(notes[i]), Glass, level, attack: 0.002, release: last ? 0.25 : 0.1);
        }
    }
}
