using static Ninefold.Assets.Sounds.SoundSynth;

namespace Ninefold.Assets.Sounds;

/// <summary>
/// The background music: a calm piece in D major at 80 beats a minute, long enough not to wear
/// thin in a long session. Three eight-bar sections, each heard twice, in an order and with
/// layers (tune, plucked arpeggios, bells) that a fixed seed chooses: layers enter and drop out,
/// and now and then a bar rests on the pad alone. Rendered once as one seamless loop.
/// </summary>
internal static class Music
{
    private const double Beat = 0.75, Bar = 4 * Beat;
    private const int BarsPerSection = 8;
    private const int Passes = 2;
    private const int Seed = 2027;

    [Flags]
    internal enum Layer
    {
        None = 0,
        Pad = 1,
        Bass = 2,
        Tune = 4,
        Arp = 8,
        Bell = 16,
        /// <summary>The tune in its second voice: a bell an octave up, or in the calm section a low mallet under slow arpeggios.</summary>
        Second = 32,
    }

    /// <summary>A bar's harmony: the bass note, the pad's three notes and, for a suspension, the chord it resolves to on beat 3.</summary>
    private readonly record struct Chord(int Bass, int[] Pad, int[]? Resolve = null);

    private sealed record Section(Chord[] Chords, (double Beat, int Note, double Hold)[][] Tune, bool Calm);

    private static readonly Section[] Sections =
    [
        // The home tune: Dmaj7, Bm7, Gmaj7, A, Dmaj7, F#m7, Gmaj7, Asus4 -> A.
        new(
            [
                new(50, [54, 57, 61]), new(47, [54, 57, 62]), new(43, [54, 59, 62]), new(45, [52, 57, 61]),
                new(50, [54, 57, 61]), new(42, [54, 57, 61]), new(43, [54, 59, 62]), new(45, [52, 57, 62], [52, 57, 61]),
            ],
            [
                [(0, 78, 1.5), (1.5, 76, 0.5), (2, 74, 1), (3, 76, 1)],
                [(0, 78, 1.5), (1.5, 81, 0.5), (2, 78, 2)],
                [(0, 79, 1), (1, 78, 1), (2, 74, 1), (3, 71, 1)],
                [(0, 73, 2), (2, 76, 1), (3, 69, 1)],
                [(0, 78, 1.5), (1.5, 76, 0.5), (2, 74, 1), (3, 81, 1)],
                [(0, 85, 1.5), (1.5, 81, 0.5), (2, 78, 1), (3, 76, 1)],
                [(0, 79, 1.5), (1.5, 78, 0.5), (2, 74, 1), (3, 83, 1)],
                [(0, 81, 2), (2, 76, 1), (3, 73, 1)],
            ],
            Calm: false),
        // Lifting away from home: Gmaj7, A, F#m7, Bm7, Em7, A, Dmaj7, D.
        new(
            [
                new(43, [54, 59, 62]), new(45, [52, 57, 61]), new(42, [52, 57, 61]), new(47, [54, 57, 62]),
                new(40, [55, 59, 62]), new(45, [52, 57, 61]), new(50, [54, 57, 61]), new(50, [54, 57, 62]),
            ],
            [
                [(0, 79, 1), (1, 81, 1), (2, 83, 2)],
                [(0, 81, 1.5), (1.5, 79, 0.5), (2, 76, 2)],
                [(0, 78, 1), (1, 76, 1), (2, 73, 1), (3, 76, 1)],
                [(0, 74, 2), (2, 78, 1), (3, 81, 1)],
                [(0, 79, 1.5), (1.5, 78, 0.5), (2, 76, 1), (3, 74, 1)],
                [(0, 73, 2), (2, 76, 2)],
                [(0, 78, 1), (1, 81, 1), (2, 86, 2)],
                [(0, 85, 1), (1, 81, 1), (2, 78, 2)],
            ],
            Calm: false),
        // A slower breath in the relative minor: Bm, G, D, A, Bm, G, Em7, Asus4 -> A; long notes, no bustle.
        new(
            [
                new(47, [54, 59, 62]), new(43, [55, 59, 62]), new(50, [54, 57, 62]), new(45, [52, 57, 61]),
                new(47, [54, 59, 62]), new(43, [55, 59, 62]), new(40, [55, 59, 62]), new(45, [52, 57, 62], [52, 57, 61]),
            ],
            [
                [(0, 71, 2), (2, 74, 2)],
                [(0, 79, 3), (3, 78, 1)],
                [(0, 78, 2), (2, 76, 2)],
                [(0, 76, 4)],
                [(0, 74, 2), (2, 78, 2)],
                [(0, 83, 2), (2, 81, 2)],
                [(0, 79, 2), (2, 78, 2)],
                [(0, 76, 2), (2, 73, 2)],
            ],
            Calm: true),
    ];

    public static double Seconds => Sections.Length * Passes * BarsPerSection * Bar;

    /// <summary>The section and the layers of every bar, in playing order; the same on every run.</summary>
    internal static (int Section, Layer Layers)[] Plan()
    {
        var random = new Random(Seed);
        var order = SectionOrder(random);
        var bars = new List<(int, Layer)>(order.Length * BarsPerSection);
        var heard = new int[Sections.Length];
        for (int k = 0; k < order.Length; k++)
        {
            int s = order[k];
            bool first = heard[s]++ == 0;
            var full = Layer.Pad | Layer.Bass | Layer.Tune | (Sections[s].Calm && first ? Layer.None : Layer.Arp) | (first ? Layer.None : Layer.Second);
            // A section heard again drops its arpeggios for one half and may gain bells.
            int quietHalf = first ? -1 : random.Next(2);
            bool bells = !first && random.Next(2) == 0 || Sections[s].Calm && first;
            // Now and then a section breathes out on the pad alone in its last bar.
            bool rest = k > 0 && k < order.Length - 1 && random.Next(3) == 0;
            for (int b = 0; b < BarsPerSection; b++)
            {
                var layers = full;
                if (k == 0 && b < 4)
                    layers &= ~Layer.Tune; // the opening: the tune enters on bar 5, the arpeggios on bar 3
                if (k == 0 && b < 2)
                    layers &= ~Layer.Arp;
                if (b / (BarsPerSection / 2) == quietHalf)
                    layers &= ~Layer.Arp;
                if (bells && b % 2 == 0)
                    layers |= Layer.Bell;
                if (rest && b == BarsPerSection - 1)
                    layers = Layer.Pad;
                bars.Add((s, layers));
            }
        }
        return bars.ToArray();
    }

    /// <summary>Every section twice, the home tune first, never one section twice running (also round the loop).</summary>
    private static int[] SectionOrder(Random random)
    {
        int total = Sections.Length * Passes;
        while (true)
        {
            var left = Enumerable.Repeat(Passes, Sections.Length).ToArray();
            var order = new List<int> { 0 };
            left[0]--;
            while (order.Count < total)
            {
                var choices = Enumerable.Range(0, Sections.Length).Where(s => left[s] > 0 && s != order[^1]).ToArray();
                if (choices.Length == 0)
                    break;
                int pick = choices[random.Next(choices.Length)];
                order.Add(pick);
                left[pick]--;
            }
            if (order.Count == total && order[^1] != order[0])
                return order.ToArray();
        }
    }

    public static void Render(SynthTrack t)
    {
        var plan = Plan();
        var echo = new Echo(Beat / 2, 0.28, 3);
        for (int i = 0; i < plan.Length; i++)
        {
            var (s, layers) = plan[i];
            var section = Sections[s];
            int b = i % BarsPerSection;
            var chord = section.Chords[b];
            double at = i * Bar;

            bool second = layers.HasFlag(Layer.Second);
            if (layers.HasFlag(Layer.Tune))
            {
                foreach (var (beatAt, note, hold) in section.Tune[b])
                {
                    double start = at + beatAt * Beat, length = hold * Beat + 0.9;
                    if (!second)
                        t.Note(start, length, M(note), Mallet, section.Calm ? 0.26 : 0.30, attack: 0.006, release: 0.35, echo: echo);
                    else if (section.Calm)
                        t.Note(start, length, M(note - 12), Mallet, 0.30, attack: 0.006, release: 0.35);
                    else
                        t.Note(start, length, M(note + 12), Chime, 0.13, attack: 0.003, release: 0.35, echo: echo);
                }
            }
            if (layers.HasFlag(Layer.Arp))
            {
                // Eighths climbing the chord; in the calm section, slow quarters falling through it.
                int count = section.Calm ? 4 : 8;
                for (int e = 0; e < count; e++)
                {
                    int note = section.Calm ? chord.Pad[2 - e % 3] + 12 : chord.Pad[e % 4 == 3 ? 1 : e % 4] + 12;
                    t.Note(at + e * Bar / count, section.Calm ? 1.2 : 0.7, M(note), SoftPluck, e % 2 == 0 ? 0.09 : 0.06,
                        attack: 0.008, release: 0.25, echo: echo);
                }
            }
            if (layers.HasFlag(Layer.Bell))
            {
                t.Note(at, 2.4, M(chord.Pad[2] + 24), Chime, 0.05, attack: 0.004, release: 0.8);
                t.Note(at + 2 * Beat, 2.0, M(chord.Pad[1] + 24), Chime, 0.035, attack: 0.004, release: 0.8);
            }
            if (layers.HasFlag(Layer.Pad))
            {
                if (chord.Resolve is { } resolved)
                {
                    PadChord(t, at, 2 * Beat, chord.Pad);
                    PadChord(t, at + 2 * Beat, 2 * Beat, resolved);
                }
                else
                {
                    PadChord(t, at, Bar, chord.Pad);
                }
            }
            if (layers.HasFlag(Layer.Bass))
            {
                t.Note(at, Bar + 0.2, M(chord.Bass), SoundSynth.Bass, 0.22, attack: 0.03, release: 0.4);
                if (!section.Calm)
                    t.Note(at + 2.5 * Beat, 1.5 * Beat + 0.2, M(chord.Bass + 7), SoundSynth.Bass, 0.08, attack: 0.03, release: 0.3);
            }
        }
    }

    // One steady voice a note: two detuned voices beat against each other, a wobble heard as seasickness.
    private static void PadChord(SynthTrack t, double start, double hold, int[] notes)
    {
        foreach (int n in notes)
            t.Note(start, hold + 1.2, M(n), SoundSynth.Pad, 0.08, attack: 0.6, release: 1.4, phase: 0.13 * n);
    }
}
