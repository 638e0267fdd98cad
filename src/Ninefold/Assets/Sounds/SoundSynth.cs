namespace Ninefold.Assets.Sounds;

/// <summary>
/// The game's sound bank, rendered in code at start-up. Sounds are keyed by their value in the
/// sound enumeration, so <c>Build((int)type, volume)</c> gives the clip for a type.
/// Every sound is levelled by loudness, not by peak: each has the loudness its role calls for as
/// heard in game, at the volume it is played at, so the events a player cares most about stand
/// out and the sounds heard a hundred times a game sit just above the music. All in D major,
/// the music's key, so a clear never rings against the tune.
/// Building touches no shared state and no engine: it may run on any thread.
/// </summary>
public static class SoundSynth
{
    /// <summary>The rate of the effects; short, bright sounds need the whole band.</summary>
    public const int SampleRate = 44100;

    /// <summary>The music's rate: a soft mix with nothing above 10 kHz, at half the memory and half the work.</summary>
    public const int MusicRate = 22050;

    /// <summary>Loudness in game (LUFS) by role; one ladder, from the music at the bottom to a new best at the top.</summary>
    public static class Ladder
    {
        public const double Music = -24;
        public const double Ticks = -22;
        public const double Tap = -19.5;
        public const double Drop = -18.5;
        public const double Lose = -18;
        public const double Cue = -17;
        public const double Coin = -16;
        public const double Clear = -15;
        public const double Grade = -13;
        public const double Reward = -13;
        public const double NewBest = -11;
    }

    private sealed record Entry(string Name, double Seconds, bool Loop, Action<SynthTrack> Render, double Lufs, int Rate = SampleRate);

    private static readonly Entry[] Bank =
    [
        new("SoundBG", Music.Seconds, true, Music.Render, Ladder.Music, MusicRate),
        new("SoundScore", 0.4, true, ScoreTicks, Ladder.Ticks),
        new("SoundClick", 0.06, false, Click, Ladder.Tap),
        new("SoundLose", 1.6, false, Lose, Ladder.Lose),
        new("SoundStop", 0.16, false, Stop, Ladder.Drop),
        new("SoundCollect", 0.4, false, Coin, Ladder.Coin),
        new("SoundPutFall", 0.3, false, PutFall, Ladder.Tap),
        new("SoundBoom", 0.6, false, Boom, Ladder.Cue),
        new("SoundBop", 0.18, false, Bop, Ladder.Tap),
        new("SoundPopup", 0.15, false, Popup, Ladder.Tap),
        new("SoundFinishVideo", 1.0, false, FinishJingle, Ladder.Reward),
        new("SounCollect1", 0.6, false, t => RisingChime(t, 0), Ladder.Clear),
        new("SounCollect2", 0.6, false, t => RisingChime(t, 1), Ladder.Clear),
        new("SounCollect3", 0.6, false, t => RisingChime(t, 2), Ladder.Clear),
        new("SounReady", 0.65, false, Ready, Ladder.Cue),
        new("SounCollect4", 0.6, false, t => RisingChime(t, 3), Ladder.Clear),
        new("SounCollect5", 0.6, false, t => RisingChime(t, 4), Ladder.Clear),
        new("SoundOverBest", 1.3, false, Fanfare, Ladder.NewBest),
        new("SoundGood", 0.8, false, Good, Ladder.Grade),
        new("SoundExelent", 0.9, false, Excellent, Ladder.Grade),
        new("SoundPerfect", 1.2, false, Perfect, Ladder.Grade),
    ];

    /// <summary>Sound names in enumeration order: <c>Names[(int)type]</c>.</summary>
    public static IReadOnlyList<string> Names { get; } = Array.AsReadOnly(Bank.Select(e => e.Name).ToArray());

    public static int Count => Bank.Length;

    /// <summary>Intended length in seconds of each sound, in enumeration order.</summary>
    internal static IReadOnlyList<double> IntendedSeconds { get; } = Array.AsReadOnly(Bank.Select(e => e.Seconds).ToArray());

    /// <summary>
    /// Renders one sound into a buffer of its exact length, the one allocation it costs, levelled so
    /// that at <paramref name="volume"/> it has its role's loudness.
    /// </summary>
    public static SynthClip Build(int type, float volume = 1f)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(type);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(type, Bank.Length);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(volume);
        var entry = Bank[type];
        var track = new SynthTrack(entry.Seconds, entry.Rate, entry.Loop);
        entry.Render(track);
        track.Finish(entry.Lufs, volume, fadeOut: Math.Min(0.04, entry.Seconds * 0.2));
        return new SynthClip(entry.Name, track.Samples, entry.Rate, entry.Loop);
    }

    /// <summary>All sounds, in enumeration order, each for the volume it will be played at.</summary>
    public static IReadOnlyList<SynthClip> BuildAll(Func<int, float>? volume = null)
    {
        var clips = new SynthClip[Bank.Length];
        for (int i = 0; i < clips.Length; i++)
            clips[i] = Build(i, volume?.Invoke(i) ?? 1f);
        return clips;
    }

    // Timbres.
    internal static readonly Partial[] Chime = [new(1, 1, 0.32), new(2, 0.35, 0.18), new(3, 0.12, 0.1), new(4.2, 0.06, 0.06)];
    internal static readonly Partial[] Glass = [new(1, 1, 0.4), new(2.76, 0.3, 0.15), new(5.4, 0.12, 0.07)];
    internal static readonly Partial[] Mallet = [new(1, 1, 0.7), new(2, 0.18, 0.3), new(3, 0.07, 0.15), new(4, 0.04, 0.08)];
    internal static readonly Partial[] ShortMallet = [new(1, 1, 0.25), new(2, 0.18, 0.12), new(3, 0.07, 0.06), new(4, 0.04, 0.04)];
    internal static readonly Partial[] SoftPluck = [new(1, 1, 0.35), new(2, 0.12, 0.15), new(3, 0.04, 0.08)];
    internal static readonly Partial[] Pad = [new(1, 1), new(2, 0.3), new(3, 0.1), new(4, 0.04)];
    internal static readonly Partial[] Bass = [new(1, 1, 1.6), new(2, 0.3, 0.8), new(3, 0.08, 0.4)];
    private static readonly Partial[] Brass = [new(1, 1), new(2, 0.5), new(3, 0.28), new(4, 0.15), new(5, 0.08), new(6, 0.04)];
    private static readonly Partial[] Flute = [new(1, 1), new(2, 0.2), new(3, 0.06)];
    // Warm and round, every partial a harmonic: the grade run sits an octave under the glassy clear.
    private static readonly Partial[] Harp = [new(1, 1, 0.45), new(2, 0.45, 0.22), new(3, 0.2, 0.12), new(4, 0.1, 0.07), new(5, 0.05, 0.05)];
    // A hollow wooden body: inharmonic modes that die within a few hundredths of a second.
    private static readonly Partial[] Wood = [new(1, 1, 0.03), new(1.58, 0.55, 0.02), new(2.37, 0.3, 0.012)];

    internal static double M(double note) => SynthTrack.Midi(note);

    /// <summary>Fifteen ticks a second, alternately high and low; six of them make the loop.</summary>
    private static void ScoreTicks(SynthTrack t)
    {
        const int ticks = 6;
        double step = 0.4 / ticks;
        for (int k = 0; k < ticks; k++)
        {
            bool high = k % 2 == 0;
            t.Note(k * step, 0.05, high ? M(100) : M(97), [new(1, 1, 0.01), new(2.3, 0.15, 0.004)], high ? 1.0 : 0.8,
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

    /// <summary>A slow step down A, G, F sharp, the last note, E, sagging as it fades: the tune left unresolved.</summary>
    private static void Lose(SynthTrack t)
    {
        (double At, int Note, double Level)[] steps = [(0, 69, 1.0), (0.3, 67, 0.9), (0.6, 66, 0.85)];
        foreach (var (at, note, level) in steps)
            t.Note(at, 0.34, M(note), Flute, level, attack: 0.04, release: 0.08, vibratoCents: 10);
        t.Note(0.9, 0.69, M(64), Flute, 0.8, attack: 0.04, release: 0.45, freqEnd: M(63.3), glide: 0.6, vibratoCents: 10);
        // A low octave under the last note keeps it from sounding thin.
        t.Note(0.9, 0.69, M(52), Flute, 0.25, attack: 0.08, release: 0.45, freqEnd: M(51.3), glide: 0.6);
    }

    /// <summary>
    /// The drop, heard more than any other sound: a wooden tock around a kilohertz with a bright
    /// tick on top, so it reads on small laptop speakers, over a short low body for weight.
    /// </summary>
    private static void Stop(SynthTrack t)
    {
        t.Note(0, 0.15, 170, [new(1, 1, 0.03), new(2, 0.2, 0.015)], 0.45,
            attack: 0.001, release: 0.04, freqEnd: 120, glide: 0.05);
        t.Note(0, 0.12, 880, Wood, 1.0, attack: 0.0008, release: 0.03);
        t.Noise(0, 0.03, 0.6, 0.006, 2000, 4500, seed: 4u, attack: 0.0005, release: 0.01);
    }

    /// <summary>A coin-like pair: a short C sharp then a ringing F sharp above it.</summary>
    private static void Coin(SynthTrack t)
    {
        t.Note(0, 0.085, M(85), Chime, 0.8, attack: 0.002, release: 0.02);
        t.Note(0.075, 0.32, M(90), Chime, 1.0, attack: 0.002, release: 0.12);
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
        t.Note(0, 0.17, M(69), [new(1, 1, 0.07), new(2, 0.3, 0.035), new(3, 0.1, 0.02)], 1.0,
            attack: 0.002, release: 0.05, freqEnd: M(66), glide: 0.08);

    /// <summary>A bubble: the pitch shoots up as the sound dies away.</summary>
    private static void Popup(SynthTrack t) =>
        t.Note(0, 0.13, 450, [new(1, 1, 0.035), new(2, 0.12, 0.02)], 1.0,
            attack: 0.001, release: 0.03, freqEnd: 1500, glide: 0.05);

    private static void FinishJingle(SynthTrack t)
    {
        int[] run = [69, 74, 78];
        for (int i = 0; i < run.Length; i++)
            t.Note(i * 0.1, 0.35, M(run[i]), Mallet, 0.7, attack: 0.004, release: 0.1);
        foreach (int n in (int[])[74, 78, 81, 86])
            t.Note(0.3, 0.695, M(n), Mallet, 0.5, attack: 0.004, release: 0.3);
        t.Note(0.3, 0.695, M(50), Bass, 0.6, attack: 0.01, release: 0.3);
    }

    /// <summary>
    /// Three quick rising bell notes with an octave sparkle on top. The first is the D major
    /// triad; the others climb the scale, each on its own chord of the key.
    /// </summary>
    private static void RisingChime(SynthTrack t, int degree)
    {
        // Degrees of D major from D6, and each one's triad within the key.
        int[] scale = [86, 88, 90, 91, 93, 95, 97, 98, 100, 102, 103, 105];
        int[] triad = [scale[degree], scale[degree + 2], scale[degree + 4]];
        for (int i = 0; i < triad.Length; i++)
        {
            double at = i * 0.07;
            t.Note(at, 0.595 - at, M(triad[i]), Chime, 0.8 + 0.1 * i, attack: 0.002, release: 0.12);
        }
        t.Note(0.14, 0.455, M(triad[0] + 12), Glass, 0.25, attack: 0.002, release: 0.12);
    }

    /// <summary>Two mallet notes a fifth apart: get set, go.</summary>
    private static void Ready(SynthTrack t)
    {
        t.Note(0, 0.2, M(81), ShortMallet, 0.8, attack: 0.003, release: 0.06);
        t.Note(0.24, 0.405, M(88), ShortMallet, 1.0, attack: 0.003, release: 0.15);
    }

    /// <summary>Ta-ta-ta up the D major triad, then a held chord with a bell on top.</summary>
    private static void Fanfare(SynthTrack t)
    {
        int[] pickup = [74, 78, 81];
        for (int i = 0; i < pickup.Length; i++)
            t.Note(i * 0.13, 0.115, M(pickup[i]), Brass, 0.7, attack: 0.015, release: 0.04);
        double hold = 0.39, length = 1.3 - 0.005 - hold;
        t.Note(hold, length, M(86), Brass, 0.8, attack: 0.02, release: 0.35, vibratoCents: 12);
        foreach (int n in (int[])[74, 78, 81])
            t.Note(hold, length, M(n), Brass, 0.35, attack: 0.03, release: 0.35);
        t.Note(hold, length, M(62), Brass, 0.3, attack: 0.03, release: 0.35);
        t.Note(hold, 0.8, M(98), Chime, 0.35, attack: 0.002, release: 0.2);
    }

    /// <summary>
    /// The grade: a warm harp sweep up D major, an octave and more under the glassy clear that
    /// comes a moment before it, so the two are heard as two sounds.
    /// </summary>
    private static void Good(SynthTrack t)
    {
        HarpSweep(t, [62, 66, 69, 74, 78, 81], 0.05, 0.8);
        t.Note(0.3, 0.495, M(50), Bass, 0.35, attack: 0.01, release: 0.3);
    }

    private static void Excellent(SynthTrack t)
    {
        HarpSweep(t, [62, 66, 69, 74, 78, 81, 86], 0.045, 0.9);
        foreach (int n in (int[])[74, 78, 81])
            t.Note(0.3, 0.595, M(n), Mallet, 0.4, attack: 0.003, release: 0.25);
    }

    private static void Perfect(SynthTrack t)
    {
        HarpSweep(t, [62, 66, 69, 74, 78, 81, 86, 90], 0.04, 1.2);
        foreach (int n in (int[])[74, 78, 81, 86])
            t.Note(0.35, 0.845, M(n), Mallet, 0.4, attack: 0.003, release: 0.35);
        t.Note(0.35, 0.845, M(50), Bass, 0.4, attack: 0.01, release: 0.35);
        t.Note(0.5, 0.5, M(98), Chime, 0.2, attack: 0.002, release: 0.2);
    }

    /// <summary>Strings plucked at a fixed spacing, growing louder, every one left ringing to the end.</summary>
    private static void HarpSweep(SynthTrack t, int[] notes, double spacing, double total)
    {
        for (int i = 0; i < notes.Length; i++)
        {
            double at = i * spacing;
            double level = 0.6 + 0.4 * i / (notes.Length - 1);
            t.Note(at, total - 0.005 - at, M(notes[i]), Harp, level, attack: 0.002, release: 0.3);
        }
    }
}
