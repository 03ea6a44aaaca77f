using Vorlo.Characters;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Manager;

namespace Vorlo.Settings;

/// <summary>One battle terrain.</summary>
public sealed class Terrain : ResourceBaseClass
{
    public TerrainType type;
    public Sprite? background;
    public string? backgroundAnimatorController;
    public Property terrainProperty;
    public List<EnemyRatio> enemyRatios = new();

    /// <summary>The tactic elements that work here; none stored means fire, healing and buffs.</summary>
    public Property TerrainProperty => terrainProperty == 0 ? Property.Fire | Property.Heal | Property.Buff : terrainProperty;

    /// <summary>The common soldier of an encounter on this terrain, in the running game's chapter.</summary>
    public CharacterData? GenerateEnemyData(int id) => GenerateEnemyData(id, GameManager.Require().Chapter);

    /// <summary>
    /// The common soldier of an encounter on this terrain: the record <paramref name="id"/>, else one drawn by
    /// the terrain's ratios, else the common soldier (1), whom <paramref name="chapter"/> may replace by its own.
    /// </summary>
    public CharacterData? GenerateEnemyData(int id, ChapterData? chapter)
    {
        CharacterData? result;
        if (id > 0)
            result = ResourceManager.LoadResources<CharacterData>(ResourceModule.CharacterAsset, id);
        else if (enemyRatios.Count > 0)
        {
            var r = Rng.Range(0, 100);
            EnemyRatio? pick = null;
            foreach (var e in enemyRatios)
                if (r < e.ratio) pick = e;
            result = (pick ?? enemyRatios[^1]).characterData;
        }
        else
            result = ResourceManager.LoadResources<CharacterData>(ResourceModule.CharacterAsset, 1);

        if (result != null && result.id == 1)
        {
            var r = Rng.Range(0, 100);
            if (chapter != null && r < chapter.solidRatio && chapter.changeToCharacterData != null)
                return chapter.changeToCharacterData;
        }
        return result;
    }
}
