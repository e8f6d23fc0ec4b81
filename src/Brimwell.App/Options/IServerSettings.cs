/*
 * Contract for a settings reply whose texts and links are read as strings, besides what IReply
 * asks of it.
 */
using System.Text.Json.Nodes;
using Brimwell.App.Common;
using Brimwell.Platform.Core;
using Brimwell.Platform.Json;

namespace Brimwell.App.Options;

/// <summary>The server's settings texts and links.</summary>
public interface IServerSettings : IReply
{
    string GetPrivacyPolicy();

    string GetEmail();

    string GetAbout();

    string GetCopyright();

    string GetCopyrightUrl();
}
