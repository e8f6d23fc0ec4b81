using Brimwell.App.Catalogue;
using Brimwell.App.Shell;
using Brimwell.Platform.Logging;
using Brimwell.Platform.UI;

namespace Brimwell.App.Bars;

/// <summary>
/// The title bar's text for the page in front: a fixed caption for most pages, the subject's title
/// on the chapter page, the chapter's on the part and player pages, the product name at home.
/// </summary>
public sealed class PageTitle
{
    /// <summary>The title last set.</summary>
    public string Title { get; set; } = "";

    public string ProductName { get; set; }
    public SubjectCatalogue SubjectCatalogue { get; set; }
    public CurrentChapter PartDataCur { get; set; }
    public TitleBarView? TitleBarView { get; set; }

    public PageTitle(string productName, SubjectCatalogue subjects, CurrentChapter partDataCur)
    {
        this.ProductName = productName;
        SubjectCatalogue = subjects;
        PartDataCur = partDataCur;
    }

    public void UpdatePageStatus(PageId status) => SetMenuTitle(status);

    public void SetMenuTitle(PageId status)
    {
        string? value = status switch
        {
            PageId.NONE or PageId.Subject => ProductName,
            PageId.Download => "下載清單",
            PageId.Chapter => GetTitleContent(SubjectCatalogue.GetCurrentData().GetTitle()),
            PageId.Part or PageId.Audio => GetTitleContent(PartDataCur.GetCurrentChapter().GetTitle()),
            PageId.Bookmarks => "我的書籤",
            PageId.History => "播放歷史",
            PageId.Option => "設定",
            PageId.Guide => "操作說明",
            PageId.Member => "會員",
            PageId.Register => "註冊會員",
            PageId.Forgotten => "忘記密碼",
            PageId.PrivacyPolicy => "隱私權政策",
            PageId.News => "最新資訊",
            _ => null,
        };
        if (value is null)
        {
            Log.Error("menu title " + status);
            return;
        }
        SetTitle(value);
    }

    public void SetTitle(string value)
    {
        Title = value;
        TitleBarView?.UpdateMainTilte(value);
    }

    public string GetTitleContent(string title) => title.Length == 0 ? ProductName : title;
}
