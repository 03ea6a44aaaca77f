using Vorlo.Manager;

namespace Vorlo.Lua;

/// <summary>The holding list: generals put aside for a scene and given back to the party after it.</summary>
public static partial class LuaBridge
{
    /// <summary>Puts the general of that id aside: from the party or the escort, else a new one at the party level.</summary>
    [LuaApi(LuaCall.MainWaits)]
    public static void AddTempCharacterById(int id) => Invoke(() => TeamManager.Require().AddTempCharacterById(id));

    /// <summary>Puts the first <paramref name="n"/> generals of the party aside.</summary>
    [LuaApi(LuaCall.MainWaits)]
    public static void AddTempCharacterByOrder(int n) => Invoke(() => TeamManager.Require().AddTempCharacterByOrder(n));

    /// <summary>The held general of that id joins the party again (and stays held); nothing when none is held.</summary>
    [LuaApi(LuaCall.MainWaits)]
    public static void AddCurrentCharacterFromTempById(int id) => Invoke(() => TeamManager.Require().AddCurrentCharacterFromTempById(id, false));

    /// <summary>The first <paramref name="n"/> held generals (all for a negative n) join the party again.</summary>
    [LuaApi(LuaCall.MainWaits)]
    public static void AddCurrentCharacterFromTempByOrder(int n) => Invoke(() => TeamManager.Require().AddCurrentCharacterFromTempByOrder(n, false));

    /// <summary>Empties the holding list.</summary>
    [LuaApi(LuaCall.Direct)]
    public static void ClearTempCharacters() => Direct(() =>
    {
        TeamManager.Require().ClearTempCharacters();
        return 0;
    });
}
