using System.Numerics;

namespace Ascent.Platform;

/// <summary>
/// The orthographic world camera. Screen points are in the 1080 × 1920 reference canvas, (0, 0) top-left, y down;
/// world y grows upwards. <see cref="OrthographicSize"/> is half the visible height in world units.
/// </summary>
public sealed class Camera
{
    public Vector2 Position { get; set; } = Vector2.Zero;

    public float OrthographicSize { get; set; } = 9.6f;

    /// <summary>The screen the camera draws into, in pixels (the canvas, or the device's screen for fitting).</summary>
    public float ScreenWidth { get; set; } = 1080;

    public float ScreenHeight { get; set; } = 1920;

    public float PixelsPerUnit => ScreenHeight / (2f * OrthographicSize);

    public Vector2 ScreenToWorld(Vector2 screen)
    {
        float ppu = PixelsPerUnit;
        return new Vector2(
            Position.X + (screen.X - ScreenWidth / 2f) / ppu,
            Position.Y - (screen.Y - ScreenHeight / 2f) / ppu);
    }

    public Vector2 WorldToScreen(Vector2 world)
    {
        float ppu = PixelsPerUnit;
        return new Vector2(
            ScreenWidth / 2f + (world.X - Position.X) * ppu,
            ScreenHeight / 2f - (world.Y - Position.Y) * ppu);
    }
}
