using Brimwell.App.Api;
using Brimwell.App.Common;

namespace Brimwell.App.Records;

/// <summary>The model that sends one kind of change (its request, its reply and the events its reply raises).</summary>
public interface IChangeSender : IRequestModel
{
    /// <summary>The member id the request is sent as; -1 while nobody is logged in.</summary>
    int SendsAs { get; }

    /// <summary>Sets the request's fields and key for <paramref name="change"/>.</summary>
    void Prepare(PendingChange change);

    /// <summary>The last decoded reply.</summary>
    IStatusReply Answer { get; }
}
