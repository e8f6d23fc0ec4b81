using Brimwell.App.Common;
using Brimwell.Platform.Core;

namespace Brimwell.App.Account;

/// <summary>The zones the server offers, in display order.</summary>
public interface IZonesReply : IReply
{
    IZone[] GetDatas();
}
