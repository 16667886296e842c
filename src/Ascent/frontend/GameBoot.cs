using Ascent.Platform;

namespace Ascent;

/// <summary>Wires the game into a new engine: pictures, template kinds, the scenes and the state dump's fields.</summary>
public static class GameBoot
{
    public static void Configure(Engine engine)
    {
        engine.MainCamera.OrthographicSize = 10f;
        engine.MainCamera.Position = new System.Numerics.Vector2(0.5f, 0.125f);
        foreach (var configure in Configurators) configure(engine);
    }

    /// <summary>Each part of the game adds its set-up here (pictures, scenes, dump fields), in order.</summary>
    public static readonly List<Action<Engine>> Configurators = new();
}
