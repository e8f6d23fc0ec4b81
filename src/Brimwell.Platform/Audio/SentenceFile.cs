using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brimwell.Platform.IO;
using Brimwell.Platform.Json;

namespace Brimwell.Platform.Audio;

/// <summary>
/// The sentences found in an audio file, kept in a file of their own beside it:
/// <c>{"finder":1,"audioBytes":N,"length":S,"sentences":[[start,end],...]}</c>, seconds to the
/// millisecond. A file written by another version of the finder, for an audio file of another size or
/// length, or that does not hold ordered spans inside the clip reads as nothing, so the sentences are
/// found again.
/// </summary>
public static class SentenceFile
{
    /// <summary>The name beside a part's audio.</summary>
    public const string FileName = "sentences.json";

    /// <summary>Lengths within this many seconds are the same clip (a decoder may round its last frame).</summary>
    private const double LengthSlack = 0.05;

    /// <summary>The file's text for sentences of an audio file of <paramref name="audioBytes"/> bytes and <paramref name="length"/> seconds.</summary>
    public static string Format(IReadOnlyList<(double Start, double End)> sentences, long audioBytes, double length)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"{{\"finder\":{SentenceFinder.Version},\"audioBytes\":{audioBytes},\"length\":{length:0.000},\"sentences\":[");
        for (int i = 0; i < sentences.Count; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append(CultureInfo.InvariantCulture, $"[{sentences[i].Start:0.000},{sentences[i].End:0.000}]");
        }
        return sb.Append("]}\n").ToString();
    }

    /// <summary>Reads the text back; null unless it was written by this finder for this audio and holds ordered spans inside it.</summary>
    public static List<(double Start, double End)>? Parse(string? text, long audioBytes, double length)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var o = TolerantJson.ParseObject(text);
        if (!o.Has("sentences") || o.GetInt("finder") != SentenceFinder.Version || o.GetLong("audioBytes") != audioBytes) return null;
        if (Math.Abs(o.GetDouble("length") - length) > LengthSlack) return null;
        var list = new List<(double, double)>();
        double last = 0;
        foreach (var node in o.GetArray("sentences"))
        {
            if (node is not JsonArray { Count: 2 } pair || pair[0]?.GetValueKind() != JsonValueKind.Number || pair[1]?.GetValueKind() != JsonValueKind.Number) return null;
            double start = TolerantJson.ReadDouble(pair[0]), end = TolerantJson.ReadDouble(pair[1]);
            if (!double.IsFinite(start) || !double.IsFinite(end) || start < last || end <= start || end > length + LengthSlack) return null;
            list.Add((start, end));
            last = end;
        }
        return list;
    }

    /// <summary>Writes the file whole (a temporary name, then a rename); false and the reason when it could not.</summary>
    public static bool TryWrite(string path, IReadOnlyList<(double Start, double End)> sentences, long audioBytes, double length, out string error) =>
        Files.TryWriteAllText(path, Format(sentences, audioBytes, length), out error);

    /// <summary>The sentences kept at <paramref name="path"/> for this audio, or null when there are none to trust.</summary>
    public static List<(double Start, double End)>? TryRead(string path, long audioBytes, double length) =>
        Parse(Files.TryReadAllText(path), audioBytes, length);

    /// <summary>
    /// On a worker thread: the sentences kept beside <paramref name="audioPath"/> when they are for that
    /// audio, else found in it and kept there (a failed write is reported but the sentences still come).
    /// Poll <see cref="SentenceSearch.IsDone"/> from the main thread.
    /// </summary>
    public static SentenceSearch ReadOrFindAsync(string audioPath, string sentencesPath, CancellationToken cancel = default) =>
        new(() =>
        {
            var info = new FileInfo(audioPath);
            if (!info.Exists) return (null, false, $"no audio at {Path.GetFileName(audioPath)}");
            using var clip = AudioClip.Load(audioPath, AudioType.Unknown, out var error);
            if (clip is null) return (null, false, error);
            if (TryRead(sentencesPath, info.Length, clip.Length) is { } kept) return (kept, true, null);
            // To the millisecond, as the file keeps them, so a later read gives the same.
            string text = Format(SentenceFinder.Find(clip, cancel), info.Length, clip.Length);
            var found = Parse(text, info.Length, clip.Length)!;
            return (found, false, Files.TryWriteAllText(sentencesPath, text, out var writeError) ? null : "cannot keep the sentences: " + writeError);
        });
}

/// <summary>Sentences being read or found on a worker thread.</summary>
public sealed class SentenceSearch : Core.IAsyncOperation
{
    private volatile bool done;

    internal SentenceSearch(Func<(IReadOnlyList<(double Start, double End)>?, bool, string?)> work)
    {
        Task.Run(() =>
        {
            try { (Sentences, WasKept, Error) = work(); }
            catch (OperationCanceledException) { Error = "cancelled"; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException) { Error = e.Message; }
            done = true;
        });
    }

    public bool IsDone => done;

    /// <summary>The sentences, or null when the audio could not be read (see <see cref="Error"/>).</summary>
    public IReadOnlyList<(double Start, double End)>? Sentences { get; private set; }

    /// <summary>True when they came from the file beside the audio rather than from the finder.</summary>
    public bool WasKept { get; private set; }

    /// <summary>Why there are none, or why they could not be kept; null when all went well.</summary>
    public string? Error { get; private set; }
}
