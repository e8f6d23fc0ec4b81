using System.Collections;
using System.Globalization;
using Brimwell.Platform.Imaging;
using Brimwell.Platform.Logging;

namespace Brimwell.App.Catalogue;

/// <summary>A chapter-like item: it can start the download of its chapter.</summary>
public interface IChapterRow
{
    int GetCId();

    RowDownload GetDownloadHelper();
}
