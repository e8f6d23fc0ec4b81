using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Brimwell.Platform.Json;

/// <summary>
/// Tolerant JSON reading and the ordered writer. Reading never throws: text that does not parse,
/// or is not an object, reads as an empty object; a missing member, or one of a type that cannot
/// be read as asked, reads as false, 0, empty text, an empty object or an empty list.
/// </summary>
public static class TolerantJson
{
    private static readonly JsonDocumentOptions ParseOptions = new() { MaxDepth = 256 };

    private static readonly JsonSerializerOptions WriteOptions = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping, // Chinese stays readable in files
        WriteIndented = false,
    };

    /// <summary>The object <paramref name="text"/> holds, or a new empty object.</summary>
    public static JsonObject ParseObject(string? text) => ParseNode(text) as JsonObject ?? [];

    /// <summary>The object UTF-8 <paramref name="utf8"/> holds, or a new empty object.</summary>
    public static JsonObject ParseObject(ReadOnlySpan<byte> utf8) => ParseNode(utf8) as JsonObject ?? [];

    /// <summary>Any JSON value <paramref name="text"/> holds, or null when it does not parse.</summary>
    public static JsonNode? ParseNode(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            using var doc = JsonDocument.Parse(text.AsMemory().TrimStart('\uFEFF'), ParseOptions);
            return Convert(doc.RootElement);
        }
        catch (Exception) // any unreadable input reads as nothing
        {
            return null;
        }
    }

    /// <summary>Any JSON value UTF-8 <paramref name="utf8"/> holds, or null when it does not parse.</summary>
    public static JsonNode? ParseNode(ReadOnlySpan<byte> utf8)
    {
        if (utf8.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) utf8 = utf8[3..];
        if (utf8.IsEmpty) return null;
        try
        {
            using var doc = JsonDocument.Parse(utf8.ToArray(), ParseOptions);
            return Convert(doc.RootElement);
        }
        catch (Exception)
        {
            return null;
        }
    }

    // Built by hand rather than with JsonNode.Parse so that a repeated member simply replaces the
    // earlier one (last wins) instead of failing later, when the member is first read.
    private static JsonNode? Convert(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var o = new JsonObject();
                foreach (var p in e.EnumerateObject()) o[p.Name] = Convert(p.Value);
                return o;
            case JsonValueKind.Array:
                var a = new JsonArray();
                foreach (var item in e.EnumerateArray()) a.Add(Convert(item));
                return a;
            case JsonValueKind.String:
                return JsonValue.Create(e.GetString()!);
            case JsonValueKind.Number:
                return JsonValue.Create(e.Clone()); // keeps the number's own text
            case JsonValueKind.True:
                return JsonValue.Create(true);
            case JsonValueKind.False:
                return JsonValue.Create(false);
            default:
                return null;
        }
    }

    // ---- reading members -------------------------------------------------------------------

    /// <summary>True when <paramref name="o"/> has a member named <paramref name="key"/> (null counts).</summary>
    public static bool Has(this JsonObject? o, string key) => o is not null && o.ContainsKey(key);

    public static bool GetBool(this JsonObject? o, string key) => Find(o, key, out var n) && ReadBool(n);

    public static int GetInt(this JsonObject? o, string key) => Find(o, key, out var n) ? ReadInt(n) : 0;

    public static long GetLong(this JsonObject? o, string key) => Find(o, key, out var n) ? ReadLong(n) : 0;

    public static double GetDouble(this JsonObject? o, string key) => Find(o, key, out var n) ? ReadDouble(n) : 0;

    public static string GetText(this JsonObject? o, string key) => Find(o, key, out var n) ? ReadText(n) : "";

    /// <summary>The member as an object; an empty detached object when missing or not an object.</summary>
    public static JsonObject GetObject(this JsonObject? o, string key) =>
        Find(o, key, out var n) && n is JsonObject child ? child : [];

    /// <summary>The member as a list; an empty detached list when missing or not an array.</summary>
    public static JsonArray GetArray(this JsonObject? o, string key) =>
        Find(o, key, out var n) && n is JsonArray child ? child : [];

    /// <summary>Every element of the member's array read as an integer; empty when missing or not an array.</summary>
    public static List<int> GetIntList(this JsonObject? o, string key) => ReadIntList(o.GetArray(key));

    /// <summary>Every element of an array read as an integer.</summary>
    public static List<int> ReadIntList(JsonArray? a)
    {
        var list = new List<int>(a?.Count ?? 0);
        if (a is not null) foreach (var n in a) list.Add(ReadInt(n));
        return list;
    }

    /// <summary>The objects of an array; elements that are not objects are skipped.</summary>
    public static IEnumerable<JsonObject> Objects(this JsonArray? a)
    {
        if (a is null) yield break;
        foreach (var n in a) if (n is JsonObject o) yield return o;
    }

    private static bool Find(JsonObject? o, string key, out JsonNode? node)
    {
        node = null;
        return o is not null && o.TryGetPropertyValue(key, out node);
    }

    // ---- reading values --------------------------------------------------------------------

    /// <summary>
    /// A boolean: true and false as they are; a string "true" or "false" in any letter case as
    /// that value, any other non-empty string as true; any number as true; anything else false.
    /// </summary>
    public static bool ReadBool(JsonNode? n)
    {
        if (n is not JsonValue v) return false;
        if (v.TryGetValue(out bool b)) return b;
        if (v.TryGetValue(out string? s))
        {
            if (string.Equals(s, "true", StringComparison.OrdinalIgnoreCase)) return true;
            if (string.Equals(s, "false", StringComparison.OrdinalIgnoreCase)) return false;
            return s.Length > 0;
        }
        return IsNumber(v);
    }

    /// <summary>An integer from a number (fraction dropped) or a string holding a decimal number; anything else 0. Clamped to the 32-bit range.</summary>
    public static int ReadInt(JsonNode? n) => (int)Math.Clamp(ReadLong(n), int.MinValue, int.MaxValue);

    public static long ReadLong(JsonNode? n)
    {
        double d = ReadDouble(n);
        if (d >= long.MaxValue) return long.MaxValue;
        if (d <= long.MinValue) return long.MinValue;
        if (long.TryParse(NumberText(n), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long exact)) return exact;
        return (long)Math.Truncate(d);
    }

    /// <summary>A number from a number or a string holding a decimal number; anything else 0.</summary>
    public static double ReadDouble(JsonNode? n)
    {
        string? t = NumberText(n);
        if (t is null) return 0;
        return double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d) ? d : 0;
    }

    private static string? NumberText(JsonNode? n)
    {
        if (n is not JsonValue v) return null;
        if (v.TryGetValue(out string? s)) return LooksDecimal(s) ? s.Trim() : null;
        if (IsNumber(v)) return v.ToJsonString();
        return null;
    }

    // Digits with an optional sign, fraction and exponent; no hex, no "NaN", no "Infinity".
    private static bool LooksDecimal(string s)
    {
        var t = s.AsSpan().Trim();
        if (t.IsEmpty) return false;
        int i = 0;
        if (t[0] is '-' or '+') i++;
        bool digits = false;
        while (i < t.Length && char.IsAsciiDigit(t[i])) { i++; digits = true; }
        if (i < t.Length && t[i] == '.')
        {
            i++;
            while (i < t.Length && char.IsAsciiDigit(t[i])) { i++; digits = true; }
        }
        if (!digits) return false;
        if (i < t.Length && t[i] is 'e' or 'E')
        {
            i++;
            if (i < t.Length && t[i] is '-' or '+') i++;
            int start = i;
            while (i < t.Length && char.IsAsciiDigit(t[i])) i++;
            if (i == start) return false;
        }
        return i == t.Length;
    }

    /// <summary>
    /// A text: a string unchanged; a number or boolean as its JSON text; a JSON null as "null";
    /// an object or array as empty text.
    /// </summary>
    public static string ReadText(JsonNode? n)
    {
        if (n is null) return "null";
        if (n is not JsonValue v) return "";
        if (v.TryGetValue(out string? s)) return s;
        return v.ToJsonString(WriteOptions);
    }

    private static bool IsNumber(JsonValue v) => v.GetValueKind() == JsonValueKind.Number;

    // ---- writing ---------------------------------------------------------------------------

    /// <summary>Compact JSON text of a node; members in insertion order, Chinese kept as it is.</summary>
    public static string Write(JsonNode? node) => node is null ? "null" : node.ToJsonString(WriteOptions);

    /// <summary>Compact text of an integer array: "[3,17]", and "[]" when empty.</summary>
    public static string IntArrayText(IEnumerable<int>? values)
    {
        var sb = new StringBuilder("[");
        if (values is not null)
        {
            foreach (int v in values)
            {
                if (sb.Length > 1) sb.Append(',');
                sb.Append(v.ToString(CultureInfo.InvariantCulture));
            }
        }
        return sb.Append(']').ToString();
    }

    /// <summary>A JSON array of integers, in the given order.</summary>
    public static JsonArray IntArray(IEnumerable<int>? values)
    {
        var a = new JsonArray();
        if (values is not null) foreach (int v in values) a.Add(v);
        return a;
    }

    /// <summary>
    /// The text a member's value is sent as in a form: a string unchanged, a number in invariant
    /// decimal notation, a boolean as "true"/"false", null as "null", an object or array as compact JSON.
    /// </summary>
    public static string FormValue(JsonNode? n) => n is JsonValue ? ReadText(n) : Write(n);
}
