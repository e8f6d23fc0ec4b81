/*
 * Adds a status flag and a message text to what every IReply offers.
 */
using System.Collections;
using Brimwell.App.Common;
using Brimwell.Platform.Core;
using Brimwell.Platform.Net;

namespace Brimwell.App.Account;

/// <summary>The recovery reply.</summary>
public interface IPasswordRecoveryReply : IReply
{
    bool GetStatus();

    string GetMessages();
}
