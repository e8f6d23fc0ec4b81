namespace Brimwell.Platform.Tests;

/// <summary>A fresh folder under the temp folder for one test, deleted with everything in it at the end.</summary>
internal sealed class ScratchFolder(string prefix) : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory(prefix).FullName;

    public void Dispose() => Directory.Delete(Path, true);
}
