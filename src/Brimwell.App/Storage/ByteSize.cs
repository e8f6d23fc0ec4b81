namespace Brimwell.App.Storage;

/// <summary>Sizes of files on the device, for people.</summary>
public static class ByteSize
{
    /// <summary>"850 KB", "12.4 MB", "1.2 GB".</summary>
    public static string Text(long bytes)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (bytes < 1024 * 1024) return Math.Max(0, (bytes + 1023) / 1024).ToString(inv) + " KB";
        if (bytes < 1024L * 1024 * 1024) return (bytes / (1024.0 * 1024)).ToString("0.0", inv) + " MB";
        return (bytes / (1024.0 * 1024 * 1024)).ToString("0.0", inv) + " GB";
    }
}
