namespace Brimwell.App.Common;

/// <summary>A reply read only for its "status" and "messages".</summary>
public interface IStatusReply : IReply
{
    bool GetStatus();

    string GetMessages();
}
