namespace Brimwell.App.Common;

/// <summary>The login record every login listener receives.</summary>
public interface ILoginRecord : IReply
{
    bool IsError();

    int GetUId();

    string GetEmail();

    string GetName();

    string GetPhone();

    string[] GetGroupName();

    string GetSafe();
}
