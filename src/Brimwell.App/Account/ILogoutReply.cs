/*
 * Adds a status to the common reply; LoginSession.UpdateLogoutData logs out without reading it.
 */
using System.Collections;
using Brimwell.App.Common;
using Brimwell.Platform.Core;

namespace Brimwell.App.Account;

/// <summary>The logout reply.</summary>
public interface ILogoutReply : IReply
{
    bool GetStatus();
}
