using Brimwell.Platform.IO;

namespace Brimwell.App.Catalogue;

/// <summary>
/// Where one part's files lie, taken on the frame thread; <see cref="Read"/> touches only these paths, so it
/// runs on a worker (the part page reads its rows' lengths this way, never while it draws).
/// </summary>
public sealed record PartFileProbe(string InfoPath, string AudioPath, string FileName)
{
    /// <summary>The part's info.json, after healing a part that had only its audio; null while the part is not downloaded.</summary>
    public PartInfo? Read()
    {
        if (!Files.FileExists(InfoPath) && !PartFiles.Whole(AudioPath, InfoPath, FileName)) return null;
        return PartFiles.DecodeInfo(Files.TryReadAllText(InfoPath, PartFiles.MaxInfoBytes));
    }
}
