using System.Buffers.Binary;
using System.Text;

namespace Backtrail.Platform;

public sealed partial class PrefStore
{
    /// <summary>
    /// Reads the rows off the leaf pages of a damaged store file directly, for rows that sit below a damaged page
    /// of the table's tree and cannot be reached through it. Only rows of keys the scans did not find are added,
    /// and only when the file has no unmerged write-ahead log (whose pages would be newer than the file's). Pages
    /// on the free list hold old rows and are skipped; a key found with two different values is left out.
    /// </summary>
    static void SalvagePages(string file, Dictionary<string, Entry> rows)
    {
        try
        {
            var wal = new FileInfo(file + "-wal");
            if (wal.Exists && wal.Length > 0) return;
            byte[] data = File.ReadAllBytes(file);
            if (data.Length < 512) return;
            int pageSize = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(16));
            if (pageSize == 1) pageSize = 65536;
            bool headerGood = data.AsSpan(0, 16).SequenceEqual("SQLite format 3\0"u8) && pageSize >= 512 && (pageSize & (pageSize - 1)) == 0
                              && data[20] < 64;
            Dictionary<string, Entry?> found;
            if (headerGood)
            {
                int pages = data.Length / pageSize;
                found = ScanLeaves(data, pageSize, pageSize - data[20], FreePages(data, pageSize, pages), rows);
            }
            else
            {
                // A damaged header says nothing reliable about the page size or the free list: every size is tried
                // and the one whose pages give the most rows is taken (a key seen with two values is still left out).
                found = new Dictionary<string, Entry?>(StringComparer.Ordinal);
                for (int size = 512; size <= 65536; size *= 2)
                {
                    if (data.Length % size != 0) continue;
                    var at = ScanLeaves(data, size, size, new HashSet<int>(), rows);
                    if (at.Count(kv => kv.Value != null) > found.Count(kv => kv.Value != null)) found = at;
                }
                if (found.Count > 0) Log.Error("Preference store: the damaged file's header could not be read; rows were read off its pages");
            }
            foreach (var (key, entry) in found)
                if (entry is { } e) rows.TryAdd(key, e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The file set aside cannot be read: what the scans found is all there is.
        }
    }

    /// <summary>Rows of keys not in <paramref name="rows"/> off every index leaf page not on the free list; a key
    /// met with two different values maps to null.</summary>
    static Dictionary<string, Entry?> ScanLeaves(byte[] data, int pageSize, int usable, HashSet<int> free, Dictionary<string, Entry> rows)
    {
        var found = new Dictionary<string, Entry?>(StringComparer.Ordinal);
        int pages = data.Length / pageSize;
        for (int page = 1; page <= pages; page++)
        {
            if (free.Contains(page)) continue;
            int start = (page - 1) * pageSize, header = start + (page == 1 ? 100 : 0);
            // 0x0A: a leaf page of an index tree, which is how a table without row ids keeps its rows.
            if (data[header] != 0x0A) continue;
            int cells = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(header + 3));
            for (int i = 0; i < cells && header + 8 + 2 * i + 2 <= start + pageSize; i++)
            {
                int at = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(header + 8 + 2 * i));
                if (at < 8 || at >= usable) continue;
                if (!TryCell(data.AsSpan(start, usable), at, usable, out string? key, out var entry)) continue;
                if (rows.ContainsKey(key!)) continue;
                if (!found.TryGetValue(key!, out var seen)) found[key!] = entry;
                else if (seen is not { } known || !Same(known, entry)) found[key!] = null;
            }
        }
        return found;
    }

    static bool Same(Entry a, Entry b) => a.Kind == b.Kind && a.Int == b.Int && a.Float.Equals(b.Float) && a.Text == b.Text;

    /// <summary>The pages on the file's free list (bounded, so a damaged list cannot loop).</summary>
    static HashSet<int> FreePages(byte[] data, int pageSize, int pages)
    {
        var free = new HashSet<int>();
        int trunk = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(32));
        for (int guard = 0; trunk >= 1 && trunk <= pages && guard < pages && free.Add(trunk); guard++)
        {
            int start = (trunk - 1) * pageSize;
            int next = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(start));
            int count = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(start + 4)), (uint)(pageSize / 4 - 2));
            for (int i = 0; i < count; i++)
            {
                int leaf = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(start + 8 + 4 * i));
                if (leaf >= 1 && leaf <= pages) free.Add(leaf);
            }
            trunk = next;
        }
        return free;
    }

    /// <summary>One cell of an index leaf page as a (key, kind, value) row; false for anything else or damaged.</summary>
    static bool TryCell(ReadOnlySpan<byte> page, int at, int usable, out string? key, out Entry entry)
    {
        key = null;
        entry = default;
        if (!Varint(page, ref at, out long payload) || payload < 4) return false;
        // Rows too long for one page continue on overflow pages; they are not followed.
        long maxLocal = (usable - 12) * 64L / 255 - 23;
        if (payload > maxLocal || at + payload > page.Length) return false;
        var record = page.Slice(at, (int)payload);
        int pos = 0;
        if (!Varint(record, ref pos, out long headerSize) || headerSize < 4 || headerSize > record.Length) return false;
        var types = new List<long>(3);
        while (pos < headerSize)
        {
            if (!Varint(record, ref pos, out long type) || types.Count == 3) return false;
            types.Add(type);
        }
        if (types.Count != 3) return false;
        int body = (int)headerSize;
        var values = new object?[3];
        for (int c = 0; c < 3; c++)
            if (!Value(record, ref body, types[c], out values[c])) return false;
        if (body != record.Length || values[0] is not string k || values[1] is not long kind || values[2] is null) return false;
        if (!TryDecode(kind, values[2]!, out entry)) return false;
        key = k;
        return true;
    }

    static bool Value(ReadOnlySpan<byte> record, ref int at, long type, out object? value)
    {
        value = null;
        int size = type switch
        {
            0 or 8 or 9 => 0,
            1 => 1,
            2 => 2,
            3 => 3,
            4 => 4,
            5 => 6,
            6 or 7 => 8,
            >= 12 => (int)Math.Min((type - 12) / 2, int.MaxValue),
            _ => -1,
        };
        if (size < 0 || at + size > record.Length) return false;
        var bytes = record.Slice(at, size);
        at += size;
        switch (type)
        {
            case 0: return true;
            case 8: value = 0L; return true;
            case 9: value = 1L; return true;
            case 7: value = BinaryPrimitives.ReadDoubleBigEndian(bytes); return true;
            case >= 1 and <= 6:
                long v = (sbyte)bytes[0];
                for (int i = 1; i < bytes.Length; i++) v = (v << 8) | bytes[i];
                value = v;
                return true;
            default:
                if (type % 2 == 0) return false; // a blob: the store keeps none
                try
                {
                    value = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
                    return true;
                }
                catch (DecoderFallbackException)
                {
                    return false;
                }
        }
    }

    /// <summary>An SQLite variable-length integer: up to nine bytes, big-endian, seven bits a byte (eight in the ninth).</summary>
    static bool Varint(ReadOnlySpan<byte> data, ref int at, out long value)
    {
        value = 0;
        for (int i = 0; i < 9; i++)
        {
            if (at >= data.Length) return false;
            byte b = data[at++];
            if (i == 8)
            {
                value = (value << 8) | b;
                return true;
            }
            value = (value << 7) | (long)(b & 0x7F);
            if ((b & 0x80) == 0) return true;
        }
        return true;
    }
}
