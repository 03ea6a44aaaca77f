using System.Collections;
using Vorlo.Engine;
using Vorlo.Framework;
using Vorlo.GamePlay;
using Vorlo.SceneManagement;

namespace Vorlo.Manager;

/// <summary>The save games: writing a slot, reading the three, and loading one into the running game.</summary>
public sealed partial class GameManager
{
    /// <summary>The sound played on the ambient channel when a save is written.</summary>
    public const string SaveSound = "Save";

    /// <summary>What the log says of a slot number outside 0 to 2 (nothing is written).</summary>
    public const string BadSlotText = "存档索引失败，存档失败";

    private SaveFiles? _saveFiles;

    /// <summary>
    /// The slots of the running game, in the data folder of its host. Set to read and write them through
    /// another folder.
    /// </summary>
    public SaveFiles SaveFiles
    {
        get => _saveFiles ??= new SaveFiles(new DataFolder(GameHost.Require().Paths.DataDir), IsKnownScene);
        set => _saveFiles = value;
    }

    /// <summary>Whether a saved scene name is one the game can open: a map of the content or a scene the program makes.</summary>
    public static bool IsKnownScene(string name)
    {
        if (name == VorloGame.RosterScene || FieldScenes.ProgramScenes.Contains(name)) return true;
        if (name.AsSpan().IndexOfAny(['/', '\\']) >= 0 || name.Contains("..", StringComparison.Ordinal)) return false;
        try
        {
            return GameHost.Current?.Content.Exists(FieldScenes.MapsFolder + "/" + name + ".tmj") == true;
        }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>Where slot <paramref name="fileIndex"/> lies: the data folder, then "Save/save{0}.dat".</summary>
    public static string GetSaveFilePath(int fileIndex) =>
        Path.Combine(GameHost.Require().Paths.DataDir, ResourceModule.SAVE_FILE_DIR, SaveFiles.SlotName(fileIndex));

    /// <summary>
    /// Saves the running game into slot <paramref name="index"/>. A slot number outside 0 to 2 writes nothing;
    /// a failed write leaves the slot as it was. Says whether the slot now holds the game, and why not in
    /// <see cref="LastSaveError"/>.
    /// </summary>
    public bool Save(int index)
    {
        LastSaveError = null;
        if (!SaveFiles.IsSlot(index))
        {
            Log.Error(BadSlotText);
            LastSaveError = BadSlotText;
            return false;
        }
        Log.Info($"存档{index}中...");
        try
        {
            SaveToFile(index);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LastSaveError = e.Message;
            Log.Error($"存档{index}失败: {e.Message}");
            return false;
        }
        Log.Info("存档结束");
        // A game without sound (a test host) saves all the same.
        Services.Find<Audio.IAudioManager>()?.PlayAmbient(SaveSound);
        return true;
    }

    /// <summary>Why the last <see cref="Save"/> wrote nothing, or null.</summary>
    public string? LastSaveError { get; private set; }

    /// <summary>Builds the record of the running game and writes it into the slot; errors go to the caller.</summary>
    public void SaveToFile(int fileIndex)
    {
        Log.Info("Save Path: " + SaveFiles.Folder.PathOf(SaveFiles.SlotFile(fileIndex)));
        SaveFiles.Write(fileIndex, SaveData.CurrentData());
    }

    /// <summary>The game in slot <paramref name="index"/>, or null for an empty, unreadable or damaged slot (logged).</summary>
    public SaveData? Load(int index) => SaveFiles.ReadSlot(index).Data;

    /// <summary>The games of the three slots, null where a slot is empty or does not read.</summary>
    public List<SaveData?> GetSaveData() => SaveFiles.ReadAll().Select(s => s.Data).ToList();

    /// <summary>The three slots with what each holds, a damaged one with its previous copy.</summary>
    public List<SaveSlot> GetSaveSlots() => SaveFiles.ReadAll();

    // Restores the slot's game (or, for a damaged slot, its previous copy) and answers the scene to open.
    private string? RestoreFromSlot(int index, bool backup)
    {
        var slot = SaveFiles.ReadSlot(index);
        var data = backup ? slot.Backup : slot.Data;
        if (data == null)
        {
            Log.Error($"存档{index}: nothing to load ({slot.Problem ?? "the slot is empty"})");
            return null;
        }
        data.LoadToGame();
        _loaded = data;
        return data.sceneName;
    }

    private SaveData? _loaded;

    /// <summary>Loads the previous copy of a damaged slot, as <see cref="GameLoad"/> loads a slot.</summary>
    public void GameLoadBackup(int index) => FinishLoad(RestoreFromSlot(index, true));

    private void FinishLoad(string? sceneName)
    {
        if (sceneName == null) return;
        Services.Get<ITeamMove>().TakeInput();
        Services.Get<ISceneManager>().TransitionToScene(sceneName, 0, 0);
        if (_loaded is { } loaded && GameHost.Current != null) StartRoutine(PlaceAfterLoad(loaded, sceneName));
        _loaded = null;
    }

    // The scene's own start-up finds its boat and resets the walking party; the saved tiles and boat are put back after it.
    private static IEnumerator PlaceAfterLoad(SaveData data, string sceneName)
    {
        var host = GameHost.Require();
        var loaded = false;
        void OnLoaded(Scene s) => loaded |= s.Name == sceneName;
        host.Scenes.SceneLoaded += OnLoaded;
        try
        {
            var scenes = SceneManager.Require();
            // A scene that never opens (its start-up failed and was reported) leaves the party where the load put it.
            for (var frames = 0; (!loaded || scenes.IsTransitioning) && frames < GiveUpFrames; frames++) yield return null;
            if (!loaded) yield break;
            yield return null;
            data.PlaceParty();
        }
        finally
        {
            host.Scenes.SceneLoaded -= OnLoaded;
        }
    }

    private const int GiveUpFrames = 600;
}
