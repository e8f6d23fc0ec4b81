using Brimwell.App.Common;
using Brimwell.Platform.Core;

namespace Brimwell.App.Account;

/// <summary>The user groups the server offers, in display order.</summary>
public interface IUserGroupsReply : IReply
{
    IUserGroup[] GetDatas();
}
