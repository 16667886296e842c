namespace Ascent.Platform;

/// <summary>A piece of the engine that runs once a frame after the components' updates (tweens, audio fades).</summary>
public interface IEngineSystem
{
    void Update(float deltaTime);

    /// <summary>Called when a scene is replaced, so a system can drop what belonged to destroyed objects.</summary>
    void OnSceneUnloaded() { }
}
