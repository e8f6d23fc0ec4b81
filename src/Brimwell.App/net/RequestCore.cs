namespace Brimwell
{
    /// <summary>Which server base address the request core uses.</summary>
    public enum DomainType
    {
        Test = 0,
        Release = 1,
    }

    /// <summary>Marker of every decoded reply record.</summary>
    public interface IData
    {
    }

    /// <summary>A reply read only for its "status" and "messages".</summary>
    public interface IStatusData : IData
    {
        bool GetStatus();

        string GetMessages();
    }

    /// <summary>What the start-up sequence needs of a request-owning model.</summary>
    public interface IBaseConnectData
    {
        /// <summary>A routine that sends once and ends after the reply has been handled.</summary>
        System.Collections.IEnumerator SendRequest();

        /// <summary>True when the latest exchange failed at the transport level (also before the first send).</summary>
        bool IsError();
    }
}
