using Ninefold.Platform;

namespace Ninefold.Presentation;

/// <summary>
/// As <see cref="QuadCenterColor"/>, with each band split down the middle, so the middle column
/// can carry a colour of its own (the top and bottom edges <see cref="color0"/>, the band <see cref="color67"/>).
/// </summary>
public sealed class QuadLerpColor : Component
{
    public Material? bgMat;
    public Rgba color0, color1, color23, color67, color4, color5, color8, color9, color10, color11;
    public float f = 0.25f;

    /// <summary>Kept for scenes that set it; the layout uses <see cref="f"/> only.</summary>
    public float f2 = 0.25f;

    public MeshRenderer? mesh;

    protected internal override void OnCreated() =>
        mesh = QuadMesh.Attach(Object, QuadMesh.Vertices12(f), QuadMesh.Triangles12, null, bgMat);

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
        color8 = color0;
        color9 = color67;
        color10 = color67;
        color11 = color0;
        var c = mesh.Colors;
        c[0] = color0;
        c[1] = color1;
        c[2] = color23;
        c[3] = color23;
        c[4] = color4;
        c[5] = color5;
        c[6] = color67;
        c[7] = color67;
        c[8] = color8;
        c[9] = color9;
        c[10] = color10;
        c[11] = color11;
    }
}
