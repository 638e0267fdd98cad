using Ninefold.Platform;
using Ninefold.Presentation;
using Xunit;

namespace Ninefold.Tests.Presentation;

public class FaderControlTests : IDisposable
{
    private readonly Engine.Scope scope;

    // Frames of 1/64 s and quarter-second fades keep every fraction exact: the loop's first step adds
    // one frame, so after k more frames the fraction is (k + 1) / 16.
    private const float Frame = 1f / 64f;
    private const float Length = 0.25f;
    private const int FramesToEnd = 17;

    private readonly HeadlessHost host = new(frameSeconds: Frame);
    private readonly FaderControl fader;
    private readonly PanelGroup group1;
    private readonly PanelGroup group2;

    public FaderControlTests()
    {
        scope = host.Engine.Enter();
        var engine = host.Engine;
        var canvas = engine.CreateObject("Canvas");
        canvas.AddComponent<UiCanvas>();
        group1 = Panel(canvas, "One", shown: true);
        group2 = Panel(canvas, "Two", shown: false);
        fader = engine.CreateObject("Fader").AddComponent(new FaderControl { durationSwich = Length, durationFade = Length });
        fader.CreateCover(canvas);
        // One frame first, so the frame time a sequence's first step reads is set.
        host.Step();
    }

    public void Dispose() => scope.Dispose();

    private PanelGroup Panel(SceneObject canvas, string name, bool shown)
    {
        var obj = host.Engine.CreateObject(name, canvas);
        obj.AddComponent<UiRect>().Stretch();
        var group = obj.AddComponent<PanelGroup>();
        obj.SetActive(shown);
        return group;
    }

    private void Start(string op, Action fn)
    {
        switch (op)
        {
            case "FadeInPanel": fader.FadeInPanel(group2, fn); break;
            case "FadeInPanelFix": fader.FadeInPanelFix(group2, fn); break;
            case "FadeOutPanel": fader.FadeOutPanel(group1, fn); break;
            case "FadeOutPanelFix": fader.FadeOutPanelFix(group1, fn); break;
            case "SwichPanel": fader.SwichPanel(group1, group2, fn); break;
            case "SwichPanelFix": fader.SwichPanelFix(group1, group2, fn); break;
            case "Fade": fader.Fade(fn); break;
            default: throw new ArgumentException(op);
        }
    }

    private readonly record struct Seen(long Frame, float Alpha1, bool Shown1, float Alpha2, bool Shown2);

    private Seen Look(long startFrame) => new(host.Engine.Clock.FrameCount - startFrame,
        group1.Alpha, group1.Object.ActiveSelf, group2.Alpha, group2.Object.ActiveSelf);

    // The fade-ins work on the hidden group two, the fade-outs on the shown group one, the cross-fades go from one to two.
    public static TheoryData<string, bool, float, float, float, float, bool, bool> PanelCases => new()
    {
        // op, fn at start, alphas when fn runs (1, 2), alphas a quarter of the way (1, 2), shown at the end (1, 2)
        { "FadeInPanel", true, 1f, 0f, 1f, 0.25f, true, true },
        { "FadeInPanelFix", false, 1f, 1f, 1f, 0.25f, true, true },
        { "FadeOutPanel", true, 1f, 1f, 0.75f, 1f, false, false },
        { "FadeOutPanelFix", false, 0f, 1f, 0.75f, 1f, false, false },
        { "SwichPanel", true, 1f, 0f, 0.75f, 0.25f, false, true },
        { "SwichPanelFix", false, 0f, 1f, 0.75f, 0.25f, false, true },
    };

    [Theory]
    [MemberData(nameof(PanelCases))]
    public void Panel_fades_run_their_callback_at_the_named_end_and_leave_groups_ready_at_full_alpha(
        string op, bool fnAtStart, float fnAlpha1, float fnAlpha2, float quarter1, float quarter2, bool endShown1, bool endShown2)
    {
        long start = host.Engine.Clock.FrameCount;
        var calls = new List<Seen>();
        Start(op, () => calls.Add(Look(start)));

        if (fnAtStart)
        {
            // Ran inside the call, before the sequence's first alpha step.
            var seen = Assert.Single(calls);
            Assert.Equal(0, seen.Frame);
        }
        else
        {
            Assert.Empty(calls);
        }

        host.Step(3);
        Assert.Equal(quarter1, group1.Alpha, 5);
        Assert.Equal(quarter2, group2.Alpha, 5);

        host.Step(FramesToEnd - 4);
        Assert.Equal(fnAtStart ? 1 : 0, calls.Count);
        host.Step(3);

        var fn = Assert.Single(calls);
        if (!fnAtStart)
        {
            // About the length of the fade: not before it, at most two frames after.
            float seconds = fn.Frame * Frame;
            Assert.InRange(seconds, Length, Length + 2 * Frame);
        }
        Assert.Equal(fnAlpha1, fn.Alpha1, 5);
        Assert.Equal(fnAlpha2, fn.Alpha2, 5);
        // While fn runs nothing has been hidden yet, and what fades in is already shown.
        Assert.True(fn.Shown1);
        Assert.Equal(op.StartsWith("FadeIn") || op.StartsWith("Swich"), fn.Shown2);

        Assert.Equal((endShown1, endShown2), (group1.Object.ActiveSelf, group2.Object.ActiveSelf));
        Assert.Equal((1f, 1f), (group1.Alpha, group2.Alpha));
        Assert.Equal(0, host.Engine.RunningRoutineCount);
    }

    [Fact]
    public void The_screen_cover_runs_on_real_time_while_the_game_is_frozen_and_panel_fades_wait()
    {
        var cover = fader.image!;
        host.Engine.Clock.TimeScale = 0f;
        var coverAtFn = new List<Rgba>();
        int panelCalls = 0;
        fader.Fade(() => coverAtFn.Add(cover.Color));
        fader.FadeInPanelFix(group2, () => panelCalls++);
        // Its first step still read the frame time of the last unfrozen frame.
        float panelAlpha = group2.Alpha;

        Assert.True(cover.Object.ActiveSelf);
        host.Step(7);
        Assert.Equal(0.5f, cover.Color.A, 5);
        Assert.Empty(coverAtFn);

        host.Step(FramesToEnd - 7);
        var atFn = Assert.Single(coverAtFn);
        Assert.Equal(PresentationValues.CoverColor, atFn);

        host.Step(FramesToEnd + 1);
        Assert.False(cover.Object.ActiveSelf);
        Assert.Equal(PresentationValues.CoverColor.WithAlpha(0f), cover.Color);

        // The panel fade has not moved in game time.
        host.Step(60);
        Assert.True(group2.Object.ActiveSelf);
        Assert.Equal(panelAlpha, group2.Alpha);
        Assert.Equal(0, panelCalls);

        host.Engine.Clock.TimeScale = 1f;
        host.RunSeconds(Length + 3 * Frame);
        Assert.Equal(1, panelCalls);
        Assert.Equal(1f, group2.Alpha);
    }

    [Theory]
    [InlineData("FadeInPanelFix")]
    [InlineData("FadeOutPanel")]
    [InlineData("FadeOutPanelFix")]
    [InlineData("SwichPanelFix")]
    [InlineData("Fade")]
    public void A_sequence_stopped_by_hiding_the_fader_runs_no_final_step_and_no_callback(string op)
    {
        var cover = fader.image!;
        int calls = 0;
        Start(op, () => calls++);
        int atStart = calls;
        host.Step(5);

        fader.Object.SetActive(false);
        var stoppedAt = (group1.Alpha, group1.Object.ActiveSelf, group2.Alpha, group2.Object.ActiveSelf, cover.Color, cover.Object.ActiveSelf);
        host.RunSeconds(2f);

        Assert.Equal(atStart, calls);
        Assert.Equal(stoppedAt, (group1.Alpha, group1.Object.ActiveSelf, group2.Alpha, group2.Object.ActiveSelf, cover.Color, cover.Object.ActiveSelf));
    }
}
