// Benchmarks: `dotnet run -c Release --project bench/Brimwell.Bench -- <name>`; see README.
Console.WriteLine("benchmarks: none registered yet");
