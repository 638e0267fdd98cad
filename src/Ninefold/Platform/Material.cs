namespace Ninefold.Platform;

/// <summary>
/// What a mesh is drawn with: for the flat meshes of this game only a set of named colours, read by
/// the components that colour their vertices from it.
/// </summary>
public sealed class Material
{
    private readonly Dictionary<string, Rgba> colors = new(StringComparer.Ordinal);

    public Material(string name = "Material") => Name = name;

    public string Name { get; }

    public void SetColor(string property, Rgba color) => colors[property] = color;

    /// <summary>A colour the material lacks reads as clear, so a half-made material shows as a gap, not a crash.</summary>
    public Rgba GetColor(string property) => colors.TryGetValue(property, out var c) ? c : Rgba.Clear;
}
