using Vorlo.Engine;

namespace Vorlo.Framework;

/// <summary>
/// Every picture under art/ (but the contact sheet) and every picture a record names decodes to its last row. Loading the records reads
/// only a picture's header; without this a damaged picture would stop the game at its first draw.
/// </summary>
public sealed class PicturePass : IContentPass
{
    public const string ArtFolder = "art";

    /// <summary>The art tool's sheet of every picture, for looking over; the game never draws it, and it is the largest by far.</summary>
    public const string ContactSheet = "art/contact-sheet.png";

    public string Name => "pictures";

    /// <summary>The art folder is checked without records; the pictures the records name when they loaded.</summary>
    public bool NeedsRecords => false;

    public void Check(ContentCheckContext context)
    {
        // Each picture is decoded once; a fault names the record fields that use it, or the picture itself when none does.
        var users = new Dictionary<string, List<RecordValue>>(StringComparer.Ordinal);
        var textures = new Dictionary<string, Texture>(StringComparer.Ordinal);
        if (context.Records != null)
        {
            foreach (var v in context.Values)
            {
                var texture = v.Value switch { Texture t => t, Sprite s => s.Texture, _ => null };
                if (texture == null || PathOf(context, texture.Name) is not { } path) continue;
                if (!users.TryGetValue(path, out var list)) users[path] = list = new List<RecordValue>();
                list.Add(v);
                textures.TryAdd(path, texture);
            }
        }
        var pictures = new SortedSet<string>(users.Keys, StringComparer.Ordinal);
        var art = Path.Combine(context.Content.Root, ArtFolder);
        if (Directory.Exists(art))
            foreach (var full in Directory.EnumerateFiles(art, "*.png", SearchOption.AllDirectories))
            {
                var picture = context.RelativePath(full);
                if (picture != ContactSheet) pictures.Add(picture);
            }

        // Pictures decode side by side; the faults are reported in path order all the same.
        var ordered = pictures.ToArray();
        var reasons = new string?[ordered.Length];
        Parallel.For(0, ordered.Length, i => reasons[i] = Decode(context, ordered[i], textures.GetValueOrDefault(ordered[i])));
        for (var i = 0; i < ordered.Length; i++)
        {
            if (reasons[i] is not { } reason) continue;
            var picture = ordered[i];
            if (users.TryGetValue(picture, out var fields))
                foreach (var at in fields)
                    context.Fault(at.File, at.Field, $"picture \"{picture}\" does not decode: {reason}");
            else
                context.Fault(picture, "", $"does not decode: {reason}");
        }
    }

    /// <summary>Null when the picture decodes, else why not.</summary>
    private static string? Decode(ContentCheckContext context, string picture, Texture? texture)
    {
        try
        {
            // A record's texture keeps the pixels, so its first draw does not read the file again.
            if (texture != null)
            {
                texture.Verify();
                texture.Preload();
            }
            else PixelImage.VerifyPng(context.Content.PathOf(picture));
            return null;
        }
        catch (PictureException e)
        {
            return e.Reason;
        }
    }

    /// <summary>The content path of a picture a record names, or null when it is not a file of the content.</summary>
    private static string? PathOf(ContentCheckContext context, string name)
    {
        try
        {
            return context.Content.Exists(name) ? context.RelativePath(context.Content.PathOf(name)) : null;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }
}
