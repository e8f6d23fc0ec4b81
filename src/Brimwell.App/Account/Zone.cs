/*
 * Pairs a zone's id with its title, read from the z_id and title fields of a reply object.
 */
using Brimwell.App.Api;
using Brimwell.Platform.Core;

namespace Brimwell.App.Account;

public sealed class Zone : IZone
{
    /// <summary>
    /// RegistrationForm relies on this -1 when the chosen position is outside its list.
    /// </summary>
    public int ZoneId { get; set; } = -1;
    public string Title { get; set; } = "";

    public int GetZid() => ZoneId;

    public string GetTitle() => Title;

    internal static Zone Create(Reply o) => new() { ZoneId = o.Int("z_id"), Title = o.Text("title") };
}
