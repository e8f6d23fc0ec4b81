using System.Collections;
using System.Globalization;
using Brimwell.Platform.Imaging;
using Brimwell.Platform.Logging;

namespace Brimwell.App.Lists;

/// <summary>Edit-mode state of a record-board row's check box.</summary>
public sealed class RowSelection
{
    public bool IsEditing { get; set; }
    public bool IsSelected { get; set; }

    /// <summary>Set by the cell bound last.</summary>
    public Action<bool>? OnEdit { get; set; }

    public void OnEditing(bool enabled)
    {
        IsEditing = enabled;
        if (!enabled) IsSelected = false;
        OnEdit?.Invoke(enabled);
    }
}
