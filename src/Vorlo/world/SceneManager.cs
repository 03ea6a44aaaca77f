using System.Collections;
using System.Numerics;
using Vorlo.Audio;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.GamePlay;
using Vorlo.Input;
using Vorlo.Manager;

namespace Vorlo.SceneManagement;

/// <summary>How a battle ended, as the battle hands it back to the field.</summary>
public static class BattleEndType
{
    public const int WidthDrawn = -2;
    public const int Failed = 0;
    public const int Victory = 1;
    public const int Event = 100;
}

/// <summary>
/// Every change of scene: through exits (with the previous-scene memory), by name, back to the title, and into and
/// out of the battle, which is loaded on top of the field and removed again so the field keeps its state. Places
/// the party at the entrance of the new scene and fires the quest events bound to exits and entrances.
/// </summary>
public sealed class SceneManager : SingleInstance<SceneManager>, ISceneManager
{
    public const string BattleSceneName = "Battle";
    public const string TitleSceneName = "Title";
    public const string BattleStartSound = "Battle_Start";

    /// <summary>The entrance used when the manager is made, if the scene sets one.</summary>
    public SceneTransitionDestination? initialSceneTransitionDestination;

    public SceneFader fader = null!;
    public string PreviousSceneName = "";
    public string PreviousSceneTag = "";
    public Scene? _currentScene;
    public SceneTransitionDestination.DestinationTag _restartDestinationTag;
    public bool _transitioning;

    /// <summary>Called with the battle's result when a battle ends or the game returns to the title (scripts waiting on a battle resume).</summary>
    public event Action<int>? BattleEnded;

    /// <summary>A transition is running: exits do not fire.</summary>
    public static bool Transitioning => Require()._transitioning;

    public bool IsTransitioning => _transitioning;

    private static GameHost Host => GameHost.Require();

    protected override void SingleInstanceInit()
    {
        GameContext.Require().Services.Register<ISceneManager>(this);
        // A script waiting on a scripted battle goes on when it ends, and when the game goes back to the title.
        BattleEnded += Lua.LuaBridge.BattleEnd;
        fader ??= SceneFader.Create(GameObject);
        _currentScene = Host.Scenes.ActiveScene;
        if (initialSceneTransitionDestination is { } start)
        {
            PlaceParty(start);
            fader.SetAlpha(1);
            StartRoutine(fader.FadeSceneIn(-1));
            _restartDestinationTag = start.destinationTag;
            start.ReachDestination();
        }
        else _restartDestinationTag = SceneTransitionDestination.DestinationTag.A;
    }

    /// <summary>The data of the loaded field scene (the first found), or null.</summary>
    public ISceneData? CurrentSceneData => CurrentData;

    public SceneData? CurrentData => GameHost.Current?.Scenes.FindObjectOfType<SceneData>();

    public Scene? CurrentScene => _currentScene;

    // ------------------------------------------------------------------ the ways in

    /// <summary>Moves through an exit.</summary>
    public static void TransitionToScene(TransitionPoint transitionPoint, float inTime, float outTime)
    {
        var manager = Require();
        manager.StartRoutine(manager.Transition(transitionPoint, inTime, outTime));
    }

    /// <summary>Loads a scene by name without placing the party.</summary>
    public void TransitionToScene(string sceneName, float inTime, float outTime) => StartRoutine(Transition(sceneName, inTime, outTime));

    public void TransitionToPreviousScene(string pointName, float fadeTime)
    {
        var go = new GameObject(pointName, Host.Scenes.ActiveScene);
        var point = go.AddComponent<TransitionPoint>();
        point.transitionType = TransitionPoint.TransitionType.PreviousScene;
        point.transitionWhen = TransitionPoint.TransitionWhen.OnEnter;
        StartRoutine(Transition(point, fadeTime, fadeTime));
    }

    public void TransitionToTitle(float inTime, float outTime) => StartRoutine(TransitionToTitleRoutine(inTime, outTime));

    public void TransitionToTitleAsync(float inTime, float outTime) => TransitionToTitle(inTime, outTime);

    public void TransitionToBattle() => StartRoutine(TransitionToBattleRoutine());

    public void TransitionFromBattle(int battleEnd)
    {
        if (battleEnd == BattleEndType.Failed) TransitionToTitle(1, 0);
        else StartRoutine(TransitionToOriginScene(battleEnd));
    }

    public void FadeScreen(bool outBlack, float time)
    {
        fader.faderCanvasGroup.visible = true;
        StartRoutine(fader.Fade(time, fader.faderCanvasGroup, outBlack ? 1 : 0));
    }

    public void FadePoison(float time) => StartRoutine(fader.FadePoison(time, 1, 0));

    // ------------------------------------------------------------------ the routines

    private static void InputOff() => InputControls.Require().DisableAll();

    private static void InputOn() => InputControls.Require().EnablePlayer();

    public IEnumerator Transition(TransitionPoint transitionPoint, float inTime, float outTime)
    {
        _transitioning = true;
        InputOff();
        yield return fader.FadeSceneOut(inTime, SceneFader.FadeType.Loading);
        CurrentData?.TriggerGatewayEvents(QuestEvent.When.TransitionExit, transitionPoint.GameObject);
        var isPrevious = transitionPoint.IsPreviousSceneType;
        var tag = isPrevious ? PreviousSceneTag : transitionPoint.tag;
        var destinationTag = transitionPoint.transitionDestinationTag;
        if (transitionPoint.transitionType != TransitionPoint.TransitionType.SameScene)
        {
            var sceneName = isPrevious ? PreviousSceneName : transitionPoint.newSceneName;
            PreviousSceneName = _currentScene?.Name ?? Host.Scenes.ActiveScene?.Name ?? "";
            PreviousSceneTag = tag;
            yield return Host.Scenes.LoadAsync(sceneName);
        }
        var entrance = GetDestination(tag, destinationTag);
        PlaceParty(entrance);
        SetupNewScene(entrance);
        if (entrance != null)
        {
            CurrentData?.TriggerGatewayEvents(QuestEvent.When.TransitionEntrance, entrance.GameObject);
            entrance.ReachDestination();
        }
        yield return fader.FadeSceneIn(outTime);
        // A script's fade to black over the change (a staged change of scene) is lifted first; the loading
        // picture under it goes next, or it would stay over the new scene.
        if (fader.loadingCanvasGroup.visible) yield return fader.FadeSceneIn(outTime);
        _transitioning = false;
        InputOn();
    }

    public IEnumerator Transition(string sceneName, float inTime, float outTime)
    {
        _transitioning = true;
        InputOff();
        yield return fader.FadeSceneOut(inTime, SceneFader.FadeType.Loading);
        yield return Host.Scenes.LoadAsync(sceneName, false, s => _currentScene = s);
        yield return fader.FadeSceneIn(outTime);
        _transitioning = false;
        InputOn();
    }

    /// <summary>
    /// Loads a scene by name and puts the party at its entrance of <paramref name="entranceTag"/> before the fade-in,
    /// as a new game opens its first scene; the previous-scene memory stays as it is.
    /// </summary>
    public IEnumerator Transition(string sceneName, string entranceTag, float inTime, float outTime)
    {
        _transitioning = true;
        InputOff();
        yield return fader.FadeSceneOut(inTime, SceneFader.FadeType.Loading);
        yield return Host.Scenes.LoadAsync(sceneName, false, s => _currentScene = s);
        var entrance = GetDestination(entranceTag, default);
        PlaceParty(entrance);
        SetupNewScene(entrance);
        yield return fader.FadeSceneIn(outTime);
        _transitioning = false;
        InputOn();
    }

    /// <summary>
    /// Opens a scene at once with the party at its entrance of <paramref name="entranceTag"/>, and fades it in
    /// from black over <paramref name="fadeTime"/> (negative: the fader's duration), as the manager does with an
    /// initial entrance: a new game's first scene. Its music starts on its first frame.
    /// </summary>
    public void OpenAt(string sceneName, string entranceTag, float fadeTime)
    {
        _currentScene = Host.Scenes.Load(sceneName);
        var entrance = GetDestination(entranceTag, default);
        PlaceParty(entrance);
        SetupNewScene(entrance);
        fader.SetAlpha(1);
        StartRoutine(fader.FadeSceneIn(fadeTime));
        entrance?.ReachDestination();
    }

    private IEnumerator TransitionToTitleRoutine(float inTime, float outTime)
    {
        InputOff();
        BattleEnded?.Invoke(0);
        _transitioning = true;
        yield return fader.FadeSceneOut(inTime, SceneFader.FadeType.Loading);
        yield return Host.Scenes.LoadAsync(TitleSceneName, false, s => _currentScene = s);
        yield return fader.FadeSceneIn(outTime);
        _transitioning = false;
        InputOn();
    }

    private IEnumerator TransitionToBattleRoutine()
    {
        InputOff();
        var audio = GameContext.Require().Services.Find<IAudioManager>();
        // A test host without the audio manager plays nothing; the battle opens all the same.
        audio?.StopJustMusic();
        audio?.PlayAmbient(BattleStartSound);
        fader.ShowBattleStart(true);
        yield return new WaitForSeconds(1.5f);
        yield return Host.Scenes.LoadAsync(BattleSceneName, true);
        yield return new WaitForSeconds(0.5f);
        fader.ShowBattleStart(false);
        InputOn();
    }

    private IEnumerator TransitionToOriginScene(int battleEnd)
    {
        yield return null;
        Host.Scenes.Unload(BattleSceneName);
        TeamMove.Require().Init(TeamManager.Require());
        CurrentData?.PlayBGM();
        GameContext.Require().Services.Find<IAudioManager>()?.StopJustAmbient();
        BattleEnded?.Invoke(battleEnd);
    }

    // ------------------------------------------------------------------ entrances

    /// <summary>The entrance by tag (or, with no tag, by letter) among the loaded scenes; the only one when there is one; else null (logged).</summary>
    public static SceneTransitionDestination? GetDestination(string tag, SceneTransitionDestination.DestinationTag destinationTag)
    {
        var all = Host.Scenes.FindObjectsOfType<SceneTransitionDestination>();
        foreach (var d in all)
            if (!string.IsNullOrEmpty(tag) ? d.tag == tag : d.destinationTag == destinationTag)
                return d;
        if (all.Count == 1) return all[0];
        Log.Error($"没有找到 tag=={tag} 或者 destinationTag == {destinationTag}");
        return null;
    }

    /// <summary>Puts the party on the entrance's tile, facing its way.</summary>
    public void PlaceParty(SceneTransitionDestination? entrance)
    {
        if (entrance == null)
        {
            Log.Info("warning: 进入点未设置");
            return;
        }
        var p = entrance.Transform.Position;
        TeamMove.Require().MoveTo(new Vector2(MathF.Truncate(p.X), MathF.Truncate(p.Y)), entrance.direction, entrance.isPermutation);
        _restartDestinationTag = entrance.destinationTag;
    }

    public void SetupNewScene(SceneTransitionDestination? entrance)
    {
        if (entrance == null)
        {
            Log.Error("Restart information has not been set.");
            return;
        }
        _currentScene = entrance.GameObject.Scene;
    }
}
