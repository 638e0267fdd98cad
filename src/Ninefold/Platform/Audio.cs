namespace Ninefold.Platform;

/// <summary>Mono PCM sound data made by the game; the host turns it into a playable sound once.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Seconds => SampleRate <= 0 ? 0 : Samples.Length / (float)SampleRate;
}

public interface IAudioSource
{
    AudioClip? Clip { get; set; }
    float Volume { get; set; }
    bool Loop { get; set; }
    bool PlayOnCreation { get; set; }
    bool IsPlaying { get; }

    /// <summary>Playback speed and so pitch: 1 plays the clip as it was made.</summary>
    float Pitch { get; set; }

    /// <summary>Plays from the start; a sound that is playing restarts.</summary>
    void Play();

    /// <summary>Stops the sound; a device that can fades it out first, so it never ends mid-waveform.</summary>
    void Stop();
}

public interface IAudioDevice
{
    IAudioSource CreateSource();

    /// <summary>Called once per frame by the host (streams, end of sounds).</summary>
    void Update(float realSeconds);
}

/// <summary>An audio source as a component, so it lives and dies with its object.</summary>
public sealed class AudioSource : Component
{
    private IAudioSource? source;

    public IAudioSource Source => source ??= Engine.Audio.CreateSource();

    public AudioClip? Clip { get => Source.Clip; set => Source.Clip = value; }
    public float Volume { get => Source.Volume; set => Source.Volume = value; }
    public bool Loop { get => Source.Loop; set => Source.Loop = value; }
    public bool PlayOnCreation { get => Source.PlayOnCreation; set => Source.PlayOnCreation = value; }
    public float Pitch { get => Source.Pitch; set => Source.Pitch = value; }

    public void Play() => Source.Play();
    public void Stop() => Source.Stop();

    protected internal override void OnRemoved() => source?.Stop();

    protected internal override void OnCopied(Component original) => source = null;
}

public enum AudioEventKind { Play, Stop, Volume }

/// <summary>
/// The headless host's audio: remembers everything, and plays nothing unless it is given a device
/// to pass every call on to (a mixer, when a test listens to what comes out).
/// </summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    public readonly List<RecordingSource> Sources = new();
    public readonly List<(AudioEventKind Kind, string Clip, float Volume)> Events = new();
    private readonly IAudioDevice? output;

    public RecordingAudioDevice(IAudioDevice? output = null) => this.output = output;

    public double Now { get; private set; }

    public IAudioSource CreateSource()
    {
        var s = new RecordingSource(this, output?.CreateSource());
        Sources.Add(s);
        return s;
    }

    public void Update(float realSeconds)
    {
        Now += realSeconds;
        output?.Update(realSeconds);
    }

    public IEnumerable<string> Played => Events.Where(e => e.Kind == AudioEventKind.Play).Select(e => e.Clip);

    public RecordingSource? SourceOf(string clipName) => Sources.FirstOrDefault(s => s.Clip?.Name == clipName);

    public sealed class RecordingSource : IAudioSource
    {
        private readonly RecordingAudioDevice device;
        private readonly IAudioSource? output;
        private float volume = 1f;
        private float pitch = 1f;
        private bool loop;
        private AudioClip? clip;
        private double startedAt = double.NaN;

        internal RecordingSource(RecordingAudioDevice device, IAudioSource? output)
        {
            this.device = device;
            this.output = output;
        }

        public AudioClip? Clip
        {
            get => clip;
            set
            {
                clip = value;
                if (output != null) output.Clip = value;
            }
        }

        public bool Loop
        {
            get => loop;
            set
            {
                loop = value;
                if (output != null) output.Loop = value;
            }
        }

        public bool PlayOnCreation { get; set; }
        public int PlayCount { get; private set; }

        public float Volume
        {
            get => volume;
            set
            {
                volume = Math.Clamp(value, 0f, 1f);
                if (output != null) output.Volume = volume;
                device.Events.Add((AudioEventKind.Volume, Clip?.Name ?? "", volume));
            }
        }

        public float Pitch
        {
            get => pitch;
            set
            {
                pitch = value;
                if (output != null) output.Pitch = value;
            }
        }

        public bool IsPlaying =>
            !double.IsNaN(startedAt) && (Loop || Clip == null || device.Now - startedAt < Clip.Seconds);

        /// <summary>Playing and loud enough to hear.</summary>
        public bool IsAudible => IsPlaying && volume > 0f;

        public void Play()
        {
            PlayCount++;
            startedAt = device.Now;
            output?.Play();
            device.Events.Add((AudioEventKind.Play, Clip?.Name ?? "", volume));
        }

        public void Stop()
        {
            startedAt = double.NaN;
            output?.Stop();
            device.Events.Add((AudioEventKind.Stop, Clip?.Name ?? "", volume));
        }
    }
}

/// <summary>When no sound device opens: the game runs on, silently.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public IAudioSource CreateSource() => new SilentSource();
    public void Update(float realSeconds) { }

    private sealed class SilentSource : IAudioSource
    {
        public AudioClip? Clip { get; set; }
        public float Volume { get; set; } = 1f;
        public bool Loop { get; set; }
        public bool PlayOnCreation { get; set; }
        public bool IsPlaying => false;
        public float Pitch { get; set; } = 1f;
        public void Play() { }
        public void Stop() { }
    }
}
