using Vorlo.Framework;
using Vorlo.Manager;
using Vorlo.Tests.Support;

namespace Vorlo.Tests.Story;

/// <summary>What the first chapter's party can do in its first battles.</summary>
public sealed class FirstChapterPartyTests
{
    [Fact]
    public void TheFirstAdviserCastsAFireTacticFromTheFirstLevel()
    {
        // The party's one adviser who can learn; the 谋略 order should offer him an attack from the start.
        using var t = TestHost.Game();
        var adviser = TeamManager.Require().Adviser;
        Assert.NotNull(adviser);
        Assert.Equal(1, adviser.Lv);
        Assert.Contains(adviser.Skills, s => (s.property & Property.Fire) != 0);
    }
}
