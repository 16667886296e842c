namespace Ascent.Platform.Saves;

/// <summary>Why a write of the store failed; each gets its own words for the player.</summary>
public enum SaveFault
{
    /// <summary>The folder cannot take the file (missing, read-only, no access, something in the way).</summary>
    Folder,

    /// <summary>The disk (or the player's quota) is full.</summary>
    DiskFull,

    /// <summary>A value of the game cannot be written out (text that is not valid Unicode, a number beyond range).</summary>
    Encoding,

    /// <summary>The contents would be larger than any file of the store may be.</summary>
    TooLarge,

    /// <summary>The file in place can be neither read nor moved aside, so writing would lose what it holds.</summary>
    OldFileStuck,

    /// <summary>The file to copy from cannot be read.</summary>
    SourceUnreadable,

    /// <summary>A file could not be deleted.</summary>
    Delete,
}
