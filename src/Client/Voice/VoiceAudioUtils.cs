using Engine;

namespace Client.Voice;

/// <summary>The band a recording is made in.</summary>
public enum FrequencyMode
{
    Narrow = 0,
    Wide = 1,
    UltraWide = 2,
}

/// <summary>Gives the sample rate of a band.</summary>
public interface IFrequencyProvider
{
    int FrequencyOf(FrequencyMode mode);
}

/// <summary>The voice components' shared audio helpers: band rates, the resampler, gain and peak.</summary>
public static class VoiceAudioUtils
{
    private static readonly ContextLocal<IFrequencyProvider> provider = new(() => new SpeexFrequencyProvider());
    private static readonly ContextLocal<PooledList<float>> scratch = new(() => new PooledList<float>());

    /// <summary>The installed provider of band rates (the Speex rates unless another is installed).</summary>
    public static IFrequencyProvider FrequencyProvider
    {
        get => provider.Value;
        set => provider.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static int FrequencyOf(FrequencyMode mode) => provider.Value.FrequencyOf(mode);

    /// <summary>
    /// Resamples the buffer in place: every output sample is the input sample at or just before its time (no
    /// interpolation and no filter), so downsampling drops samples and upsampling repeats them.
    /// </summary>
    public static void Resample(SampleBuffer<float> buffer, int fromRate, int toRate)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (fromRate == toRate) return;
        if (fromRate <= 0 || toRate <= 0) throw new ArgumentOutOfRangeException(nameof(fromRate), $"Sample rates are above 0 (here {fromRate} and {toRate}).");
        var list = scratch.Value;
        list.Clear();
        float ratio = fromRate / (float)toRate;
        for (int k = 0; ; k++)
        {
            int index = (int)(ratio * k);
            if (index >= buffer.Count) break;
            list.Add(buffer.Data[index]);
        }
        buffer.Resize(list.Count);
        Array.Copy(list.Items, buffer.Data, list.Count);
    }

    public static void ApplyGain(float[] samples, float gain)
    {
        ArgumentNullException.ThrowIfNull(samples);
        for (int i = 0; i < samples.Length; i++) samples[i] *= gain;
    }

    /// <summary>The largest absolute sample value; 0 for no samples.</summary>
    public static float PeakAmplitude(float[] samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        float peak = 0f;
        foreach (float s in samples) peak = Math.Max(peak, Math.Abs(s));
        return peak;
    }
}

/// <summary>The Speex band rates: 8000, 16000 and 32000 Hz; any value but narrow and ultra-wide means wide.</summary>
public sealed class SpeexFrequencyProvider : IFrequencyProvider
{
    public int FrequencyOf(FrequencyMode mode) => mode switch
    {
        FrequencyMode.Narrow => 8000,
        FrequencyMode.UltraWide => 32000,
        _ => 16000,
    };
}

/// <summary>Samples travelling between the voice components: storage and the number of valid samples.</summary>
public sealed class SampleBuffer<T> where T : unmanaged
{
    public SampleBuffer(int capacity, int count = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        if (count < 0 || count > capacity) throw new ArgumentOutOfRangeException(nameof(count), count, "The count lies between 0 and the capacity.");
        Data = new T[capacity];
        Count = count;
    }

    /// <summary>The storage; its length is the capacity.</summary>
    public T[] Data { get; private set; }

    public int Count { get; private set; }

    public int Capacity => Data.Length;

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new IndexOutOfRangeException($"Index {index} is outside the {Count} samples.");
            return Data[index];
        }
        set
        {
            if ((uint)index >= (uint)Count) throw new IndexOutOfRangeException($"Index {index} is outside the {Count} samples.");
            Data[index] = value;
        }
    }

    /// <summary>Sets the count; storage too small grows to twice the count, keeping its contents.</summary>
    public void Resize(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (Data.Length < count)
        {
            var grown = new T[2 * count];
            Array.Copy(Data, grown, Data.Length);
            Data = grown;
        }
        Count = count;
    }

    /// <summary>Copies raw bytes: <paramref name="startIndex"/>, <paramref name="destIndex"/> and <paramref name="count"/> count bytes.</summary>
    public void CopyTo(int startIndex, SampleBuffer<T> destination, int destIndex, int count)
    {
        ArgumentNullException.ThrowIfNull(destination);
        Buffer.BlockCopy(Data, startIndex, destination.Data, destIndex, count);
    }

    /// <summary>Copies raw bytes into an array; offsets and count are in bytes.</summary>
    public void CopyTo(int startIndex, T[] destination, int destIndex, int count) =>
        Buffer.BlockCopy(Data, startIndex, destination, destIndex, count);

    /// <summary>Copies raw bytes of an array into the storage; offsets and count are in bytes. The count stays.</summary>
    public void CopyFrom(T[] source, int sourceIndex, int destIndex, int count) =>
        Buffer.BlockCopy(source, sourceIndex, Data, destIndex, count);
}

/// <summary>The queue in which samples wait until a whole frame is there.</summary>
public sealed class SampleChunkBuffer : IDisposable
{
    private readonly PooledList<float> queued = new();

    /// <summary>Number of samples waiting.</summary>
    public int Count => queued.Count;

    /// <summary>Gives the sample storage back to its pool; the buffer is not used after this.</summary>
    public void Dispose() => queued.Dispose();

    public void Append(SampleBuffer<float> samples)
    {
        ArgumentNullException.ThrowIfNull(samples);
        queued.AddRange(samples.Data.AsSpan(0, samples.Count));
    }

    /// <summary>Fills the destination from the front of the queue when enough samples wait; otherwise changes nothing.</summary>
    public bool TryTake(float[] destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (queued.Count < destination.Length) return false;
        queued.CopyTo(0, destination, 0, destination.Length);
        queued.RemoveRange(0, destination.Length);
        return true;
    }
}
