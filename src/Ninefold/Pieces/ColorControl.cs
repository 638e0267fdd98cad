using Ninefold.Assets.Art;
using Ninefold.Platform;

namespace Ninefold.Pieces;

/// <summary>
/// Block sprites by colour index: 0 to 8 the colours, 9 the gray block, from the sheet "BlockAlias";
/// with the colour assist on, the same from the marked set.
/// </summary>
public sealed class ColorControl : Component
{
    public const int GraySprite = 9;

    public Sprite[] preloadSprite = Array.Empty<Sprite>();

    /// <summary>The colour assist's sprites, index for index; empty where a scene has none.</summary>
    public Sprite[] markedSprite = Array.Empty<Sprite>();

    public bool Marked { get; private set; }

    protected internal override void OnCreated()
    {
        if (preloadSprite.Length == 0)
            preloadSprite = BlockArt.Sprites(BlockArt.BuildSheet());
    }

    public Sprite GetSpriteData(int index) => Marked && index < markedSprite.Length ? markedSprite[index] : preloadSprite[index];

    /// <summary>Switches the marks on or off, also on every block the engine already draws (on the board, in the tray, in the preview, the shadow).</summary>
    public void SetMarked(bool marked)
    {
        if (marked == Marked || markedSprite.Length == 0)
            return;
        Marked = marked;
        var (from, to) = marked ? (preloadSprite, markedSprite) : (markedSprite, preloadSprite);
        foreach (var r in Engine.SpriteRenderers)
        {
            int i = r.Sprite == null ? -1 : Array.IndexOf(from, r.Sprite);
            if (i >= 0 && i < to.Length)
                r.Sprite = to[i];
        }
    }
}
