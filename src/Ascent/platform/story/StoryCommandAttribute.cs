namespace Ascent.Platform.Story;

/// <summary>Marks a public method as a command that story blocks may invoke by its name.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class StoryCommandAttribute : Attribute
{
}

/// <summary>Marks a string parameter of a story command that names a block; the loader checks the block exists.</summary>
[AttributeUsage(AttributeTargets.Parameter)]
public sealed class BlockNameAttribute : Attribute
{
}
