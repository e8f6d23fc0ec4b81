using System.Globalization;
using Brimwell.Platform.IO;

namespace Brimwell.App.Storage;

/// <summary>The kinds of cover image; their names are the cover cache's folder names.</summary>
public enum CoverFolder
{
    Subject = 0,
    Chapter = 1,
    Part = 2,
}
