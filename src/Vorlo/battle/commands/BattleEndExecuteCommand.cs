using System.Collections;
using System.Globalization;
using Vorlo.Battle.UI;
using Vorlo.Engine;
using Vorlo.Inventory;
using Vorlo.Manager;
using Vorlo.Skills;

namespace Vorlo.Battle.Commands;

/// <summary>
/// The close of a battle: the victory message with the experience and money won, the party's level-ups and
/// the treasures taken; the defeat message; or the retreat.
/// </summary>
public sealed class BattleEndExecuteCommand : ExecuteCommand
{
    /// <summary>The random factors of the rewards, one drawn per enemy.</summary>
    public static readonly double[] RandomNums = [0.8, 0.85, 0.9, 0.95, 1.0, 1.05, 1.1, 1.15, 1.2];

    /// <summary>The divisor of the rewards when the chapter names none.</summary>
    public const int DefaultTimes = 6;

    /// <summary>Chances in 255 that an enemy with a loot table leaves something.</summary>
    public const int TreasureChance = 22;

    public const string RewardText = "得到了\n经验  {0}\n金     {1}";

    private static readonly System.Text.CompositeFormat RewardFormat = System.Text.CompositeFormat.Parse(RewardText);

    private bool _isCanPressButton;

    public BattleEndExecuteCommand(BattleData data, IBattleScreen? ui, BattleCharacter? character)
        : base(data, ui, character, 0, false, Framework.SelectMode.All, true) { }

    /// <summary>What the victory gave, for whoever reads it afterwards.</summary>
    public int ExpWon { get; private set; }
    public int MoneyWon { get; private set; }
    public int OldLv { get; private set; }
    public int NewLv { get; private set; }
    public List<Item> Treasures { get; } = new();

    /// <summary>Every text the close showed, in order.</summary>
    public List<string> Texts { get; } = new();

    public override IEnumerator Execute()
    {
        Data.playerTeamData.Characters.ToList().ForEach(c => c.RenderShow());
        Data.enemyTeamData.Characters.ToList().ForEach(c => c.RenderShow());
        var side = Character != null ? Character.TeamData : Data.playerTeamData;
        if (side.Formation is { } f && (f.Formation.useScope & Framework.UseScope.Normal) == 0 && BattleFormation.DefaultFormationData != null)
            yield return f.To(BattleFormation.Default(Data.TerrainType, side, null, null, 0));
        var audio = Screen?.Audio;
        if (Data.IsVictory)
        {
            audio?.StopJustMusic();
            if (Screen is { } s) s.PlayerTeam.IsVictory = true;
            yield return BattleVictory();
        }
        else if (Data.IsFailed)
        {
            audio?.StopJustMusic();
            if (Screen is { } s) s.EnemyTeam.IsVictory = true;
            yield return BattleFailed();
        }
        else if (Data.IsWithDrawnSuccess) yield return BattleWidthDrawn();
        if (UI != null) yield return new WaitForSeconds(0.8f);
    }

    /// <summary>The experience of the battle: its fixed value, else the enemies' soldiers by random factors and the battle's kind over the divisor.</summary>
    public int Exp(int times) => Reward(Data.Info.exp, Data.Info.BattleTypeExpTimes, times);

    public int Money(int times) => Reward(Data.Info.money, Data.Info.BattleTypeMoneyTimes, times);

    private int Reward(int fixedValue, float typeTimes, int times)
    {
        if (fixedValue >= 0) return fixedValue;
        double sum = 0;
        foreach (var c in Data.enemyTeamData.Characters) sum += c.MaxHp * RandomNums[Rng.Range(0, RandomNums.Length)];
        sum *= typeTimes;
        sum /= times <= 0 ? DefaultTimes : times;
        return (int)Math.Clamp(Math.Truncate(sum), 0, int.MaxValue);
    }

    /// <summary>
    /// The level reached from <paramref name="lv"/> with <paramref name="nextExp"/> still needed, by a gain of
    /// <paramref name="exp"/>, and what is then needed for the next level.
    /// </summary>
    public static (int Lv, int NextExp) LevelsFor(int lv, int nextExp, int exp, Func<int, int> nextOfLevel)
    {
        var need = nextExp;
        var rest = exp;
        // A table row that needs nothing more ends the climb.
        while (rest >= need && need > 0)
        {
            lv++;
            rest -= need;
            need = nextOfLevel(lv);
        }
        return (lv, need - rest);
    }

    public IEnumerator BattleVictory()
    {
        Screen?.PlayAmbient("Battle_Victory");
        UI?.ShowProfile(true, null);
        UI?.ShowProfile(false, null);
        var team = TeamManager.Require();
        if (Data.playerTeamData.Formation is { } formation) team.CurrentFormation = formation.Formation;
        var chapter = GameManager.Require().Chapter;
        var exp = Exp(chapter?.exp ?? 0);
        var money = Money(chapter?.money ?? 0);
        ExpWon = exp;
        MoneyWon = money;
        team.Money = (int)Math.Min((long)team.Money + money, int.MaxValue);
        team.Exp = (int)Math.Min((long)team.Exp + exp, int.MaxValue);
        OldLv = team.Lv;
        var (newLv, nextExp) = LevelsFor(team.Lv, team.NextExp, exp, lv => team.ExpData?.Level(lv).next ?? 0);
        NewLv = newLv;

        yield return Show(Data.playerTeamData.TeamName + "在和" + Data.enemyTeamData.TeamName + "作战中得到胜利", false);
        if (UI != null) yield return new WaitForSeconds(2f);
        yield return Show(string.Format(CultureInfo.InvariantCulture, RewardFormat, exp, money), true, () => Screen?.Summary.Show(team.Money, team.Exp));

        if (newLv > OldLv)
        {
            team.LevelTo(newLv);
            team.NextExp = nextExp;
            var pages = GameManager.Require().LvUpMessage(OldLv + 1, newLv);
            while (pages.MoveNext()) yield return Show(pages.Current, true);
        }
        else team.NextExp = nextExp;

        foreach (var item in DrawTreasures())
        {
            team.inventory.Increase(item, 1);
            Treasures.Add(item);
        }
        if (Treasures.Count > 0)
            yield return Show("从" + Data.enemyTeamData.TeamName + "中获得 " + string.Join("，", Treasures.Select(i => i.ItemName)), true);
        Screen?.Summary.Hide();
    }

    /// <summary>What the enemies leave, in their order: each with a loot table (a slot filled) drops with 22 chances in 255, then by the table.</summary>
    public List<Item> DrawTreasures()
    {
        var items = new List<Item>();
        foreach (var enemy in Data.enemyTeamData.Characters)
        {
            // A table of six empty slots is no table: nothing to draw from.
            if (enemy.BattleAward is not { } award || award.items.TrueForAll(i => i == null)) continue;
            if (Rng.Range(0, 255) >= TreasureChance) continue;
            if (award.GetItem() is { } item) items.Add(item);
        }
        return items;
    }

    public IEnumerator BattleFailed()
    {
        var length = Screen?.PlayAmbient("Battle_Failed") ?? 0;
        UI?.ShowProfile(true, null);
        UI?.ShowProfile(false, null);
        yield return Show(Data.playerTeamData.TeamName + "在和" + Data.enemyTeamData.TeamName + "的作战中战败", false);
        if (UI != null) yield return new WaitForSeconds(Math.Max(length, 1f));
    }

    public IEnumerator BattleWidthDrawn()
    {
        if (Data.playerTeamData.Formation is { } formation && TeamManager.Instance is { } team) team.CurrentFormation = formation.Formation;
        if (Screen is { } s) yield return s.PlayerTeam.WithDrawn();
    }

    /// <summary>Types a text out; with <paramref name="wait"/> the "go on" mark shows when it is out and the player's key is awaited.</summary>
    private IEnumerator Show(string text, bool wait, Action? whenOut = null)
    {
        Texts.Add(text);
        Log.Info("BattleEnd: " + text.Replace("\n", " ", StringComparison.Ordinal));
        if (Screen is not { } screen)
        {
            whenOut?.Invoke();
            yield break;
        }
        screen.TextBox.ShowContinue(false);
        _isCanPressButton = false;
        screen.TextBox.SetTextScroll(text, true, () =>
        {
            if (wait) screen.TextBox.ShowContinue(true);
            whenOut?.Invoke();
            _isCanPressButton = true;
        });
        yield return new WaitUntil(() => _isCanPressButton);
        if (!wait) yield break;
        yield return WaitConfirmOrCancel();
        screen.TextBox.ShowContinue(false);
    }
}
