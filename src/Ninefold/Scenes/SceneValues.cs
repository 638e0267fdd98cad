using System.Numerics;
using Ninefold.Platform;
using Ninefold.Sound;

namespace Ninefold.Scenes;

/// <summary>Every tunable value of the game scene, each with the reason it has its value.</summary>
public static class SceneValues
{
    // ---- board and blocks ----

    /// <summary>Cleared blocks hold for a beat after landing, so the player sees the line complete before it goes.</summary>
    public const float waitDelete = 0.08f;

    /// <summary>Short settle from the drag size to full size after landing: felt, not watched.</summary>
    public const float durationDrop = 0.12f;

    /// <summary>Cleared blocks shrink to nothing while they turn.</summary>
    public const float minScale = 0f;

    /// <summary>Each block's gray turn is instant in look; the duration only keeps the gray sprite set for a moment.</summary>
    public const float durationGray = 0.1f;

    /// <summary>
    /// A full board of 81 blocks turns gray in 81 × 0.012 ≈ 1 s, well within the 1.6 s the
    /// game-over screen waits, and still reads as a ripple rather than a flash.
    /// </summary>
    public const float waitUnit = 0.012f;

    public const float nonGray = 0f;
    public const float halfGray = 0.5f;
    public const float fullGray = 1f;

    // ---- layout of the game screen (world units: one board cell) ----

    /// <summary>The board's space sits on the world's origin, unscaled: a board cell is a world unit.</summary>
    public static readonly Vector2 boardOrigin = Vector2.Zero;

    /// <summary>
    /// Half the visible height: the header strip, the board, the tray's tallest piece and the ad
    /// banner stack up in a 9:16 portrait with a little room between; the 9.5-unit board panel
    /// then takes 89 % of the width.
    /// </summary>
    public const float cameraSize = 9.5f;

    /// <summary>
    /// Board centred across. Vertically the view's top leaves the header strip (420 of 1920
    /// reference units, 4.16 world units here) and a 0.15-unit gap above the board panel; its
    /// bottom leaves the ad banner (150 units, 1.48 world units) 0.1 units clear of the tallest
    /// tray piece, an upright five at the slots' scale.
    /// </summary>
    public static readonly Vector2 cameraPosition = new(4f, 3.55f);

    /// <summary>
    /// The screen UI follows the window's width on portrait windows: the layout is 1080 units
    /// wide, so the header keeps its share of the width and, with the view fitted to the board's
    /// width, its height in board cells. Wide windows switch it to the height.
    /// </summary>
    public const float uiMatch = 0f;

    /// <summary>
    /// Tall windows show the nine columns plus this much: the panel's rims (0.25 each side) and
    /// 0.45 of sky each side, the margin a 9:16 window has (10.4 units of width in all).
    /// </summary>
    public const float distanceEdge = 1.4f;

    /// <summary>
    /// The camera's height over the board at 21:9. The view there is 12.13 units high; its top
    /// stays where the portrait's is (13.09, the header strip above the board), so the added
    /// height all goes below the board. Between 16:9 and 21:9 the camera moves in a straight line,
    /// which keeps the top in place at every height in between.
    /// </summary>
    public const float cameraYAt21x9 = 0.957f;

    /// <summary>
    /// The tray's anchor at 21:9: 1.5 units lower, so the tray sits in the middle of the room the
    /// taller view adds under the board instead of hugging it, and a bottom banner still has room.
    /// </summary>
    public const float trayYAt21x9 = -1.5f;

    /// <summary>
    /// The wide windows' camera: the UI follows the height there, so the header takes a fixed
    /// 367 of 1920 units of the view's height (its lowest part, the re-deal's price), whatever
    /// the width. 8.45 is the least half-height that keeps the header's parts clear of the board
    /// panel and the tray's pieces in view; the board is 9 % larger than at 16:9.
    /// </summary>
    public const float wideCameraSize = 8.45f;

    /// <summary>
    /// The tray's anchor at 4:3. With the UI following the height, nothing above or below the
    /// board changes its share of the height as the window widens, so the tray keeps its place.
    /// </summary>
    public const float trayYAt4x3 = 0f;

    /// <summary>Landscape windows (wider than tall) put the tray beside the board.</summary>
    public const float landscapeBelow = 1f;

    /// <summary>
    /// The landscape view's least half-height: the header's strip (0.135 of the view), the board
    /// panel (9.5) and 0.35 of sky under and over it.
    /// </summary>
    public const float landscapeCameraSizeMin = 5.9f;

    /// <summary>The landscape header variant's share of the view's height (260 of 1920 units).</summary>
    public const float landscapeHeaderShare = 0.135f;

    /// <summary>
    /// The width the landscape layout needs: the board panel (-0.75 to 8.75), the tray's column
    /// (9.25 to 12.25) and half a unit of sky each side; it is centred on 5.75.
    /// </summary>
    public const float landscapeWidth = 14f;
    public static readonly Vector2 landscapeCentre = new(5.75f, 4f);

    /// <summary>
    /// The landscape tray: a column right of the board, one slot a third of the board high each,
    /// beside rows 7, 4 and 1, the first dealt piece at the top. The pieces keep the portrait size.
    /// </summary>
    public static readonly IReadOnlyList<Vector2> landscapeSlots = new Vector2[] { new(10.75f, 7f), new(10.75f, 4f), new(10.75f, 1f) };

    /// <summary>Each landscape slot takes touches on its whole third of the column.</summary>
    public static readonly Vector2 landscapeSlotTouchSize = new(3f, 3f);

    /// <summary>Three slots a third of the board apart, under columns 1, 4 and 7.</summary>
    public static readonly IReadOnlyList<float> slotX = new[] { 1f, 4f, 7f };

    /// <summary>
    /// The tray's centre line: 2.25 units under the board panel, so a five-block piece standing
    /// upright (2.75 tall) clears it, with about a unit left under the tray.
    /// </summary>
    public const float slotY = -3f;

    /// <summary>Tray blocks a little over half size: a five-long bar is 2.75 wide, inside its 3-unit share of the tray.</summary>
    public const float slotScale = 0.55f;

    /// <summary>A slot takes touches on its whole share of the tray, so a small piece is as easy to grab as a large one.</summary>
    public static readonly Vector2 slotTouchSize = new(3f, 3.6f);

    // ---- tray slot motion ----

    /// <summary>Pop-in of a dealt piece: quick enough to feel snappy, long enough to see it grow.</summary>
    public const float slotPopInSeconds = 0.28f;

    /// <summary>Grows out of nothing, passes full size by 10 % at two thirds of the time, then settles.</summary>
    public static Curve SlotPopInCurve() => new(
        new Curve.Key(0f, 0f, 2.6f, 2.6f),
        new Curve.Key(0.65f, 1.1f, 0f, 0f),
        new Curve.Key(1f, 1f, 0f, 0f));

    /// <summary>Dimming and undimming: a quarter second, noticed but never in the way.</summary>
    public const float slotFadeSeconds = 0.25f;

    /// <summary>Return flight speed: from the board's far corner (about 12 units) it reaches the 0.37 s cap, shorter trips are quicker.</summary>
    public const float slotGoHomeSpeed = 30f;

    /// <summary>The flight home starts fast and settles into the slot.</summary>
    public static Curve SlotGoHomeCurve() => Curve.EaseOut();

    // ---- dragged piece ----

    /// <summary>A dragged block is a board cell's size, so what the player aims with is what lands.</summary>
    public const float dragScale = 1f;

    /// <summary>The drag starts at the tray size, so picking a piece up is one continuous movement.</summary>
    public const float dragScaleSmall = slotScale;

    /// <summary>
    /// Held two cells above a finger: a fingertip, about a cell and a half wide on a phone,
    /// leaves the lower edge of the piece in sight.
    /// </summary>
    public const float dragDistanceTouch = 2f;

    /// <summary>
    /// Half a cell above a mouse pointer: the arrow hides nothing, so the piece sits where the
    /// player points, just enough above it that the arrow's tip stays in sight on its lowest block.
    /// </summary>
    public const float dragDistanceMouse = 0.5f;

    /// <summary>Growth to full size: a tenth of a second, so it is done before the piece has moved far.</summary>
    public const float dragGrowSeconds = 0.1f;

    /// <summary>The dropped blocks slide into their cells at 60 units/s; the 0.09 s cap keeps every drop crisp.</summary>
    public const float dropSpeed = 60f;

    // ---- drawing orders (blocks use 0 at rest, 3 vanishing, 4 flying home, 5 dragged) ----

    public const int backgroundOrder = -100;
    public const int boardPanelOrder = -30;
    public const int boardBoxOrder = -29;
    public const int boardCellOrder = -28;

    /// <summary>Over the board's blocks and under the vanishing and dragged ones.</summary>
    public const int shadowOrder = 1;

    /// <summary>Over the shadow, which never shares a cell with it for long.</summary>
    public const int hintOrder = 2;

    /// <summary>Over the vanishing blocks (3), under the dragged piece (5).</summary>
    public const int sweepOrder = 4;

    /// <summary>Over the dragged piece (5): the outline is drawn around the piece's own blocks.</summary>
    public const int misfitOrder = 6;

    /// <summary>
    /// A light coral red: it reads on the dark board and stays apart from the red blocks (0xD11931)
    /// it may be drawn round, being far lighter.
    /// </summary>
    public static readonly Rgba misfitColor = Rgba.Hex(0xFF6B6B);

    // ---- light over a cleared line ----

    /// <summary>A third of a second along the line: over before the blocks have half shrunk, so it marks the moment without holding it.</summary>
    public const float sweepSeconds = 0.32f;

    /// <summary>The band is a cell and a half wide, soft on both sides.</summary>
    public const float sweepWidth = 1.5f;

    /// <summary>Bright enough to read over the palest block, never a flash.</summary>
    public const float sweepAlpha = 0.7f;

    // ---- look of the board and the drag ----

    /// <summary>The night sky behind everything: a soft vertical gradient of deep blue-gray.</summary>
    public static readonly Rgba backgroundTop = Rgba.Hex(0x1F2B45);
    public static readonly Rgba backgroundBottom = Rgba.Hex(0x0D1322);

    /// <summary>The sky's gradient runs through the middle 70 % of the view; the top and bottom bands are flat.</summary>
    public const float backgroundBand = 0.35f;

    /// <summary>The board panel is a step lighter than the sky, with rounded corners a little outside the cells.</summary>
    public static readonly Rgba boardPanel = Rgba.Hex(0x2A3756);
    public const float boardPanelPadding = 0.25f;
    public const float boardPanelRadius = 0.4f;

    /// <summary>The panel's rim fades over this many screen pixels, as the baked edges of the cards and buttons do.</summary>
    public const float boardPanelEdgePixels = 1.5f;

    /// <summary>The nine boxes alternate two close shades in the box modes; CLASSIC uses the first for all.</summary>
    public static readonly Rgba boxShadeA = Rgba.Hex(0x222D48);
    public static readonly Rgba boxShadeB = Rgba.Hex(0x2B3857);

    /// <summary>Each empty cell a faint well, so the player can count cells without grid lines.</summary>
    public static readonly Rgba cellWell = Rgba.Hex(0x000000, 0.16f);

    /// <summary>
    /// The landing shadow: the piece's colour, lifted halfway to white (<see cref="Ninefold.Assets.Art.TrayArt.ShadowLift"/>),
    /// at 60 %: at a third of plain strength the red and violet shadows all but vanished on the
    /// dark cells (1.3:1); now every colour stands at 3:1 or more against both box shades.
    /// </summary>
    public const float shadowAlpha = 0.6f;

    /// <summary>The hint's outline breathes between these opacities once every 1.2 s: seen, not flashing.</summary>
    public const float hintMinAlpha = 0.35f;
    public const float hintMaxAlpha = 0.95f;
    public const float hintPeriod = 1.2f;

    // ---- start of a game ----

    /// <summary>The first tray comes a moment after the board appears, so the eye goes to the board first.</summary>
    public const float firstDealDelay = 0.7f;

    // ---- tutorial hand ----

    /// <summary>Over everything on the board, the pop-ups included: the hand is what the eye should follow.</summary>
    public const int fingerOrder = 60;

    /// <summary>A short, unhurried reach from its resting place to the slot.</summary>
    public const float durationMoveShort = 0.35f;

    /// <summary>Press and release: quick enough to read as a tap, slow enough to be seen.</summary>
    public const float durationScale = 0.15f;

    /// <summary>The drag itself, the part to copy, at a walking pace: a second from the tray to the hole.</summary>
    public const float durationMoveUp = 1.0f;

    /// <summary>Back to rest a little quicker than the drag, so the loop's weight stays on the drag. One loop is about 2.9 s.</summary>
    public const float durationMoveDown = 0.6f;

    // ---- loader ----

    /// <summary>The bar follows the work from the first frame: nobody waits for a title they know.</summary>
    public const float loaderDelayStart = 0f;

    /// <summary>
    /// The shortest fill, just long enough to be seen as one; the bar shows the work as it arrives,
    /// so slower work fills it more slowly, never the clock alone.
    /// </summary>
    public const float loaderDuration = 0.2f;

    /// <summary>The full bar is seen for three frames before the game opens: at least a quarter of a second in all.</summary>
    public const float loaderDelay = 0.05f;

    // ---- sound levels ----

    /// <summary>
    /// Volumes by sound. How loud each sound is heard is set where it is made, by loudness for its
    /// role; a clip is levelled for the volume given here. Effects play at full volume; the music
    /// at half, which leaves its source room to be ducked and faded without reaching zero early.
    /// </summary>
    public static float Volume(TypeAudio type) => type switch
    {
        TypeAudio.SoundBG => 0.5f,
        _ => 1f,
    };

    /// <summary>How far the music steps back under the pause panel and the game-over screen: 9 dB.</summary>
    public const float musicDuckDb = -9f;

    /// <summary>Seconds for the music to step back or return when a panel opens or closes.</summary>
    public const float musicDuckSeconds = 0.25f;

    /// <summary>Seconds for all of the game's sound to fade when the window loses the focus, and to return.</summary>
    public const float focusFadeSeconds = 0.15f;

    /// <summary>How far one drop's pitch may stray from the next, as a share of its frequency (about a third of a semitone).</summary>
    public const float dropPitchSpread = 0.02f;

}
