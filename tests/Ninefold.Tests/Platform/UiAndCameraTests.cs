/*
 * Checks how canvas units, anchors, pointer input and camera settings turn into screen positions,
 * using a HeadlessHost with a chosen screen size. The layout and click tests build objects under a
 * canvas, set their fields, call Step, and then read rectangles, alpha or click counts. The scale
 * and camera tests call the mapping directly, with no step between setting and reading. Each test
 * makes its own host, so no state passes between them.
 */
using System.Numerics;
using Ninefold.Platform;
using Xunit;

namespace Ninefold.Tests.Platform;

public class UiAndCameraTests
{
    /// <summary>
    /// Match 0 takes the width ratio and match 1 the height ratio: at 1000 x 1000 these are 1000 /
    /// 1080 = 0.9259 and 1000 / 1920 = 0.5208. At 540 x 960 both are 0.5, so match makes no
    /// difference.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0f, 0.5f)]
    [InlineData(540, 960, 1f, 0.5f)]
    [InlineData(1080, 1920, 0.5f, 1f)]
    [InlineData(1000, 1000, 0f, 0.9259259f)]
    [InlineData(1000, 1000, 1f, 0.5208333f)]
    public void The_scaler_matches_width_or_height(int w, int h, float match, float expected)
    {
        Assert.Equal(expected, UiCanvas.ComputeScale(w, h, 1080, 1920, match), 4);
    }

    [Theory]
    // A 1920 x 1080 screen at match 0.5 is a 1920 x 1080 canvas: 1080 of the 1400 units needed.
    [InlineData(1920, 1080, 1080f / 1400f)]
    // Room to spare: never larger than made.
    [InlineData(540, 960, 1f)]
    // Narrow: a canvas 881.8 wide, so the width decides.
    [InlineData(300, 800, 881.8163f / 900f)]
    public void A_rectangle_that_needs_more_room_than_its_parent_has_shrinks_whole(int w, int h, float expected)
    {
        var host = new HeadlessHost(width: w, height: h);
        var canvas = host.Engine.CreateObject("canvas");
        canvas.AddComponent<UiCanvas>().Match = 0.5f;
        var card = host.Engine.CreateObject("card", canvas);
        var rect = card.AddComponent<UiRect>();
        rect.SizeDelta = new Vector2(860, 1200);
        rect.AnchoredPosition = new Vector2(0, 100);
        // The needed room includes the offset: half of 1200 plus the shift of 100 reaches 700 from
        // the centre, half of 1400. The bounds check below holds at 1920 x 1080 only if size and
        // offset shrink together.
        rect.FitSize = new Vector2(900, 1400);
        host.Step();
        // The canvas scale is not part of WorldScale: at 540 x 960 it is 0.5, yet 1 is expected
        // here.
        Assert.Equal(expected, rect.WorldScale, 3);
        var (x, y, rw, rh) = rect.ScreenRect;
        Assert.True(x >= 0 && y >= 0 && x + rw <= w && y + rh <= h, $"{rect.ScreenRect} on {w}x{h}");
    }

    [Fact]
    public void Rectangles_follow_their_anchors_pivot_and_parent_scale()
    {
        var host = new HeadlessHost(width: 540, height: 960);
        var engine = host.Engine;
        var canvas = engine.CreateObject("canvas");
        canvas.AddComponent<UiCanvas>();
        var bar = engine.CreateObject("bar", canvas);
        var barRect = bar.AddComponent<UiRect>();
        barRect.AnchorMin = new Vector2(0, 1);
        barRect.AnchorMax = new Vector2(1, 1);
        barRect.Pivot = new Vector2(0.5f, 1);
        barRect.SizeDelta = new Vector2(0, 200);
        barRect.AnchoredPosition = new Vector2(0, -100);
        var button = engine.CreateObject("button", bar);
        var br = button.AddComponent<UiRect>();
        br.AnchorMin = br.AnchorMax = new Vector2(1, 0.5f);
        br.Pivot = new Vector2(1, 0.5f);
        br.SizeDelta = new Vector2(100, 100);
        br.AnchoredPosition = new Vector2(-20, 0);
        var group = bar.AddComponent<PanelGroup>();
        group.Alpha = 0.5f;
        button.AddComponent<PanelGroup>().Alpha = 0.5f;
        host.Step();

        // Scale 0.5: the bar is 540 x 100 pixels, 50 pixels below the top edge.
        Assert.Equal((0f, 50f, 540f, 100f), barRect.ScreenRect);
        // The right edge sits 20 units, 10 pixels, inside the bar's: 540 - 10 - 50 = 480. The
        // bar's middle is at y 100, so a 50 pixel button starts at 75.
        Assert.Equal((480f, 75f, 50f, 50f), br.ScreenRect);
        // Alpha multiplies down the hierarchy: 0.5 on the bar times 0.5 on the button.
        Assert.Equal(0.25f, br.EffectiveAlpha, 5);

        // Growing the bar about its pivot (top centre) carries the button with it.
        bar.LocalScale = new Vector3(2f);
        host.Step();
        Assert.Equal((-270f, 50f, 1080f, 200f), barRect.ScreenRect);
        // The offset and size double too: the bar's right edge is at 810, less 20 and a width of
        // 100 gives 690.
        Assert.Equal((690f, 100f, 100f, 100f), br.ScreenRect);
    }

    [Fact]
    public void A_button_clicks_on_press_and_release_over_it_also_within_one_frame_and_not_when_released_outside()
    {
        var host = new HeadlessHost(width: 540, height: 960);
        var engine = host.Engine;
        var canvas = engine.CreateObject("canvas");
        canvas.AddComponent<UiCanvas>();
        var obj = engine.CreateObject("b", canvas);
        var rect = obj.AddComponent<UiRect>();
        rect.SizeDelta = new Vector2(200, 200); // 100 px square at the centre of the screen
        var button = obj.AddComponent<UiButton>();
        int clicks = 0;
        button.AddListener(() => clicks++);
        host.Step();

        // Press and release are both queued before the step, so one frame has to handle the whole
        // click.
        host.Tap(new Vector2(270, 480));
        host.Step();
        Assert.Equal(1, clicks);

        host.PointerDown(new Vector2(260, 470));
        host.Step();
        Assert.True(button.IsPressed);
        // The move and the release fall in the same frame, so the release must be judged at the
        // new position, not where the press began.
        host.PointerMove(new Vector2(10, 10));
        host.PointerUp();
        host.Step();
        Assert.False(button.IsPressed);
        Assert.Equal(1, clicks);

        obj.AddComponent<PanelGroup>().Interactable = false;
        host.Tap(new Vector2(270, 480));
        host.Step();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Camera_maps_screen_to_world_and_back()
    {
        var host = new HeadlessHost(width: 540, height: 960);
        host.Engine.SetScreenSize(540, 960);
        var cam = host.Engine.Camera;
        cam.Size = 8;
        cam.Position = new Vector2(4, 4);
        Assert.Equal(new Vector2(4, 4), cam.ScreenToWorld(new Vector2(270, 480)));
        // Size is half the view height, so 960 pixels span 16 units, 60 pixels each. The left edge
        // is 270 / 60 = 4.5 from the centre, and the top of the screen is the larger world y.
        Assert.Equal(new Vector2(4 - 4.5f, 12), cam.ScreenToWorld(new Vector2(0, 0)));
        var back = cam.WorldToScreen(new Vector2(1.25f, -2.5f));
        var again = cam.ScreenToWorld(back);
        Assert.Equal(1.25f, again.X, 4);
        Assert.Equal(-2.5f, again.Y, 4);
    }
}
