/*
 * Registry references for the board; grid must be set before Preload.
 */
using Ninefold.Board;
using Ninefold.Pieces;

namespace Ninefold.Flow;

public sealed partial class MainObjControl
{
    public ColorControl colorControl = null!;
    public PattemCreater pattemCreater = null!;
    public Grid grid = null!;
}
