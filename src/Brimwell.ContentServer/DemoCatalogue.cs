/*
 * Holds sample data as fixed tables and derives the larger lists from them by arithmetic on loop
 * counters, with no clock or random source, so repeated calls to Build give equal rows. Build
 * walks Years, then Grades, and nests subjects, chapters and parts beneath each pair, linking them
 * by the parent's id. The pair of LongYear and LongGrade gets the long lists and edge cases such
 * as an empty chapter; the other pairs stay small. Zones, user groups, news and the policy texts
 * take no part in Build.
 */
namespace Brimwell.ContentServer;

/// <summary>The deterministic demo catalogue written into a fresh database.</summary>
internal static class DemoCatalogue
{
    /// <summary>
    /// Build compares these ids with LongYear, so renumbering a year means changing that constant
    /// too.
    /// </summary>
    public static readonly (int Id, string Title)[] Years = [(1, "113學年度"), (2, "114學年度"), (3, "115學年度")];
    public static readonly (int Id, string Title)[] Grades = [(1, "一年級"), (2, "二年級"), (3, "三年級"), (4, "四年級")];
    public static readonly (int Id, string Title)[] Zones = [(1, "北部"), (2, "中部"), (3, "南部")];
    public static readonly (int Id, string Name)[] UserGroups = [(1, "學生"), (2, "家長"), (3, "教師"), (4, "補習班教師"), (5, "其他")];

    /// <summary>The app opens on the last year and the first grade: that list is the long one.</summary>
    public const int LongYear = 3, LongGrade = 1;

    public static readonly string[] Clips =
        ["clip01.mp3", "clip02.mp3", "clip03.mp3", "clip04.mp3", "clip05.mp3", "clip06.mp3", "clip07.wav", "clip08.wav", "clip09.wav"];

    /// <summary>The members-only chapters' own clips: if they shared a free part's file, its unsigned URL would serve
    /// the same bytes and the signature would protect nothing.</summary>
    public static readonly string[] MemberClips = ["member01.mp3", "member02.mp3", "member03.wav"];

    /// <summary>
    /// Some titles hold a backslash followed by the letter n, two characters and not a line break.
    /// There are 30 names for the 30 subjects of the long list, so it shows each name once.
    /// </summary>
    private static readonly string[] SubjectNames =
    [
        "國語", "數學", "英語", "自然科學", "社會", "生活", "音樂", "美勞", "健康與體育", "閩南語", "客家語", "綜合活動",
        "英語 Phonics", "數學\\n練習本", "國語\\n習作", "英語 Reading A", "英語 Reading B", "自然\\n實驗手冊", "唐詩 選讀", "成語故事",
        "閱讀理解", "寫作入門", "書法", "科技 生活", "環境教育", "品德教育", "圖書館利用", "兒童詩歌", "繪本共讀", "地方文化",
    ];

    private static readonly string[] LessonNames =
    [
        "春天來了", "我的家人", "上學去", "美麗的臺灣", "下雨天", "好朋友", "月亮船", "動物園", "秋天的樹葉", "過新年",
        "小小種子", "水的旅行", "數數看", "認識時間", "我會加法", "形狀大集合", "快樂的週末", "地球 與太陽", "夏天的海邊", "節約用水",
        "有趣的\\n成語", "說故事", "我們的學校", "交通安全", "四季", "節日", "天空的顏色", "家鄉的味道", "圖書館", "感謝的心",
    ];

    private static readonly string[] PartNames = ["課文朗讀", "生字練習", "語詞解釋", "句型練習", "聽力測驗", "課文\\n複習"];

    private static readonly string[] ChineseDigits = ["零", "一", "二", "三", "四", "五", "六", "七", "八", "九", "十"];

    /// <summary>
    /// Works for 0 to 99, and Build passes 1 to 30. Up to 10 the table answers directly, 14 gives
    /// 十四, 20 gives 二十 and 25 gives 二十五.
    /// </summary>
    public static string ChineseNumber(int n)
    {
        if (n <= 10) return ChineseDigits[n];
        if (n < 20) return "十" + ChineseDigits[n - 10];
        var tens = ChineseDigits[n / 10] + "十";
        return n % 10 == 0 ? tens : tens + ChineseDigits[n % 10];
    }

    /// <summary>
    /// In these records Id is unique over the whole catalogue, while Order counts from 1 again
    /// under each parent.
    /// </summary>
    public sealed record Subject(int Id, int YearId, int GradeId, int Order, string Title, bool HasImage);
    public sealed record Chapter(int Id, int SubjectId, int Order, string Title, bool MemberOnly);
    public sealed record Part(int Id, int ChapterId, int Order, string Title, string Clip, int Thumbs, bool HasImage);
    public sealed record News(int Id, string Title, string Content, string Timestamp, bool HasImage);

    public static (List<Subject> Subjects, List<Chapter> Chapters, List<Part> Parts) Build()
    {
        var subjects = new List<Subject>();
        var chapters = new List<Chapter>();
        var parts = new List<Part>();
        // The counters live outside the loops, so ids start at 1 and run on across years and
        // grades. Changing a count or the loop order renumbers all rows built after it.
        int sid = 0, cid = 0, pid = 0;
        foreach (var (y, _) in Years)
            foreach (var (g, _) in Grades)
            {
                var isLong = y == LongYear && g == LongGrade;
                var count = isLong ? 30 : 4;
                for (var i = 0; i < count; i++)
                {
                    sid++;
                    // Short lists start at a shifted name so that neighbouring grades differ: year
                    // 1, grade 1 gives (3 + 1) % 12 = 4 and takes names 4 to 7, grade 2 takes 5 to
                    // 8.
                    var name = SubjectNames[(i + (isLong ? 0 : (y * 3 + g) % 12)) % SubjectNames.Length];
                    // One subject (in the long list) has no cover at all.
                    subjects.Add(new Subject(sid, y, g, i + 1, name, HasImage: !(isLong && i == 4)));

                    var chapterCount = isLong && i == 0 ? 30 : 3;
                    for (var c = 0; c < chapterCount; c++)
                    {
                        cid++;
                        var title = $"第{ChineseNumber(c + 1)}課 {LessonNames[(c + sid) % LessonNames.Length]}";
                        // Every third chapter is for members; the first chapter's parts of the first subject are the long list.
                        chapters.Add(new Chapter(cid, sid, c + 1, title, MemberOnly: c % 3 == 2));
                        // The fourth chapter of the long list's first subject has no parts, which
                        // gives the data an empty list. It is not a members' chapter, as 3 % 3 is
                        // 0.
                        var empty = isLong && i == 0 && c == 3;
                        // Ordinary chapters get three parts when cid is odd and two when it is
                        // even.
                        var partCount = empty ? 0 : isLong && i == 0 && c == 0 ? 30 : 2 + (cid % 2);
                        for (var p = 0; p < partCount; p++)
                        {
                            pid++;
                            // Only the 30-part list repeats names, so only its titles carry a
                            // number: p = 6 gives 第七段 課文朗讀.
                            var partTitle = partCount > 6 ? $"第{ChineseNumber(p + 1)}段 {PartNames[p % PartNames.Length]}" : PartNames[p % PartNames.Length];
                            // This test must stay the same as the one for MemberOnly above, or a
                            // members' chapter would point at a free clip.
                            var clips = c % 3 == 2 ? MemberClips : Clips;
                            parts.Add(new Part(pid, cid, p + 1, partTitle, clips[pid % clips.Length], Thumbs: 1 + pid % 2, HasImage: pid % 5 != 0));
                        }
                    }
                }
            }
        return (subjects, chapters, parts);
    }

    /// <summary>
    /// Ids and timestamps rise together, so sorting by either gives the same order.
    /// </summary>
    public static readonly News[] NewsItems =
    [
        new(1, "新學期課本音檔上線", "115學年度上學期各科課本音檔已全部上線，歡迎下載收聽。", "2026-08-25 09:00:00", true),
        new(2, "會員專區新增教師資源", "教師會員可在會員專區收聽各課的延伸朗讀。", "2026-09-01 10:30:00", true),
        new(3, "系統維護公告", "本週六凌晨二點至四點進行系統維護，期間暫停服務。", "2026-09-10 18:00:00", false),
        new(4, "英語 Reading 系列更新", "英語 Reading A 與 Reading B 新增聽力練習。", "2026-09-18 08:15:00", true),
        new(5, "親子共讀活動", "十月份親子共讀活動開跑，完成收聽即可參加抽獎。", "2026-10-01 12:00:00", true),
        new(6, "播放速度新功能", "現在可以用零點五倍到一點五倍的速度收聽，聲音不變調。", "2026-10-15 16:45:00", false),
        new(7, "寒假閱讀書單", "寒假推薦書單已公布，歡迎家長與同學參考。", "2027-01-10 09:30:00", true),
    ];

    public const string PrivacyPolicy =
        "我們重視您的隱私。本服務僅蒐集提供收聽服務所需的會員資料（姓名、電子郵件、手機號碼），不會提供給第三方，並以加密方式保存密碼。";
    /// <summary>The settings reply gives the customer-service contact as a bare e-mail address.</summary>
    public const string ServiceEmail = "service@example.com";
    public const string AboutText = "Brimwell 課本有聲書：陪伴每一位學生聽讀課文。";
    public const string CopyrightText = "© 2026 Brimwell 出版社 版權所有";
    public const string CopyrightUrl = "https://www.example.com/";
}
