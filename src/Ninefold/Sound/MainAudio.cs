using Ninefold.Platform;

namespace Ninefold.Sound;

/// <summary>
/// Plays the game's sounds by name, one source per sound, and obeys the two switches: effects and
/// music. Both switches start off, so nothing is heard until start-up applies the stored ones.
/// It also lets the sound step back: all of it fades out while the window is away and returns with
/// it, and the music ducks under a panel that covers the game. Neither touches the switches, and
/// the music switch still only sets the music's volume.
/// </summary>
public sealed class MainAudio : SingleInstance<MainAudio>
{
    public InputAudio[] listInputAudio = Array.Empty<InputAudio>();
    public Dictionary<TypeAudio, AudioSource> audioDict = new();
    public Dictionary<TypeAudio, float> vollumeData = new();
    public bool isSoundOn;
    public bool isSoundBgOn;

    /// <summary>How far the music ducks under a panel, in decibels.</summary>
    public float musicDuckDb = -9f;

    /// <summary>Seconds for the music to duck or come back.</summary>
    public float musicDuckSeconds = 0.25f;

    /// <summary>Seconds for the whole game's sound to fade out when the window goes away, and back.</summary>
    public float focusFadeSeconds = 0.15f;

    /// <summary>How far a drop's pitch strays, as a share of its frequency either way.</summary>
    public float dropPitchSpread = 0.02f;

    /// <summary>
    /// The drop's pitch variation draws from a random source of its own, so the sound settings can
    /// never change which pieces the game deals (a replayed game must deal the same pieces).
    /// </summary>
    public IRandom pitchRandom = new SeededRandom(20);

    private bool musicStarted;
    private float focus = 1f, focusTarget = 1f;
    private float duck = 1f, duckTarget = 1f;

    /// <summary>The scene's sounds, in scene order; each type at most once.</summary>
    public MainAudio(IEnumerable<InputAudio> sounds) => listInputAudio = sounds.ToArray();

    /// <summary>The sound player of the game running on this thread.</summary>
    public static MainAudio Main => Instance ?? throw new InvalidOperationException("This game has no MainAudio: the scene builds one with its sounds.");

    protected override void OnInstanceCreated()
    {
        AddComponienAudioSources();
        SetBGMusic();
    }

    protected internal override void OnAppPause(bool paused) => focusTarget = paused ? 0f : 1f;

    protected internal override void OnFrame()
    {
        if (focus == focusTarget && duck == duckTarget)
            return;
        float dt = Engine.Clock.RealDeltaTime;
        focus = Toward(focus, focusTarget, dt / Math.Max(focusFadeSeconds, 1e-4f));
        float duckLevel = MathF.Pow(10f, musicDuckDb / 20f);
        duck = Toward(duck, duckTarget, dt * (1f - duckLevel) / Math.Max(musicDuckSeconds, 1e-4f));
        ApplyVolumes();
    }

    private static float Toward(float value, float target, float step) =>
        value < target ? MathF.Min(target, value + step) : MathF.Max(target, value - step);

    /// <summary>The music steps back under a panel that covers the game (pause, game over), and returns after.</summary>
    public void DuckMusic(bool ducked) => duckTarget = ducked ? MathF.Pow(10f, musicDuckDb / 20f) : 1f;

    protected internal override void OnCopied(Component original)
    {
        audioDict = new Dictionary<TypeAudio, AudioSource>();
        vollumeData = new Dictionary<TypeAudio, float>();
        listInputAudio = (InputAudio[])listInputAudio.Clone();
        musicStarted = false;
        pitchRandom = new SeededRandom(20);
    }

    public void AddComponienAudioSources()
    {
        foreach (var entry in listInputAudio)
        {
            // Two sources for one name would leave one of them deaf to the switches.
            if (audioDict.ContainsKey(entry.type))
                throw new InvalidOperationException($"The scene's sound list names {entry.type} twice.");
            var source = Object.AddComponent<AudioSource>();
            source.PlayOnCreation = false;
            source.Clip = entry.audioClip;
            source.Volume = entry.vollume;
            vollumeData.Add(entry.type, entry.vollume);
            audioDict.Add(entry.type, source);
        }
    }

    public void SetBGMusic()
    {
        if (audioDict.TryGetValue(TypeAudio.SoundBG, out var bg))
            bg.Loop = true;
        if (audioDict.TryGetValue(TypeAudio.SoundScore, out var score))
            score.Loop = true;
    }

    /// <summary>Starts the sound from the beginning (a sound never overlaps itself); the music is never started here.</summary>
    public void PlaySound(TypeAudio type)
    {
        if (type == TypeAudio.SoundBG || !isSoundOn)
            return;
        // A sound the scene did not list stays silent rather than stopping the game.
        if (audioDict.TryGetValue(type, out var source))
        {
            // The same drop a hundred times a game: a slightly different pitch each time keeps it from drilling.
            if (type == TypeAudio.SoundStop)
                source.Pitch = 1f + dropPitchSpread * (2f * pitchRandom.Value() - 1f);
            source.Play();
        }
    }

    /// <summary>Stops the sound whatever the switches.</summary>
    public void StopSound(TypeAudio type)
    {
        if (audioDict.TryGetValue(type, out var source))
            source.Stop();
    }

    public void SoundOn()
    {
        isSoundOn = true;
        ApplyEffectVolumes();
    }

    public void SoundOff()
    {
        isSoundOn = false;
        ApplyEffectVolumes();
    }

    public void SoundBgOn()
    {
        isSoundBgOn = true;
        ApplyMusicVolume();
        StartMusicOnce();
    }

    public void SoundBgOff()
    {
        isSoundBgOn = false;
        ApplyMusicVolume();
        StartMusicOnce();
    }

    private void ApplyVolumes()
    {
        ApplyEffectVolumes();
        ApplyMusicVolume();
    }

    // Each source at its configured volume when its switch is on, 0 when off, times the fade of
    // the moment; with nothing fading that is exactly the configured volume.
    private void ApplyEffectVolumes()
    {
        foreach (var entry in listInputAudio)
        {
            if (entry.type != TypeAudio.SoundBG)
                audioDict[entry.type].Volume = isSoundOn ? vollumeData[entry.type] * focus : 0f;
        }
    }

    private void ApplyMusicVolume()
    {
        if (audioDict.TryGetValue(TypeAudio.SoundBG, out var bg))
            bg.Volume = isSoundBgOn ? vollumeData[TypeAudio.SoundBG] * focus * duck : 0f;
    }

    // The music loops from the first time start-up applies the stored music switch, so that switch
    // has something to act on; from then on the switch only turns its volume up or down. Starting it
    // any earlier would let it be heard for a moment with the music stored as off.
    private void StartMusicOnce()
    {
        if (musicStarted)
            return;
        musicStarted = true;
        if (audioDict.TryGetValue(TypeAudio.SoundBG, out var bg))
            bg.Play();
    }
}
