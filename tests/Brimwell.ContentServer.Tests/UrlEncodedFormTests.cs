/*
 * Holds UrlEncodedForm to the behaviour of ASP.NET Core's own form reader. Each body in the table
 * is sent through both readers on separate requests, and each outcome is reduced to either a
 * refusal's exception type or a sorted list of fields, which must be equal. Two further tests
 * cover which content types the reader accepts and how ApiGate answers a body holding a raw NUL.
 * No expected values are written down for the table: the framework's result is the expectation.
 */
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Brimwell.ContentServer.Tests;

/// <summary>The API's own form reader against the framework's on the same bodies: the same fields and values, the
/// same refusals, whichever way the body is read.</summary>
public sealed class UrlEncodedFormTests
{
    /// <summary>
    /// Names run from f0 to f1023: 1,024 pairs, the framework's default limit on form values.
    /// </summary>
    private static readonly string ManyFields = string.Join('&', Enumerable.Range(0, 1024).Select(i => $"f{i}=1"));

    /// <summary>
    /// Each row is a label for the failure message and a body. In the row of repeats past the
    /// limit, f1 is renamed f0 and one more f0 is added, making 1,025 pairs but only 1,023 distinct
    /// names, so it tells counting pairs from counting names. The name limit rows sit either side
    /// of the framework's default of 2,048.
    /// </summary>
    public static TheoryData<string, string> Bodies => new()
    {
        { "empty", "" },
        { "one", "a=1" },
        { "catalogue", "client_secret=0123456789abcdef&p=1&limit=25&y_id=3&g_id=1" },
        { "empty pairs", "&a=1&&b=2&" },
        { "empty pair in the middle", "a=1&&b=2" },
        { "empty pair first", "&a=1" },
        { "empty pair last", "a=1&" },
        { "only ampersands", "&&" },
        { "empty names and values", "=&=1&a&&" },
        { "name only", "a&b=2" },
        { "empty name", "=x&a=" },
        { "second equals sign", "a=1=2" },
        { "repeated", "a=1&a=2&b=3&a=4" },
        { "repeated in another case", "A=1&a=2&CLIENT_SECRET=x" },
        { "spaces", "a= 1 & b =2" },
        { "plus", "a=b+c&d+e=f" },
        { "escapes", "a=%41%2B%26%3D&b%5B%5D=%5B3%2C17%5D" },
        { "UTF-8 escaped", "name=%E7%8E%8B%E5%B0%8F%E6%98%8E" },
        { "broken escapes", "a=%&b=%4&c=%zz&d=%C3%28&e=%E9&f=%ED%A0%80" },
        { "raw UTF-8", "name=王小明" },
        { "control characters", "a=\u0001\u007f&b=\t" },
        { "at the count limit", ManyFields },
        { "past the count limit", ManyFields + "&x=1" },
        { "repeats past the count limit", ManyFields.Replace("f1=", "f0=", StringComparison.Ordinal) + "&f0=1" },
        { "at the name limit", new string('k', 2048) + "=1" },
        { "past the name limit", new string('k', 2049) + "=1" },
        { "a long value", "a=" + new string('v', 30_000) },
        { "escaped NUL", "a=%00" },
    };

    /// <summary>
    /// Builds a new request for each read, because reading uses up the body stream and the
    /// framework keeps the parsed form on the request.
    /// </summary>
    private static HttpRequest Request(byte[] body, string contentType)
    {
        var ctx = new DefaultHttpContext();
        ctx.Request.Method = "POST";
        ctx.Request.ContentType = contentType;
        // The length is in bytes, not characters: 王小明 is three characters but nine bytes.
        ctx.Request.ContentLength = body.Length;
        ctx.Request.Body = new MemoryStream(body);
        return ctx.Request;
    }

    private static async Task<(string? Refused, List<(string, string)> Fields)> Read(Func<Task<IFormCollection>> read)
    {
        // Only these two exception types count as a refusal; any other escapes and fails the test.
        // The type name is kept but not the message, so the readers may word a refusal
        // differently.
        try
        {
            var form = await read();
            // Names are sorted and lower-cased, so neither their order nor their case is compared,
            // while the values of one name stay in order. For a=1&a=2&b=3&a=4 this gives a as
            // <1>|<2>|<4> and b as <3>. The brackets keep an empty value apart from no value.
            return (null, [.. form.Keys.Order(StringComparer.OrdinalIgnoreCase).Select(k => (k.ToLowerInvariant(), string.Join('|', form[k].Select(v => $"<{v}>"))))]);
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException) { return (e.GetType().Name, []); }
    }

    /// <summary>
    /// Shortens the failure message only, to eight fields and 20 characters of each name and value;
    /// the comparison uses the full lists.
    /// </summary>
    private static string Show(List<(string Key, string Value)> fields) =>
        string.Join(", ", fields.Take(8).Select(f => $"{f.Key[..Math.Min(20, f.Key.Length)]}={f.Value[..Math.Min(20, f.Value.Length)]}")) + (fields.Count > 8 ? $" … {fields.Count}" : "");

    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task Reads_every_body_as_the_framework_does(string what, string text)
    {
        var body = Encoding.UTF8.GetBytes(text);
        foreach (var type in new[] { "application/x-www-form-urlencoded", "application/x-www-form-urlencoded; charset=utf-8" })
        {
            var framework = await Read(() => Request(body, type).ReadFormAsync());
            var ours = await Read(async () => await UrlEncodedForm.ReadAsync(Request(body, type), CancellationToken.None));
            Assert.True(framework.Refused == ours.Refused && framework.Fields.SequenceEqual(ours.Fields),
                $"{what} ({type}): framework {framework.Refused} [{Show(framework.Fields)}], ours {ours.Refused} [{Show(ours.Fields)}]");
        }
    }

    [Fact]
    public void Only_the_plain_form_type_is_read_here()
    {
        Assert.True(UrlEncodedForm.Handles("application/x-www-form-urlencoded"));
        Assert.True(UrlEncodedForm.Handles("Application/X-WWW-Form-UrlEncoded; Charset=UTF-8"));
        // A missing type, another charset and a further parameter after utf-8 are all declined.
        foreach (var other in new[] { null, "", "application/x-www-form-urlencoded; charset=utf-7", "application/x-www-form-urlencoded; charset=latin1",
                     "multipart/form-data; boundary=x", "application/json", "application/x-www-form-urlencoded;charset=utf-8;x=1" })
            Assert.False(UrlEncodedForm.Handles(other), other);
    }

    [Fact]
    public async Task A_raw_nul_anywhere_is_no_form()
    {
        foreach (var text in new[] { "a=1\0", "a\0=1", "client_secret=x&p=\0" })
        {
            var ctx = new DefaultHttpContext();
            var body = Encoding.UTF8.GetBytes(text);
            ctx.Request.Method = "POST";
            ctx.Request.ContentType = "application/x-www-form-urlencoded";
            ctx.Request.ContentLength = body.Length;
            ctx.Request.Body = new MemoryStream(body);
            // The refusal arrives as a null form, not an exception. These bodies hold the NUL byte
            // itself, unlike the %00 escape in the table above.
            Assert.Null(await ApiGate.ReadFormAsync(ctx));
        }
    }
}
