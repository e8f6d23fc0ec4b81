using Brimwell.ContentServer;

// Console program: --urls URL --data DIR [--client-secret HEX]. Faults are never reachable from here.
string? urls = null, data = null, secret = null;
for (var i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "--urls": urls = Next(); break;
        case "--data": data = Next(); break;
        case "--client-secret": secret = Next(); break;
        case "-h" or "--help":
            Console.WriteLine("usage: Brimwell.ContentServer --urls http://127.0.0.1:5080 --data DIR [--client-secret HEX]");
            return 0;
        default:
            Console.Error.WriteLine($"unknown argument: {args[i]}");
            return 2;
    }
}
if (data is null) { Console.Error.WriteLine("--data DIR is required"); return 2; }

ContentServerHost host;
try
{
    host = await ContentServerHost.StartAsync(new ContentServerOptions
    {
        DataDir = data,
        Urls = urls ?? "http://127.0.0.1:5080",
        ClientSecret = secret,
        Log = line => Console.Error.WriteLine(line),
    });
}
catch (Exception e) when (e is ArgumentException or InvalidDataException or IOException)
{
    Console.Error.WriteLine($"cannot start: {e.Message}");
    return 1;
}

if (host.ClientSecretPath != null) Console.WriteLine($"client secret file: {host.ClientSecretPath}");
Console.WriteLine($"content server listening on {host.BaseAddress}");

using var stop = new CancellationTokenSource();
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
try { await Task.Delay(Timeout.Infinite, stop.Token); } catch (OperationCanceledException) { }
await host.DisposeAsync();
return 0;
