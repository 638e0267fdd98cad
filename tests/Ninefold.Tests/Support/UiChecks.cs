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

    /// <summary>Every shown rectangle under the root lies on the screen, and no text is smaller than 28 reference units.</summary>
    public static void AssertOnScreen(SceneObject root, int width, int height)
    {
        var rects = new List<UiRect>();
        root.GetComponentsInChildren(rects);
        foreach (var r in rects.Where(r => r.Object.ActiveInHierarchy && r.LayoutSize != default))
        {
            var (x, y, w, h) = r.ScreenRect;
            Assert.True(x >= -0.5f && y >= -0.5f && x + w <= width + 0.5f && y + h <= height + 0.5f,
                $"{r.Object.Name} leaves the {width}x{height} screen: {r.ScreenRect}");
        }
        var texts = new List<UiText>();
        root.GetComponentsInChildren(texts);
        Assert.All(texts, t => Assert.True(t.FontSize >= 28f, $"{t.Object.Name} is drawn at {t.FontSize}"));
    }
}
