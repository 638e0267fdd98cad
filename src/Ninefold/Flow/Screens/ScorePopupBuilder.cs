/*
 * Copies the layout's timing, colours, fade curve, grade looks and board ranges onto a new
 * ScoreCtr, then hands it two templates. The number template keeps its picture on a raised child,
 * while the grade template carries its picture itself. The component's values are set first
 * because both pictures take their starting colour from it.
 */
using Ninefold.Flow.Values;
using Ninefold.Platform;

namespace Ninefold.Flow.Screens;

/// <summary>Builds the score pop-ups component with its two templates and its scene values.</summary>
public static class ScorePopupBuilder
{
    /// <summary>Adds a <see cref="ScoreCtr"/> to a world object; its pop-ups will be that object's children.</summary>
    public static ScoreCtr Build(SceneObject host)
    {
        var engine = host.Engine;
        var ctr = host.AddComponent<ScoreCtr>();
        ctr.delay = ScoreLayout.PopupDelay;
        ctr.duration = ScoreLayout.PopupDuration;
        ctr.startColor = ScoreLayout.PopupStartColor;
        ctr.endColor = ScoreLayout.PopupEndColor;
        ctr.ac = ScoreLayout.PopupFadeCurve();
        ctr.good = ScoreLayout.Good;
        ctr.exellent = ScoreLayout.Excellent;
        ctr.perfect = ScoreLayout.Perfect;
        (ctr.minGood, ctr.maxGood) = ScoreLayout.RangeOverBoard(ScoreLayout.Good);
        (ctr.minExcelent, ctr.maxExcelent) = ScoreLayout.RangeOverBoard(ScoreLayout.Excellent);
        (ctr.minPerfect, ctr.maxPerfect) = ScoreLayout.RangeOverBoard(ScoreLayout.Perfect);

        var scoreTemplate = engine.CreateTemplate("ScorePopup");
        var textObj = engine.CreateTemplate("Text");
        textObj.SetParent(scoreTemplate);
        // The rise is local to the template's root, so the number keeps this height above wherever
        // the root stands.
        textObj.LocalPosition = new System.Numerics.Vector3(0f, ScoreLayout.NumberRise, 0f);
        var number = textObj.AddComponent<WordPicture>();
        WordPicture.AddLayers(textObj, ScoreLayout.ScoreNumber.Layers.Count);
        number.Order = ScoreLayout.PopupOrder;
        number.Color = ctr.startColor;
        number.Material = ctr.mat;
        number.Look = ScoreLayout.ScoreNumber;
        ctr.scoreTemplate = scoreTemplate;

        var imageTemplate = engine.CreateTemplate("GradePopup");
        var picture = imageTemplate.AddComponent<WordPicture>();
        // Sized for the largest of the three looks, so the one template has enough layers for
        // whichever is set on it; counts of 1, 3 and 2 would give 3.
        int layers = Math.Max(ScoreLayout.Good.Layers.Count,
            Math.Max(ScoreLayout.Excellent.Layers.Count, ScoreLayout.Perfect.Layers.Count));
        WordPicture.AddLayers(imageTemplate, layers);
        picture.Order = ScoreLayout.GradeOrder;
        picture.Color = ctr.startColor;
        picture.Look = ScoreLayout.Good;
        ctr.imageTemplate = imageTemplate;
        return ctr;
    }
}
