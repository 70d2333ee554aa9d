using System.Globalization;
using System.Text;

namespace Vorn.Tests;

/// <summary>Edits of the JSON files the game writes, byte-exact, so that they can carry text that is not UTF-8.</summary>
internal static class JsonEdits
{
    /// <summary>Bytes that matter to a JSON reader, for the byte-by-byte sweeps.</summary>
    public static readonly byte[] BadBytes =
        [0x00, 0xFF, 0x80, 0xC3, (byte)'"', (byte)'\\', (byte)'{', (byte)']', (byte)',', (byte)'.'];

    /// <summary>The UTF-8 of <paramref name="text"/>, where "&lt;XX&gt;" stands for the raw byte 0xXX.</summary>
    public static byte[] Raw(string text)
    {
        var bytes = new List<byte>();
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '<' && i + 3 < text.Length && text[i + 3] == '>'
                && byte.TryParse(text.AsSpan(i + 1, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var b))
            {
                bytes.Add(b);
                i += 3;
            }
            else
            {
                bytes.AddRange(Encoding.UTF8.GetBytes(text[i].ToString()));
            }
        }

        return [.. bytes];
    }

    /// <summary>The file with the value that follows the first <paramref name="anchor"/> (a number, literal or string) replaced.</summary>
    public static byte[] ReplaceValueAfter(byte[] file, string anchor, byte[] value)
    {
        int at = file.AsSpan().IndexOf(Encoding.UTF8.GetBytes(anchor));
        if (at < 0) throw new ArgumentException($"'{anchor}' is not in the file");
        int start = at + Encoding.UTF8.GetByteCount(anchor);
        while (file[start] is (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t') start++;
        int end = start + 1;
        if (file[start] == '"')
        {
            while (file[end] != '"') end += file[end] == '\\' ? 2 : 1;
            end++;
        }
        else
        {
            while (file[end] is not ((byte)',' or (byte)'}' or (byte)']' or (byte)' ' or (byte)'\n' or (byte)'\r')) end++;
        }

        return [.. file.AsSpan(0, start), .. value, .. file.AsSpan(end)];
    }

    /// <summary>The file with the first <paramref name="from"/> replaced by <paramref name="to"/>.</summary>
    public static byte[] Replace(byte[] file, string from, byte[] to)
    {
        int at = file.AsSpan().IndexOf(Encoding.UTF8.GetBytes(from));
        if (at < 0) throw new ArgumentException($"'{from}' is not in the file");
        return [.. file.AsSpan(0, at), .. to, .. file.AsSpan(at + Encoding.UTF8.GetByteCount(from))];
    }

    public static string Nested(int depth) => new string('[', depth) + new string(']', depth);
}
