using System.Numerics;
using Ascent.Core;
using Ascent.Platform;
using Ascent.Platform.UI;

namespace Ascent.Screens;

/// <summary>
/// The place of the board on the play screen. The floor is drawn through the main camera, which this slot points
/// and zooms so that the 11 × 11 board sits centred in the slot at the largest whole number of window pixels per
/// art pixel that fits (6 at 1080 rows, 4 at 768, 8 at 1440), its corner on a whole pixel, whatever fraction the
/// interface around it is scaled by. A tap on the board, the damage badges and the battle view all go through
/// the same camera, so what is clicked is what is drawn.
/// </summary>
public sealed class BoardSlot : Component
{
    /// <summary>Art pixels across one cell.</summary>
    public int artPixelsPerCell = 16;

    private Action<CanvasShape>? _listener;

    /// <summary>Window pixels per art pixel the board was last drawn at (fractional only when it is below one).</summary>
    public float PixelsPerArtPixel { get; private set; }

    protected internal override void Awake()
    {
        _listener = _ => Fit();
        Engine.ScreenLaidOut += _listener;
        Fit();
    }

    protected internal override void Start() => Fit();

    protected internal override void OnDestroy()
    {
        if (_listener != null) Engine.ScreenLaidOut -= _listener;
    }

    /// <summary>Points the main camera at the board so that it fills this slot (see the class summary).</summary>
    public void Fit()
    {
        if (!Exists) return;
        var shape = Engine.Screen;
        var slot = UiTree.CanvasRectOf(GameObject);
        float artAcross = GameDefine.MaxX * artPixelsPerCell;
        float slotPixels = MathF.Min(slot.Width, slot.Height) * shape.Scale;
        if (!(slotPixels > 0) || !(shape.Scale > 0)) return;
        float perArt = slotPixels >= artAcross ? MathF.Floor(slotPixels / artAcross + 1e-4f) : slotPixels / artAcross;
        PixelsPerArtPixel = perArt;
        float boardPixels = perArt * artAcross;
        float unitsPerCell = boardPixels / GameDefine.MaxX / shape.Scale;

        // The slot's centre in window pixels, moved so the board's top-left corner lands on a whole pixel.
        var centre = shape.CanvasToWindow(new Vector2(slot.Center.X, shape.Height - slot.Center.Y));
        var corner = new Vector2(MathF.Round(centre.X - boardPixels / 2), MathF.Round(centre.Y - boardPixels / 2));
        var at = shape.WindowToCanvas(corner + new Vector2(boardPixels / 2, boardPixels / 2));

        var lowLeft = Utils.GridToXY(new GridCoord(0, 0)) - new Vector2(0.5f, 0.5f);
        var boardCentre = lowLeft + new Vector2(GameDefine.MaxX, GameDefine.MaxY) / 2f;
        var camera = Engine.MainCamera;
        camera.ScreenWidth = shape.Width;
        camera.ScreenHeight = shape.Height;
        camera.OrthographicSize = shape.Height / (2f * unitsPerCell);
        camera.Position = new Vector2(
            boardCentre.X - (at.X - shape.Width / 2f) / unitsPerCell,
            boardCentre.Y + (at.Y - shape.Height / 2f) / unitsPerCell);
        Engine.MarkDirty();
    }
}
