/*
 * Sets the cursor through IHostBridge on an SDL window and compares the pointers SDL_GetCursor
 * returns, so it tests which cursor object is active, not how it looks.
 */
using Brimwell.Desktop.Sdl;
using Brimwell.Platform.Hosting;
using SDL;

namespace Brimwell.Desktop.Tests.Window;

/// <summary>The window's pointer cursor, set through the host bridge on a real X display.</summary>
[Collection("sdl")]
public sealed unsafe class CursorTests(XvfbDisplay display)
{
    [Fact]
    public void Each_cursor_kind_sets_its_own_system_cursor_made_once()
    {
        _ = display;
        using var host = new SdlWindowHost(new WindowHostOptions { VideoDriver = "x11" });
        host.Attach(new ProbeContent());
        host.RunOneFrame();
        IHostBridge bridge = host;
        // Read before any SetCursor call, as the baseline the hand cursor must differ from.
        var systemDefault = SDL3.SDL_GetCursor();

        bridge.SetCursor(CursorKind.Hand);
        var hand = SDL3.SDL_GetCursor();
        Assert.Equal(CursorKind.Hand, host.Cursor);
        Assert.True(hand != null && hand != systemDefault);

        bridge.SetCursor(CursorKind.IBeam);
        var beam = SDL3.SDL_GetCursor();
        Assert.Equal(CursorKind.IBeam, host.Cursor);
        Assert.True(beam != null && beam != hand);

        bridge.SetCursor(CursorKind.Hand);
        Assert.True(SDL3.SDL_GetCursor() == hand); // the same cursor object again, not a new one

        bridge.SetCursor(CursorKind.Arrow);
        Assert.Equal(CursorKind.Arrow, host.Cursor);
        // The arrow is compared only with the other two, so it may be SDL's default cursor or one
        // of its own.
        Assert.True(SDL3.SDL_GetCursor() != hand && SDL3.SDL_GetCursor() != beam);
    }
}
