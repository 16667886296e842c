namespace Ascent.World;

/// <summary>The terrain of a wall tile (spelled so throughout the game's data).</summary>
public enum TileTerrian
{
    Terrian_0 = 0,
    Terrian_1 = 1,
    Terrian_2 = 2,
    Terrian_3 = 3,
    Terrian_4 = 4,
    Terrian_5 = 5,
    None = 99,
}

public static class TileTerrians
{
    /// <summary>"terrian_0" … "terrian_5" give their terrain; any other name, or no tile, is <see cref="TileTerrian.None"/>.</summary>
    public static TileTerrian FromTileName(string? name) => name switch
    {
        "terrian_0" => TileTerrian.Terrian_0,
        "terrian_1" => TileTerrian.Terrian_1,
        "terrian_2" => TileTerrian.Terrian_2,
        "terrian_3" => TileTerrian.Terrian_3,
        "terrian_4" => TileTerrian.Terrian_4,
        "terrian_5" => TileTerrian.Terrian_5,
        _ => TileTerrian.None,
    };

    public static string TileName(TileTerrian t) => t == TileTerrian.None ? "" : "terrian_" + (int)t;
}
