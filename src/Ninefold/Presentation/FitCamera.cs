using System.Numerics;
using Ninefold.Platform;

namespace Ninefold.Presentation;

/// <summary>Stretches its object's picture to the camera's view on the axes asked for, once, when created.</summary>
public sealed class FitCamera : Component
{
    public bool setFitX;
    public bool setFitY;

    protected internal override void OnCreated()
    {
        var cam = Engine.Camera;
        float h = cam.Size;
        var bounds = QuadMesh.BoundsSize(Object);
        var s = Object.LocalScale;
        float x = setFitX ? 2f * h / cam.ScreenHeight * cam.ScreenWidth / bounds.X : s.X;
        float y = setFitY ? 2f * h / bounds.Y : s.Y;
        Object.LocalScale = new Vector3(x, y, 1f);
    }
}
