using System.Diagnostics;
using Brimwell.Platform.IO;

namespace Brimwell.App.Tests;

public enum DiskFaultKind
{
    /// <summary>Every byte of the folder's disk is taken.</summary>
    Full,
    /// <summary>The folder's disk is mounted read-only.</summary>
    ReadOnly,
}

/// <summary>
/// A folder whose disk fails: a real small tmpfs (64 KiB unless told) mounted on it (filled up, or remounted read-only)
/// when this process may mount, otherwise the file helper's injected fault for every path below it.
/// What is already in the folder when it is made stays readable.
/// </summary>
public sealed class DiskFault : IDisposable
{
    private readonly bool mounted;
    private readonly string folder;

    private readonly string size;

    private DiskFault(string folder, DiskFaultKind kind, Action<string>? prepare, string size)
    {
        this.size = size;
        this.folder = Path.GetFullPath(folder).TrimEnd('/');
        Kind = kind;
        Directory.CreateDirectory(this.folder);
        mounted = TryMount(kind, prepare);
        if (mounted) return;
        prepare?.Invoke(this.folder);
        var prefix = this.folder + "/";
        Files.WriteFault = path => path.StartsWith(prefix, StringComparison.Ordinal)
            ? kind == DiskFaultKind.Full ? new IOException("No space left on device : '" + path + "'") : new UnauthorizedAccessException("Read-only file system : '" + path + "'")
            : null;
        // A full disk still lets files go; a read-only one does not.
        if (kind == DiskFaultKind.ReadOnly)
            Files.RemoveFault = path => path.StartsWith(prefix, StringComparison.Ordinal) ? new UnauthorizedAccessException("Read-only file system : '" + path + "'") : null;
    }

    public DiskFaultKind Kind { get; }

    /// <summary>True when the fault is a real mounted disk, false when it is injected.</summary>
    public bool Real => mounted;

    /// <param name="folder">made when missing; on a real disk fault it becomes the mount point</param>
    /// <param name="prepare">fills the folder before the fault starts</param>
    /// <param name="size">the real disk's size, as mount takes it; room enough for what is written once it is healed</param>
    public static DiskFault Make(DiskFaultKind kind, string folder, Action<string>? prepare = null, string size = "64k") => new(folder, kind, prepare, size);

    private bool TryMount(DiskFaultKind kind, Action<string>? prepare)
    {
        // BRIMWELL_TEST_NO_MOUNT=1 runs the injected form where mounting would work.
        if (!OperatingSystem.IsLinux() || Environment.UserName != "root" || Environment.GetEnvironmentVariable("BRIMWELL_TEST_NO_MOUNT") == "1") return false;
        if (!Run("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", folder)) return false;
        prepare?.Invoke(folder);
        if (kind == DiskFaultKind.Full)
        {
            // Whole pages first, then single bytes, until the disk refuses even one.
            try
            {
                using var filler = new FileStream(Path.Combine(folder, "filler"), FileMode.Create);
                var page = new byte[65536];
                try { while (true) { filler.Write(page); filler.Flush(); } } catch (IOException) { }
                try { while (true) { filler.WriteByte(0); filler.Flush(); } } catch (IOException) { }
            }
            catch (IOException) { }
        }
        else if (!Run("mount", "-o", "remount,ro", folder))
        {
            Run("umount", "-l", folder);
            return false;
        }
        return true;
    }

    /// <summary>Lets the disk work again (the folder's content stays), as when space is freed or the disk remounted.</summary>
    public void Heal()
    {
        if (!mounted)
        {
            Files.WriteFault = null;
            Files.RemoveFault = null;
            return;
        }
        if (Kind == DiskFaultKind.ReadOnly) Run("mount", "-o", "remount,rw", folder);
        else File.Delete(Path.Combine(folder, "filler"));
    }

    public void Dispose()
    {
        Files.WriteFault = null;
        Files.RemoveFault = null;
        if (mounted) Run("umount", "-l", folder);
    }

    private static bool Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info)!;
            p.WaitForExit(30_000);
            return p.HasExited && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
