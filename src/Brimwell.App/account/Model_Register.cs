namespace Brimwell;

/// <summary>Which checks of the registration form failed.</summary>
public interface IRegistrationErrors
{
    bool IsError();

    bool IsErrorAccount();

    bool IsErrorPassword();

    bool IsErrorName();

    bool IsErrorPhone();

    bool IsErrorGroupId();

    bool IsErrorPricacy();
}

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
        public string account = string.Empty;
        public string password = string.Empty;
        public string userName = string.Empty;
        public string phoneNumber = string.Empty;
        public readonly List<string> groupId = [];
        public int areaId;
        public string area = string.Empty;
        public bool privacy;

        public string GetAccount() => account;

        public string GetPassword() => password;

        public string GetName() => userName;

        public string GetPhone() => phoneNumber;

        public string[] GetGroupId() => [.. groupId];

        public int GetAreaId() => areaId;

        public bool GetPrivacy() => privacy;

        public bool IsError() =>
            IsErrorAccount() || IsErrorPassword() || IsErrorName() || IsErrorPhone() || IsErrorGroupId() || IsErrorPricacy();

        public bool IsErrorAccount() => !account.Contains('@', StringComparison.Ordinal);

        public bool IsErrorPassword() => password.Length < MinPasswordLength;

        public bool IsErrorName() => userName.Length == 0;

        public bool IsErrorPhone() => phoneNumber.Length == 0;

        public bool IsErrorGroupId() => groupId.Count == 0;

        public bool IsErrorPricacy() => !privacy;
    }

    private readonly RegisrerData regisrerData = new();

    public UserGroup[] UserGroupsContent = [];

    public Zone[] ZonesContent = [];

    public event Action<IUserGroup[]>? UserGroupContentEvent;

    /// <summary>Carries the zone titles in list order.</summary>
    public event Action<string[]>? ZonesEvent;

    /// <summary>Raised by an acceptable submission.</summary>
    public event Action<IRegistrationForm>? RegisterDataEvent;

    /// <summary>Raised by a submission that fails a check.</summary>
    public event Action<IRegistrationErrors>? RegisterErrorEvent;

    public void UpdateZones(IZonesReply context)
    {
        ZonesContent = [.. context.GetDatas().Select(z => new Zone { z_id = z.GetZid(), title = z.GetTitle() })];
        ZonesEvent?.Invoke(GetZones());
    }

    public void UpdateUserGroups(IUserGroupsReply context)
    {
        UserGroupsContent = [.. context.GetDatas().Select(g => new UserGroup { ug_id = g.GetUgId(), name = g.GetName() })];
        UserGroupContentEvent?.Invoke([.. UserGroupsContent]);
    }

    public string[] GetZones() => [.. ZonesContent.Select(z => z.title)];

    public void SetAccount(string value) => regisrerData.account = value ?? string.Empty;

    public void SetPassword(string value) => regisrerData.password = value ?? string.Empty;

    public void SetName(string value) => regisrerData.userName = value ?? string.Empty;

    public void SetPhone(string value) => regisrerData.phoneNumber = value ?? string.Empty;

    public void SetPirvacy(bool on) => regisrerData.privacy = on;

    /// <summary>Chooses the zone at list position <paramref name="id"/>; a position outside the list chooses none (-1).</summary>
    public void SetArea(int id)
    {
        var zone = SelectZone(id);
        regisrerData.areaId = zone.z_id;
        regisrerData.area = zone.title;
    }

    private Zone SelectZone(int id) => id >= 0 && id < ZonesContent.Length ? ZonesContent[id] : new Zone();

    /// <summary>Adds or removes one group id, keeping the order chosen and no repeats.</summary>
    public void SetGroupId(string id, bool on)
    {
        var chosen = regisrerData.groupId.Contains(id);
        if (on && !chosen) regisrerData.groupId.Add(id);
        else if (!on && chosen) regisrerData.groupId.Remove(id);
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
