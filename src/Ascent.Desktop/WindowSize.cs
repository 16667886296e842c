namespace Ascent.Desktop;

/// <summary>
/// The window's first size: on a display wider than tall, the largest 16:9 window that leaves room for the
/// desktop's bars (the landscape layout); on a tall display, portrait 540 × 960 or the largest 9:16 size it holds.
/// </summary>
public static class WindowSize
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    /// <summary>
    /// Room left for a title bar and a task bar. Xvfb has no window manager to clamp a window that is too tall,
    /// so the size has to come from the display mode and has to fit on its own.
    /// </summary>
    public const float UsableShare = 0.9f;

    public static (int Width, int Height) Initial(int displayWidth, int displayHeight)
    {
        if (displayWidth <= 0 || displayHeight <= 0) return (DefaultWidth, DefaultHeight);
        int maxW = (int)(displayWidth * UsableShare), maxH = (int)(displayHeight * UsableShare);
        if (displayWidth > displayHeight)
        {
            int wide = Math.Max(1, Math.Min(maxW / 16, maxH / 9));
            return (wide * 16, wide * 9);
        }
        if (DefaultWidth <= maxW && DefaultHeight <= maxH) return (DefaultWidth, DefaultHeight);
        // Whole steps of 9 × 16 keep the shape exact.
        int step = Math.Max(1, Math.Min(maxW / 9, maxH / 16));
        return (step * 9, step * 16);
    }

    /// <summary>
    /// A size asked for on the command line or remembered from the last run, held to the display: a window far
    /// larger than the screen (99999 × 99999) makes a back buffer the GL driver cannot make and takes the
    /// process down. The shape is kept; a size that fits is left alone.
    /// </summary>
    public static (int Width, int Height) HoldToDisplay(int width, int height, int displayWidth, int displayHeight)
    {
        if (displayWidth <= 0 || displayHeight <= 0) return Initial(displayWidth, displayHeight);
        if (width <= displayWidth && height <= displayHeight) return (width, height);
        double scale = Math.Min((double)displayWidth / width, (double)displayHeight / height);
        return (Math.Max(1, (int)(width * scale)), Math.Max(1, (int)(height * scale)));
    }
}
