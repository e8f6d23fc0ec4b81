using System.Diagnostics;
using Brimwell.Desktop.Tests.Window;

namespace Brimwell.Desktop.Tests;

/// <summary>The shipped build: scripts/package.sh --deb builds it and its Debian package, and the packaged program starts.</summary>
public sealed class PackageTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("brimwell-package-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private static (int Code, string Out, string Err) Run(string file, IEnumerable<string> args, IDictionary<string, string>? env = null, int minutes = 1)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(minutes)))
        {
            p.Kill(true);
            Assert.Fail($"{file} did not finish in {minutes} minutes");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void The_debian_package_holds_the_program_its_entry_and_icon_and_its_program_starts()
    {
        if (!OperatingSystem.IsLinux()) return;
        var dist = Path.Combine(dir, "dist");
        var root = WindowHostTests.RepoRoot();
        var built = Run("bash", [Path.Combine(root, "scripts", "package.sh"), "--deb"], new Dictionary<string, string> { ["BRIMWELL_DIST"] = dist }, minutes: 15);
        Assert.True(built.Code == 0, "package.sh failed: " + built.Err);

        var deb = Assert.Single(Directory.GetFiles(dist, "brimwell_*_amd64.deb"));
        var fields = Run("dpkg-deb", ["-f", deb, "Package", "Version", "Architecture", "Depends"]);
        Assert.Equal(0, fields.Code);
        Assert.Contains("Package: brimwell", fields.Out, StringComparison.Ordinal);
        Assert.Contains("Architecture: amd64", fields.Out, StringComparison.Ordinal);
        Assert.Contains("fonts-noto-cjk", fields.Out, StringComparison.Ordinal);
        var contents = Run("dpkg-deb", ["-c", deb]);
        foreach (var path in new[] { "./usr/lib/brimwell/brimwell", "./usr/bin/brimwell -> ../lib/brimwell/brimwell", "./usr/share/applications/brimwell.desktop", "./usr/share/icons/hicolor/256x256/apps/brimwell.png" })
            Assert.Contains(path, contents.Out, StringComparison.Ordinal);

        // Unpacked as it installs: the program through /usr/bin's link prints its version, the entry names it,
        // the icon is a PNG, and the build is ReadyToRun with the desktop GC settings.
        var unpacked = Path.Combine(dir, "root");
        Assert.Equal(0, Run("dpkg-deb", ["-x", deb, unpacked]).Code);
        var version = Run(Path.Combine(unpacked, "usr", "bin", "brimwell"), ["--version"]);
        Assert.Equal(0, version.Code);
        Assert.Matches(@"^brimwell \d+\.\d+\.\d+\s*$", version.Out);
        Assert.Contains("Version: " + version.Out.Split(' ')[1].Trim(), fields.Out, StringComparison.Ordinal);
        var entry = File.ReadAllText(Path.Combine(unpacked, "usr", "share", "applications", "brimwell.desktop"));
        Assert.Contains("Exec=brimwell", entry, StringComparison.Ordinal);
        Assert.Contains("Icon=brimwell", entry, StringComparison.Ordinal);
        var png = File.ReadAllBytes(Path.Combine(unpacked, "usr", "share", "icons", "hicolor", "256x256", "apps", "brimwell.png"));
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        var config = File.ReadAllText(Path.Combine(unpacked, "usr", "lib", "brimwell", "brimwell.runtimeconfig.json"));
        Assert.Contains("\"System.GC.Concurrent\": false", config, StringComparison.Ordinal);
        Assert.Contains("\"System.GC.Server\": false", config, StringComparison.Ordinal);
        Assert.Contains("\"System.Runtime.TieredCompilation\": false", config, StringComparison.Ordinal);
        Assert.True(IsReadyToRun(Path.Combine(unpacked, "usr", "lib", "brimwell", "brimwell.dll")), "brimwell.dll is not ReadyToRun");
    }

    /// <summary>A ReadyToRun image carries a managed native header (the CLI header's field at offset 64 is set).</summary>
    private static bool IsReadyToRun(string path)
    {
        using var pe = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(path));
        return pe.PEHeaders.CorHeader is { ManagedNativeHeaderDirectory.Size: > 0 };
    }
}
