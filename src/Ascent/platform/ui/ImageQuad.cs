namespace Ascent.Platform.UI;

/// <summary>
/// One textured rectangle of an image: <see cref="Source"/> in texture pixels (y down from the top row) drawn into
/// <see cref="Dest"/> on the canvas (y up). <see cref="Solid"/> quads have no texture and fill with the colour.
/// </summary>
public readonly record struct ImageQuad(RectI Source, RectF Dest, bool Solid = false);
