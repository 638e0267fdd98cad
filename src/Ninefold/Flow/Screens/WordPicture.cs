using System.Numerics;
using Ninefold.Platform;

namespace Ninefold.Flow.Screens;

/// <summary>One stacked copy of a word: where it sits, its fill and its outline (a fraction of the size).</summary>
public readonly record struct WordLayer(Vector2 Offset, Rgba Fill, Rgba Outline, float OutlineWidth);

/// <summary>How a word is drawn: the word itself, its height in world units, and its layers from back to front.</summary>
public sealed record WordLook(string Word, float Size, IReadOnlyList<WordLayer> Layers);

/// <summary>
/// A word drawn as stacked world texts (shadow, body, face), standing in for a picture: the game
/// makes its art in code. The layer texts are the children of this object that carry a text
/// renderer, back to front. <see cref="Color"/> and the shared <see cref="Material"/> tint every layer.
/// </summary>
public sealed class WordPicture : Component
{
    private List<TextRenderer>? layers;
    private WordLook? look;
    private string? text;
    private Rgba color = Rgba.White;
    private WordMaterial? material;
    private bool inMaterial;

    /// <summary>Null shows the look's own word.</summary>
    public string? Text
    {
        get => text;
        set { text = value; Apply(); }
    }

    public WordLook? Look
    {
        get => look;
        set { look = value; Apply(); }
    }

    /// <summary>This picture's own tint, like a sprite's colour.</summary>
    public Rgba Color
    {
        get => color;
        set { color = value; Apply(); }
    }

    /// <summary>Drawing order of the back layer; each further layer is one above.</summary>
    public int Order;

    public WordMaterial? Material
    {
        get => material;
        set
        {
            if (inMaterial)
                material?.Users.Remove(this);
            material = value;
            inMaterial = false;
            JoinMaterial();
            Apply();
        }
    }

    public IReadOnlyList<TextRenderer> Layers => layers ??= CollectLayers();

    /// <summary>Adds the layer objects a look needs below a picture's object (template or live).</summary>
    public static void AddLayers(SceneObject obj, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var child = obj.IsTemplate ? obj.Engine.CreateTemplate("Layer" + i) : obj.Engine.CreateObject("Layer" + i);
            child.SetParent(obj);
            child.AddComponent<TextRenderer>();
        }
        var picture = obj.GetComponent<WordPicture>();
        if (picture != null)
            picture.layers = null;
    }

    public void Apply()
    {
        if (look == null || ObjectOrNull == null)
            return;
        var tint = Multiply(color, material?.Color ?? Rgba.White);
        var word = text ?? look.Word;
        var renderers = Layers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (i >= look.Layers.Count)
            {
                r.Text = "";
                continue;
            }
            var layer = look.Layers[i];
            r.Text = word;
            r.Size = look.Size;
            r.Bold = true;
            r.Align = TextAlign.Center;
            r.Order = Order + i;
            r.Color = Multiply(layer.Fill, tint);
            r.OutlineColor = Multiply(layer.Outline, tint);
            r.Outline = layer.OutlineWidth;
            r.Object.LocalPosition = new Vector3(layer.Offset, 0f);
        }
    }

    protected internal override void OnCreated() => JoinMaterial();

    // A pooled picture may have missed colour changes of the shared material while it was hidden.
    protected internal override void OnShown() => Apply();

    protected internal override void OnRemoved()
    {
        if (inMaterial)
            material?.Users.Remove(this);
        inMaterial = false;
    }

    protected internal override void OnCopied(Component original)
    {
        // The copy's layers are the copy's own children, found on first use.
        layers = null;
        inMaterial = false;
    }

    private void JoinMaterial()
    {
        // Templates take no part in the frame: only live pictures follow the material.
        if (material == null || inMaterial || ObjectOrNull == null || Object.IsTemplate || Removed)
            return;
        material.Users.Add(this);
        inMaterial = true;
    }

    private List<TextRenderer> CollectLayers()
    {
        var list = new List<TextRenderer>();
        foreach (var child in Object.Children)
        {
            var r = child.GetComponent<TextRenderer>();
            if (r != null)
                list.Add(r);
        }
        return list;
    }

    private static Rgba Multiply(Rgba a, Rgba b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
