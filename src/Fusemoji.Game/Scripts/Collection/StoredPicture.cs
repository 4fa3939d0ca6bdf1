using System.Buffers;
using System.Buffers.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Fusemoji.Game;

/// <summary>
/// A collection picture's stored text: Base64 of a PNG. The record keeps every picture in memory for as
/// long as the game runs, and a .NET string takes two bytes a character, so text that is plain Base64
/// (all the game itself writes) is held as the bytes it stands for, three quarters of a byte a character,
/// and written back as the same characters. Any other text (line breaks, missing padding, not Base64 at
/// all) is held as it was read, so a record is never changed by reading and saving it.
/// </summary>
[JsonConverter(typeof(StoredPictureConverter))]
public sealed class StoredPicture
{
    private readonly byte[]? bytes;
    private readonly string? text;

    private StoredPicture(byte[]? bytes, string? text)
    {
        this.bytes = bytes;
        this.text = text;
    }

    /// <summary>The picture for this text; null for null.</summary>
    public static StoredPicture? FromText(string? text)
    {
        if (text is null) return null;
        // Base64 is ASCII: anything else is kept as it is, and ASCII is judged as the reader judges UTF-8.
        if (text.Length % 4 == 0 && System.Text.Ascii.IsValid(text))
        {
            var utf8 = ArrayPool<byte>.Shared.Rent(text.Length);
            try
            {
                var n = System.Text.Encoding.ASCII.GetBytes(text, utf8);
                if (IsPlain(utf8.AsSpan(0, n)) is { } plain) return new StoredPicture(plain, null);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(utf8);
            }
        }
        return new StoredPicture(null, text);
    }

    // The bytes that Base64 of this length and these last two characters stands for.
    private static int DecodedLength(int length, int last, int beforeLast) =>
        length / 4 * 3 - (last == '=' ? beforeLast == '=' ? 2 : 1 : 0);

    /// <summary>The picture of these PNG bytes (kept, not copied).</summary>
    public static StoredPicture FromBytes(byte[] png) => new(png ?? throw new ArgumentNullException(nameof(png)), null);

    /// <summary>The bytes of text that is plain Base64, as held; null for text kept as it was read.</summary>
    public ReadOnlyMemory<byte>? Plain => bytes is null ? default(ReadOnlyMemory<byte>?) : bytes.AsMemory();

    /// <summary>The stored text, exactly as read or as the bytes encode (a new string each time: not for a frame).</summary>
    public string Text => text ?? Convert.ToBase64String(bytes!);

    /// <summary>How many characters the stored text has.</summary>
    public int TextLength => text?.Length ?? Base64.GetMaxEncodedToUtf8Length(bytes!.Length);

    /// <summary>The bytes the text stands for (white space in kept text allowed, as ever); null when it is not Base64. Not to be changed.</summary>
    public byte[]? Decoded() => bytes ?? Fusemoji.Engine.ImageConversion.FromBase64(text);

    /// <summary>Writes the stored text as a JSON string, with no string of it made on the way.</summary>
    internal void Write(Utf8JsonWriter writer)
    {
        if (bytes is not null) writer.WriteBase64StringValue(bytes);
        else writer.WriteStringValue(text);
    }

    /// <summary>Reads a JSON string's text; plain Base64 goes straight to its bytes.</summary>
    internal static StoredPicture Read(ref Utf8JsonReader reader)
    {
        if (!reader.ValueIsEscaped && !reader.HasValueSequence && IsPlain(reader.ValueSpan) is { } plain) return new StoredPicture(plain, null);
        return FromText(reader.GetString())!;
    }

    // The bytes of UTF-8 text that is plain Base64 (it encodes back to the very same characters); else null.
    private static byte[]? IsPlain(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length % 4 != 0) return null;
        var decoded = new byte[DecodedLength(utf8.Length, utf8.Length > 0 ? utf8[^1] : 'A', utf8.Length > 1 ? utf8[^2] : 'A')];
        if (Base64.DecodeFromUtf8(utf8, decoded, out var consumed, out var written) != OperationStatus.Done || consumed != utf8.Length || written != decoded.Length) return null;
        var again = ArrayPool<byte>.Shared.Rent(utf8.Length);
        try
        {
            return Base64.EncodeToUtf8(decoded, again, out _, out var encoded) == OperationStatus.Done && again.AsSpan(0, encoded).SequenceEqual(utf8) ? decoded : null;
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(again);
        }
    }
}

/// <summary>A stored picture is a JSON string, as the text it has always been.</summary>
internal sealed class StoredPictureConverter : JsonConverter<StoredPicture>
{
    public override StoredPicture? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.String)
            throw new JsonException($"a picture is a text, not {reader.TokenType}");
        return StoredPicture.Read(ref reader);
    }

    public override void Write(Utf8JsonWriter writer, StoredPicture value, JsonSerializerOptions options) => value.Write(writer);
}
