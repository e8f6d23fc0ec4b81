/*
 * Starts an Xvfb server, learns its display number and publishes it to this process, all within
 * the constructor, so a finished instance means a usable display. The server mirrors its screen
 * into a file in a temporary directory, which ReadScreen decodes on request. Dispose stops the
 * server first and then removes that directory.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Brimwell.Desktop.Tests.Window;

/// <summary>
/// A private X server for window tests: started with -displayfd so the number is free by construction,
/// and made the process's DISPLAY (the C environment too, which is what Xlib reads) before SDL starts.
/// </summary>
public sealed partial class XvfbDisplay : IDisposable
{
    private readonly Process? server;
    /// <summary>
    /// Field initialisers run before the constructor body, so the directory exists by the time its
    /// path is passed to Xvfb.
    /// </summary>
    private readonly string frameBufferDir = Directory.CreateTempSubdirectory("brimwell-xvfb-").FullName;

    public string Display { get; }

    public XvfbDisplay()
    {
        var xvfb = FindOnPath("Xvfb") ?? throw new InvalidOperationException(
            "Xvfb is needed for the window tests; ./test.sh installs it (package xvfb)");
        var psi = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Descriptor 1 is standard output, so the display number arrives on the redirected stream.
        // -noreset keeps the server from resetting when its last client leaves, as happens between
        // tests. The window tests rely on the 1280×1024 screen size.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset", "-fbdir", frameBufferDir })
            psi.ArgumentList.Add(a);
        server = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        var errors = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Standard error is read all along, since a full pipe could block the server. Only about
        // the first 50 lines are kept, for the failure message below.
        server.ErrorDataReceived += (_, e) => { if (e.Data != null && errors.Count < 50) errors.Enqueue(e.Data); };
        server.BeginErrorReadLine();
        // Waits up to 60 seconds and then throws a TimeoutException. A server that exits early
        // closes the stream, which gives null and leads to the message with its errors.
        var line = server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
        if (string.IsNullOrWhiteSpace(line) || !int.TryParse(line.Trim(), out var n))
            throw new InvalidOperationException("Xvfb did not report its display number: " + string.Join(" | ", errors));
        Display = ":" + n;
        // On Unix this changes only .NET's own copy of the environment, which child processes
        // inherit; setenv changes the one native code reads. A reported 99 becomes ":99" in both.
        Environment.SetEnvironmentVariable("DISPLAY", Display);
        _ = setenv("DISPLAY", Display, 1);
    }

    /// <summary>
    /// The server is stopped before its directory is deleted, because it keeps the frame buffer
    /// file there. A directory that cannot be removed does not fail the run.
    /// </summary>
    public void Dispose()
    {
        if (server is { HasExited: false })
        {
            server.Kill();
            server.WaitForExit(10_000);
        }
        server?.Dispose();
        try { Directory.Delete(frameBufferDir, true); } catch (IOException) { }
    }

    /// <summary>
    /// What the X server shows on its screen, read from its frame buffer file (XWD format, kept up to date
    /// by Xvfb itself): RGBA rows of the whole screen.
    /// </summary>
    public (byte[] Rgba, int Width, int Height) ReadScreen()
    {
        var bytes = File.ReadAllBytes(Path.Combine(frameBufferDir, "Xvfb_screen0"));
        // The header is a row of big-endian 32-bit fields whatever the byte order of the pixels,
        // so field 19 starts at byte 76.
        uint U(int field) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(field * 4));
        int headerSize = (int)U(0), width = (int)U(4), height = (int)U(5), byteOrder = (int)U(7);
        int bitsPerPixel = (int)U(11), bytesPerLine = (int)U(12), colours = (int)U(19);
        uint redMask = U(14), greenMask = U(15), blueMask = U(16);
        if (bitsPerPixel != 32) throw new InvalidOperationException($"unexpected XWD depth {bitsPerPixel}");
        // The colour map lies between header and pixels, with 12 bytes per entry.
        var data = headerSize + colours * 12;
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                // Source rows may be padded beyond width × 4 bytes, so they are stepped by
                // bytesPerLine, while the result is packed tightly.
                var o = data + y * bytesPerLine + x * 4;
                var px = byteOrder == 0
                    ? System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(o))
                    : System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(o));
                var d = (y * width + x) * 4;
                rgba[d] = Channel(px, redMask);
                rgba[d + 1] = Channel(px, greenMask);
                rgba[d + 2] = Channel(px, blueMask);
                rgba[d + 3] = 255;
            }
        return (rgba, width, height);
    }

    /// <summary>
    /// Moves the masked bits down to bit 0: with mask 0x00FF0000 the pixel 0x00112233 gives 0x11.
    /// An empty mask yields 0.
    /// </summary>
    private static byte Channel(uint px, uint mask) =>
        mask == 0 ? (byte)0 : (byte)((px & mask) >> System.Numerics.BitOperations.TrailingZeroCount(mask));

    /// <summary>
    /// The first match in PATH order wins; null means that no listed directory has the file.
    /// </summary>
    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
