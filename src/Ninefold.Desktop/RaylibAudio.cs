using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Ninefold.Assets.Sounds;
using Ninefold.Platform;
using Raylib_cs;
using RaySound = Raylib_cs.Sound;

namespace Ninefold.Desktop;

/// <summary>Sounds through raylib: short clips as sounds, looping clips as music streams (seamless loops).</summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly List<RaylibSource> sources = new();

    public static IAudioDevice Open(ILog log, bool verbose)
    {
        if (!verbose)
            AlsaSilencer.Install();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warning("No sound device could be opened; the game plays silently.");
            return new SilentAudioDevice();
        }
        return new RaylibAudioDevice();
    }

    public IAudioSource CreateSource()
    {
        var s = new RaylibSource();
        sources.Add(s);
        return s;
    }

    public void Update(float realSeconds)
    {
        foreach (var s in sources)
            s.Update();
    }

    public void Dispose()
    {
        foreach (var s in sources)
            s.Unload();
        sources.Clear();
        Raylib.CloseAudioDevice();
    }

    private sealed class RaylibSource : IAudioSource
    {
        private AudioClip? clip;
        private RaySound sound;
        private Music music;
        private bool loadedSound, loadedMusic;
        private bool playing;
        private float volume = 1f;
        private byte[]? musicBytes;

        public AudioClip? Clip
        {
            get => clip;
            set
            {
                if (clip == value) return;
                Unload();
                clip = value;
            }
        }

        public bool Loop { get; set; }
        public bool PlayOnCreation { get; set; }

        public float Volume
        {
            get => volume;
            set
            {
                volume = Math.Clamp(value, 0f, 1f);
                if (loadedSound) Raylib.SetSoundVolume(sound, volume);
                if (loadedMusic) Raylib.SetMusicVolume(music, volume);
            }
        }

        public bool IsPlaying =>
            loadedMusic ? playing && Raylib.IsMusicStreamPlaying(music)
            : loadedSound && Raylib.IsSoundPlaying(sound);

        public void Play()
        {
            if (clip == null || clip.Samples.Length == 0)
                return;
            if (Loop)
            {
                if (!EnsureMusic()) return;
                Raylib.StopMusicStream(music);
                Raylib.PlayMusicStream(music);
                playing = true;
            }
            else
            {
                if (!EnsureSound()) return;
                Raylib.PlaySound(sound);
            }
        }

        public void Stop()
        {
            playing = false;
            if (loadedMusic) Raylib.StopMusicStream(music);
            if (loadedSound) Raylib.StopSound(sound);
        }

        public void Update()
        {
            if (loadedMusic && playing)
                Raylib.UpdateMusicStream(music);
        }

        private bool EnsureSound()
        {
            if (loadedSound) return true;
            // The same encoding as the looping sounds: one conversion of the game's samples for both.
            var wave = Raylib.LoadWaveFromMemory(".wav", WavEncoder.Encode16(clip!.Samples, clip.SampleRate));
            sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            if (!Raylib.IsSoundValid(sound)) return false;
            loadedSound = true;
            Raylib.SetSoundVolume(sound, volume);
            return true;
        }

        private bool EnsureMusic()
        {
            if (loadedMusic) return true;
            // The stream reads from this buffer for as long as it lives.
            musicBytes = WavEncoder.Encode16(clip!.Samples, clip.SampleRate);
            music = Raylib.LoadMusicStreamFromMemory(".wav", musicBytes);
            if (!Raylib.IsMusicValid(music)) return false;
            music.Looping = true;
            loadedMusic = true;
            Raylib.SetMusicVolume(music, volume);
            return true;
        }

        public void Unload()
        {
            if (loadedSound) { Raylib.UnloadSound(sound); loadedSound = false; }
            if (loadedMusic) { Raylib.UnloadMusicStream(music); loadedMusic = false; }
            playing = false;
            musicBytes = null;
        }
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
