using System.Globalization;
using Brimwell.Platform.IO;
using Brimwell.Platform.Logging;

namespace Brimwell.App.Catalogue;

/// <summary>Parts are equal when their ids are.</summary>
public sealed class PartIdComparer : IdComparer<IPart>
{
    public static readonly PartIdComparer Instance = new();

    protected override int Id(IPart item) => item.GetPId();
}
