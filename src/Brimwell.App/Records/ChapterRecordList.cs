using System.Collections;
using Brimwell.App.Api;
using Brimwell.Platform.Core;
using Brimwell.Platform.IO;
using Brimwell.Platform.Json;
using Brimwell.Platform.Logging;

namespace Brimwell.App.Records;

/// <summary>A decoded chapter record reply.</summary>
public sealed class ChapterRecordList : IChapterRecordList
{
    public bool Status { get; set; }
    public List<ChapterRecord> Data { get; set; } = [];

    public bool GetStatus() => Status;

    public IChapterRecord[] GetData() => [.. Data];

    /// <summary>Decodes a reply and reads each chapter's downloaded length and size at once, on the calling thread.</summary>
    public static ChapterRecordList Create(string? text)
    {
        var result = Parse(text);
        result.Apply(ReadDevice(result.Folders()));
        return result;
    }

    /// <summary>Decodes a reply without touching the device; the lengths and sizes come with <see cref="Apply"/>.</summary>
    public static ChapterRecordList Parse(string? text)
    {
        var reply = Reply.Parse(text);
        var result = new ChapterRecordList { Status = reply.Bool("status") };
        foreach (var o in reply.Objects("data")) result.Data.Add(ChapterRecord.Create(o));
        return result;
    }

    /// <summary>Each record's folder in the current user folder (read on the main thread: the user folder is app state).</summary>
    public string?[] Folders() => [.. Data.Select(r => ChapterFiles.ChapterFolder(r.ChapterId))];

    /// <summary>Length and size of each folder; plain file work, safe on a worker thread.</summary>
    public static ChapterOnDevice[] ReadDevice(string?[] folders) =>
        [.. folders.Select(f => new ChapterOnDevice(ChapterFiles.AudioLengthIn(f), ChapterFiles.BytesIn(f)))];

    /// <summary>Sets what <see cref="ReadDevice"/> found, record by record.</summary>
    public void Apply(ChapterOnDevice[] device)
    {
        for (var i = 0; i < Data.Count && i < device.Length; i++)
        {
            Data[i].AudioLength = device[i].AudioLength;
            Data[i].DiskBytes = device[i].DiskBytes;
        }
    }
}
