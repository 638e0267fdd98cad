/*
 * Plays the screen that follows a lost game on a headless host, one frame at a time, and checks
 * its timing, its score count, its best score and its exit. A test builds a ScreensFixture, gives
 * the game a score through the fixture, calls GameOver on the script and then steps the host while
 * it samples the script's public fields. Times are differences of the fixture's clock, so they are
 * simulated seconds. The current state is the static MainState.state, which moves from Waiting to
 * GameOver when the screen can take a press. Reset and TryAgainButton are the two ways out that
 * are tested.
 */
using System.Numerics;
using Ninefold.Flow.State;
using Ninefold.Pieces;
using Ninefold.Platform;
using Ninefold.Sound;
using Xunit;

namespace Ninefold.Tests.Flow;

public class LostScriptTests
{
    /// <summary>
    /// Sets the tolerance of the timing checks: AssertAbout allows a millisecond early and one and
    /// a half frames late, so at 60 frames a second an expected 1.0 s passes from 0.999 s to 1.025
    /// s.
    /// </summary>
    private const float Frame = ScreensFixture.Frame;

    // A wait ends on the first frame at or after it; at 60 frames a second the beats fall on frames.
    private static void AssertAbout(float expected, float actual, string what) =>
        Assert.True(actual >= expected - 1e-3f && actual <= expected + 1.5f * Frame, $"{what}: {actual:0.000} s, expected {expected:0.000} s");

    [Fact]
    public void The_board_grays_with_the_losing_sound_then_the_screen_enters_and_takes_try_again_after_about_3_65_seconds()
    {
        // The store is filled before the game is over: "continue" starts at 1 so that the 0 read
        // afterwards can only come from GameOver, and the fallback of -1 tells a stored 0 from a
        // missing key.
        using var s = new ScreensFixture(store =>
        {
            store.SetInt("continue", 1);
            // More games and rate show only with a page to lead to.
            store.SetString(StoreLinks.ProjectPageKey, "https://ninefold.test/");
        });
        s.EndWithScore(40);
        float start = s.Now;

        s.Lost.GameOver(true);
        Assert.Equal(0, s.Host.Store.GetInt("continue", -1));
        Assert.Equal(MainState.State.Waiting, MainState.state);
        Assert.True(s.Lost.Object.ActiveInHierarchy);
        Assert.Equal(0f, s.Lost.group.Alpha);
        Assert.Equal(40, s.Lost.score);

        // Null means not seen yet. The null checks in the loop let a value be written once, so it
        // keeps the first frame on which the event showed.
        float? lose = null, gray = null, shown = null, headerGone = null, ready = null;
        // The six-second limit ends the loop if the state never becomes GameOver; ready then stays
        // null and reading its Value below fails the test.
        while (ready == null && s.Now - start < 6f)
        {
            // Taken for nothing while the screen is still entering.
            s.Lost.TryAgainButton();
            // The press comes before the step on purpose. When a step turns the state to GameOver
            // the loop ends, so no press reaches a ready screen and starts the exit.
            Assert.False(s.Lost.pressed);
            s.Host.Step();
            float t = s.Now - start;
            if (lose == null && s.Played(TypeAudio.SoundLose))
                lose = t;
            // One gray block among the five in row 0 marks the start of the gray-out; that it
            // reached them all is checked after the loop.
            if (gray == null && Enumerable.Range(0, 5).Any(c => s.Grid.grid[0, c]!.ID == CubeUnit.IdGray))
                gray = t;
            if (shown == null && s.Lost.group.Alpha > 0f)
                shown = t;
            if (headerGone == null && !s.Header.Object.ActiveSelf)
                headerGone = t;
            if (MainState.state == MainState.State.GameOver)
                ready = t;
        }

        AssertAbout(1.0f, lose!.Value, "losing sound");
        // The gray-out starts with the sound and has reached every block before the screen shows.
        Assert.InRange(gray!.Value, lose.Value, 2.6f);
        Assert.All(Enumerable.Range(0, 5), c => Assert.Equal(CubeUnit.IdGray, s.Grid.grid[0, c]!.ID));
        AssertAbout(2.6f, shown!.Value, "screen starts fading in");
        // The header leaves as the screen arrives: one quarter-second cross-fade.
        AssertAbout(2.6f + 0.25f + Frame, headerGone!.Value, "header faded out");
        // The entry starts at 2.6 s and lasts 1.05 s, which gives the 3.65 s of the test's name.
        AssertAbout(2.6f + 1.05f, ready!.Value, "try again taken");
        Assert.Equal(1f, s.Lost.group.Alpha);
        // The resting place after the entry; a rewound screen has this rect at y 200 instead.
        Assert.Equal(new Vector2(0f, -200f), s.Lost.topRect.AnchoredPosition);
        Assert.Equal(Vector3.One, s.Lost.scorePane.LocalScale);
        Assert.All(new[] { s.Lost.playButton, s.Lost.moreButton, s.Lost.rateButton, s.Lost.soundButton }, b => Assert.True(b.ActiveSelf, b.Name));
    }

    [Fact]
    public void Try_again_runs_the_exit_once_clears_the_field_and_starts_the_next_game_after_the_fade()
    {
        using var s = new ScreensFixture();
        s.EndWithScore(40);
        s.GameOverAndWait();
        Assert.Equal(5, s.Grid.CountBlocks());
        float pressedAt = s.Now;

        s.Lost.TryAgainButton();
        Assert.True(s.Lost.pressed);
        // No frame has run since the press, so the five blocks must go within the call itself.
        Assert.Equal(0, s.Grid.CountBlocks());
        // Three frames put the second press well inside the exit, which takes about 1.3 s. It must
        // neither restart the exit nor add another reset.
        s.Host.Step(3);
        s.Lost.TryAgainButton();

        s.RunUntil(() => s.Resets.Count > 0);
        var reset = Assert.Single(s.Resets);
        Assert.True(reset.IsIngame);
        // 1.05 s of the entry backwards, then the screen's quarter-second fade.
        AssertAbout(1.05f + 0.25f + Frame, reset.At - pressedAt, "next game");
        Assert.False(s.Lost.group.Object.ActiveSelf);
        Assert.False(s.Host.Audio.SourceOf(nameof(TypeAudio.SoundScore))!.IsPlaying);

        // Longer than a whole exit, so a second one begun by the repeated press would have added
        // its reset by now.
        s.Host.RunSeconds(3f);
        Assert.Single(s.Resets);
    }

    /// <summary>
    /// Pairs of final score and the step it is counted in. Neighbouring scores can share a step, as
    /// 299 and 300 do with 9, and a small score such as 40 still moves by 3.
    /// </summary>
    public static TheoryData<int, int> Steps => new()
    {
        { 450, 14 },
        { 299, 9 },
        { 300, 9 },
        { 330, 11 },
        { 150, 4 },
        { 40, 3 },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void The_final_score_counts_up_in_steps_every_twentieth_of_a_second_with_the_score_sound(int score, int step)
    {
        using var s = new ScreensFixture();
        s.EndWithScore(score);
        s.Lost.GameOver(true);
        // The count is watched from the moment the score pane has a size.
        s.RunUntil(() => s.Lost.scorePane.LocalScale.X > 0f);

        var seen = new List<(float At, string Text)>();
        string last = s.Lost.scoreText.Text;
        bool soundDuring = false;
        // Stops on the very frame the full score appears, so the check for silence at the end
        // looks at that same frame. The 20 s are on the fixture's clock and only bound a count
        // that never arrives.
        while (s.Now < 20f && (seen.Count == 0 || seen[^1].Text != score.ToString()))
        {
            s.Host.Step();
            if (s.Lost.scoreText.Text != last)
            {
                last = s.Lost.scoreText.Text;
                seen.Add((s.Now, last));
                soundDuring |= s.Host.Audio.SourceOf(nameof(TypeAudio.SoundScore))!.IsPlaying;
            }
        }

        // Whole steps below the score, then the score itself. Dividing score - 1 keeps an exact
        // multiple from being listed twice: 330 by 11 gives 29 steps up to 319, then 330, while 40
        // by 3 gives 13 steps up to 39, then 40.
        var expected = Enumerable.Range(1, (score - 1) / step).Select(i => i * step).Append(score).Select(v => v.ToString());
        Assert.Equal(expected, seen.Select(x => x.Text));
        for (int i = 1; i < seen.Count; i++)
            Assert.InRange(seen[i].At - seen[i - 1].At, 0.05f - 1e-3f, 0.05f + Frame + 1e-3f);
        Assert.True(soundDuring);
        Assert.False(s.Host.Audio.SourceOf(nameof(TypeAudio.SoundScore))!.IsPlaying);
    }

    [Fact]
    public void Score_450_shows_14_28_and_ends_448_450()
    {
        using var s = new ScreensFixture();
        s.EndWithScore(450);
        var seen = new List<string>();
        s.Lost.GameOver(true);
        // The condition also does the recording: it adds a text only when it differs from the last
        // one, so the list holds the changes in order.
        s.RunUntil(() =>
        {
            if (seen.Count == 0 || seen[^1] != s.Lost.scoreText.Text)
                seen.Add(s.Lost.scoreText.Text);
            return s.Lost.scoreText.Text == "450";
        });
        Assert.Equal(new[] { "0", "14", "28" }, seen.Take(3));
        // 31 steps of 14 make 434 and 32 make 448; the last move is cut to 2 so that the count
        // ends on the score.
        Assert.Equal(new[] { "434", "448", "450" }, seen.TakeLast(3));
    }

    [Fact]
    public void A_final_score_of_0_shows_0_without_steps_or_badge()
    {
        using var s = new ScreensFixture();
        s.GameOverAndWait();
        var texts = new HashSet<string>();
        // Two seconds of frames at 60 a second; a set that still holds one text proves that the
        // zero never changed.
        for (int i = 0; i < 120; i++)
        {
            s.Host.Step();
            texts.Add(s.Lost.scoreText.Text);
        }
        Assert.Equal(new[] { "0" }, texts);
        Assert.False(s.Lost.newObj.ActiveSelf);
        Assert.False(s.Played(TypeAudio.SoundOverBest));
        Assert.False(s.Host.Audio.SourceOf(nameof(TypeAudio.SoundScore))!.IsPlaying);
    }

    /// <summary>
    /// Equalling the stored best, as 0 with 0 does, is not a new best. The trophy's x depends on
    /// more than the text: 12345678 puts it at -450 as a new best and at -430 as an old one.
    /// </summary>
    public static TheoryData<int, int, string, float, bool> Bests => new()
    {
        // final score, stored best before the game, best shown, trophy x, new best
        { 20, 35, "35", -180f, false },
        { 0, 0, "0", -180f, false },
        { 12345, 500, "12345", -330f, true },
        { 12345678, 0, "12345678", -450f, true },
        { 7, 12345678, "12345678", -430f, false },
        { 999, 1000, "1000", -270f, false },
    };

    [Theory]
    [MemberData(nameof(Bests))]
    public void The_best_shows_beside_its_trophy_and_a_new_best_earns_the_badge_after_the_count(int score, int storedBest, string best, float x, bool newBest)
    {
        using var s = new ScreensFixture(store => store.SetInt("best", storedBest));
        s.Header.Reset();
        if (score > 0)
            s.EndWithScore(score);
        // Read before the screen runs, so the later check shows that only x is moved to make room
        // for the number.
        float y = s.Lost.cupRect.AnchoredPosition.Y;

        s.Lost.GameOver(true);
        float countEnd = 0f;
        s.RunUntil(() =>
        {
            // The pane's scale matters for a score of 0, whose text already matches before the
            // pane appears.
            if (countEnd == 0f && s.Lost.scoreText.Text == score.ToString() && s.Lost.scorePane.LocalScale.X > 0f)
                countEnd = s.Now;
            // Waits for both, since the count and the entry need not finish on the same frame.
            return MainState.state == MainState.State.GameOver && countEnd > 0f;
        });
        Assert.Equal(best, s.Lost.bestText.Text);
        Assert.Equal(new Vector2(x, y), s.Lost.cupRect.AnchoredPosition);

        // With a new best the badge ends this wait; without one it runs a full second past the
        // count, well beyond the 0.15 s the badge takes.
        s.RunUntil(() => s.Lost.newObj.ActiveSelf || s.Now > countEnd + 1f);
        if (newBest)
        {
            AssertAbout(0.15f, s.Now - countEnd, "badge after the count");
            Assert.Equal(1, s.PlayCount(TypeAudio.SoundOverBest));
        }
        else
        {
            Assert.False(s.Lost.newObj.ActiveSelf);
            Assert.False(s.Played(TypeAudio.SoundOverBest));
        }
    }

    [Fact]
    public void In_demo_play_the_state_is_GameOver_at_once_and_a_reset_mid_count_rewinds_the_screen_and_silences_it()
    {
        using var s = new ScreensFixture();
        s.EndWithScore(90);
        // Must be set before GameOver, which otherwise leaves the state at Waiting until the entry
        // is done.
        s.Lost.isAuto = true;
        s.Lost.GameOver(true);
        Assert.Equal(MainState.State.GameOver, MainState.state);

        // Mid-count, the next game is forced; nothing of this screen may linger, not even its sound.
        s.RunUntil(() => s.Lost.scoreText.Text != "0");
        s.Lost.Reset();
        Assert.False(s.Lost.Object.ActiveSelf);
        Assert.Equal("0", s.Lost.scoreText.Text);
        Assert.False(s.Host.Audio.SourceOf(nameof(TypeAudio.SoundScore))!.IsPlaying);
        Assert.Equal(new Vector2(0f, 200f), s.Lost.topRect.AnchoredPosition);
        Assert.Equal(Vector3.Zero, s.Lost.cup.LocalScale);
        Assert.All(new[] { s.Lost.playButton, s.Lost.moreButton, s.Lost.rateButton, s.Lost.soundButton }, b =>
        {
            Assert.False(b.ActiveSelf);
            Assert.Equal(s.Lost.startScale, b.LocalScale);
        });
        Assert.Equal(1f, s.Lost.centerBG.GetComponent<UiImage>()!.Color.A);
        // A count or entry still running after the reset would change the text within these
        // seconds.
        s.Host.RunSeconds(3f);
        Assert.Equal("0", s.Lost.scoreText.Text);
    }
}
