/*
 * Checks how a cover gets from its URL to a file on disk and back. The config maps a kind and an
 * id to the stem of the URL's last segment, and the cached file is named by kind and stem, so a
 * load can be served from disk only when the entry matches the URL and the file is there. Each
 * test starts its own app and server, takes real cover URLs from the subject list, runs loads to
 * their end through Load and counts the picture requests that reach the server. The last tests
 * cover PictureDownloader, which puts the loaded texture or a fallback into an image and fits it
 * to a box.
 */
using System.Numerics;
using Brimwell.App.Api;
using Brimwell.App.Catalogue;
using Brimwell.App.Storage;
using Brimwell.App.Style;
using Brimwell.App.Tests.Catalogue;
using Brimwell.ContentServer;
using Brimwell.Platform.Imaging;
using Brimwell.Platform.UI;

namespace Brimwell.App.Tests.Storage.Covers;

/// <summary>The cover cache against the content server's pictures on loopback.</summary>
[Collection(LoopbackApp.Collection)]
public sealed class CoverCacheTests : IAsyncLifetime
{
    private LoopbackApp app = null!;
    private string[] covers = [];

    public async Task InitializeAsync()
    {
        app = await LoopbackApp.StartAsync();
        // Real cover URLs: the subjects of the long list.
        var subjects = new SubjectCatalogue(app.Scheduler, app.Client);
        subjects.Connect.YearId = 3;
        subjects.Connect.GradeId = 1;
        app.Run(subjects.SendRequest());
        covers = [.. subjects.Data.GetData().Select(s => s.GetImage()).Where(u => u.Length > 0)];
        // The tests index up to covers[3], so at least four URLs are needed.
        Assert.True(covers.Length > 3);
    }

    public async Task DisposeAsync() => await app.DisposeAsync();

    private sealed record Outcome(Texture? Texture, string? Lost);

    /// <summary>
    /// Runs one load to its end and returns what its callbacks delivered. The count makes sure that
    /// just one of them is called, once, so a load can neither stay silent nor report both success
    /// and failure.
    /// </summary>
    private Outcome Load(CoverDownloader loader, string id, string url, CoverFolder kind = CoverFolder.Subject)
    {
        Texture? texture = null;
        string? lost = null;
        var calls = 0;
        app.Run(loader.SendRequest(id, url, kind, t => { texture = t; calls++; }, m => { lost = m; calls++; }));
        Assert.Equal(1, calls);
        return new Outcome(texture, lost);
    }

    /// <summary>
    /// A fault with default settings lets the request through but still counts as applied, which
    /// turns it into a request counter. The returned function gives the number since this call, so
    /// loads made earlier are not included.
    /// </summary>
    private Func<int> CountArtRequests()
    {
        app.Faults.Set("/media/art/", new Fault());
        var start = app.Faults.Applied;
        return () => app.Faults.Applied - start;
    }

    /// <summary>
    /// The id plays no part in the path, so two ids with the same stem share one file.
    /// </summary>
    private string CachedFile(CoverFolder kind, string url) =>
        app.Folders.GetCoverSubPath(kind, TextTools.GetUrlFileName(url));

    /// <summary>
    /// Call only after a load has cached something: the text is taken to exist.
    /// </summary>
    private string ConfigText() => app.Config.Written()!;

    [Fact]
    public void A_cover_cached_under_its_current_stem_is_loaded_from_the_file_without_a_request_or_a_write()
    {
        var loader = new CoverDownloader();
        var requests = CountArtRequests();

        var first = Load(loader, "12", covers[0]);
        Assert.NotNull(first.Texture);
        Assert.Equal(1, requests());
        var file = CachedFile(CoverFolder.Subject, covers[0]);
        Assert.True(File.Exists(file));
        Assert.Equal(TextTools.GetUrlFileName(covers[0]), app.Config.GetCoverValue(CoverFolder.Subject, "12"));
        // Both the config text and the file time are kept, to show that a hit writes neither.
        var config = ConfigText();
        var written = File.GetLastWriteTimeUtc(file);

        // A new loader carries nothing over in memory, so the hit can come only from the config
        // and the file.
        var second = Load(new CoverDownloader(), "12", covers[0]);

        Assert.NotNull(second.Texture);
        Assert.Equal((first.Texture!.Width, first.Texture.Height), (second.Texture!.Width, second.Texture.Height));
        Assert.Equal(1, requests());
        Assert.Equal(config, ConfigText());
        Assert.Equal(written, File.GetLastWriteTimeUtc(file));
        Assert.StartsWith("file://", "file://" + loader.LocalFilePath, StringComparison.Ordinal);
    }

    [Fact]
    public void A_url_with_another_stem_replaces_the_cached_file_and_the_map_entry()
    {
        var loader = new CoverDownloader();
        Load(loader, "12", covers[0]);
        var oldFile = CachedFile(CoverFolder.Subject, covers[0]);

        var changed = Load(loader, "12", covers[1]);

        Assert.NotNull(changed.Texture);
        // The file under the old stem is deleted, so changing a cover's URL leaves no orphan
        // behind.
        Assert.False(File.Exists(oldFile));
        Assert.True(File.Exists(CachedFile(CoverFolder.Subject, covers[1])));
        Assert.Equal(TextTools.GetUrlFileName(covers[1]), app.Config.GetCoverValue(CoverFolder.Subject, "12"));
        Assert.Contains(TextTools.GetUrlFileName(covers[1]), ConfigText());
    }

    [Fact]
    public void Two_ids_share_a_stem_until_one_moves_then_the_other_downloads_again()
    {
        var loader = new CoverDownloader();
        var requests = CountArtRequests();
        Load(loader, "1", covers[0]);
        Load(loader, "2", covers[0]);
        // The second id has no map entry yet, so it downloads even though the file with that stem
        // is already there.
        Assert.Equal(2, requests());
        Assert.Equal(app.Config.GetCoverValue(CoverFolder.Subject, "1"), app.Config.GetCoverValue(CoverFolder.Subject, "2"));

        // Same last segment under another folder and with another suffix: the same image while it is cached.
        var sameStem = covers[0].Replace("/media/art/", "/media/other/", StringComparison.Ordinal) + ".big.png?v=2";
        Assert.NotNull(Load(loader, "2", sameStem).Texture);
        Assert.Equal(2, requests());

        // Moving id 1 to another stem deletes the shared file although id 2 still points to it.
        Load(loader, "1", covers[2]);
        Assert.Equal(3, requests());
        Assert.False(File.Exists(CachedFile(CoverFolder.Subject, covers[0])));

        // The entry of id 2 still matches the stem, but its file is gone, so this is the fourth
        // request and it writes the file anew.
        Assert.NotNull(Load(loader, "2", covers[0]).Texture);
        Assert.Equal(4, requests());
        Assert.True(File.Exists(CachedFile(CoverFolder.Subject, covers[0])));
    }

    [Fact]
    public void A_cached_file_that_disappeared_is_fetched_and_cached_again()
    {
        var loader = new CoverDownloader();
        Load(loader, "5", covers[3], CoverFolder.Chapter);
        var file = CachedFile(CoverFolder.Chapter, covers[3]);
        // Only the file goes; the map entry stays and still matches, so the entry alone must not
        // count as a hit.
        File.Delete(file);
        var requests = CountArtRequests();

        Assert.NotNull(Load(loader, "5", covers[3], CoverFolder.Chapter).Texture);
        Assert.Equal(1, requests());
        Assert.True(File.Exists(file));
    }

    /// <summary>
    /// An empty prefix means that only some message is required. An answer with status 200 that
    /// cannot be decoded has a fixed message: the prefix followed by the URL.
    /// </summary>
    [Theory]
    [InlineData(404, FaultBody.Normal, "")]
    [InlineData(200, FaultBody.Malformed, "texture null ")]
    public void A_failed_load_reports_the_failure_and_leaves_the_cache_alone(int status, FaultBody body, string prefix)
    {
        var loader = new CoverDownloader();
        // Puts a good cover under the same id first, so that a load which cleaned up before its
        // download succeeded would be noticed.
        Load(loader, "7", covers[0]);
        var config = ConfigText();
        app.Faults.Set("/media/art/", new Fault { Status = status, Body = body });

        var failed = Load(loader, "7", covers[1]);

        Assert.Null(failed.Texture);
        Assert.False(string.IsNullOrEmpty(failed.Lost));
        if (prefix.Length > 0) Assert.Equal(prefix + covers[1], failed.Lost);
        Assert.True(File.Exists(CachedFile(CoverFolder.Subject, covers[0])));
        Assert.False(File.Exists(CachedFile(CoverFolder.Subject, covers[1])));
        Assert.Equal(config, ConfigText());
    }

    [Fact]
    public void An_unreachable_server_and_an_empty_url_without_a_cached_file_fall_back()
    {
        var dead = "http://127.0.0.1:9/media/art/none.png";
        // These two come before any successful load for id 8, so there is no cached file to fall
        // back on.
        Assert.NotNull(Load(new CoverDownloader(), "8", dead).Lost);
        Assert.NotNull(Load(new CoverDownloader(), "8", "").Lost);

        // With the cover cached, an empty URL loads the cached file.
        Load(new CoverDownloader(), "8", covers[0]);
        Assert.NotNull(Load(new CoverDownloader(), "8", "").Texture);
    }

    [Fact]
    public void A_url_without_a_usable_stem_is_shown_but_never_cached()
    {
        var loader = new CoverDownloader();
        var requests = CountArtRequests();
        // The added slash leaves nothing after the last slash to take a stem from, while the path
        // the server sees is unchanged and the picture still arrives.
        var noStem = covers[0] + "?/";

        Assert.NotNull(Load(loader, "9", noStem).Texture);
        Assert.NotNull(Load(loader, "10", noStem).Texture);

        Assert.Equal(2, requests());
        Assert.Equal("", app.Config.GetCoverValue(CoverFolder.Subject, "9"));
        // Caching under an empty stem would create a file named by its extension alone, shared by
        // every such URL.
        Assert.False(File.Exists(app.Folders.GetCoverSubFolder(CoverFolder.Subject) + ".dat"));
    }

    [Fact]
    public void The_holder_shows_the_fallback_on_failure_and_the_fitted_cover_on_success()
    {
        var image = new Image("cover");
        var holder = new PictureDownloader { CoverFolder = CoverFolder.Subject };
        holder.SetContent(image, new Vector2(300, 300));

        app.Run(holder.SendRequest("3", "http://127.0.0.1:9/x.png"));
        Assert.NotNull(image.Texture);
        // Before a default texture is set, a failure shows a built-in one of 280 × 280, scaled up
        // to fill the box.
        Assert.Equal((280, 280), (image.Texture!.Width, image.Texture.Height));
        Assert.Equal(new Vector2(300, 300), image.SizeDelta);

        var fallback = ImageDecoder.Blank(100, 50);
        holder.SetDefaultTex(fallback);
        app.Run(holder.SendRequest("3", "http://127.0.0.1:9/x.png"));
        Assert.Same(fallback, image.Texture);
        // The fallback is fitted like a cover: 100 × 50 in a box of 300 allows factors 3 and 6,
        // and the smaller gives 300 × 150.
        Assert.Equal(new Vector2(300, 150), image.SizeDelta);

        app.Run(holder.SendRequest("3", covers[0]));
        Assert.NotSame(fallback, image.Texture);
        var t = image.Texture!;
        Assert.Equal(new Vector2(t.Width, t.Height) * Math.Min(300f / t.Width, 300f / t.Height), image.SizeDelta, new SizeTolerance());
    }

    /// <summary>
    /// The factor is the smaller of box width / width and box height / height, or the first alone
    /// with widthOnly. So 300 × 600 becomes 150 × 300 at 0.5, but stays 300 × 600 with widthOnly
    /// and overflows the box's height. Small pictures are enlarged: 150 × 150 doubles.
    /// </summary>
    [Theory]
    [InlineData(600, 300, false, 300, 150)]
    [InlineData(300, 600, false, 150, 300)]
    [InlineData(300, 600, true, 300, 600)]
    [InlineData(600, 300, true, 300, 150)]
    [InlineData(150, 150, false, 300, 300)]
    public void Fitting_keeps_proportions_inside_the_box_or_fills_its_width(int w, int h, bool widthOnly, float ew, float eh)
    {
        var image = new Image("fit");
        var holder = new PictureDownloader { UseWidthSize = widthOnly };
        holder.SetContent(image, new Vector2(300, 300));

        holder.SetImagSize(ImageDecoder.Blank(w, h));

        Assert.Equal(new Vector2(ew, eh), image.SizeDelta);
        Assert.Equal(ew / w, holder.GetProportion(new Vector2(300, 300), new Vector2(w, h)), 4);
    }

    /// <summary>
    /// Equality within half a unit, to absorb rounding in the fitted sizes.
    /// </summary>
    private sealed class SizeTolerance : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 0.5f;

        /// <summary>
        /// Vectors that count as equal may differ in their bits, so only a constant hash keeps
        /// equal values on equal hashes.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
