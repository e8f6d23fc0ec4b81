using System.Numerics;
using Brimwell.Platform.Core;
using Brimwell.Platform.UI;

namespace Brimwell.App.Lists;

/// <summary>One per <see cref="ScrollList"/>: how its cells talk to it.</summary>
public sealed class ListContext
{
    /// <summary>Kept for the list; this flavour never changes it.</summary>
    public int SelectedIndex { get; set; } = -1;

    public Action<ListCell>? OnPressedCell { get; set; }

    public Action<IRow>? OnPressedDownloadCell { get; set; }

    public Action<IRow, bool>? OnSelectedToggleCell { get; set; }
}
