using System.Collections;
using Vorlo.Battle.UI;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Input;
using Vorlo.Manager;
using Vorlo.SceneManagement;

namespace Vorlo.Battle;

/// <summary>A battle description for the battle scene opened on its own, without a prepared battle.</summary>
public sealed class BattleInfoMono : Component
{
    public BattleInfo? battleInfo;
}

/// <summary>
/// The battle scene, loaded over the field: the screen and the driver. It takes the prepared description,
/// is the input mode while it lives, and hands the result back to the field when the battle leaves.
/// </summary>
public sealed class BattleScene : Component
{
    /// <summary>The driver of the battle being fought, once set up.</summary>
    public BattleSystem? System { get; private set; }

    public BattleUI ui = null!;

    private bool _left;

    /// <summary>Builds the battle scene: one object with the screen and the driver.</summary>
    public static void Build(Scene scene)
    {
        var go = new GameObject("Battle", scene);
        var screen = go.AddComponent<BattleUI>();
        // Opened on its own (a showcase, a replay), the scene fights the first story battle of the content.
        go.AddComponent<BattleInfoMono>().battleInfo = ResourceManager.IsLoaded
            ? ResourceManager.LoadAllResources<BattleInfo>(ResourceModule.BattleAsset).OfType<BattleInfo>().MinBy(b => b.id)
            : null;
        go.AddComponent<BattleScene>().ui = screen;
    }

    /// <summary>The running battle scene, if one is loaded.</summary>
    public static BattleScene? Current => GameHost.Current?.Scenes.FindObjectOfType<BattleScene>();

    protected override void Start()
    {
        ui.FadeScreen(true, 0);
        StartRoutine(InitLater());
    }

    private IEnumerator InitLater()
    {
        yield return new WaitForSeconds(0.1f);
        // The scene opened on its own (a showcase, the replay harness) has no battle prepared by the field.
        var info = GameManager.Require().CurrentBattleInfo ?? GetComponent<BattleInfoMono>()?.battleInfo;
        if (info == null)
        {
            // Nothing to fight: the set-up stops here (the field opens a battle only with its description made).
            Log.Error(BattleSystem.NoBattleInfoError);
            yield break;
        }
        var system = new BattleSystem(ui);
        try
        {
            system.Init(info);
        }
        catch (Exception e) when (e is GameConfigurationException or InvalidOperationException or ArgumentException)
        {
            // A battle that cannot be set up is not fought: the party is back where it stood.
            Log.Error($"battle: {e.Message}");
            ui.FadeScreen(false, 0.1f);
            Leave(BattleEndType.WidthDrawn);
            yield break;
        }
        System = system;
        var modes = InputControls.Require().inputModes ?? throw new ServiceNotRegisteredException(nameof(InputModes), "the battle takes the player's input");
        if (!ReferenceEquals(modes.Current, system)) modes.Push(system);
        system.Finished += Leave;
        yield return system.Execute();
    }

    private void Leave(int result)
    {
        if (_left) return;
        _left = true;
        GameManager.Require().CurrentBattleInfo = null;
        SceneManager.Require().TransitionFromBattle(result);
    }

    protected override void OnDestroy()
    {
        if (System != null && InputControls.Instance?.inputModes is { } modes && ReferenceEquals(modes.Current, System)) modes.Pop(); // gone first when the whole game ends: nothing to pop then
    }
}
