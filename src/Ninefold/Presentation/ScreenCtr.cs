using System.Numerics;
using Ninefold.Platform;

namespace Ninefold.Presentation;

/// <summary>
/// Fits the scene to the window's proportion: the camera, the background, the tray's anchor, the
/// screen UI's match and the header's variant. The layout is made for a 9:16 portrait; taller
/// windows widen the view to the board and move the camera and the tray down, wider ones let the
/// UI follow the height and pick a header for their width, and landscape windows put the tray in a
/// column beside the board. A desktop window changes size at any time, so the fitting runs again
/// whenever it does. Also plays the board's opening for a fresh game: the cell wells vanish and
/// grow back in a ripple from the centre.
/// </summary>
public sealed class ScreenCtr : Component
{
    public const float Ratio16x9 = 1.7777778f;
    public const float Ratio21x9 = 2.3333333f;
    public const float Ratio4x3 = 1.3333333f;

    /// <summary>Within this much of 16:9 the portrait layout stands as it is.</summary>
    public const float Band = 0.05f;

    // A window exactly on a bound of the band (900 x 1645) counts as inside it, which float
    // arithmetic alone cannot promise.
    private const float BoundSlack = 1e-5f;

    public Camera? cam;
    public UiCanvas? cs;
    public SceneObject? bottomTrans;
    public SceneObject? BG;

    /// <summary>The tall view never shows less than the portrait's height.</summary>
    public float orthographicSizeMin = 9.24f;

    /// <summary>Width beside the board's columns kept in view on tall windows: the panel's rims and a margin.</summary>
    public float distanceEdge = 1.4f;

    public int myR = 9, myC = 9;
    public float defaultScreen;
    public float currentScreen;

    public SceneObject? topBar16x9, topBar16x10, topBar3x4, topBarLandscape, topBarSamsung;

    /// <summary>The board's decorative cells; at most the first 100 take part in the opening.</summary>
    public List<SceneObject> grid = new();

    // ---- the layout in this scene's units, set by the scene ----

    /// <summary>The portrait layout, which every fitting starts from.</summary>
    public float defaultCameraSize = 9.24f;
    public Vector2 defaultCameraPosition = new(4f, 3.85f);
    public float defaultMatch;
    public Vector3 defaultBottom;

    /// <summary>Camera height and tray anchor at 21:9; between 16:9 and there they move in a straight line.</summary>
    public float cameraYAt21x9 = 0.96f;
    public float bottomYAt21x9 = -1.5f;

    /// <summary>The wide windows' camera, and the tray anchor at 4:3.</summary>
    public float wideCameraSize = 8.45f;
    public float bottomYAt4x3;

    /// <summary>Below this proportion the tray goes beside the board.</summary>
    public float landscapeBelow = 1f;
    public float landscapeCameraSizeMin = 5.8f;

    /// <summary>World width the landscape layout needs: board, tray column, margins.</summary>
    public float landscapeWidth = 14f;
    public Vector2 landscapeCentre = new(5.75f, 4f);

    /// <summary>The board's centre: a landscape view wide enough is centred on it, under the header's score.</summary>
    public float landscapeBoardX = 4f;

    /// <summary>The header's share of the landscape view's height; the board is centred under it.</summary>
    public float landscapeHeaderShare = 0.125f;
    public Vector3 landscapeBottom;

    // ---- the opening ----

    /// <summary>Seconds one cell takes to grow back; a scene value.</summary>
    public float growSeconds = 0.22f;

    /// <summary>Seconds between rings of the ripple, per cell of distance from the centre; a scene value.</summary>
    public float rippleDelay = 0.035f;

    /// <summary>A gentle overshoot, as everything that grows in this game has.</summary>
    public Curve growCurve = Curve.Smooth((0f, 0f), (0.7f, 1.08f), (1f, 1f));

    public int StartAnimCount { get; private set; }

    /// <summary>True when the last fitting chose the landscape layout (the tray beside the board).</summary>
    public bool IsLandscape { get; private set; }

    /// <summary>How many times the fitting ran.</summary>
    public int FitCount { get; private set; }

    /// <summary>
    /// After the header's variant is chosen: lays the shown header out for the window, given the
    /// screen UI's pixels per reference unit, and says its height in pixels at the reference size and
    /// as it stands now. A header grown for its text takes the difference off the top of the view.
    /// </summary>
    public Func<float, (float Usual, float Grown)>? headerFit;

    /// <summary>After every fitting: the scene lays out what follows the fitted anchors (the tray's slots).</summary>
    public Action<ScreenCtr>? fitted;

    private Routine? ripple;
    private int fittedWidth, fittedHeight;

    /// <summary>Sets the board size, fits the view and scales the background to it.</summary>
    public void Fix(int row, int col)
    {
        myR = row;
        myC = col;
        FixMultiScreen();
        ScaleToFitBg();
    }

    public void FixMultiScreen()
    {
        var camera = Camera;
        fittedWidth = Engine.ScreenWidth;
        fittedHeight = Engine.ScreenHeight;
        FitCount++;
        RestoreDefaults(camera);

        defaultScreen = Ratio16x9;
        float r = fittedHeight / (float)fittedWidth;
        currentScreen = r;
        if (r > defaultScreen + Band + BoundSlack)
        {
            camera.Size = MathF.Max(orthographicSizeMin, (distanceEdge + myC) / (2f * camera.Aspect));
            float t = (r - defaultScreen) / (Ratio21x9 - defaultScreen);
            camera.Position = new Vector2(defaultCameraPosition.X,
                defaultCameraPosition.Y + (cameraYAt21x9 - defaultCameraPosition.Y) * t);
            if (BG != null)
                BG.LocalPosition = new Vector3(camera.Position, 0f);
            if (bottomTrans != null)
                bottomTrans.LocalPosition = new Vector3(defaultBottom.X, defaultBottom.Y + (bottomYAt21x9 - defaultBottom.Y) * t, 0f);
        }
        else if (r < defaultScreen - Band - BoundSlack)
        {
            if (cs != null)
                cs.Match = 1f;
            camera.Size = wideCameraSize;
            float t = (r - defaultScreen) / (Ratio4x3 - defaultScreen);
            if (bottomTrans != null)
                bottomTrans.LocalPosition = new Vector3(defaultBottom.X, defaultBottom.Y + (bottomYAt4x3 - defaultBottom.Y) * t, 0f);
            ShowTopBar(r switch
            {
                >= 1.66f => null,
                >= 1.5f => topBar16x10,
                >= 1.4f => topBarSamsung,
                >= 1.3f => topBar3x4,
                _ => topBarLandscape,
            });
            if (r < landscapeBelow)
                FitLandscape(camera);
        }
        MakeRoomForHeader(camera);
        fitted?.Invoke(this);
    }

    /// <summary>
    /// The view was fitted for the header at its reference height; a taller one would cover the
    /// board's top. The view grows about its bottom edge until all it showed below the reference
    /// header shows below the grown one: the board a little smaller and lower, the tray where it was.
    /// </summary>
    private void MakeRoomForHeader(Camera camera)
    {
        if (headerFit == null || cs == null || fittedHeight <= 0)
            return;
        float unitPixels = UiCanvas.ComputeScale(fittedWidth, fittedHeight, cs.ReferenceWidth, cs.ReferenceHeight, cs.Match);
        var (usual, grown) = headerFit(unitPixels);
        float below = 1f - usual / fittedHeight, belowGrown = 1f - grown / fittedHeight;
        if (grown <= usual || belowGrown <= 0.1f)
            return;
        float bottom = camera.Position.Y - camera.Size;
        camera.Size *= below / belowGrown;
        camera.Position = new Vector2(camera.Position.X, bottom + camera.Size);
        if (BG != null)
            BG.LocalPosition = new Vector3(camera.Position, 0f);
    }

    /// <summary>Scales the background so that it covers the view exactly.</summary>
    public void ScaleToFitBg()
    {
        if (BG == null)
            return;
        float h = Camera.Size;
        var bounds = QuadMesh.BoundsSize(BG);
        BG.LocalScale = new Vector3(2f * h / Engine.ScreenHeight * Engine.ScreenWidth / bounds.X, 2f * h / bounds.Y, 1f);
    }

    /// <summary>
    /// The board as tall as the window allows, with the header's strip above it and the tray's
    /// column to its right; a window not wide enough for both widens the view to fit them.
    /// </summary>
    private void FitLandscape(Camera camera)
    {
        IsLandscape = true;
        float size = MathF.Max(landscapeCameraSizeMin, landscapeWidth / (2f * camera.Aspect));
        camera.Size = size;
        // Centred on the board when the tray's column still fits on the right, so the score stands
        // over the board; a narrower view slides right, as far as centring board and tray together.
        float halfWidth = size * camera.Aspect;
        float x = Math.Clamp(landscapeCentre.X + landscapeWidth / 2f - halfWidth, landscapeBoardX, landscapeCentre.X);
        camera.Position = new Vector2(x, landscapeCentre.Y + size * landscapeHeaderShare);
        if (BG != null)
            BG.LocalPosition = new Vector3(camera.Position, 0f);
        if (bottomTrans != null)
            bottomTrans.LocalPosition = landscapeBottom;
    }

    private void RestoreDefaults(Camera camera)
    {
        IsLandscape = false;
        camera.Size = defaultCameraSize;
        camera.Position = defaultCameraPosition;
        if (cs != null)
            cs.Match = defaultMatch;
        if (bottomTrans != null)
            bottomTrans.LocalPosition = defaultBottom;
        if (BG != null)
            BG.LocalPosition = new Vector3(camera.Position, 0f);
        topBar16x10?.SetActive(false);
        topBar3x4?.SetActive(false);
        topBarLandscape?.SetActive(false);
        topBarSamsung?.SetActive(false);
        topBar16x9?.SetActive(true);
    }

    private void ShowTopBar(SceneObject? bar)
    {
        if (bar == null || topBar16x9 == null)
            return;
        topBar16x9.SetActive(false);
        bar.SetActive(true);
    }

    private Camera Camera => cam ??= Engine.Camera;

    protected internal override void OnFrame()
    {
        // The window was resized since the last fitting: fit again, and lay the screen UI out anew
        // at once, so no frame shows the old layout at the new size.
        if (Engine.ScreenWidth != fittedWidth || Engine.ScreenHeight != fittedHeight)
        {
            Fix(myR, myC);
            Engine.Ui.Layout();
        }
    }

    // ---- the opening ----

    public void StartAnim()
    {
        StartAnimCount++;
        int n = Math.Min(100, grid.Count);
        for (int i = 0; i < n; i++)
            grid[i].LocalScale = Vector3.Zero;
        StopRoutine(ripple);
        ripple = StartRoutine(Ripple(n));
    }

    public void StartNoAnim() { }

    private IEnumerator<Wait> Ripple(int n)
    {
        var centre = new Vector2((myC - 1) / 2f, (myR - 1) / 2f);
        float maxDistance = 0f;
        for (int i = 0; i < n; i++)
            maxDistance = MathF.Max(maxDistance, Distance(i, centre));
        float total = maxDistance * rippleDelay + growSeconds;
        var tween = new Tween(Time, total, TweenEnd.Reached);
        while (tween.Step(out _))
        {
            float t = tween.Elapsed;
            for (int i = 0; i < n; i++)
            {
                float local = (t - Distance(i, centre) * rippleDelay) / growSeconds;
                float s = local <= 0f ? 0f : local >= 1f ? 1f : growCurve.Evaluate(local);
                grid[i].LocalScale = new Vector3(s, s, 1f);
            }
            yield return Wait.Frame;
        }
        for (int i = 0; i < n; i++)
            grid[i].LocalScale = Vector3.One;
    }

    private float Distance(int i, Vector2 centre)
    {
        var p = grid[i].LocalPosition;
        return Vector2.Distance(new Vector2(p.X, p.Y), centre);
    }

    protected internal override void OnCopied(Component original) => grid = new List<SceneObject>(grid);
}
