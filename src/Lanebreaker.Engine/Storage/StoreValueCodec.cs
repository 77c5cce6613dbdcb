/*
 * Converts typed values to byte arrays and back through matched Encode and TryDecode pairs. The
 * bytes carry no type tag, so the caller must pick the decoder that matches the encoder: four
 * bytes read equally well as an int or a float. The list pair applies the string rules to each
 * item. Decoders report misfits through their return value, while encoding a string with an
 * unpaired surrogate throws.
 */
using System.Buffers.Binary;
using System.Text;

namespace Lanebreaker.Engine;

/// <summary>
/// The byte form of a stored value: bool 1 byte, int and float 4 bytes little-endian (floats by their bits,
/// so NaN and -0 survive), string UTF-8, string list a count then length-prefixed UTF-8 items.
/// Decoding never throws: bytes that do not fit the type decode as absent.
/// </summary>
internal static class StoreValueCodec
{
    /// <summary>
    /// Strict mode is what lets TryDecodeString spot damage: a lenient encoding would swap bad
    /// bytes for replacement characters and report success.
    /// </summary>
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public static byte[] EncodeBool(bool value) => [value ? (byte)1 : (byte)0];

    public static byte[] EncodeInt(int value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        return bytes;
    }

    public static byte[] EncodeFloat(float value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, BitConverter.SingleToInt32Bits(value));
        return bytes;
    }

    public static byte[] EncodeString(string value) => StrictUtf8.GetBytes(value ?? "");

    public static byte[] EncodeStringList(IReadOnlyList<string> value)
    {
        // The first pass measures, so the array is allocated once at its exact size: "a" and "é"
        // need 4 + (4 + 1) + (4 + 2) = 15 bytes.
        int size = 4;
        for (int i = 0; i < value.Count; i++) size += 4 + StrictUtf8.GetByteCount(value[i] ?? "");
        var bytes = new byte[size];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value.Count);
        int at = 4;
        for (int i = 0; i < value.Count; i++)
        {
            // The text goes in four bytes ahead, then its byte count, known only now, fills the
            // gap before it.
            int n = StrictUtf8.GetBytes(value[i] ?? "", 0, (value[i] ?? "").Length, bytes, at + 4);
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(at), n);
            at += 4 + n;
        }
        return bytes;
    }

    public static bool TryDecodeBool(ReadOnlySpan<byte> bytes, out bool value)
    {
        value = bytes.Length == 1 && bytes[0] == 1;
        return bytes.Length == 1 && bytes[0] <= 1;
    }

    public static bool TryDecodeInt(ReadOnlySpan<byte> bytes, out int value)
    {
        value = bytes.Length == 4 ? BinaryPrimitives.ReadInt32LittleEndian(bytes) : 0;
        return bytes.Length == 4;
    }

    public static bool TryDecodeFloat(ReadOnlySpan<byte> bytes, out float value)
    {
        value = bytes.Length == 4 ? BitConverter.Int32BitsToSingle(BinaryPrimitives.ReadInt32LittleEndian(bytes)) : 0f;
        return bytes.Length == 4;
    }

    public static bool TryDecodeString(ReadOnlySpan<byte> bytes, out string value)
    {
        try { value = StrictUtf8.GetString(bytes); return true; }
        catch (DecoderFallbackException) { value = ""; return false; }
    }

    public static bool TryDecodeStringList(ReadOnlySpan<byte> bytes, out List<string> value)
    {
        value = new List<string>();
        if (bytes.Length < 4) return false;
        int count = BinaryPrimitives.ReadInt32LittleEndian(bytes);
        // Each item needs at least its 4-byte length, which bounds a damaged count.
        if (count < 0 || count > (bytes.Length - 4) / 4) return false;
        int at = 4;
        for (int i = 0; i < count; i++)
        {
            // The count check alone is not enough, since earlier text uses up room: a count of 2
            // passes in 12 bytes, but a 4-byte first item leaves nothing for the second length.
            if (bytes.Length - at < 4) return Fail(value);
            int n = BinaryPrimitives.ReadInt32LittleEndian(bytes[at..]);
            at += 4;
            // Comparing with the bytes left, not adding n to the offset, keeps a huge damaged
            // length from overflowing.
            if (n < 0 || n > bytes.Length - at) return Fail(value);
            if (!TryDecodeString(bytes.Slice(at, n), out var item)) return Fail(value);
            value.Add(item);
            at += n;
        }
        // Bytes left over after the last item also count as damage.
        return at == bytes.Length || Fail(value);
    }

    /// <summary>
    /// Empties the list so a failed decode never hands back the items read before the damage.
    /// </summary>
    static bool Fail(List<string> value)
    {
        value.Clear();
        return false;
    }
}
