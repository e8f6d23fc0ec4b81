/*
 * Builds each endpoint request without sending it and compares its path, form fields and URL with
 * exact expected text. Small fixed records stand in for the login, the chosen year and grade, and
 * the filled-in forms. The platform field depends on the static RunEnvironment, so the constructor
 * sets a known environment before each case and Dispose turns the development flag off again.
 * Other tests cover URL encoding, id lists and the check of login input.
 */
using Brimwell.App.Api;
using Brimwell.App.Common;

namespace Brimwell.App.Tests.Net;

public sealed class RequestFormTests : IDisposable
{
    private const string Secret = "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef";

    /// <summary>
    /// Shared by the cases because none of them changes it; the addresses are only ever joined into
    /// text.
    /// </summary>
    private static readonly ApiClient Client = new("https://release.example/", "https://test.example/app/", Secret);

    /// <summary>
    /// Runs before each theory row as well as each fact, so the rows that expect platform=desktop
    /// do not depend on which test ran before.
    /// </summary>
    public RequestFormTests()
    {
        RunEnvironment.IsDevelopment = false;
        RunEnvironment.Platform = RunPlatform.Desktop;
    }

    public void Dispose()
    {
        RunEnvironment.IsDevelopment = false;
    }

    /// <summary>
    /// Joins the raw values, so expected texts show spaces, brackets and Chinese characters as they
    /// are. The order of the fields is part of the comparison.
    /// </summary>
    private static string Fields(EndpointRequest c) =>
        string.Join("&", c.GetSendData().Fields.Select(f => f.Key + "=" + f.Value));

    private sealed class Login(int uid, string safe) : ILoginRecord
    {
        /// <summary>
        /// An id of -1 or an empty safe value means no login. Requests that were given no login
        /// data send the same pair, as in u_id=-1&amp;safe=.
        /// </summary>
        public bool IsError() => uid == -1 || safe.Length == 0;
        public int GetUId() => uid;
        public string GetEmail() => "";
        public string GetName() => "";
        public string GetPhone() => "";
        public string[] GetGroupName() => [];
        public string GetSafe() => safe;
    }

    /// <summary>
    /// Only the two ids reach the form, as y_id and g_id; the titles are not sent.
    /// </summary>
    private sealed class YearGrade(int y, int g) : ICurrentYearGrade
    {
        private sealed class Item(int id) : IYearOrGrade
        {
            public int GetId() => id;
            public string GetTitle() => "";
        }
        public IYearOrGrade GetYear() => new Item(y);
        public IYearOrGrade GetGrade() => new Item(g);
        public bool IsEmpty() => false;
    }

    private sealed class Register : IRegistrationForm
    {
        public string GetAccount() => "a@b.tw";
        public string GetPassword() => "pw 1";
        public string GetName() => "王 小明";
        public string GetPhone() => "0912";
        /// <summary>
        /// The middle entry is not a number and goes out as 0 instead of being dropped, giving
        /// ug_id=[2,0,5].
        /// </summary>
        public string[] GetGroupId() => ["2", "x", "5"];
        public int GetAreaId() => 7;
        /// <summary>
        /// The consent is not among the posted fields, as the expected register text shows.
        /// </summary>
        public bool GetPrivacy() => true;
    }

    private sealed class Forgotten : IPasswordRecoveryForm
    {
        public string GetEmail() => "a@b.tw";
        public string GetPhone() => "0912";
    }

    /// <summary>
    /// Each row holds a path, a factory and the expected fields. Choosing a year and grade or a
    /// subject returns to the first page: P = 4 and P = 3 both end as p=1. The part request leaves
    /// out u_id and safe without a login, while history and bookmarks send -1 and an empty text. A
    /// single bookmark is still sent as a list, [41], but a history part as a plain 12. The
    /// download list's c_id stays empty here because its ids are fetched only on sending.
    /// </summary>
    public static TheoryData<string, Func<EndpointRequest>, string> Forms()
    {
        // The field that opens every expected form, so each row adds only what its endpoint needs.
        var s = "client_secret=" + Secret;
        return new()
        {
            { "/api/v1/settings/get", () => new SettingsRequest(Client), s },
            { "/api/v1/news/get", () => new NewsRequest(Client), s + "&p=1&limit=9999" },
            { "/api/v1/yeargrade/get", () => new YearGradeRequest(Client), s },
            { "/api/v1/zone/get", () => new ZoneRequest(Client), s },
            { "/api/v1/usergroup/get", () => new UserGroupRequest(Client), s },
            { "/api/v1/subjects/get", () => { var c = new SubjectsRequest(Client) { P = 4 }; c.SetYearGradeData(new YearGrade(3, 7)); return c; }, s + "&p=1&limit=25&y_id=3&g_id=7" },
            { "/api/v1/chapter/get", () => { var c = new ChaptersRequest(Client) { P = 3 }; c.SetSubjectId(12); return c; }, s + "&s_id=12&p=1&limit=25" },
            { "/api/v1/part/get", () => { var c = new PartsRequest(Client); c.SetChapterId(41); c.SetPage(1); return c; }, s + "&c_id=41&p=1&limit=25&platform=desktop" },
            { "/api/v1/part/get", () => { var c = new PartsRequest(Client); c.SetLoginData(new Login(57, "k")); c.SetChapterId(41); c.SetPage(2); return c; }, s + "&u_id=57&safe=k&c_id=41&p=2&limit=25&platform=desktop" },
            { "/api/v1/login", () => { var c = new LoginRequest(Client); c.SetEmail("a@b.tw"); c.SetPassword("pw"); return c; }, s + "&email=a@b.tw&password=pw" },
            { "/api/v1/login", () => new LoginRequest(Client), s + "&email=&password=" },
            { "/api/v1/logout", () => { var c = new LogoutRequest(Client); c.SetLoginData(new Login(57, "k")); return c; }, s + "&u_id=57&safe=k" },
            { "/api/v1/register", () => { var c = new RegisterRequest(Client); c.SetRegisterData(new Register()); return c; }, s + "&ug_id=[2,0,5]&z_id=7&name=王 小明&phone=0912&email=a@b.tw&password=pw 1" },
            { "/api/v1/forgotten", () => { var c = new ForgottenRequest(Client); c.SetForgottenData(new Forgotten()); return c; }, s + "&email=a@b.tw&phone=0912" },
            { "/api/v1/history/get", () => new HistoryGetRequest(Client), s + "&u_id=-1&safe=" },
            { "/api/v1/history/put", () => { var c = new HistoryPutRequest(Client); c.SetPartId(12); return c; }, s + "&u_id=-1&safe=&p_id=12" },
            { "/api/v1/history/del", () => { var c = new HistoryDeleteRequest(Client); c.SetPartIds([5, 12, 7]); return c; }, s + "&u_id=-1&safe=&p_id=[5,12,7]" },
            { "/api/v1/bookmarks/get", () => { var c = new BookmarksGetRequest(Client); c.SetLoginData(new Login(9, "z")); return c; }, s + "&u_id=9&safe=z" },
            { "/api/v1/bookmarks/put", () => { var c = new BookmarksPutRequest(Client); c.SetChapterId(41); return c; }, s + "&u_id=-1&safe=&c_id=[41]" },
            { "/api/v1/bookmarks/del", () => { var c = new BookmarksDeleteRequest(Client); c.SetChapterIds([41, 43]); return c; }, s + "&u_id=-1&safe=&c_id=[41,43]" },
            { "/api/v1/download/get", () => new DownloadGetRequest(Client, () => []), s + "&c_id=" },
        };
    }

    [Theory]
    [MemberData(nameof(Forms))]
    public void Every_request_posts_its_fields_in_order(string path, Func<EndpointRequest> make, string expected)
    {
        // The factory runs inside the test, after the constructor has set the environment, and
        // gives each row a request of its own.
        var c = make();
        Assert.Equal(path, c.Path);
        Assert.Equal(expected, Fields(c));
    }

    [Fact]
    public void Form_is_url_encoded_utf8()
    {
        var c = new RegisterRequest(Client);
        c.SetRegisterData(new Register());
        // Unlike Fields, Encode gives the body as it is posted.
        var body = c.GetSendData().Encode();
        // Each Chinese character becomes three percent-encoded UTF-8 bytes, such as %E7%8E%8B for
        // the first, and the space becomes a plus sign.
        Assert.Contains("name=%E7%8E%8B+%E5%B0%8F%E6%98%8E", body);
        Assert.Contains("ug_id=%5B2%2C0%2C5%5D", body);
    }

    [Fact]
    public void Part_request_sends_apple_in_the_development_environment()
    {
        RunEnvironment.IsDevelopment = true;
        var c = new PartsRequest(Client);
        // The constructor chose Desktop, so this shows that the development flag overrides the
        // platform.
        Assert.Equal("apple", c.GetSendData().Fields.Single(f => f.Key == "platform").Value);
        RunEnvironment.IsDevelopment = false;
        RunEnvironment.Platform = RunPlatform.Other;
        // The same request gives a new value because the environment is read whenever the form is
        // built. An unlisted platform sends an empty field, not a missing one: Single would throw
        // if it were absent.
        Assert.Equal("", c.GetSendData().Fields.Single(f => f.Key == "platform").Value);
        RunEnvironment.Platform = RunPlatform.Android;
        Assert.Equal("android", c.GetSendData().Fields.Single(f => f.Key == "platform").Value);
    }

    /// <summary>
    /// An empty array still gives brackets, and a negative id passes through unchanged.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5, 12, 7 }, "[5,12,7]")]
    [InlineData(new int[0], "[]")]
    [InlineData(new[] { -1 }, "[-1]")]
    public void Id_lists_are_compact_json(int[] ids, string text) => Assert.Equal(text, EndpointRequest.GetIntArrayToString(ids));

    /// <summary>
    /// An email passes as soon as it contains an @, even when it is nothing else, and a password
    /// when it is not empty. Null counts as empty, and two failures give the combined value.
    /// </summary>
    [Theory]
    [InlineData("a@b", "x", LoginCheck.Pass)]
    [InlineData("@", "x", LoginCheck.Pass)]
    [InlineData("ab", "x", LoginCheck.Email)]
    [InlineData("a@b", "", LoginCheck.Password)]
    [InlineData("abc", "", LoginCheck.EmailAndPassword)]
    [InlineData(null, null, LoginCheck.EmailAndPassword)]
    public void Account_check(string? email, string? password, LoginCheck expected)
    {
        var c = new LoginRequest(Client) { Email = email, Password = password };
        Assert.Equal(expected, c.GetAccountStatus());
        // The account is empty only when both parts are: "abc" with no password fails the check
        // above but is not empty.
        Assert.Equal(string.IsNullOrEmpty(email) && string.IsNullOrEmpty(password), c.IsEmptyAccount());
    }

    [Fact]
    public void Url_keeps_both_slashes_at_the_seam()
    {
        // Has its own client because the test switches the server, which would leak into other
        // cases through the shared one.
        var client = new ApiClient("https://release.example/", "https://test.example/app/", Secret);
        var login = new LoginRequest(client);
        Assert.Equal("https://release.example//api/v1/login", login.Url);
        client.Server = ServerKind.Test;
        // The existing request follows the switch, so its URL is worked out from the client when
        // read, not fixed at construction.
        Assert.Equal("https://test.example/app//api/v1/login", login.Url);
    }
}
