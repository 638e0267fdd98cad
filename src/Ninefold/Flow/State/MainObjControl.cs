using Ninefold.Board;
using Ninefold.Flow.Screens;
using Ninefold.Flow.Tutorials;
using Ninefold.Pieces;
using Ninefold.Platform;
using Ninefold.Presentation;
using Ninefold.Tray;

namespace Ninefold.Flow.State;

/// <summary>
/// Registry of the scene's game components; the scene owns them, this only refers to them. One per
/// game. The board's three are there in every scene that has a board; the rest only in the game
/// scene, which checks them with <see cref="RequireWired"/> when it is built.
/// </summary>
public sealed class MainObjControl : SingleInstance<MainObjControl>, ITrayRegistry
{
    public ColorControl colorControl = null!;
    public PattemCreater pattemCreater = null!;
    public Grid grid = null!;

    public NextViewerControl? nextViewerCtr;
    public PlaneView? planeViewCrt;
    public GroundView? groundView;
    public ShowHelpCtr? helpCtr;
    public ScoreCtr? scoreCtr;
    public ScreenCtr? screenCtr;

    /// <summary>Counts what happens in a game and writes it to the history; null where none is kept.</summary>
    public GameRecorder? recorder;

    /// <summary>The first start's three boards; a scene without it plays no tutorial.</summary>
    public Tutorial? tutorial;

    /// <summary>The live registry of the game running on this thread.</summary>
    public static MainObjControl Instant => Instance ?? throw new InvalidOperationException("This game has no MainObjControl: the scene builds one with its board.");

    protected override void OnInstanceCreated()
    {
        Engine.App.TargetFrameRate = 60;
        Engine.Clock.TimeScale = 1f;
        FitScreen();
    }

    /// <summary>
    /// The board's size to the screen fitter, then the fitting. A scene built in code wires the
    /// fitter after this component exists, so it calls this again once it has.
    /// </summary>
    public void FitScreen()
    {
        if (screenCtr == null || grid == null)
            return;
        screenCtr.myR = grid.numberRow;
        screenCtr.myC = grid.numberCol;
        screenCtr.FixMultiScreen();
        screenCtr.ScaleToFitBg();
    }

    /// <summary>Fails the game scene's build, naming what it left out: the game scene has every part.</summary>
    public void RequireWired()
    {
        Require(colorControl, nameof(colorControl));
        Require(pattemCreater, nameof(pattemCreater));
        Require(grid, nameof(grid));
        Require(nextViewerCtr, nameof(nextViewerCtr));
        Require(planeViewCrt, nameof(planeViewCrt));
        Require(groundView, nameof(groundView));
        Require(helpCtr, nameof(helpCtr));
        Require(scoreCtr, nameof(scoreCtr));
        Require(screenCtr, nameof(screenCtr));
        Require(tutorial, nameof(tutorial));
    }

    /// <summary>Start-up of the game components, board first: the tray, the tutorial and the pop-up pools read it.</summary>
    public void Preload()
    {
        grid.Preload();
        nextViewerCtr?.Preload();
        tutorial?.Preload();
        scoreCtr?.Preload();
    }

    /// <summary>The player touched a tray slot during the tutorial: the hand goes away.</summary>
    public void TutorialStopFinger() => tutorial?.StopFinger();

    /// <summary>A tutorial drop was refused: the hand shows the move again.</summary>
    public void TutorialStartFinger() => tutorial?.StartFinger();

    /// <summary>A tutorial drop was accepted: on to the next board.</summary>
    public void TutorialNext() => tutorial?.Next();

    Grid ITrayRegistry.grid => grid;
    PattemCreater ITrayRegistry.pattemCreater => pattemCreater;
    ColorControl ITrayRegistry.colorControl => colorControl;
    NextViewerControl? ITrayRegistry.nextViewerCtr => nextViewerCtr;
    PlaneView? ITrayRegistry.planeViewCrt => planeViewCrt;
    GroundView? ITrayRegistry.groundView => groundView;
    ShowHelpCtr? ITrayRegistry.helpCtr => helpCtr;

    // A scene that keeps no history of its games has no recorder, and its drops and re-deals go unrecorded.
    void ITrayRegistry.PiecePlaced(int slot, int row, int col) => recorder?.PiecePlaced(slot, row, col);
    void ITrayRegistry.RewardedDealGiven() => recorder?.RewardedDealGiven();
    void ITrayRegistry.ReDealBought() => recorder?.ReDealBought();
}
