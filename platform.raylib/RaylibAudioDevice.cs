using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Engine.Desktop;

/// <summary>
/// Plays the engine's mix through Raylib's audio: the main thread queues each frame's sound, and the
/// audio thread's stream callback takes it from the queue (silence when the queue runs dry). The queue
/// keeps at most a fifth of a second, so a stalled device never lets the sound lag far behind the game.
/// One per process, made by the window.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private const int MaxQueuedFrames = AudioSystem.SampleRate / 5;
    private static readonly object s_lock = new();
    private static readonly short[] s_queue = new short[MaxQueuedFrames * 2];
    private static int s_head, s_count;

    private AudioStream _stream;

    private RaylibAudioDevice(AudioStream stream) => _stream = stream;

    public bool IsSilent => false;

    /// <summary>
    /// Opens the default sound output, or gives a silent device and logs one line when there is none
    /// (a virtual screen, a machine without sound); never raises.
    /// </summary>
    public static IAudioDevice Open(EngineLog log)
    {
        if (!HasSoundOutput(Environment.GetEnvironmentVariable, Directory.Exists, File.Exists))
        {
            log.Log("audio: no sound device, playing silently");
            return new SilentAudioDevice();
        }
        try
        {
            InitAudioDevice();
            if (!IsAudioDeviceReady())
            {
                log.Log("audio: no sound device, playing silently");
                return new SilentAudioDevice();
            }
            SetAudioStreamBufferSizeDefault(1024);
            var stream = LoadAudioStream(AudioSystem.SampleRate, 16, 2);
            if (!IsAudioStreamValid(stream))
            {
                CloseAudioDevice();
                log.Log("audio: the sound device took no stream, playing silently");
                return new SilentAudioDevice();
            }
            lock (s_lock) s_head = s_count = 0;
            SetAudioStreamCallback(stream, &Fill);
            PlayAudioStream(stream);
            return new RaylibAudioDevice(stream);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or SEHException)
        {
            log.Log("audio: sound output unavailable (" + e.Message + "), playing silently");
            return new SilentAudioDevice();
        }
    }

    /// <summary>
    /// On Linux, whether a sound server or a sound card is there at all. Asking the audio library
    /// without one fills the error stream with the sound system's complaints; this asks nothing.
    /// </summary>
    internal static bool HasSoundOutput(Func<string, string?> environment, Func<string, bool> folderExists, Func<string, bool> fileExists)
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(environment("PULSE_SERVER"))) return true;
        var runtime = environment("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (fileExists(Path.Combine(runtime, "pulse", "native")) || fileExists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        return folderExists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd", "pcm*").Any();
    }

    public void Submit(ReadOnlySpan<short> interleavedStereo)
    {
        lock (s_lock)
        {
            var size = s_queue.Length;
            foreach (var sample in interleavedStereo)
            {
                if (s_count == size)
                {
                    // Full: the oldest sound goes, keeping the delay bounded.
                    s_head = (s_head + 1) % size;
                    s_count--;
                }
                s_queue[(s_head + s_count) % size] = sample;
                s_count++;
            }
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var target = new Span<short>(buffer, (int)frames * 2);
        lock (s_lock)
        {
            var size = s_queue.Length;
            var take = Math.Min(target.Length, s_count);
            for (var i = 0; i < take; i++) target[i] = s_queue[(s_head + i) % size];
            s_head = (s_head + take) % size;
            s_count -= take;
            target[take..].Clear();
        }
    }

    public void Dispose()
    {
        if (_stream.Buffer == IntPtr.Zero) return;
        StopAudioStream(_stream);
        UnloadAudioStream(_stream);
        _stream = default;
        CloseAudioDevice();
    }
}
