using Ascent.Platform;

namespace Ascent.Script;

/// <summary>An empty component that lets a tween of the story hold on to an object that carries none.</summary>
public sealed class StoryAnchor : Component
{
}
