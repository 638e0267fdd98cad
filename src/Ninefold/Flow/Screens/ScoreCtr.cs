using System.Globalization;
using System.Numerics;
using Ninefold.Platform;
using Ninefold.Sound;

namespace Ninefold.Flow;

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
    public void ShowText(Vector2 pos, int score, int line) => StartRoutine(DelayShowScore(pos, score, line));

    public IEnumerator<Wait> DelayShowScore(Vector2 pos, int score, int line)
    {
        yield return Wait.Seconds(delay);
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
            StartRoutine(WaitDisable(picture));
        }
        StartRoutine(FadeOut(text));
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

    public IEnumerator<Wait> WaitDisable(WordPicture image)
    {
        yield return Wait.Seconds(PictureSeconds);
        SetImage(image);
    }

    public IEnumerator<Wait> FadeOut(ScoreData textData)
    {
        var tween = new Tween(Time, duration, TweenEnd.Reached);
        while (tween.Step(out _))
        {
            mat.Color = Rgba.Lerp(startColor, endColor, ac.Evaluate(tween.RawFraction));
            yield return Wait.Frame;
        }
        SetText(textData);
    }
}
