using System.Globalization;
using Brimwell.App.Lists;
using Brimwell.Platform.UI;

namespace Brimwell.App.Records;

/// <summary>The widgets of one record board, made by <see cref="RecordBoardBuilder"/>.</summary>
public sealed record RecordBoardWidgets(
    Widget Tools,
    Label Summary,
    Button Edit,
    Button SelectAll,
    Button Clean,
    Button Cancel,
    ScrollList List,
    Widget Empty,
    Label EmptyTitle,
    Label EmptyHint,
    Button EmptyButton);
