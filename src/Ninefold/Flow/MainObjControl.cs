using Ninefold.Platform;

namespace Ninefold.Flow;

/// <summary>Registry of the scene's game components; the scene owns them, this only refers to them.</summary>
public sealed partial class MainObjControl : Component
{
    private static MainObjControl? main;

    public static MainObjControl Instant => main ?? throw new InvalidOperationException("The game scene has no MainObjControl yet.");

    public static bool Exists => main != null;

    protected internal override void OnCreated()
    {
        Engine.App.TargetFrameRate = 60;
        Engine.Clock.TimeScale = 1f;
        main = this;
    }

    protected internal override void OnRemoved()
    {
        if (main == this)
            main = null;
    }

    internal static void ResetStatics() => main = null;
}
