using System.Buffers.Binary;
using System.Text;

namespace Liftyard.Engine;

/// <summary>One stored value: exactly one of int, float or string.</summary>
internal readonly struct PrefValue : IEquatable<PrefValue>
{
    public readonly PrefKind Kind;
    public readonly int Int;
    public readonly float Float;
    public readonly string? Text;

    PrefValue(PrefKind kind, int i, float f, string? s) { Kind = kind; Int = i; Float = f; Text = s; }
    public static PrefValue Of(int v) => new(PrefKind.Int, v, 0f, null);
    public static PrefValue Of(float v) => new(PrefKind.Float, 0, v, null);
    public static PrefValue Of(string v) => new(PrefKind.String, 0, 0f, v);

    /// <summary>Same type and same value; floats compare by bits so a stored NaN or -0 is not rewritten as "changed".</summary>
    public bool Equals(PrefValue o) => Kind == o.Kind && Kind switch
    {
        PrefKind.Int => Int == o.Int,
        PrefKind.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(o.Float),
        _ => string.Equals(Text, o.Text, StringComparison.Ordinal),
    };
    public override bool Equals(object? obj) => obj is PrefValue v && Equals(v);
    public override int GetHashCode() => HashCode.Combine(Kind, Int, Float, Text);

    public object Boxed => Kind switch { PrefKind.Int => Int, PrefKind.Float => Float, _ => Text ?? "" };
}

internal enum PrefKind : byte { Int = 1, Float = 2, String = 3 }

/// <summary>What one record of a store file says.</summary>
internal enum RecordOp : byte
{
    SetInt = 1,
    SetFloat = 2,
    SetString = 3,
    Clear = 4,
    /// <summary>Opens a snapshot: its sequence number is the last write the snapshot contains.</summary>
    SnapshotBegin = 5,
    /// <summary>Closes a snapshot; without it the snapshot was cut short.</summary>
    SnapshotEnd = 6,
    /// <summary>In a snapshot: the store's identity, which seals the records of its logs.</summary>
    StoreId = 7,
}

internal struct StoreRecord
{
    public RecordOp Op;
    public ulong Seq;
    public string Key;
    public PrefValue Value;
    /// <summary>Entry count carried by the snapshot markers.</summary>
    public uint Count;
    /// <summary>The store's identity, carried by a store-id record.</summary>
    public ulong Id;
}

/// <summary>
/// The byte layout of the store files. A file is an 8-byte header followed by records; each record is
/// [u32 payload length][u32 CRC-32 of length and payload][payload], little-endian. The payload is
/// [u8 op][u64 sequence] and then, for a set, [u32 key length][key ASCII] and the value
/// (i32, f32 bits, or [u32 length][UTF-8]); snapshot markers carry a u32 entry count.
/// </summary>
internal static class StoreFormat
{
    public const int HeaderLength = 8;
    const int FrameLength = 8;
    /// <summary>A record this long can only come from damage; no game value is anywhere near it.</summary>
    const int MaxPayload = 64 * 1024 * 1024;

    static ReadOnlySpan<byte> Magic => "LYPREF"u8;
    public const byte LogKind = (byte)'L';
    public const byte SnapshotKind = (byte)'S';
    const byte Version = 1;
    /// <summary>A log whose record checksums are sealed with its store's identity, so a log copied in from
    /// another store's folder reads as not ours instead of being replayed.</summary>
    const byte SealedVersion = 2;

    public static byte[] Header(byte kind, bool sealedRecords = false)
    {
        var h = new byte[HeaderLength];
        Magic.CopyTo(h);
        h[6] = kind;
        h[7] = sealedRecords ? SealedVersion : Version;
        return h;
    }

    public static bool HeaderOk(ReadOnlySpan<byte> data, byte kind) =>
        data.Length >= HeaderLength && data[..6].SequenceEqual(Magic) && data[6] == kind && data[7] is Version or SealedVersion;

    public static bool IsSealed(ReadOnlySpan<byte> data) => data.Length >= HeaderLength && data[7] == SealedVersion;

    /// <summary>The seal of a store's records (never 0, the seal of unsealed files).</summary>
    public static uint SealOf(ulong storeId) => storeId == 0 ? 0 : ((uint)storeId ^ (uint)(storeId >> 32)) | 1u;

    /// <summary>Appends one encoded record to <paramref name="buf"/> (grown as needed) and returns the new length.</summary>
    public static int Encode(ref byte[] buf, int at, RecordOp op, ulong seq, string? key, in PrefValue value, uint count = 0, uint seal = 0, ulong id = 0)
    {
        int keyLen = key?.Length ?? 0;
        int payload = 1 + 8;
        int textLen = 0;
        switch (op)
        {
            case RecordOp.SetInt:
            case RecordOp.SetFloat: payload += 4 + keyLen + 4; break;
            case RecordOp.SetString:
                textLen = Encoding.UTF8.GetByteCount(value.Text ?? "");
                payload += 4 + keyLen + 4 + textLen;
                break;
            case RecordOp.SnapshotBegin:
            case RecordOp.SnapshotEnd: payload += 4; break;
            case RecordOp.StoreId: payload += 8; break;
        }
        int need = at + FrameLength + payload;
        if (buf.Length < need) Array.Resize(ref buf, Math.Max(need, buf.Length * 2));
        var span = buf.AsSpan(at, FrameLength + payload);
        BinaryPrimitives.WriteUInt32LittleEndian(span, (uint)payload);
        var p = span[FrameLength..];
        p[0] = (byte)op;
        BinaryPrimitives.WriteUInt64LittleEndian(p[1..], seq);
        int o = 9;
        if (op is RecordOp.SetInt or RecordOp.SetFloat or RecordOp.SetString)
        {
            BinaryPrimitives.WriteInt32LittleEndian(p[o..], keyLen); o += 4;
            for (int i = 0; i < keyLen; i++) p[o + i] = (byte)key![i];
            o += keyLen;
            switch (op)
            {
                case RecordOp.SetInt: BinaryPrimitives.WriteInt32LittleEndian(p[o..], value.Int); break;
                case RecordOp.SetFloat: BinaryPrimitives.WriteInt32LittleEndian(p[o..], BitConverter.SingleToInt32Bits(value.Float)); break;
                default:
                    BinaryPrimitives.WriteInt32LittleEndian(p[o..], textLen); o += 4;
                    Encoding.UTF8.GetBytes(value.Text ?? "", p[o..]);
                    break;
            }
        }
        else if (op is RecordOp.SnapshotBegin or RecordOp.SnapshotEnd)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(p[o..], count);
        }
        else if (op == RecordOp.StoreId)
        {
            BinaryPrimitives.WriteUInt64LittleEndian(p[o..], id);
        }
        BinaryPrimitives.WriteUInt32LittleEndian(span[4..], Crc(span[..4], p) ^ seal);
        return need;
    }

    /// <summary>
    /// Reads the records of one file until its end or the first damage. Returns the records read and the
    /// byte offset where good data ends; <paramref name="problem"/> says why reading stopped early, or is null.
    /// </summary>
    public static List<StoreRecord> Decode(ReadOnlySpan<byte> data, byte kind, out int goodEnd, out string? problem, uint seal = 0)
    {
        var records = new List<StoreRecord>();
        problem = null;
        goodEnd = 0;
        if (data.Length == 0) return records;
        if (!HeaderOk(data, kind)) { problem = data.Length < HeaderLength ? "its header is cut short" : "its header is not a store header"; return records; }
        int at = HeaderLength;
        goodEnd = at;
        // an unsealed file is read as it always was; a sealed one only with its own store's seal
        if (!IsSealed(data)) seal = 0;
        else if (seal == 0) seal = 1; // the store's identity is lost: nothing sealed can be told apart from a stranger's
        while (at < data.Length)
        {
            if (data.Length - at < FrameLength) { problem = "its last record is cut short"; break; }
            uint len = BinaryPrimitives.ReadUInt32LittleEndian(data[at..]);
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(data[(at + 4)..]);
            if (len < 9 || len > MaxPayload) { problem = "a record has an impossible length"; break; }
            if (data.Length - at - FrameLength < len) { problem = "its last record is cut short"; break; }
            var payload = data.Slice(at + FrameLength, (int)len);
            if ((Crc(data.Slice(at, 4), payload) ^ seal) != crc)
            {
                problem = records.Count == 0 && seal != 0 && Crc(data.Slice(at, 4), payload) != crc
                    ? "its records are sealed for another store (a log copied from another game's folder), or its first record is damaged"
                    : "a record fails its checksum";
                break;
            }
            if (!TryParse(payload, out var rec)) { problem = "a record has a bad layout"; break; }
            records.Add(rec);
            at += FrameLength + (int)len;
            goodEnd = at;
        }
        return records;
    }

    static bool TryParse(ReadOnlySpan<byte> p, out StoreRecord rec)
    {
        rec = default;
        rec.Op = (RecordOp)p[0];
        rec.Seq = BinaryPrimitives.ReadUInt64LittleEndian(p[1..]);
        rec.Key = "";
        var rest = p[9..];
        switch (rec.Op)
        {
            case RecordOp.Clear: return rest.Length == 0;
            case RecordOp.SnapshotBegin:
            case RecordOp.SnapshotEnd:
                if (rest.Length != 4) return false;
                rec.Count = BinaryPrimitives.ReadUInt32LittleEndian(rest);
                return true;
            case RecordOp.StoreId:
                if (rest.Length != 8) return false;
                rec.Id = BinaryPrimitives.ReadUInt64LittleEndian(rest);
                return rec.Id != 0;
            case RecordOp.SetInt:
            case RecordOp.SetFloat:
            case RecordOp.SetString:
                if (rest.Length < 4) return false;
                int keyLen = BinaryPrimitives.ReadInt32LittleEndian(rest);
                if (keyLen < 0 || rest.Length - 4 < keyLen) return false;
                var keyBytes = rest.Slice(4, keyLen);
                foreach (byte b in keyBytes) if (b > 127) return false;
                rec.Key = Encoding.ASCII.GetString(keyBytes);
                var v = rest[(4 + keyLen)..];
                if (rec.Op == RecordOp.SetString)
                {
                    if (v.Length < 4) return false;
                    int n = BinaryPrimitives.ReadInt32LittleEndian(v);
                    if (n < 0 || v.Length - 4 != n) return false;
                    try { rec.Value = PrefValue.Of(new UTF8Encoding(false, true).GetString(v.Slice(4, n))); }
                    catch (DecoderFallbackException) { return false; }
                    return true;
                }
                if (v.Length != 4) return false;
                int raw = BinaryPrimitives.ReadInt32LittleEndian(v);
                rec.Value = rec.Op == RecordOp.SetInt ? PrefValue.Of(raw) : PrefValue.Of(BitConverter.Int32BitsToSingle(raw));
                return true;
            default: return false;
        }
    }

    static readonly uint[] table = MakeTable();

    static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    /// <summary>CRC-32 (IEEE) over the length field and the payload, so a damaged length is caught too.</summary>
    static uint Crc(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        uint c = 0xFFFFFFFFu;
        foreach (byte x in a) c = table[(c ^ x) & 0xFF] ^ (c >> 8);
        foreach (byte x in b) c = table[(c ^ x) & 0xFF] ^ (c >> 8);
        return ~c;
    }
}
