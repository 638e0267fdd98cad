/*
 * Checks the click sequence of OnClickCanvasButton: a tap starts a grow, the actions and sound
 * follow, and a shrink returns the button to rest. The constructor builds a canvas, a stretched
 * panel and a centred button, and records the real time of each run of the actions in clickedAt.
 * Tests tap through TapAndStep, advance frames, and compare that list with the running flag and
 * the scale. The engine scope entered in the constructor stays open until Dispose.
 */
using System.Numerics;
using Ninefold.Platform;
using Ninefold.Presentation;
using Ninefold.Sound;
using Ninefold.Tests.Sound;
using Xunit;

namespace Ninefold.Tests.Presentation;

public class OnClickCanvasButtonTests : IDisposable
{
    private readonly Engine.Scope scope;

    /// <summary>
    /// Sets only the time tolerance below; the host is not given this value, so the two have to be
    /// kept in agreement.
    /// </summary>
    private const float Frame = 1f / 60f;
    /// <summary>
    /// The screen's middle in pixels, where the button lies because its rectangle keeps the default
    /// anchors inside a stretched panel.
    /// </summary>
    private static readonly Vector2 Centre = new(270f, 480f);

    private readonly HeadlessHost host = new(width: 540, height: 960);
    private readonly SceneObject panel;
    private readonly OnClickCanvasButton button;
    private readonly List<double> clickedAt = new();

    public OnClickCanvasButtonTests()
    {
        scope = host.Engine.Enter();
        var engine = host.Engine;
        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        panel = engine.CreateObject("Panel", canvas);
        panel.AddComponent<UiRect>().Stretch();
        var obj = engine.CreateObject("Button", panel);
        obj.AddComponent<UiRect>().SizeDelta = new Vector2(200f, 100f);
        obj.AddComponent<UiImage>();
        button = obj.AddComponent<OnClickCanvasButton>();
        // Stays first in onClick; a test below removes its own action by index 1 and relies on
        // this.
        button.onClick.Add(() => clickedAt.Add(engine.Clock.RealTimePrecise));
        host.Step();
    }

    public void Dispose() => scope.Dispose();

    /// <summary>
    /// Returns the real time just after the frame that handled the tap, the starting point for
    /// measuring the delay.
    /// </summary>
    private double TapAndStep()
    {
        host.Tap(Centre);
        host.Step();
        return host.Engine.Clock.RealTimePrecise;
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, true)]
    [InlineData(1f, false)]
    [InlineData(0f, false)]
    public void The_actions_and_the_click_sound_follow_the_grow_in_real_time(float timeScale, bool withSoundPlayer)
    {
        MainAudio? audio = null;
        if (withSoundPlayer)
        {
            audio = host.Engine.CreateObject("Audio").AddComponent(new MainAudio(TestSounds.All()));
            audio.SoundOn();
        }
        bool soundBeforeAction = false;
        // Looks for the sound while the actions run, so the False below means that the sound is
        // played after them.
        button.onClick.Add(() => soundBeforeAction = host.Audio.Played.Contains(nameof(TypeAudio.SoundClick)));
        host.Engine.Clock.TimeScale = timeScale;

        double clickTime = TapAndStep();
        Assert.Empty(clickedAt);
        Assert.True(button.running);

        host.RunSeconds(0.1f);
        double at = Assert.Single(clickedAt);
        // The delay is 0.05 s of real time, even at time scale 0. The actions can only run on a
        // frame, hence up to two frames of lateness; 1e-4 absorbs rounding.
        Assert.InRange(at - clickTime, 0.05 - 1e-4, 0.05 + 2 * Frame);
        Assert.False(soundBeforeAction);
        Assert.Equal(withSoundPlayer ? 1 : 0, host.Audio.Played.Count(c => c == nameof(TypeAudio.SoundClick)));

        host.RunSeconds(0.1f);
        Assert.False(button.running);
        Assert.Equal(Vector3.One, button.Object.LocalScale);
    }

    [Theory]
    [InlineData("during the grow", 1, 1)]
    [InlineData("during the shrink, after the actions", 6, 1)]
    [InlineData("after the sequence", 12, 2)]
    public void A_click_during_the_sequence_is_ignored(string when, int framesBetween, int expected)
    {
        TapAndStep();
        // The second tap's own step counts as one of the frames between, so 1 puts the taps on
        // consecutive frames.
        host.Step(framesBetween - 1);
        TapAndStep();
        host.RunSeconds(0.5f);
        Assert.True(expected == clickedAt.Count, $"second click {when}: expected {expected} runs, got {clickedAt.Count}");
        Assert.Equal(Vector3.One, button.Object.LocalScale);
    }

    [Fact]
    public void Showing_again_or_an_app_pause_puts_the_button_back_at_rest_and_ready()
    {
        // A close button: its action hides its own panel half-way through the sequence.
        button.onClick.Add(() => panel.SetActive(false));
        TapAndStep();
        host.RunSeconds(0.1f);
        Assert.False(panel.ActiveSelf);
        // Proves that hiding the panel cut the sequence short, so the reset checked next has
        // something to undo.
        Assert.NotEqual(Vector3.One, button.Object.LocalScale);

        panel.SetActive(true);
        // No step runs after SetActive, so showing the panel must itself reset the scale and the
        // flag.
        Assert.Equal(Vector3.One, button.Object.LocalScale);
        Assert.False(button.running);

        // Takes out the hiding action, which would otherwise close the panel again on the later
        // clicks.
        button.onClick.RemoveAt(1);
        TapAndStep();
        // Two frames into the grow, before the actions are due, so the pause drops a click that
        // has not yet run them.
        host.Step();
        host.Pause();
        Assert.False(button.running);
        Assert.Equal(Vector3.One, button.Object.LocalScale);
        host.Resume();
        host.RunSeconds(0.5f);
        // The click cut by the pause is dropped; the button takes the next one.
        Assert.Single(clickedAt);
        Assert.Equal(Vector3.One, button.Object.LocalScale);

        TapAndStep();
        host.RunSeconds(0.5f);
        Assert.Equal(2, clickedAt.Count);
    }
}
