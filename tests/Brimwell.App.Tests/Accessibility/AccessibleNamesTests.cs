using Brimwell.App.Shell;
using Brimwell.App.Tests.Screens;
using Brimwell.Platform.Accessibility;

namespace Brimwell.App.Tests.Accessibility;

/// <summary>What a screen reader finds on the pages of the tour.</summary>
[Collection(ServerCollection.Name)]
public sealed class AccessibleNamesTests(ServerFixture server)
{
    [Fact]
    public void Every_control_and_picture_on_every_page_of_the_tour_has_a_name_and_the_window_is_named_after_the_page()
    {
        using var s = new ScreensApp(server);
        var tree = new AccessibleTree(s.App.Runtime.Ui, "Brimwell");
        var unnamed = new List<string>();
        var frames = new List<string>();
        // Each screenshot of the tour is a page in front: read it as a reader would instead.
        var driver = s.Harness.Driver(TextWriter.Null, ("shot", (d, a) =>
        {
            var page = s.App.Navigator.CurrentStatus;
            foreach (var n in tree.Unnamed())
                unnamed.Add($"{Path.GetFileNameWithoutExtension(a[0])}: {n.Role} {n.Widget!.Name}");
            frames.Add(page + "=" + tree.Refresh().Children[0].Name);
        }
        ));
        var rc = driver.RunFile(Path.Combine(Repo.Root, "tests", "scripts", "tour.txt"));
        Assert.Equal(0, rc);
        Assert.Equal(71, frames.Count);
        Assert.True(unnamed.Count == 0, "controls without a name:\n" + string.Join("\n", unnamed.Distinct()));
        Assert.Contains(frames, f => f == "Option=設定");
        Assert.All(frames, f => Assert.DoesNotMatch("=$", f));
    }
}
