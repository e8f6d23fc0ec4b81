/*
 * Takes the process from its arguments to its exit code. Two switches are answered before any
 * parsing, then CommandLine.Parse leads to an error with usage, the help text, or a run through
 * DesktopApp. A run returns its own code; bad arguments and a SettingsException give 2, any other
 * exception that reaches Main gives 1.
 */
using Brimwell.App.Style;
using Brimwell.Platform.Logging;

namespace Brimwell.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        // The packaging script asks the app to draw its own icon.
        if (args is ["--write-icon", var iconPath, ..])
        {
            var size = args.Length > 2 && int.TryParse(args[2], System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 256;
            File.WriteAllBytes(iconPath, AppIcon.Png(size));
            return 0;
        }
        // Matches only as the sole argument; with anything beside it, the arguments go on to the
        // parser.
        if (args is ["--version"])
        {
            Console.WriteLine("brimwell " + Brimwell.Platform.AppInfo.AppEnvironment.VersionOf(typeof(Program).Assembly));
            return 0;
        }
        var parsed = CommandLine.Parse(args);
        if (!parsed.Ok)
        {
            Console.Error.WriteLine("brimwell: " + parsed.Error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        var options = parsed.Options!;
        if (options.ShowHelp)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        // Added only once the options are good, so the messages above go straight to the console;
        // the finally removes it on every way out.
        var sink = new StderrLogSink();
        Log.AddSink(sink);
        try
        {
            return options.Headless ? DesktopApp.RunHeadless(options) : DesktopApp.RunWindow(options);
        }
        catch (Brimwell.Platform.Settings.SettingsException ex)
        {
            Console.Error.WriteLine("brimwell: " + ex.Message);
            return 2;
        }
        catch (Exception ex)
        {
            Log.Error("brimwell: " + ex);
            return 1;
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }
}
