using System.Numerics;
using Brimwell.Platform.Core;
using Brimwell.Platform.UI;
using SkiaSharp;

namespace Brimwell.App.Lists;

/// <summary>One per <see cref="TabList"/>: the highlighted tab and how tabs talk to the strip.</summary>
public sealed class TabContext
{
    /// <summary>Index of the highlighted tab; -1 for none.</summary>
    public int SelectedIndex { get; set; } = -1;

    public Action<TabCell>? OnPressedCell { get; set; }

    public Action<int>? OnSelectedIndexChanged { get; set; }
}
