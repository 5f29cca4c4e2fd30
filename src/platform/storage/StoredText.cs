using System.Buffers.Binary;
using System.Text;
using Microsoft.Data.Sqlite;

namespace Pindle.Platform.Storage;

/// <summary>
/// A value's text as bytes in the store's own encoding, bound and read with their length: a NUL inside a text does
/// not end it (the library's string binding cuts long texts there), and a lone surrogate, text that is not valid
/// UTF-16, comes back as itself instead of a replacement character. In a UTF-8 file a lone surrogate is its own
/// three-byte form, which valid UTF-8 never holds; bytes that are not UTF-8 at all (another program's) still read
/// as replacement characters.
/// </summary>
internal sealed class StoredText
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly bool _utf16, _bigEndian;

    private StoredText(bool utf16, bool bigEndian)
    {
        _utf16 = utf16;
        _bigEndian = bigEndian;
    }

    /// <summary>The text form of an open file (SQLite's <c>PRAGMA encoding</c>: UTF-8 unless another program chose UTF-16).</summary>
    public static StoredText Of(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA encoding;";
        string encoding = command.ExecuteScalar() as string ?? "UTF-8";
        return new StoredText(encoding.StartsWith("UTF-16", StringComparison.OrdinalIgnoreCase), encoding.EndsWith("be", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>The SQL that turns a parameter bound with <see cref="Encode"/> into the file's text.</summary>
    public static string AsText(string parameter) => $"CAST({parameter} AS TEXT)";

    public byte[] Encode(string text) => _utf16 ? EncodeUtf16(text) : EncodeUtf8(text);

    private string Decode(byte[] bytes) => _utf16 ? DecodeUtf16(bytes) : DecodeUtf8(bytes);

    /// <summary>The column's value as its bytes, whatever its kind: a NUL inside a text does not end it.</summary>
    public string Read(SqliteDataReader reader, int column) => Decode(reader.GetFieldValue<byte[]>(column));

    private static byte[] EncodeUtf8(string text)
    {
        if (!HasLoneSurrogate(text)) return Utf8.GetBytes(text);
        var bytes = new List<byte>(text.Length + 16);
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                i++;
                continue;
            }
            if (!char.IsSurrogate(c)) continue;
            bytes.AddRange(Utf8.GetBytes(text, start, i - start));
            bytes.Add((byte)(0xE0 | (c >> 12)));
            bytes.Add((byte)(0x80 | ((c >> 6) & 0x3F)));
            bytes.Add((byte)(0x80 | (c & 0x3F)));
            start = i + 1;
        }
        bytes.AddRange(Utf8.GetBytes(text, start, text.Length - start));
        return bytes.ToArray();
    }

    private static string DecodeUtf8(byte[] bytes)
    {
        if (Array.IndexOf(bytes, (byte)0xED) < 0) return Utf8.GetString(bytes);
        var text = new StringBuilder(bytes.Length);
        int start = 0;
        for (int i = 0; i + 2 < bytes.Length; i++)
        {
            // ED A0..BF 80..BF: the three-byte form of a surrogate code unit.
            if (bytes[i] != 0xED || bytes[i + 1] is < 0xA0 or > 0xBF || bytes[i + 2] is < 0x80 or > 0xBF) continue;
            text.Append(Utf8.GetString(bytes, start, i - start));
            text.Append((char)(0xD000 | ((bytes[i + 1] & 0x3F) << 6) | (bytes[i + 2] & 0x3F)));
            start = i + 3;
            i += 2;
        }
        text.Append(Utf8.GetString(bytes, start, bytes.Length - start));
        return text.ToString();
    }

    // UTF-16 code units as they are: every string, valid or not, has its exact form.
    private byte[] EncodeUtf16(string text)
    {
        var bytes = new byte[text.Length * 2];
        for (int i = 0; i < text.Length; i++)
        {
            var unit = bytes.AsSpan(i * 2, 2);
            if (_bigEndian) BinaryPrimitives.WriteUInt16BigEndian(unit, text[i]);
            else BinaryPrimitives.WriteUInt16LittleEndian(unit, text[i]);
        }
        return bytes;
    }

    private string DecodeUtf16(byte[] bytes)
    {
        var chars = new char[bytes.Length / 2];
        for (int i = 0; i < chars.Length; i++)
        {
            var unit = bytes.AsSpan(i * 2, 2);
            chars[i] = (char)(_bigEndian ? BinaryPrimitives.ReadUInt16BigEndian(unit) : BinaryPrimitives.ReadUInt16LittleEndian(unit));
        }
        return new string(chars);
    }

    private static bool HasLoneSurrogate(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (!char.IsSurrogate(text[i])) continue;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) i++;
            else return true;
        }
        return false;
    }
}
