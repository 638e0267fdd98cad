/*
 * Tests the score pop-ups: the number shown where lines were cleared, the grade picture that joins
 * it from three lines up, and the pools both come from. xUnit makes a new instance per test, so
 * the constructor builds a fresh host and preloaded controller, and Dispose leaves the engine
 * scope. A test calls ShowText, lets the delay pass with UntilShown, then looks at the active
 * children of the controller's object. Numbers and grades share that parent and are told apart by
 * where their WordPicture sits.
 */
using System.Numerics;
using Ninefold.Flow.Screens;
using Ninefold.Platform;
using Ninefold.Sound;
using Ninefold.Tests.Sound;
using Xunit;

namespace Ninefold.Tests.Flow;

public class ScoreCtrTests : IDisposable
{
    /// <summary>
    /// Entered in the constructor before any scene object is made and held until Dispose, so the
    /// whole test runs inside it.
    /// </summary>
    private readonly Engine.Scope scope;

    private readonly HeadlessHost host;
    private readonly ScoreCtr ctr;

    public ScoreCtrTests()
    {
        host = new HeadlessHost();
        scope = host.Engine.Enter();
        host.Engine.CreateObject("Audio").AddComponent(new MainAudio(TestSounds.All())).SoundOn();
        ctr = ScorePopupBuilder.Build(host.Engine.CreateObject("Popups"));
        // Round numbers, so the clamping cases read plainly.
        (ctr.minGood, ctr.maxGood) = (1f, 7f);
        (ctr.minExcelent, ctr.maxExcelent) = (2.5f, 5.5f);
        (ctr.minPerfect, ctr.maxPerfect) = (2f, 6f);
        ctr.Preload();
        host.Step();
    }

    public void Dispose() => scope.Dispose();

    private IEnumerable<SceneObject> Shown(Func<SceneObject, bool> kind) =>
        ctr.Object.Children.Where(o => o.ActiveSelf && kind(o));

    /// <summary>
    /// A number carries its WordPicture on a child object, a grade on the object itself.
    /// </summary>
    private static bool IsNumber(SceneObject o) => o.GetComponent<WordPicture>() == null;
    private static bool IsGrade(SceneObject o) => o.GetComponent<WordPicture>() != null;

    /// <summary>
    /// The two extra frames make up for the delay ending between frames, so the pop-up is up when
    /// this returns.
    /// </summary>
    private void UntilShown() => host.RunSeconds(ctr.delay + 2f / 60f);

    private int GoodPlays => host.Audio.SourceOf(nameof(TypeAudio.SoundGood))!.PlayCount;

    [Fact]
    public void Preload_leaves_two_idle_numbers_and_one_idle_picture()
    {
        Assert.Equal(2, ctr.listText.Count);
        Assert.Single(ctr.listImage);
        Assert.Equal(3, ctr.Object.Children.Count);
        Assert.All(ctr.Object.Children, o => Assert.False(o.ActiveSelf));
    }

    [Theory]
    [InlineData(1, null)]
    [InlineData(2, null)]
    [InlineData(3, "GOOD")]
    [InlineData(4, "EXCELLENT")]
    [InlineData(5, "PERFECT")]
    [InlineData(6, "PERFECT")]
    [InlineData(9, "PERFECT")]
    public void The_grade_picture_follows_the_line_count(int line, string? word)
    {
        ctr.ShowText(new Vector2(4f, 4f), 250, line);
        // ShowText only starts the wait; nothing may be visible before the delay is over.
        Assert.Empty(Shown(IsNumber));

        UntilShown();
        var number = Assert.Single(Shown(IsNumber));
        var numberText = number.Children[0].GetComponent<WordPicture>()!;
        Assert.All(numberText.Layers, r => Assert.Equal("250", r.Text));
        Assert.Equal(new Vector3(4f, 4f, 0f), number.Position);

        var grades = Shown(IsGrade).ToList();
        if (word == null)
        {
            // One or two lines give a number alone, with neither picture nor sound.
            Assert.Empty(grades);
            Assert.Equal(0, GoodPlays);
            return;
        }
        var picture = Assert.Single(grades).GetComponent<WordPicture>()!;
        Assert.Equal(word, picture.Look!.Word);
        Assert.All(picture.Layers, r => Assert.Equal(word, r.Text));
        Assert.Equal(1, GoodPlays);

        // The grade has its own time on screen and must be gone 2.05 s later.
        host.RunSeconds(2.05f);
        Assert.Empty(Shown(IsGrade));
    }

    /// <summary>
    /// Each grade has its own range for x: 1 to 7 for three lines, 2.5 to 5.5 for four, 2 to 6 from
    /// five. So -0.3 moves to 1 with three lines, while 4.4 is inside and stays.
    /// </summary>
    [Theory]
    [InlineData(3, -0.3f, 1f)]
    [InlineData(3, 8.2f, 7f)]
    [InlineData(3, 4.4f, 4.4f)]
    [InlineData(4, 0f, 2.5f)]
    [InlineData(4, 8f, 5.5f)]
    [InlineData(6, 1f, 2f)]
    [InlineData(5, 7f, 6f)]
    public void The_grade_picture_keeps_inside_its_range_above_the_number(int line, float x, float expectedX)
    {
        ctr.ShowText(new Vector2(x, 2f), 60, line);
        UntilShown();

        var picture = Assert.Single(Shown(IsGrade));
        Assert.Equal(expectedX, picture.Position.X, 4);
        // The picture stands 0.7 above the clear at y = 2.
        Assert.Equal(2.7f, picture.Position.Y, 4);
        // The number itself stays where the lines were cleared.
        Assert.Equal(x, Assert.Single(Shown(IsNumber)).Position.X, 4);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_number_reads_above_the_grade_word_with_a_gap_between_digits_and_capitals(int line)
    {
        ctr.ShowText(new Vector2(4f, 2f), 60, line);
        UntilShown();

        var number = Assert.Single(Shown(IsNumber)).GetComponentInChildren<WordPicture>()!;
        var grade = Assert.Single(Shown(IsGrade)).GetComponent<WordPicture>()!;
        // Every layer's letters, outline included: capitals and digits stand about 0.7 of the size.
        static (float Low, float High) Extent(WordPicture word)
        {
            float low = float.MaxValue, high = float.MinValue;
            // Layers without text draw no letters, so they must not widen the extent.
            foreach (var layer in word.Layers.Where(l => l.Text.Length > 0))
            {
                // Half the letter height, 0.7 / 2 = 0.35 of the size, plus the outline: size 1
                // with outline 0.1 reaches 0.45 up and down from the centre.
                float half = layer.Size * (0.35f + layer.Outline);
                low = MathF.Min(low, layer.Object.Position.Y - half);
                high = MathF.Max(high, layer.Object.Position.Y + half);
            }
            return (low, high);
        }
        var digits = Extent(number);
        var capitals = Extent(grade);
        Assert.True(digits.Low - capitals.High >= 0.1f, $"{line} lines: digits from {digits.Low:F2}, word up to {capitals.High:F2}");
    }

    [Fact]
    public void Three_quick_clears_grow_each_pool_to_three()
    {
        // The calls come 0.1 s apart, so all three pop-ups overlap. Preload left two numbers and
        // one picture, so one number and two pictures have to be added.
        for (int i = 0; i < 3; i++)
        {
            ctr.ShowText(new Vector2(2f * i, 3f), 60, 3);
            host.RunSeconds(0.1f);
        }
        UntilShown();
        Assert.Equal(3, Shown(IsNumber).Count());
        Assert.Equal(3, Shown(IsGrade).Count());
        // The lists hold idle objects only, so they are empty while everything is in use.
        Assert.Empty(ctr.listText);
        Assert.Empty(ctr.listImage);

        // Long enough for the numbers to fade out and for the grades, which stay about 2 s, to
        // leave as well.
        host.RunSeconds(ctr.duration + 2.1f);
        Assert.Equal(3, ctr.listText.Count);
        Assert.Equal(3, ctr.listImage.Count);
        Assert.All(ctr.Object.Children, o => Assert.False(o.ActiveSelf));
        // Three numbers and three pictures: the added objects join the pool and are not destroyed.
        Assert.Equal(6, ctr.Object.Children.Count);
        Assert.Equal(3, GoodPlays);
    }

    [Fact]
    public void The_fade_of_one_number_recolours_every_shown_number()
    {
        ctr.ShowText(new Vector2(1f, 1f), 10, 1);
        UntilShown();
        host.RunSeconds(0.7f);
        var older = Assert.Single(Shown(IsNumber)).Children[0].GetComponent<WordPicture>()!;
        // The fade shows in the last layer's colour, so that layer is the one compared.
        float fadedAlpha = older.Layers[^1].Color.A;
        Assert.True(fadedAlpha < 0.9f, $"alpha {fadedAlpha} after 0.7 s of fading");

        ctr.ShowText(new Vector2(6f, 6f), 30, 2);
        UntilShown();
        var both = Shown(IsNumber).Select(o => o.Children[0].GetComponent<WordPicture>()!).ToList();
        Assert.Equal(2, both.Count);
        // One shared colour: the newer fade has made the older number nearly opaque again.
        Assert.Equal(both[0].Layers[^1].Color, both[1].Layers[^1].Color);
        Assert.True(older.Layers[^1].Color.A > fadedAlpha);

        host.RunSeconds(ctr.duration);
        Assert.Empty(Shown(IsNumber));
        // The shared colour is left almost clear when the last fade ends, so the next number needs
        // it set back.
        Assert.True(ctr.mat.Color.A < 0.05f);
    }

    [Fact]
    public void A_pooled_number_comes_back_at_the_start_colour()
    {
        ctr.ShowText(new Vector2(1f, 1f), 10, 1);
        UntilShown();
        host.RunSeconds(ctr.duration + 0.1f);
        Assert.Empty(Shown(IsNumber));

        // The first fade has left the shared colour nearly clear; a reused number that did not
        // reset it would come up invisible.
        ctr.ShowText(new Vector2(2f, 2f), 10, 1);
        UntilShown();
        var text = Assert.Single(Shown(IsNumber)).Children[0].GetComponent<WordPicture>()!;
        Assert.Equal(ctr.startColor, text.Color);
        // A frame or two into its fade it is still all but fully opaque.
        Assert.True(text.Layers[^1].Color.A > 0.95f);
    }
}
