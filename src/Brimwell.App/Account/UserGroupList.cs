/*
 * Requests the user groups and turns the reply text into a UserGroupGetData, which is stored and
 * then announced through UserGroupGetDataEvent. Until a reply is processed, Data holds an empty
 * list with Status false.
 */
using Brimwell.App.Api;
using Brimwell.Platform.Core;

namespace Brimwell.App.Account;

/// <summary>The user group list, fetched once at launch; a failed request is only logged.</summary>
public sealed class UserGroupList : RequestModel<UserGroupRequest, IUserGroupsReply>
{
    public sealed class UserGroupGetData : IUserGroupsReply
    {
        public bool Status { get; set; }
        public UserGroup[] UserGroupData { get; set; } = [];

        /// <summary>
        /// The array is separate from UserGroupData, so replacing its elements leaves the stored
        /// list alone, but the group objects are shared.
        /// </summary>
        public IUserGroup[] GetDatas() => [.. UserGroupData];

        public static UserGroupGetData Create(string? context)
        {
            var reply = Reply.Parse(context);
            return new UserGroupGetData
            {
                Status = reply.Bool("status"),
                UserGroupData = [.. reply.Objects("data").Select(UserGroup.Create)],
            };
        }
    }

    private UserGroupGetData data = new();

    public UserGroupList(Scheduler scheduler, ApiClient client) : base(scheduler, new UserGroupRequest(client))
    {
    }

    protected override System.Text.Json.JsonValueKind? DataKind => System.Text.Json.JsonValueKind.Array;

    public override IUserGroupsReply Data => data;

    public event Action<IUserGroupsReply>? UserGroupGetDataEvent;

    protected override void ProcessResponse(string context)
    {
        // Stored before the event is raised, so a listener that reads Data sees the same reply it
        // is handed.
        data = UserGroupGetData.Create(context);
        UserGroupGetDataEvent?.Invoke(data);
    }
}
