/*
 * Checks the form fields, URL and account rules of the connect classes without sending anything.
 * Most cases build a connect object, give it ids or small stub data objects through its setters,
 * and compare the fields from GetSendData with an expected text. The secret, platform and domain
 * are static settings shared by all connect objects, so the constructor sets those the forms
 * depend on before each case, and Dispose puts back the environment flag and domain type that
 * tests here change.
 */
namespace Brimwell.App.Tests.Net;

public sealed class RequestFormTests : IDisposable
{
    private const string Secret = "0123456789abcdef0123456789abcdef0123456789abcdef0123456789abcdef";

    /// <summary>
    /// Runs before each case, since xUnit creates a new instance every time; the expected forms
    /// rely on this secret and on the desktop platform.
    /// </summary>
    public RequestFormTests()
    {
        BaseConnect.ClientSecret = Secret;
        RunEnvironment.IsEditor = false;
        RunEnvironment.Platform = RunPlatform.Desktop;
    }

    public void Dispose()
    {
        RunEnvironment.IsEditor = false;
        BaseConnect.domainType = DomainType.Release;
    }

    /// <summary>
    /// Joins the raw values in list order, before URL encoding, so expected texts contain plain
    /// spaces, brackets and commas, and a changed field order fails the comparison.
    /// </summary>
    private static string Fields(BaseConnect c) =>
        string.Join("&", c.GetSendData().Fields.Select(f => f.Key + "=" + f.Value));

    private sealed class Login(int uid, string safe) : ILoginData
    {
        /// <summary>
        /// A login counts as missing when the id is -1 or the safe text is empty. The logins used
        /// in the forms, such as 57 with "k", pass this check.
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
    /// Year and grade get different ids, 3 and 7 in the forms, so swapping y_id and g_id would be
    /// noticed.
    /// </summary>
    private sealed class YearGrade(int y, int g) : ICurrentYearGradeData
    {
        private sealed class Item(int id) : IYearGradeContent
        {
            public int GetId() => id;
            public string GetTitle() => "";
        }
        public IYearGradeContent GetYear() => new Item(y);
        public IYearGradeContent GetGrade() => new Item(g);
        public bool IsEmpty() => false;
    }

    private sealed class Register : IRegisterData
    {
        public string GetAccount() => "a@b.tw";
        public string GetPassword() => "pw 1";
        public string GetName() => "王 小明";
        public string GetPhone() => "0912";
        /// <summary>
        /// The middle entry is deliberately not a number: it is sent as 0 in its place, giving
        /// [2,0,5], and not dropped.
        /// </summary>
        public string[] GetGroupId() => ["2", "x", "5"];
        public int GetAreaId() => 7;
        /// <summary>
        /// The interface asks for this value, but the expected register form has no field for it.
        /// </summary>
        public bool GetPrivacy() => true;
    }

    private sealed class Forgotten : IForgettneData
    {
        public string GetEmail() => "a@b.tw";
        public string GetPhone() => "0912";
    }

    /// <summary>
    /// Each row holds a factory, not a finished object, because theory data can be produced before
    /// the constructor has run; the object is then made inside the test, under the settings made
    /// there.
    /// </summary>
    public static TheoryData<string, Func<BaseConnect>, string> Forms()
    {
        // Every expected form begins with the secret, followed by the fields of that request.
        var s = "client_secret=" + Secret;
        // Setting the year and grade or the subject returns paging to the first page: p = 4 and p
        // = 3 both end as p=1. Without login data a part request leaves out u_id and safe, while
        // history and bookmark requests send -1 and an empty text. A single bookmarked chapter
        // still goes out as a list, [41], but a history part as the bare number 12. The download
        // list is blank here because its ids are filled in by a send, not by GetSendData.
        return new()
        {
            { "/api/v1/settings/get", () => new Connect_Setting(), s },
            { "/api/v1/news/get", () => new Connect_News(), s + "&p=1&limit=9999" },
            { "/api/v1/yeargrade/get", () => new Connect_YearGrade(), s },
            { "/api/v1/zone/get", () => new Connent_ZoneGet(), s },
            { "/api/v1/usergroup/get", () => new Connent_UserGroupGet(), s },
            { "/api/v1/subjects/get", () => { var c = new Connect_Subjects { p = 4 }; c.SetYearGradeData(new YearGrade(3, 7)); return c; }, s + "&p=1&limit=25&y_id=3&g_id=7" },
            { "/api/v1/chapter/get", () => { var c = new Connect_Chapter { p = 3 }; c.SetSubjectId(12); return c; }, s + "&s_id=12&p=1&limit=25" },
            { "/api/v1/part/get", () => { var c = new Connect_Part(); c.SetChapterId(41); c.SetPage(1); return c; }, s + "&c_id=41&p=1&limit=25&platform=desktop" },
            { "/api/v1/part/get", () => { var c = new Connect_Part(); c.SetLoginData(new Login(57, "k")); c.SetChapterId(41); c.SetPage(2); return c; }, s + "&u_id=57&safe=k&c_id=41&p=2&limit=25&platform=desktop" },
            { "/api/v1/login", () => { var c = new Connect_Login(); c.SetEmail("a@b.tw"); c.SetPassword("pw"); return c; }, s + "&email=a@b.tw&password=pw" },
            { "/api/v1/login", () => new Connect_Login(), s + "&email=&password=" },
            { "/api/v1/logout", () => { var c = new Connect_Logout(); c.SetLoginData(new Login(57, "k")); return c; }, s + "&u_id=57&safe=k" },
            { "/api/v1/register", () => { var c = new Connect_Register(); c.SetRegisterData(new Register()); return c; }, s + "&ug_id=[2,0,5]&z_id=7&name=王 小明&phone=0912&email=a@b.tw&password=pw 1" },
            { "/api/v1/forgotten", () => { var c = new Connent_Forgotten(); c.SetForgettenData(new Forgotten()); return c; }, s + "&email=a@b.tw&phone=0912" },
            { "/api/v1/history/get", () => new Connent_HistoryGet(), s + "&u_id=-1&safe=" },
            { "/api/v1/history/put", () => { var c = new Connent_HistoryPut(); c.SetPartId(12); return c; }, s + "&u_id=-1&safe=&p_id=12" },
            { "/api/v1/history/del", () => { var c = new Connent_HistoryDel(); c.SetPartIds([5, 12, 7]); return c; }, s + "&u_id=-1&safe=&p_id=[5,12,7]" },
            { "/api/v1/bookmarks/get", () => { var c = new Connent_BookmarksGet(); c.SetLoginData(new Login(9, "z")); return c; }, s + "&u_id=9&safe=z" },
            { "/api/v1/bookmarks/put", () => { var c = new Connent_BookmarksPut(); c.SetChapterId(41); return c; }, s + "&u_id=-1&safe=&c_id=[41]" },
            { "/api/v1/bookmarks/del", () => { var c = new Connent_BookmarksDel(); c.SetChapterIds([41, 43]); return c; }, s + "&u_id=-1&safe=&c_id=[41,43]" },
            { "/api/v1/download/get", () => new Connent_DownloadGet(), s + "&c_id=" },
        };
    }

    [Theory]
    [MemberData(nameof(Forms))]
    public void Every_request_posts_its_fields_in_order(string path, Func<BaseConnect> make, string expected)
    {
        var c = make();
        Assert.Equal(path, c.Path);
        Assert.Equal(expected, Fields(c));
    }

    [Fact]
    public void Form_is_url_encoded_utf8()
    {
        // The name mixes a space with multi-byte characters: the space becomes a plus sign and
        // each character three UTF-8 bytes in percent form. The brackets and commas of the id list
        // are escaped as well.
        var c = new Connect_Register();
        c.SetRegisterData(new Register());
        var body = c.GetSendData().Encode();
        Assert.Contains("name=%E7%8E%8B+%E5%B0%8F%E6%98%8E", body);
        Assert.Contains("ug_id=%5B2%2C0%2C5%5D", body);
    }

    [Fact]
    public void Part_request_sends_apple_in_the_development_environment()
    {
        // The constructor has set Desktop, so "apple" shows that the development flag outranks the
        // platform. The same object then follows each later change, so the value is read when
        // GetSendData is called; for Other the field stays in the form with an empty value.
        RunEnvironment.IsEditor = true;
        var c = new Connect_Part();
        Assert.Equal("apple", c.GetSendData().Fields.Single(f => f.Key == "platform").Value);
        RunEnvironment.IsEditor = false;
        RunEnvironment.Platform = RunPlatform.Other;
        Assert.Equal("", c.GetSendData().Fields.Single(f => f.Key == "platform").Value);
        RunEnvironment.Platform = RunPlatform.Android;
        Assert.Equal("android", c.GetSendData().Fields.Single(f => f.Key == "platform").Value);
    }

    /// <summary>
    /// The text has no spaces, an empty array gives "[]" and not an empty text, and negative ids
    /// are kept.
    /// </summary>
    [Theory]
    [InlineData(new[] { 5, 12, 7 }, "[5,12,7]")]
    [InlineData(new int[0], "[]")]
    [InlineData(new[] { -1 }, "[-1]")]
    public void Id_lists_are_compact_json(int[] ids, string text) => Assert.Equal(text, BaseConnect.GetIntArrayToString(ids));

    /// <summary>
    /// The email check only looks for an @ sign, so "@" alone passes, and the password only has to
    /// be non-empty. Null is treated like empty text, and when both are wrong the combined status
    /// is returned instead of the first fault found.
    /// </summary>
    [Theory]
    [InlineData("a@b", "x", LoginStatus.Pass)]
    [InlineData("@", "x", LoginStatus.Pass)]
    [InlineData("ab", "x", LoginStatus.Email)]
    [InlineData("a@b", "", LoginStatus.Password)]
    [InlineData("abc", "", LoginStatus.Email_Password)]
    [InlineData(null, null, LoginStatus.Email_Password)]
    public void Account_check(string? email, string? password, LoginStatus expected)
    {
        var c = new Connect_Login { Email = email, PassWord = password };
        Assert.Equal(expected, c.GetAccountStatus());
        // An account is empty only if both parts are missing: "abc" without a password fails both
        // checks above and is still not empty.
        Assert.Equal(string.IsNullOrEmpty(email) && string.IsNullOrEmpty(password), c.IsEmptyAccount());
    }

    /// <summary>
    /// Both domains end in a slash and the path starts with one; they are joined without trimming,
    /// so the URL has two. The test domain also shows that a sub-path of the domain is kept.
    /// </summary>
    [Fact]
    public void Url_keeps_both_slashes_at_the_seam()
    {
        BaseConnect.ReleaseDomain = "https://release.example/";
        BaseConnect.TestDomain = "https://test.example/app/";
        BaseConnect.domainType = DomainType.Release;
        Assert.Equal("https://release.example//api/v1/login", new Connect_Login().Url);
        BaseConnect.domainType = DomainType.Test;
        Assert.Equal("https://test.example/app//api/v1/login", new Connect_Login().Url);
    }
}
