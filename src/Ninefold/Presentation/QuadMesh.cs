using System.Collections.Immutable;
using System.Numerics;
using Ninefold.Platform;

namespace Ninefold.Presentation;

/// <summary>
/// The flat quads the backgrounds are made of, in the plane z = 0 and spanning -0.5 to 0.5 on both
/// axes: three horizontal bands (above y = f, between f and -f, below -f), the 12-vertex one also
/// split at x = 0, so each band can take its own vertex colours.
/// </summary>
public static class QuadMesh
{
    public static readonly ImmutableArray<int> Triangles8 = [ 0, 1, 7, 7, 1, 2, 7, 2, 6, 6, 2, 3, 6, 3, 5, 5, 3, 4 ];

    public static readonly ImmutableArray<int> Triangles12 =
    [
        0, 8, 7, 7, 8, 9, 7, 9, 6, 6, 9, 10, 6, 10, 5, 5, 10, 11,
        8, 1, 9, 9, 1, 2, 9, 2, 10, 10, 2, 3, 10, 3, 11, 11, 3, 4,
    ];

    public static Vector2[] Vertices8(float f) => new Vector2[]
    {
        new(-0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, f), new(0.5f, -f),
        new(0.5f, -0.5f), new(-0.5f, -0.5f), new(-0.5f, -f), new(-0.5f, f),
    };

    public static Vector2[] Vertices12(float f) => new Vector2[]
    {
        new(-0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, f), new(0.5f, -f),
        new(0.5f, -0.5f), new(-0.5f, -0.5f), new(-0.5f, -f), new(-0.5f, f),
        new(0f, 0.5f), new(0f, f), new(0f, -f), new(0f, -0.5f),
    };

    /// <summary>
    /// Puts a quad on the object: the mesh renderer it already has, or a new one. The renderer
    /// keeps the arrays given, so a later colour change shows at once. Without vertex colours the
    /// quad is white until <c>SetColor</c> colours it.
    /// </summary>
    public static MeshRenderer Attach(SceneObject obj, Vector2[] vertices, ImmutableArray<int> triangles, Rgba[]? colors, Material? material)
    {
        var renderer = obj.GetComponent<MeshRenderer>() ?? obj.AddComponent<MeshRenderer>();
        renderer.Vertices = vertices;
        // A renderer of its own: the shared table must never be written through one.
        renderer.Triangles = triangles.ToArray();
        if (colors == null)
        {
            colors = new Rgba[vertices.Length];
            Array.Fill(colors, Rgba.White);
        }
        renderer.Colors = colors;
        renderer.Material = material;
        return renderer;
    }

    /// <summary>The size of what is drawn on an object, in its own units: its sprite, else its mesh's bounds.</summary>
    public static Vector2 BoundsSize(SceneObject obj)
    {
        var sprite = obj.GetComponent<SpriteRenderer>()?.Sprite;
        if (sprite != null)
            return new Vector2(sprite.WorldWidth, sprite.WorldHeight);
        var mesh = obj.GetComponent<MeshRenderer>();
        if (mesh == null || mesh.Vertices.Length == 0)
            return Vector2.One;
        var min = mesh.Vertices[0];
        var max = min;
        foreach (var v in mesh.Vertices)
        {
            min = Vector2.Min(min, v);
            max = Vector2.Max(max, v);
        }
        return max - min;
    }
}
