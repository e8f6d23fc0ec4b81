using Brimwell.Platform.UI;

namespace Brimwell;

/// <summary>
/// The pages whose screens come with their own features: each exists as a canvas with its caption,
/// so the switcher, the history and the notices work for every page from the start.
/// </summary>
internal static class OtherPages
{
    public static void Build(BrimwellApp app)
    {
        var s = app.Model_SwitchCanvas;
        s.Canvas_Download = Plain(app, PageStatus.Download, "Canvas_Download", "下載清單");
        s.Canvas_Bookmarks = Plain(app, PageStatus.Bookmarks, "Canvas_Bookmarks", "我的書籤");
        s.Canvas_History = Plain(app, PageStatus.History, "Canvas_History", "播放歷史");
        s.Canvas_Option = Plain(app, PageStatus.Option, "Canvas_Option", "設定");
        s.Canvas_Guide = Plain(app, PageStatus.Guide, "Canvas_Guide", "操作說明");
        s.Canvas_Member = AccountPages.BuildMember(app);
        s.Canvas_Register = Plain(app, PageStatus.Register, "Canvas_Register", "註冊會員");
        s.Canvas_Forgetten = Plain(app, PageStatus.Forgotten, "Canvas_Forgetten", "忘記密碼");
        s.Canvas_PrivacyPolicy = Plain(app, PageStatus.PrivacyPolicy, "Canvas_PrivacyPolicy", "隱私權政策");
        s.Canvas_News = Plain(app, PageStatus.News, "Canvas_News", "最新資訊");
    }

    private static Model_SwitchCanvas.CanvasLayout Plain(BrimwellApp app, PageStatus page, string canvasName, string title)
    {
        Canvas canvas = PageKit.Page(app.Runtime.Ui, canvasName);
        PageKit.TitleBand(canvas, page.ToString(), title);
        PageKit.Content(canvas, page + "Content");
        return new(canvas, ShellPages.PageLayer(page));
    }
}
