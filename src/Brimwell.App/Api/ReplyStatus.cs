using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brimwell.App.Api;

/// <summary>The "status" member of a reply, read as the server may spell it.</summary>
public static class ReplyStatus
{
    /// <summary>"status" as the server may spell it: a boolean, "true"/"false", or a number or numeric string (0 is false); null for anything else.</summary>
    public static bool? Read(JsonNode? status)
    {
        if (status is not JsonValue v) return null;
        if (v.TryGetValue<bool>(out var b)) return b;
        if (v.GetValueKind() == JsonValueKind.Number) return v.TryGetValue<double>(out var n) ? n != 0 : null;
        if (!v.TryGetValue<string>(out var s)) return null;
        s = s.Trim();
        if (string.Equals(s, "true", StringComparison.OrdinalIgnoreCase)) return true;
        if (string.Equals(s, "false", StringComparison.OrdinalIgnoreCase)) return false;
        return double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var x) ? x != 0 : null;
    }
}
