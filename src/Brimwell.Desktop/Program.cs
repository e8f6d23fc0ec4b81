namespace Brimwell.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        Console.Error.WriteLine("brimwell: desktop host not built yet");
        return 1;
    }
}
