/*
 * Builds a complete WAV file in memory: a 44-byte header, then one little-endian 16-bit value per
 * sample. Encode does all the layout at fixed offsets, and Write only saves its result to disk.
 */
using System.Buffers.Binary;

namespace PrismSiege.Platform.Audio;

/// <summary>Mono 16-bit PCM WAV files, for listening to the game's sounds outside it.</summary>
public static class WavFile
{
    public static byte[] Encode(ReadOnlySpan<float> mono, int rate)
    {
        int dataBytes = mono.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // This size leaves out the first eight bytes, hence 36 and not 44: 100 samples give 200
        // data bytes, 236 here and a 244-byte array.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);   // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);   // mono
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);   // bytes per frame
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        for (int i = 0; i < mono.Length; i++)
        {
            // NaN and infinities become silence; the clamp keeps the scaled value within ±32767,
            // so the cast to short cannot overflow.
            float s = float.IsFinite(mono[i]) ? Math.Clamp(mono[i], -1f, 1f) : 0f;
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + 2 * i)..], (short)MathF.Round(s * 32767f));
        }
        return bytes;
    }

    public static void Write(string path, ReadOnlySpan<float> mono, int rate) => File.WriteAllBytes(path, Encode(mono, rate));
}
