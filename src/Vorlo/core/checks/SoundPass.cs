using Vorlo.Engine;
using Vorlo.Engine.Chiptune;
using Vorlo.Inventory;
using Vorlo.Settings;
using Vorlo.Skills;

namespace Vorlo.Framework;

/// <summary>
/// Music and sound effects: every note source parses, and every sound the records and the code name is there,
/// as a note source or a clip file. Sources are parsed, never rendered, so the check stays quick.
/// </summary>
public sealed class SoundPass : IContentPass
{
    public string Name => "sounds";

    /// <summary>The sources and the code's sounds are checked without records; the records' names when they loaded.</summary>
    public bool NeedsRecords => false;

    public void Check(ContentCheckContext context)
    {
        CheckSources(context);
        foreach (var sound in CodeSounds.All)
            if (!Exists(context.Content, sound.ResourcePath))
                context.Fault(Expected(sound.ResourcePath), "", $"missing: {sound.PlayedBy} plays \"{sound.Name}\"");
        if (context.Records != null) CheckRecords(context);
    }

    /// <summary>Whether a clip is there for a resource path, as a note source or a clip file; nothing is parsed or rendered.</summary>
    public static bool Exists(ContentFolders content, string resourcePath) =>
        ChiptuneLibrary.HasSource(content, resourcePath) || content.FindAudio(resourcePath) != null;

    private static void CheckSources(ContentCheckContext context)
    {
        foreach (var (folder, prefix) in new[] { (ChiptuneLibrary.BgmFolder, ChiptuneLibrary.BgmPrefix), (ChiptuneLibrary.SeFolder, ChiptuneLibrary.SePrefix) })
        {
            var dir = Path.Combine(context.Content.Root, folder);
            if (!Directory.Exists(dir)) continue;
            foreach (var full in Directory.EnumerateFiles(dir, "*" + ChiptuneLibrary.Extension).Order(StringComparer.Ordinal))
            {
                var file = context.RelativePath(full);
                var name = Path.GetFileNameWithoutExtension(full);
                if (!ChiptuneLibrary.IsName(name))
                {
                    context.Fault(file, "", $"\"{ContentCheckContext.Excerpt(name)}\" is no sound name (1 to 64 letters, digits, '_' or '-'), so it is never played");
                    continue;
                }
                try
                {
                    var song = ChiptuneLibrary.Song(context.Content, prefix + name);
                    if (song is { Seconds: <= 0 }) context.Fault(file, "", "plays for no time");
                }
                catch (FormatException e)
                {
                    context.FaultAt(file, context.Describe(e));
                }
            }
        }
    }

    private static void CheckRecords(ContentCheckContext context)
    {
        foreach (var v in context.Values)
        {
            switch (v.Value)
            {
                case Skill skill:
                    var names = skill.seNameInBattle.Split(',');
                    for (var i = 0; i < names.Length; i++)
                        if (names[i].Trim() is { Length: > 0 } n)
                            CheckName(context, v, "seNameInBattle", n, names.Length > 1 ? $" (entry {i + 1} of the list)" : "");
                    CheckName(context, v, "seNameInNormal", skill.seNameInNormal, "");
                    break;
                case ConsumableItem item:
                    CheckName(context, v, "seNameInNormal", item.seNameInNormal, "");
                    break;
                case ChapterData { backgroundBGM: null }:
                    context.Fault(v, "backgroundBGM", "missing: every chapter plays its music (\"Audio/BGM/NAME\")");
                    break;
                case AudioClip { IsRendered: true, Length: <= 0 } clip:
                    context.Fault(v.File, v.Field, $"{clip.Name} plays for no time");
                    break;
            }
        }
    }

    /// <summary>A sound effect named by a record field; empty means none.</summary>
    private static void CheckName(ContentCheckContext context, RecordValue at, string field, string? name, string where)
    {
        if (string.IsNullOrWhiteSpace(name)) return;
        name = name.Trim();
        if (!ChiptuneLibrary.IsName(name))
        {
            context.Fault(at, field, $"\"{ContentCheckContext.Excerpt(name)}\"{where} is no sound name (1 to 64 letters, digits, '_' or '-')");
            return;
        }
        var path = ResourceModule.AudioPath(AudioType.SE, name);
        if (!Exists(context.Content, path))
            context.Fault(at, field, $"no sound \"{name}\"{where}: expected {Expected(path)} (or a clip file under audio/SE)");
    }

    private static string Expected(string resourcePath) => ChiptuneLibrary.SourceOf(resourcePath) ?? resourcePath;
}
