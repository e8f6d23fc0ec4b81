using System.Diagnostics;
using System.Reflection;
using Brimwell.Platform.IO;
using Xunit.Sdk;

namespace Brimwell.App.Tests;

public enum DiskFaultKind
{
    /// <summary>Every byte of the folder's disk is taken.</summary>
    Full,
    /// <summary>The folder's disk is mounted read-only.</summary>
    ReadOnly,
}

public enum DiskFaultForm
{
    /// <summary>A real small tmpfs mounted on the folder, filled up or remounted read-only (Linux, as root).</summary>
    Real,
    /// <summary>The file helper's injected fault for every path below the folder.</summary>
    Injected,
}

/// <summary>
/// Rows of a disk-fault theory, one per kind, of one form. Rows of the real form are reported as skipped,
/// with the reason, where this process cannot mount a file system.
/// </summary>
public sealed class DiskFaultDataAttribute : DataAttribute
{
    private readonly DiskFaultForm form;
    private readonly DiskFaultKind[] kinds;

    public DiskFaultDataAttribute(DiskFaultForm form, params DiskFaultKind[] kinds)
    {
        this.form = form;
        this.kinds = kinds.Length > 0 ? kinds : [DiskFaultKind.Full, DiskFaultKind.ReadOnly];
        if (form == DiskFaultForm.Real && DiskFault.RealUnavailable is { } why) Skip = "a real disk fault cannot be made here: " + why;
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => kinds.Select(k => new object[] { k, form });
}

/// <summary>
/// A folder whose disk fails, in the form asked for: a real small tmpfs (64 KiB unless told) mounted on it, or
/// the file helper's injected fault. What is already in the folder when it is made stays readable.
/// </summary>
public sealed class DiskFault : IDisposable
{
    private readonly bool mounted;
    private readonly string folder;

    private readonly string size;

    private static readonly Lazy<string?> Unavailable = new(Probe);

    /// <summary>Null when this process can mount a tmpfs; otherwise why not.</summary>
    public static string? RealUnavailable => Unavailable.Value;

    private DiskFault(string folder, DiskFaultKind kind, DiskFaultForm form, Action<string>? prepare, string size)
    {
        this.size = size;
        this.folder = Path.GetFullPath(folder).TrimEnd('/');
        Kind = kind;
        Directory.CreateDirectory(this.folder);
        if (form == DiskFaultForm.Real)
        {
            if (RealUnavailable is { } why) throw new InvalidOperationException("a real disk fault cannot be made here: " + why);
            mounted = true;
            if (Mount(kind, prepare) is { } failed) throw new InvalidOperationException($"the real {kind} disk on {this.folder} failed: {failed}");
            return;
        }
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

    /// <param name="folder">made when missing; on a real disk fault it becomes the mount point</param>
    /// <param name="prepare">fills the folder before the fault starts</param>
    /// <param name="size">the real disk's size, as mount takes it; room enough for what is written once it is healed</param>
    public static DiskFault Make(DiskFaultKind kind, DiskFaultForm form, string folder, Action<string>? prepare = null, string size = "64k") =>
        new(folder, kind, form, prepare, size);

    private static string? Probe()
    {
        // BRIMWELL_TEST_NO_MOUNT=1 leaves the real form out where mounting would work.
        if (!OperatingSystem.IsLinux()) return "tmpfs mounts are a Linux feature";
        if (Environment.UserName != "root") return "mounting a tmpfs needs root";
        if (Environment.GetEnvironmentVariable("BRIMWELL_TEST_NO_MOUNT") == "1") return "BRIMWELL_TEST_NO_MOUNT=1";
        var probe = Directory.CreateTempSubdirectory("bw-mount-probe").FullName;
        try
        {
            if (Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", probe) is { } failed) return failed;
            Run("umount", "-l", probe);
            return null;
        }
        finally { Directory.Delete(probe); }
    }

    /// <summary>Mounts and breaks the disk; null when it worked, else what failed.</summary>
    private string? Mount(DiskFaultKind kind, Action<string>? prepare)
    {
        if (Run("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", folder) is { } failed) return failed;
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
        else if (Run("mount", "-o", "remount,ro", folder) is { } readOnly)
        {
            Run("umount", "-l", folder);
            return readOnly;
        }
        return null;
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
        if (Kind == DiskFaultKind.ReadOnly && Run("mount", "-o", "remount,rw", folder) is { } failed) throw new InvalidOperationException(failed);
        else File.Delete(Path.Combine(folder, "filler"));
    }

    public void Dispose()
    {
        Files.WriteFault = null;
        Files.RemoveFault = null;
        if (mounted) Run("umount", "-l", folder);
    }

    /// <summary>Null when the command succeeded, else the command and what it said.</summary>
    private static string? Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        var line = file + " " + string.Join(' ', args);
        try
        {
            using var p = Process.Start(info)!;
            var err = p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(30_000)) return line + ": still running after 30 s";
            return p.ExitCode == 0 ? null : $"{line}: exit {p.ExitCode}: {err.Result.Trim()}";
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return line + ": " + e.Message;
        }
    }
}
