using System.Collections;
using System.Globalization;
using Brimwell.Platform.Imaging;
using Brimwell.Platform.Logging;

namespace Brimwell.App.Catalogue;

/// <summary>An audio URL and its measured length in seconds (negative: not measured).</summary>
public sealed class AudioInfo
{
    public string Audio { get; set; } = "";
    public int Seconds { get; set; } = -1;

    /// <summary>Minutes and seconds, two digits each ("mm':'ss"); hours are dropped, a negative length reads 00:00.</summary>
    public string DurationText() => Format(Seconds);

    public static string Format(int seconds)
    {
        var span = TimeSpan.FromSeconds(Math.Max(seconds, 0));
        return span.ToString("mm':'ss", CultureInfo.InvariantCulture);
    }
}
