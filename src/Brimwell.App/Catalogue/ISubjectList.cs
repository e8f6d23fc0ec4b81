using Brimwell.App.Common;

namespace Brimwell.App.Catalogue;

/// <summary>The subjects held for the current year and grade.</summary>
public interface ISubjectList : IReply
{
    ISubject[] GetData();
}
