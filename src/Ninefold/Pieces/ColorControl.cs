using Ninefold.Assets.Art;
using Ninefold.Platform;

namespace Ninefold.Pieces;

/// <summary>Block sprites by colour index: 0 to 8 the colours, 9 the gray block, from the sheet "BlockAlias".</summary>
public sealed class ColorControl : Component
{
    public const int GraySprite = 9;

    public Sprite[] preloadSprite = Array.Empty<Sprite>();

    protected internal override void OnCreated()
    {
        if (preloadSprite.Length == 0)
            preloadSprite = BlockArt.Sprites(BlockArt.BuildSheet());
    }

    public Sprite GetSpriteData(int index) => preloadSprite[index];
}
