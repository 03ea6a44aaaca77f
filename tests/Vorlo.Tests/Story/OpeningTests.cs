using System.Numerics;
using Vorlo.Engine;
using Vorlo.GamePlay;

namespace Vorlo.Tests.Story;

/// <summary>
/// A new game plays the opening of the story in 涿县 as a player plays it, with the keys: the notice and 张飞, the
/// inn and 关羽, the closed gate, the stone on the well, the oath in the garden, the horse merchants' gifts and the
/// county office, and out on the road.
/// </summary>
public sealed class OpeningTests
{
    private static readonly Vector2 Gate = new(19, 2);

    /// <summary>The answer to 张飞's question, and a line only that answer brings.</summary>
    public static TheoryData<bool, string, string> Answers => new()
    {
        { true, "正合我意！得翼德相助，何愁黄巾不破。", "此事非同小可，容我再想一想……" },
        { false, "此事非同小可，容我再想一想……", "正合我意！得翼德相助，何愁黄巾不破。" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void ANewGamePlaysTheOpeningInOrderByWalkingAndPressingKeys(bool yes, string said, string notSaid)
    {
        using var p = new Player();
        Assert.True(p.T.Host.RunUntil(() => Player.Running, 600), "the opening did not start as the town opened");
        Assert.Equal([101], Vorlo.Manager.TeamManager.Require().characters.Select(c => c.Id));

        // The notice, 刘备's sigh, and 张飞 with his question.
        p.Answer(yes);
        p.ReadToTheEnd("the opening ended");
        Assert.Contains("话外音: 东汉末年，天下大乱，黄巾贼四起。", p.Lines);
        Assert.Contains(p.Lines, l => l.EndsWith(said, StringComparison.Ordinal));
        Assert.DoesNotContain(p.Lines, l => l.EndsWith(notSaid, StringComparison.Ordinal));
        Assert.Contains("张飞: 大丈夫不与国家出力，何故长叹？", p.Lines);
        Assert.True(Player.Finished("1101"));
        Assert.True(Player.HasRole(103));
        Assert.False(Player.HasRole(102));
        Assert.Equal("Zhuoxian", Player.Scene);
        Assert.Equal(new Vector2(15, 19), Player.Team.HeadPosition);
        // He walks with the party now: the figure that came up to the notice is gone.
        Assert.False(Npc("Zhang Fei (appears at the notice)").GameObject.ActiveInHierarchy);
        Assert.Empty(Player.Errors);

        // The gate is shut before the oath: the guard stops the party a step short of it.
        p.Walk((Key.Right, 4), (Key.Down, 16));
        Assert.Equal(new Vector2(19, 4), Player.Team.HeadPosition);
        p.ReadToTheEnd("the guard let the party go");
        Assert.Equal("守门兵: 站住！黄巾贼四处作乱，城门不放闲人出入。", p.Lines[^2]);
        Assert.Equal(new Vector2(19, 4), Player.Team.HeadPosition);
        Assert.Equal("Zhuoxian", Player.Scene);

        // The stone on the well: 张飞 lifts it, and it is gone for good.
        p.Walk((Key.Up, 11), (Key.Right, 3));
        Assert.Equal(new Vector2(22, 15), Player.Team.HeadPosition);
        var rations = Player.Count(2004);
        p.Confirm(Key.Up);
        p.ReadToTheEnd("the stone was lifted");
        Assert.Equal(rations + 3, Player.Count(2004));
        Assert.Contains(p.Lines, l => l.EndsWith("获得 兵粮× 3", StringComparison.Ordinal));
        Assert.True(Player.Finished("1106"));
        Assert.False(Stone().GameObject.ActiveInHierarchy);

        // Into the inn: a step over its floor brings 关羽 in.
        p.Walk((Key.Left, 14), (Key.Up, 2));
        p.ArriveIn("ZhuoxianInn");
        Assert.Equal(new Vector2(7, 1), Player.Team.HeadPosition);
        p.Walk(Key.Up, 1);
        Assert.True(Player.Running, "no event fired on the inn's floor");
        p.ReadToTheEnd("关羽 joined");
        Assert.True(Player.HasRole(102));
        Assert.False(Npc("Guan Yu (pushes in his cart)").GameObject.ActiveInHierarchy);
        Assert.Equal(new Vector2(5, 5), Player.Team.HeadPosition);
        Assert.Contains("关羽: 吾姓关名羽，字云长，河东解良人也。", p.Lines);

        // Out again: the stone stays gone.
        p.Walk((Key.Down, 3), (Key.Right, 2), (Key.Down, 2));
        p.ArriveIn("Zhuoxian");
        Assert.Equal(new Vector2(8, 16), Player.Team.HeadPosition);
        Assert.False(Stone().GameObject.ActiveInHierarchy);

        // The garden: the oath.
        p.Walk((Key.Right, 1), (Key.Down, 9), (Key.Left, 3), (Key.Down, 2));
        Assert.True(Player.Running, "the oath did not begin in the garden");
        p.ReadToTheEnd("the oath was sworn");
        Assert.Contains("刘备: 不求同年同月同日生，只愿同年同月同日死。", p.Lines);
        Assert.True(Player.Finished("1103"));

        // The horse merchants on the east street: the three weapons and money, said in the box; then the office.
        var money = Vorlo.Manager.TeamManager.Require().Money;
        Assert.Equal(new Vector2(7, 4), Player.Team.HeadPosition);
        p.Walk((Key.Left, 1), (Key.Up, 3), (Key.Right, 13), (Key.Up, 6), (Key.Right, 17), (Key.Up, 1));
        Assert.Equal(new Vector2(36, 14), Player.Team.HeadPosition);
        p.Confirm(Key.Up);
        p.ReadUntil(() => Player.Scene == "ZhuoxianOffice" && Player.Free, "the office");
        Assert.Contains(p.Lines, l => l.EndsWith("获得 双股剑，青龙偃月刀，丈八蛇矛", StringComparison.Ordinal));
        foreach (var weapon in new[] { 1003, 1013, 1023 }) Assert.Equal(1, Player.Count(weapon));
        Assert.Equal(money + 500, Vorlo.Manager.TeamManager.Require().Money);
        Assert.Contains(p.Lines, l => l.StartsWith("县令: ", StringComparison.Ordinal) && l.Contains("蓟城", StringComparison.Ordinal));
        Assert.Equal(new Vector2(7, 1), Player.Team.HeadPosition);
        Assert.False(Vorlo.SceneManagement.SceneManager.Require().fader.loadingCanvasGroup.visible);
        Assert.Equal(CameraControl.FollowMode.Team, ((CameraControl)Vorlo.Manager.GameManager.Require().cameraControl!).mode);

        // Back out, and through the gate that is open now; on the road a courier knows where the party came from.
        p.Walk(Key.Down, 1);
        p.ArriveIn("Zhuoxian");
        p.Walk((Key.Down, 19));
        Assert.Equal(Gate, Player.Team.HeadPosition);
        p.Walk(Key.Down, 1);
        p.ArriveIn("World");
        p.Walk(Key.Right, 2);
        p.Confirm(Key.Up);
        p.ReadToTheEnd("the courier spoke");
        Assert.Contains("驿卒: 几位风尘仆仆，是从涿县来的吧？", p.Lines);
        Assert.Empty(Player.Errors);
    }

    private static NPC Stone() => Npc("great stone on the well");

    private static NPC Npc(string name) =>
        Vorlo.Engine.GameHost.Require().Scenes.FindObjectsOfType<NPC>(true).Single(n => n.GameObject.Name == name);
}
