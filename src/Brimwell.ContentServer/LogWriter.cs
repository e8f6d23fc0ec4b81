using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Brimwell.ContentServer;

/// <summary>Writes log lines to a stream on a thread of its own, a batch at a time. A request thread only puts its line
/// into a ring of fixed slots (no lock, no allocation): a request's line as its fields, formatted here, so the request
/// path makes no string for it. Writing each line through the console's synchronised writer made every request thread
/// wait on one lock. When the writer falls a whole ring behind, later lines are dropped and their count written.</summary>
public sealed class LogWriter : IDisposable
{
    private struct Slot
    {
        public long Sequence;
        public string? Text;
        public RequestEntry Request;
    }

    private const int BatchBytes = 1 << 16;

    private readonly Slot[] _slots;
    private readonly int _mask;
    private readonly Stream _out;
    private readonly ArrayBufferWriter<byte> _batch = new(2 * BatchBytes);
    private readonly Utf8JsonWriter _json;
    private readonly Thread _thread;
    private long _tail, _head, _dropped;
    private volatile bool _stopping;

    /// <param name="output">Where the lines go (UTF-8, one per line); disposed with the writer.</param>
    /// <param name="queueLength">Lines the ring holds (rounded up to a power of two).</param>
    public LogWriter(Stream output, int queueLength = 1 << 16)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(queueLength, 2);
        _slots = new Slot[(int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)queueLength)];
        _mask = _slots.Length - 1;
        for (var i = 0; i < _slots.Length; i++) _slots[i].Sequence = i;
        _out = output;
        _json = new Utf8JsonWriter(_batch);
        _thread = new Thread(Run) { IsBackground = true, Name = "log writer" };
        _thread.Start();
    }

    /// <summary>Lines the ring holds.</summary>
    public int Capacity => _slots.Length;

    public void Write(string line) => Enqueue(line, default);

    internal void Write(in RequestEntry request) => Enqueue(null, request);

    // A bounded ring of many writers and one reader: a slot's sequence tells whose turn it is (the writer of position p
    // finds p there, the reader finds p + 1, and leaves p + the ring's length for the writer a lap later).
    private void Enqueue(string? text, in RequestEntry request)
    {
        var pos = Volatile.Read(ref _tail);
        while (true)
        {
            ref var slot = ref _slots[pos & _mask];
            var turn = Volatile.Read(ref slot.Sequence) - pos;
            if (turn == 0)
            {
                var seen = Interlocked.CompareExchange(ref _tail, pos + 1, pos);
                if (seen == pos)
                {
                    slot.Text = text;
                    slot.Request = request;
                    Volatile.Write(ref slot.Sequence, pos + 1);
                    return;
                }
                pos = seen;
            }
            else if (turn < 0)
            {
                // Full: the slot still holds the line of a lap ago.
                Interlocked.Increment(ref _dropped);
                return;
            }
            else pos = Volatile.Read(ref _tail);
        }
    }

    private bool TryDequeue(out string? text, out RequestEntry request)
    {
        ref var slot = ref _slots[_head & _mask];
        if (Volatile.Read(ref slot.Sequence) != _head + 1)
        {
            text = null;
            request = default;
            return false;
        }
        text = slot.Text;
        request = slot.Request;
        slot.Text = null;
        slot.Request = default;
        Volatile.Write(ref slot.Sequence, _head + _slots.Length);
        _head++;
        return true;
    }

    private void Run()
    {
        while (true)
        {
            var stopping = _stopping;
            var wrote = false;
            while (TryDequeue(out var text, out var request))
            {
                if (text != null) Encoding.UTF8.GetBytes(text, _batch);
                else
                {
                    RequestLog.Write(_json, request);
                    _json.Flush();
                    _json.Reset();
                }
                _batch.Write("\n"u8);
                wrote = true;
                if (_batch.WrittenCount >= BatchBytes) Flush();
            }
            if (Interlocked.Exchange(ref _dropped, 0) is var dropped and > 0)
            {
                Encoding.UTF8.GetBytes(RequestLog.Line("log_dropped", null, ("lines", dropped)) + "\n", _batch);
                wrote = true;
            }
            if (wrote) Flush();
            if (stopping) return;
            // A line waits at most this long to be written; an idle server wakes 50 times a second for nothing else.
            if (!wrote) Thread.Sleep(20);
        }
    }

    private void Flush()
    {
        _out.Write(_batch.WrittenSpan);
        _out.Flush();
        _batch.ResetWrittenCount();
    }

    /// <summary>Writes what is queued and stops.</summary>
    public void Dispose()
    {
        _stopping = true;
        _thread.Join();
        _json.Dispose();
        _out.Dispose();
    }
}
