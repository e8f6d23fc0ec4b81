using System.Diagnostics;
using System.Text;
using Brimwell.App.Shell;
using Brimwell.Platform.UI;
using Brimwell.Tests;
using SkiaSharp;

namespace Brimwell.App.Tests.Screens;

/// <summary>
/// Legibility read by a machine: every page's screenshot at 540×960, read by tesseract in Traditional
/// Chinese, gives back at least 90% of the characters of the texts the page shows whole.
/// </summary>
[Collection(ServerCollection.Name)]
public sealed class OcrLegibilityTests(ServerFixture server)
{
    private static readonly PageId[] Pages =
    [
        PageId.Subject, PageId.Chapter, PageId.Download, PageId.History, PageId.Bookmarks,
        PageId.Option, PageId.Member, PageId.Register, PageId.Forgotten, PageId.PrivacyPolicy,
        PageId.Guide, PageId.News,
    ];

    /// <summary>The characters that count: letters and digits of every script, no spaces or punctuation.</summary>
    private static IEnumerable<char> Counted(string s) => s.Where(char.IsLetterOrDigit);

    /// <summary>
    /// The shot in grey at twice its size, as is and in negative: a reader takes dark text on light and
    /// light text on coloured buttons alike, the OCR engine only the first, so it reads both.
    /// </summary>
    private static string[] Prepared(string png, SKRectI? crop = null, string suffix = "")
    {
        using var whole = SKBitmap.Decode(png);
        using var source = new SKBitmap();
        if (crop is { } c) whole.ExtractSubset(source, c); else whole.ExtractSubset(source, new SKRectI(0, 0, whole.Width, whole.Height));
        var paths = new List<string>();
        foreach (var negative in new[] { false, true })
        {
            float k = negative ? -1 : 1, o = negative ? 1 : 0;
            float r = 0.2126f * k, g = 0.7152f * k, b = 0.0722f * k;
            using var filter = SKColorFilter.CreateColorMatrix([r, g, b, 0, o, r, g, b, 0, o, r, g, b, 0, o, 0, 0, 0, 1, 0]);
            using var surface = SKSurface.Create(new SKImageInfo(source.Width * 2, source.Height * 2, SKColorType.Rgba8888, SKAlphaType.Opaque));
            surface.Canvas.Clear(SKColors.White);
            using var paint = new SKPaint { ColorFilter = filter };
            using var image = SKImage.FromBitmap(source);
            surface.Canvas.DrawImage(image, new SKRect(0, 0, source.Width * 2, source.Height * 2), new SKSamplingOptions(SKCubicResampler.Mitchell), paint);
            using var snap = surface.Snapshot();
            using var data = snap.Encode(SKEncodedImageFormat.Png, 100);
            var path = Path.ChangeExtension(png, suffix + (negative ? ".negative.png" : ".grey.png"));
            File.WriteAllBytes(path, data.ToArray());
            paths.Add(path);
        }
        return [.. paths];
    }

    private static string Ocr(string png, string mode = "11")
    {
        // Sparse text: the pages are cards and buttons, not columns of prose.
        var start = new ProcessStartInfo("tesseract", [png, "stdout", "-l", "chi_tra", "--psm", mode])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        Process p;
        try { p = Process.Start(start)!; }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("tesseract is not on the PATH; scripts/deps.sh installs tesseract-ocr and tesseract-ocr-chi-tra", e);
        }
        using (p)
        {
            var text = p.StandardOutput.ReadToEnd();
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, "tesseract failed: " + err);
            return text;
        }
    }

    /// <summary>Texts the page shows whole: inside the window and inside every clipping ancestor.</summary>
    private static List<string> ShownTexts(UiRoot ui)
    {
        var texts = new List<string>();
        foreach (var w in ui.VisibleWidgets())
        {
            if (w is not Label { Text.Length: > 0 } label || label.Color.Alpha < 128) continue;
            var r = label.Rect;
            if (!ui.ScreenRect.Contains(r)) continue;
            var whole = true;
            for (var p = label.Parent; p != null && whole; p = p.Parent)
                if (p.ClipChildren && !p.Rect.Contains(r)) whole = false;
            if (whole) texts.Add(label.Text!);
        }
        return texts;
    }

    [UnixFact]
    public void Every_page_at_540x960_reads_back_at_least_nine_tenths_of_its_characters()
    {
        using var s = new ScreensApp(server);
        s.ToSubjects();
        s.OpenSubject(0);
        var runtime = s.Harness.Runtime;
        runtime.Resize(540, 960, 1);
        var folder = Path.Combine(Repo.Root, "artifacts", "ocr");
        Directory.CreateDirectory(folder);
        var report = new StringBuilder();
        var failing = new List<string>();
        foreach (var page in Pages)
        {
            s.App.Navigator.SwitchPage(page);
            s.Frames.Step(40);
            runtime.Ui.Layout();
            var expected = Counted(string.Concat(ShownTexts(runtime.Ui))).ToList();
            var png = Path.Combine(folder, page + ".png");
            File.WriteAllBytes(png, runtime.ScreenshotPng());
            // Each character as often as the better of the two reads has it.
            var read = new Dictionary<char, int>();
            foreach (var prepared in Prepared(png))
                foreach (var g in Counted(Ocr(prepared)).GroupBy(c => c))
                    read[g.Key] = Math.Max(read.GetValueOrDefault(g.Key), g.Count());
            // Text on a coloured button is read as a line of its own (the page's one threshold loses it, as
            // a reader's eye does not), and added to what the page gave.
            var crops = 0;
            foreach (var w in runtime.Ui.VisibleWidgets())
            {
                if (w is not Button { NormalColor.Alpha: 255 } b || b.NormalColor == SKColors.White || b.Label is not { Text.Length: > 0 } || !runtime.Ui.ScreenRect.Contains(b.Rect)) continue;
                var px = runtime.Ui.ToPixels(b.Rect);
                var box = SKRectI.Round(px);
                box.Intersect(new SKRectI(0, 0, 540, 960));
                if (box.Width < 8 || box.Height < 8) continue;
                var line = new Dictionary<char, int>();
                foreach (var prepared in Prepared(png, box, ".button" + crops++))
                    foreach (var g in Counted(Ocr(prepared, "7")).GroupBy(c => c))
                        line[g.Key] = Math.Max(line.GetValueOrDefault(g.Key), g.Count());
                foreach (var (c, n) in line) read[c] = read.GetValueOrDefault(c) + n;
            }
            var found = 0;
            foreach (var c in expected)
            {
                if (read.TryGetValue(c, out var n) && n > 0) { found++; read[c] = n - 1; }
            }
            var share = expected.Count == 0 ? 1 : (double)found / expected.Count;
            report.AppendLine($"{page}: {found}/{expected.Count} characters read back ({share:P0})");
            Assert.True(expected.Count >= 4, $"{page} shows almost no text ({expected.Count} characters): the check would prove nothing");
            if (share < 0.9) failing.Add($"{page}: {share:P0}");
        }
        File.WriteAllText(Path.Combine(folder, "report.txt"), report.ToString());
        Assert.True(failing.Count == 0, "pages read back below 90%: " + string.Join(", ", failing) + "\n" + report);
    }
}
