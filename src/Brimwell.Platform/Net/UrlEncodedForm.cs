using System.Text;
using System.Text.Json.Nodes;
using Brimwell.Platform.Json;

namespace Brimwell.Platform.Net;

/// <summary>
/// A URL-encoded form (application/x-www-form-urlencoded) whose fields keep the order in which
/// they were added. Names and values are encoded as UTF-8.
/// </summary>
public sealed class UrlEncodedForm
{
    public const string ContentType = "application/x-www-form-urlencoded";

    private readonly List<KeyValuePair<string, string>> fields = [];

    public IReadOnlyList<KeyValuePair<string, string>> Fields => fields;

    public UrlEncodedForm Add(string name, string? value)
    {
        fields.Add(new(name, value ?? ""));
        return this;
    }

    /// <summary>
    /// One field per member of <paramref name="json"/>, in the order the members were added; each
    /// value as its plain text (a string unchanged, a number in invariant notation such as 25 or -1).
    /// </summary>
    public static UrlEncodedForm FromJson(JsonObject json)
    {
        var form = new UrlEncodedForm();
        foreach (var (name, value) in json) form.Add(name, TolerantJson.FormValue(value));
        return form;
    }

    /// <summary>The encoded body text, for example "page=1&amp;name=%E4%B8%AD".</summary>
    public string Encode()
    {
        var sb = new StringBuilder();
        foreach (var (name, value) in fields)
        {
            if (sb.Length > 0) sb.Append('&');
            EncodeComponent(sb, name);
            sb.Append('=');
            EncodeComponent(sb, value);
        }
        return sb.ToString();
    }

    public byte[] ToBytes() => Encoding.ASCII.GetBytes(Encode());

    public override string ToString() => Encode();

    /// <summary>
    /// Form encoding of one name or value: unreserved characters stay, a space becomes "+",
    /// every other byte of the UTF-8 text becomes %XX.
    /// </summary>
    public static void EncodeComponent(StringBuilder sb, string text)
    {
        Span<byte> buffer = stackalloc byte[4];
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '-' or '_' or '.' or '*')
            {
                sb.Append(c);
                continue;
            }
            if (c == ' ')
            {
                sb.Append('+');
                continue;
            }
            int n;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                n = Encoding.UTF8.GetBytes(text.AsSpan(i, 2), buffer);
                i++;
            }
            else
            {
                // A lone surrogate is encoded as U+FFFD, as UTF-8 encoding always does.
                n = Encoding.UTF8.GetBytes(text.AsSpan(i, 1), buffer);
            }
            for (int k = 0; k < n; k++)
            {
                sb.Append('%');
                sb.Append("0123456789ABCDEF"[buffer[k] >> 4]);
                sb.Append("0123456789ABCDEF"[buffer[k] & 15]);
            }
        }
    }
}
