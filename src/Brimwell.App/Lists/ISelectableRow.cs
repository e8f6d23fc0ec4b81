using System.Numerics;
using Brimwell.Platform.Core;
using Brimwell.Platform.UI;

namespace Brimwell.App.Lists;

/// <summary>A row a board can tick.</summary>
public interface ISelectableRow : IRow
{
    RowSelection Selection { get; }
}
