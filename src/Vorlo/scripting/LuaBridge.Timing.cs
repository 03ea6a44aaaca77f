namespace Vorlo.Lua;

public static partial class LuaBridge
{
    /// <summary>Main, waits: the script goes on after <paramref name="time"/> seconds of game time; at once when it is not positive.</summary>
    [LuaApi(LuaCall.MainWaits)]
    public static void Delay(float time)
    {
        if (!(time > 0)) return;
        DelayToDo(time, static _ => Next());
        Wait();
    }
}
