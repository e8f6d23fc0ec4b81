using System.Numerics;
using Brimwell.Platform.Core;
using Brimwell.Platform.UI;
using SkiaSharp;

namespace Brimwell.App.Lists;

/// <summary>A tab of a tab strip.</summary>
public sealed class TabRow
{
    public int Id { get; set; }
    public string Title { get; set; } = "";
}
