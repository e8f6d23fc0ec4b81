using System.Collections;
using System.Globalization;
using Brimwell.Platform.Imaging;
using Brimwell.Platform.Logging;

namespace Brimwell.App.Catalogue;

/// <summary>Loading state of a subject record's cover.</summary>
public enum CoverStatus
{
    None = 0,
    Rolling = 1,
    Complete = 2,
}
