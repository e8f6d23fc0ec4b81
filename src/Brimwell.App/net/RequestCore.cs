namespace Brimwell
{
    /// <summary>Which server base address the request core uses.</summary>
    public enum ServerKind
    {
        Test = 0,
        Release = 1,
    }

    /// <summary>Marker of every decoded reply record.</summary>
    public interface IReply
    {
    }

    /// <summary>A reply read only for its "status" and "messages".</summary>
    public interface IStatusReply : IReply
    {
        bool GetStatus();

        string GetMessages();
    }

    /// <summary>What the start-up sequence needs of a request-owning model.</summary>
    public interface IRequestModel
    {
        /// <summary>A routine that sends once and ends after the reply has been handled.</summary>
        System.Collections.IEnumerator SendRequest();

        /// <summary>True when the latest exchange failed at the transport level (also before the first send).</summary>
        bool IsError();
    }
}
