/*
 * Builds the subject, chapter and part canvases and registers them with the page switcher. Each
 * page takes the same path: canvas, title band, content area, screen from CatalogueScreens, then
 * the switcher's slot. Results are left on the shared app object, which also supplies the UI root
 * and the switcher.
 */
using Brimwell.Platform.UI;

namespace Brimwell;

/// <summary>The catalogue pages: subjects (with the news ticker and its retry notice), chapters, parts.</summary>
internal static class CataloguePages
{
    public static void Build(BrimwellApp app)
    {
        var ui = app.Runtime.Ui;
        var s = app.Model_SwitchCanvas;

        var subject = PageKit.Page(ui, "Canvas_Subject");
        PageKit.TitleBand(subject, "Subject", app.ProductName);
        var subjectContent = PageKit.Content(subject, "SubjectContent");
        // Must precede BuildSubject, which takes the strip as an argument. The strip is a child of
        // the page itself, not of the content area.
        var marquee = BuildMarquee(app, subject);
        CatalogueScreens.BuildSubject(app, subjectContent, marquee);
        app.View_RetryConnectNotice_Subject = ShellPages.BuildRetry(app, subjectContent, "RetryConnectNotice_Subject");
        s.Canvas_Subject = new(subject, ShellPages.PageLayer(PageStatus.Subject));

        var chapter = PageKit.Page(ui, "Canvas_Chapter");
        PageKit.TitleBand(chapter, "Chapter", app.ProductName);
        var chapterContent = PageKit.Content(chapter, "ChapterContent");
        CatalogueScreens.BuildChapter(app, chapterContent);
        app.View_RetryConnectNotice_Chapter = ShellPages.BuildRetry(app, chapterContent, "RetryConnectNotice_Chapter");
        s.Canvas_Chapter = new(chapter, ShellPages.PageLayer(PageStatus.Chapter));

        var part = PageKit.Page(ui, "Canvas_Part");
        PageKit.TitleBand(part, "Part", app.ProductName);
        // This page gets no retry notice here, so its content area is passed straight on.
        CatalogueScreens.BuildPart(app, PageKit.Content(part, "PartContent"));
        s.Canvas_Part = new(part, ShellPages.PageLayer(PageStatus.Part));
    }

    /// <summary>The news strip right under the title band; closed to height 0 by the ticker when there is no news.</summary>
    private static Widget BuildMarquee(BrimwellApp app, Canvas page)
    {
        // Clipping hides text that lies outside the strip.
        var strip = page.Add(new Image("body") { Color = Theme.Background, RaycastTarget = false, ClipChildren = true });
        strip.DockTop(90, PageKit.TitleBarHeight);
        var textBody = strip.Add(new Widget("TextBody"));
        // Both horizontal anchors are at the right edge and the pivot is at the left, so the body
        // starts just beyond the strip: in a strip 1080 wide, its left edge is at 1080, out of
        // sight. Vertically it spans the full height.
        textBody.AnchorMin = new(1, 0);
        textBody.AnchorMax = new(1, 1);
        textBody.Pivot = new(0, 0.5f);
        textBody.SizeDelta = new(0, 0);
        // The body starts with width 0 and the label stretches to it, so wrapping has to be off.
        var text = textBody.Add(PageKit.Text("Text", "", Theme.CaptionSize + 4, Theme.PrimaryDark, align: Platform.UI.Text.TextAlign.Left, wrap: false));
        text.Stretch();
        app.View_Marquee = new View_Marquee(app.Runtime.Scheduler, app.Runtime.Tweens, app.Model_SwitchCanvas, strip, textBody, text);
        return strip;
    }
}
