/*
 * Checks the battle records and the terrain records, reporting each problem to the context with
 * the record's place and the field at fault. Check gathers the terrains and the generals' ids
 * once, then takes each battle through CheckBattle for its own values and through BattleScriptPass
 * for its events and scripts. The pass holds no state: what the helpers need is handed to them as
 * arguments.
 */
using Vorlo.Characters;
using Vorlo.Framework;
using Vorlo.Settings;

namespace Vorlo.Battle;

/// <summary>
/// Battle descriptions can be fought: they have enemies, their random options have enough of them to draw from,
/// their scripts, formation leader and terrain exist, and their chances are percentages. Their condition events
/// are of a known kind at a moment the battle has, and their scripts name generals, tactics and items that exist. Every battle terrain
/// has a background to draw.
/// </summary>
public sealed class BattlePass : IContentPass
{
    public string Name => "battles";
    public bool NeedsRecords => true;

    public void Check(ContentCheckContext context)
    {
        var terrains = context.Each<Terrain>().Select(t => t.Value).ToList();
        foreach (var (at, terrain) in context.Each<Terrain>())
            if (terrain.background == null)
                context.Fault(at, "background", "missing: a battle on this terrain draws it behind both sides");
        var generals = context.Each<CharacterData>().Select(c => c.Value.id).ToHashSet();
        foreach (var (at, info) in context.Each<BattleInfo>())
        {
            CheckBattle(context, at, info, terrains);
            BattleScriptPass.CheckEvents(context, at, info);
            BattleScriptPass.CheckScripts(context, at, info, generals);
        }
    }

    private static void CheckBattle(ContentCheckContext context, RecordValue at, BattleInfo info, List<Terrain> terrains)
    {
        var count = info.enemies.Count;
        if (count == 0) context.Fault(at, "enemies", "empty: a battle needs at least one enemy general");
        // A number equal to the count passes, since BattleInfo.Init only shuffles and trims when
        // there are more enemies than randomNum.
        if (info.isRandom && info.randomNum < 1)
            context.Fault(at, "randomNum", $"{info.randomNum} is below 1 (enemies kept by a random battle)");
        else if (info.isRandom && info.randomNum > count)
            context.Fault(at, "randomNum", $"{info.randomNum} enemies to keep, but enemies holds {count}");
        if (info.withDrawnRate is < 0 or > 100)
            context.Fault(at, "withDrawnRate", $"{info.withDrawnRate} is outside 0..100 (a percentage)");
        // The index matters only with a formation set; with no enemies, every index is reported.
        if (info.formation != null && (info.formationIndex < 0 || info.formationIndex >= count))
            context.Fault(at, "formationIndex", $"{info.formationIndex} names none of the {count} enemies");
        // Written as a negated comparison so that NaN is reported too, which a plain "<= 0" would
        // let through.
        if (!(info.cityDefenseNum > 0))
            context.Fault(at, "cityDefenseNum", $"{info.cityDefenseNum} is not above 0 (a factor on attacks)");
        if (info.money < 0) context.Fault(at, "money", $"{info.money} is below 0");
        if (info.exp < 0) context.Fault(at, "exp", $"{info.exp} is below 0");
        var terrain = info.terrainType;
        if (terrain != 0)
        {
            // A single flag has no bit in common with itself minus one: 8 & 7 is 0 and passes,
            // while 6 & 5 is 4 and is reported. The sign test comes first because the lone top bit
            // would pass the bit test.
            if (terrain < 0 || ((int)terrain & ((int)terrain - 1)) != 0)
                context.Fault(at, "terrainType", $"{terrain} is more than one terrain: a battle is fought on one (or 0 for the map's)");
            else if (!terrains.Exists(t => (t.type & ~terrain) == 0))
                context.Fault(at, "terrainType", $"no Settings/Terrains record of type {terrain}: expected one for every terrain a battle is fought on");
        }
        for (var i = 0; i < info.conditionEvents.Count; i++)
        {
            var e = info.conditionEvents[i];
            // BattleInfo.Init logs and skips an index outside the scripts, so the event would run
            // without that script.
            for (var j = 0; j < e.scriptsIndex.Count; j++)
                if (e.scriptsIndex[j] < 0 || e.scriptsIndex[j] >= info.scripts.Count)
                    context.Fault(at, $"conditionEvents[{i}].scriptsIndex[{j}]", $"{e.scriptsIndex[j]} names none of the {info.scripts.Count} scripts");
        }
        // The loop does nothing unless the team is temporary. A null entry is accepted; only an
        // entry without its record is reported.
        for (var i = 0; i < info.thirds.Count && info.isTempTeam; i++)
            if (info.thirds[i] is { characterData: null })
                context.Fault(at, $"thirds[{i}].characterData", "missing: a general of the temporary team needs his record");
    }
}

