namespace Ascent.Platform.UI;

public enum ImageType
{
    /// <summary>Nine-sliced when the sprite has borders, otherwise simple.</summary>
    Auto,
    /// <summary>The whole sprite stretched over the rectangle.</summary>
    Simple,
    /// <summary>Corners kept at pixel scale, edges and middle stretched.</summary>
    Sliced,
}
