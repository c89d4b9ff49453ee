/*
 * Identifies a sound by its leading magic bytes and works out its duration from header fields,
 * without decoding audio. Read picks the parser; both parsers return null when the format fields
 * are missing or not positive.
 */
using System.Buffers.Binary;

namespace Engine;

/// <summary>Format, channels, rate and duration of a WAV or OGG Vorbis file, read from its headers.</summary>
internal readonly record struct AudioInfo(AudioFormat Format, int Channels, int Frequency, float Seconds)
{
    public static AudioInfo? Read(ReadOnlySpan<byte> d)
    {
        if (d.Length >= 12 && d[..4].SequenceEqual("RIFF"u8) && d.Slice(8, 4).SequenceEqual("WAVE"u8)) return ReadWav(d);
        // 58 bytes are a 27-byte page header, one segment entry and the 30-byte identification
        // packet, so d[26] is readable in ReadOgg.
        if (d.Length >= 58 && d[..4].SequenceEqual("OggS"u8)) return ReadOgg(d);
        return null;
    }

    private static AudioInfo? ReadWav(ReadOnlySpan<byte> d)
    {
        int i = 12, channels = 0, rate = 0, blockAlign = 0;
        while (i + 8 <= d.Length)
        {
            var id = d.Slice(i, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(d[(i + 4)..]);
            if (id.SequenceEqual("fmt "u8) && size >= 16 && i + 24 <= d.Length)
            {
                channels = BinaryPrimitives.ReadUInt16LittleEndian(d[(i + 10)..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(d[(i + 12)..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(d[(i + 20)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Fields still zero here mean no usable "fmt " chunk came before the data.
                if (channels <= 0 || rate <= 0 || blockAlign <= 0) return null;
                // The declared size may run past the end of the file; only bytes present count.
                long available = Math.Min(size, d.Length - (i + 8));
                // Whole frames only: 176400 bytes at blockAlign 4 and rate 44100 give 1 second.
                return new AudioInfo(AudioFormat.Wav, channels, rate, (float)((double)(available / blockAlign) / rate));
            }
            // Chunks are padded to even length: a 5-byte chunk advances i by 14.
            i += 8 + (int)Math.Min(size + (size & 1), int.MaxValue - 16);
        }
        return null;
    }

    private static AudioInfo? ReadOgg(ReadOnlySpan<byte> d)
    {
        // First page: 27-byte header, segment table, then the Vorbis identification packet.
        int segments = d[26];
        int p = 27 + segments;
        if (p + 16 > d.Length || d[p] != 1 || !d.Slice(p + 1, 6).SequenceEqual("vorbis"u8)) return null;
        int channels = d[p + 11];
        int rate = BinaryPrimitives.ReadInt32LittleEndian(d[(p + 12)..]);
        if (channels <= 0 || rate <= 0) return null;
        // The last page's granule position is the total sample count.
        int last = d.LastIndexOf("OggS"u8);
        // The position takes 8 bytes at offset 6, hence the 14; a cut-off page gives 0, reported
        // as zero seconds, not null.
        long samples = last >= 0 && last + 14 <= d.Length ? BinaryPrimitives.ReadInt64LittleEndian(d[(last + 6)..]) : 0;
        return new AudioInfo(AudioFormat.Ogg, channels, rate, samples > 0 ? (float)((double)samples / rate) : 0f);
    }
}
