using Liftyard.Engine;
using Rl = Raylib_cs;
using static Raylib_cs.Raylib;

namespace Liftyard.Desktop.Audio;

/// <summary>The sound device: one stereo float stream fed from the engine's mixer on the main thread whenever
/// the device has used up a buffer. Without a device the game runs silent after one log line.</summary>
internal sealed unsafe class DesktopAudio : IAudioBackend
{
    const int SampleRate = 44100;
    const int BufferFrames = 2048;
    static bool deviceOpen;
    static int users;
    readonly AudioMixer mixer = new(SampleRate);
    readonly float[] buffer = new float[BufferFrames * 2];
    Rl.AudioStream stream;
    bool started;

    /// <summary>Connects the engine to the sound device; false (silent) when there is none.</summary>
    public static bool Attach(Runtime engine)
    {
        if (!deviceOpen)
        {
            InitAudioDevice();
            if (!IsAudioDeviceReady())
            {
                engine.Log.Write("Audio: no sound device found; the game runs silent");
                return false;
            }
            deviceOpen = true;
        }
        SetAudioStreamBufferSizeDefault(BufferFrames);
        var a = new DesktopAudio { stream = LoadAudioStream(SampleRate, 32, 2) };
        if (!IsAudioStreamValid(a.stream))
        {
            engine.Log.Write("Audio: the sound device refused a stream; the game runs silent");
            return false;
        }
        users++;
        engine.GetSystem<AudioSystem>().Backend = a;
        return true;
    }

    public void Update(AudioSystem audio)
    {
        if (!started)
        {
            // prime both halves of the stream before it starts, so it never plays stale memory
            for (int i = 0; i < 2; i++) Fill(audio);
            PlayAudioStream(stream);
            started = true;
            return;
        }
        int guard = 4;
        while (IsAudioStreamProcessed(stream) && guard-- > 0) Fill(audio);
    }

    void Fill(AudioSystem audio)
    {
        mixer.Mix(audio, buffer, BufferFrames);
        fixed (float* p = buffer) UpdateAudioStream(stream, p, BufferFrames);
    }

    public void Shutdown()
    {
        if (IsAudioStreamValid(stream)) { StopAudioStream(stream); UnloadAudioStream(stream); }
        users--;
    }

    /// <summary>Closes the device once no engine uses it.</summary>
    public static void Detach()
    {
        if (deviceOpen && users <= 0) { CloseAudioDevice(); deviceOpen = false; }
    }
}
