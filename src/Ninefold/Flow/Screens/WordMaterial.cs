using Ninefold.Platform;

namespace Ninefold.Flow.Screens;

/// <summary>
/// A colour shared by many word pictures, as a material is shared by the renderers that use it:
/// changing it recolours every shown picture at once.
/// </summary>
public sealed class WordMaterial
{
    private Rgba color = Rgba.White;

    internal readonly List<WordPicture> Users = new();

    public Rgba Color
    {
        get => color;
        set
        {
            color = value;
            foreach (var user in Users)
            {
                if (user.IsActive)
                    user.Apply();
            }
        }
    }
}
