using Ninefold.Assets.Art;
using Ninefold.Platform;

namespace Ninefold.Services.Desktop;

/// <summary>What a house ad shows: the game's own modes and features, in the game's own look; a tap on its banner opens <paramref name="Opens"/>.</summary>
public sealed record HousePromo(string Title, string Line1, string Line2, string BannerLine, HousePicture Picture, HouseTarget Opens);

/// <summary>Where in the game a house banner leads.</summary>
public enum HouseTarget
{
    /// <summary>The modes panel, where the promoted mode is one tap away.</summary>
    Modes,
    /// <summary>The shop, where coins buy a re-deal.</summary>
    Shop,
}

public enum HousePicture
{
    /// <summary>Nine blocks in the nine colours: the board.</summary>
    Board,
    Coin,
    ReDeal,
}

/// <summary>The look of one ad: a downloaded creative, or a house promotion drawn by the game.</summary>
public sealed record AdLook(Sprite? Creative, HousePromo? Promo)
{
    public static AdLook Of(Sprite creative) => new(creative, null);
    public static AdLook Of(HousePromo promo) => new(null, promo);
}

public static class HouseAds
{
    public static readonly IReadOnlyList<HousePromo> Promos = new[]
    {
        new HousePromo("SUDOKU PLUS", "Every game pays coins:", "one for each 100 points.", "SUDOKU PLUS: every game pays coins", HousePicture.Coin, HouseTarget.Modes),
        new HousePromo("CLASSIC", "Rows and columns only,", "the pure game.", "Try CLASSIC: rows and columns only", HousePicture.Board, HouseTarget.Modes),
        new HousePromo("STUCK?", "25 coins buy a fresh", "set of three pieces.", "Stuck? 25 coins buy new pieces", HousePicture.ReDeal, HouseTarget.Shop),
    };

    /// <summary>Block colours of the board picture, one per tile.</summary>
    public static Rgba TileColor(int i)
    {
        var (r, g, b) = BlockArt.Colors[i % BlockArt.Colors.Length];
        return new Rgba(r / 255f, g / 255f, b / 255f, 1f);
    }
}
