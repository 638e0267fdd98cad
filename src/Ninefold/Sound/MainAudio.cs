using Ninefold.Platform;

namespace Ninefold.Sound;

/// <summary>
/// Plays the game's sounds by name, one source per sound, and obeys the two switches: effects and
/// music. Both switches start off, so nothing is heard until start-up applies the stored ones.
/// </summary>
public sealed class MainAudio : SingleInstance<MainAudio>
{
    public InputAudio[] listInputAudio = Array.Empty<InputAudio>();
    public Dictionary<TypeAudio, AudioSource> audioDict = new();
    public Dictionary<TypeAudio, float> vollumeData = new();
    public bool isSoundOn;
    public bool isSoundBgOn;

    private bool musicStarted;

    public MainAudio()
    {
    }

    /// <summary>The scene's sounds, in scene order; each type at most once.</summary>
    public MainAudio(IEnumerable<InputAudio> sounds) => listInputAudio = sounds.ToArray();

    /// <summary>The sound player of the game running on this thread.</summary>
    public static MainAudio Main => Instance ?? throw new InvalidOperationException("This game has no MainAudio: the scene builds one with its sounds.");

    protected override void OnInstanceCreated()
    {
        AddComponienAudioSources();
        SetBGMusic();
    }

    protected internal override void OnCopied(Component original)
    {
        audioDict = new Dictionary<TypeAudio, AudioSource>();
        vollumeData = new Dictionary<TypeAudio, float>();
        listInputAudio = (InputAudio[])listInputAudio.Clone();
        musicStarted = false;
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
            source.Play();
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
        foreach (var entry in listInputAudio)
        {
            if (entry.type != TypeAudio.SoundBG)
                audioDict[entry.type].Volume = vollumeData[entry.type];
        }
    }

    public void SoundOff()
    {
        isSoundOn = false;
        foreach (var entry in listInputAudio)
        {
            if (entry.type != TypeAudio.SoundBG)
                audioDict[entry.type].Volume = 0f;
        }
    }

    public void SoundBgOn()
    {
        isSoundBgOn = true;
        if (audioDict.TryGetValue(TypeAudio.SoundBG, out var bg))
            bg.Volume = vollumeData[TypeAudio.SoundBG];
        StartMusicOnce();
    }

    public void SoundBgOff()
    {
        isSoundBgOn = false;
        if (audioDict.TryGetValue(TypeAudio.SoundBG, out var bg))
            bg.Volume = 0f;
        StartMusicOnce();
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
