using System.Reflection;
using BenchmarkDotNet.Running;

namespace Brimwell.Bench;

/// <summary>A measurement run as a plain program (side-by-side tools, frame loops, load tests).</summary>
public interface IBenchCommand
{
    /// <summary>Name given on the command line.</summary>
    string Name { get; }

    string Description { get; }

    int Run(string[] args);
}

internal static class Program
{
    // `dotnet run -c Release --project bench/Brimwell.Bench -- NAME [args]` runs one command;
    // any other arguments go to BenchmarkDotNet's switcher.
    private static int Main(string[] args)
    {
        var commands = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchCommand).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchCommand)Activator.CreateInstance(t)!)
            .OrderBy(c => c.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length == 0 || args[0] is "-h" or "--help" or "list")
        {
            Console.WriteLine("commands:");
            foreach (var c in commands) Console.WriteLine($"  {c.Name,-20} {c.Description}");
            Console.WriteLine("anything else is passed to BenchmarkDotNet (e.g. --filter '*')");
            return 0;
        }
        var command = commands.FirstOrDefault(c => c.Name == args[0]);
        if (command != null) return command.Run(args[1..]);
        BenchmarkSwitcher.FromAssembly(Assembly.GetExecutingAssembly()).Run(args);
        return 0;
    }
}
