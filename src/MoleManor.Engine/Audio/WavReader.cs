/*
 * Converts between WAV bytes and AudioClip samples, holding no state between calls. Load walks the
 * chunk list, remembers the format fields and the sample bytes, and checks them only after the
 * walk, so the two chunks may come in either order. Encode writes the fixed layout that Load
 * accepts. Load reports rejected input as InvalidDataException, which ResourceLibrary catches,
 * logs and turns into a missing asset.
 */
using System.Buffers.Binary;
using System.Text;

namespace MoleManor.Engine.Audio;

/// <summary>Reads and writes RIFF WAVE files with 16-bit PCM, mono or stereo.</summary>
public static class WavReader
{
    /// <summary>Parses a WAV file; throws <see cref="InvalidDataException"/> when it is not 16-bit PCM.</summary>
    public static AudioClip Load(string name, ReadOnlySpan<byte> data)
    {
        if (data.Length < 12 || !data[..4].SequenceEqual("RIFF"u8) || !data.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException($"{name}: not a RIFF WAVE file");
        // Zeros mean no usable format chunk was seen, which the check after the loop rejects.
        int channels = 0, rate = 0, bits = 0;
        // Stays empty without a data chunk, giving a clip with no samples rather than an error.
        ReadOnlySpan<byte> pcm = default;
        int pos = 12;
        while (pos + 8 <= data.Length)
        {
            ReadOnlySpan<byte> id = data.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(data.Slice(pos + 4, 4));
            // A negative or overlong size is cut to the bytes left: in a 100-byte file, a chunk at
            // 36 claiming 1000 yields 56.
            if (size < 0 || pos + 8 + size > data.Length)
                size = data.Length - pos - 8;
            ReadOnlySpan<byte> body = data.Slice(pos + 8, size);
            if (id.SequenceEqual("fmt "u8) && body.Length >= 16)
            {
                int format = BinaryPrimitives.ReadInt16LittleEndian(body);
                if (format != 1)
                    throw new InvalidDataException($"{name}: only PCM WAV is supported (format {format})");
                channels = BinaryPrimitives.ReadInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadInt16LittleEndian(body[14..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                pcm = body;
            }
            // Chunks are padded to even length, so a size of 5 advances 14 bytes: 8 header, 5
            // body, 1 pad.
            pos += 8 + size + (size & 1);
        }
        if (bits != 16 || channels is < 1 or > 2 || rate <= 0)
            throw new InvalidDataException($"{name}: expected 16-bit PCM mono or stereo (got {bits} bits, {channels} channels)");
        // Stereo samples stay interleaved as stored; an odd last byte is dropped.
        var samples = new short[pcm.Length / 2];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(pcm.Slice(i * 2, 2));
        return new AudioClip(name, samples, channels, rate);
    }

    /// <summary>Encodes a clip as a 16-bit PCM WAV file.</summary>
    public static byte[] Encode(AudioClip clip)
    {
        int dataBytes = clip.Samples.Length * 2;
        var bytes = new byte[44 + dataBytes];
        Span<byte> s = bytes;
        Encoding.ASCII.GetBytes("RIFF", s);
        // Counts everything after these first 8 bytes: 4 samples make a 52-byte file and a value
        // of 44.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], 36 + dataBytes);
        Encoding.ASCII.GetBytes("WAVEfmt ", s[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], (short)clip.Channels);
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], clip.SampleRate);
        // Bytes per second: 44100 Hz stereo gives 176400.
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], clip.SampleRate * clip.Channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], (short)(clip.Channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        Encoding.ASCII.GetBytes("data", s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], dataBytes);
        for (int i = 0; i < clip.Samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + i * 2)..], clip.Samples[i]);
        return bytes;
    }
}
