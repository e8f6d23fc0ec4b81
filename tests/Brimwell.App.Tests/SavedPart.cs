using Brimwell.App.Catalogue;

namespace Brimwell.App.Tests;

/// <summary>Puts a part on the device as a finished download leaves it: its audio file and its info.json.</summary>
internal static class SavedPart
{
    public static void Write(IPart part, byte[]? audio = null, double length = 1)
    {
        var path = part.GetAudioPath();
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, audio ?? [1, 2, 3]);
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(path)!, "info.json"), PartFiles.InfoText(part.GetFileName(), length));
    }
}
