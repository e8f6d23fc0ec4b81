namespace Brimwell.App.Shell;

/// <summary>Identifier of a page. 6 and 13 belong to no page; <see cref="Notice"/> and <see cref="Wait"/> are overlays.</summary>
public enum PageId
{
    NONE = 0,
    Notice = 1,
    Wait = 2,
    Subject = 3,
    Download = 4,
    Chapter = 5,
    Part = 7,
    Audio = 8,
    Bookmarks = 9,
    History = 10,
    Option = 11,
    Guide = 12,
    Member = 14,
    Register = 15,
    Forgotten = 16,
    PrivacyPolicy = 17,
    News = 18,
}
