namespace Ninefold.Platform;

/// <summary>
/// The game's own mixer: every source's clip mixed into one mono stream at the output rate, which
/// a host hands to its sound device block by block. Doing the mixing here, sample by sample, is
/// what lets a volume change glide instead of stepping, a stopped sound fade out instead of being
/// cut mid-waveform, and a restarted sound hand over to its new start without a click.
/// <see cref="Render"/> may run on the device's own thread; the sources are set from the main loop.
/// </summary>
public sealed class AudioMixer : IAudioDevice
{
    /// <summary>Seconds a volume change takes to arrive: about a frame, so volumes set once a frame join up smoothly.</summary>
    public const double VolumeGlideSeconds = 0.02;

    /// <summary>Seconds a looping sound fades over when it is stopped.</summary>
    public const double LoopStopSeconds = 0.025;

    /// <summary>Seconds a one-shot fades over when it is stopped or restarted.</summary>
    public const double ShotStopSeconds = 0.005;

    private readonly object gate = new();
    private readonly List<MixerSource> sources = new();

    public AudioMixer(int outputRate = 44100)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(outputRate);
        OutputRate = outputRate;
    }

    public int OutputRate { get; }

    public IAudioSource CreateSource()
    {
        var source = new MixerSource(this);
        lock (gate)
            sources.Add(source);
        return source;
    }

    public void Update(float realSeconds)
    {
    }

    /// <summary>Whether any sound is still to be heard (playing, or fading out).</summary>
    public bool IsSounding
    {
        get
        {
            lock (gate)
            {
                foreach (var s in sources)
                {
                    if (s.Sounding)
                        return true;
                }
                return false;
            }
        }
    }

    /// <summary>Stops every sound with its fade, as at quit; render on until <see cref="IsSounding"/> is false.</summary>
    public void StopAll()
    {
        lock (gate)
        {
            foreach (var s in sources)
                s.StopLocked();
        }
    }

    private long blocksRendered;

    /// <summary>How many blocks have been mixed: a host waits on it to know a block has gone out.</summary>
    public long BlocksRendered => Interlocked.Read(ref blocksRendered);

    /// <summary>Mixes the next block of output, in [-1, 1].</summary>
    public void Render(Span<float> output)
    {
        Interlocked.Increment(ref blocksRendered);
        output.Clear();
        lock (gate)
        {
            foreach (var s in sources)
                s.MixLocked(output);
        }
        // Sounds that pile up past full scale are rounded off rather than wrapped or cut square.
        for (int i = 0; i < output.Length; i++)
        {
            float v = output[i];
            float a = MathF.Abs(v);
            if (a > Knee)
                output[i] = MathF.CopySign(Knee + (1 - Knee) * MathF.Tanh((a - Knee) / (1 - Knee)), v);
        }
    }

    private const float Knee = 0.9f;

    /// <summary>A position in a clip and how fast it moves; a fading voice also counts its fade down.</summary>
    private struct Voice
    {
        public bool Active;
        public double Position;
        public int FadeLeft;
        public int FadeLength;
    }

    private sealed class MixerSource : IAudioSource
    {
        private readonly AudioMixer mixer;
        private AudioClip? clip;
        private float volume = 1f;
        private float pitch = 1f;
        private bool loop;
        private float gain = float.NaN; // the volume as it is heard right now, gliding to `volume`
        private Voice current;
        private Voice fading;

        public MixerSource(AudioMixer mixer) => this.mixer = mixer;

        public AudioClip? Clip
        {
            get => clip;
            set
            {
                lock (mixer.gate)
                {
                    if (clip == value)
                        return;
                    current = default;
                    fading = default;
                    clip = value;
                }
            }
        }

        public float Volume
        {
            get => volume;
            set
            {
                lock (mixer.gate)
                    volume = Math.Clamp(value, 0f, 1f);
            }
        }

        public float Pitch
        {
            get => pitch;
            set
            {
                lock (mixer.gate)
                    pitch = Math.Clamp(value, 0.25f, 4f);
            }
        }

        public bool Loop
        {
            get => loop;
            set
            {
                lock (mixer.gate)
                    loop = value;
            }
        }

        public bool PlayOnCreation { get; set; }

        public bool IsPlaying
        {
            get
            {
                lock (mixer.gate)
                    return current.Active;
            }
        }

        internal bool Sounding => current.Active || fading.Active;

        public void Play()
        {
            lock (mixer.gate)
            {
                if (clip == null || clip.Samples.Length == 0)
                    return;
                FadeOutCurrent();
                current = new Voice { Active = true };
                // A sound started from silence starts at its volume; only changes while it plays glide.
                if (!fading.Active || float.IsNaN(gain))
                    gain = volume;
            }
        }

        public void Stop()
        {
            lock (mixer.gate)
                StopLocked();
        }

        internal void StopLocked() => FadeOutCurrent();

        private void FadeOutCurrent()
        {
            if (!current.Active)
                return;
            int length = Math.Max(1, (int)((loop ? LoopStopSeconds : ShotStopSeconds) * mixer.OutputRate));
            fading = current;
            fading.FadeLeft = fading.FadeLength = length;
            current = default;
        }

        internal void MixLocked(Span<float> output)
        {
            if (clip == null || !Sounding)
                return;
            var samples = clip.Samples;
            double step = pitch * clip.SampleRate / (double)mixer.OutputRate;
            float glide = (float)(1.0 / (VolumeGlideSeconds * mixer.OutputRate));
            float g = float.IsNaN(gain) ? volume : gain;
            float target = volume;
            for (int i = 0; i < output.Length; i++)
            {
                g += Math.Clamp(target - g, -glide, glide);
                float v = 0;
                if (current.Active)
                    v += Read(samples, ref current, step);
                if (fading.Active)
                {
                    float f = fading.FadeLeft / (float)fading.FadeLength;
                    v += Read(samples, ref fading, step) * f * f * (3 - 2 * f);
                    if (--fading.FadeLeft <= 0)
                        fading.Active = false;
                }
                output[i] += v * g;
                if (!Sounding)
                    break;
            }
            gain = g;
        }

        /// <summary>The sample under the voice, read between neighbours, and the voice moved on.</summary>
        private float Read(float[] samples, ref Voice voice, double step)
        {
            int n = samples.Length;
            int at = (int)voice.Position;
            float frac = (float)(voice.Position - at);
            float a = samples[at];
            float b = at + 1 < n ? samples[at + 1] : loop ? samples[0] : 0f;
            voice.Position += step;
            if (voice.Position >= n)
            {
                if (loop)
                    voice.Position -= n * Math.Floor(voice.Position / n);
                else
                    voice.Active = false;
            }
            return a + (b - a) * frac;
        }
    }
}
