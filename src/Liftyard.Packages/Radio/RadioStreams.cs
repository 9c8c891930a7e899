using System.Text;

namespace Liftyard.Packages.Radio;

/// <summary>A stream that is only read, forward, with no length: the shape of every wrapper round a live connection.</summary>
public abstract class ReadOnlyStream : Stream
{
    public abstract override int Read(Span<byte> buffer);
    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));
    public override bool CanRead => true;
    public override bool CanSeek => false;
    public override bool CanWrite => false;
    public override long Length => throw new NotSupportedException();
    public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
    public override void Flush() { }
    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}

/// <summary>The audio of a stream whose server puts now-playing blocks between every <c>metaInt</c> bytes of
/// sound (the "icy-metaint" answer header): reads only the sound and reports each "StreamTitle" it finds.</summary>
public sealed class IcyStream : ReadOnlyStream
{
    readonly Stream inner;
    readonly int metaInt;
    int untilMeta;
    readonly byte[] meta = new byte[255 * 16];
    public event Action<string>? TitleChanged;

    public IcyStream(Stream inner, int metaInt)
    {
        if (metaInt <= 0) throw new ArgumentOutOfRangeException(nameof(metaInt));
        this.inner = inner; this.metaInt = metaInt; untilMeta = metaInt;
    }

    public override int Read(Span<byte> buffer)
    {
        if (buffer.Length == 0) return 0;
        if (untilMeta == 0)
        {
            if (!ReadMeta()) return 0;
            untilMeta = metaInt;
        }
        int n = inner.Read(buffer[..Math.Min(buffer.Length, untilMeta)]);
        untilMeta -= n;
        return n;
    }

    bool ReadMeta()
    {
        int len = inner.ReadByte();
        if (len < 0) return false;
        int size = len * 16;
        int got = 0;
        while (got < size)
        {
            int n = inner.Read(meta, got, size - got);
            if (n <= 0) return false;
            got += n;
        }
        if (size > 0 && ParseTitle(Encoding.UTF8.GetString(meta, 0, size).TrimEnd('\0')) is { } title) TitleChanged?.Invoke(title);
        return true;
    }

    /// <summary>The StreamTitle of a now-playing block ("StreamTitle='Artist - Song';StreamUrl='';"), or null.</summary>
    public static string? ParseTitle(string block)
    {
        const string key = "StreamTitle='";
        int i = block.IndexOf(key, StringComparison.Ordinal);
        if (i < 0) return null;
        i += key.Length;
        int end = block.IndexOf("';", i, StringComparison.Ordinal);
        if (end < 0) end = block.LastIndexOf('\'');
        if (end < i) end = block.Length;
        var t = block[i..end].Trim();
        return new string(t.Where(c => !char.IsControl(c)).ToArray());
    }

    protected override void Dispose(bool disposing) { if (disposing) inner.Dispose(); base.Dispose(disposing); }
}

/// <summary>A forward-only network stream made seekable within the last <c>window</c> bytes, for decoders that
/// step back to re-read what they just passed. Memory stays at the window whatever the play time.</summary>
public sealed class WindowedStream : ReadOnlyStream
{
    readonly Stream inner;
    readonly byte[] ring;
    long filled;   // bytes read from the source so far
    long position; // where the reader is
    bool ended;

    public WindowedStream(Stream inner, int window = 1 << 20) { this.inner = inner; ring = new byte[window]; }

    public override int Read(Span<byte> buffer)
    {
        if (buffer.Length == 0) return 0;
        if (position == filled && !Fill()) return 0;
        int n = (int)Math.Min(buffer.Length, filled - position);
        for (int i = 0; i < n; i++) buffer[i] = ring[(position + i) % ring.Length];
        position += n;
        return n;
    }

    bool Fill()
    {
        if (ended) return false;
        int at = (int)(filled % ring.Length);
        int room = ring.Length - at;
        int n = inner.Read(ring, at, Math.Min(room, 16 * 1024));
        if (n <= 0) { ended = true; return false; }
        filled += n;
        return true;
    }

    public override long Seek(long offset, SeekOrigin origin)
    {
        long target = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => position + offset,
            _ => throw new NotSupportedException("a live stream has no end to seek from"),
        };
        if (target < filled - ring.Length + 1 || target < 0) throw new IOException("the stream cannot go back that far");
        while (target > filled) if (!Fill()) break;
        position = Math.Min(target, filled);
        return position;
    }

    public override bool CanSeek => true;
    /// <summary>A live stream has no known end.</summary>
    public override long Length => long.MaxValue;
    public override long Position { get => position; set => Seek(value, SeekOrigin.Begin); }
    protected override void Dispose(bool disposing) { if (disposing) inner.Dispose(); base.Dispose(disposing); }
}
