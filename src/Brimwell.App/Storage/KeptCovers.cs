using Brimwell.Platform.IO;

namespace Brimwell.App.Storage;

/// <summary>
/// The chapter and subject covers kept with a download. Each downloaded chapter's folder holds its own copy of
/// the covers it was downloaded with, named by the address's stem: a removal takes them with the chapter, and a
/// cover another download also uses stays in that one's folder.
/// </summary>
public static class KeptCovers
{
    public const string Prefix = "cover-";

    /// <summary>Where a cover is kept in a chapter folder (ending in "/"); null for an address without a usable name.</summary>
    public static string? PathIn(string chapterFolder, string url)
    {
        var stem = FileStem.OfUrl(url);
        return stem.Length == 0 ? null : chapterFolder + Prefix + stem + ".dat";
    }

    /// <summary>A kept copy of the cover at <paramref name="url"/> in one of the current user's chapter folders; null when none holds one.</summary>
    public static string? Find(DataFolders? folders, string url)
    {
        var stem = FileStem.OfUrl(url);
        if (folders is null || stem.Length == 0) return null;
        var user = folders.FolderPath();
        if (!Files.FolderExists(user)) return null;
        try
        {
            foreach (var chapter in Directory.EnumerateDirectories(user))
            {
                var path = chapter.Replace('\\', '/') + "/" + Prefix + stem + ".dat";
                if (Files.FileExists(path)) return path;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The user folder went away while it was looked through: nothing kept.
        }
        return null;
    }
}
