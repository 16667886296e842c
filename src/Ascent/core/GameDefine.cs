namespace Ascent.Core;

/// <summary>The game-wide constants.</summary>
public static class GameDefine
{
    /// <summary>Reference screen width in pixels (portrait).</summary>
    public const int screenWidth = 1080;

    /// <summary>Reference screen height in pixels; the camera fit uses 1080 / 1920 = 0.5625.</summary>
    public const int screenHeight = 1920;

    /// <summary>Pixels of art per cell on the reference screen's art scale.</summary>
    public const int gridSize = 32;

    /// <summary>Horizontal offset, in cells, between the world origin and a floor's tile maps.</summary>
    public const float tileOffestX = 0.0f;

    /// <summary>Vertical offset, in cells, between the world origin and a floor's tile maps; floors sit at world (0, 3).</summary>
    public const float tileOffestY = 3.0f;

    /// <summary>Subtracted from a cell column to get the world x of the cell's centre.</summary>
    public const float offsetX = 4.5f;

    /// <summary>Subtracted from a cell row to get the world y of the cell's centre.</summary>
    public const float offsetY = 3.5f;

    /// <summary>Cells per row; columns are 0..10.</summary>
    public const int MaxX = 11;

    /// <summary>Cells per column; rows are 0..10.</summary>
    public const int MaxY = 11;

    /// <summary>World units per cell.</summary>
    public const float tileSize = 1.0f;

    /// <summary>The top floor.</summary>
    public const int MaxFloorNum = 50;
}
