using System.Collections;
using System.Globalization;
using Brimwell.Platform.Imaging;
using Brimwell.Platform.Logging;

namespace Brimwell.App.Lists;

/// <summary>An item of a <see cref="ScrollList"/>.</summary>
public interface IRow
{
    /// <summary>The subject, chapter or part id the item stands for.</summary>
    int GetId();
}
