namespace Brimwell.App.Catalogue;

/// <summary>Titles of subjects, chapters and parts mark a line break with a backslash and the letter n.</summary>
internal static class TitleText
{
    public static string LineBreaks(string title) => title.Replace("\\n", "\n", StringComparison.Ordinal);
}
