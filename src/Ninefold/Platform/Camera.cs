/*
 * Converts between screen pixels, with y running down, and world units, with y running up; both
 * directions use the same position, size and screen dimensions, so they must change together.
 */
using System.Numerics;

namespace Ninefold.Platform;

/// <summary>Orthographic camera: <see cref="Size"/> is half the visible height in world units.</summary>
public sealed class Camera
{
    public Vector2 Position;
    public float Size = 5f;
    public Rgba Background = new(0.08f, 0.1f, 0.14f, 1f);

    /// <summary>
    /// Engine.SetScreenSize raises both dimensions to at least 1 before storing them, because they
    /// serve as divisors below.
    /// </summary>
    public int ScreenWidth { get; internal set; } = 540;
    public int ScreenHeight { get; internal set; } = 960;

    public float Aspect => ScreenWidth / (float)ScreenHeight;

    /// <summary>Screen pixels per world unit.</summary>
    public float PixelsPerUnit => ScreenHeight / (2f * Size);

    public float HalfWidth => Size * Aspect;

    /// <summary>
    /// With the default values, pixel (0, 0) gives (-2.8125, 5) and the screen's centre gives
    /// Position.
    /// </summary>
    public Vector2 ScreenToWorld(Vector2 screen) =>
        new(Position.X + (screen.X / ScreenWidth - 0.5f) * 2f * HalfWidth,
            Position.Y + (0.5f - screen.Y / ScreenHeight) * 2f * Size);

    public Vector2 WorldToScreen(Vector2 world) =>
        new((world.X - Position.X) / (2f * HalfWidth) * ScreenWidth + ScreenWidth * 0.5f,
            ScreenHeight * 0.5f - (world.Y - Position.Y) / (2f * Size) * ScreenHeight);
}
