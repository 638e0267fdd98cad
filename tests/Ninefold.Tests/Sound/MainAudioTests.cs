/*
 * Checks MainAudio against the headless host's recording device, so the assertions read volumes,
 * play counts and pitches instead of rendered samples. Before a test runs, the constructor enters
 * the host's engine and adds the component with the clips from TestSounds; Dispose leaves that
 * engine again. The tests then drive the play, stop and switch calls, step the host where time
 * matters, and look up the resulting source by its sound's name. Two independent switches run
 * through the cases: SoundOn and SoundOff for the effects, SoundBgOn and SoundBgOff for the music.
 */
using Ninefold.Platform;
using Ninefold.Sound;
using Xunit;

namespace Ninefold.Tests.Sound;

/// <summary>
/// xUnit builds a new instance for each test, so play counts and switch states do not carry over
/// from one test to the next.
/// </summary>
public class MainAudioTests : IDisposable
{
    private readonly Engine.Scope scope;

    private readonly HeadlessHost host;
    private readonly MainAudio audio;

    public MainAudioTests()
    {
        host = new HeadlessHost();
        scope = host.Engine.Enter();
        // The scope is entered first because static lookups such as MainAudio.Main are made from
        // test code that runs inside it.
        audio = host.Engine.CreateObject("Audio").AddComponent(new MainAudio(TestSounds.All()));
    }

    public void Dispose() => scope.Dispose();

    /// <summary>
    /// Throws with the type's name when no source exists, so a missing sound fails clearly instead
    /// of as a null reference.
    /// </summary>
    private RecordingAudioDevice.RecordingSource Source(TypeAudio type) =>
        host.Audio.SourceOf(type.ToString()) ?? throw new InvalidOperationException($"no source for {type}");

    private static IEnumerable<TypeAudio> Effects => Enum.GetValues<TypeAudio>().Where(t => t != TypeAudio.SoundBG);

    [Fact]
    public void Creation_gives_each_sound_one_quiet_source_and_loops_only_music_and_final_score()
    {
        Assert.Same(audio, MainAudio.Main);
        Assert.Equal(21, host.Audio.Sources.Count);
        foreach (var type in Enum.GetValues<TypeAudio>())
        {
            var s = Source(type);
            Assert.False(s.PlayOnCreation, type.ToString());
            // TestSounds gives each type its own volume (0.2 plus 0.03 per enum step), so two
            // swapped volumes would fail here.
            Assert.Equal(TestSounds.VolumeOf(type), s.Volume);
            Assert.Equal(type is TypeAudio.SoundBG or TypeAudio.SoundScore, s.Loop);
        }
    }

    [Fact]
    public void Nothing_is_heard_before_the_stored_switches_are_applied()
    {
        foreach (var type in Enum.GetValues<TypeAudio>())
            audio.PlaySound(type);
        // The extra frames give a play that was merely postponed the chance to show up before the
        // device is checked.
        host.Step(10);

        Assert.Empty(host.Audio.Played);
        Assert.DoesNotContain(host.Audio.Sources, s => s.IsPlaying);

        audio.SoundOn();
        audio.PlaySound(TypeAudio.SoundClick);
        Assert.True(Source(TypeAudio.SoundClick).IsAudible);
    }

    [Fact]
    public void Effects_off_silences_and_refuses_play_but_stop_still_stops()
    {
        audio.SoundOn();
        audio.PlaySound(TypeAudio.SoundScore);
        host.Step(5);
        var score = Source(TypeAudio.SoundScore);
        Assert.True(score.IsAudible);

        audio.SoundOff();
        // The looping count-up sound keeps running, unheard.
        Assert.True(score.IsPlaying);
        Assert.False(score.IsAudible);
        audio.PlaySound(TypeAudio.SoundClick);
        // A count of 0 means the play was refused, not started at volume 0; otherwise the click
        // could become audible halfway through when effects return.
        Assert.Equal(0, Source(TypeAudio.SoundClick).PlayCount);

        // Stopping has to work while effects are off, or the looping sound would run on unheard
        // and come back with the switch.
        audio.StopSound(TypeAudio.SoundScore);
        Assert.False(score.IsPlaying);
    }

    [Fact]
    public void PlaySound_never_starts_the_music_the_first_switch_does_once()
    {
        audio.SoundOn();
        audio.PlaySound(TypeAudio.SoundBG);
        var bg = Source(TypeAudio.SoundBG);
        Assert.Equal(0, bg.PlayCount);

        // Start-up applies a stored "off": the music runs, unheard, for the switch to act on.
        audio.SoundBgOff();
        // The first music switch starts the loop even when it switches off; later switches change
        // only whether it is heard.
        Assert.True(bg.IsPlaying);
        Assert.False(bg.IsAudible);

        audio.SoundBgOn();
        audio.PlaySound(TypeAudio.SoundBG);
        audio.SoundBgOff();
        audio.SoundBgOn();
        // Three seconds is six lengths of the half-second clip, so still playing with a count of 1
        // proves that it loops and was not started again.
        host.RunSeconds(3f);
        Assert.True(bg.IsAudible);
        Assert.Equal(1, bg.PlayCount);
    }

    [Fact]
    public void The_two_switches_leave_each_other_alone()
    {
        audio.SoundOn();
        audio.SoundBgOn();

        audio.SoundOff();
        Assert.Equal(TestSounds.VolumeOf(TypeAudio.SoundBG), Source(TypeAudio.SoundBG).Volume);
        Assert.True(audio.isSoundBgOn);

        audio.SoundOn();
        audio.SoundBgOff();
        // The music is left out of Effects because its volume belongs to the other switch and is 0
        // at this point.
        Assert.All(Effects, t => Assert.Equal(TestSounds.VolumeOf(t), Source(t).Volume));
        Assert.True(audio.isSoundOn);
        Assert.Equal(0f, Source(TypeAudio.SoundBG).Volume);
    }

    [Fact]
    public void Switching_on_again_restores_each_sounds_own_volume()
    {
        // Off comes first on a fresh component, so the volumes restored later cannot be read back
        // from the sources, which are all at 0 by then.
        audio.SoundOff();
        audio.SoundBgOff();
        Assert.All(Enum.GetValues<TypeAudio>(), t => Assert.Equal(0f, Source(t).Volume));

        audio.SoundOn();
        audio.SoundBgOn();
        Assert.All(Enum.GetValues<TypeAudio>(), t => Assert.Equal(TestSounds.VolumeOf(t), Source(t).Volume));
    }

    [Fact]
    public void A_second_play_restarts_the_same_source()
    {
        audio.SoundOn();
        audio.PlaySound(TypeAudio.SoundGood);
        host.RunSeconds(0.1f);
        audio.PlaySound(TypeAudio.SoundGood);

        Assert.Single(host.Audio.Sources, s => s.Clip?.Name == nameof(TypeAudio.SoundGood));
        Assert.Equal(2, Source(TypeAudio.SoundGood).PlayCount);
        // Restarted: a full clip length from the second play, not from the first.
        host.RunSeconds(0.45f);
        Assert.True(Source(TypeAudio.SoundGood).IsPlaying);
    }

    [Fact]
    public void A_sound_the_scene_did_not_list_is_silent_and_a_doubled_one_is_refused()
    {
        var small = new HeadlessHost();
        // This scope is disposed at the end of the method, before the fixture's own, so the nested
        // engines are left in reverse order.
        using var smallScope = small.Engine.Enter();
        var partial = small.Engine.CreateObject("Audio").AddComponent(new MainAudio(new[]
        {
            new InputAudio(TypeAudio.SoundClick, TestSounds.Clip(TypeAudio.SoundClick), 1f),
        }));
        // The list has neither music nor the other effects, so both switches and the calls below
        // must cope with absent sources without throwing.
        partial.SoundOn();
        partial.SoundBgOn();
        partial.PlaySound(TypeAudio.SoundGood);
        partial.StopSound(TypeAudio.SoundScore);
        Assert.Empty(small.Audio.Played);

        var doubled = new[]
        {
            new InputAudio(TypeAudio.SoundClick, TestSounds.Clip(TypeAudio.SoundClick), 1f),
            new InputAudio(TypeAudio.SoundClick, TestSounds.Clip(TypeAudio.SoundClick), 0.5f),
        };
        // A game of its own: in the first one a second sound player would only remove itself.
        var other = new HeadlessHost();
        // Construction and attachment both happen inside the lambda, so the test does not depend
        // on which of them rejects the duplicate.
        var error = Assert.Throws<InvalidOperationException>(() => other.Engine.CreateObject("Audio2").AddComponent(new MainAudio(doubled)));
        Assert.Contains("SoundClick", error.Message);
    }

    [Fact]
    public void Each_drop_is_pitched_slightly_differently_and_nothing_else_is()
    {
        audio.SoundOn();
        var pitches = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            audio.PlaySound(TypeAudio.SoundStop);
            // The pitch is read after each play because the next one reuses the source and
            // overwrites it.
            pitches.Add(Source(TypeAudio.SoundStop).Pitch);
        }
        // About a third of a semitone either way at most: the same sound, never the same twice.
        Assert.All(pitches, p => Assert.InRange(p, 0.97f, 1.03f));
        // Fifteen distinct values out of twenty leave room for chance repeats, while the spread
        // checked next rules out differences too small to matter.
        Assert.True(pitches.Distinct().Count() >= 15);
        Assert.True(pitches.Max() - pitches.Min() > 0.01f);

        audio.PlaySound(TypeAudio.SounCollect1);
        Assert.Equal(1f, Source(TypeAudio.SounCollect1).Pitch);
    }
}
