using Microsoft.Win32.SafeHandles;

namespace Brimwell.Platform.Audio;

/// <summary>Random-access bytes of an encoded clip: a file read by position, or an array.</summary>
internal abstract class ByteSource : IDisposable
{
    public abstract long Length { get; }

    /// <summary>Reads up to <paramref name="dest"/>.Length bytes at <paramref name="offset"/>; safe from any thread.</summary>
    public abstract int Read(long offset, Span<byte> dest);

    public virtual void Dispose() { }

    public static ByteSource FromFile(string path) => new FileByteSource(path);

    public static ByteSource FromBytes(byte[] bytes) => new ArrayByteSource(bytes);

    private sealed class FileByteSource : ByteSource
    {
        private readonly SafeFileHandle handle;
        private readonly long length;

        public FileByteSource(string path)
        {
            handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            length = RandomAccess.GetLength(handle);
        }

        public override long Length => length;

        public override int Read(long offset, Span<byte> dest)
        {
            if (offset >= length) return 0;
            int total = 0;
            while (total < dest.Length)
            {
                int n = RandomAccess.Read(handle, dest[total..], offset + total);
                if (n <= 0) break;
                total += n;
            }
            return total;
        }

        public override void Dispose()
        {
            handle.Dispose();
            base.Dispose();
        }
    }

    private sealed class ArrayByteSource(byte[] bytes) : ByteSource
    {
        public override long Length => bytes.Length;

        public override int Read(long offset, Span<byte> dest)
        {
            if (offset >= bytes.Length) return 0;
            int n = (int)Math.Min(dest.Length, bytes.Length - offset);
            bytes.AsSpan((int)offset, n).CopyTo(dest);
            return n;
        }
    }
}

/// <summary>A forward reader with a window over a <see cref="ByteSource"/>, for header scans.</summary>
internal sealed class ByteWindow(ByteSource source, int size = 1 << 16)
{
    private readonly byte[] buffer = new byte[size];
    private long start = -1;
    private int count;

    public long Length => source.Length;

    /// <summary>Bytes at <paramref name="offset"/>, up to <paramref name="want"/> (fewer at the end of the source).</summary>
    public ReadOnlySpan<byte> Get(long offset, int want)
    {
        if (offset < 0 || offset >= source.Length) return default;
        if (start < 0 || offset < start || offset + want > start + count)
        {
            start = offset;
            count = source.Read(offset, buffer);
        }
        int avail = (int)Math.Min(want, start + count - offset);
        return avail <= 0 ? default : buffer.AsSpan((int)(offset - start), avail);
    }
}
