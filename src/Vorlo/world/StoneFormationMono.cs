using Vorlo.Engine;
using Vorlo.Framework;

namespace Vorlo.GamePlay;

/// <summary>
/// A maze section that repeats endlessly to the left and right: whenever a step ends outside the bounds, the
/// maze's tile map moves by whole sections under the party, so the party never reaches its edge.
/// </summary>
public sealed class StoneFormationMono : Component
{
    /// <summary>The width of the repeating section in tiles; never 0.</summary>
    public int repeatX;

    /// <summary>The maze's tile map; on a map, the field's own when not given.</summary>
    public Transform? tileGrid;

    public bool _inited;

    /// <summary>The left and right bounds, exclusive, within which the party stays without a shift.</summary>
    public (int left, int right) _board;

    private TeamMove? _team;

    protected override void OnEnable()
    {
        if (_inited) return;
        if (repeatX == 0) throw new GameConfigurationException($"{GameObject.Name}: a repeating maze needs a repeatX other than 0");
        tileGrid ??= FindTileMap();
        _team = TeamMove.Require();
        _team.MoveEvent += OnMove;
        _board = (-repeatX, repeatX);
        _inited = true;
    }

    protected override void OnDisable()
    {
        if (_team != null) _team.MoveEvent -= OnMove;
        _team = null;
        _inited = false;
    }

    private Transform? FindTileMap()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Engine.Tiles.TileMap>() != null) return t;
        return null;
    }

    private void OnMove(string what)
    {
        if (what != "trigger" || _team == null || tileGrid == null) return;
        var x = (int)MathF.Truncate(_team.HeadPosition.X);
        if (x > _board.left && x < _board.right) return;
        var g = repeatX * (x / repeatX);
        var p = tileGrid.Position;
        tileGrid.Position = new System.Numerics.Vector3(g, p.Y, p.Z);
        _board = (g - repeatX, g + repeatX);
    }
}
