/*
 * Shows the registry's tutorial during start-up, provided that both exist.
 */
namespace Ninefold.Flow;

public sealed partial class MainCanvas
{
    partial void OnShowTutorial()
    {
        if (MainObjControl.Exists)
            MainObjControl.Instant.tutorial?.Show();
    }
}
