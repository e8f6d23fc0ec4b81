using Brimwell.App.Common;

namespace Brimwell.App.Catalogue;

/// <summary>The chapters held for one subject.</summary>
public interface IChapterList : IReply
{
    ISubject GetSubjectData();

    IChapter[] GetData();
}
