using Brimwell.Platform.Core;

namespace Brimwell.App.News;

/// <summary>One news item as the pages read it.</summary>
public interface INewsContent
{
    bool IsEmpty();

    bool IsRead();

    int GetNId();

    string GetTitle();

    string GetContent();

    string GetImage();

    string GetImageThumb();

    string GetTimeStamp();
}
