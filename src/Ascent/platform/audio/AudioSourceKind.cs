namespace Ascent.Platform.Audio;

/// <summary>What kind of clip a source describes; the folder it sits in says which.</summary>
public enum AudioSourceKind
{
    /// <summary>A piece in the note notation, under Audio/Music; it loops.</summary>
    Music,

    /// <summary>A parameter set of one or more layers, under Audio/Effects; it plays once.</summary>
    Effect,
}
