using System.Collections;
using System.Globalization;
using Brimwell.App.Lists;
using Brimwell.Platform.Imaging;
using Brimwell.Platform.Logging;

namespace Brimwell.App.Catalogue;

/// <summary>A part item of the part screen.</summary>
public sealed class PartRow : IRow
{
    public int Id;
    public string Title = "";
    public RowDownload DownloadHelper = new();
    public AudioInfo AudioInfo = new();

    public int GetId() => Id;
}
