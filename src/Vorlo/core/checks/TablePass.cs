/*
 * Walks every value the loaded records hold and picks the range checks by the value's type. Check
 * does the dispatch and handles small records inline, while experience tables, soldier tables, the
 * game config and chapters go to methods of their own. Those end in AtLeast, Within and Percent,
 * which compare one number and report a fault with the value's file and field path. The pass keeps
 * no state and carries on after a fault, so one run lists problems from all records.
 */
using Vorlo.Characters;
using Vorlo.Inventory;
using Vorlo.Manager;
using Vorlo.Settings;
using Vorlo.Skills;

namespace Vorlo.Framework;

/// <summary>
/// Tables a rule looks up by level or position cover everything it can ask for, and counts, prices, ids,
/// levels and percentages lie where the rules expect them.
/// </summary>
public sealed class TablePass : IContentPass
{
    /// <summary>A general's soldier table has one band of gains for each ten levels up to the top one.</summary>
    public const int HpBands = TeamManager.MaxLevel / 10 + 1;

    /// <summary>Loot tables have six slots (<see cref="Award.GetItem"/> draws one of them).</summary>
    public const int AwardSlots = 6;

    public string Name => "tables";
    /// <summary>
    /// Must stay true: Check reads context.Values, which throws when the records did not load.
    /// </summary>
    public bool NeedsRecords => true;

    public void Check(ContentCheckContext context)
    {
        foreach (var v in context.Values)
        {
            // Only the first matching case runs. A case with a when clause lets other values
            // through: a weapon has its attackCount checked, other equipment does not.
            switch (v.Value)
            {
                case ExpData exp: CheckExperience(context, v, exp); break;
                case HpLevelData hp: CheckSoldiers(context, v, hp); break;
                case GameConfig config: CheckConfig(context, v, config); break;
                case ChapterData chapter: CheckChapter(context, v, chapter); break;
                case CharacterData general:
                    AtLeast(context, v, "fixedHp", general.fixedHp, 0, "soldiers");
                    Percent(context, v, "critRatio", general.critRatio);
                    break;
                case ConsumableItem item:
                    AtLeast(context, v, "cost", item.cost, 0, "units used up");
                    Percent(context, v, "costPercentage", item.costPercentage);
                    break;
                case Equipment piece when piece.equipType == EquipType.Weapon:
                    AtLeast(context, v, "attackCount", piece.attackCount, 1, "attacks a turn");
                    break;
                case Skill skill: AtLeast(context, v, "cost", skill.cost, 0, "tactic points"); break;
                case Formation formation:
                    AtLeast(context, v, "cost", formation.cost, 0, "tactic points");
                    AtLeast(context, v, "randomAddTurn", formation.randomAddTurn, 0, "turns");
                    break;
                case BattleCharacterData enemy: AtLeast(context, v, "maxMp", enemy.maxMp, 0, "tactic points"); break;
                // Counts slots, not items: null entries count, so a table with one item and five
                // nulls passes.
                case Award award when award.items.Count != AwardSlots:
                    context.Fault(v, "items", $"{award.items.Count} slots; a loot table has {AwardSlots} (empty ones are null)");
                    break;
                case EnemyRatio ratio: Percent(context, v, "ratio", ratio.ratio); break;
                case Inventorys bag:
                    for (var i = 0; i < bag.slots.Count; i++)
                        AtLeast(context, v, $"slots[{i}].count", bag.slots[i].count, 1, "a slot holds at least one");
                    break;
            }
            // These two tests stand outside the switch so that a value that already matched a case
            // there still has its price and id checked.
            if (v.Value is Item { price: < 0 } priced) context.Fault(v, "price", $"{priced.price} is below 0");
            if (v.Value is ResourceBaseClass { id: < 0 } record) context.Fault(v, "id", $"{record.id} is below 0");
        }
    }

    private static void CheckExperience(ContentCheckContext context, RecordValue at, ExpData table)
    {
        // A row's index is its level, and row 0 counts, so a table needs one row more than the top
        // level: exactly MaxLevel rows is still one short.
        var rows = table.deltas.Count;
        if (rows <= TeamManager.MaxLevel)
            context.Fault(at, "deltas",
                $"{rows} rows cover levels 0..{rows - 1}; the party rises to {TeamManager.MaxLevel}, which needs {TeamManager.MaxLevel + 1} rows (0..{TeamManager.MaxLevel})");
        // A row below the top that asks for no experience stops the party's climb there.
        var stuck = Enumerable.Range(1, Math.Max(0, Math.Min(rows, TeamManager.MaxLevel) - 1)).Where(lv => table.deltas[lv].next <= 0).ToList();
        // The range tested runs from level 1 to the last row below MaxLevel: 5 rows give levels
        // 1..4. An empty table gives a count of 0, as Enumerable.Range throws on a negative one.
        // Only the lowest stuck level gets a fault; the rest are counted in its message.
        if (stuck.Count > 0)
            context.Fault(at, $"deltas[{stuck[0]}].next",
                $"{table.deltas[stuck[0]].next}: level {stuck[0]} needs experience above 0 to reach the next, or the party stops there" +
                (stuck.Count > 1 ? $" (so do {stuck.Count - 1} more levels)" : ""));
        // Level 0 and the levels from MaxLevel up may hold 0, so only negatives are faults here.
        // The levels between were tested above and are skipped, which keeps a row from being
        // reported twice.
        for (var lv = 0; lv < rows; lv++)
            if ((lv == 0 || lv >= TeamManager.MaxLevel) && table.deltas[lv].next < 0)
                context.Fault(at, $"deltas[{lv}].next", $"{table.deltas[lv].next} is below 0");
    }

    private static void CheckSoldiers(ContentCheckContext context, RecordValue at, HpLevelData table)
    {
        var bands = table.deltas.Count;
        if (table.lv1 <= 0) context.Fault(at, "lv1", $"{table.lv1}: a general has soldiers at level 1");
        if (bands < HpBands)
        {
            // The last level the bands cover: 3 bands reach level 30, capped at MaxLevel, and no
            // bands leave only level 1, which lv1 gives.
            var reach = bands == 0 ? 1 : Math.Min(10 * bands, TeamManager.MaxLevel);
            context.Fault(at, "deltas",
                $"{bands} {(bands == 1 ? "band covers" : "bands cover")} levels 1..{reach}; soldiers up to level {TeamManager.MaxLevel} need {HpBands}, one for each ten levels");
            // Ends here so that the loop below asks for levels only when all bands are there.
            return;
        }
        // Starts at 2 because lv1 was tested above, and stops at the first level without soldiers,
        // so a bad table gives one fault here rather than one for each level.
        for (var lv = 2; lv <= TeamManager.MaxLevel; lv++)
        {
            var hp = table.Level(lv);
            if (hp > 0) continue;
            context.Fault(at, "deltas", $"a general of level {lv} would have {hp} soldiers");
            return;
        }
    }

    private static void CheckConfig(ContentCheckContext context, RecordValue at, GameConfig config)
    {
        Within(context, at, "lv", config.lv, 1, TeamManager.MaxLevel, "the party's level");
        Within(context, at, "exp", config.exp, 0, TeamManager.MaxValue, "experience");
        Within(context, at, "money", config.money, 0, TeamManager.MaxValue, "money");
        AtLeast(context, at, "maxMp", config.maxMp, 0, "tactic points");
        Percent(context, at, "meetEnemyRatio", config.meetEnemyRatio);
    }

    private static void CheckChapter(ContentCheckContext context, RecordValue at, ChapterData chapter)
    {
        // An empty list needs its own fault, since the loop below would pass over it in silence.
        if (chapter.hpList.Count == 0) context.Fault(at, "hpList", "empty: the chapter's generated enemies draw their soldiers from it");
        for (var i = 0; i < chapter.hpList.Count; i++)
            AtLeast(context, at, $"hpList[{i}]", chapter.hpList[i], 1, "soldiers");
        // Zero is refused as well as negatives because the value is divided by.
        AtLeast(context, at, "exp", chapter.exp, 1, "a reward divisor");
        AtLeast(context, at, "money", chapter.money, 1, "a reward divisor");
        Percent(context, at, "solidRatio", chapter.solidRatio);
        // The names are plain strings that end up in the fault's field path, so a renamed field
        // must be changed here too.
        foreach (var (field, value) in new[] { ("str", chapter.str), ("ler", chapter.ler), ("spd", chapter.spd), ("attack", chapter.attack), ("defense", chapter.defense) })
            AtLeast(context, at, field, value, 0, "a generated enemy's stat");
    }

    private static void AtLeast(ContentCheckContext context, RecordValue at, string field, long value, long min, string what)
    {
        // The minimum itself passes.
        if (value < min) context.Fault(at, field, $"{value} is below {min} ({what})");
    }

    private static void Within(ContentCheckContext context, RecordValue at, string field, long value, long min, long max, string what)
    {
        // Both ends are allowed: a percentage of 0 or 100 passes, -1 and 101 do not.
        if (value < min || value > max) context.Fault(at, field, $"{value} is outside {min}..{max} ({what})");
    }

    /// <summary>A chance in percent, compared with a roll of 0..99.</summary>
    private static void Percent(ContentCheckContext context, RecordValue at, string field, int value) =>
        Within(context, at, field, value, 0, 100, "a percentage");
}
