namespace Ninefold.Flow;

public sealed partial class MainObjControl
{
    /// <summary>The first start's three boards; a scene without it plays no tutorial.</summary>
    public Tutorial? tutorial;

    partial void OnPreloadTutorial() => tutorial?.Preload();

    partial void OnTutorialStopFinger() => tutorial?.StopFinger();

    partial void OnTutorialStartFinger() => tutorial?.StartFinger();

    partial void OnTutorialNext() => tutorial?.Next();
}
