using System.Buffers.Binary;

namespace GloopWorks.Desktop.Tests;

/// <summary>
/// Reads what OpenAL Soft's "wave" output writes while it is still writing: the header's sizes may be unset,
/// so the data runs to the end of the file. Gives the loudness of stretches of time.
/// </summary>
internal sealed class WaveFile
{
    private readonly byte[] _bytes;
    private readonly int _dataStart;

    private WaveFile(byte[] bytes, int dataStart, int channels, int sampleRate, int bits, bool isFloat)
    {
        _bytes = bytes;
        _dataStart = dataStart;
        Channels = channels;
        SampleRate = sampleRate;
        Bits = bits;
        IsFloat = isFloat;
    }

    public int Channels { get; }
    public int SampleRate { get; }
    public int Bits { get; }
    public bool IsFloat { get; }

    public int FrameBytes => Channels * Bits / 8;

    /// <summary>Where the samples start in the file, to turn a file length into a time.</summary>
    public int DataOffset => _dataStart;

    public double Seconds => (_bytes.Length - _dataStart) / (double)FrameBytes / SampleRate;

    public static WaveFile Read(string path)
    {
        byte[] bytes;
        using (var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete))
        {
            bytes = new byte[f.Length];
            f.ReadExactly(bytes);
        }
        if (bytes.Length < 12 || BinaryPrimitives.ReadUInt32BigEndian(bytes) != 0x52494646 /* RIFF */)
            throw new InvalidDataException("not a RIFF file");
        int at = 12, channels = 0, rate = 0, bits = 0;
        var isFloat = false;
        while (at + 8 <= bytes.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(bytes, at, 4);
            var size = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at + 4));
            if (id == "fmt ")
            {
                var format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at + 8));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at + 10));
                rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at + 12));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at + 22));
                if (format == 0xFFFE && size >= 40)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(at + 8 + 24));
                isFloat = format == 3;
            }
            else if (id == "data")
            {
                return new WaveFile(bytes, at + 8, channels, rate, bits, isFloat);
            }
            at += 8 + size + (size & 1);
        }
        throw new InvalidDataException("no data chunk yet");
    }

    /// <summary>The loudest 20 ms between two times, as root mean square.</summary>
    public double PeakRms(double from, double to)
    {
        double peak = 0;
        for (var t = Math.Max(0, from); t + 0.02 <= to; t += 0.01)
            peak = Math.Max(peak, Rms(t, t + 0.02));
        return peak;
    }

    /// <summary>Root mean square (0..1) of all channels between two times in seconds.</summary>
    public double Rms(double from, double to)
    {
        double sum = 0;
        long n = 0;
        foreach (var v in Samples(from, to))
        {
            sum += v * v;
            n++;
        }
        return n == 0 ? 0 : Math.Sqrt(sum / n);
    }

    /// <summary>The largest sample (0..1, either sign, any channel) between two times in seconds.</summary>
    public double Peak(double from, double to)
    {
        double peak = 0;
        foreach (var v in Samples(from, to))
            peak = Math.Max(peak, Math.Abs(v));
        return peak;
    }

    private IEnumerable<double> Samples(double from, double to)
    {
        var first = Math.Max(0, (long)(from * SampleRate));
        var last = Math.Min((long)((_bytes.Length - _dataStart) / FrameBytes), (long)(to * SampleRate));
        for (var frame = first; frame < last; frame++)
        {
            for (var c = 0; c < Channels; c++)
            {
                var at = _dataStart + (int)(frame * FrameBytes) + c * Bits / 8;
                yield return (Bits, IsFloat) switch
                {
                    (32, true) => BinaryPrimitives.ReadSingleLittleEndian(_bytes.AsSpan(at)),
                    (16, false) => BinaryPrimitives.ReadInt16LittleEndian(_bytes.AsSpan(at)) / 32768.0,
                    (8, false) => (_bytes[at] - 128) / 128.0,
                    (32, false) => BinaryPrimitives.ReadInt32LittleEndian(_bytes.AsSpan(at)) / 2147483648.0,
                    _ => throw new InvalidDataException($"{Bits}-bit samples"),
                };
            }
        }
    }
}
