using Ninefold.Platform;

namespace Ninefold.Presentation;

/// <summary>A background quad: a solid top band, a gradient through the middle and a solid bottom band.</summary>
public sealed class BgQuadMesh : Component
{
    public Material? bgMat;
    public Rgba color0 = Rgba.White;
    public Rgba color1 = Rgba.Black;

    /// <summary>Half the height of the gradient band, as a share of the quad.</summary>
    public float f = 0.2f;

    public MeshRenderer? Renderer { get; private set; }

    protected internal override void OnFirstFrame()
    {
        if (Renderer == null)
            Build();
    }

    /// <summary>Builds the quad now; scenes that must draw it before its first frame call this themselves.</summary>
    public void Build()
    {
        var colors = new[] { color0, color0, color0, color1, color1, color1, color1, color0 };
        Renderer = QuadMesh.Attach(Object, QuadMesh.Vertices8(f), QuadMesh.Triangles8, colors, bgMat);
    }
}
