namespace Brimwell.Platform.Settings;

/// <summary>
/// The one reading of the command line: options "--name value", "--name=value" and flags "--name".
/// The executable checks the options against its own list; the settings and the environment look
/// values up here, so every reader sees the same options. When an option is given more than once
/// the last one wins.
/// </summary>
public static class CommandLine
{
    /// <summary>The options that take no value: a word after one of them is not its value.</summary>
    public static readonly IReadOnlySet<string> Flags = new HashSet<string>(StringComparer.Ordinal) { "--headless", "--dev", "--fullscreen", "--help", "-h" };

    /// <summary>One option as written: its name with the dashes, its value (null when none followed), and whether it came after '='.</summary>
    public readonly record struct Option(string Name, string? Value, bool Inline);

    /// <summary>The options in order. A word that is not an option is returned as an option of that name without a value.</summary>
    public static IReadOnlyList<Option> Read(IReadOnlyList<string> args)
    {
        var list = new List<Option>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            var eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                list.Add(new Option(arg[..eq], arg[(eq + 1)..], true));
                continue;
            }
            string? value = null;
            if (arg.StartsWith("--", StringComparison.Ordinal) && !Flags.Contains(arg)
                && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                value = args[++i];
            list.Add(new Option(arg, value, false));
        }
        return list;
    }

    /// <summary>The value of option <paramref name="name"/> (without the dashes), or null when it is not given.</summary>
    public static string? Value(IReadOnlyList<string> args, string name)
    {
        string? found = null;
        var flag = "--" + name;
        foreach (var o in Read(args))
            if (o.Name == flag && o.Value is not null) found = o.Value;
        return found;
    }

    /// <summary>True when flag <paramref name="name"/> is given ("--name", or "--name=true"/"--name=1").</summary>
    public static bool Flag(IReadOnlyList<string> args, string name)
    {
        var on = false;
        var flag = "--" + name;
        foreach (var o in Read(args))
            if (o.Name == flag) on = o.Value is null || o.Value is "1" or "true" or "True" or "yes";
        return on;
    }
}
