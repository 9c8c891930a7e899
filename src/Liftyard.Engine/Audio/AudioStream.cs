namespace Liftyard.Engine;

/// <summary>Sound that arrives while it plays (an internet radio, say): a decoder thread writes samples in any
/// rate and channel count, and the mixer takes them out as stereo at the output rate. The buffer has a fixed size,
/// so a stream that plays for hours never grows; a writer that gets ahead waits for the mixer. Playback starts
/// (and restarts after running dry) only once <see cref="PrebufferSeconds"/> of sound are waiting.</summary>
public sealed class AudioStream
{
    readonly object gate = new();
    readonly float[] ring; // stereo frames
    readonly int capacity; // in frames
    int readAt, frames;
    bool flowing;
    // the writer's resampler: position between the last two input frames
    double phase;
    float prevL, prevR;
    bool havePrev;
    int lastInputRate;
    float[] scratch = new float[8192];
    float vol = 1f;

    public AudioStream(float bufferSeconds = 3f, float prebufferSeconds = 0.6f, int sampleRate = AudioSynth.Rate)
    {
        if (bufferSeconds <= 0 || prebufferSeconds < 0 || prebufferSeconds > bufferSeconds || sampleRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(bufferSeconds), "a stream needs a buffer that holds its prebuffer");
        SampleRate = sampleRate;
        capacity = (int)(bufferSeconds * sampleRate);
        ring = new float[capacity * 2];
        PrebufferSeconds = prebufferSeconds;
    }

    /// <summary>The output rate (frames per second) the mixer takes the sound at.</summary>
    public int SampleRate { get; }
    public float PrebufferSeconds { get; }
    public float BufferSeconds => (float)capacity / SampleRate;
    /// <summary>0..1, times the master volume.</summary>
    public float volume { get => Volatile.Read(ref vol); set => Volatile.Write(ref vol, Mathf.Clamp01(value)); }
    public bool mute;

    /// <summary>Seconds of sound waiting to be played.</summary>
    public float BufferedSeconds { get { lock (gate) return (float)frames / SampleRate; } }
    /// <summary>True while sound flows to the output (false while filling up first or again after running dry).</summary>
    public bool IsFlowing { get { lock (gate) return flowing; } }
    /// <summary>Frames handed to the output so far, and how often the output found the buffer empty mid-play.</summary>
    public long FramesPlayed { get; private set; }
    public int Underruns { get; private set; }
    /// <summary>Peak absolute sample value handed to the output since the last <see cref="TakePeak"/> (what a level meter shows).</summary>
    float peak;
    public float TakePeak() { lock (gate) { var p = peak; peak = 0; return p; } }

    /// <summary>Drops everything waiting (a new station, a reconnect) and starts filling up again.</summary>
    public void Clear()
    {
        lock (gate)
        {
            readAt = 0; frames = 0; flowing = false; havePrev = false; phase = 0;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Adds decoded samples (interleaved, <paramref name="channels"/> per frame, at <paramref name="rate"/>),
    /// waiting while the buffer is full. False when cancelled first.</summary>
    public bool Write(ReadOnlySpan<float> interleaved, int channels, int rate, CancellationToken cancel)
    {
        if (channels < 1 || rate <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        int inFrames = interleaved.Length / channels;
        if (inFrames == 0) return true;
        int outFrames = Resample(interleaved, inFrames, channels, rate);
        int done = 0;
        while (done < outFrames)
        {
            lock (gate)
            {
                while (frames == capacity)
                {
                    if (cancel.IsCancellationRequested) return false;
                    Monitor.Wait(gate, 50);
                }
                int n = Math.Min(outFrames - done, capacity - frames);
                for (int i = 0; i < n; i++)
                {
                    int at = (readAt + frames + i) % capacity;
                    ring[at * 2] = scratch[(done + i) * 2];
                    ring[at * 2 + 1] = scratch[(done + i) * 2 + 1];
                }
                frames += n;
                done += n;
                if (!flowing && frames >= PrebufferSeconds * SampleRate) flowing = true;
            }
        }
        return !cancel.IsCancellationRequested;
    }

    /// <summary>Linear resampling to stereo at the output rate into <see cref="scratch"/>; returns the frames made.</summary>
    int Resample(ReadOnlySpan<float> src, int inFrames, int channels, int rate)
    {
        if (rate != lastInputRate) { havePrev = false; phase = 0; lastInputRate = rate; }
        double step = (double)rate / SampleRate;
        int maxOut = (int)((inFrames + 1) / step) + 2;
        if (scratch.Length < maxOut * 2) scratch = new float[maxOut * 2];
        int o = 0;
        for (int i = 0; i < inFrames; i++)
        {
            float l = src[i * channels], r = channels > 1 ? src[i * channels + 1] : l;
            if (!havePrev) { prevL = l; prevR = r; havePrev = true; phase = 0; }
            // output frames that fall between the previous input frame and this one
            while (phase < 1.0)
            {
                float f = (float)phase;
                scratch[o * 2] = prevL + (l - prevL) * f;
                scratch[o * 2 + 1] = prevR + (r - prevR) * f;
                o++;
                phase += step;
            }
            phase -= 1.0;
            prevL = l; prevR = r;
        }
        return o;
    }

    /// <summary>Adds up to <paramref name="count"/> frames to <paramref name="stereo"/> at <paramref name="gain"/>;
    /// silence (and an underrun) when the buffer ran dry. Returns the frames that had sound.</summary>
    public int MixInto(float[] stereo, int count, float gain)
    {
        lock (gate)
        {
            if (!flowing) return 0;
            int n = Math.Min(count, frames);
            float pk = peak;
            for (int i = 0; i < n; i++)
            {
                int at = (readAt + i) % capacity;
                float l = ring[at * 2], r = ring[at * 2 + 1];
                stereo[i * 2] += l * gain;
                stereo[i * 2 + 1] += r * gain;
                float a = MathF.Max(MathF.Abs(l), MathF.Abs(r));
                if (a > pk) pk = a;
            }
            peak = pk;
            Consume(n);
            if (n < count) { flowing = false; Underruns++; }
            return n;
        }
    }

    /// <summary>Plays <paramref name="seconds"/> into nowhere: headless runs keep the stream moving at real speed.</summary>
    public void Drain(float seconds)
    {
        lock (gate)
        {
            if (!flowing) return;
            int want = (int)(seconds * SampleRate);
            int n = Math.Min(want, frames);
            float pk = peak;
            for (int i = 0; i < n; i++)
            {
                int at = (readAt + i) % capacity;
                float a = MathF.Max(MathF.Abs(ring[at * 2]), MathF.Abs(ring[at * 2 + 1]));
                if (a > pk) pk = a;
            }
            peak = pk;
            Consume(n);
            if (n < want) { flowing = false; Underruns++; }
        }
    }

    void Consume(int n)
    {
        readAt = (readAt + n) % capacity;
        frames -= n;
        FramesPlayed += n;
        Monitor.PulseAll(gate);
    }
}
