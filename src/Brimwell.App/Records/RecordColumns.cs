namespace Brimwell.App.Records;

/// <summary>
/// The columns of the record boards' rows in a wide window: each column's share of the row, its
/// heading, and where it stands; the rows and the headings over them take their places from here.
/// </summary>
public static class RecordColumns
{
    public const float Gap = 24;

    /// <summary>The columns start after the tick box's room, in edit mode or not, so they stay under their headings.</summary>
    public const float Left = 112;

    /// <summary>The status chip's room at the right end.</summary>
    public const float ChipRoom = 200 + 36 + Gap;

    public static readonly float[] PartShares = [0.36f, 0.26f, 0.16f, 0.22f];
    public static readonly string[] PartHeadings = ["音檔", "章節", "科目", "長度"];

    public static readonly float[] ChapterShares = [0.44f, 0.22f, 0.34f];
    public static readonly string[] ChapterHeadings = ["章節", "科目", "長度"];
    public static readonly string[] DownloadHeadings = ["章節", "科目", "長度・大小"];

    /// <summary>Left edge and width of each column in a row this wide, from the row's left edge.</summary>
    public static (float X, float Width)[] Boxes(float rowWidth, IReadOnlyList<float> shares)
    {
        var room = rowWidth - Left - ChipRoom;
        var boxes = new (float, float)[shares.Count];
        var x = Left;
        for (var i = 0; i < shares.Count; i++)
        {
            boxes[i] = (x, Math.Max(0, room * shares[i] - Gap));
            x += room * shares[i];
        }
        return boxes;
    }
}
