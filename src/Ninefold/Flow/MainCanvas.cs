using Ninefold.Platform;

namespace Ninefold.Flow;

/// <summary>Registry of the screens; also runs start-up and the reset that begins every game.</summary>
public sealed partial class MainCanvas : Component
{
    private static MainCanvas? mainCanvas;

    public static MainCanvas Main => mainCanvas ?? throw new InvalidOperationException("The game scene has no MainCanvas yet.");

    public static bool Exists => mainCanvas != null;

    protected internal override void OnCreated() => mainCanvas = this;

    protected internal override void OnRemoved()
    {
        if (mainCanvas == this)
            mainCanvas = null;
    }

    internal static void ResetStatics() => mainCanvas = null;
}
