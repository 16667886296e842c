using System.Numerics;
using Ascent.Platform;
using Ascent.Platform.PathFinding;

namespace Ascent.World;

/// <summary>One cell of a floor's grid as the route finder and the game see it.</summary>
public sealed class GameTile : IRouteNode
{
    internal bool _isWalkable = true;
    internal float _weighting;
    internal Vector2 _postion;

    public CellIndex index;

    /// <summary>The entity standing on the cell (none on a stairs cell, which only weighs).</summary>
    public GameObject? entity;

    public bool IsWalkable => _isWalkable;

    /// <summary>0 free, 0.1 an entity stands here, 1 stairs.</summary>
    public float Weighting => _weighting;

    public Vector3 WorldPosition => new(_postion, 0);

    public GameObject? Entity => entity;

    public CellIndex Index => index;

    public DiagonalMode DiagonalMode => DiagonalMode.UseGridSetting;
}
