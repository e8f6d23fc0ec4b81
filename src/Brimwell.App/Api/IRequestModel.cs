namespace Brimwell.App.Api;

/// <summary>What the start-up sequence needs of a request-owning model.</summary>
public interface IRequestModel
{
    /// <summary>A routine that sends once and ends after the reply has been handled.</summary>
    System.Collections.IEnumerator SendRequest();

    /// <summary>True when the latest exchange failed at the transport level (also before the first send).</summary>
    bool IsError();

    /// <summary>The model's request object.</summary>
    EndpointRequest Endpoint { get; }
}
