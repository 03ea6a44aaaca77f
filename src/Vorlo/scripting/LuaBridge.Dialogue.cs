using System.Collections;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.Manager;
using Vorlo.UI;

namespace Vorlo.Lua;

/// <summary>Lines of dialogue and yes/no questions in the field dialogue box, with their speakers.</summary>
public static partial class LuaBridge
{
    /// <summary>
    /// The box shows <paramref name="content"/> with the speaker's name and portrait (see <see cref="GameManager.DialogueName"/>);
    /// the script goes on when the player closes it, or, with <paramref name="autoEnd"/>, as soon as the text has
    /// typed out, when the box closes by itself.
    /// </summary>
    [LuaApi(LuaCall.MainWaits)]
    public static void Talk(int roleId, string content, bool autoEnd = false)
    {
        var text = content ?? throw new ArgumentException("content must be a text, not nil");
        CheckSpeaker(roleId);
        InvokeAsync(done =>
        {
            var (name, profile, box) = Speaker(roleId);
            if (autoEnd) box.Show(name, profile, text, null, AutoTalkEnd(box, done));
            else box.Show(name, profile, text, done);
        });
    }

    /// <summary>The box asks <paramref name="content"/> with two answers: 1 when the first is confirmed, 0 otherwise (the second, or Cancel).</summary>
    [LuaApi(LuaCall.MainWaits)]
    public static int TalkAsk(int roleId, string content)
    {
        var text = content ?? throw new ArgumentException("content must be a text, not nil");
        CheckSpeaker(roleId);
        return InvokeAsync<int>(answer =>
        {
            var (name, profile, box) = Speaker(roleId);
            box.ShowSelection(name, profile, text, () => answer(1), () => answer(0));
        });
    }

    /// <summary>A line that ends by itself: once its text has typed out the box closes and the script goes on.</summary>
    public static IEnumerator AutoTalkEnd(DialogueUI box, Action done)
    {
        ArgumentNullException.ThrowIfNull(box);
        ArgumentNullException.ThrowIfNull(done);
        box.Hide();
        done();
        yield break;
    }

    /// <summary>
    /// A speaker id names one of the running event's speakers (0 up to their count), the commanding general (-1) or
    /// the narrator (-100); any other negative id speaks without a name. An index past the event's speakers is a
    /// fault of the script.
    /// </summary>
    private static void CheckSpeaker(int roleId)
    {
        if (roleId < 0) return;
        var count = Direct(static () => GameManager.Require().CurrentEvent?.names.Count ?? 0);
        if (roleId >= count)
            throw new ArgumentException(count == 0
                ? $"speaker {roleId} is unknown: the running event names no speakers (use -1 for the general, -100 for the narrator)"
                : $"speaker {roleId} is unknown: the running event names {count} speaker(s), 0 to {count - 1}");
    }

    private static (string name, Sprite? profile, DialogueUI box) Speaker(int roleId)
    {
        var gm = GameManager.Require();
        var box = UIManager.Require().dialogueUI ?? throw new ServiceNotRegisteredException(nameof(DialogueUI), "the field dialogue box is not built");
        return (gm.DialogueName(roleId), gm.DialogueProfile(roleId), box);
    }

    /// <summary>Main, waits: starts <paramref name="work"/> on the main thread, which hands its answer to the action it is given once; the script goes on with it.</summary>
    private static T InvokeAsync<T>(Action<Action<T>> work)
    {
        ExecuteInMainThread(_ => work(static value =>
        {
            _parameters = value;
            Next();
        }), null, 0);
        Wait();
        return (T)_parameters!;
    }
}
