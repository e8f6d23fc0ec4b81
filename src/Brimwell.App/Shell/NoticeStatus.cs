using Brimwell.Platform.Logging;
using Brimwell.Platform.Net;

namespace Brimwell.App.Shell;

/// <summary>The user's answer to a notice.</summary>
public enum NoticeStatus
{
    Apply = 0,
    Cancel = 1,
}
