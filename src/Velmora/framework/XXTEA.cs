/*
 * Encrypts and decrypts byte arrays or word arrays with a key of up to four words. The byte
 * overloads pack data and key into words, run the word overloads, and unpack the result.
 * Encryption appends the byte count as a last word, which decryption reads back to cut off the
 * zero padding. Both word overloads share the mixing step, and decryption undoes the rounds in
 * reverse order.
 */
namespace Velmora;

/// <summary>
/// The corrected Block TEA cipher (XXTEA) on 32-bit words, with the plaintext byte count stored
/// in an extra last word on encryption.
/// </summary>
public static class XXTEA
{
    private const uint Delta = 0x9E3779B9;

    public static byte[] Encrypt(byte[] Data, byte[] Key)
    {
        ArgumentNullException.ThrowIfNull(Data);
        ArgumentNullException.ThrowIfNull(Key);
        if (Data.Length == 0) return Data;
        return ToByteArray(Encrypt(ToUInt32Array(Data, true), ToUInt32Array(Key, false)), false)!;
    }

    /// <summary>Decrypts; throws <see cref="InvalidDataException"/> when the stored length is out of range.</summary>
    public static byte[] Decrypt(byte[] Data, byte[] Key)
    {
        ArgumentNullException.ThrowIfNull(Data);
        ArgumentNullException.ThrowIfNull(Key);
        if (Data.Length == 0) return Data;
        return ToByteArray(Decrypt(ToUInt32Array(Data, false), ToUInt32Array(Key, false)), true)
            ?? throw new InvalidDataException("XXTEA: stored length out of range");
    }

    /// <summary>
    /// Works in place: the array passed in is overwritten and returned. Fewer than two words come
    /// back unchanged, since each word is mixed with its neighbours.
    /// </summary>
    public static uint[] Encrypt(uint[] v, uint[] k)
    {
        int n = v.Length - 1;
        if (n < 1) return v;
        k = FixKey(k);
        uint z = v[n], y, sum = 0, e;
        // Shorter data gets more rounds: 2 words give 6 + 52 / 2 = 32, 3 words give 23, and more
        // than 52 give 6.
        int p, q = 6 + 52 / (n + 1);
        unchecked
        {
            while (q-- > 0)
            {
                sum += Delta;
                e = (sum >> 2) & 3;
                for (p = 0; p < n; p++)
                {
                    y = v[p + 1];
                    z = v[p] += Mx(sum, y, z, p, e, k);
                }
                // The loop leaves p equal to n, which Mx needs to pick the key word for the last
                // word; its right neighbour wraps to the first, already updated.
                y = v[0];
                z = v[n] += Mx(sum, y, z, p, e, k);
            }
        }
        return v;
    }

    public static uint[] Decrypt(uint[] v, uint[] k)
    {
        int n = v.Length - 1;
        if (n < 1) return v;
        k = FixKey(k);
        uint z, y = v[0], sum, e;
        int p, q = 6 + 52 / (n + 1);
        unchecked
        {
            // Starts at the sum encryption ended with, cut to 32 bits, so subtracting Delta once
            // per round reaches zero after exactly q rounds.
            sum = (uint)(q * Delta);
            while (sum != 0)
            {
                e = (sum >> 2) & 3;
                for (p = n; p > 0; p--)
                {
                    z = v[p - 1];
                    y = v[p] -= Mx(sum, y, z, p, e, k);
                }
                // Here p is 0, and v[n] already holds this round's decrypted value, matching what
                // encryption saw.
                z = v[n];
                y = v[0] -= Mx(sum, y, z, p, e, k);
                sum -= Delta;
            }
        }
        return v;
    }

    private static uint Mx(uint sum, uint y, uint z, int p, uint e, uint[] k) =>
        unchecked((((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(p & 3) ^ (int)e] ^ z)));

    /// <summary>Zero-extends a short key to four words; a longer key uses its first four.</summary>
    private static uint[] FixKey(uint[] k)
    {
        if (k.Length == 4) return k;
        var fixedKey = new uint[4];
        Array.Copy(k, fixedKey, Math.Min(4, k.Length));
        return fixedKey;
    }

    private static uint[] ToUInt32Array(byte[] Data, bool IncludeLength)
    {
        int n = (Data.Length + 3) >> 2;
        var result = new uint[IncludeLength ? n + 1 : n];
        if (IncludeLength) result[n] = (uint)Data.Length;
        // Packs little-endian: byte 5 lands in word 1, shifted left by 8. Unfilled bytes stay
        // zero.
        for (int i = 0; i < Data.Length; i++) result[i >> 2] |= (uint)Data[i] << ((i & 3) << 3);
        return result;
    }

    /// <summary>Unpacks words to bytes; with <paramref name="IncludeLength"/> the last word is the byte count (null when out of range).</summary>
    private static byte[]? ToByteArray(uint[] Data, bool IncludeLength)
    {
        long n = (long)Data.Length << 2;
        if (IncludeLength)
        {
            uint m = Data[^1];
            if (m > n || m >= 0x80000000u) return null;
            n = m;
        }
        var result = new byte[n];
        for (int i = 0; i < n; i++) result[i] = (byte)(Data[i >> 2] >> ((i & 3) << 3));
        return result;
    }
}
