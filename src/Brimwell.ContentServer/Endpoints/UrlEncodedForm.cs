using System.Buffers;
using System.Collections;
using System.IO.Pipelines;
using System.Text;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.Primitives;

namespace Brimwell.ContentServer;

/// <summary>Reads an application/x-www-form-urlencoded body (UTF-8) as the framework does, cheaply for the common case:
/// a body with nothing to decode (no '%', no '+', ASCII only; every catalogue request) is split in place into a small
/// array of fields, the usual field names without a string of their own; any other body goes through the framework's
/// own reader over the same bytes, so decoding and limits are the framework's.</summary>
internal static class UrlEncodedForm
{
    // The framework's limits (FormOptions' defaults), which its reader applies to the other bodies.
    private const int ValueCountLimit = 1024;
    private const int KeyLengthLimit = 2048;

    private static readonly string[] Names =
    [
        "client_secret", "p", "limit", "y_id", "g_id", "s_id", "c_id", "p_id", "n_id", "platform", "u_id", "safe", "email", "password",
    ];

    /// <summary>True for the content types read here: the form type, alone or with charset=utf-8.</summary>
    public static bool Handles(string? contentType) =>
        contentType is not null && (contentType.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase)
                                    || contentType.Equals("application/x-www-form-urlencoded; charset=utf-8", StringComparison.OrdinalIgnoreCase));

    /// <summary>The form of the whole body; InvalidDataException past the framework's limits.</summary>
    public static async ValueTask<IFormCollection> ReadAsync(HttpRequest request, CancellationToken cancellationToken)
    {
        var reader = request.BodyReader;
        while (true)
        {
            var read = await reader.ReadAsync(cancellationToken);
            if (read.IsCompleted || read.IsCanceled)
            {
                try { return await ParseAsync(read.Buffer); }
                finally { reader.AdvanceTo(read.Buffer.End); }
            }
            reader.AdvanceTo(read.Buffer.Start, read.Buffer.End);
        }
    }

    internal static async ValueTask<IFormCollection> ParseAsync(ReadOnlySequence<byte> body)
    {
        if (body.IsSingleSegment && Plain(body.FirstSpan)) return Split(body.FirstSpan);
        var framework = new FormPipeReader(PipeReader.Create(body), Encoding.UTF8);
        return new FormCollection(await framework.ReadFormAsync());
    }

    private static bool Plain(ReadOnlySpan<byte> body) => !body.ContainsAny("%+"u8) && Ascii.IsValid(body);

    /// <summary>A body with nothing to decode, split into its fields; one with a NUL anywhere is no form (no field holds
    /// one, and PostgreSQL cannot store it).</summary>
    private static SmallForm Split(ReadOnlySpan<byte> body)
    {
        if (body.Contains((byte)0)) throw new InvalidDataException("NUL in a form body");
        var form = new SmallForm();
        while (body.Length > 0)
        {
            // As the framework reads: every pair that an '&' ends counts, an empty one too (a field "" with value "").
            var amp = body.IndexOf((byte)'&');
            var pair = amp < 0 ? body : body[..amp];
            body = amp < 0 ? [] : body[(amp + 1)..];
            var eq = pair.IndexOf((byte)'=');
            var key = eq < 0 ? pair : pair[..eq];
            var value = eq < 0 ? [] : pair[(eq + 1)..];
            if (key.Length > KeyLengthLimit) throw new InvalidDataException($"Form key length limit {KeyLengthLimit} exceeded.");
            if (form.Pairs >= ValueCountLimit) throw new InvalidDataException($"Form value count limit {ValueCountLimit} exceeded.");
            form.Add(Name(key), value.IsEmpty ? "" : Encoding.ASCII.GetString(value));
        }
        return form;
    }

    private static string Name(ReadOnlySpan<byte> key)
    {
        foreach (var name in Names)
            if (Ascii.Equals(key, name)) return name;
        return Encoding.ASCII.GetString(key);
    }

    /// <summary>A form from a body with no NUL, a few fields in arrays, looked up in order (a form holds a handful); repeated names keep every value,
    /// in order, as the framework's collection does.</summary>
    internal sealed class SmallForm : IFormCollection
    {
        private string[] _keys = new string[8];
        private StringValues[] _values = new StringValues[8];

        public int Count { get; private set; }

        /// <summary>Fields read, repeats included (what the count limit counts).</summary>
        public int Pairs { get; private set; }

        public void Add(string key, string value)
        {
            Pairs++;
            var i = IndexOf(key);
            if (i >= 0)
            {
                _values[i] = StringValues.Concat(_values[i], value);
                return;
            }
            if (Count == _keys.Length)
            {
                Array.Resize(ref _keys, Count * 2);
                Array.Resize(ref _values, Count * 2);
            }
            _keys[Count] = key;
            _values[Count] = value;
            Count++;
        }

        private int IndexOf(string key)
        {
            // The framework's form compares names ignoring case.
            for (var i = 0; i < Count; i++)
                if (string.Equals(_keys[i], key, StringComparison.OrdinalIgnoreCase)) return i;
            return -1;
        }

        public StringValues this[string key] => IndexOf(key) is var i and >= 0 ? _values[i] : StringValues.Empty;

        public ICollection<string> Keys => _keys[..Count];

        public IFormFileCollection Files => field ??= new FormFileCollection();

        public bool ContainsKey(string key) => IndexOf(key) >= 0;

        public bool TryGetValue(string key, out StringValues value)
        {
            var i = IndexOf(key);
            value = i >= 0 ? _values[i] : StringValues.Empty;
            return i >= 0;
        }

        public IEnumerator<KeyValuePair<string, StringValues>> GetEnumerator()
        {
            for (var i = 0; i < Count; i++) yield return new(_keys[i], _values[i]);
        }

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
