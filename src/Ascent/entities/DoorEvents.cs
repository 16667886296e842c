namespace Ascent.Entities;

/// <summary>What opens a door.</summary>
public enum DoorEvents
{
    /// <summary>Opens whenever the hero bumps it.</summary>
    NONE = 0,

    /// <summary>Opens by spending one of the bag item named by the first parameter (a key).</summary>
    NEED_ITEM = 1,

    /// <summary>Opens once every monster named in the parameters is in the die list.</summary>
    DIE_MONSTERS = 2,

    /// <summary>Only the story opens it.</summary>
    NEVER = 99,
}
