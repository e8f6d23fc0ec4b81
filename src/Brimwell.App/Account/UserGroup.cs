/*
 * Holds one user group's id and name, read from the ug_id and name fields of a reply object.
 */
using Brimwell.App.Api;
using Brimwell.Platform.Core;

namespace Brimwell.App.Account;

public sealed class UserGroup : IUserGroup
{
    /// <summary>
    /// Stays -1 until an id is set.
    /// </summary>
    public int UserGroupId { get; set; } = -1;
    public string Name { get; set; } = "";

    public int GetUgId() => UserGroupId;

    public string GetName() => Name;

    internal static UserGroup Create(Reply o) => new() { UserGroupId = o.Int("ug_id"), Name = o.Text("name") };
}
