using System.Globalization;
using System.Text.Json.Nodes;
using Brimwell.App.Api;
using Brimwell.App.Storage;
using Brimwell.Platform.Audio;
using Brimwell.Platform.IO;
using Brimwell.Platform.Json;
using Brimwell.Platform.Logging;

namespace Brimwell.App.Catalogue;

/// <summary>
/// A downloaded part is two files, its audio and its info.json. A crash between the two writes leaves the
/// audio alone; the next look heals that: the information file is written from the audio itself, or,
/// when the audio does not load, the audio goes and the part counts as not downloaded.
/// </summary>
public static class PartFiles
{
    /// <summary>The largest info.json read: a part's is a name and a length.</summary>
    public const long MaxInfoBytes = 64 << 10;

    /// <summary>The text of a part's info.json.</summary>
    public static string InfoText(string fileName, double length) =>
        TolerantJson.Write(new JsonObject { ["name"] = fileName, ["length"] = length }) + "\n";

    /// <summary>True when the part's audio and information file are both there, after healing a part that had only its audio.</summary>
    public static bool Whole(IPart part) =>
        Whole(part.GetAudioPath(), DataFolders.Instance!.GetAudioLengthPath(Id(part.GetCId()), Id(part.GetPId())), part.GetFileName());

    /// <summary>The same for files named by path; touches nothing else, so it may run on a worker.</summary>
    public static bool Whole(string audio, string info, string fileName)
    {
        if (!Files.FileExists(audio)) return false;
        return Files.FileExists(info) || Heal(audio, info, fileName);
    }

    /// <summary>The file name and length an info.json holds; null for no text.</summary>
    public static PartInfo? DecodeInfo(string? text)
    {
        if (text is null) return null;
        var info = Reply.Parse(text);
        return new PartInfo(SafeName.Stem(info.Text("name")), info.Int("length"));
    }

    private static bool Heal(string audio, string info, string fileName)
    {
        using (var clip = AudioClip.Load(audio, AudioType.Unknown, out var error))
        {
            // Healed only from audio that is whole: a file cut short or mostly damage goes.
            if (clip?.Refusal() is { } refusal) error = refusal;
            else if (clip is not null)
            {
                if (Files.TryWriteAllText(info, InfoText(fileName, clip.Length), out error))
                {
                    Log.Info("wrote the missing information file of " + audio);
                    return true;
                }
                Log.Info(error);
                return false;
            }
            Log.Info("an audio file without its information file does not load, removed: " + audio + ": " + error);
        }
        try { Files.DeleteFile(audio); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Info(e.Message); }
        return false;
    }

    /// <summary>The part's pictures, the large one first, as the part list names them (empty ones left out).</summary>
    public static string[] PictureUrls(IPart part) =>
        [.. new[] { part.GetImage() }.Concat(part.GetThumb()).Where(u => !string.IsNullOrEmpty(u)).Distinct()];

    /// <summary>Where a picture of a part is kept beside its audio; null for an address without a usable name.</summary>
    public static string? PicturePath(IPart part, string url)
    {
        var stem = FileStem.OfUrl(url);
        return stem.Length == 0 ? null : Path.GetDirectoryName(part.GetAudioPath()) + "/picture-" + stem + ".dat";
    }

    private static string Id(int id) => id.ToString(CultureInfo.InvariantCulture);
}
