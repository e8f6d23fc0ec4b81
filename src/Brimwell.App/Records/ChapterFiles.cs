using System.Collections;
using Brimwell.App.Storage;
using Brimwell.Platform.Core;
using Brimwell.Platform.IO;
using Brimwell.Platform.Json;
using Brimwell.Platform.Logging;

namespace Brimwell.App.Records;

/// <summary>What of a chapter lies in the current user folder.</summary>
public static class ChapterFiles
{
    public const string InfoFile = "info.json";

    /// <summary>The chapter's folder in the current user folder; null before the folders exist.</summary>
    public static string? ChapterFolder(int chapterId) =>
        DataFolders.Instance?.GetChapterPath(chapterId.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The downloaded length: "length" of every info.json below the chapter folder, each in whole seconds; 0 without the folder.</summary>
    public static int GetRecordAudioLength(int chapterId) => AudioLengthIn(ChapterFolder(chapterId));

    /// <summary><see cref="GetRecordAudioLength"/> of a folder given by its path; touches no app state.</summary>
    public static int AudioLengthIn(string? folder)
    {
        if (folder is null || !Files.FolderExists(folder)) return 0;
        var total = 0;
        try
        {
            foreach (var path in Files.FindFiles(folder, InfoFile))
            {
                var info = TolerantJson.ParseObject(Files.TryReadAllText(path, Catalogue.PartFiles.MaxInfoBytes));
                total += (int)Math.Truncate(info.GetDouble("length"));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Removed while being read: what was counted so far.
        }
        return total;
    }

    /// <summary>True when at least one part of the chapter has its audio and info.json in the user folder.</summary>
    public static bool HasAnyPart(int chapterId)
    {
        var folder = ChapterFolder(chapterId);
        return folder is not null && Files.FindFiles(folder, InfoFile).Count > 0;
    }

    /// <summary>Bytes of every file below the chapter folder; 0 without it.</summary>
    public static long DiskBytes(int chapterId) => BytesIn(ChapterFolder(chapterId));

    /// <summary><see cref="DiskBytes"/> of a folder given by its path; touches no app state.</summary>
    public static long BytesIn(string? folder)
    {
        if (folder is null || !Files.FolderExists(folder)) return 0;
        try
        {
            long sum = 0;
            foreach (var f in new DirectoryInfo(folder).EnumerateFiles("*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true }))
                sum += f.Length;
            return sum;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>A size for people: "850 KB", "12.4 MB", "1.2 GB".</summary>
    public static string SizeText(long bytes) => ByteSize.Text(bytes);
}
