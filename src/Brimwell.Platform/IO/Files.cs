using System.Text;

namespace Brimwell.Platform.IO;

/// <summary>
/// File access for the app's data. Whole-file writes go to a temporary file in the same folder,
/// are flushed to the disk and then renamed over the target, so a crash leaves either the old
/// file or the new one, never half of one. The Try forms report failures instead of throwing.
/// </summary>
public static class Files
{
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// Tests only: given the full path about to be written or created, an exception to fail with
    /// (a full disk, a read-only folder) or null. Checked after the temporary file was opened, so a
    /// failing write goes through the same clean-up as a real one.
    /// </summary>
    internal static Func<string, Exception?>? WriteFault;

    /// <summary>Tests only: like <see cref="WriteFault"/> for the full path of a file or folder about to be deleted.</summary>
    internal static Func<string, Exception?>? RemoveFault;

    /// <summary>Read and write for the owner only: what every file the app writes gets on Linux and macOS.</summary>
    public const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Read, write and enter for the owner only: every folder the app makes.</summary>
    public const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="data"/> atomically. The folder must exist. The
    /// new file is the owner's alone (<see cref="OwnerOnlyFile"/>) unless another mode is given.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> data, UnixFileMode? mode = null)
    {
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full) ?? throw new IOException("no folder for " + path);
        string temp = Path.Combine(folder, TempNameFor(Path.GetFileName(full)));
        try
        {
            var options = new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                Share = FileShare.None,
            };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = mode ?? OwnerOnlyFile;
            using (var stream = new FileStream(temp, options))
            {
                if (WriteFault?.Invoke(full) is { } fault) throw fault;
                stream.Write(data);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Utf8NoBom.GetBytes(text));

    /// <summary>
    /// Like <see cref="TryWriteAllBytes"/>, and then the folder's entry is flushed too, so the new file is
    /// the one found after a power cut as well as after a crash (for a record of changes not yet sent).
    /// </summary>
    public static bool TryWriteAllBytesDurably(string path, ReadOnlySpan<byte> data, out string error)
    {
        if (!TryWriteAllBytes(path, data, out error)) return false;
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (FolderSync.Sync(folder)) return true;
        error = "the folder of " + path + " was not flushed";
        return false;
    }

    /// <summary>Writes like <see cref="WriteAllBytes"/>; false and the failure's message when it failed.</summary>
    public static bool TryWriteAllBytes(string path, ReadOnlySpan<byte> data, out string error)
    {
        try
        {
            WriteAllBytes(path, data);
            error = "";
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }

    public static bool TryWriteAllText(string path, string text, out string error) =>
        TryWriteAllBytes(path, Utf8NoBom.GetBytes(text), out error);

    /// <summary>The most the reads of whole files take unless told: settings, configuration and record files are small.</summary>
    public const long MaxReadBytes = 16 << 20;

    /// <summary>
    /// The whole file, or null when it is missing, cannot be read or holds more than
    /// <paramref name="maxBytes"/>. Only a file with a size is opened: a pipe, a device or a socket
    /// (or a link to one) reports none and reads as empty, so none can hang the read or fill memory.
    /// </summary>
    public static byte[]? TryReadAllBytes(string path, long maxBytes = MaxReadBytes)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            // A link is judged by what it leads to.
            if (info.LinkTarget is not null && File.ResolveLinkTarget(path, returnFinalTarget: true) is FileInfo target) info = target;
            if (!info.Exists) return null;
            if (info.Length == 0) return [];
            if (info.Length > maxBytes) return null;
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
            var buffer = new MemoryStream((int)info.Length);
            var chunk = new byte[Math.Min(81920, maxBytes + 1)];
            while (true)
            {
                var n = stream.Read(chunk, 0, chunk.Length);
                if (n == 0) break;
                buffer.Write(chunk, 0, n);
                // A file that grows while it is read (or says less than it holds) still stops at the bound.
                if (buffer.Length > maxBytes) return null;
            }
            return buffer.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { return null; }
    }

    /// <summary>The whole file as UTF-8 text (a byte-order mark dropped), or null when it is missing, cannot be read or is larger than <paramref name="maxBytes"/>.</summary>
    public static string? TryReadAllText(string path, long maxBytes = MaxReadBytes)
    {
        var bytes = TryReadAllBytes(path, maxBytes);
        if (bytes is null) return null;
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    public static bool FileExists(string path) => File.Exists(path);

    public static bool FolderExists(string path) => Directory.Exists(path);

    /// <summary>Creates the folder and any missing parent (the owner's alone on Linux and macOS); nothing when it exists.</summary>
    public static void CreateFolder(string path)
    {
        if (!Directory.Exists(path) && WriteFault?.Invoke(Path.GetFullPath(path)) is { } fault) throw fault;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        // Each missing folder gets the mode as it is made (the runtime gives it to the last one only).
        var missing = new Stack<string>();
        for (var dir = Path.GetFullPath(path); !Directory.Exists(dir); dir = Path.GetDirectoryName(dir)!)
        {
            missing.Push(dir);
            if (Path.GetDirectoryName(dir) is null) break;
        }
        while (missing.Count > 0) Directory.CreateDirectory(missing.Pop(), OwnerOnlyFolder);
    }

    /// <summary>
    /// Makes <paramref name="folder"/> (created when missing) and the files directly in it the owner's alone
    /// on Linux and macOS: the folder 0700, each regular file 0600, so files an older version left readable
    /// by others are closed too. Links are left alone. False, with the failure logged by the caller, when it could not.
    /// </summary>
    public static bool MakeOwnerOnly(string folder, out string error)
    {
        error = "";
        if (OperatingSystem.IsWindows()) return true;
        try
        {
            CreateFolder(folder);
            var info = new DirectoryInfo(folder);
            if (info.LinkTarget is null && info.UnixFileMode != OwnerOnlyFolder) info.UnixFileMode = OwnerOnlyFolder;
            foreach (var file in info.EnumerateFiles("*", new EnumerationOptions { AttributesToSkip = 0, IgnoreInaccessible = true }))
            {
                if (file.LinkTarget is not null) continue;
                if ((file.UnixFileMode & (UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute)) != 0)
                    file.UnixFileMode = file.UnixFileMode & OwnerOnlyFolder;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>Deletes a file; a missing one is skipped.</summary>
    public static void DeleteFile(string path)
    {
        if (!File.Exists(path)) return;
        if (RemoveFault?.Invoke(Path.GetFullPath(path)) is { } fault) throw fault;
        File.Delete(path);
    }

    /// <summary>Deletes a folder with everything in it; a missing one is skipped. Symbolic links inside are removed, never followed.</summary>
    public static void DeleteFolder(string path)
    {
        var info = new DirectoryInfo(path);
        if (!info.Exists) return;
        if (RemoveFault?.Invoke(info.FullName.TrimEnd('/')) is { } fault) throw fault;
        if (info.LinkTarget is not null)
        {
            info.Delete();
            return;
        }
        try
        {
            info.Delete(recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
            // removed meanwhile: nothing left to do
        }
    }

    /// <summary>Every file named exactly <paramref name="fileName"/> anywhere below <paramref name="folder"/>, in ordinal path order; empty when the folder is missing.</summary>
    public static List<string> FindFiles(string folder, string fileName)
    {
        var found = new List<string>();
        if (string.IsNullOrEmpty(fileName) || !Directory.Exists(folder)) return found;
        var options = new EnumerationOptions
        {
            RecurseSubdirectories = true,
            IgnoreInaccessible = true,
            MatchCasing = MatchCasing.PlatformDefault,
            AttributesToSkip = 0,
            ReturnSpecialDirectories = false,
        };
        foreach (var path in Directory.EnumerateFiles(folder, "*", options))
        {
            if (string.Equals(Path.GetFileName(path), fileName, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
                found.Add(path);
        }
        found.Sort(StringComparer.Ordinal);
        return found;
    }

    /// <summary>The temporary name a write of <paramref name="fileName"/> goes through: ".NAME.xxxxxxxxxxxx.tmp" (12 hex digits).</summary>
    internal static string TempNameFor(string fileName) => "." + fileName + "." + Guid.NewGuid().ToString("N")[..12] + ".tmp";

    /// <summary>Whether a file name has the exact shape of <see cref="TempNameFor"/>.</summary>
    internal static bool IsTempName(string name)
    {
        const string Suffix = ".tmp";
        // "." + at least one character + "." + 12 hex digits + ".tmp"
        if (name.Length < 1 + 1 + 1 + 12 + Suffix.Length || name[0] != '.' || !name.EndsWith(Suffix, StringComparison.Ordinal)) return false;
        int hexStart = name.Length - Suffix.Length - 12;
        if (name[hexStart - 1] != '.') return false;
        for (int i = hexStart; i < hexStart + 12; i++)
        {
            if (!char.IsAsciiHexDigitLower(name[i])) return false;
        }
        return true;
    }

    /// <summary>
    /// Deletes the temporary files an interrupted write left directly in <paramref name="folder"/>: regular
    /// files with the writer's temporary name, last written longer than <paramref name="minimumAge"/> ago
    /// (younger ones may belong to a write still going on). Nothing else is touched, nothing below the
    /// folder is visited and links are never followed. Returns the names removed; a missing folder gives none.
    /// </summary>
    public static List<string> RemoveStaleTempFiles(string folder, TimeSpan minimumAge)
    {
        var removed = new List<string>();
        DirectoryInfo info;
        try
        {
            info = new DirectoryInfo(folder);
            if (!info.Exists) return removed;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return removed;
        }
        var options = new EnumerationOptions
        {
            RecurseSubdirectories = false,
            IgnoreInaccessible = true,
            AttributesToSkip = 0,
            ReturnSpecialDirectories = false,
        };
        var cutoff = DateTime.UtcNow - minimumAge;
        try
        {
            foreach (var file in info.EnumerateFiles(".*.tmp", options))
            {
                try
                {
                    if (!IsTempName(file.Name) || file.LinkTarget is not null) continue;
                    if ((file.Attributes & (FileAttributes.Directory | FileAttributes.ReparsePoint | FileAttributes.Device)) != 0) continue;
                    if (file.LastWriteTimeUtc > cutoff) continue;
                    if (RemoveFault?.Invoke(file.FullName) is { } fault) throw fault;
                    file.Delete();
                    removed.Add(file.Name);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // in use or not ours to delete: left for a later launch
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the folder went away or became unreadable while listed
        }
        removed.Sort(StringComparer.Ordinal);
        return removed;
    }

    /// <summary>
    /// Like <see cref="RemoveStaleTempFiles"/> in <paramref name="folder"/> and every folder below it, down to
    /// <paramref name="maxDepth"/> levels; linked folders are never entered. Returns the paths removed,
    /// relative to <paramref name="folder"/>, in ordinal order.
    /// </summary>
    public static List<string> RemoveStaleTempFilesBelow(string folder, TimeSpan minimumAge, int maxDepth = 8)
    {
        var removed = new List<string>();
        var pending = new Stack<(string Path, int Depth)>();
        pending.Push((Path.GetFullPath(folder), 0));
        var options = new EnumerationOptions { RecurseSubdirectories = false, IgnoreInaccessible = true, AttributesToSkip = 0, ReturnSpecialDirectories = false };
        string root = Path.GetFullPath(folder);
        while (pending.Count > 0)
        {
            var (current, depth) = pending.Pop();
            foreach (var name in RemoveStaleTempFiles(current, minimumAge)) removed.Add(Path.GetRelativePath(root, Path.Combine(current, name)));
            if (depth >= maxDepth) continue;
            try
            {
                foreach (var sub in new DirectoryInfo(current).EnumerateDirectories("*", options))
                {
                    if (sub.LinkTarget is not null || (sub.Attributes & FileAttributes.ReparsePoint) != 0) continue;
                    pending.Push((sub.FullName, depth + 1));
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // the folder went away or became unreadable while listed
            }
        }
        removed.Sort(StringComparer.Ordinal);
        return removed;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); } catch { /* best effort: a stray temp file is harmless */ }
    }
}
