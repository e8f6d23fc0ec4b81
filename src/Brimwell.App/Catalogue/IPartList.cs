using System.Globalization;
using Brimwell.App.Common;
using Brimwell.Platform.IO;
using Brimwell.Platform.Logging;

namespace Brimwell.App.Catalogue;

/// <summary>The parts held for one chapter.</summary>
public interface IPartList : IReply
{
    IChapter GetChapter();

    IPart[] GetData();
}
