using System.Text.Json.Nodes;
using Brimwell.App.Common;
using Brimwell.Platform.Logging;
using Brimwell.Platform.Net;

namespace Brimwell.App.Api;

/// <summary>"/api/v1/part/get": one page of the parts of a chapter; the member's key goes along when logged in.</summary>
public sealed class PartsRequest(ApiClient client) : EndpointRequest(client)
{
    public int UserId { get; set; } = -1;
    public string Safe { get; set; } = string.Empty;
    public int ChapterId { get; set; }
    public int P { get; set; }
    public int Limit { get; set; } = 25;

    public override string Path => "/api/v1/part/get";

    public void SetLoginData(ILoginRecord context)
    {
        UserId = context.GetUId();
        Safe = context.GetSafe();
    }

    public void SetChapterId(int id) => ChapterId = id;

    public void SetPage(int id) => P = id;

    public override UrlEncodedForm GetSendData()
    {
        var form = new JsonObject { ["client_secret"] = ClientSecretField };
        if (UserId >= 0 || !string.IsNullOrEmpty(Safe))
        {
            form["u_id"] = UserId;
            form["safe"] = Safe;
        }
        form["c_id"] = ChapterId;
        form["p"] = P;
        form["limit"] = Limit;
        form["platform"] = GetPlatform();
        return CreateForm(form);
    }

    private static string GetPlatform()
    {
        if (RunEnvironment.IsDevelopment)
        {
            Log.Info("Editor Test GetPlatform");
            return "apple";
        }
        return RunEnvironment.Platform switch
        {
            RunPlatform.Android => "android",
            RunPlatform.Apple => "apple",
            RunPlatform.Desktop => "desktop",
            _ => string.Empty,
        };
    }
}
