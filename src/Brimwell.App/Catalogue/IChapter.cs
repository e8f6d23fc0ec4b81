/*
 * Gives read access to a chapter; ManifestEntry implements it by forwarding to its held record.
 */
namespace Brimwell.App.Catalogue;

/// <summary>One chapter.</summary>
public interface IChapter
{
    int GetCId();

    string GetTitle();

    string GetImage();

    bool GetMemberEnabled();

    bool IsEmpty();
}
