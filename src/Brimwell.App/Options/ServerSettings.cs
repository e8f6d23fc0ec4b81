/*
 * Turns the text of a settings reply into an IServerSettings and hands it to listeners.
 * ProcessResponse has SettingDate.Create parse the text, keeps the result as the current Data,
 * then raises SettingDataEvent with that same object. Until a first reply is processed, Data gives
 * a blank record with empty texts.
 */
using System.Text.Json.Nodes;
using Brimwell.App.Api;
using Brimwell.Platform.Core;
using Brimwell.Platform.Json;

namespace Brimwell.App.Options;

/// <summary>The settings request, first of the start-up requests. A failed request is only logged.</summary>
public sealed class ServerSettings : RequestModel<SettingsRequest, IServerSettings>
{
    /// <summary>The decoded settings reply.</summary>
    public sealed class SettingDate : IServerSettings
    {
        public bool Status { get; set; }
        public string PrivacyPolicy { get; set; } = string.Empty;
        /// <summary>
        /// When this is empty or "null", OptionView.UpdateSettingDate falls back to its default
        /// service address.
        /// </summary>
        public string Email { get; set; } = string.Empty;
        public string AboutText { get; set; } = string.Empty;
        public string Copyright { get; set; } = string.Empty;
        public string CopyrightUrl { get; set; } = string.Empty;

        public string GetPrivacyPolicy() => PrivacyPolicy;

        public string GetEmail() => Email;

        public string GetAbout() => AboutText;

        public string GetCopyright() => Copyright;

        public string GetCopyrightUrl() => CopyrightUrl;

        public static SettingDate Create(string? context)
        {
            var root = TolerantJson.ParseObject(context);
            // Only the status is read from the root; the texts come from two objects under "data",
            // found by their Chinese keys.
            JsonObject data = root.GetObject("data");
            var privacy = data.GetObject("隱私權政策");
            var info = data.GetObject("設定資訊");
            return new SettingDate
            {
                Status = root.GetBool("status"),
                PrivacyPolicy = privacy.GetText("description"),
                Email = info.GetText("email"),
                AboutText = info.GetText("about_text"),
                Copyright = info.GetText("copyright_text"),
                CopyrightUrl = info.GetText("copyright_url"),
            };
        }
    }

    private SettingDate date = new();

    public ServerSettings(Scheduler scheduler, ApiClient client) : base(scheduler, new SettingsRequest(client))
    {
    }

    protected override System.Text.Json.JsonValueKind? DataKind => System.Text.Json.JsonValueKind.Object;

    public override IServerSettings Data => date;

    /// <summary>
    /// Nothing is replayed to a late subscriber, which has to read Data for an earlier reply.
    /// </summary>
    public event Action<IServerSettings>? SettingDataEvent;

    protected override void ProcessResponse(string context)
    {
        // Stored before the event is raised, so a listener that reads Data already sees the new
        // reply.
        date = SettingDate.Create(context);
        SettingDataEvent?.Invoke(date);
    }
}
