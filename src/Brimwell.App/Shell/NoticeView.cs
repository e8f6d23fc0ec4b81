using System.Numerics;
using Brimwell.Platform.Core;
using Brimwell.Platform.UI;

namespace Brimwell.App.Shell;

/// <summary>The notice card: its text and the confirm and cancel buttons as the current notice offers them.</summary>
public sealed class NoticeView
{
    public Label ContentText { get; set; }
    public Button ApplyButton { get; set; }
    public Button CancelButton { get; set; }

    /// <summary>Copies the notice's address; shown, beside 確定, only when the notice offers one.</summary>
    public Button? CopyButton { get; set; }

    public const string CopyText = "複製地址";
    public const string CopiedText = "已複製";

    /// <summary>Horizontal centres of the buttons when both show, and of the one that shows alone.</summary>
    public float PairOffset { get; set; } = 200;

    public NoticeView(Label text, Button apply, Button cancel)
    {
        ContentText = text;
        ApplyButton = apply;
        CancelButton = cancel;
    }

    /// <summary>The second button's usual text.</summary>
    public const string CancelLabel = "取消";

    /// <summary>The first button's usual text.</summary>
    public const string ApplyLabel = "確定";

    /// <summary>Listener of the notice model's announcement.</summary>
    public void UpdateNoticeData(INotice context)
    {
        SetContent(context.GetNotiftText());
        CancelButton.Label?.SetText(context.GetCancelText() ?? CancelLabel);
        ApplyButton.Label?.SetText(context.GetApplyText() ?? ApplyLabel);
        SetButtonsActive(context.GetNoticeResponse());
        if (CopyButton is null) return;
        var copy = context.GetCopyText().Length > 0;
        CopyButton.Active = copy;
        CopyButton.Label?.SetText(CopyText);
        if (!copy) return;
        CancelButton.Active = false;
        ApplyButton.AnchoredPosition = ApplyButton.AnchoredPosition with { X = PairOffset };
        CopyButton.AnchoredPosition = CopyButton.AnchoredPosition with { X = -PairOffset };
    }

    public void SetButtonsActive(NoticeResponse status)
    {
        ApplyButton.Active = status != NoticeResponse.Cancel;
        CancelButton.Active = status != NoticeResponse.Apply;
        var both = ApplyButton.Active && CancelButton.Active;
        ApplyButton.AnchoredPosition = ApplyButton.AnchoredPosition with { X = both ? PairOffset : 0 };
        CancelButton.AnchoredPosition = CancelButton.AnchoredPosition with { X = both ? -PairOffset : 0 };
    }

    /// <summary>Notices are sentences, not titles: their spaces stay breakable, so a long address after one
    /// moves to the next line whole instead of pulling the word before it along.</summary>
    public void SetContent(string value) => ContentText.SetText(value);
}
