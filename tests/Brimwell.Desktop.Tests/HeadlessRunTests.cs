/*
 * Starts the built program as a separate process with a script and judges it by its exit code, its
 * error output and the files it leaves behind. Run prepares the environment and collects the
 * result, and Script writes the command file into a temporary folder that is also the child's
 * working directory, so relative paths in a script end up there. Some tests use the host's
 * built-in sample page, others the real app with its embedded server and a data folder. Pictures
 * worth keeping are copied to the artifacts folder, because Dispose deletes the temporary one.
 */
using System.Diagnostics;
using System.Text.Json;
using SkiaSharp;

namespace Brimwell.Desktop.Tests;

/// <summary>The executable itself, run headless with a script, as ./run.sh --headless --script runs it.</summary>
public sealed class HeadlessRunTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so every run has a folder of its own.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("brimwell-headless-").FullName;

    public void Dispose()
    {
        // A file that is still held open must not turn a passed test into a failed one, so a
        // failed clean-up is ignored.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    private (int Code, string Out, string Err) Run(params string[] args) => Run(samplePage: true, args);

    private (int Code, string Out, string Err) Run(bool samplePage, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = dir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The program is taken from the test's own output folder, so it has to be built into that
        // folder along with the tests.
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "brimwell.dll"));
        if (samplePage) psi.Environment["BRIMWELL_SAMPLE_PAGE"] = "1"; // the host's own page, without the app and its server
        else psi.Environment.Remove("BRIMWELL_SAMPLE_PAGE");
        // The child inherits the environment of the test run; a server or secret set on the
        // developer's machine would otherwise change the outcome.
        foreach (var name in new[] { "BRIMWELL_SERVER", "BRIMWELL_TEST_SERVER", "BRIMWELL_CLIENT_SECRET" }) psi.Environment.Remove(name);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // No display needed or used.
        psi.Environment.Remove("DISPLAY");
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        using var p = Process.Start(psi)!;
        // Both streams are read while the child runs. If they were read only after the wait, a
        // child that filled one pipe would block on writing and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            // Kills the whole process tree, so that no child process is left holding files in the
            // folder; Assert.Fail then throws, and the results are not read.
            p.Kill(true);
            Assert.Fail("brimwell did not finish in 3 minutes");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// The name matters to the caller, because the program's messages quote it, as in "bad.txt:3:".
    /// </summary>
    private string Script(string name, params string[] lines)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllLines(path, lines);
        return path;
    }

    /// <summary>
    /// The last line of the script expects a text that is not there, so exit code 0 also proves
    /// that quit stops the script before it.
    /// </summary>
    [Fact]
    public void A_script_taps_types_takes_a_shot_and_dumps_the_page()
    {
        var script = Script("ok.txt",
            "# the sample page until the app is plugged in",
            "frames 2",
            "expect \"國語 第一課 春天來了\"",
            "tapname Account",
            "type \"春天\"",
            "expect \"春天\"",
            "tap \"取消\"",
            "expectnot \"沒有這一課\"",
            "shot shots/page.png",
            "dump page.json",
            "quit",
            "expect \"never reached\"");
        var (code, _, err) = Run("--headless", "--script", script);
        Assert.True(code == 0, err);

        using var png = SKBitmap.Decode(Path.Combine(dir, "shots", "page.png"));
        Assert.NotNull(png);
        Assert.Equal((1080, 1920), (png.Width, png.Height));
        // Take stops the count at 50 different colours, which is enough to tell a drawn page from
        // an empty one.
        Assert.True(png.Pixels.Distinct().Take(50).Count() >= 50, "screenshot is nearly blank");
        File.Copy(Path.Combine(dir, "shots", "page.png"), Path.Combine(ArtifactsDesktop(), "headless-script-shot.png"), true);

        using var dump = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "page.json")));
        var text = dump.RootElement.GetRawText();
        Assert.Contains("\"Account\"", text);
        Assert.Contains("春天", text);
    }

    [Fact]
    public void The_app_runs_on_its_embedded_server_and_logs_into_its_data_folder()
    {
        var data = Path.Combine(dir, "data");
        var script = Script("start.txt", "waitpage Subject 120", "expectnot \"課本朗讀．隨時隨地聽課文\"");
        var (code, _, err) = Run(samplePage: false, "--headless", "--script", script, "--data-dir", data);
        Assert.True(code == 0, err);
        // Only the start of the address is checked, because the port is not fixed here.
        Assert.Contains("embedded content server at http://127.0.0.1:", err);

        // The log and the database are looked at after the child has exited, so nothing is still
        // being written.
        var log = File.ReadAllText(Path.Combine(data, "logs", "brimwell.log"));
        Assert.Contains("first frame drawn", log);
        Assert.Contains("subject page shown", log);
        Assert.True(File.Exists(Path.Combine(data, "server", "content.db")));
    }

    [Fact]
    public void A_forgotten_password_is_reset_through_the_demo_mailbox_and_the_new_one_logs_in()
    {
        var data = Path.Combine(dir, "data");
        // This script is kept in the repository, not written by the test, and its picture names
        // must match the list copied below.
        var script = Path.Combine(Window.WindowHostTests.RepoRoot(), "tests", "scripts", "password-recovery.txt");
        var (code, _, err) = Run(samplePage: false, "--headless", "--script", script, "--data-dir", data);
        Assert.True(code == 0, err);
        Assert.Contains("resetlink: 密碼已更新", err);
        var mails = Directory.GetFiles(Path.Combine(data, "server", "mailbox"), "*.eml");
        // Exactly one mail may be in the mailbox: none means the request was lost, two that it was
        // sent twice.
        Assert.Single(mails);
        // File.Copy throws when a picture is missing, so this also checks that the script took all
        // three.
        foreach (var shot in new[] { "recovery-form.png", "recovery-notice.png", "recovery-logged-in.png" })
            File.Copy(Path.Combine(dir, "artifacts", shot), Path.Combine(ArtifactsDesktop(), shot), true);
    }

    /// <summary>
    /// The first case names a server but gives no secret, and Run has removed the one the
    /// environment might supply. The second has no arguments, which is the sign for the test to
    /// write a settings.json with a bad address.
    /// </summary>
    [Theory]
    [InlineData("missing secret", new[] { "--server", "https://127.0.0.1:9/" }, "clientSecret")]
    [InlineData("bad settings.json value", new string[0], "serviceUrl")]
    public void A_setting_to_fix_opens_the_app_with_a_notice_naming_it_instead_of_exiting(string what, string[] args, string setting)
    {
        var data = Path.Combine(dir, "data-" + setting);
        Directory.CreateDirectory(data);
        if (args.Length == 0) File.WriteAllText(Path.Combine(data, "settings.json"), """{"serviceUrl": "not an address"}""");
        var script = Script("problem.txt", "waitpage Notice 120", "expect \"尚未連線\"", "dump problem.json");
        var (code, _, err) = Run(samplePage: false, ["--headless", "--script", script, "--data-dir", data, .. args]);
        // A setting that needs fixing is not a failed start: the script must find the Notice page
        // and finish with exit code 0.
        Assert.True(code == 0, what + ": " + err);
        Assert.Contains(setting, File.ReadAllText(Path.Combine(dir, "problem.json")));
        // The app must not quietly fall back to its embedded server when the configured connection
        // is unusable.
        Assert.DoesNotContain("embedded content server at", err);
    }

    [Theory]
    [InlineData(new[] { "frames 1", "expect \"國語 第一課 春天來了\"", "expect \"沒有這一課\"" }, 1, "bad.txt:3:")]
    [InlineData(new[] { "frames 1", "", "flyto moon" }, 2, "bad.txt:3: unknown command \"flyto\"")]
    [InlineData(new[] { "expectnot \"國語 第一課 春天來了\"" }, 1, "bad.txt:1:")]
    public void A_failing_line_exits_non_zero_and_names_the_line(string[] lines, int exitCode, string message)
    {
        var script = Script("bad.txt", lines);
        var (code, _, err) = Run("--headless", "--script", script);
        Assert.Equal(exitCode, code);
        Assert.Contains(message, err);
    }

    /// <summary>
    /// These stop before any script runs and share exit code 2 with a script that cannot be
    /// understood. The missing file is reported with the path as it was typed.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless" }, "--headless needs --script FILE")]
    [InlineData(new[] { "--headless", "--script", "missing.txt" }, "script not found: missing.txt")]
    [InlineData(new[] { "--frobnicate" }, "unknown option '--frobnicate'")]
    public void A_bad_command_line_exits_2_with_the_reason(string[] args, string message)
    {
        var (code, _, err) = Run(args);
        Assert.Equal(2, code);
        Assert.Contains(message, err);
    }

    private static string ArtifactsDesktop()
    {
        var d = Path.Combine(Window.WindowHostTests.ArtifactsDir(), "desktop");
        // Does nothing when the folder already exists, so every caller can ask for it without
        // checking.
        Directory.CreateDirectory(d);
        return d;
    }
}
