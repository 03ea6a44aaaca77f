using System.Collections;
using Vorlo.Audio;
using Vorlo.Characters;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.GamePlay;
using Vorlo.Inventory;
using Vorlo.SceneManagement;
using Vorlo.UI;

namespace Vorlo.Manager;

// The rules the story scripts, quest events, map objects and the walking party change the game through.
public sealed partial class GameManager
{
    /// <summary>The speaker id of the commanding general.</summary>
    public const int GeneralRoleId = -1;

    /// <summary>The speaker id of the narrator.</summary>
    public const int NarratorRoleId = -100;

    /// <summary>The narrator's name in the dialogue box.</summary>
    public const string NarratorName = "话外音";

    /// <summary>The quest event whose script is running, or null; set by the quest events while one runs.</summary>
    public QuestEvent? CurrentEvent { get; set; }

    private static TeamManager Team => TeamManager.Require();

    // ------------------------------------------------------------------ speakers

    /// <summary>The name shown for a speaker id: the running event's speaker, the narrator, the commanding general, else empty.</summary>
    public string DialogueName(int roleId)
    {
        if (CurrentEvent is { } e && roleId >= 0 && roleId < e.names.Count) return e.names[roleId].name;
        if (roleId == NarratorRoleId) return NarratorName;
        if (roleId == GeneralRoleId) return GeneralName;
        return "";
    }

    /// <summary>The portrait shown for a speaker id: the commanding general's for -1, the running event's speaker's, else none.</summary>
    public Sprite? DialogueProfile(int roleId)
    {
        if (roleId == GeneralRoleId) return GeneralProfile;
        if (roleId < 0) return null;
        if (CurrentEvent is { } e && roleId < e.names.Count) return e.names[roleId].profile;
        return null;
    }

    // ------------------------------------------------------------------ generals

    /// <summary>A general with that id is in the marching party, the reserve or the escort list.</summary>
    public bool HasCharacter(int id)
    {
        var team = Team;
        return TeamManager.FindCharacterById([team.characters, team.alternateCharacters, team.npcCharacters], id) != null;
    }

    /// <summary>Each new general joins the marching party while it has room, else the reserve, levelled and with full soldiers.</summary>
    public void AddCharacters(IEnumerable<int> ids, bool autoEquip = true)
    {
        foreach (var id in ids) Team.JoinTeam(Character.LoadCharacter(id), autoEquip, true);
    }

    /// <summary>Each new general joins the reserve with full soldiers.</summary>
    public void AddAlternateCharacters(IEnumerable<int> ids)
    {
        foreach (var id in ids) Team.JoinAlternateCharacters(Character.LoadCharacter(id), true);
    }

    /// <summary>Each new character joins the escort list.</summary>
    public void AddNPCCharacters(IEnumerable<int> ids)
    {
        foreach (var id in ids) Team.JoinNpcCharacters(Character.LoadCharacter(id));
    }

    /// <summary>Every general with one of the ids leaves the marching party, the reserve and the escort list; with <paramref name="autoUnload"/> his equipment goes back to the bag.</summary>
    public void RemoveCharacters(IEnumerable<int> ids, bool autoUnload = true)
    {
        var team = Team;
        var set = ids.ToHashSet();
        foreach (var c in team.characters.Where(c => set.Contains(c.Id)).ToList()) team.LeaveCurrentCharacters(c, autoUnload);
        foreach (var c in team.alternateCharacters.Where(c => set.Contains(c.Id)).ToList()) team.LeaveAlternateCharacters(c, autoUnload);
        foreach (var c in team.npcCharacters.Where(c => set.Contains(c.Id)).ToList()) team.LeaveNpcCharacters(c, autoUnload);
    }

    // ------------------------------------------------------------------ items and money

    /// <summary>The bag has a slot of that item holding at least <paramref name="count"/>.</summary>
    public bool HasItem(int itemId, int count) => Team.inventory.slots.Exists(s => s.item != null && s.item.id == itemId && s.count >= count);

    /// <summary>The party has at least that much money.</summary>
    public bool HasMoney(int money) => Team.Money >= money;

    /// <summary>
    /// Each pair [item id, count] goes into the bag; the slots given are answered for the report. Every id is
    /// looked up before the bag changes, so an id that names no item leaves the bag as it was.
    /// </summary>
    public List<ItemSlot> AddItems(IEnumerable<int[]> items)
    {
        var result = new List<ItemSlot>();
        foreach (var pair in items)
        {
            var item = ResourceManager.LoadResources<Item>(ResourceModule.ItemAsset, pair[0])
                       ?? throw new ArgumentException($"{ResourceModule.ItemAsset}{pair[0]}: no item with id {pair[0]}");
            result.Add(new ItemSlot(item, pair[1]));
        }
        foreach (var slot in result) Team.inventory.Increase(slot.item, slot.count);
        return result;
    }

    /// <summary>The page of the found-items report: "获得 ", the money, then each item with its count when two or more.</summary>
    public static string GetItemsText(IReadOnlyList<ItemSlot> itemSlots, int money)
    {
        var items = string.Join("，", itemSlots.Select(s => Item.GetName(s.item) + (s.count >= 2 ? string.Format("× {0}", s.count) : "")));
        var text = "";
        if (money > 0) text = string.Format("{0}金", money) + (itemSlots.Count > 0 ? "，" : "");
        return "获得 " + text + items;
    }

    /// <summary>Reports found items and money in the dialogue box, with the money sound and, for a key item, the fanfare.</summary>
    public void ShowGetItemsTextUI(IReadOnlyList<ItemSlot> itemSlots, int money, Action? callback)
    {
        var dialogue = DialogueBox;
        var important = itemSlots.Any(s => s.item is { isSystem: true });
        dialogue.Show(GeneralName, GeneralProfile, GetItemsText(itemSlots, money), callback, ItemsFoundSounds(important));
    }

    private static IEnumerator ItemsFoundSounds(bool important)
    {
        // The sounds are an accompaniment: a game without an audio manager (a test host) shows the report silently.
        var audio = Services.Find<IAudioManager>();
        audio?.PlaySFX("Money");
        if (!important || audio == null) yield break;
        audio.MuteJustMusic();
        var length = audio.PlayAmbient("Important");
        yield return new WaitForSecondsRealtime(length);
        audio.UnmuteJustMusic(0.5f);
    }

    /// <summary>Opens the shop of the scene; <paramref name="finishCallback"/> runs when it closes.</summary>
    public void ShopInScene(Action? finishCallback)
    {
        // The shop panel is still to come: until it is built the shop says so in the log and closes at once, so a
        // script that opens it goes on. The panel's own ShowInScene(finishCallback) takes the place of these lines.
        Log.Info("ShopInScene: the shop panel is not built yet; it closes at once");
        finishCallback?.Invoke();
    }

    /// <summary>Opens the reserve-generals panel of the scene; <paramref name="finishCallback"/> runs when it closes.</summary>
    public void AlternateInScene(Action? finishCallback)
    {
        // The reserve panel is still to come: until it is built it says so in the log and closes at once, so a
        // script that opens it goes on. The panel's own ShowInScene(finishCallback) takes the place of these lines.
        Log.Info("AlternateInScene: the reserve panel is not built yet; it closes at once");
        finishCallback?.Invoke();
    }

    /// <summary>
    /// The scene's script parameters for the scene the party came from: none when the scene's list holds no entry
    /// for it, an empty list when the scene keeps no such list.
    /// </summary>
    public List<string>? ParametersInScene()
    {
        var byScene = GameHost.Require().Scenes.FindObjectOfType<ParametersBySceneMono>();
        if (byScene == null) return new List<string>();
        var previous = SceneManager.Require().PreviousSceneName;
        return byScene.infos.Find(i => i.sceneName == previous)?.parameters;
    }

    // ------------------------------------------------------------------ event keys

    /// <summary>Sets an event's key and lets the scene re-check its events.</summary>
    public void SetEventKey(string key, int value)
    {
        Team.SetEventKey(EventKey(key), value);
        RefreshCurrentSceneEvents();
    }

    /// <summary>Sets each id of <paramref name="onKey"/> to 1 and each of <paramref name="offKey"/> to 0.</summary>
    public void SetEventKeys(IEnumerable<string>? onKey, IEnumerable<string>? offKey)
    {
        var team = Team;
        foreach (var id in onKey ?? []) team.SetEventKey(EventKey(id), 1);
        foreach (var id in offKey ?? []) team.SetEventKey(EventKey(id), 0);
        RefreshCurrentSceneEvents();
    }

    /// <summary>Marks each non-empty event id finished.</summary>
    public void FinishEvents(IEnumerable<string?> ids)
    {
        var team = Team;
        foreach (var id in ids)
            if (!string.IsNullOrEmpty(id)) team.SetEventKey(EventKey(id), 1);
        RefreshCurrentSceneEvents();
    }

    /// <summary>Marks the running quest event finished.</summary>
    public void FinishCurrentEvent()
    {
        if (CurrentEvent is { } e) FinishEvents([e.EventId]);
    }

    /// <summary>The event's key holds 1 (an absent key reads 0).</summary>
    public bool HasFinishEvent(string id) => Team.GetEventValue(EventKey(id)) == 1;

    /// <summary>The scene re-checks which of its quest events show.</summary>
    public void RefreshCurrentSceneEvents()
    {
        Log.Info("Refresh All Events");
        // Outside a field scene (the title, a battle, a test without scenes) there are no events to re-check.
        if (CurrentSceneData is SceneData scene) scene.RefreshEvents();
    }

    // ------------------------------------------------------------------ healing, rest and training

    /// <summary>
    /// Changes every marching general's soldiers: by a share of the maximum (type 2), of the current soldiers (type 1),
    /// or by the value itself; then raises any below <paramref name="min"/> to it. Fallen generals are included.
    /// </summary>
    public void TeamAddHp(float value, int type = 0, int min = 0)
    {
        foreach (var c in Team.characters)
        {
            var change = type switch
            {
                2 => (int)Math.Floor(value * c.MaxHp),
                1 => (int)Math.Floor(value * c.Hp),
                _ => (int)value,
            };
            c.Hp += change;
            if (c.Hp < min) c.Hp = min;
        }
    }

    /// <summary>Heals the party (raising the fallen when asked) and fills the tactic points.</summary>
    public void Rest(bool resurrect = false)
    {
        var team = Team;
        team.HealAllHp(resurrect);
        team.MP = team.MaxMp;
    }

    /// <summary>Raises the party to level <paramref name="lv"/> with the training pages, then calls <paramref name="action"/>; at or above it, the action at once.</summary>
    public void Train(int lv, Action? action)
    {
        var team = Team;
        if (team.Lv >= lv)
        {
            action?.Invoke();
            return;
        }
        var old = team.Lv;
        team.LevelTo(lv);
        DialogueBox.Show(GeneralName, GeneralProfile, TrainMessage(old + 1, lv), action);
    }

    /// <summary>The training pages: the effort, then the level-up pages, with the music off meanwhile.</summary>
    public IEnumerator<string> TrainMessage(int currentLv, int targetLv)
    {
        // The music is an accompaniment; a game without an audio manager shows the pages silently.
        var audio = Services.Find<IAudioManager>();
        audio?.MuteJustMusic();
        yield return "呀.........嘿.........";
        var pages = LvUpMessage(currentLv, targetLv);
        while (pages.MoveNext()) yield return pages.Current;
        audio?.UnmuteJustMusic();
    }

    /// <summary>The level-up pages for each level from <paramref name="currentLv"/> to <paramref name="targetLv"/>; they only report.</summary>
    public IEnumerator<string> LvUpMessage(int currentLv, int targetLv)
    {
        var team = Team;
        var audio = Services.Find<IAudioManager>();
        for (var i = currentLv; i <= targetLv; i++)
        {
            audio?.PlayAmbient("Level_Up");
            yield return string.Format("{0}历练提高了，升至 {1}", TeamName, i);
            var lvData = team.ExpData?.Level(i);
            foreach (var c in team.characters.ToList())
            {
                if (c.HpLevelData is not { } hpData) continue;
                var page = string.Format("{0} 兵力提高至 {1}\n", c.Name, hpData.Level(i));
                if (lvData != null)
                {
                    var learned = lvData.skills.Where(s => s != null && c.IsCanLearn(s)).Select(s => s.skillName)
                        .Concat(lvData.formations.Where(f => f != null && c.IsCanLearn(f)).Select(f => f.formationName)).ToList();
                    if (learned.Count > 0) page += "学会了 " + string.Join("，", learned);
                }
                yield return page;
            }
            yield return string.Format("谋略点提高至 {0}", team.MaxMpInLv(i));
        }
    }

    /// <summary>The tactic is one of the configuration's special tactics.</summary>
    public bool IsSpecialSkill(Skills.Skill skill) => InitConfig.specialSkills.Exists(s => s != null && s.id == skill.id);

    private static DialogueUI DialogueBox =>
        UIManager.Require().dialogueUI ?? throw new ServiceNotRegisteredException("DialogueUI", "the field dialogue box is not built");
}
