using System.Text;

namespace Kelvanth.Engine.Storage;

/// <summary>
/// Reads a damaged store file entry by entry: a flat JSON object of string values. An entry whose value
/// is damaged (bad UTF-8, a bad escape, not a string) is lost alone, and its text, as far as it decodes,
/// is kept for salvage; where the syntax itself breaks, the entries before the break are kept.
/// </summary>
internal static class StoreFileReader
{
    private static readonly UTF8Encoding strict = new(false, true);
    private static readonly UTF8Encoding lenient = new(false, false);

    /// <summary>Fills the two maps and returns what was wrong, in a few words.</summary>
    public static string Read(byte[] bytes, Dictionary<string, string> entries, Dictionary<string, string> damaged)
    {
        int i = 0;
        SkipSpace(bytes, ref i);
        if (i >= bytes.Length) return "the save file is empty";
        if (bytes[i] != (byte)'{') return "the save file is not a list of entries";
        i++;
        string? problem = null;
        while (true)
        {
            SkipSpace(bytes, ref i);
            if (i >= bytes.Length) return problem ?? "the save file is cut off";
            if (bytes[i] == (byte)'}') return problem ?? "the save file has damaged entries";
            if (bytes[i] != (byte)'"') return problem ?? "the save file is garbled";
            var key = ReadString(bytes, ref i, out bool keyDamaged, out bool keyClosed);
            if (!keyClosed) return problem ?? "the save file is cut off";
            SkipSpace(bytes, ref i);
            if (i >= bytes.Length || bytes[i] != (byte)':') return problem ?? "the save file is garbled";
            i++;
            SkipSpace(bytes, ref i);
            if (i >= bytes.Length) return problem ?? "the save file is cut off";

            if (bytes[i] == (byte)'"')
            {
                var value = ReadString(bytes, ref i, out bool valueDamaged, out bool valueClosed);
                if (!valueClosed)
                {
                    if (!keyDamaged) damaged[key] = value;
                    return problem ?? $"the entry {key} is cut off";
                }
                if (keyDamaged) problem ??= "an entry name is damaged";
                else if (valueDamaged)
                {
                    damaged[key] = value;
                    problem ??= $"the entry {key} is damaged";
                }
                else entries[key] = value;
            }
            else
            {
                if (!SkipValue(bytes, ref i)) return problem ?? "the save file is cut off";
                if (!keyDamaged) damaged[key] = "";
                problem ??= $"the entry {key} is not text";
            }

            SkipSpace(bytes, ref i);
            if (i >= bytes.Length) return problem ?? "the save file is cut off";
            if (bytes[i] == (byte)',') { i++; continue; }
            if (bytes[i] == (byte)'}') return problem ?? "the save file has damaged entries";
            return problem ?? "the save file is garbled";
        }
    }

    private static void SkipSpace(byte[] b, ref int i)
    {
        while (i < b.Length && (b[i] == ' ' || b[i] == '\t' || b[i] == '\n' || b[i] == '\r')) i++;
    }

    /// <summary>
    /// Reads the string starting at the quote at i; leaves i after the closing quote. The text is decoded
    /// leniently when damaged (replacement characters stand for what could not be read).
    /// </summary>
    private static string ReadString(byte[] b, ref int i, out bool damagedText, out bool closed)
    {
        damagedText = false;
        closed = false;
        i++;
        var raw = new List<byte>(64);
        while (i < b.Length)
        {
            byte c = b[i];
            if (c == (byte)'"') { closed = true; i++; break; }
            if (c < 0x20) damagedText = true;
            if (c != (byte)'\\') { raw.Add(c); i++; continue; }
            if (i + 1 >= b.Length) { i++; break; }
            byte e = b[i + 1];
            i += 2;
            switch (e)
            {
                case (byte)'"': raw.Add((byte)'"'); break;
                case (byte)'\\': raw.Add((byte)'\\'); break;
                case (byte)'/': raw.Add((byte)'/'); break;
                case (byte)'b': raw.Add(8); break;
                case (byte)'f': raw.Add(12); break;
                case (byte)'n': raw.Add(10); break;
                case (byte)'r': raw.Add(13); break;
                case (byte)'t': raw.Add(9); break;
                case (byte)'u':
                    if (!ReadEscapedChar(b, ref i, raw)) damagedText = true;
                    break;
                default: damagedText = true; break;
            }
        }
        var bytes = raw.ToArray();
        try { return strict.GetString(bytes); }
        catch (DecoderFallbackException)
        {
            damagedText = true;
            return lenient.GetString(bytes);
        }
    }

    // \uXXXX, with a following \uXXXX for the low half of a surrogate pair; appended as UTF-8.
    private static bool ReadEscapedChar(byte[] b, ref int i, List<byte> raw)
    {
        if (!Hex4(b, i, out int unit)) return false;
        i += 4;
        int code = unit;
        if (unit >= 0xD800 && unit <= 0xDBFF)
        {
            if (i + 6 > b.Length || b[i] != (byte)'\\' || b[i + 1] != (byte)'u' || !Hex4(b, i + 2, out int low) || low < 0xDC00 || low > 0xDFFF)
                return false;
            i += 6;
            code = 0x10000 + ((unit - 0xD800) << 10) + (low - 0xDC00);
        }
        else if (unit >= 0xDC00 && unit <= 0xDFFF) return false;
        Span<byte> utf8 = stackalloc byte[4];
        int n = new Rune(code).EncodeToUtf8(utf8);
        for (int k = 0; k < n; k++) raw.Add(utf8[k]);
        return true;
    }

    private static bool Hex4(byte[] b, int at, out int value)
    {
        value = 0;
        if (at + 4 > b.Length) return false;
        for (int k = 0; k < 4; k++)
        {
            int d = b[at + k];
            int v = d >= '0' && d <= '9' ? d - '0' : d >= 'a' && d <= 'f' ? d - 'a' + 10 : d >= 'A' && d <= 'F' ? d - 'A' + 10 : -1;
            if (v < 0) return false;
            value = value * 16 + v;
        }
        return true;
    }

    /// <summary>Skips a value that is not a string (a number, a literal, an object or a list); false at the end of the file.</summary>
    private static bool SkipValue(byte[] b, ref int i)
    {
        int depth = 0;
        while (i < b.Length)
        {
            byte c = b[i];
            if (c == (byte)'"')
            {
                ReadString(b, ref i, out _, out bool closed);
                if (!closed) return false;
                continue;
            }
            if (c == (byte)'{' || c == (byte)'[') depth++;
            else if (c == (byte)'}' || c == (byte)']')
            {
                if (depth == 0) return true;
                depth--;
            }
            else if (c == (byte)',' && depth == 0) return true;
            i++;
        }
        return false;
    }
}
