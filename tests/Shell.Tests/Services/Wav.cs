/*
 * Builds a WAVE file in memory: a 44-byte header written field by field at fixed little-endian
 * offsets, then samples that stay at the zeros of the new array, which is what makes them silent.
 */
using System.Buffers.Binary;

namespace Fernwhistle.Shell.Tests.Services;

/// <summary>Minimal RIFF WAVE files for tests that load clips from the resource folder.</summary>
internal static class Wav
{
    /// <summary>16-bit mono silence at 48 kHz.</summary>
    public static byte[] Silence(int frames)
    {
        const int sampleRate = 48000;
        // One mono 16-bit frame takes two bytes: 100 frames give 200 data bytes and a 244-byte
        // file.
        var data = frames * 2;
        var bytes = new byte[44 + data];
        var span = bytes.AsSpan();
        "RIFF"u8.CopyTo(span);
        // The size leaves out the first eight bytes, hence 36 and not 44.
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + data);
        "WAVEfmt "u8.CopyTo(span[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(span[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(span[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(span[28..], sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[40..], data);
        return bytes;
    }
}
