using System.Collections;
using System.Numerics;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Inventory;
using Vorlo.Manager;

namespace Vorlo.GamePlay;

/// <summary>
/// A treasure chest (or, when not shown, a hidden cache) the party opens once: its money and items go to the
/// party, which remembers it as opened under <see cref="Key"/>, so it stays open whenever the scene loads again
/// (and in the save).
/// </summary>
public sealed class MapChest : Component
{
    /// <summary>The chest's picture: closed, opening and open, 32 × 32 each, left to right.</summary>
    public const string Picture = "art/npcs/chest.png";

    /// <summary>The names of its two looks as it plays them: opening, and standing open.</summary>
    public const string OpenState = "open";
    public const string OpenedState = "opened";

    /// <summary>How long the lid takes to open, in game seconds.</summary>
    public const float OpenTime = 0.15f;

    /// <summary>The chest's own id, the same every time the scene loads.</summary>
    public string ID = "";

    public int money;
    public List<ItemSlot> itemSlots = new();
    public bool show = true;
    public bool opened;

    /// <summary>Re-check the scene's quest events after opening.</summary>
    public bool refreshEvents;

    private SpriteRenderer? _renderer;
    private Sprite[]? _frames;

    /// <summary>The event key under which the party remembers the chest as opened.</summary>
    public string Key => "Chest.$" + ID;

    /// <summary>The party, which holds what the chest gives and remembers it.</summary>
    public static TeamManager RuntimeData => TeamManager.Require();

    /// <summary>The look it shows now: "open" while the lid lifts, "opened" once open, "" closed.</summary>
    public string State { get; private set; } = "";

    public SpriteRenderer Renderer => _renderer ??= GetComponent<SpriteRenderer>() ?? GameObject.AddComponent<SpriteRenderer>();

    protected override void Awake()
    {
        Renderer.SortingOrder = NPC.CharacterSortingOrder - 1;
        Renderer.Sprite = Frame(0);
        // A hidden cache is there all the same; it is only not drawn.
        if (!show) Renderer.Color = new Color(1, 1, 1, 0);
    }

    protected override void Start()
    {
        opened = RuntimeData.GetEventValue(Key) == 1;
        if (opened) Play(OpenedState);
    }

    /// <summary>Opens the chest: once only; the party gets its money and items, and the found report shows.</summary>
    public void Interactive()
    {
        if (opened) return;
        opened = true;
        var team = RuntimeData;
        var gm = GameManager.Require();
        if (money > 0) team.Money = (int)Math.Min((long)team.Money + money, TeamManager.MaxValue);
        gm.AddItems(itemSlots.Where(s => s.item != null).Select(s => new[] { s.item!.id, s.count }));
        team.SetEventKey(Key, 1);
        if (show) Play(OpenState);
        gm.ShowGetItemsTextUI(itemSlots, money, null);
        if (refreshEvents) gm.RefreshCurrentSceneEvents();
    }

    /// <summary>Plays one of its looks: <see cref="OpenState"/> lifts the lid, <see cref="OpenedState"/> stands open at once.</summary>
    public void Play(string state)
    {
        State = state;
        if (state == OpenedState) Renderer.Sprite = Frame(2);
        else if (state == OpenState) StartRoutine(Opening());
    }

    private IEnumerator Opening()
    {
        Renderer.Sprite = Frame(1);
        yield return new WaitForSeconds(OpenTime);
        Play(OpenedState);
    }

    private Sprite Frame(int index)
    {
        if (_frames == null)
        {
            var sheet = ResourceManager.Store.LoadTexture(Picture);
            _frames = new Sprite[3];
            for (var i = 0; i < 3; i++) _frames[i] = new Sprite(sheet, new RectF(32 * i, 0, 32, 32), Vector2.Zero, 32);
        }
        return _frames[index];
    }

    public override string ToString() => $"MapChest {ID}";
}
