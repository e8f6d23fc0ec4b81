namespace Brimwell.Platform.Settings;

/// <summary>
/// Reads options of the form "--name value", "--name=value" and flags "--name" from the
/// command line. When an option is given more than once the last one wins.
/// </summary>
public static class CommandLine
{
    /// <summary>The value of option <paramref name="name"/> (without the dashes), or null when it is not given.</summary>
    public static string? Value(IReadOnlyList<string> args, string name)
    {
        string? found = null;
        string flag = "--" + name;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            if (a.StartsWith(flag + "=", StringComparison.Ordinal)) found = a[(flag.Length + 1)..];
            else if (a == flag && i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) found = args[++i];
        }
        return found;
    }

    /// <summary>True when flag <paramref name="name"/> is given ("--name", or "--name=true"/"--name=1").</summary>
    public static bool Flag(IReadOnlyList<string> args, string name)
    {
        bool on = false;
        string flag = "--" + name;
        foreach (var a in args)
        {
            if (a == flag) on = true;
            else if (a.StartsWith(flag + "=", StringComparison.Ordinal))
                on = a[(flag.Length + 1)..] is "1" or "true" or "True" or "yes";
        }
        return on;
    }
}
