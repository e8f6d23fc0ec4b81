/*
 * Opens SdlWindowHost with a given WindowGeometry, checks what the host reports and passes it
 * through Save and Load in a temporary folder. The long test goes through a resized, a full-screen
 * and an undersized window, closing each host before opening the next. The other test gives Load
 * damaged text and expects null.
 */
using Brimwell.Desktop.Sdl;

namespace Brimwell.Desktop.Tests.Window;

/// <summary>The window's size, place and full-screen state kept across launches, and its minimum size.</summary>
[Collection("sdl")]
public sealed class WindowGeometryTests(XvfbDisplay display) : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("brimwell-geometry-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void A_closed_window_s_size_place_and_full_screen_come_back_at_the_next_launch_and_never_below_the_minimum()
    {
        Assert.NotNull(display.Display);
        var file = Path.Combine(folder, WindowGeometry.FileName);
        // With no file yet, as at a first launch, Load answers null instead of throwing.
        Assert.Null(WindowGeometry.Load(file));

        using (var host = new SdlWindowHost(new WindowHostOptions { VideoDriver = "x11", Geometry = new WindowGeometry(40, 30, 720, 700, false) }))
        {
            Assert.Equal(new WindowGeometry(40, 30, 720, 700, false), host.Geometry);
            host.SetLogicalSize(760, 680);
            // Pumped before saving so that events from the resize are handled first; the geometry
            // is read while the window still exists.
            host.PumpEvents();
            host.Geometry.Save(file);
        }
        Assert.Equal(new WindowGeometry(40, 30, 760, 680, false), WindowGeometry.Load(file));

        // Full screen (on a driver that has it without a window manager) keeps the windowed size to come back to.
        using (var host = new SdlWindowHost(new WindowHostOptions { VideoDriver = "offscreen", Geometry = new WindowGeometry(0, 0, 720, 700, true) }))
        {
            Assert.True(host.FullScreen);
            var g = host.Geometry;
            Assert.Equal((720, 700, true), (g.Width, g.Height, g.FullScreen));
            g.Save(file);
            Assert.True(WindowGeometry.Load(file)!.FullScreen);
            host.FullScreen = false;
            Assert.Equal((720, 700, false), (host.Geometry.Width, host.Geometry.Height, host.Geometry.FullScreen));
        }

        // Too small a kept size and a place off every display: the minimum, where the system puts it.
        using (var host = new SdlWindowHost(new WindowHostOptions { VideoDriver = "x11", Geometry = new WindowGeometry(-30000, 50000, 100, 100, false) }))
        {
            var g = host.Geometry;
            Assert.Equal((WindowGeometry.MinWidth, WindowGeometry.MinHeight), (g.Width, g.Height));
            // The system chooses the place, so the test only asks that neither unusable coordinate
            // was kept.
            Assert.True(g.X > -30000 && g.Y < 50000, $"placed at {g.X},{g.Y}");
            // The minimum must also hold for a resize of an open window, not just for the size it
            // starts with.
            host.SetLogicalSize(200, 200);
            Assert.True(host.Geometry.Width >= WindowGeometry.MinWidth && host.Geometry.Height >= WindowGeometry.MinHeight, $"{host.Geometry}");
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"x\":1,\"y\":2,\"width\":0,\"height\":500}")]
    [InlineData("{\"x\":1,\"y\":2,\"width\":\"wide\",\"height\":500}")]
    [InlineData("[1,2,3]")]
    public void A_damaged_geometry_file_is_not_used(string text)
    {
        // The cases are empty text, text that is not JSON, a zero width, a width of the wrong type
        // and an array instead of an object; Load must return null for each, not throw.
        var file = Path.Combine(folder, WindowGeometry.FileName);
        File.WriteAllText(file, text);
        Assert.Null(WindowGeometry.Load(file));
    }
}
