namespace Brimwell.App.Common;

/// <summary>Marker of every decoded reply record.</summary>
public interface IReply
{
}
