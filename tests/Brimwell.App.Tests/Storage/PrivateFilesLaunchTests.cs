using System.Runtime.Versioning;
using Brimwell.Platform.IO;
using Brimwell.Platform.Net;
using Brimwell.Tests;

namespace Brimwell.App.Tests.Storage;

/// <summary>On Linux and macOS the launch leaves the data folder and what the app keeps in it readable by the owner only.</summary>
[UnsupportedOSPlatform("windows")]
public sealed class PrivateFilesLaunchTests
{
    private const UnixFileMode Readable = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;

    [UnixFact]
    public void The_data_folder_and_storage_root_become_0700_and_config_json_0600()
    {
        var pending = new TaskCompletionSource<ServerAddress>(TaskCreationOptions.RunContinuationsAsynchronously);
        using var h = new AppHarness("", "");
        h.Options = h.Options with { PendingServer = pending.Task };
        var data = h.State.DataFolder;
        var root = Path.Combine(data, "Downloads");
        // As an older version left them: folders 0755, the configuration (with the e-mail) 0644.
        Directory.CreateDirectory(root);
        File.SetUnixFileMode(data, Readable | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
        File.SetUnixFileMode(root, Readable | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute);
        var config = Path.Combine(root, "config.json");
        File.WriteAllText(config, "{\"email\":\"pupil@example.com\"}");
        File.SetUnixFileMode(config, Readable);

        h.Start();

        Assert.Equal(Files.OwnerOnlyFolder, File.GetUnixFileMode(data));
        Assert.Equal(Files.OwnerOnlyFolder, File.GetUnixFileMode(root));
        Assert.Equal(Files.OwnerOnlyFile, File.GetUnixFileMode(config));
    }
}
