using System.Globalization;
using System.Numerics;
using Ninefold.Platform;
using Ninefold.Sound;

namespace Ninefold.Flow.Screens;

/// <summary>
/// Short-lived pop-ups over cleared lines: the line score as a number, and for three lines or more
/// a grade picture. Pop-ups are pooled: made on demand, never removed, idle ones hidden.
/// </summary>
public sealed class ScoreCtr : Component
{
    /// <summary>A score pop-up: its object, and the word picture of its first child that shows the number.</summary>
    public readonly record struct ScoreData(SceneObject scoreObj, WordPicture scoreTxt);

    // The grade picture stands this far above the pop-up's centre, so both can be read.
    private const float PictureRise = 0.7f;
    private const float PictureSeconds = 2.0f;

    public SceneObject scoreTemplate = null!;
    public SceneObject imageTemplate = null!;
    public List<ScoreData> listText = new();
    public List<WordPicture> listImage = new();

    /// <summary>Shared by every score number: a fade of one pop-up recolours every shown one.</summary>
    public WordMaterial mat = new();
    public Curve ac = Curve.Linear();
    public float delay;
    public Rgba startColor = Rgba.White;
    public Rgba endColor = Rgba.White.WithAlpha(0f);
    public float duration = 1f;

    public WordLook good = null!;
    public WordLook exellent = null!;
    public WordLook perfect = null!;
    public float minGood, maxGood;
    public float minExcelent, maxExcelent;
    public float minPerfect, maxPerfect;

    public void Preload()
    {
        listText = new List<ScoreData>();
        listImage = new List<WordPicture>();
        var first = GetText();
        var second = GetText();
        var picture = GetImage(3);
        SetText(first);
        SetText(second);
        SetImage(picture);
    }

    /// <summary>The board's call when a turn's line score is above 0.</summary>
    public void ShowText(Vector2 pos, int score, int line)
    {
        var popUp = popUps.Take();
        popUp.Ctr = this;
        popUp.Pos = pos;
        popUp.Score = score;
        popUp.Line = line;
        Play(popUp);
    }

    // Pop-ups of quick turns overlap; each kind of sequence is pooled like the pop-ups themselves.
    private StepsPool<DelayShowScore> popUps = new();
    private StepsPool<WaitDisable> pictureHides = new();

    protected internal override void OnCopied(Component original)
    {
        popUps = new();
        pictureHides = new();
    }

    /// <summary>After the delay, the number (and the grade picture) shows, then fades out.</summary>
    private sealed class DelayShowScore : ReusableSteps
    {
        public ScoreCtr Ctr = null!;
        public Vector2 Pos;
        public int Score, Line;
        private ScoreData text;
        private Tween fade;

        public override bool MoveNext()
        {
            switch (Step)
            {
                case 0:
                    Step = 1;
                    Current = Wait.Seconds(Ctr.delay);
                    return true;
                case 1:
                    text = Ctr.Show(Pos, Score, Line);
                    fade = new Tween(Ctr.Time, Ctr.duration, TweenEnd.Reached);
                    Step = 2;
                    goto case 2;
                case 2:
                    if (fade.Step(out _))
                    {
                        Ctr.mat.Color = Rgba.Lerp(Ctr.startColor, Ctr.endColor, Ctr.ac.Evaluate(fade.RawFraction));
                        Current = Wait.Frame;
                        return true;
                    }
                    Step = 3;
                    Ctr.SetText(text);
                    return false;
                default:
                    return false;
            }
        }
    }

    /// <summary>The grade picture goes after its time.</summary>
    private sealed class WaitDisable : ReusableSteps
    {
        public ScoreCtr Ctr = null!;
        public WordPicture Picture = null!;

        public override bool MoveNext()
        {
            if (Step == 0)
            {
                Step = 1;
                Current = Wait.Seconds(PictureSeconds);
                return true;
            }
            if (Step == 1)
            {
                Step = 2;
                Ctr.SetImage(Picture);
            }
            return false;
        }
    }

    private ScoreData Show(Vector2 pos, int score, int line)
    {
        var text = GetText();
        // In the board's space, like the blocks: the pop-ups are children of the board.
        text.scoreObj.LocalPosition = new Vector3(pos.X, pos.Y, 0f);
        text.scoreTxt.Text = score.ToString(CultureInfo.InvariantCulture);
        if (line >= 3)
        {
            var picture = GetImage(line);
            var (min, max) = line switch
            {
                3 => (minGood, maxGood),
                4 => (minExcelent, maxExcelent),
                _ => (minPerfect, maxPerfect),
            };
            // Not Math.Clamp: a range set the wrong way round must not stop the game.
            float x = MathF.Max(min, MathF.Min(max, pos.X));
            picture.Object.LocalPosition = new Vector3(x, pos.Y + PictureRise, 0f);
            MainAudio.Main.PlaySound(TypeAudio.SoundGood);
            var hide = pictureHides.Take();
            hide.Ctr = this;
            hide.Picture = picture;
            Play(hide);
        }
        return text;
    }

    public ScoreData GetText()
    {
        if (listText.Count == 0)
        {
            var obj = Engine.Instantiate(scoreTemplate, Object);
            var picture = (obj.Children.Count > 0 ? obj.Children[0].GetComponent<WordPicture>() : null)
                ?? throw new InvalidOperationException($"The score pop-up template \"{scoreTemplate.Name}\" needs a first child with a word picture.");
            return new ScoreData(obj, picture);
        }
        var data = listText[^1];
        listText.RemoveAt(listText.Count - 1);
        data.scoreObj.SetActive(true);
        data.scoreTxt.Color = startColor;
        return data;
    }

    public void SetText(ScoreData text)
    {
        text.scoreObj.SetActive(false);
        listText.Add(text);
    }

    public WordPicture GetImage(int line)
    {
        WordPicture image;
        if (listImage.Count == 0)
        {
            var obj = Engine.Instantiate(imageTemplate, Object);
            image = obj.GetComponent<WordPicture>()
                ?? throw new InvalidOperationException($"The grade picture template \"{imageTemplate.Name}\" needs a word picture.");
        }
        else
        {
            image = listImage[^1];
            listImage.RemoveAt(listImage.Count - 1);
            image.Color = startColor;
        }
        image.Text = null;
        image.Look = line switch
        {
            4 => exellent,
            >= 5 => perfect,
            _ => good,
        };
        image.Object.SetActive(true);
        return image;
    }

    public void SetImage(WordPicture image)
    {
        image.Object.SetActive(false);
        listImage.Add(image);
    }

    /// <summary>Every pop-up on show or still to come goes at once, back to its pool: the board it scored is gone.</summary>
    public void ClearAll()
    {
        StopAllRoutines();
        foreach (var child in Object.Children)
        {
            if (!child.ActiveSelf)
                continue;
            if (child.GetComponent<WordPicture>() is { } grade)
                SetImage(grade);
            else if (child.Children.Count > 0 && child.Children[0].GetComponent<WordPicture>() is { } number)
                SetText(new ScoreData(child, number));
        }
    }
}
