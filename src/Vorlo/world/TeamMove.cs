/*
 * Holds the party as two index-matched arrays, the figures on screen and the tile each is heading
 * for, plus a separate leader state that runs ahead of the picture. Each frame Update either
 * glides the figures towards their tiles or, once the leader arrives, runs the end-of-step checks
 * and reads the held input to claim the next tile. Claiming a tile shifts the whole trail by one,
 * so each follower heads for the tile its predecessor had. Scripted walks run as coroutines over
 * the same arrays and raise IsProcedural so that Update leaves the walking to them. Boating keeps
 * the same arrays moving with the figures hidden and the boat placed along with the leader. The
 * TeamManager must exist before this component is made, since it sets the number of figures and
 * supplies the walkers.
 */
using System.Collections;
using System.Numerics;
using Vorlo.Audio;
using Vorlo.Characters;
using Vorlo.Engine;
using Vorlo.Engine.Tiles;
using Vorlo.Framework;
using Vorlo.Input;
using Vorlo.Manager;
using Vorlo.SceneManagement;
using Vorlo.UI;

namespace Vorlo.GamePlay;

/// <summary>
/// The party walking the field as a column of figures on the tile grid: the leader first, the others one tile
/// behind each other. Turns the field's move input into tile steps, checks the target tile for walls, water, the
/// boat and events, takes the party through exits at the end of a step, counts the steps for encounters and
/// poison, and walks the party along scripted paths. It is the input mode at the bottom of the field's stack.
/// </summary>
public sealed class TeamMove : SingleInstance<TeamMove>, ITeamMove, IInputMode
{
    public const string BlockSound = "Block";
    public const string PlayerTag = "Player";

    /// <summary>Steps after a scene start or an encounter that never meet enemies.</summary>
    public const int SafeSteps = 30;

    public Transform cameraFollowObject = null!;
    /// <summary>
    /// Layers that stop the party on foot; a collider tagged "Special" on the tile overrides them,
    /// and boating tests tags instead of this mask.
    /// </summary>
    public LayerMask colliderLayerMask = LayerMask.Of(MapObjectTypes.EnvBlock, MapObjectTypes.Water, MapObjectTypes.NPCLayer);
    public float characterAnimSpeed = 0.4f;
    public float characterAnimSpeedInMoving = 0.2f;
    public float characterMoveSpeed = 5f;
    public float stairsCharacterMoveSpeed = 2f;
    public float blockSeTime = 0.5f;
    public NPC? boat;

    public float _characterAnimSpeedDelta;
    public int _animX;
    public CharacterMove[] _characterMoves = [];
    public float _blockSeDeltaTime;
    /// <summary>
    /// The held input, kept between calls of MoveHandler and read whenever the leader stands on its
    /// tile, so holding a direction chains steps.
    /// </summary>
    public Vector2 _moveVec;
    /// <summary>
    /// Target tile and facing of each figure, index for index with _characterMoves; during a step
    /// the figures lag behind these values.
    /// </summary>
    public MoveData[] _moveDatas = [];
    /// <summary>
    /// The leader's logical state. Its position jumps to the target tile when a step begins, so
    /// during a glide it names the tile being entered, not the one on screen.
    /// </summary>
    public MoveData _head;
    /// <summary>
    /// Set while figures glide. MoveStep finding it still set once the leader has arrived is what
    /// marks the end of a step, so clearing it early skips the end-of-step checks.
    /// </summary>
    public bool IsMoving;
    public bool IsCanTriggerDoor;
    /// <summary>
    /// While set, Update does no input walking and SmoothMoveTo owns the figures; the animation
    /// goes on.
    /// </summary>
    public bool IsProcedural;
    /// <summary>
    /// Zero switches random encounters off; other values leave them on.
    /// </summary>
    public int MeetEnemyMarker = 1;
    public int MeetEnemyRatio { get; set; } = 10;
    /// <summary>
    /// Steps counted towards an encounter: CheckMeetEnemy raises it and MoveStep zeroes it when a
    /// battle begins.
    /// </summary>
    public int MeetStep;
    private bool _isSceneHasBoat;
    private bool _isBoating;
    private TeamManager? _listening;
    /// <summary>
    /// Shared scratch list for tile lookups. Each user clears and refills it just before testing,
    /// so its contents hold only until the next lookup.
    /// </summary>
    private readonly List<ICollider2D> _hits = new();

    /// <summary>Raised with "Move" on every frame of a step and with "trigger" when a step ends.</summary>
    public event Action<string>? MoveEvent;

    public Vector2 HeadPosition => _head.pos;
    public Direction HeadDirection => _head.direction;
    public IReadOnlyList<CharacterMove> CharacterMoves => _characterMoves;

    private static GameContext Game => GameContext.Require();

    /// <summary>
    /// Stairs slow only vertical walking. As _head.pos is the tile being entered, the slower speed
    /// applies from the start of the step onto the stairs. SmoothMoveTo uses characterMoveSpeed
    /// directly and ignores stairs.
    /// </summary>
    public float CharacterMoveSpeed =>
        _head.direction is Direction.Down or Direction.Up
        && TileUtility.CheckColliderInPosition(_head.pos, TileUtility.StairsLayerMask, true, 0.01f)
            ? stairsCharacterMoveSpeed
            : characterMoveSpeed;

    public MoveData[] MoveDatas
    {
        get => _moveDatas;
        // Takes over a whole trail and snaps the figures to it. The array needs an entry for each
        // figure, as the snap indexes it by figure number.
        set
        {
            _moveDatas = value;
            if (value.Length > 0) _head = value[0];
            CharacterMoveToMoveData();
        }
    }

    public bool IsSceneHasBoat
    {
        get => _isSceneHasBoat;
        // Setting true looks the boat up anew and switches it on; setting false only drops the
        // reference and leaves the boat object as it is.
        set
        {
            _isSceneHasBoat = value;
            boat = value ? FindBoat() : null;
            boat?.GameObject.SetActive(value);
            if (boat != null) PrepareBoat(boat);
        }
    }

    public bool IsBoating
    {
        get => _isBoating;
        // The flag is stored first because Init reads it to decide whether the figures are shown.
        // Leaving the boat therefore rebuilds and shows them, while boarding just hides them.
        set
        {
            _isBoating = value;
            if (value)
                foreach (var c in _characterMoves) c.GameObject.SetActive(false);
            else Init(TeamManager.Require());
        }
    }

    public Vector2 BoatPosition
    {
        get => boat == null ? Vector2.Zero : new Vector2(boat.Transform.Position.X, boat.Transform.Position.Y);
        // Keeps the boat's depth and syncs its collider after the move, so that tile lookups can
        // follow the boat; without a boat the value is ignored.
        set
        {
            if (boat == null) return;
            boat.Transform.Position = new Vector3(value, boat.Transform.Position.Z);
            SyncBoatCollider();
        }
    }

    // ------------------------------------------------------------------ life cycle

    /// <summary>Makes the walking party on its own object, which outlives scene loads.</summary>
    public static TeamMove Create(Scene scene)
    {
        var go = new GameObject("TeamMove", scene);
        return go.AddComponent<TeamMove>();
    }

    /// <summary>
    /// Makes the figures once, inactive, until Init dresses them. The count is read here and stays
    /// fixed, with at least one figure so that index 0 exists.
    /// </summary>
    protected override void SingleInstanceInit()
    {
        var p = Transform.Position;
        _head = new MoveData(new Vector2(p.X, p.Y), Direction.Down);
        var count = Math.Max(1, TeamManager.Require().MaxMoveCount);
        _moveDatas = new MoveData[count];
        _characterMoves = new CharacterMove[count];
        for (var k = 0; k < count; k++)
        {
            var go = new GameObject("CharacterMove" + k, GameObject.Scene);
            go.Transform.SetParent(Transform, false);
            var move = go.AddComponent<CharacterMove>();
            go.SetActive(false);
            _characterMoves[k] = move;
            _moveDatas[k] = _head;
        }
        var follow = new GameObject("CameraFollow", GameObject.Scene);
        follow.Transform.SetParent(Transform, false);
        cameraFollowObject = follow.Transform;
        // Starts the timer full, so the first bump into a wall sounds at once.
        _blockSeDeltaTime = blockSeTime;
        Game.Services.Register<ITeamMove>(this);
    }

    protected override void Start() => Init(TeamManager.Require());

    /// <summary>
    /// Remembers the manager it subscribed to, so that OnDisable unsubscribes from that same object
    /// even if the instance has changed since.
    /// </summary>
    protected override void OnEnable()
    {
        _listening = TeamManager.Instance;
        if (_listening != null) _listening.CharactersChangedEvent += OnCharactersChanged;
    }

    protected override void OnDisable()
    {
        if (_listening != null) _listening.CharactersChangedEvent -= OnCharactersChanged;
        _listening = null;
    }

    private void OnCharactersChanged(TeamManager team) => Init(team);

    /// <summary>Rebuilds the walking figures from the party: its walking generals, then the escorted characters.</summary>
    public void Init(TeamManager team)
    {
        // Escorted characters come after the generals, and walkers beyond the number of figures
        // are not shown.
        var walkers = team.MoveCharacters.Concat(team.NpcMoveCharacters).ToList();
        for (var k = 0; k < _characterMoves.Length; k++)
        {
            var move = _characterMoves[k];
            if (k < walkers.Count)
            {
                var c = walkers[k];
                move.SetSprites(c.MoveSprites);
                // Figures nearer the front are drawn over those behind: with four figures the
                // orders are 4, 3, 2, 1.
                move.Renderer.SortingOrder = _characterMoves.Length - k;
                c.SetModelColor(move.Renderer);
                move.GameObject.SetActive(!_isBoating);
            }
            else move.GameObject.SetActive(false);
        }
        if (_characterMoves.Length > 0) _characterMoves[0].GameObject.Tag = PlayerTag;
        RefreshAnim();
    }

    /// <summary>Switches the party on and makes it the bottom of the input stack.</summary>
    public void TakeInput()
    {
        GameObject.SetActive(true);
        var modes = InputControls.Require().inputModes ?? throw new ServiceNotRegisteredException(nameof(InputModes));
        // Already in the stack: leave it untouched, so modes lying above the party are not thrown
        // away.
        if (modes.Modes.Contains(this)) return;
        // A script that opened the field keeps the input until it ends; its end hands it to the party.
        var scripted = modes.Modes.Contains(NonInput.Instance);
        modes.Clear();
        modes.Push(this);
        if (scripted) modes.Push(NonInput.Instance);
    }

    protected override void Update()
    {
        // A step under way goes on whatever the input is; the input matters only once the leader
        // has arrived.
        if (!IsProcedural) Move(Time.DeltaTime * CharacterMoveSpeed);
        UpdateAnim();
    }

    // ------------------------------------------------------------------ frames

    public void UpdateAnim()
    {
        _characterAnimSpeedDelta += Time.DeltaTime;
        var speed = IsMoving ? characterAnimSpeedInMoving : characterAnimSpeed;
        if (_characterAnimSpeedDelta < speed) return;
        // Subtracting instead of zeroing carries the surplus over: 0.41 s against 0.4 leaves 0.01
        // for the next flip, so the rhythm doesn't drift with the frame rate.
        _characterAnimSpeedDelta -= speed;
        _animX = _animX == 0 ? 1 : 0;
        RefreshAnim();
    }

    public void RefreshAnim()
    {
        // On the boat the figures are hidden, so the boat takes over the leader's facing and
        // animation frame.
        if (_isBoating)
        {
            if (boat == null) return;
            boat.SetDirection(_head.direction);
            boat.AnimX = _animX;
            boat.RefreshAnim();
            return;
        }
        for (var k = 0; k < _characterMoves.Length; k++)
        {
            var move = _characterMoves[k];
            if (!move.GameObject.ActiveSelf) continue;
            // The leader's facing comes from _head because a turn on the spot writes there and not
            // to the trail.
            move.Show(_animX, k == 0 ? _head.direction : _moveDatas[k].direction);
        }
    }

    public void ChangeHeadDirection(Direction dir)
    {
        _head.direction = dir;
        RefreshAnim();
    }

    /// <summary>Puts the camera's follow point on the leader's figure.</summary>
    public void MoveCamera()
    {
        if (_characterMoves.Length == 0) return;
        var p = _characterMoves[0].Transform.Position;
        // Half a tile right and up of the leader's position: (3, 4) gives (3.5, 4.5). Hidden
        // figures still move while boating, so the camera follows there too.
        cameraFollowObject.Position = new Vector3(p.X + 0.5f, p.Y + 0.5f, 0);
    }

    /// <summary>Puts every figure (and the boat while boating) on its target tile.</summary>
    public void CharacterMoveToMoveData()
    {
        // Relies on the trail being at least as long as the figure array.
        for (var k = 0; k < _characterMoves.Length; k++) _characterMoves[k].Position = _moveDatas[k].pos;
        if (_isBoating && _moveDatas.Length > 0) BoatPosition = _moveDatas[0].pos;
        MoveCamera();
        RefreshAnim();
    }

    // ------------------------------------------------------------------ walking

    private static float Manhattan(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) + MathF.Abs(a.Y - b.Y);

    /// <summary>
    /// Doesn't overshoot: from (0, 0) to (1, 0) a step of 0.4 gives (0.4, 0), and 1.5 gives exactly
    /// (1, 0). That exact landing is what later equality tests on positions rely on.
    /// </summary>
    private static Vector2 MoveTowards(Vector2 from, Vector2 to, float step)
    {
        var d = to - from;
        var len = d.Length();
        return len <= step || len == 0 ? to : from + d / len * step;
    }

    /// <summary>One frame of walking over <paramref name="distance"/> tiles.</summary>
    public void Move(float distance)
    {
        // The bump timer is capped at blockSeTime, the value at which the block sound may play
        // again.
        _blockSeDeltaTime = MathF.Min(_blockSeDeltaTime + Time.DeltaTime, blockSeTime);
        MoveStep(distance);
    }

    private void MoveStep(float distance)
    {
        if (_characterMoves.Length == 0) return;
        var leader = _characterMoves[0];
        // Glides while the rest of the way is at least this frame's distance. The second test
        // matters when the distance is 0: a party already on its tile must fall through to the
        // input instead of counting as moving.
        if (Vector2.Distance(leader.Position, _head.pos) >= distance && Vector2.Distance(leader.Position, _head.pos) > 0)
        {
            if (_isBoating && boat != null) BoatPosition = MoveTowards(BoatPosition, _moveDatas[0].pos, distance);
            for (var k = 0; k < _characterMoves.Length; k++)
                _characterMoves[k].Position = MoveTowards(_characterMoves[k].Position, _moveDatas[k].pos, distance);
            MoveCamera();
            IsMoving = true;
            MoveEvent?.Invoke("Move");
            return;
        }
        if (IsMoving)
        {
            IsMoving = false;
            IsCanTriggerDoor = true;
            // Raised before the tile lookups below; StoneFormationMono moves its tile map on it,
            // so the lookups run after that shift.
            MoveEvent?.Invoke("trigger");
            // Variables are applied first and don't stop the step. After them an event, an exit or
            // a battle each ends the frame's walking, in that order, and skips everything further
            // down, including the step count.
            TriggerQuestEventVariables(_head.pos);
            if (TriggerQuestEvent(_head.pos, QuestEvent.When.Trigger)) return;
            if (TileUtility.Get<TransitionPoint>(_head.pos, TileUtility.TransitionLayerMask, true) is { } exit)
            {
                // Snaps the figures before leaving, as the leader may still be a fraction of a
                // tile short.
                CharacterMoveToMoveData();
                exit.Trigger();
                return;
            }
            // Poison acts before the encounter roll, so it also takes effect on a step that leads
            // to a battle.
            CheckPoison();
            if (CheckMeetEnemy())
            {
                MeetStep = 0;
                Log.Info("遇敌");
                CharacterMoveToMoveData();
                GameManager.Require().GenerateCommonBattle(_head.pos);
                return;
            }
            GameManager.Require().CalculateMoveStep(1);
            // Keeps what the frame has left for the next step, so walking stays even across tiles:
            // moving 0.08 with 0.05 to go leaves 0.03. It must come before the snap, which would
            // make the gap 0 and hand the full distance on.
            distance = MathF.Max(0, distance - Manhattan(_head.pos, leader.Position));
            CharacterMoveToMoveData();
            // If a call above has begun a new movement, the input must not start a second one.
            if (IsMoving) return;
        }
        if (_moveVec.LengthSquared() < 1e-10f) return;

        var oldDirection = _head.direction;
        Vector2 target;
        // Horizontal input wins on a diagonal: (0.7, 0.7) steps right. This keeps each step on one
        // axis.
        if (_moveVec.X != 0)
        {
            _head.direction = _moveVec.X > 0 ? Direction.Right : Direction.Left;
            target = _head.pos + new Vector2(MathF.Sign(_moveVec.X), 0);
        }
        else
        {
            _head.direction = _moveVec.Y > 0 ? Direction.Up : Direction.Down;
            target = _head.pos + new Vector2(0, MathF.Sign(_moveVec.Y));
        }
        // An event that answers to being walked into runs instead of the step: the leader has
        // turned, but its position hasn't changed. This comes before the collision test, so it
        // also works on blocked tiles.
        if (TriggerQuestEvent(target, QuestEvent.When.InteractiveMove)) return;
        RefreshAnim();
        _hits.Clear();
        TileUtility.GetColliders(target, true, TileUtility.TileRadius, _hits);
        bool allowed;
        if (_isBoating)
        {
            // On water, a tile with nothing but terrain is shore, and steering at it lands the
            // party. Otherwise a tile tagged "Water" can be sailed, and anything else blocks.
            if (_hits.Count == 0 || OnlyTerrain())
            {
                StartRoutine(EmbarkOrDisEmbark(target, false));
                return;
            }
            allowed = AnyTag("Water");
        }
        else
        {
            // The boat is tested before the blocking layers, since boarding must work even though
            // the tile around it is water.
            if (AnyTag("Boat"))
            {
                StartRoutine(EmbarkOrDisEmbark(target, true));
                return;
            }
            allowed = AnyTag("Special") || !AnyLayer(colliderLayerMask);
        }
        if (!allowed)
        {
            // Bumping into an NPC is silent; against other obstacles the sound plays at most once
            // per blockSeTime while the direction is held.
            if (!AnyTag("NPC") && _blockSeDeltaTime >= blockSeTime)
            {
                _blockSeDeltaTime = 0;
                Game.Services.Find<IAudioManager>()?.PlayAmbient(BlockSound);
            }
            return;
        }
        // From here the tile is claimed, while the figures still stand on the old ones. The trail
        // must be shifted after the leader's state is set, as it copies that state into its first
        // entry.
        _head.pos = target;
        ShiftTrail();
        RefreshAnim();
        // Going straight on spends the leftover distance in this same frame; after a turn the
        // glide starts on the next frame.
        if (oldDirection == _head.direction) MoveStep(distance);
        // Refills the timer, so the first bump after a successful step is heard at once.
        _blockSeDeltaTime = blockSeTime;
    }

    // Every world tile bears a terrain that blocks nothing; the shore is where no other collider stands.
    private bool OnlyTerrain()
    {
        var terrain = CollisionLayers.Find(MapObjectTypes.Terrain);
        foreach (var h in _hits)
            if (h.Layer != terrain) return false;
        return true;
    }

    private bool AnyTag(string tag)
    {
        foreach (var h in _hits)
            if (h.HasTag(tag)) return true;
        return false;
    }

    private bool AnyLayer(LayerMask mask)
    {
        foreach (var h in _hits)
            if (mask.Contains(h.Layer)) return true;
        return false;
    }

    private void ShiftTrail()
    {
        // Runs from the tail forwards so each entry takes its predecessor's old value. With x at
        // 5, 4, 3 and the leader now at 6, the result is 6, 5, 4; the other order would spread one
        // tile over the whole trail.
        for (var k = _moveDatas.Length - 1; k >= 1; k--) _moveDatas[k] = _moveDatas[k - 1];
        if (_moveDatas.Length > 0) _moveDatas[0] = _head;
    }

    // ------------------------------------------------------------------ what stands on a tile

    private static IQuestEvents QuestEvents => Game.Services.Get<IQuestEvents>();

    /// <summary>
    /// Runs the event found on the tile if its moment matches, with the figures snapped first so
    /// that it starts from a settled party. True tells the caller to stop walking for this frame.
    /// </summary>
    public bool TriggerQuestEvent(Vector2 targetPos, QuestEvent.When when)
    {
        var e = TileUtility.Get<QuestEvent>(targetPos, TileUtility.EventLayerMask, true);
        if (e == null || e.when != when) return false;
        CharacterMoveToMoveData();
        QuestEvents.Execute(e, when);
        return true;
    }

    public void TriggerQuestEventVariables(Vector2 targetPos)
    {
        if (TileUtility.Get<QuestEventVariables>(targetPos, TileUtility.EventLayerMask, true) is { } v) QuestEvents.Execute(v);
    }

    public bool CheckPoison()
    {
        var gm = GameManager.Require();
        if (gm.IsAvoidPoison) return false;
        _hits.Clear();
        TileUtility.GetColliders(_head.pos, true, TileUtility.TileRadius, _hits);
        if (!AnyTag(MapObjectTypes.Poison)) return false;
        gm.Poison();
        return true;
    }

    public bool CheckMeetEnemy()
    {
        if (MeetEnemyMarker == 0 || GameManager.Require().IsAvoidEnemy) return false;
        // Counted before the tile and safe-step tests, so steps on "Special" tiles also use up the
        // safe steps though they can't lead to a battle.
        MeetStep++;
        _hits.Clear();
        TileUtility.GetColliders(_head.pos, true, TileUtility.TileRadius, _hits);
        if (AnyTag("Special")) return false;
        if (MeetStep <= SafeSteps) return false;
        // The counter is at least 31 here, so a ratio up to 31 is simply the threshold. A higher
        // one is approached step by step: with 50, the threshold is 31 at step 31 and reaches 50
        // at step 50.
        return Rng.Current.Range(0, 100) < Math.Min(MeetStep, MeetEnemyRatio);
    }

    // ------------------------------------------------------------------ placing and scripted walks

    private static Vector2 Behind(Vector2 pos, Direction dir) => dir switch
    {
        Direction.Down => pos + new Vector2(0, 1),
        Direction.Up => pos - new Vector2(0, 1),
        Direction.Left => pos + new Vector2(1, 0),
        Direction.Right => pos - new Vector2(1, 0),
        _ => pos,
    };

    /// <summary>Puts the party on a tile at once: in a line behind the leader with <paramref name="isPermutation"/>, else all on the tile.</summary>
    public void MoveTo(Vector2 pos, Direction dir, bool isPermutation)
    {
        for (var k = 0; k < _moveDatas.Length; k++)
        {
            // Each figure goes one tile behind the one before: (5, 5) facing Down puts the next at
            // (5, 6), then (5, 7). With Direction.Nothing there is no behind, so all share the
            // tile and keep their facings.
            var tile = k == 0 ? pos : isPermutation ? Behind(_moveDatas[k - 1].pos, dir) : pos;
            _moveDatas[k].pos = tile;
            if (dir != Direction.Nothing) _moveDatas[k].direction = dir;
            _characterMoves[k].Position = tile;
        }
        _head.pos = pos;
        if (dir != Direction.Nothing) _head.direction = dir;
        // Arrival by placement is not the end of a step, so an exit or event on the entrance tile
        // doesn't fire from it.
        IsMoving = false;
        RefreshAnim();
        MoveCamera();
    }

    private static Vector2 StepOf(Direction dir) => dir switch
    {
        Direction.Down => new Vector2(0, -1),
        Direction.Up => new Vector2(0, 1),
        Direction.Left => new Vector2(-1, 0),
        Direction.Right => new Vector2(1, 0),
        _ => Vector2.Zero,
    };

    /// <summary>Walks the party to a tile on the leader's row or column; with <paramref name="all"/> the whole column gathers there.</summary>
    public IEnumerator SmoothMoveTo(Vector2 pos, bool all, Action? callback)
    {
        var d = pos - _head.pos;
        if (d == Vector2.Zero)
        {
            callback?.Invoke();
            yield break;
        }
        var dir = d.X != 0 ? (d.X > 0 ? Direction.Right : Direction.Left) : (d.Y > 0 ? Direction.Up : Direction.Down);
        var step = StepOf(dir);
        IsProcedural = true;
        IsMoving = true;
        _head.direction = dir;
        _head.pos += step;
        ShiftTrail();
        RefreshAnim();
        // Index of the first figure still walking; those before it have reached the target and
        // stand still.
        var first = 0;
        var count = _moveDatas.Length;
        while (true)
        {
            while (true)
            {
                var delta = Time.DeltaTime * characterMoveSpeed;
                var figure = _characterMoves[first];
                // Arrival is judged by the first walking figure alone, and the rest are snapped
                // with it. The second half covers a frame time of 0, where the strict comparison
                // can't be true even on the tile.
                if (Vector2.Distance(figure.Position, _moveDatas[first].pos) < delta || delta <= 0 && figure.Position == _moveDatas[first].pos) break;
                for (var k = first; k < count; k++)
                    _characterMoves[k].Position = MoveTowards(_characterMoves[k].Position, _moveDatas[k].pos, delta);
                if (_isBoating && first == 0) BoatPosition = _characterMoves[0].Position;
                MoveCamera();
                yield return null;
            }
            for (var k = first; k < count; k++) _characterMoves[k].Position = _moveDatas[k].pos;
            if (_isBoating) BoatPosition = _moveDatas[0].pos;
            while (first < count && _moveDatas[first].pos == pos && _moveDatas[first].direction == dir) first++;
            // Without all, the leader's arrival is enough and the followers stay strung out
            // behind; with all, the last figure must be in.
            var done = all ? first >= count : first > 0;
            if (done) break;
            // With x at 2, 1, 0 and target 4, the targets become 3, 2, 1, then 4, 3, 2. The leader
            // drops out there, and gathering goes on with 4, 4, 3 and 4, 4, 4. Finished entries
            // stay in place and feed their tile to the next figure.
            for (var k = count - 1; k >= first; k--)
            {
                if (k > 0) _moveDatas[k] = _moveDatas[k - 1];
                else
                {
                    _head.pos += step;
                    _moveDatas[0] = _head;
                }
            }
            RefreshAnim();
            MoveCamera();
        }
        // Both flags are cleared before the callback, so a walk started from it sets them anew and
        // isn't undone.
        IsMoving = false;
        IsProcedural = false;
        callback?.Invoke();
    }

    /// <summary>Walks to each point in turn; only the last leg gathers the whole column when <paramref name="all"/>.</summary>
    public IEnumerator SmoothMoveTo(IReadOnlyList<Vector2> posList, bool all, Action? callback)
    {
        // Legs run one after another, each needing a target in line with the previous point; an
        // empty list goes straight to the callback.
        for (var i = 0; i < posList.Count; i++) yield return SmoothMoveTo(posList[i], all && i == posList.Count - 1, null);
        callback?.Invoke();
    }

    /// <summary>Boards the boat on <paramref name="targetPosition"/> (<paramref name="embark"/>) or lands on it.</summary>
    public IEnumerator EmbarkOrDisEmbark(Vector2 targetPosition, bool embark)
    {
        // Landing gathers the hidden figures on the boat's tile before IsBoating shows them, or
        // they would appear strung out over the water. Clearing the flag before the walk also
        // leaves the boat behind at the shore.
        if (!embark)
        {
            for (var k = 0; k < _moveDatas.Length; k++)
            {
                _moveDatas[k] = new MoveData(_moveDatas[0].pos, _head.direction);
                _characterMoves[k].Position = _moveDatas[0].pos;
            }
            _head = _moveDatas[0];
            IsBoating = false;
        }
        yield return SmoothMoveTo(targetPosition, true, null);
        // Boarding hides the figures only after the whole column has walked onto the boat's tile.
        if (embark) IsBoating = true;
        IsCanTriggerDoor = true;
    }

    // ------------------------------------------------------------------ the boat

    private static NPC? FindBoat()
    {
        foreach (var n in GameHost.Require().Scenes.FindObjectsOfType<NPC>(true))
            if (n.GameObject.Tag == "Boat") return n;
        return null;
    }

    private void PrepareBoat(NPC b)
    {
        // The boat goes only where the party or a script takes it, and is drawn over the party that boards it.
        b.moveArea = (0, 0);
        b.Renderer.SortingOrder = _characterMoves.Length + 1;
    }

    private void SyncBoatCollider() => boat?.GetComponent<Collider2D>()?.SyncTransform();

    // ------------------------------------------------------------------ the field's input

    public void Enter() { }

    /// <summary>
    /// Drops the held direction, so no new step starts from old input after the mode is left; a
    /// step under way still finishes in Update.
    /// </summary>
    public void Exit() => _moveVec = Vector2.Zero;

    public void MoveHandler(Vector2 moveVec) => _moveVec = moveVec;

    public void ConfirmHandler()
    {
        // In mid-step _head.pos already names the tile ahead, so a lookup there would reach
        // something the party hasn't come to yet.
        if (IsMoving) return;
        var interactions = Game.Services.Get<IFieldInteractions>();
        // An unopened chest on the party's own tile goes before an NPC in front; an opened one is
        // passed over, so the NPC can be spoken to from there.
        if (TileUtility.GetMapChest(_head.pos, true) is { opened: false } chest)
        {
            interactions.OpenChest(chest);
            return;
        }
        var front = _head.pos + StepOf(_head.direction);
        if (TileUtility.FaceToNPC(front, true) is { IsMoving: false } npc) interactions.Talk(npc, _head.direction);
    }

    public void CancelHandler()
    {
        if (IsMoving) return;
        // The field menu is built by the menus; before it is, Cancel in the field does nothing.
        if (UIManager.Require().menuUI != null) Game.Services.Get<IUIManager>().OpenMenu();
    }

    public override string ToString() => "TeamMove";
}
