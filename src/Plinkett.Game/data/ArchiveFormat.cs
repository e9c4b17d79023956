using System.Buffers;
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Plinkett.Game.Data;

/// <summary>
/// The archive file format, from the outside in: UTF-8 byte-order mark, Base64 text, DES-CBC with
/// PKCS #7 padding (key and IV the archive key's bytes), UTF-8 JSON of one node with its subtree.
/// </summary>
public static class ArchiveFormat
{
    static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];

    internal static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = true,
        // Keys and values are the game's own text; keep letters readable instead of \u escapes.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The pretty-printed JSON of a node, members in their fixed order: the JSON its file holds.</summary>
    public static string ToJson(DataManager.DataItem item)
    {
        var buffer = new ArrayBufferWriter<byte>(4096);
        var copy = RecordSnapshot.Take(item, key: null);
        try
        {
            using var writer = new Utf8JsonWriter(buffer, WriterOptions);
            copy.WriteJson(writer);
        }
        finally
        {
            copy.Release();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Parses the JSON of a node; throws <see cref="JsonException"/> when it is not one.</summary>
    public static DataManager.DataItem FromJson(ReadOnlyMemory<byte> utf8Json)
    {
        // The parser checks the UTF-8 inside strings only when a string is read, and then not with a
        // JsonException; a damaged block that lands in a value must fail as bad JSON like any other damage.
        if (!System.Text.Unicode.Utf8.IsValid(utf8Json.Span)) throw new JsonException("the text is not valid UTF-8");
        using var doc = JsonDocument.Parse(utf8Json);
        return ReadItem(doc.RootElement);
    }

    public static DataManager.DataItem FromJson(string json) => FromJson(Encoding.UTF8.GetBytes(json));

    static DataManager.DataItem ReadItem(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new JsonException($"a data item must be a JSON object, found {e.ValueKind}");
        var item = new DataManager.DataItem();
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "mKey": item.mKey = ReadText(p); break;
                case "mValue": item.mValue = ReadText(p); break;
                case "mInfo": item.mInfo = ReadText(p); break;
                case "mIsDataGroup":
                    item.mIsDataGroup = p.Value.ValueKind switch
                    {
                        JsonValueKind.True => true,
                        JsonValueKind.False => false,
                        _ => throw new JsonException($"\"mIsDataGroup\" must be true or false, found {p.Value.ValueKind}"),
                    };
                    break;
                case "mItemList":
                    if (p.Value.ValueKind == JsonValueKind.Null) break;
                    if (p.Value.ValueKind != JsonValueKind.Array) throw new JsonException($"\"mItemList\" must be an array, found {p.Value.ValueKind}");
                    foreach (var child in p.Value.EnumerateArray()) item.mItemList.Add(ReadItem(child));
                    break;
            }
        }
        return item;
    }

    static string ReadText(JsonProperty p) => p.Value.ValueKind switch
    {
        JsonValueKind.String => p.Value.GetString()!,
        JsonValueKind.Null => "",
        _ => throw new JsonException($"\"{p.Name}\" must be a string, found {p.Value.ValueKind}"),
    };

    /// <summary>Appends the whole file (byte-order mark, Base64 of the ciphertext) to <paramref name="file"/>.</summary>
    internal static void EncodeInto(System.Security.Cryptography.SymmetricAlgorithm des, byte[] iv, ReadOnlySpan<byte> plaintext, IBufferWriter<byte> file)
    {
        var cipherLength = des.GetCiphertextLengthCbc(plaintext.Length, PaddingMode.PKCS7);
        var cipher = ArrayPool<byte>.Shared.Rent(cipherLength);
        try
        {
            var written = des.EncryptCbc(plaintext, iv, cipher, PaddingMode.PKCS7);
            var length = Bom.Length + Base64.GetMaxEncodedToUtf8Length(written);
            var span = file.GetSpan(length);
            Bom.CopyTo(span);
            Base64.EncodeToUtf8(cipher.AsSpan(0, written), span[Bom.Length..], out _, out var encoded);
            file.Advance(Bom.Length + encoded);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(cipher);
        }
    }

    /// <summary>
    /// Decrypts a whole file to its UTF-8 plaintext. A byte-order mark is skipped and white space in the
    /// Base64 text ignored. Bad Base64 throws <see cref="FormatException"/>, a wrong key or damaged
    /// ciphertext <see cref="CryptographicException"/>.
    /// </summary>
    public static byte[] DecodeFile(ReadOnlySpan<byte> file)
    {
        if (file.StartsWith(Bom)) file = file[Bom.Length..];
        var text = Encoding.UTF8.GetString(file);
        var cipher = Convert.FromBase64String(text);
        return ArchiveKey.Cipher.DecryptCbc(cipher, ArchiveKey.Bytes, PaddingMode.PKCS7);
    }

    /// <summary>
    /// For a file that did not open with the key in use: whether it reads as made with another key rather
    /// than damaged. DES-CBC with the right key turns damage into one or two garbled blocks among blocks of
    /// JSON text; another key turns every block to noise, and a key that differs only in the bits DES
    /// ignores (the low bit of each character) garbles the first block alone, as it is used whole as the IV.
    /// So: broken Base64 or a length that is not whole blocks is damage; blocks after the first that are
    /// mostly not text, or all text with a valid padding, are another key; anything else is damage.
    /// </summary>
    public static bool LooksLikeOtherKey(ReadOnlySpan<byte> file)
    {
        if (file.StartsWith(Bom)) file = file[Bom.Length..];
        byte[] cipher;
        try
        {
            cipher = Convert.FromBase64String(Encoding.UTF8.GetString(file));
        }
        catch (FormatException)
        {
            return false;
        }
        if (cipher.Length == 0 || cipher.Length % 8 != 0) return false;
        var plain = ArchiveKey.Cipher.DecryptCbc(cipher, ArchiveKey.Bytes, PaddingMode.None);
        var pad = plain[^1];
        var padded = pad is >= 1 and <= 8;
        for (var i = plain.Length - pad; padded && i < plain.Length; i++) padded = plain[i] == pad;
        var textEnd = padded ? plain.Length - pad : plain.Length;
        var blocks = plain.Length / 8 - 1;
        if (blocks == 0) return true;
        var text = 0;
        for (var b = 1; b <= blocks; b++)
        {
            var start = b * 8;
            var end = Math.Min(start + 8, textEnd);
            if (IsText(plain.AsSpan(start, Math.Max(end - start, 0)))) text++;
        }
        // Noise is text in fewer than one block of a thousand.
        if (text * 4 < blocks) return true;
        return padded && text == blocks;
    }

    static bool IsText(ReadOnlySpan<byte> bytes)
    {
        foreach (var b in bytes)
            if (b is not ((>= 0x20 and < 0x7F) or (byte)'\t' or (byte)'\n' or (byte)'\r')) return false;
        return true;
    }

    /// <summary>Text to Base64 archive text (no byte-order mark).</summary>
    public static string Encrypt(string text)
    {
        var cipher = ArchiveKey.Cipher.EncryptCbc(Encoding.UTF8.GetBytes(text), ArchiveKey.Bytes, PaddingMode.PKCS7);
        return Convert.ToBase64String(cipher);
    }

    /// <summary>Base64 archive text back to its text.</summary>
    public static string Decrypt(string base64) =>
        Encoding.UTF8.GetString(ArchiveKey.Cipher.DecryptCbc(Convert.FromBase64String(base64), ArchiveKey.Bytes, PaddingMode.PKCS7));
}
