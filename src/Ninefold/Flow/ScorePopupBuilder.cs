/*
 * Attaches a ScoreCtr to the host object and fills it from ScoreScene with timing, colours, fade
 * curve and grade pictures, plus the lowest and highest values RangeOverBoard gives for each
 * grade. It then creates two templates through the host's engine: a holder with the score number
 * as its child, and a single picture for the grade words. The component's colours must be set
 * first, because both templates read their start colour back from it.
 */
using Ninefold.Platform;

namespace Ninefold.Flow;

/// <summary>Builds the score pop-ups component with its two templates and its scene values.</summary>
public static class ScorePopupBuilder
{
    /// <summary>Adds a <see cref="ScoreCtr"/> to a world object; its pop-ups will be that object's children.</summary>
    public static ScoreCtr Build(SceneObject host)
    {
        var engine = host.Engine;
        var ctr = host.AddComponent<ScoreCtr>();
        ctr.delay = ScoreScene.PopupDelay;
        ctr.duration = ScoreScene.PopupDuration;
        ctr.startColor = ScoreScene.PopupStartColor;
        ctr.endColor = ScoreScene.PopupEndColor;
        ctr.ac = ScoreScene.PopupFadeCurve();
        ctr.good = ScoreScene.Good;
        ctr.exellent = ScoreScene.Excellent;
        ctr.perfect = ScoreScene.Perfect;
        (ctr.minGood, ctr.maxGood) = ScoreScene.RangeOverBoard(ScoreScene.Good);
        (ctr.minExcelent, ctr.maxExcelent) = ScoreScene.RangeOverBoard(ScoreScene.Excellent);
        (ctr.minPerfect, ctr.maxPerfect) = ScoreScene.RangeOverBoard(ScoreScene.Perfect);

        var scoreTemplate = engine.CreateTemplate("ScorePopup");
        var textObj = engine.CreateTemplate("Text");
        textObj.SetParent(scoreTemplate);
        var number = textObj.AddComponent<WordPicture>();
        WordPicture.AddLayers(textObj, ScoreScene.ScoreNumber.Layers.Count);
        number.Order = ScoreScene.PopupOrder;
        number.Color = ctr.startColor;
        number.Material = ctr.mat;
        number.Look = ScoreScene.ScoreNumber;
        ctr.scoreTemplate = scoreTemplate;

        var imageTemplate = engine.CreateTemplate("GradePopup");
        var picture = imageTemplate.AddComponent<WordPicture>();
        // One template has to fit any of the three grade words, so it gets as many layers as the
        // largest needs: counts of 2, 3 and 4 would give 4.
        int layers = Math.Max(ScoreScene.Good.Layers.Count,
            Math.Max(ScoreScene.Excellent.Layers.Count, ScoreScene.Perfect.Layers.Count));
        WordPicture.AddLayers(imageTemplate, layers);
        picture.Order = ScoreScene.GradeOrder;
        picture.Color = ctr.startColor;
        picture.Look = ScoreScene.Good;
        ctr.imageTemplate = imageTemplate;
        return ctr;
    }
}
