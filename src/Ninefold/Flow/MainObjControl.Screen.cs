/*
 * Optional registry reference that plays a fresh game's opening animation.
 */
using Ninefold.Presentation;

namespace Ninefold.Flow;

public sealed partial class MainObjControl
{
    public ScreenCtr? screenCtr;
}
