/*
 * Checks what one step does to the mist and ward counters, to party health and to enemy
 * encounters. The tests that walk build a fixture whose input script holds a direction key from
 * the ready frame, set counters or position before that frame, then run past it and read the
 * result. Team, item and input state is reached through global managers, so set-up has to come
 * after the fixture is created. The buff tactic test needs no walking and calls the game manager
 * directly.
 */
using System.Numerics;
using Vorlo.Battle.Buffs;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.GamePlay;
using Vorlo.Input;
using Vorlo.Inventory;
using Vorlo.Manager;
using Vorlo.Skills;
using Vorlo.UI;

namespace Vorlo.Tests.World;

/// <summary>The walking buffs in the running game: the mist offered again when it runs out, the buff tactics, the poison ward.</summary>
public sealed class FieldBuffTests
{
    private const int R = WalkFixture.Ready;

    private static DialogueUI Box => UIManager.Require().dialogueUI!;

    private static ConsumableItem MistItem => ResourceManager.LoadResources<ConsumableItem>(ResourceModule.ItemAsset, GameManager.SmokeItemId)!;

    /// <summary>
    /// Presses the key by hand instead of through the input script, because the frame on which the
    /// question appears is not known beforehand. The second frame runs with the key up, so the
    /// release is seen too.
    /// </summary>
    private static void Tap(WalkFixture f, Key key)
    {
        f.T.Backend.HeldKeys.Add(key);
        f.T.Host.RunFrame();
        f.T.Backend.HeldKeys.Remove(key);
        f.T.Host.RunFrame();
    }

    /// <summary>
    /// The condition is tested before each frame, so nothing runs if it already holds, and once
    /// more at the end, so one that comes true on the last allowed frame still counts.
    /// </summary>
    private static bool RunUntil(WalkFixture f, Func<bool> done, int frames)
    {
        for (var i = 0; i < frames && !done(); i++) f.T.Host.RunFrame();
        return done();
    }

    /// <summary>
    /// True only once the question can be answered: a box still typing its text or already closing
    /// does not count, even though it is active.
    /// </summary>
    private static bool Asking => Box.GameObject.ActiveSelf && Box.Mode == DialogueUI.DialogueMode.Selection && Box.IsTextScrolllFinished && !Box.IsHiding;

    /// <summary>
    /// Set-up, key to answer with, and question expected; a null question means that none may
    /// appear, and the answer is then unused. The two wordings differ, so the text also proves
    /// which of the two offers was made.
    /// </summary>
    public static TheoryData<string, Key?, string?> Offers => new()
    {
        // the bag holds the mist item: it is offered, yes burns one
        { "item", Key.Enter, "是否使用迷雾香?" },
        { "item", Key.Escape, "是否使用迷雾香?" },
        // no item, but the leader knows the mist and has the points: the tactic is offered for its cost
        { "tactic", Key.Enter, "是否使用迷雾？" },
        { "tactic", Key.Escape, "是否使用迷雾？" },
        // no item and too few points, or the re-offer switched off: only the toast
        { "too few points", null, null },
        { "switched off", null, null },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void WhenTheMistRunsOutOnAStepTheToastSaysSoAndOnlyThenTheMistIsOfferedAgain(string setUp, Key? answer, string? question)
    {
        using var f = new WalkFixture(new InputScript().Hold(R, Key.Right, 4));
        var gm = GameManager.Require();
        var team = TeamManager.Require();
        gm.SetUseSmokeSkill(setUp != "switched off");
        while (team.inventory.ItemCount(MistItem) > 0) team.inventory.RemoveItem(MistItem);
        // Two are given so that both answers can be told apart by what is left: one after yes, two
        // after no.
        if (setUp == "item") gm.AddItems([[GameManager.SmokeItemId, 2]]);
        // One point short of the 4 that the tactic costs.
        if (setUp == "too few points") team.MP = 3;
        Assert.Contains(team.SkillsInNormal, s => s.id == GameManager.SmokeSkillId);
        var mpBefore = team.MP;
        // A single step is left, so the one step of the script brings the counter to 0 and
        // triggers the toast.
        team.AvoidEnemySteps = 1;

        f.RunTo(R + 20);
        Assert.Equal(new Vector2(7, 4), WalkFixture.Team.HeadPosition);
        Assert.Equal(0, team.AvoidEnemySteps);
        // The toast types out and stands a while before anything is asked.
        var seen = new HashSet<string>();
        // Texts are gathered from each of the 60 frames, since the toast appears letter by letter
        // and one sampled frame could miss the full sentence.
        for (var i = 0; i < 60; i++)
        {
            f.T.Host.RunFrame();
            seen.UnionWith(f.T.Backend.Renderer.Texts);
        }
        Assert.Contains(seen, s => s.Contains("隐匿的雾气消失了", StringComparison.Ordinal));
        Assert.DoesNotContain(seen, s => s.Contains("是否使用", StringComparison.Ordinal));
        Assert.False(Asking);

        // Where no offer is due, the whole 400 frames pass without a question, which shows it is
        // absent and not merely late.
        var asked = RunUntil(f, () => Asking, 400);
        Assert.Equal(question != null, asked);
        if (question == null)
        {
            Assert.False(gm.smokeMarker);
            Assert.Equal(mpBefore, team.MP);
            return;
        }
        f.T.Host.RunFrame();
        Assert.Contains(f.T.Backend.Renderer.Texts, s => s.Contains(question, StringComparison.Ordinal));
        Assert.Contains(f.T.Backend.Renderer.Texts, s => s.Contains(team.GeneralName, StringComparison.Ordinal));
        var skillSounds = f.Plays("Skill");
        Tap(f, answer!.Value);
        f.T.Host.RunFrames(5);

        var yes = answer == Key.Enter;
        Assert.Equal(yes ? 128 : 0, team.AvoidEnemySteps);
        Assert.Equal(setUp == "item" ? (yes ? 1 : 2) : 0, team.inventory.ItemCount(MistItem));
        // Only a yes to the tactic costs points; burning the item, or refusing either offer,
        // leaves them as they were.
        Assert.Equal(setUp == "tactic" && yes ? mpBefore - 4 : mpBefore, team.MP);
        Assert.Equal(yes ? skillSounds + 1 : skillSounds, f.Plays("Skill"));
        Assert.Same(WalkFixture.Team, InputControls.Require().inputModes!.Current);
        Assert.False(gm.smokeMarker);
    }

    /// <summary>
    /// Called without buffs, this gives an empty list, not null.
    /// </summary>
    private static Skill Tactic(DamageType damage, params BuffData[] buffs) => new() { damageType = damage, buffs = buffs.ToList() };

    /// <summary>
    /// The last three columns are the expected return value, mist steps and ward steps. The test
    /// starts from 50 and 7, so a mist of 20 must end at 20, not 70, and a counter the tactic does
    /// not name keeps its starting value. A battle buff alone still returns true though it changes
    /// neither counter.
    /// </summary>
    public static TheoryData<string, Skill, bool, int, int> Buffs => new()
    {
        { "the mist", Tactic(DamageType.Buff, new NormalBuffData { type = NormalBuffType.AvoidEnemy, steps = 20 }), true, 20, 7 },
        { "the ward", Tactic(DamageType.Buff, new NormalBuffData { type = NormalBuffType.Antivirus, steps = 30 }), true, 50, 30 },
        { "both", Tactic(DamageType.Buff, new NormalBuffData { type = NormalBuffType.AvoidEnemy, steps = 5 }, new NormalBuffData { type = NormalBuffType.Antivirus, steps = 6 }), true, 5, 6 },
        { "a battle buff only", Tactic(DamageType.Buff, new ValueBattleBuffData()), true, 50, 7 },
        { "no buff list", Tactic(DamageType.Buff), false, 50, 7 },
        { "not a buff tactic", Tactic(DamageType.Hp, new NormalBuffData { type = NormalBuffType.AvoidEnemy, steps = 20 }), false, 50, 7 },
    };

    [Theory]
    [MemberData(nameof(Buffs))]
    public void ABuffTacticSetsTheStepCountersItNamesInsteadOfAddingToThem(string what, Skill tactic, bool used, int mist, int ward)
    {
        using var f = new WalkFixture(new InputScript());
        var team = TeamManager.Require();
        team.AvoidEnemySteps = 50;
        team.AntivirusSteps = 7;
        Assert.True(used == GameManager.UseNormalBufferSkill(tactic), what);
        Assert.Equal((mist, ward), (team.AvoidEnemySteps, team.AntivirusSteps));
    }

    /// <summary>
    /// The coordinates are the tile the party starts on; the step goes down to y - 1, so (6, 2)
    /// leads onto the marker at (6, 1).
    /// </summary>
    [Theory]
    [InlineData(6, 2, false)] // onto the town marker
    [InlineData(7, 2, true)]  // onto the grass beside it
    public void AStepOntoASpecialTileCountsButNeverMeetsEnemies(int x, int y, bool meets)
    {
        using var f = new WalkFixture(new InputScript().Hold(R, Key.Down, 4));
        var battles = new List<Vector2>();
        GameManager.Require().CommonBattleRequested += battles.Add;
        WalkFixture.Team.MoveTo(new Vector2(x, y), Direction.Down, true);
        WalkFixture.Team.MeetStep = 80;
        WalkFixture.Team.MeetEnemyRatio = 100;
        // The roll that meets enemies, then the draws that make the battle (its size, start and soldiers).
        var previous = Rng.Install(new Vorlo.Tests.Support.ScriptedRandom(0, 50, 50, 0, 50, 50));
        try
        {
            f.RunTo(R + 20);
        }
        finally
        {
            // The random source is shared by the whole program, so the earlier one is put back
            // even when the run throws; otherwise later tests would draw from this script.
            Rng.Install(previous);
        }
        Assert.Equal(new Vector2(x, y - 1), WalkFixture.Team.HeadPosition);
        Assert.Equal(meets ? [new Vector2(x, y - 1)] : [], battles);
        // A meeting resets the count to 0, while the special tile still adds its step, 80 to 81.
        Assert.Equal(meets ? 0 : 81, WalkFixture.Team.MeetStep);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(3, false)]
    public void ThePoisonWardKeepsTheSwampFromHurtingAndCountsDownOnIt(int ward, bool hurts)
    {
        using var f = new WalkFixture(new InputScript().Hold(R, Key.Down, 4));
        var team = TeamManager.Require();
        // The tactic sets the counter outright, so the ward is exactly the given number, and 0
        // means walking in without one.
        GameManager.UseNormalBufferSkill(Tactic(DamageType.Buff, new NormalBuffData { type = NormalBuffType.Antivirus, steps = ward }));
        // Full health first, so that the loss can be worked out from the maximum alone.
        foreach (var c in team.Characters) c.Hp = c.MaxHp;
        WalkFixture.Team.MoveTo(new Vector2(2, 2), Direction.Down, true);
        f.RunTo(R + 20);
        Assert.Equal(new Vector2(2, 1), WalkFixture.Team.HeadPosition);
        // The swamp takes a hundredth of maximum health but at least 1: 300 loses 3, and 80 loses
        // 1.
        Assert.All(team.Characters, c => Assert.Equal(hurts ? c.MaxHp - Math.Max(1, c.MaxHp / 100) : c.MaxHp, c.Hp));
        // A ward of 3 drops to 2 on the swamp tile, and one of 0 stays at 0 instead of going
        // negative.
        Assert.Equal(Math.Max(0, ward - 1), team.AntivirusSteps);
    }
}
