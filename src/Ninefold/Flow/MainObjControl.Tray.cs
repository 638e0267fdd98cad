using Ninefold.Tray;

namespace Ninefold.Flow;

public sealed partial class MainObjControl
{
    public NextViewerControl nextViewerCtr = null!;
    public PlaneView planeViewCrt = null!;
    public GroundView groundView = null!;
    public ShowHelpCtr? helpCtr;

    /// <summary>Start-up of the game components, board first: the tray, the tutorial and the pop-up pools read it.</summary>
    public void Preload()
    {
        grid.Preload();
        nextViewerCtr.Preload();
        OnPreloadTutorial();
        scoreCtr?.Preload();
    }

    // The tray and the dragged piece tell the tutorial what the player did; a scene without a
    // tutorial leaves these empty and the calls cost nothing.

    /// <summary>The player touched a tray slot during the tutorial: the hand goes away.</summary>
    public void TutorialStopFinger() => OnTutorialStopFinger();

    /// <summary>A tutorial drop was refused: the hand shows the move again.</summary>
    public void TutorialStartFinger() => OnTutorialStartFinger();

    /// <summary>A tutorial drop was accepted: on to the next board.</summary>
    public void TutorialNext() => OnTutorialNext();

    partial void OnPreloadTutorial();
    partial void OnTutorialStopFinger();
    partial void OnTutorialStartFinger();
    partial void OnTutorialNext();
}
