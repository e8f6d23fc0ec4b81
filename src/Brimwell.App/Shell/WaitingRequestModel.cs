using Brimwell.App.Api;
using Brimwell.App.Common;
using Brimwell.Platform.Core;
using Brimwell.Platform.Net;

namespace Brimwell.App.Shell;

/// <summary>
/// A request-owning model whose list screen shows the waiting overlay while a request runs and
/// the retry notice when it fails (the subject and chapter lists).
/// </summary>
public abstract class WaitingRequestModel<TConnect, TData> : RequestModel<TConnect, TData>
    where TConnect : EndpointRequest
    where TData : IReply
{
    protected WaitingRequestModel(Scheduler scheduler, TConnect connect)
        : base(scheduler, connect)
    {
    }

    /// <summary>The waiting overlay; may be absent.</summary>
    public WaitingOverlay? WaitingOverlay { get; set; }

    /// <summary>The retry notice shown over the list when the request fails.</summary>
    public RetryNotice? RetryNotice { get; set; }

    public override void StopRequest()
    {
        base.StopRequest();
        WaitingOverlay?.EffectStop();
        RetryNotice?.EffectStop();
    }

    protected override void FailedResponse(string path, HttpExchange response)
    {
        base.FailedResponse(path, response);
        WaitingOverlay?.EffectStop();
        RetryNotice?.EffectStart();
    }

    /// <summary>What a model does once its request is sent: the waiting overlay up, the retry notice down.</summary>
    protected void ShowWaiting()
    {
        WaitingOverlay?.EffectStart();
        RetryNotice?.EffectStop();
    }
}
