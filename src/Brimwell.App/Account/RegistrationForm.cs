using Brimwell.App.Common;

namespace Brimwell.App.Account;

/// <summary>
/// Holds the registration form while it is filled in, offers the zones and user groups to the
/// registration page and checks the form when it is submitted. The form is kept for the life of the app.
/// </summary>
public sealed class RegistrationForm
{
    /// <summary>Shortest acceptable password.</summary>
    public const int MinPasswordLength = 6;

    /// <summary>The form as entered.</summary>
    public sealed class RegisrerData : IRegistrationForm, IRegistrationErrors
    {
        public string Account { get; set; } = string.Empty;
        public string Password { get; set; } = string.Empty;
        public string UserName { get; set; } = string.Empty;
        public string PhoneNumber { get; set; } = string.Empty;
        public List<string> GroupId { get; } = [];
        public int AreaId { get; set; }
        public string Area { get; set; } = string.Empty;
        public bool Privacy { get; set; }

        public string GetAccount() => Account;

        public string GetPassword() => Password;

        public string GetName() => UserName;

        public string GetPhone() => PhoneNumber;

        public string[] GetGroupId() => [.. GroupId];

        public int GetAreaId() => AreaId;

        public bool GetPrivacy() => Privacy;

        public bool IsError() =>
            IsErrorAccount() || IsErrorPassword() || IsErrorName() || IsErrorPhone() || IsErrorGroupId() || IsErrorPricacy();

        public bool IsErrorAccount() => !Account.Contains('@', StringComparison.Ordinal);

        public bool IsErrorPassword() => Password.Length < MinPasswordLength;

        public bool IsErrorName() => UserName.Length == 0;

        public bool IsErrorPhone() => PhoneNumber.Length == 0;

        public bool IsErrorGroupId() => GroupId.Count == 0;

        public bool IsErrorPricacy() => !Privacy;
    }

    private readonly RegisrerData regisrerData = new();

    public UserGroup[] UserGroupsContent { get; set; } = [];

    public Zone[] ZonesContent { get; set; } = [];

    public event Action<IUserGroup[]>? UserGroupContentEvent;

    /// <summary>Carries the zone titles in list order.</summary>
    public event Action<string[]>? ZonesEvent;

    /// <summary>Raised by an acceptable submission.</summary>
    public event Action<IRegistrationForm>? RegisterDataEvent;

    /// <summary>Raised by a submission that fails a check.</summary>
    public event Action<IRegistrationErrors>? RegisterErrorEvent;

    public void UpdateZones(IZonesReply context)
    {
        ZonesContent = [.. context.GetDatas().Select(z => new Zone { ZoneId = z.GetZid(), Title = z.GetTitle() })];
        ZonesEvent?.Invoke(GetZones());
    }

    public void UpdateUserGroups(IUserGroupsReply context)
    {
        UserGroupsContent = [.. context.GetDatas().Select(g => new UserGroup { UserGroupId = g.GetUgId(), Name = g.GetName() })];
        UserGroupContentEvent?.Invoke([.. UserGroupsContent]);
    }

    public string[] GetZones() => [.. ZonesContent.Select(z => z.Title)];

    public void SetAccount(string value) => regisrerData.Account = value ?? string.Empty;

    public void SetPassword(string value) => regisrerData.Password = value ?? string.Empty;

    public void SetName(string value) => regisrerData.UserName = value ?? string.Empty;

    public void SetPhone(string value) => regisrerData.PhoneNumber = value ?? string.Empty;

    public void SetPrivacy(bool enabled) => regisrerData.Privacy = enabled;

    /// <summary>Chooses the zone at list position <paramref name="id"/>; a position outside the list chooses none (-1).</summary>
    public void SetArea(int id)
    {
        var zone = SelectZone(id);
        regisrerData.AreaId = zone.ZoneId;
        regisrerData.Area = zone.Title;
    }

    private Zone SelectZone(int id) => id >= 0 && id < ZonesContent.Length ? ZonesContent[id] : new Zone();

    /// <summary>Adds or removes one group id, keeping the order chosen and no repeats.</summary>
    public void SetGroupId(string id, bool enabled)
    {
        var chosen = regisrerData.GroupId.Contains(id);
        if (enabled && !chosen) regisrerData.GroupId.Add(id);
        else if (!enabled && chosen) regisrerData.GroupId.Remove(id);
    }

    /// <summary>Submits the form: the error event when a check fails, the data event otherwise.</summary>
    public void UpdateRegisterData()
    {
        if (regisrerData.IsError()) RegisterErrorEvent?.Invoke(regisrerData);
        else RegisterDataEvent?.Invoke(regisrerData);
    }

    public IRegistrationForm GetRegisterData() => regisrerData;

    public IRegistrationErrors GetRegisterErrorData() => regisrerData;
}
