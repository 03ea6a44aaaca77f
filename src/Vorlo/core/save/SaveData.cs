using System.Numerics;
using Vorlo.Characters;
using Vorlo.Framework;
using Vorlo.GamePlay;
using Vorlo.Inventory;
using Vorlo.SceneManagement;
using Vorlo.Settings;
using Vorlo.Skills;

namespace Vorlo.Manager;

/// <summary>
/// One saved game as it is written to a slot: the party, the story's keys, where the party stands and the boat,
/// the scene with the way back, the chapter and the play time. The fields are the file's members, in the file's
/// order (the engine's plain JSON form), so a slot written by another build of the game still reads.
/// </summary>
public sealed class SaveData
{
    public int maxJoinCharactersCount;
    public int lv;
    public int money;
    public int exp;
    public int nextExp;
    public int formationId;
    public int adviserIndex = -1;
    public int mp;
    public int maxMp;
    public int avoidEnemySteps;
    public int antivirusSteps;
    public List<string>? events = new();
    public List<CharacterSaveData?>? characters = new();
    public List<CharacterSaveData?>? npcCharacters = new();
    public List<CharacterSaveData?>? alternateCharacters = new();
    public List<ItemSlotSaveData?>? itemSlots = new();
    public Direction headDir;
    public List<MoveData>? moveDatas = new();
    public bool isBoating;
    public Vector3 boatPosition;
    public string? previousTag = "";
    public string? previousSceneName = "";
    public string? sceneName = "";
    public int chapterId;
    public float playTime;

    /// <summary>The capacity a record without one (or with 0 or less) gives the party.</summary>
    public const int DefaultMaxJoinCharactersCount = 7;

    /// <summary>A new record of the running game.</summary>
    public static SaveData CurrentData()
    {
        var team = TeamManager.Require();
        var game = GameManager.Require();
        var walk = TeamMove.Require();
        var scenes = SceneManager.Require();
        return new SaveData
        {
            maxJoinCharactersCount = team.maxJoinCharactersCount,
            lv = team.Lv,
            money = team.Money,
            exp = team.Exp,
            nextExp = team.NextExp,
            formationId = team.CurrentFormation?.id ?? -999,
            adviserIndex = team.AdviserIndex,
            mp = team.MP,
            maxMp = team.MaxMp,
            avoidEnemySteps = team.AvoidEnemySteps,
            antivirusSteps = team.AntivirusSteps,
            events = team.EventKeys,
            characters = team.characters.Select(CharacterSaveData.FromCharacter).ToList()!,
            npcCharacters = team.npcCharacters.Select(CharacterSaveData.FromCharacter).ToList()!,
            alternateCharacters = team.alternateCharacters.Select(CharacterSaveData.FromCharacter).ToList()!,
            itemSlots = team.inventory.slots.Where(s => s.item != null).Select(s => new ItemSlotSaveData { id = s.item!.id, count = s.count }).ToList()!,
            headDir = walk.HeadDirection,
            moveDatas = walk.MoveDatas.ToList(),
            isBoating = walk.IsBoating,
            boatPosition = new Vector3(walk.BoatPosition, 0),
            previousTag = scenes.PreviousSceneTag ?? "",
            previousSceneName = scenes.PreviousSceneName ?? "",
            sceneName = scenes.CurrentScene?.Name ?? GameHost().Scenes.ActiveScene?.Name ?? "",
            chapterId = game.Chapter?.id ?? 0,
            playTime = game.playTime,
        };
    }

    private static Engine.GameHost GameHost() => Engine.GameHost.Require();

    /// <summary>Puts the record into the running game (read and checked first: see <see cref="SaveFiles"/>).</summary>
    public void LoadToGame()
    {
        var game = GameManager.Require();
        var team = TeamManager.Require();
        game.playTime = playTime;

        team.maxJoinCharactersCount = maxJoinCharactersCount > 0 ? maxJoinCharactersCount : DefaultMaxJoinCharactersCount;
        team.Lv = lv;
        team.Money = money;
        team.Exp = exp;
        team.NextExp = nextExp;
        team.AvoidEnemySteps = avoidEnemySteps;
        team.AntivirusSteps = antivirusSteps;

        team.InitEvents(events?.Where(e => !string.IsNullOrEmpty(e)));

        var bag = new Inventorys();
        foreach (var s in itemSlots ?? [])
        {
            if (s == null) continue;
            var item = ResourceManager.LoadResources<Item>(ResourceModule.ItemAsset, s.id);
            if (item != null && s.count > 0) bag.slots.Add(new ItemSlot(item, s.count));
        }
        team.inventory = bag;

        team.tempCharacters.Clear();
        team.characters = Rebuild(characters, lv);
        team.npcCharacters = Rebuild(npcCharacters, lv);
        team.alternateCharacters = Rebuild(alternateCharacters, lv);
        // After the generals: with three or fewer living the party falls back to the default formation.
        team.CurrentFormation = ResourceManager.LoadResources<Formation>(ResourceModule.FormationAsset, formationId);
        team.Adviser = adviserIndex >= 0 && adviserIndex < team.characters.Count ? team.characters[adviserIndex] : null;
        team.MaxMp = maxMp;
        team.MP = mp;

        game.Chapter = ResourceManager.LoadResources<ChapterData>(ResourceModule.ChapterAsset, chapterId);
        game.cameraControl?.SetTeamMode();

        PlaceParty();
        var scenes = SceneManager.Require();
        scenes.PreviousSceneName = previousSceneName ?? "";
        scenes.PreviousSceneTag = previousTag ?? "";
    }

    /// <summary>The walking party on the saved tiles, facing the saved way, on the boat if it was, the boat where it lay.</summary>
    public void PlaceParty()
    {
        var walk = TeamMove.Require();
        walk.Init(TeamManager.Require());
        walk.IsBoating = isBoating;
        // Boating, the boat goes with the leader's tile; else it lies where it was left.
        walk.MoveDatas = FitMoveDatas(walk.MoveDatas.Length);
        walk.ChangeHeadDirection(headDir);
        if (!isBoating) walk.BoatPosition = new Vector2(boatPosition.X, boatPosition.Y);
    }

    /// <summary>
    /// The saved column fitted to the walking party's length: a column saved longer is cut, one saved shorter
    /// has its last figure repeated (every figure stands on a tile the column held).
    /// </summary>
    public MoveData[] FitMoveDatas(int length)
    {
        var saved = moveDatas ?? [];
        var fitted = new MoveData[length];
        for (var k = 0; k < length; k++)
            fitted[k] = saved.Count == 0 ? new MoveData(Vector2.Zero, headDir) : saved[Math.Min(k, saved.Count - 1)];
        return fitted;
    }

    private static List<Character> Rebuild(List<CharacterSaveData?>? saved, int lv)
    {
        var list = new List<Character>();
        foreach (var c in saved ?? [])
            if (c != null) list.Add(c.ToCharacter(lv));
        return list;
    }
}

/// <summary>One general of a save: who he is, his soldiers and the ids of his five pieces (-999 for none).</summary>
public sealed class CharacterSaveData
{
    /// <summary>The id written for an empty slot; any negative id reads as empty.</summary>
    public const int NoItem = -999;

    public int id;
    public int hp;
    public int weaponId = NoItem;
    public int bodyId = NoItem;
    public int headId = NoItem;
    public int shieldId = NoItem;
    public int ringId = NoItem;

    public static CharacterSaveData FromCharacter(Character character)
    {
        var e = character.Equipments;
        return new CharacterSaveData
        {
            id = character.Id,
            hp = character.Hp,
            weaponId = Item.GetId(e.weapon),
            bodyId = Item.GetId(e.body),
            headId = Item.GetId(e.head),
            shieldId = Item.GetId(e.shiled),
            ringId = Item.GetId(e.ring),
        };
    }

    /// <summary>The general at level <paramref name="lv"/> with the saved soldiers and pieces (a missing piece, or one of another slot, is none).</summary>
    public Character ToCharacter(int lv)
    {
        var character = Character.Init(id, lv, false);
        character.Hp = hp;
        var equipment = new CharacterEquipment();
        equipment.SetSlot(EquipType.Weapon, Piece(weaponId, EquipType.Weapon));
        equipment.SetSlot(EquipType.Body, Piece(bodyId, EquipType.Body));
        equipment.SetSlot(EquipType.Head, Piece(headId, EquipType.Head));
        equipment.SetSlot(EquipType.Shield, Piece(shieldId, EquipType.Shield));
        equipment.SetSlot(EquipType.Ring, Piece(ringId, EquipType.Ring));
        character.Equipments = equipment;
        return character;
    }

    /// <summary>The piece of that id when it exists and fits the slot; else none.</summary>
    public static Equipment? Piece(int itemId, EquipType slot)
    {
        if (itemId < 0) return null;
        var piece = ResourceManager.LoadResources<Equipment>(ResourceModule.ItemAsset, itemId);
        return piece != null && piece.equipType == slot ? piece : null;
    }
}

/// <summary>One slot of the bag in a save.</summary>
public sealed class ItemSlotSaveData
{
    public int id;
    public int count;
}
