using Brimwell.Platform.Logging;
using Brimwell.Platform.Net;

namespace Brimwell.App.Shell;

/// <summary>The buttons a notice offers.</summary>
public enum NoticeResponse
{
    Apply = 0,
    Cancel = 1,
    ApplyAndCancel = 2,
}
