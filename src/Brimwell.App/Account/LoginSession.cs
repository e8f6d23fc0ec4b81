using System.Collections;
using System.Globalization;
using Brimwell.App.Api;
using Brimwell.App.Common;
using Brimwell.App.Shell;
using Brimwell.App.Storage;
using Brimwell.Platform.Core;
using Brimwell.Platform.Logging;
using Brimwell.Platform.Net;

namespace Brimwell.App.Account;

/// <summary>
/// Logs a member in by hand or with the remembered account, keeps the login record and hands
/// every new login state to all login listeners.
/// </summary>
public partial class LoginSession : RequestModel<LoginRequest, ILoginRecord>
{
    private LoginData data = new();
    private readonly List<ILoginListener> updatedataEvents = [];

    // The pair of the login in flight: the member page empties its fields after a login, and the
    // pair that is remembered must be the one that was sent.
    private string sentEmail = "";
    private string sentPassword = "";

    private readonly ConfigurationStore configuration;

    /// <param name="configuration">where the account is remembered</param>
    public LoginSession(Scheduler scheduler, ApiClient client, ConfigurationStore configuration)
        : base(scheduler, new LoginRequest(client))
    {
        this.configuration = configuration;
    }

    /// <summary>The downloads list, refreshed after every login reply and logout; may be absent.</summary>
    public IDownloadListRefresh? IDownloadListRefresh { get; set; }

    public Navigator? Navigator { get; set; }

    /// <summary>The audio downloader, stopped on logout; may be absent.</summary>
    public IAudioDownloadCleaner? AudioManager { get; set; }

    public MemberView? MemberView { get; set; }

    /// <summary>The notices: a failure that is not a refused account shows the connection notice's text; may be absent.</summary>
    public Notices? Notices { get; set; }

    /// <summary>True only while the automatic login's request is under way.</summary>
    public bool IsAuto { get; private set; }

    public override ILoginRecord Data => data;

    /// <summary>The login listeners, in the order they are called.</summary>
    public IReadOnlyList<ILoginListener> UpdatedataEvents => updatedataEvents;

    /// <summary>
    /// Collects every given object that listens to the login state (each once, in the order given).
    /// The composition root passes every object of the app's screens.
    /// </summary>
    public void CollectListeners(IEnumerable<object?> objects)
    {
        foreach (var o in objects)
            if (o is ILoginListener listener && !updatedataEvents.Contains(listener)) updatedataEvents.Add(listener);
    }

    public void SetEmail(string value) => Connect.SetEmail(value);

    public void SetPassword(string value) => Connect.SetPassword(value);

    /// <summary>The manual login: checks the entered account, and sends it only when acceptable.</summary>
    public override IEnumerator SendRequest()
    {
        var status = Connect.GetAccountStatus();
        Navigator?.SwitchPage(PageId.Wait);
        MemberView?.UpdateLoginStatus(status);
        if (status != LoginCheck.Pass)
        {
            Navigator?.SwitchPage(PageId.Member);
            yield break;
        }
        RememberSentPair();
        yield return base.SendRequest();
    }

    /// <summary>The text of the notice after a remembered account the server refused.</summary>
    public const string AutoLoginFailedText = "自動登入失敗，請重新登入";

    /// <summary>The text of the notice when the password store stayed locked at launch.</summary>
    public const string StoreLockedText = "密碼保管處仍鎖著，未自動登入，請重新登入";

    // Set when the automatic login was refused: the start-up says so once its page is in front.
    private bool autoRefused;

    /// <summary>The automatic login at launch with the remembered pair; sends nothing unless both are there.</summary>
    public IEnumerator AutoAccount(string email, string password)
    {
        autoRefused = false;
        if (email.Length == 0 || password.Length == 0)
        {
            // A guest: no login reply will ask for the device's downloads, so ask now.
            IDownloadListRefresh?.StartRequest();
            yield break;
        }
        Connect.Email = email;
        Connect.Password = password;
        RememberSentPair();
        IsAuto = true;
        try
        {
            yield return base.SendRequest();
        }
        finally
        {
            IsAuto = false;
        }
    }

    private void RememberSentPair()
    {
        sentEmail = Connect.Email ?? "";
        sentPassword = Connect.Password ?? "";
    }

    protected override void ConnectResponse(string path, HttpExchange response)
    {
        base.ConnectResponse(path, response);
        if (IsError()) ShowConnectionNotice(path + " " + response.ResponseCode.ToString(CultureInfo.InvariantCulture));
    }

    protected override void ProcessResponse(string context)
    {
        data = LoginData.Create(context);
        // A success counts only with its member: without a user id and a key nobody is logged in.
        if (data.Status && !data.IsError())
        {
            UpdateLoginDate();
            configuration.SetAccountData(sentEmail, sentPassword);
            if (!IsAuto) Navigator?.SwitchPage(PageId.Option);
            if (!IsAuto) OfferGuestDownloads();
        }
        else if (IsRefusal(context) && IsAuto)
        {
            // The pair is stale (a password changed elsewhere): it is not tried again at the next launch.
            Log.Info("automatic login refused");
            autoRefused = true;
            configuration.ForgetPassword();
        }
        else if (IsRefusal(context))
        {
            SetNoticeText(Notices?.NoticeLogIn);
            ShowNotice("Request Context failed");
        }
        else
        {
            // A record without "status" true is no login, whatever ids it carries.
            if (!data.IsError()) data = new LoginData();
            ShowConnectionNotice("login reply unusable");
        }
        IDownloadListRefresh?.StartRequest();
    }

    /// <summary>
    /// After a login: the chapters a guest downloaded on this device are offered to the member, moved
    /// rather than fetched again; declined, they stay the guest's and the member's list leaves them out.
    /// </summary>
    private void OfferGuestDownloads()
    {
        var config = configuration;
        var (chapters, bytes) = config.GuestDownloadsToOffer();
        if (chapters.Length == 0 || Notices is null || Navigator is null) return;
        var text = "以訪客身分下載的 " + chapters.Length.ToString(CultureInfo.InvariantCulture) + " 個章節（" + ByteSize.Text(bytes) + "）\n要移到這個帳號嗎？\n移過來就不必重新下載。";
        Notices.Ask(text, NoticeResponse.ApplyAndCancel, answer =>
        {
            if (answer == NoticeStatus.Apply) config.MoveGuestDownloads(chapters);
            else config.ListOnlyUserChapters();
            IDownloadListRefresh?.StartRequest();
        });
        Navigator.SwitchPage(PageId.Notice);
    }

    /// <summary>The server answered the login and said no: a JSON object whose "status" is false.</summary>
    private static bool IsRefusal(string context) =>
        Brimwell.Platform.Json.TolerantJson.ParseNode(context) is System.Text.Json.Nodes.JsonObject o
        && o.TryGetPropertyValue("status", out var status)
        && ReplyStatus.Read(status) == false;

    /// <summary>
    /// After the start-up: a refused automatic login or a store that stayed locked opens the member
    /// page with the e-mail filled in and a notice saying why nobody is logged in.
    /// </summary>
    public void AfterStart(Brimwell.Platform.Security.CredentialState passwordRead)
    {
        var text = autoRefused ? AutoLoginFailedText
            : passwordRead == Brimwell.Platform.Security.CredentialState.Locked ? StoreLockedText : null;
        autoRefused = false;
        var email = configuration.GetEmail();
        if (text is not null) OpenMemberPage(email, text);
        else if (data.IsError() && email.Length > 0) MemberView?.FillEmail(email); // remembered without its password

    }

    /// <summary>Brings the member page to the front with <paramref name="email"/> in its field and, when given, a notice.</summary>
    public void OpenMemberPage(string email, string? notice)
    {
        Navigator?.SwitchPage(PageId.Member);
        MemberView?.FillEmail(email);
        if (notice is null || Notices is null) return;
        Notices.SetCurrentNotifyText(notice);
        Navigator?.SwitchPage(PageId.Notice);
    }

    /// <summary>Logs <paramref name="value"/> and shows the member page's notice.</summary>
    public void ShowNotice(string value)
    {
        Log.Info(value);
        Navigator?.SwitchPage(PageId.Notice);
    }

    /// <summary>A failure of the network or the server, not of the account: the notice says so.</summary>
    private void ShowConnectionNotice(string value)
    {
        SetNoticeText(Notices?.NoticeConnectionFailed);
        ShowNotice(value);
    }

    private void SetNoticeText(Notices.Notice? source)
    {
        if (Notices is null || source is null) return;
        Notices.SetCurrentNotifyText(source.GetNotiftText());
    }

    /// <summary>Calls every login listener with the current record.</summary>
    public void UpdateLoginDate()
    {
        foreach (var listener in updatedataEvents) listener.UpdateLoginData(data);
    }

    /// <summary>Listener of every logout reply, whatever its status: back to the logged-out state.</summary>
    public void UpdateLogoutData(ILogoutReply context)
    {
        data = new LoginData();
        Connect.ClearLoginData();
        sentEmail = sentPassword = "";
        AudioManager?.CleanerDownloadCoroutines();
        configuration.UpdateLogoutData();
        UpdateLoginDate();
        IDownloadListRefresh?.StartRequest();
    }
}
