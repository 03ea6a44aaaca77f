/*
 * Builds a throwaway content folder on disk for tests that load and check records. The writing
 * methods return the fixture so that calls chain, and whatever they write has to be in place
 * before Load or Faults reads the folder. Disposing the fixture deletes the folder with everything
 * in it.
 */
using Vorlo.Engine;
using Vorlo.Framework;

namespace Vorlo.Tests.Support;

/// <summary>A small content folder written by a test: record files, pictures and clips.</summary>
public sealed class ContentFixture : IDisposable
{
    public ContentFixture()
    {
        Root = Directory.CreateTempSubdirectory("vorlo-content-").FullName;
        Directory.CreateDirectory(Path.Combine(Root, "data"));
    }

    public string Root { get; }
    public ContentFolders Folders => new(Root);

    public ContentFixture Record(string relativePath, string json)
    {
        var path = Path.Combine(Root, "data", relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The full name is needed because this class's own File method hides the type of that
        // name.
        System.IO.File.WriteAllText(path, json);
        return this;
    }

    public ContentFixture Picture(string relativePath, int width, int height)
    {
        var img = new PixelImage(width, height);
        img.SetPixel(0, 0, 255, 0, 255);
        img.SavePng(Path.Combine(Root, relativePath));
        return this;
    }

    public ContentFixture File(string relativePath, string text)
    {
        var path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllText(path, text);
        return this;
    }

    public RecordStore Load() => RecordStore.Load(Folders, VorloGame.RecordTypes);

    /// <summary>The faults a load reports, and when it loads those of the checks of whole records (none when both pass).</summary>
    public IReadOnlyList<ContentError> Faults()
    {
        try
        {
            // Load runs first, as an argument of Find, so when it throws, the record checks do not
            // run and the caller gets the load's own errors.
            return ContentCheck.Find(Folders, Load(), ContentCheck.RecordPasses);
        }
        catch (ContentException e)
        {
            return e.Errors;
        }
    }

    public void Dispose()
    {
        // An IOException, such as for a file still open, is let pass so that cleaning up does not
        // fail the test.
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
