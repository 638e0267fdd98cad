using Ninefold.Platform;

namespace Ninefold.Presentation;

/// <summary>
/// A quad whose middle band takes its own colour at its edges (<see cref="color23"/> right,
/// <see cref="color67"/> left), coloured from the material's named colours by <see cref="SetColor"/>.
/// </summary>
public sealed class QuadCenterColor : Component
{
    public Material? bgMat;
    public Rgba color0, color1, color23, color67, color4, color5;
    public float f = 0.2f;
    public MeshRenderer? mesh;

    protected internal override void OnCreated() =>
        mesh = QuadMesh.Attach(Object, QuadMesh.Vertices8(f), QuadMesh.Triangles8, null, bgMat);

    public void SetColor()
    {
        if (bgMat == null || mesh == null)
            return;
        color0 = bgMat.GetColor("_Color0");
        color1 = bgMat.GetColor("_Color1");
        color23 = bgMat.GetColor("_Color23");
        color67 = bgMat.GetColor("_Color67");
        color4 = color1;
        color5 = color0;
        var c = mesh.Colors;
        c[0] = color0;
        c[1] = color1;
        c[2] = color23;
        c[3] = color23;
        c[4] = color4;
        c[5] = color5;
        c[6] = color67;
        c[7] = color67;
    }
}
