/*
 * Registry reference to the score component, which Preload skips when null.
 */
namespace Ninefold.Flow;

public sealed partial class MainObjControl
{
    public ScoreCtr scoreCtr = null!;
}
