using Ninefold.Platform;
using Ninefold.Tray;

namespace Ninefold.Flow.Modes;

/// <summary>
/// The paid re-deal button of the game screen. Despite its name it turns nothing: a touch asks the
/// tray for a new set of pieces, paid with coins.
/// </summary>
public sealed class RotateButton : Component
{
    public NextViewerControl? nextViewerCtr;

    /// <summary>Bound to the button's press.</summary>
    public void OnTouch() => nextViewerCtr?.RotateBlocks();
}
