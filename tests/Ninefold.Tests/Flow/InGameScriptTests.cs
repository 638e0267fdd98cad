/*
 * Runs the score header through turns, restarts and hiding, and checks what it shows, when it
 * shows it and what it stores. A test builds a Scene, which makes a headless host, enters its
 * engine, builds the header on a canvas and resets it. It then calls UpScoreTxt and lets Watch
 * step the frames and record each change of the shown score, with the best and the stored value of
 * that moment. AssertCadence checks the recorded times. The Scene holds the engine's scope until
 * Dispose, so tests create it with using.
 */
using System.Numerics;
using Ninefold.Flow.Screens;
using Ninefold.Flow.State;
using Ninefold.Platform;
using Xunit;

namespace Ninefold.Tests.Flow;

public class InGameScriptTests
{
    /// <summary>
    /// Watch turns seconds into steps with this, and AssertCadence allows lateness in it, so it has
    /// to match the time one Host.Step adds to the clock.
    /// </summary>
    private const float Frame = 1f / 60f;
    /// <summary>
    /// Slack for rounding in the summed clock times, far below one frame.
    /// </summary>
    private const float Eps = 1e-4f;

    /// <summary>A canvas with the built header, reset as at the start of a game.</summary>
    private sealed class Scene : IDisposable
    {
        private readonly Engine.Scope scope;
        public readonly HeadlessHost Host;
        public readonly InGameScript Header;

        public Scene(int? storedBest = null, int width = 540, int height = 960)
        {
            Host = new HeadlessHost(width: width, height: height);
            // Stored before the header is built, stepped and reset, so whichever of these reads
            // the best finds it there.
            if (storedBest is int best)
                Host.Store.SetInt("best", best);
            scope = Host.Engine.Enter();
            var canvas = Host.Engine.CreateObject("Canvas");
            canvas.AddComponent<UiCanvas>();
            Header = ScoreHeaderBuilder.Build(canvas);
            Host.Step();
            Header.Reset();
        }

        public void Dispose() => scope.Dispose();

        public string Score => Header.scoreTxt.Text;
        public string Best => Header.bestTxt.Text;
        public float Now => Host.Engine.Clock.Time;

        /// <summary>Each change of the shown score: seconds since <paramref name="since"/>, and what the best showed and the store held then.</summary>
        public List<(float At, string Score, string Best, int Stored)> Watch(float seconds, float since)
        {
            var seen = new List<(float, string, string, int)>();
            // Starts from the text on show now, so a jump made before the call is not recorded:
            // after a jump to 90 the first entry is the step that follows it.
            string last = Score;
            // Rounded up so that a part of a frame still gets its step; 0.5 s makes 30 frames.
            int frames = (int)MathF.Ceiling(seconds / Frame);
            for (int i = 0; i < frames; i++)
            {
                Host.Step();
                if (Score != last)
                {
                    last = Score;
                    // Read in the same frame as the change, so a test can tell in which step the
                    // best was stored. A stored value of -1 means the key is absent.
                    seen.Add((Now - since, Score, Best, Host.Store.GetInt("best", -1)));
                }
            }
            return seen;
        }
    }

    /// <summary>
    /// Takes seconds since the turn began. The first change follows two waits and may be two frames
    /// late, 0.28 to about 0.313 s; each later gap holds one wait, 0.08 to about 0.097 s. An empty
    /// list fails at the first index.
    /// </summary>
    private static void AssertCadence(IReadOnlyList<float> times)
    {
        // First step after the 0.2 s pause and one 0.08 s step; each wait ends on the first frame at or after it.
        Assert.InRange(times[0], 0.28f - Eps, 0.28f + 2 * Frame + Eps);
        for (int i = 1; i < times.Count; i++)
            Assert.InRange(times[i] - times[i - 1], 0.08f - Eps, 0.08f + Frame + Eps);
    }

    /// <summary>
    /// Start, gain and the texts expected in order. The step is max(1, gain / 12) in whole numbers:
    /// 5 gives 0 and so 1, 120 gives 10, 25 gives 2. Twelve steps of 2 from 100 reach 124, and the
    /// thirteenth stops at 125, not 126.
    /// </summary>
    public static TheoryData<int, int, int[]> CountUps => new()
    {
        { 0, 5, new[] { 1, 2, 3, 4, 5 } },
        { 0, 120, Enumerable.Range(1, 12).Select(i => i * 10).ToArray() },
        // Step 2; the last step is capped at the total.
        { 100, 25, Enumerable.Range(1, 12).Select(i => 100 + 2 * i).Append(125).ToArray() },
    };

    [Theory]
    [MemberData(nameof(CountUps))]
    public void Count_up_shows_each_step_on_time(int from, int gain, int[] expected)
    {
        using var s = new Scene();
        if (from > 0)
            s.Header.SetScoreContinue(from);
        float start = s.Now;

        s.Header.UpScoreTxt(gain);
        // The total is in scoreInt at once; only the text lags behind, holding the old score until
        // the first step.
        Assert.Equal(from + gain, s.Header.scoreInt);
        Assert.Equal(from.ToString(), s.Score);
        // Three seconds outlast the longest case: 13 steps need 0.2 + 13 * 0.08 = 1.24 s plus less
        // than a frame for each wait.
        var seen = s.Watch(3f, start);

        Assert.Equal(expected.Select(v => v.ToString()), seen.Select(x => x.Score));
        AssertCadence(seen.Select(x => x.At).ToList());
        Assert.False(s.Header.scoreRuning);
    }

    [Fact]
    public void A_second_turn_jumps_to_the_total_then_counts_from_the_previous_total()
    {
        using var s = new Scene();
        s.Header.UpScoreTxt(60);
        // The step is 60 / 12 = 5. The third one falls near 0.45 s and the fourth cannot come
        // before 0.52 s, so the next turn arrives in the middle of the count.
        var first = s.Watch(0.5f, s.Now);
        Assert.Equal(new[] { "5", "10", "15" }, first.Select(x => x.Score));

        float second = s.Now;
        s.Header.UpScoreTxt(30);
        Assert.Equal("90", s.Score);
        var seen = s.Watch(3f, second);

        // Step max(1, 30 / 12) = 2 from 60; nothing of the first count-up comes back.
        Assert.Equal(Enumerable.Range(1, 15).Select(i => (60 + 2 * i).ToString()), seen.Select(x => x.Score));
        AssertCadence(seen.Select(x => x.At).ToList());
        Assert.Equal(90, s.Header.scoreInt);
    }

    [Fact]
    public void A_best_passed_during_the_count_up_shows_at_once_and_is_stored_at_its_end()
    {
        using var s = new Scene(storedBest: 50);
        Assert.Equal("50", s.Best);

        s.Header.UpScoreTxt(60);
        var seen = s.Watch(3f, s.Now);

        Assert.Equal(Enumerable.Range(1, 12).Select(i => (5 * i).ToString()), seen.Select(x => x.Score));
        // The first ten steps show 5 to 50. Reaching 50 only equals the best, so the best's text
        // first moves with the eleventh step, 55.
        Assert.All(seen.Take(10), x => Assert.Equal("50", x.Best));
        Assert.Equal(new[] { "55", "60" }, seen.Skip(10).Select(x => x.Best));
        // Stored in the step that shows the final total, and not a step earlier.
        Assert.All(seen.Take(11), x => Assert.Equal(50, x.Stored));
        Assert.Equal(60, seen[^1].Stored);
        Assert.True(s.Header.isOverBest);
        Assert.Equal(60, s.Header.lastBest);
    }

    [Fact]
    public void A_restart_during_the_count_up_stores_nothing_and_shows_the_stored_best()
    {
        using var s = new Scene(storedBest: 50);
        s.Header.UpScoreTxt(60);
        // 55 is the first step past the best and the last before the total of 60, so the new best
        // is on show but not yet stored.
        while (s.Score != "55")
            s.Host.Step();
        Assert.Equal("55", s.Best);

        s.Header.Reset();
        Assert.Equal("0", s.Score);
        Assert.Equal("50", s.Best);
        Assert.Empty(s.Watch(3f, s.Now));
        Assert.Equal(50, s.Host.Store.GetInt("best", -1));
        Assert.False(s.Header.isOverBest);

        // The stopped count-up never reached its end, so the flag is still up: the next turn jumps first.
        Assert.True(s.Header.scoreRuning);
        s.Header.UpScoreTxt(10);
        Assert.Equal("10", s.Score);
        var next = s.Watch(2f, s.Now);
        // The total is 0 + 10 again after the reset. The text jumps to 10, then counts up from 0
        // by max(1, 10 / 12) = 1, so 1 is recorded as the first change.
        Assert.Equal(Enumerable.Range(1, 10).Select(i => i.ToString()), next.Select(x => x.Score));
        Assert.False(s.Header.scoreRuning);
    }

    [Fact]
    public void Hiding_the_header_stops_its_count_up_for_good()
    {
        using var s = new Scene();
        s.Header.UpScoreTxt(24);
        // Long enough for the first step near 0.28 s, too short for the total: 24 in steps of 2
        // needs twelve steps, at least 1.16 s.
        s.Watch(0.45f, s.Now);
        string shown = s.Score;
        Assert.NotEqual("0", shown);

        s.Header.SetActive(false);
        s.Host.RunSeconds(2f);
        s.Header.SetActive(true);
        s.Host.RunSeconds(2f);

        Assert.Equal(shown, s.Score);
        // With -1 as the default, a 0 shows that the key exists and that none of the interrupted
        // turn's points became the best.
        Assert.Equal(0, s.Host.Store.GetInt("best", -1));
        Assert.Equal(0, s.Host.Engine.RunningRoutineCount);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void A_turn_worth_nothing_changes_nothing(int value)
    {
        using var s = new Scene();
        s.Header.UpScoreTxt(value);
        s.Host.RunSeconds(1f);
        Assert.Equal(0, s.Header.scoreInt);
        Assert.Equal("0", s.Score);
        Assert.False(s.Header.scoreRuning);
        // No routine may even start, since a running one would raise scoreRuning and make the next
        // turn jump first.
        Assert.Equal(0, s.Host.Engine.RunningRoutineCount);
    }

    [Fact]
    public void Reset_best_stores_zero_and_a_restored_score_shows_at_once()
    {
        using var s = new Scene(storedBest: 300);
        s.Header.SetScoreContinue(140);
        Assert.Equal("140", s.Score);
        Assert.Equal("300", s.Best);
        // A restored score is set without a count-up, so no routine runs; 140 is below 300 and
        // leaves the best's text alone.
        Assert.Equal(0, s.Host.Engine.RunningRoutineCount);

        s.Header.ResetBest();
        Assert.Equal(0, s.Header.bestInt);
        Assert.Equal(0, s.Host.Store.GetInt("best", -1));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    public void The_built_header_fits_the_screen_and_its_pause_button_takes_the_tap(int width, int height)
    {
        using var s = new Scene(storedBest: 1234, width, height);
        Assert.Equal("0", s.Score);
        Assert.Equal("1234", s.Best);

        var ui = s.Host.Engine.Ui;
        Assert.NotEmpty(ui.DrawList);
        Assert.All(ui.DrawList, r =>
        {
            var (x, y, w, h) = r.ScreenRect;
            Assert.True(x >= 0 && y >= 0 && x + w <= width + 0.01f && y + h <= height + 0.01f, $"{r.Object.Name} leaves the screen");
        });
        var score = s.Header.scoreTxt.Object.GetComponent<UiRect>()!.ScreenRect;
        // The score's centre may lie up to one pixel off the middle of the screen.
        Assert.Equal(width / 2f, score.X + score.W / 2f, 1f);

        var pause = s.Header.Object.FindChild("PauseButton")!.GetComponent<UiRect>()!;
        var (px, py, pw, ph) = pause.ScreenRect;
        var centre = new Vector2(px + pw / 2f, py + ph / 2f);
        Assert.Same(pause, ui.HitTest(centre));
        // The rest of the header lets touches through to the board.
        Assert.Null(ui.HitTest(new Vector2(width / 2f, height / 2f)));

        // No screens in this scene: the tap finds no registry to pause and nothing breaks.
        s.Host.Tap(centre);
        s.Host.Step();
        Assert.Equal(MainState.State.Home, MainState.state);
    }
}
