/*
 * Turns raw samples into one exactly sized array: a fixed 44-byte header, its size fields computed
 * from the sample count, then the samples in order.
 */
using System.Buffers.Binary;

namespace Cubelore.Desktop.Audio;

/// <summary>Builds a RIFF/WAVE file image (PCM, 16-bit, mono) in memory.</summary>
public static class WavFile
{
    public static byte[] Mono16(ReadOnlySpan<short> samples, int sampleRate)
    {
        // Two bytes per sample; an empty span gives a bare header with a data size of 0.
        int dataBytes = samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The RIFF size leaves out its own first 8 bytes: 3 samples make 6 data bytes, a 50-byte
        // array and 42 here.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(span[8..]);
        "fmt "u8.CopyTo(span[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);          // fmt chunk size
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);           // PCM
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);           // channels
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * 2); // byte rate
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);           // block align
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);          // bits per sample
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        // Written one by one so the bytes are little-endian whatever the host's byte order.
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(span[(44 + 2 * i)..], samples[i]);
        return bytes;
    }
}
