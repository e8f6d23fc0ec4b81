/*
 * Gives read access to a subject, whose id tells ChapterView whether rows are appended or rebuilt.
 */
namespace Brimwell.App.Catalogue;

/// <summary>One subject.</summary>
public interface ISubject
{
    int GetSId();

    string GetTitle();

    string GetImage();

    string GetImageThumb();
}
