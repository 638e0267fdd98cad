using System.Numerics;
using Ninefold.Platform;

namespace Ninefold.Presentation;

/// <summary>
/// Stateless tweens, their frame loops written out (a game over runs a dozen of them, and a helper
/// sequence with a closure per tween was most of a game's garbage). Each returns a timed sequence that the caller starts on its own component, so
/// the tween stops with that component's object. Everything starts from where the target stands
/// when the sequence's first step runs.
/// </summary>
public static class EffectControl
{
    /// <summary>Moves the anchored position linearly to <paramref name="target"/> in game time, then runs the callback.</summary>
    public static IEnumerator<Wait> MoveAnchor(UiRect rect, Vector2 target, float duration, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return MoveAnchorSteps(rect, target, duration, callback);
    }

    /// <summary>Eases the local scale to <paramref name="target"/> (quartic in and out) in game time, sets it exactly, then runs the callback.</summary>
    public static IEnumerator<Wait> Scale(SceneObject obj, Vector3 target, float duration, Action? callback)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return ScaleSteps(obj, target, duration, callback);
    }

    /// <summary>
    /// A pop: the first half heads for <paramref name="outScale"/>, the second for <paramref name="to"/>,
    /// each step covering a growing share of what is left, so the motion slows into each goal.
    /// </summary>
    public static IEnumerator<Wait> ScaleInOut(SceneObject obj, Vector3 to, Vector3 outScale, float duration)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return ScaleInOutSteps(obj, to, outScale, duration);
    }

    /// <summary>Shows the object's UI image or text fully, then fades it to nothing in real time.</summary>
    public static IEnumerator<Wait> FadeOutCanvas(SceneObject obj, float duration)
    {
        var graphic = Graphic.Of(obj);
        return FadeOutCanvasSteps(obj, graphic, duration);
    }

    /// <summary>Shows the object's UI image or text fully, in the sequence's first step.</summary>
    public static IEnumerator<Wait> FadeInCanvasNow(SceneObject obj)
    {
        var graphic = Graphic.Of(obj);
        return FadeInCanvasNowSteps(graphic);
    }

    /// <summary>Quartic ease-in-out of a fraction in 0..1.</summary>
    public static float EaseInOutQuart(float p)
    {
        float u = 2f * p;
        if (u < 1f)
            return 0.5f * u * u * u * u;
        float v = u - 2f;
        return -0.5f * (v * v * v * v - 2f);
    }

    private static IEnumerator<Wait> MoveAnchorSteps(UiRect rect, Vector2 target, float duration, Action? callback)
    {
        var from = rect.AnchoredPosition;
        var tween = new Tween(rect.Engine.Clock, duration, TweenEnd.Passed);
        while (tween.Step(out float p))
        {
            rect.AnchoredPosition = Vector2.Lerp(from, target, p);
            yield return Wait.Frame;
        }
        rect.AnchoredPosition = target;
        callback?.Invoke();
    }

    private static IEnumerator<Wait> ScaleSteps(SceneObject obj, Vector3 target, float duration, Action? callback)
    {
        var from = obj.LocalScale;
        var tween = new Tween(obj.Engine.Clock, duration, TweenEnd.Passed);
        while (tween.Step(out float p))
        {
            obj.LocalScale = Vector3.Lerp(from, target, EaseInOutQuart(p));
            yield return Wait.Frame;
        }
        obj.LocalScale = target;
        callback?.Invoke();
    }

    private static IEnumerator<Wait> ScaleInOutSteps(SceneObject obj, Vector3 to, Vector3 outScale, float duration)
    {
        float half = duration / 2f;
        var clock = obj.Engine.Clock;
        var grow = new Tween(clock, half, TweenEnd.Passed);
        while (grow.Step(out float p))
        {
            obj.LocalScale = Vector3.Lerp(obj.LocalScale, outScale, p);
            yield return Wait.Frame;
        }
        var settle = new Tween(clock, half, TweenEnd.Passed);
        while (settle.Step(out float p))
        {
            obj.LocalScale = Vector3.Lerp(obj.LocalScale, to, p);
            yield return Wait.Frame;
        }
        obj.LocalScale = to;
    }

    private static IEnumerator<Wait> FadeOutCanvasSteps(SceneObject obj, Graphic graphic, float duration)
    {
        graphic.SetAlpha(1f);
        var tween = new Tween(obj.Engine.Clock, duration, TweenEnd.Passed, realTime: true);
        while (tween.Step(out float p))
        {
            graphic.SetAlpha(1f - p);
            yield return Wait.Frame;
        }
        graphic.SetAlpha(0f);
    }

    private static IEnumerator<Wait> FadeInCanvasNowSteps(Graphic graphic)
    {
        graphic.SetAlpha(1f);
        yield break;
    }

    /// <summary>The UI image of an object, or else its UI text.</summary>
    private readonly struct Graphic
    {
        private readonly UiImage? image;
        private readonly UiText? text;

        private Graphic(UiImage? image, UiText? text)
        {
            this.image = image;
            this.text = text;
        }

        public static Graphic Of(SceneObject obj)
        {
            ArgumentNullException.ThrowIfNull(obj);
            var image = obj.GetComponent<UiImage>();
            var text = image == null ? obj.GetComponent<UiText>() : null;
            if (image == null && text == null)
                throw new ArgumentException($"\"{obj.Name}\" has no UI image or text to fade.", nameof(obj));
            return new Graphic(image, text);
        }

        public void SetAlpha(float a)
        {
            if (image != null)
                image.Color = image.Color.WithAlpha(a);
            else
                text!.Color = text.Color.WithAlpha(a);
        }
    }
}
