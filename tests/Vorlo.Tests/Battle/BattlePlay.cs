using System.Numerics;
using Vorlo.Battle;
using Vorlo.Battle.UI;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Manager;
using Vorlo.SceneManagement;
using Vorlo.Tests.World;

namespace Vorlo.Tests.Battle;

/// <summary>
/// A battle on the real game over the small walking map, played with keys: the keys are tapped one at a time
/// a few frames apart, as the screen asks for them.
/// </summary>
public sealed class BattlePlay : IDisposable
{
    public static readonly Vector2 Tile = new(6, 4);

    public BattlePlay(int seed = 1)
    {
        Walk = new WalkFixture(new InputScript(), seed);
        Walk.RunTo(WalkFixture.Ready);
    }

    public WalkFixture Walk { get; }
    public GameHost Host => Walk.T.Host;
    public InputScript Keys => Walk.T.Backend.Script;

    public static BattleScene? Scene => BattleScene.Current;
    public static BattleSystem? System => Scene?.System;
    public static BattleUI? UI => Scene?.ui;
    public bool InBattle => Host.Scenes.GetScene(SceneManager.BattleSceneName) != null;

    /// <summary>Opens a battle of the description at the party's tile, as the field does, and runs until its driver stands.</summary>
    public void Open(BattleInfo info)
    {
        GameManager.Require().CurrentBattleInfo = info;
        SceneManager.Require().TransitionToBattle();
        RunUntil(() => System != null, 600);
    }

    /// <summary>Taps a key on the next frame and lets a few frames pass.</summary>
    public void Tap(Key key, int after = 4)
    {
        Keys.Tap(Host.Frame + 1, key);
        Host.RunFrames(after + 1);
    }

    public void RunUntil(Func<bool> condition, int maxFrames)
    {
        for (var i = 0; i < maxFrames && !condition(); i++) Host.RunFrame();
        Assert.True(condition(), $"still waiting after {maxFrames} frames");
    }

    /// <summary>Waits for the menu (or the end), up to <paramref name="maxFrames"/>.</summary>
    public bool WaitForMenu(int maxFrames = 3000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (!InBattle) return false;
            if (UI is { Menu: { IsOpen: true, Clicked: not null } } && !UI.EnemyTargets.IsOpen) return true;
            if (UI is { TextBox.ContinueShown: true })
            {
                Tap(Key.Enter);
                continue;
            }
            Host.RunFrame();
        }
        return false;
    }

    /// <summary>Orders every general to attack the first enemy until the battle is over; answers the turns played.</summary>
    public int AttackUntilTheEnd(int maxTurns = 60)
    {
        var orders = 0;
        while (WaitForMenu() && orders < maxTurns * 5)
        {
            Tap(Key.Enter);
            Tap(Key.Enter);
            orders++;
        }
        RunUntil(() => !InBattle, 3000);
        return orders;
    }

    public void Dispose() => Walk.Dispose();
}
