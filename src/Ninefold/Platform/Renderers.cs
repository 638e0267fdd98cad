using System.Numerics;

namespace Ninefold.Platform;

/// <summary>A sprite drawn centred on its object, scaled and turned with it.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite;
    public Rgba Color = Rgba.White;

    /// <summary>Higher is drawn on top; ties keep creation order.</summary>
    public int Order;

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    public long DrawSequence => CreationIndex;
}

public enum TextAlign { Left, Center, Right }

/// <summary>Text in the world, centred on its object by default; <see cref="Size"/> is its height in world units.</summary>
public sealed class TextRenderer : Component
{
    public string Text = "";
    public float Size = 1f;
    public Rgba Color = Rgba.White;
    public int Order;
    public bool Bold = true;
    public TextAlign Align = TextAlign.Center;

    /// <summary>Outline thickness as a fraction of the size; 0 for none.</summary>
    public float Outline;
    public Rgba OutlineColor = Rgba.Black;

    public long DrawSequence => CreationIndex;
}

/// <summary>Flat triangles with a colour per vertex, in the object's local space.</summary>
public sealed class MeshRenderer : Component
{
    public Vector2[] Vertices = Array.Empty<Vector2>();
    public Rgba[] Colors = Array.Empty<Rgba>();
    public int[] Triangles = Array.Empty<int>();
    public int Order;

    /// <summary>What the mesh is drawn with; the flat meshes take their look from the vertex colours.</summary>
    public Material? Material;

    public long DrawSequence => CreationIndex;

    protected internal override void OnCopied(Component original)
    {
        Vertices = (Vector2[])Vertices.Clone();
        Colors = (Rgba[])Colors.Clone();
        Triangles = (int[])Triangles.Clone();
    }
}

/// <summary>A rectangle in world units, centred on the object plus <see cref="Offset"/>, that receives touches.</summary>
public sealed class TouchArea : Component
{
    public Vector2 Size = Vector2.One;
    public Vector2 Offset;

    public bool Contains(Vector2 world)
    {
        var c = Object.Position2 + Offset;
        return MathF.Abs(world.X - c.X) <= Size.X * 0.5f && MathF.Abs(world.Y - c.Y) <= Size.Y * 0.5f;
    }
}
