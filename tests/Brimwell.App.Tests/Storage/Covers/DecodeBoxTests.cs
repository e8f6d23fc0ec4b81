using System.Numerics;
using Brimwell.App.Catalogue;
using Brimwell.App.Shell;
using Brimwell.App.Storage;
using Brimwell.App.Style;
using Brimwell.App.Tests.Catalogue;
using Brimwell.Platform.Imaging;
using Brimwell.Platform.UI;
using SkiaSharp;

namespace Brimwell.App.Tests.Storage.Covers;

/// <summary>Covers decode to the pixels of the box they are shown in, at the window's scale, and again when that box grows.</summary>
[Collection(LoopbackApp.Collection)]
public sealed class DecodeBoxTests : IAsyncLifetime
{
    private LoopbackApp app = null!;
    private string folder = "";

    public async Task InitializeAsync()
    {
        app = await LoopbackApp.StartAsync();
        folder = Path.Combine(app.Root, "pictures");
        Directory.CreateDirectory(folder);
    }

    public async Task DisposeAsync() => await app.DisposeAsync();

    /// <summary>A PNG of one-pixel black and white columns: any resampling on the way shows as grey.</summary>
    private (string Url, byte[] Bytes) Picture(string name, int w, int h)
    {
        using var bitmap = new SKBitmap(w, h);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++) bitmap.SetPixel(x, y, x % 2 == 0 ? SKColors.Black : SKColors.White);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        var bytes = data.ToArray();
        var path = Path.Combine(folder, name + ".png");
        File.WriteAllBytes(path, bytes);
        return (PictureServer.Shared.Url(path), bytes);
    }

    /// <summary>A 300 × 300 cover box on a page of a window <paramref name="pixelWidth"/> pixels wide (9:16).</summary>
    private (PictureDownloader Holder, Image Widget) Holder(int pixelWidth)
    {
        app.Runtime.Resize(pixelWidth, pixelWidth * 16 / 9, pixelWidth / 540f);
        var canvas = app.Runtime.Ui.CreateCanvas("DecodeBox" + Guid.NewGuid().ToString("N")[..6]);
        var image = canvas.Add(new Image("cover"));
        var holder = new PictureDownloader { CoverFolder = CoverFolder.Chapter };
        holder.SetContent(image, new Vector2(300, 300));
        return (holder, image);
    }

    private string Cached(string url) => app.Folders.GetCoverSubPath(CoverFolder.Chapter, TextTools.GetUrlFileName(url));

    [Theory]
    // 540 wide at density 1: half a pixel per unit; 1080 (540 at 2x): one; 2160 (a large 2x window): two.
    [InlineData(540, 1600, 1200, 150, 112)]
    [InlineData(1080, 1600, 1200, 300, 225)]
    [InlineData(2160, 1600, 1200, 600, 450)]
    [InlineData(1080, 1200, 1600, 225, 300)]
    // A box larger than the picture: the picture at its own size, never enlarged.
    [InlineData(2160, 400, 300, 400, 300)]
    public void A_cover_decodes_to_the_pixels_of_its_box_and_the_cache_keeps_the_original_bytes(int window, int w, int h, int ew, int eh)
    {
        var (url, bytes) = Picture($"p{window}-{w}x{h}", w, h);
        var (holder, image) = Holder(window);

        app.Run(holder.SendRequest("7", url));

        var shown = image.Texture!;
        Assert.Equal((ew, eh), (shown.Width, shown.Height));
        Assert.Equal((w, h), (shown.SourceWidth, shown.SourceHeight));
        Assert.Equal(bytes, File.ReadAllBytes(Cached(url)));
        // The widget keeps the size the box gives it, whatever the pixels.
        var fit = Math.Min(300f / w, 300f / h);
        Assert.Equal(w * fit, image.SizeDelta.X, 0);
        Assert.Equal(h * fit, image.SizeDelta.Y, 0);
        if (ew == w)
        {
            // Decoded at its own size: every column is still pure black or white.
            using var pixels = SKBitmap.FromImage(shown.Image);
            for (var x = 0; x < 8; x++) Assert.Equal(x % 2 == 0 ? SKColors.Black : SKColors.White, pixels.GetPixel(x, eh / 2));
        }
    }

    [Fact]
    public void A_grown_box_decodes_the_cover_again_from_the_cache_and_a_shrunk_one_keeps_it()
    {
        var (url, bytes) = Picture("grow", 1600, 1200);
        var (holder, image) = Holder(540);
        app.Run(holder.SendRequest("8", url));
        var small = image.Texture!;
        Assert.Equal(150, small.Width);
        Assert.False(holder.NeedsRedecode());
        File.Delete(Path.Combine(folder, "grow.png")); // a decode again reads the cached copy, not the source

        app.Runtime.Resize(2160, 3840, 4);
        Assert.True(holder.NeedsRedecode());
        var again = app.Scheduler.Start(holder.RedecodeIfGrown());
        Assert.False(again.IsDone);
        Assert.Same(small, image.Texture); // shown until its replacement is there
        app.RunUntil(() => again.IsDone);

        var large = image.Texture!;
        Assert.Equal((600, 450), (large.Width, large.Height));
        Assert.Equal(bytes, File.ReadAllBytes(Cached(url)));

        app.Runtime.Resize(1080, 1920, 2);
        Assert.False(holder.NeedsRedecode());
        app.Run(holder.RedecodeIfGrown());
        Assert.Same(large, image.Texture);
    }

    [Fact]
    public void A_decode_again_that_fails_keeps_the_cover_shown_and_a_newer_load_wins_over_it()
    {
        var (url, _) = Picture("lost", 1600, 1200);
        var (holder, image) = Holder(540);
        app.Run(holder.SendRequest("9", url));
        var shown = image.Texture!;
        File.WriteAllBytes(Cached(url), [1, 2, 3]);
        File.Delete(Path.Combine(folder, "lost.png"));

        app.Runtime.Resize(2160, 3840, 4);
        app.Run(holder.RedecodeIfGrown());
        Assert.Same(shown, image.Texture);

        // A new picture asked for while a decode again is in flight is the one that stays.
        var (other, _) = Picture("other", 400, 300);
        var (url2, _) = Picture("lost2", 1600, 1200);
        var (holder2, image2) = Holder(540);
        app.Run(holder2.SendRequest("10", url2));
        app.Runtime.Resize(2160, 3840, 4);
        var stale = app.Scheduler.Start(holder2.RedecodeIfGrown());
        app.Run(holder2.SendRequest("10", other));
        app.RunUntil(() => stale.IsDone);
        Assert.Equal((400, 300), (image2.Texture!.Width, image2.Texture.Height));
    }
}

/// <summary>The composed app's subject covers follow the window: decoded to their cells' pixels, again when the window grows.</summary>
[Collection(ServerCollection.Name)]
public sealed class SubjectCoverBoxTests(ServerFixture server)
{
    [Fact]
    public void Subject_covers_decode_to_their_cells_at_2x_and_again_when_the_window_grows_past_them()
    {
        server.Faults.ClearAll();
        using var h = new AppHarness(server.Host.BaseAddress, server.Host.ClientSecret);
        h.Runtime.Resize(1080, 1920, 2); // 540 × 960 at twice the density: one pixel per unit
        var app = h.Start();
        var view = app.SubjectView;
        SubjectCell[] Shown() => [.. view.ScrollSubject.Cells.OfType<SubjectCell>().Where(c => c.Active && c.Cell is { Image.Length: > 0 })];
        h.Frames.Until(() => app.Navigator.CurrentStatus == PageId.Subject && Shown().Length > 2
            && Shown().All(c => c.Cell!.Status == CoverStatus.Complete && c.Cell.Cover is not null), 60, "the subject covers");

        foreach (var c in Shown())
        {
            var cover = c.Cell!.Cover!;
            var (w, h2) = ImageDecoder.Fit(cover.SourceWidth, cover.SourceHeight, 300, 300);
            Assert.True(cover.SourceWidth > 300, "the server's covers are larger than the cell");
            Assert.Equal((w, h2), (cover.Width, cover.Height));
            Assert.Same(cover, c.Cover.Texture);
        }

        // The same window on a screen of four times the density: two pixels per unit, more than the covers have.
        h.Runtime.Resize(2160, 3840, 4);
        h.Frames.Until(() => Shown().All(c => c.Cell!.Status == CoverStatus.Complete && c.Cell.Cover is { } t && t.Width == t.SourceWidth), 60, "the covers decoded again");
        Assert.All(Shown(), c => Assert.Same(c.Cell!.Cover, c.Cover.Texture));

        // Back to the smaller window: what was decoded stays.
        var kept = Shown().Select(c => c.Cell!.Cover).ToArray();
        h.Runtime.Resize(1080, 1920, 2);
        h.Frames.Step(30);
        Assert.Equal(kept, Shown().Select(c => c.Cell!.Cover));
    }
}
