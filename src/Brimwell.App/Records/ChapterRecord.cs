/*
 * Holds one chapter of a decoded bookmark or download reply. Create fills the fields the reply
 * carries, while AudioLength and DiskBytes come later from the user folder through
 * ChapterRecordList.Apply. The title getters return one-line text; the properties keep the text as
 * received.
 */
using System.Collections;
using Brimwell.App.Api;
using Brimwell.Platform.Core;
using Brimwell.Platform.IO;
using Brimwell.Platform.Json;
using Brimwell.Platform.Logging;

namespace Brimwell.App.Records;

/// <summary>One chapter record; the empty one has id -1.</summary>
public sealed class ChapterRecord : IChapterRecord
{
    public int ChapterId { get; set; } = -1;
    public string Title { get; set; } = "";
    public string SubjectTitle { get; set; } = "";
    public string ChapterTitle { get; set; } = "";
    public string Image { get; set; } = "";
    public bool MemberEnabled { get; set; }
    /// <summary>
    /// Stays -1 until Apply runs; a chapter without a folder then gets 0.
    /// </summary>
    public int AudioLength { get; set; } = -1;
    public long DiskBytes { get; set; }

    public int GetCId() => ChapterId;

    /// <summary>
    /// OneLine replaces "\r\n" before '\n', so such a break becomes one space and leaves no '\r'
    /// behind.
    /// </summary>
    public string GetTitle() => OneLine(Title);

    public string GetSubjectTitle() => OneLine(SubjectTitle);

    public string GetChapterTitle() => OneLine(ChapterTitle);

    public string GetImage() => Image;

    public bool GetMemberEnabled() => MemberEnabled;

    public int GetAudioLength() => AudioLength;

    public long GetDiskBytes() => DiskBytes;

    public bool IsEmpty() => ChapterId == -1;

    // A record row shows a title on one line: the escaped and the real line breaks become spaces.
    internal static string OneLine(string text) => text.Replace("\\n", " ", StringComparison.Ordinal).Replace("\r\n", " ", StringComparison.Ordinal).Replace('\n', ' ');

    /// <summary>
    /// An object without "c_id" gets id -1, so IsEmpty is true for it.
    /// </summary>
    internal static ChapterRecord Create(Reply o) => new()
    {
        ChapterId = o.Has("c_id") ? o.Int("c_id") : -1,
        Title = o.Text("title"),
        SubjectTitle = o.Text("subject_title"),
        ChapterTitle = o.Text("chapter_title"),
        Image = o.Text("image"),
        MemberEnabled = o.Bool("member_enabled"),
    };
}
