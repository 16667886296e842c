/*
 * Listens for OnStepEnd from Awake until OnDestroy and, when the hero stands on this object, asks
 * MapManager to load the target floor at the target cell.
 */
using System.Numerics;
using Ascent.Core;
using Ascent.Platform;
using Ascent.World;

namespace Ascent.Entities;

/// <summary>Takes the hero to another floor when a step of the hero ends exactly on the stairs.</summary>
public sealed class Stairs : Component
{
    /// <summary>
    /// Negative means unset: if this or either part of toGrid is below zero, stepping here only
    /// logs an error. Floor 0 is accepted.
    /// </summary>
    public int toFloorNum = -1;
    public Vector2 toGrid = new(-1, -1);

    protected internal override void Awake() => EventManager.Instance.AddEventListener("OnStepEnd", OnStepEnd);

    protected internal override void OnDestroy() => EventManager.Instance.RemoveEventListener("OnStepEnd", OnStepEnd);

    public void OnStepEnd()
    {
        if (!Exists || !MapManager.HasInstance) return;
        var hero = MapManager.Instance.Player;
        if (hero == null) return;
        var here = GameObject.Position;
        // Exact float comparison, so both positions must hold identical values.
        if (hero.pos.X != here.X || hero.pos.Y != here.Y) return;
        if (toFloorNum >= 0 && toGrid.X >= 0 && toGrid.Y >= 0)
            MapManager.Instance.LoadMap(toFloorNum, new GridCoord((int)toGrid.X, (int)toGrid.Y));
        else
            Log.Error("Stairs Config Error. toFloorNum: " + toFloorNum + " , toGrid: (" + toGrid.X + ", " + toGrid.Y + ")");
    }
}
