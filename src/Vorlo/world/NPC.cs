using System.Collections;
using System.Numerics;
using Vorlo.Characters;
using Vorlo.Engine;
using Vorlo.Engine.Tiles;
using Vorlo.Framework;
using Vorlo.GamePlay;
using Vorlo.Input;

#pragma warning disable CA1050 // The design keeps the non-player character outside the game's namespaces.

/// <summary>
/// A character placed in a field scene that stands, turns, wanders within its area and talks (through a quest
/// event on the same object). The scene's boat is one too. It holds its logical tile in <see cref="_moveData"/>:
/// while it steps there its collider already stands on that tile, so the party never walks into a tile it is
/// entering; it never steps onto a tile the party holds, nor onto an entrance, where the party may arrive.
/// </summary>
public sealed class NPC : Component
{
    /// <summary>The drawing order of characters: over the ground layers, under the party's figures and the roofs.</summary>
    public const int CharacterSortingOrder = 0;

    /// <summary>Half the range of the random part of a pause between wandering steps, in seconds.</summary>
    public const float WanderRandomTime = 0.8f;

    public const int FrameSize = 32;

    /// <summary>Layers that block its wandering.</summary>
    public LayerMask colliderLayerMask;

    /// <summary>When set, the character uses that general's sprite sheet and palette.</summary>
    public CharacterData? characterData;

    public Texture? moveSpriteRes;

    /// <summary>The sheet has the 40-pixel left margin of general sheets.</summary>
    public bool moveSpriteOffset;

    public CharacterModelPalette? palette;
    public float characterAnimSpeed = 0.6f;
    public float characterAnimSpeedInMoving = 0.2f;
    public float characterMoveSpeed = 5.5f;
    public float waitTime = 1f;

    /// <summary>How far from its start tile it may wander, per axis.</summary>
    public (int x, int y) moveArea = (4, 4);

    public float distanceOffsetTarget = 0.02f;

    /// <summary>The directions it may face and wander in; the first is its starting facing.</summary>
    public List<Direction> dirs = new();

    /// <summary>The event object this character belongs to as one of its children (scripts of that event move it).</summary>
    public GameObject? parentEvent;

    public int AnimX = 1;
    public bool IsTalking;

    public MoveData _moveData;
    public bool _isMoving;
    private Sprite[,]? _moveSprites;
    public float _deltaWaitTime;
    public float _characterAnimSpeedDelta;
    public Direction _dir = Direction.Down;

    /// <summary>The lower-left and upper-right corners of its wandering area.</summary>
    public (Vector2 min, Vector2 max) _border;

    public SpriteRenderer _renderer = null!;
    public bool _isProcedural;

    private Collider2D? _collider;
    private Vector2 _colliderOffset;
    private bool _created;
    private HashSet<Vector2>? _entrances;

    public Texture? MoveSpriteRes => characterData != null ? characterData.modelTexture : moveSpriteRes;
    public bool MoveSpriteOffset => characterData != null || moveSpriteOffset;
    public CharacterModelPalette? Palette => characterData != null ? characterData.modelPalette : palette;
    public bool IsCanMove => dirs.Count > 0 && characterAnimSpeed > 0 && (moveArea.x > 0 || moveArea.y > 0);
    public bool IsCanAnim => characterAnimSpeed > 0;
    public bool IsMoving => _isMoving;
    public bool IsProcedural => _isProcedural;
    public Direction Dir => _dir;

    /// <summary>Its position now (between tiles while it walks).</summary>
    public Vector2 Pos
    {
        get
        {
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
        private set => Transform.Position = new Vector3(value, Transform.Position.Z);
    }

    /// <summary>Its frames: frame 0/1 × Down, Up, Left, Right, cut from its sheet when first asked for (none without a sheet).</summary>
    public Sprite[,]? MoveSprites => _moveSprites ??= MoveSpriteRes is { } sheet ? CutSprites(sheet, MoveSpriteOffset) : null;

    /// <summary>The sprite renderer (made on first use).</summary>
    public SpriteRenderer Renderer => _renderer ??= GetComponent<SpriteRenderer>() ?? GameObject.AddComponent<SpriteRenderer>();

    /// <summary>The least size of a town person's sheet: two frames of 32 in each of 4 rows.</summary>
    public const int TownSheetWidth = 2 * FrameSize, TownSheetHeight = 4 * FrameSize;

    /// <summary>The least width of a one-row sheet: the last frame (Right, 1) at x = 80·3 + 40 (+ 40 with the margin).</summary>
    public const int RowSheetWidth = 80 * 3 + 40 + FrameSize;

    public const int GeneralMargin = 40;

    /// <summary>
    /// Cuts the 2 × 4 frames of a sheet. A sheet of one row (a general's, with its 40-pixel margin when
    /// <paramref name="offset"/>) has them at x = margin + 80·direction + 40·frame on its bottom row; a town
    /// person's sheet (4 rows, at least 128 high) has one row per direction from the top (Down, Left, Right, Up)
    /// and frame f in column f (column 1 is the standing pose, so a character that does not animate stands).
    /// </summary>
    public static Sprite[,] CutSprites(Texture sheet, bool offset)
    {
        var rows = !offset && sheet.Height >= TownSheetHeight;
        var grid = new Sprite[2, 4];
        for (var d = 0; d < 4; d++)
        for (var f = 0; f < 2; f++)
        {
            RectF rect;
            if (rows)
            {
                var row = (Direction)d switch { Direction.Down => 0, Direction.Left => 1, Direction.Right => 2, _ => 3 };
                rect = new RectF(FrameSize * f, sheet.Height - FrameSize * (row + 1), FrameSize, FrameSize);
            }
            else rect = new RectF((offset ? GeneralMargin : 0) + 80 * d + 40 * f, 0, FrameSize, FrameSize);
            if (rect.x < 0 || rect.y < 0 || rect.Right > sheet.Width || rect.y + rect.height > sheet.Height)
                throw new GameConfigurationException($"{sheet.Name}: the sheet of {sheet.Width}x{sheet.Height} has no frame {f} facing {(Direction)d}");
            grid[f, d] = new Sprite(sheet, rect, Vector2.Zero, FrameSize);
        }
        return grid;
    }

    /// <summary>Why a sheet of that size cannot give the frames, or null when it can.</summary>
    public static string? SheetProblem(int width, int height, bool offset)
    {
        if (offset)
            return width >= GeneralMargin + RowSheetWidth && height >= FrameSize ? null
                : $"a general's sheet (moveSpriteOffset) is at least {GeneralMargin + RowSheetWidth}x{FrameSize}";
        if (height >= TownSheetHeight) return width >= TownSheetWidth ? null : $"a town person's sheet of 4 rows is at least {TownSheetWidth}x{TownSheetHeight}";
        return width >= RowSheetWidth && height >= FrameSize ? null
            : $"a sheet is either 4 rows of frames (at least {TownSheetWidth}x{TownSheetHeight}) or one row (at least {RowSheetWidth}x{FrameSize})";
    }

    // ------------------------------------------------------------------ life cycle

    protected override void Awake()
    {
        Renderer.SortingOrder = CharacterSortingOrder;
        _collider = GetComponent<Collider2D>();
        if (_collider != null) _colliderOffset = _collider.Offset;
    }

    protected override void Start() => Create();

    /// <summary>Takes its look, facing, tile and wandering area from its fields; once (a later call does nothing).</summary>
    public void Create()
    {
        if (_created) return;
        _created = true;
        ApplyPalette();
        _dir = dirs.Count > 0 ? dirs[0] : Direction.Down;
        var start = Pos;
        _moveData = new MoveData(start, _dir);
        var x = MathF.Truncate(start.X);
        var y = MathF.Truncate(start.Y);
        _border = (new Vector2(x - moveArea.x, y - moveArea.y), new Vector2(x + moveArea.x, y + moveArea.y));
        RefreshAnim();
        // One who stands still draws nothing from the random source.
        if (IsCanMove) SetNextDeltaRandomTime(WanderRandomTime);
        else _deltaWaitTime = waitTime;
    }

    /// <summary>The tiles of the scene's entrances, where the party arrives: a wanderer never stands in its way there.</summary>
    private HashSet<Vector2> Entrances => _entrances ??= GameHost.Require().Scenes.FindObjectsOfType<Vorlo.SceneManagement.SceneTransitionDestination>(true)
        .Select(d => new Vector2(MathF.Truncate(d.Transform.Position.X), MathF.Truncate(d.Transform.Position.Y))).ToHashSet();

    private void ApplyPalette()
    {
        if (Palette is { } p) p.WriteTo(Renderer.EnsureMaterial(GeneralPaletteShader.Name));
        else Renderer.Material = null;
    }

    protected override void Update()
    {
        if (IsCanMove && !IsTalking && !_isProcedural) Wander();
        if (IsCanAnim) Animate();
    }

    // ------------------------------------------------------------------ frames

    private void Animate()
    {
        _characterAnimSpeedDelta += Time.DeltaTime;
        var speed = _isMoving ? characterAnimSpeedInMoving : characterAnimSpeed;
        if (_characterAnimSpeedDelta < speed) return;
        _characterAnimSpeedDelta -= speed;
        AnimX = AnimX == 1 ? 0 : 1;
        RefreshAnim();
    }

    /// <summary>Shows frame <see cref="AnimX"/> of its facing.</summary>
    public void RefreshAnim()
    {
        if (MoveSprites is { } sprites && _dir != Direction.Nothing) Renderer.Sprite = sprites[AnimX & 1, (int)_dir];
    }

    /// <summary>Takes the look of a general (its sheet and palette), or back its own with null.</summary>
    public void SetCharacterData(CharacterData? data)
    {
        characterData = data;
        _moveSprites = null;
        ApplyPalette();
        RefreshAnim();
    }

    // ------------------------------------------------------------------ turning and talking

    /// <summary>Faces <paramref name="dir"/> when it is one of <see cref="dirs"/>; refreshes the frame in any case.</summary>
    public void ChangeDirection(Direction dir)
    {
        if (dirs.Contains(dir))
        {
            _dir = dir;
            _moveData.direction = dir;
        }
        RefreshAnim();
    }

    /// <summary>Stores the facing without checks or refresh.</summary>
    public void SetDirection(Direction dir)
    {
        _dir = dir;
        _moveData.direction = dir;
    }

    /// <summary>The party's leader, facing <paramref name="playerDir"/>, talks to it: it turns to him when it may, then talks.</summary>
    public void Interactive(Direction playerDir)
    {
        var facing = InputUtility.OppositeDirection(playerDir);
        if (dirs.Contains(facing)) ChangeDirection(facing);
        Interactive();
    }

    /// <summary>Runs the quest event on its object, if any, as a conversation: it stands still until the event's callback.</summary>
    public void Interactive()
    {
        // An event of another trigger does not run on a talk, and would never end the conversation.
        if (GetComponent<QuestEvent>() is not { when: QuestEvent.When.InteractiveConfirm } e) return;
        var events = GameContext.Require().Services.Get<IQuestEvents>();
        IsTalking = true;
        events.Execute(e, QuestEvent.When.InteractiveConfirm, () => IsTalking = false);
    }

    // ------------------------------------------------------------------ wandering

    /// <summary>The next pause: <see cref="waitTime"/> and a uniform random part within ±<paramref name="randomTime"/>.</summary>
    public void SetNextDeltaRandomTime(float randomTime) => _deltaWaitTime = waitTime + Rng.Range(-randomTime, randomTime);

    private void Wander()
    {
        var pos = Pos;
        if (Vector2.Distance(pos, _moveData.pos) > distanceOffsetTarget)
        {
            Pos = MoveTowards(pos, _moveData.pos, characterMoveSpeed * Time.DeltaTime);
            _isMoving = true;
            _deltaWaitTime = 0;
        }
        else if (_isMoving)
        {
            Pos = _moveData.pos;
            _isMoving = false;
            SetNextDeltaRandomTime(WanderRandomTime);
        }
        KeepColliderOnTarget();
        _deltaWaitTime -= Time.UnscaledDeltaTime;
        if (_deltaWaitTime > 0 || _isMoving) return;

        var dir = dirs[Rng.Range(0, dirs.Count)];
        var candidate = InputUtility.directionToVector(Pos, dir);
        if (candidate.X < _border.min.X || candidate.Y < _border.min.Y || candidate.X > _border.max.X || candidate.Y > _border.max.Y)
        {
            SetNextDeltaRandomTime(WanderRandomTime);
            return;
        }
        if (!TileUtility.CheckColliderInPosition(candidate, colliderLayerMask, true, TileUtility.TileRadius) && !IsPartyOn(candidate) && !Entrances.Contains(candidate))
        {
            _moveData.pos = candidate;
            KeepColliderOnTarget();
        }
        ChangeDirection(dir);
    }

    /// <summary>Whether a figure of the walking party holds the tile or stands on part of it.</summary>
    private static bool IsPartyOn(Vector2 tile)
    {
        if (TeamMove.Instance is not { } team || !team.GameObject.ActiveInHierarchy) return false;
        if (team.HeadPosition == tile) return true;
        var moves = team.CharacterMoves;
        for (var k = 0; k < moves.Count && k < team._moveDatas.Length; k++)
        {
            if (!moves[k].GameObject.ActiveInHierarchy) continue;
            if (team._moveDatas[k].pos == tile) return true;
            var p = moves[k].Position;
            if (MathF.Abs(p.X - tile.X) < 1 && MathF.Abs(p.Y - tile.Y) < 1) return true;
        }
        if (team.IsBoating && team.boat != null)
        {
            var b = team.BoatPosition;
            if (MathF.Abs(b.X - tile.X) < 1 && MathF.Abs(b.Y - tile.Y) < 1) return true;
        }
        return false;
    }

    // While it wanders, its collider stands on the tile it steps to; in a scripted walk it stays with the figure.
    private void KeepColliderOnTarget()
    {
        if (_collider == null) return;
        _collider.Offset = _colliderOffset + (_moveData.pos - Pos);
    }

    private void ColliderWithFigure()
    {
        if (_collider != null) _collider.Offset = _colliderOffset;
    }

    private static Vector2 MoveTowards(Vector2 from, Vector2 to, float step)
    {
        var d = to - from;
        var len = d.Length();
        return len <= step || len == 0 ? to : from + d / len * step;
    }

    // ------------------------------------------------------------------ placing and scripted walks

    /// <summary>Puts it on a tile at once, facing <paramref name="dir"/> when it may.</summary>
    public void MoveTo(Vector2 pos, Direction dir)
    {
        Pos = pos;
        _moveData.pos = pos;
        _isMoving = false;
        ColliderWithFigure();
        ChangeDirection(dir);
    }

    /// <summary>Walks straight (diagonally when it must) to <paramref name="pos"/>, then calls <paramref name="callback"/>.</summary>
    public IEnumerator SmoothMoveTo(Vector2 pos, Action? callback)
    {
        yield return Walk(pos);
        callback?.Invoke();
    }

    /// <summary>Walks to each position in turn, then calls <paramref name="callback"/>.</summary>
    public IEnumerator SmoothMoveTo(IReadOnlyList<Vector2> poses, Action? callback)
    {
        foreach (var p in poses) yield return Walk(p);
        callback?.Invoke();
    }

    private IEnumerator Walk(Vector2 pos)
    {
        var dir = InputUtility.vectorToDirection(pos - Pos);
        if (dir == Direction.Nothing)
        {
            Pos = pos;
            _moveData.pos = pos;
            yield break;
        }
        _isProcedural = true;
        _isMoving = true;
        _moveData.pos = pos;
        ColliderWithFigure();
        ChangeDirection(dir);
        while (true)
        {
            var step = characterMoveSpeed * Time.DeltaTime;
            if (Vector2.Distance(Pos, pos) <= step) break;
            Pos = MoveTowards(Pos, pos, step);
            yield return null;
        }
        Pos = pos;
        _isMoving = false;
        _isProcedural = false;
    }

    public override string ToString() => $"NPC {GameObject.Name}";
}
