namespace Ninefold.Scenes;

/// <summary>Every tunable value of the game scene, each with the reason it has its value.</summary>
public static class SceneValues
{
    // ---- board and blocks ----

    /// <summary>Cleared blocks hold for a beat after landing, so the player sees the line complete before it goes.</summary>
    public const float waitDelete = 0.08f;

    /// <summary>Short settle from the drag size to full size after landing: felt, not watched.</summary>
    public const float durationDrop = 0.12f;

    /// <summary>Cleared blocks shrink to nothing while they turn.</summary>
    public const float minScale = 0f;

    /// <summary>Each block's gray turn is instant in look; the duration only keeps the gray sprite set for a moment.</summary>
    public const float durationGray = 0.1f;

    /// <summary>
    /// A full board of 81 blocks turns gray in 81 × 0.012 ≈ 1 s, well within the 1.6 s the
    /// game-over screen waits, and still reads as a ripple rather than a flash.
    /// </summary>
    public const float waitUnit = 0.012f;

    public const float nonGray = 0f;
    public const float halfGray = 0.5f;
    public const float fullGray = 1f;

    /// <summary>Blocks on the board are one unit apart; the sprite is a little smaller, leaving a thin gap.</summary>
    public const float boardBlockScale = 1f;
}
