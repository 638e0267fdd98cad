/*
 * Runs one score pop-up frame by frame in a headless host and times its delay, its fade and its
 * return to the pool.
 */
using System.Numerics;
using Ninefold.Flow.Screens;
using Ninefold.Platform;
using Ninefold.Sound;
using Ninefold.Tests.Sound;
using Xunit;

namespace Ninefold.Tests.Flow;

public class PopupFadeTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void A_score_pop_up_waits_its_delay_then_fades_over_its_whole_duration_and_goes_back_to_the_pool()
    {
        var host = new HeadlessHost();
        using var scope = host.Engine.Enter();
        host.Engine.CreateObject("Audio").AddComponent(new MainAudio(TestSounds.All())).SoundOn();
        var ctr = ScorePopupBuilder.Build(host.Engine.CreateObject("Popups"));
        // Values of the test's own: a straight fade from opaque to clear over 0.6 s, after 0.2 s.
        (ctr.delay, ctr.duration, ctr.ac) = (0.2f, 0.6f, Curve.Linear());
        (ctr.startColor, ctr.endColor) = (new Rgba(1f, 1f, 1f, 1f), new Rgba(1f, 1f, 1f, 0f));
        ctr.Preload();
        host.Step();
        // True while a child of the pop-up object is active and itself has children, so idle
        // pooled objects do not count.
        bool Shown() => ctr.Object.Children.Any(o => o.ActiveSelf && o.Children.Count > 0);

        ctr.ShowText(new Vector2(3f, 3f), 10, 1);
        float t = 0f;
        while (!Shown())
        {
            host.Step();
            t += Frame;
            Assert.True(t < 1f, "the pop-up never showed");
        }
        // Time advances in whole frames, so the pop-up may show up to one frame after the 0.2 s
        // delay.
        Assert.InRange(t, 0.2f - 1e-3f, 0.2f + Frame + 1e-3f);

        int frames = 0;
        while (Shown())
        {
            float a = ctr.mat.Color.A;
            // Ideal alpha after n frames, held at 0 once the duration is over: n = 18 is 0.3 s,
            // half of 0.6 s, so 0.5.
            float Alpha(int n) => 1f - MathF.Min(1f, n * Frame / 0.6f);
            // The fade may stand anywhere between this frame's ideal value and the next one's.
            Assert.True(a <= Alpha(frames) + 1e-3f && a >= Alpha(frames + 1) - 1e-3f, $"after {frames} frames of fading the alpha is {a}");
            host.Step();
            frames++;
            Assert.True(frames < 120, "the pop-up never went back to its pool");
        }
        Assert.InRange(frames * Frame, 0.6f - 1e-3f, 0.6f + 2 * Frame + 1e-3f);
    }
}
