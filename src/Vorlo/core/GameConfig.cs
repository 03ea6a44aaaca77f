/*
 * Holds a new game's starting values as plain fields and, through Copy, gives a game its own
 * collections to add to and remove from while the source keeps its lists.
 */
using Vorlo.Characters;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Inventory;
using Vorlo.Skills;

namespace Vorlo.Settings;

/// <summary>The starting configuration of a new game and a few global settings.</summary>
[Record]
public sealed class GameConfig
{
    public bool isTest;
    /// <summary>
    /// Copy carries this over by reference, as it does chapter, defaultFormation and exps, so a
    /// change inside the object shows in the source too.
    /// </summary>
    public Equipment? unload;
    public ChapterData? chapter;
    public List<CharacterData> characters = new();
    public List<CharacterData> npcCharacters = new();
    public List<CharacterData> alternateCharacters = new();
    public int adviserIndex = -1;
    public int lv = 1;
    public int maxMp = 10;
    public int exp;
    public int money;
    public int meetEnemyRatio = 5;
    public Formation? defaultFormation;
    public List<string> events = new();
    public Inventorys inventory = new();
    public List<Skill> skills = new();
    public List<Formation> formations = new();
    public ExpData? exps;
    public Color familiarWithTerrainHpBarColor = Color.White;
    public List<HpColor> hpColors = new();
    public List<Skill> specialSkills = new();

    /// <summary>A working copy: the lists are new, the records they hold are shared.</summary>
    public GameConfig Copy()
    {
        // MemberwiseClone copies only references, so each list needs its own line below; a list
        // field added without one would be shared, and an Add on the copy would alter the source.
        var c = (GameConfig)MemberwiseClone();
        c.characters = characters.Clone();
        c.npcCharacters = npcCharacters.Clone();
        c.alternateCharacters = alternateCharacters.Clone();
        c.events = events.Clone();
        c.inventory = inventory.Clone();
        c.skills = skills.Clone();
        c.formations = formations.Clone();
        // Only the list is new: setting hp on an HpColor reached through the copy changes the
        // source's band.
        c.hpColors = hpColors.Clone();
        c.specialSkills = specialSkills.Clone();
        return c;
    }
}
