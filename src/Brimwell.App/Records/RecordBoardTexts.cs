using System.Globalization;
using Brimwell.Platform.UI;

namespace Brimwell.App.Records;

/// <summary>The words of one board: its empty states, for a member and for a guest, and how it counts.</summary>
public sealed record RecordBoardTexts
{
    public required string Empty { get; init; }
    public required string EmptyHint { get; init; }
    public string EmptyAction { get; init; } = "去選課";

    /// <summary>Set on the boards that need a member: what logging in gives.</summary>
    public string? Guest { get; init; }
    public string? GuestHint { get; init; }
    public string GuestAction { get; init; } = "登入";

    /// <summary>The list could not be fetched: said apart from an empty list, with a retry.</summary>
    public string Failed { get; init; } = "無法取得清單";
    public string FailedHint { get; init; } = "請檢查網路連線，\n再試一次。";
    public string FailedAction { get; init; } = "重試";

    /// <summary>How the summary counts the records: "筆紀錄", "個章節".</summary>
    public required string Unit { get; init; }
}
