using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Brimwell.App.Common;
using Brimwell.Platform.Core;
using Brimwell.Platform.IO;
using Brimwell.Platform.Json;
using Brimwell.Platform.Logging;
using Brimwell.Platform.Net;

namespace Brimwell.App.Api;

/// <summary>
/// Base of every model that owns one request object: runs the send, applies the success rule
/// (status exactly 200, no HTTP or network error), and hands the reply text to the model's decoder.
/// </summary>
public abstract class RequestModel<TConnect, TData> : IRequestModel
    where TConnect : EndpointRequest
    where TData : IReply
{
    /// <summary>Development switch: decode a reply that failed at the transport level. Always false outside the development environment.</summary>
    public bool DecodeFailedReplies { get; set; }

    /// <summary>The send routine started by <see cref="StartRequest"/> and not yet stopped.</summary>
    public Routine? CRequest { get; set; }

    private bool initialised;

    /// <summary>Binds the model's request object and runs the initialisation at once.</summary>
    protected RequestModel(Scheduler scheduler, TConnect connect)
    {
        Scheduler = scheduler;
        Connect = connect;
        Initial();
    }

    /// <summary>The scheduler that runs this model's routines.</summary>
    public Scheduler Scheduler { get; }

    /// <summary>
    /// The failure test of the last exchange (true before the first send): a transport-level failure,
    /// or a 200 whose body cannot be used (see <see cref="IsUsableReply"/>).
    /// </summary>
    public bool IsError()
    {
        var r = Connect.Request;
        if (keptExchange is not null && ReferenceEquals(keptExchange, r)) return false;
        if (unusable && ReferenceEquals(unusableExchange, r)) return true;
        if (r.StatusCode != 200) return true;
        if (r.IsHttpError) return true;
        if (r.IsNetworkError) return true;
        return false;
    }

    /// <summary>The request this model sends.</summary>
    public TConnect Connect { get; }

    public EndpointRequest Endpoint => Connect;

    /// <summary>
    /// Where the last usable reply is kept on the device, used in its place while the app is offline
    /// (<see cref="ApiClient.Offline"/>); null: nothing kept (the default). Read when the reply arrives.
    /// </summary>
    protected virtual string? KeptReplyPath => null;

    // The exchange in hand when the kept reply was used in its place.
    private HttpExchange? keptExchange;

    /// <summary>True when the data in hand came from the reply kept on the device.</summary>
    public bool FromDevice => keptExchange is not null && ReferenceEquals(keptExchange, Connect.Request);

    public abstract TData Data { get; }

    /// <summary>Decodes the reply body, stores the record and raises the model's events.</summary>
    protected abstract void ProcessResponse(string context);

    /// <summary>A routine that sends once and ends when the reply has been handled.</summary>
    public virtual IEnumerator SendRequest()
    {
        // Offline, a kept reply is used at once rather than after a wait for a server that may never answer.
        if (Connect.Client.Offline && ReadKept() is { } kept)
        {
            unusable = false;
            keptExchange = Connect.Request;
            ProcessResponse(kept);
            yield break;
        }
        yield return Connect.SendRequest();
    }

    /// <summary>Once, before first use: the request gets its empty exchange and reports to this model.</summary>
    public virtual void Initial()
    {
        if (initialised) return;
        initialised = true;
        Connect.Initial();
        Connect.Response = ConnectResponse;
        if (!RunEnvironment.IsDevelopment) DecodeFailedReplies = false;
    }

    // Set when the latest delivered reply came with a 200 but could not be used.
    private bool unusable;
    private HttpExchange? unusableExchange;

    /// <summary>The kind of "data" a reply with "status" true must carry for this model; null: any.</summary>
    protected virtual JsonValueKind? DataKind => null;

    /// <summary>
    /// A body the model can use: a JSON object whose "status" is a boolean in one of its usual
    /// spellings (true, "true", 1 and their opposites) and, when true, a "data" of the model's kind;
    /// a list model takes a missing or null "data" as an empty list. Anything else (empty, not JSON,
    /// another shape) is a failure like a lost connection, so the page offers its retry instead of
    /// showing nothing.
    /// </summary>
    protected virtual bool IsUsableReply(string body)
    {
        if (TolerantJson.ParseNode(body) is not JsonObject o) return false;
        if (!o.TryGetPropertyValue("status", out var status) || ReplyStatus.Read(status) is not { } ok) return false;
        if (!ok || DataKind is not { } kind) return true;
        var data = o.TryGetPropertyValue("data", out var d) ? d : null;
        if (data is null) return kind == JsonValueKind.Array;
        return data.GetValueKind() == kind;
    }


    protected virtual void ConnectResponse(string path, HttpExchange response)
    {
        var body = response.Text;
        keptExchange = null;
        unusable = !TransportFailed(response) && !IsUsableReply(body);
        unusableExchange = response;
        if (unusable) Log.Info("reply not usable. path: " + path + " code: 200");
        if (!IsError())
        {
            Keep(body);
            ProcessResponse(body);
        }
        // The development switch counts only inside the development environment, however it was set.
        else if (DecodeFailedReplies && RunEnvironment.IsDevelopment) ProcessResponse(body);
        else FailedResponse(path, response);
    }

    private void Keep(string body)
    {
        if (KeptReplyPath is not { } file) return;
        try
        {
            Files.CreateFolder(Path.GetDirectoryName(file)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info("cannot keep the reply in " + file + ": " + e.Message);
            return;
        }
        if (!Files.TryWriteAllText(file, body, out var error)) Log.Info("cannot keep the reply in " + file + ": " + error);
    }

    private string? ReadKept()
    {
        if (KeptReplyPath is not { } file) return null;
        var text = Files.TryReadAllText(file);
        return text is not null && IsUsableReply(text) ? text : null;
    }

    private static bool TransportFailed(HttpExchange r) => r.StatusCode != 200 || r.IsHttpError || r.IsNetworkError;

    protected virtual void FailedResponse(string path, HttpExchange response)
    {
        Log.Info("request error. path: " + path + " code: " + response.ResponseCode.ToString(CultureInfo.InvariantCulture) + " error: " + response.Error);
    }

    /// <summary>Stops the running send and starts a new one.</summary>
    public virtual void StartRequest()
    {
        StopRequest();
        CRequest = Scheduler.Start(SendRequest(), this, GetType().Name + ".SendRequest");
    }

    /// <summary>Stops the running send; its reply, if one comes, is not delivered.</summary>
    public virtual void StopRequest()
    {
        if (CRequest is null) return;
        CRequest.Stop();
        CRequest = null;
    }
}
