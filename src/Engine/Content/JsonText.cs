using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Roomlock.Engine;

/// <summary>
/// Checks of a content file's bytes that the JSON parser leaves to its caller, each said with the line and
/// column where it happens: bytes that are no UTF-8, a key given twice in one object, and a number that no
/// float holds (1e400, or 1e39 for a scale).
/// </summary>
internal static class JsonText
{
    private static ReadOnlySpan<byte> Bom => [0xEF, 0xBB, 0xBF];

    /// <summary>The bytes after a UTF-8 byte-order mark, if the file starts with one (editors on Windows write it).</summary>
    public static ReadOnlyMemory<byte> WithoutBom(byte[] bytes) =>
        bytes.AsSpan().StartsWith(Bom) ? bytes.AsMemory(Bom.Length) : bytes;

    /// <summary>Line and column (both from 1, the column in bytes) of a byte offset.</summary>
    public static (int Line, int Column) Position(ReadOnlySpan<byte> text, long offset)
    {
        var before = text[..(int)Math.Min(offset, text.Length)];
        int line = 1 + before.Count((byte)'\n');
        int lineStart = before.LastIndexOf((byte)'\n') + 1;
        return (line, (int)(offset - lineStart) + 1);
    }

    /// <summary>Why the text is no UTF-8, with where; null when it is.</summary>
    public static string? Utf8Problem(ReadOnlySpan<byte> text, int shift)
    {
        if (Utf8.IsValid(text)) return null;
        int at = 0;
        while (at < text.Length)
        {
            var status = Rune.DecodeFromUtf8(text[at..], out _, out int used);
            if (status != System.Buffers.OperationStatus.Done) break;
            at += used;
        }
        var (line, col) = Position(text, at);
        return $"not valid UTF-8 at line {line}, column {col} (byte {at + shift + 1}: 0x{text[at]:X2}); save the file as UTF-8";
    }

    /// <summary>The first key given twice in one object, with where; null when there is none.</summary>
    public static string? DuplicateKey(ReadOnlySpan<byte> text, JsonReaderOptions options)
    {
        var reader = new Utf8JsonReader(text, options);
        var open = new Stack<HashSet<string>?>();
        try
        {
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.StartObject: open.Push(new HashSet<string>(StringComparer.Ordinal)); break;
                    case JsonTokenType.StartArray: open.Push(null); break;
                    case JsonTokenType.EndObject or JsonTokenType.EndArray: open.Pop(); break;
                    case JsonTokenType.PropertyName:
                        var name = reader.GetString()!;
                        if (open.Peek() is { } keys && !keys.Add(name))
                        {
                            var (line, col) = Position(text, reader.TokenStartIndex);
                            return $"the key \"{name}\" is given twice in one object (line {line}, column {col}); only one can count";
                        }
                        break;
                }
            }
        }
        catch (JsonException)
        {
        }
        return null;
    }

    /// <summary>The first number that is not a finite float, with where; null when every number is one.</summary>
    public static string? NumberOutOfRange(ReadOnlySpan<byte> text, JsonReaderOptions options)
    {
        var reader = new Utf8JsonReader(text, options);
        while (reader.Read())
        {
            if (reader.TokenType != JsonTokenType.Number) continue;
            if (reader.TryGetDouble(out var d) && double.IsFinite(d) && Math.Abs(d) <= float.MaxValue) continue;
            var (line, col) = Position(text, reader.TokenStartIndex);
            var raw = Encoding.UTF8.GetString(reader.ValueSpan);
            if (raw.Length > 40) raw = raw[..40] + "…";
            return $"the number {raw} at line {line}, column {col} is out of range (numbers lie within ±3.4e38)";
        }
        return null;
    }
}
