using System.Numerics;
using Ninefold.Platform;

namespace Ninefold.Presentation;

/// <summary>
/// Scales its object to the camera's view when it starts. Made for a picture one world unit wide;
/// a wider picture comes out that many times larger on both axes.
/// </summary>
public sealed class BgScale : Component
{
    protected internal override void OnFirstFrame()
    {
        var cam = Engine.Camera;
        float h = cam.Size;
        var bounds = QuadMesh.BoundsSize(Object);
        Object.LocalScale = new Vector3(2f * h * cam.Aspect, bounds.X * 2f * h / bounds.Y, 1f);
    }
}
