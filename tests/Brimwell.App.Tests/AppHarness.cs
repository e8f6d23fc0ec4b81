using Brimwell.Platform.Hosting;
using Brimwell.Platform.Security;

namespace Brimwell.App.Tests;

/// <summary>The whole app on a headless runtime with the manual clock, at a phone-like 540×960.</summary>
public sealed class AppHarness : IDisposable
{
    public AppHarness(string serverBase, string secret, int width = 540, int height = 960)
    {
        State = new AppState(withStorage: false);
        Frames = new Frames(width, height);
        Options = new AppOptions
        {
            ReleaseDomain = serverBase,
            ClientSecret = secret,
            DataFolder = State.DataFolder,
            ProductName = "Brimwell 課本朗讀",
            Credentials = new TestCredentialFile(Path.Combine(State.DataFolder, "credentials.json")),
        };
    }

    public AppState State { get; }

    public Frames Frames { get; }

    public AppOptions Options { get; set; }

    public BrimwellApp App { get; private set; } = null!;

    public AppRuntime Runtime => Frames.Loop;

    public BrimwellApp Start()
    {
        App = BrimwellApp.Start(Runtime, Options);
        return App;
    }

    /// <summary>A script driver on this app, with the app's commands and the given extra ones.</summary>
    public ScriptDriver Driver(TextWriter output, params (string Name, ScriptCommand Command)[] extra)
    {
        var d = new ScriptDriver(Runtime, output) { BaseDirectory = Repo.Root };
        App.RegisterScriptCommands(d);
        foreach (var (name, command) in extra) d.Register(name, command);
        return d;
    }

    public void Dispose()
    {
        App?.Stop();
        Runtime.Dispose();
        State.Dispose();
    }
}

/// <summary>Where the repository is (scripts, artifacts).</summary>
public static class Repo
{
    public static string Root { get; } = Find();

    public static string Artifacts
    {
        get
        {
            var dir = Path.Combine(Root, "artifacts");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    /// <summary>Removes these screenshots from artifacts/ and gives their paths: a file found there afterwards was written since.</summary>
    public static string[] ClearShots(params string[] names)
    {
        var paths = names.Select(n => Path.Combine(Artifacts, n)).ToArray();
        foreach (var p in paths) File.Delete(p);
        return paths;
    }

    /// <summary>Each screenshot cleared before the run is there again and decodes as a picture of the page.</summary>
    public static void AssertShotsWritten(IEnumerable<string> paths)
    {
        foreach (var p in paths)
        {
            Assert.True(File.Exists(p), Path.GetFileName(p) + " was not written by this run");
            using var bitmap = SkiaSharp.SKBitmap.Decode(p);
            Assert.True(bitmap is { Width: > 0, Height: > 0 }, Path.GetFileName(p) + " is not a picture");
        }
    }

    private static string Find()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Brimwell.slnx"))) return d.FullName;
        return Environment.CurrentDirectory;
    }
}
