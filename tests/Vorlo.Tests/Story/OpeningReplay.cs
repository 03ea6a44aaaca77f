namespace Vorlo.Tests.Story;

/// <summary>The beats of the opening the replay script (tools/replay/opening.txt) shoots: shot name → a part of the line the box shows then.</summary>
public static class OpeningReplay
{
    public static string File => Path.Combine(RepoPaths.Root, "tools", "replay", "opening.txt");

    public static readonly IReadOnlyList<(string shot, string line)> Beats =
    [
        ("01-the-notice", "东汉末年"),
        ("02-liu-bei-sighs", "刘备: 唉……"),
        ("03-zhang-fei-asks", "何故长叹"),
        ("04-the-question", "愿与公同举大事"),
        ("05-zhang-fei-joins", "张飞加入了队伍"),
        ("06-the-gate-is-shut", "城门不放闲人出入"),
        ("07-the-stone-on-the-well", "井口压着一块千斤大石"),
        ("08-meat-from-the-well", "获得 兵粮"),
        ("09-a-man-with-a-cart", "推着一辆车子"),
        ("10-guan-yu", "吾姓关名羽"),
        ("11-guan-yu-joins", "关羽加入了队伍"),
        ("12-the-peach-garden", "次日，于桃园中"),
        ("13-the-oath", "不求同年同月同日生"),
        ("14-the-horse-merchants", "在下中山大商张世平"),
        ("15-the-weapons", "获得 双股剑"),
        ("16-the-magistrate", "蓟城招募义兵"),
        ("17-the-courier", "是从涿县来的吧"),
    ];
}
