/*
 * Fetches the user groups and publishes them as id and name pairs. ProcessResponse turns the reply
 * text into a new record, keeps it as Data and raises UserGroupGetDataEvent with it.
 * Model_Register.UpdateUserGroups accepts that record and copies its entries for the form.
 */
using Brimwell.Connect;
using Brimwell.Platform.Core;

namespace Brimwell;

/// <summary>One user group (pupil, parent, teacher…) of the registration form.</summary>
public interface IUserGroupContent
{
    int GetUgId();

    string GetName();
}

/// <summary>The user groups the server offers, in display order.</summary>
public interface IUserGroupGetData : IData
{
    IUserGroupContent[] GetDatas();
}

public sealed class UserGroupContent : IUserGroupContent
{
    public int ug_id = -1;
    public string name = "";

    public int GetUgId() => ug_id;

    public string GetName() => name;

    internal static UserGroupContent Create(Reply o) => new() { ug_id = o.Int("ug_id"), name = o.Text("name") };
}

/// <summary>The user group list, fetched once at launch; a failed request is only logged.</summary>
public sealed class Model_UserGroupGet : BaseConnectData<Connent_UserGroupGet, IUserGroupGetData>
{
    public sealed class UserGroupGetData : IUserGroupGetData
    {
        public bool status;
        public UserGroupContent[] userGroupData = [];

        /// <summary>
        /// Builds a new array on each call, so a caller may reorder its result without touching the
        /// stored list; the entries themselves are shared.
        /// </summary>
        public IUserGroupContent[] GetDatas() => [.. userGroupData];

        public static UserGroupGetData Create(string? context)
        {
            var reply = Reply.Parse(context);
            return new UserGroupGetData
            {
                status = reply.Bool("status"),
                userGroupData = [.. reply.Objects("data").Select(UserGroupContent.Create)],
            };
        }
    }

    private readonly Connent_UserGroupGet connentUserGroupGet = new();
    /// <summary>
    /// Starts as an empty record, so before the first reply GetDatas gives an empty array, not
    /// null.
    /// </summary>
    private UserGroupGetData data = new();

    public Model_UserGroupGet(Scheduler scheduler) : base(scheduler)
    {
    }

    public override Connent_UserGroupGet Connect => connentUserGroupGet;

    /// <summary>
    /// Must agree with Create, which reads "data" as a list of objects.
    /// </summary>
    protected override System.Text.Json.JsonValueKind? DataKind => System.Text.Json.JsonValueKind.Array;

    public override IUserGroupGetData Data => data;

    public event Action<IUserGroupGetData>? UserGroupGetDataEvent;

    protected override void ProcessResponse(string context)
    {
        // Stored before the event, so a listener that reads Data sees the new list.
        data = UserGroupGetData.Create(context);
        UserGroupGetDataEvent?.Invoke(data);
    }
}
