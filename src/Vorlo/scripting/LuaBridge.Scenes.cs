using Vorlo.Audio;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Manager;
using Vorlo.SceneManagement;
using Vorlo.Settings;

namespace Vorlo.Lua;

/// <summary>The screen, sound, scene and chapter changes and the scripted battles, as scripts stage them.</summary>
public static partial class LuaBridge
{
    /// <summary>Game seconds a fade's wait lasts beyond the fade itself.</summary>
    public const float FadeSettleTime = 0.1f;

    /// <summary>What <see cref="Battle"/> answers when a scripted battle is already running.</summary>
    public const int BattleAlreadyRunning = -1;

    // ------------------------------------------------------------------ the screen

    /// <summary>The screen fades to black (<paramref name="toBlack"/>) or back over <paramref name="time"/> game seconds; the script goes on 0.1 s after that.</summary>
    [LuaApi(LuaCall.MainWaits)]
    public static void Fade(bool toBlack, float time)
    {
        if (!(time >= 0)) throw new ArgumentException($"the time must be a number of seconds, 0 or more, not {time}");
        ExecuteInMainThread(_ =>
        {
            SceneManager.Require().FadeScreen(toBlack, time);
            DelayToDo(time + FadeSettleTime, static _ => Next());
        }, null, 0);
        Wait();
    }

    // ------------------------------------------------------------------ sound

    /// <summary>Type 1 plays the sound on the ambient channel, type 0 as the music; other types nothing.</summary>
    [LuaApi(LuaCall.MainNoWait)]
    public static void PlayAudio(int type, string audioName)
    {
        if (string.IsNullOrEmpty(audioName)) throw new ArgumentException("audioName must name a sound, not be empty or nil");
        if (type is not (0 or 1)) return;
        Post(() =>
        {
            var audio = GameContext.Require().Services.Get<IAudioManager>();
            if (type == (int)AudioType.BGM) audio.PlayBGM(audioName);
            else audio.PlayAmbient(audioName);
        });
    }

    /// <summary>Type 0 starts (<paramref name="open"/>) or stops the music, type 1 the ambient channel; either stops the sound effects. Other types nothing.</summary>
    [LuaApi(LuaCall.MainNoWait)]
    public static void SwitchAudio(int type, bool open)
    {
        if (type is not (0 or 1)) return;
        Post(() =>
        {
            var audio = AudioManager.Require();
            if (type == 0)
            {
                if (open) audio.PlayJustMusic();
                else audio.StopJustMusic();
            }
            else if (open) audio.PlayJustAmbient();
            else audio.StopJustAmbient();
            audio.StopJustSFX();
        });
    }

    // ------------------------------------------------------------------ scenes and chapters

    /// <summary>
    /// Moves to another scene through a transition point made for the call (<see cref="GameManager.ChangeScene"/>);
    /// the script goes on as soon as the transition has started.
    /// </summary>
    [LuaApi(LuaCall.MainWaits)]
    public static void ChangeScene(int type, string sceneName, string tag, bool playAudio)
    {
        if (!Enum.IsDefined((TransitionPoint.TransitionType)type))
            throw new ArgumentException($"type must be 0 (DifferentZone), 1 (DifferentNonGameplayScene), 2 (SameScene) or 3 (PreviousScene), not {type}");
        var kind = (TransitionPoint.TransitionType)type;
        var loads = kind is TransitionPoint.TransitionType.DifferentZone or TransitionPoint.TransitionType.DifferentNonGameplayScene;
        if (loads && string.IsNullOrEmpty(sceneName)) throw new ArgumentException("sceneName must name the scene to go to");
        Invoke(() =>
        {
            if (loads && !GameHost.Require().Scenes.IsRegistered(sceneName))
                throw new ArgumentException($"no scene is named \"{ContentCheckContext.Excerpt(sceneName)}\"");
            GameManager.Require().ChangeScene(kind, sceneName ?? "", tag ?? "", playAudio);
        });
    }

    /// <summary>The chapter of that id (under "Chapter") becomes the game's current chapter.</summary>
    [LuaApi(LuaCall.MainWaits)]
    public static void StartChapter(int chapterId) => Invoke(() =>
    {
        var chapter = ResourceManager.LoadResources<ChapterData>(ResourceModule.ChapterAsset, chapterId)
                      ?? throw new ArgumentException($"{ResourceModule.ChapterAsset}/{chapterId}: no chapter with id {chapterId}");
        GameManager.Require().Chapter = chapter;
    });

    /// <summary>The game goes back to the title; the script goes on right after that has started.</summary>
    [LuaApi(LuaCall.MainWaits)]
    public static void BackToTitle() => Invoke(static () => GameManager.Require().BackToTile());

    // ------------------------------------------------------------------ scripted battles

    /// <summary>How many battles the running event describes.</summary>
    [LuaApi(LuaCall.Direct)]
    public static int BattleCount() => Direct(static () => GameManager.Require().CurrentEventBattleCount);

    /// <summary>
    /// Fights battle <paramref name="index"/> of the running event and answers how it ended (<see cref="BattleEndType"/>);
    /// -1 at once when a scripted battle is already running. The script waits for the whole battle.
    /// </summary>
    [LuaApi(LuaCall.MainWaits)]
    public static int Battle(int index)
    {
        if (IsInBattle) return BattleAlreadyRunning;
        if (!Host.OnScriptThread) throw new ScriptErrorException("Battle can only be waited for by the running script");
        ExecuteInMainThread(_ =>
        {
            IsInBattle = true;
            try
            {
                GameManager.Require().GenerateQuestBattle(index);
            }
            catch
            {
                // No battle started: none is running, and a later call may start one.
                IsInBattle = false;
                throw;
            }
        }, null, 0);
        Wait();
        return Result;
    }

    /// <summary>
    /// Called by the game on the main thread when a battle has ended and the field is back, and when the game goes
    /// back to the title (with 0): a script waiting on a scripted battle goes on with <paramref name="result"/>.
    /// Nothing when no scripted battle runs.
    /// </summary>
    public static void BattleEnd(int result)
    {
        // A game without a script host (a tool, a test of the scenes alone) has no script waiting on a battle.
        if (GameContext.Current?.Services.Find<LuaHost>() is not { IsInBattle: true } host) return;
        host.IsInBattle = false;
        host.Result = result;
        host.Gate.Release();
    }
}
