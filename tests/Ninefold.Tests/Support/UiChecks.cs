using System.Numerics;
using Ninefold.Platform;
using Xunit;

namespace Ninefold.Tests.Support;

/// <summary>Finding, tapping and measuring screen controls the way a player meets them.</summary>
public static class UiChecks
{
    public static SceneObject? Find(SceneObject root, string name)
    {
        if (root.Name == name)
            return root;
        foreach (var child in root.Children)
        {
            if (Find(child, name) is SceneObject found)
                return found;
        }
        return null;
    }

    /// <summary>Taps the centre of a named button's face, from the last layout, and waits out the button's short grow.</summary>
    public static void Tap(HeadlessHost host, SceneObject root, string buttonName)
    {
        var face = Find(root, buttonName)?.FindChild("Face") ?? throw new InvalidOperationException($"no button {buttonName} under {root.Name}");
        var (x, y, w, h) = face.GetComponent<UiRect>()!.ScreenRect;
        host.Tap(new Vector2(x + w / 2f, y + h / 2f));
        host.Step(6);
    }

    /// <summary>
    /// Every shown rectangle under the root lies on the screen, and no text is smaller than 28
    /// reference units. A card taller than the window (it scrolls) lies across it, its top on the
    /// screen, and its scroll brings its bottom onto the screen.
    /// </summary>
    public static void AssertOnScreen(SceneObject root, int width, int height)
    {
        var rects = new List<UiRect>();
        root.GetComponentsInChildren(rects);
        foreach (var r in rects.Where(r => r.Object.ActiveInHierarchy && r.LayoutSize != default))
        {
            var (x, y, w, h) = r.ScreenRect;
            var scroller = Scroller(r);
            bool across = x >= -0.5f && x + w <= width + 0.5f;
            if (scroller == null)
            {
                Assert.True(across && y >= -0.5f && y + h <= height + 0.5f, $"{r.Object.Name} leaves the {width}x{height} screen: {r.ScreenRect}");
                continue;
            }
            float px = (scroller.Canvas?.ScaleFactor ?? 1f) * (scroller.Object.Parent?.GetComponent<UiRect>()?.WorldScale ?? 1f);
            float reach = (scroller.ScrollRange - scroller.Scroll) * px;
            Assert.True(across && y >= -0.5f - scroller.Scroll * px && y + h - reach <= height + 0.5f,
                $"{r.Object.Name} leaves the {width}x{height} screen even scrolled: {r.ScreenRect}, {reach} px of scroll left");
        }
        var texts = new List<UiText>();
        root.GetComponentsInChildren(texts);
        Assert.All(texts, t => Assert.True(t.FontSize >= 28f, $"{t.Object.Name} is drawn at {t.FontSize}"));
    }

    /// <summary>The rectangle, or the nearest one above it, that stands taller than the window and scrolls; null for none.</summary>
    public static UiRect? Scroller(UiRect rect)
    {
        for (var o = rect.Object; o != null; o = o.Parent)
        {
            if (o.GetComponent<UiRect>() is UiRect r && r.ScrollRange > 0f)
                return r;
        }
        return null;
    }
}
