using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Nodewalk.Engine;
using Raylib_cs;

namespace Nodewalk.Desktop;

/// <summary>
/// Streams the engine's mixer to the sound device: the device's thread pulls the mix through a raylib
/// audio stream callback. With no device (a server, CI, or NODEWALK_NO_AUDIO=1) the game runs silent after
/// one log line and the world advances its voices by itself.
/// </summary>
public sealed unsafe class AudioBridge : IDisposable
{
    public const string SilentLine = "No sound device: running silent";
    public const string NoAudioEnvironmentVariable = "NODEWALK_NO_AUDIO";
    private const int Channels = 2;
    private const int BufferFrames = 1024;

    // The callback is a static native entry point, so the mixer it feeds is static too (one window, one mixer).
    private static AudioMixer? streaming;
    private static long framesStreamed;

    private readonly AudioMixer mixer;
    private AudioStream stream;
    private bool deviceOpen;

    private AudioBridge(AudioMixer mixer) => this.mixer = mixer;

    public bool IsSilent => !deviceOpen;

    /// <summary>Sample frames the device has pulled from the mixer since start-up.</summary>
    public static long FramesStreamed => Interlocked.Read(ref framesStreamed);

    /// <summary>True when the environment asks for no sound device.</summary>
    public static bool SilenceRequested(Func<string, string?> env)
    {
        var v = env(NoAudioEnvironmentVariable);
        return !string.IsNullOrWhiteSpace(v) && v.Trim() is not ("0" or "false" or "no");
    }

    /// <summary>Opens the device and starts streaming, or logs <see cref="SilentLine"/> once and plays nothing.</summary>
    public static AudioBridge Start(World world, bool silent)
    {
        var bridge = new AudioBridge(world.Audio);
        if (silent || SilenceRequested(Environment.GetEnvironmentVariable))
        {
            world.Log.Write(SilentLine);
            return bridge;
        }
        try
        {
            // raylib's own warning would be a second line saying the same thing.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (!Raylib.IsAudioDeviceReady())
            {
                world.Log.Write(SilentLine);
                return bridge;
            }
            Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
            bridge.stream = Raylib.LoadAudioStream((uint)world.Audio.SampleRate, 32, Channels);
            if (!Raylib.IsAudioStreamValid(bridge.stream))
            {
                Raylib.CloseAudioDevice();
                world.Log.Write(SilentLine);
                return bridge;
            }
            streaming = world.Audio;
            world.Audio.DrivenByOutput = true;
            Raylib.SetAudioStreamCallback(bridge.stream, &Fill);
            Raylib.PlayAudioStream(bridge.stream);
            bridge.deviceOpen = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or SEHException)
        {
            world.Log.Write(SilentLine);
        }
        return bridge;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * Channels);
        var m = streaming;
        if (m is null) { output.Clear(); return; }
        // An exception must never cross into the device thread's native code.
        try { m.Mix(output, Channels); }
        catch (Exception) { output.Clear(); }
        Interlocked.Add(ref framesStreamed, frames);
    }

    public void Dispose()
    {
        if (!deviceOpen) return;
        deviceOpen = false;
        Raylib.StopAudioStream(stream);
        streaming = null;
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
        mixer.DrivenByOutput = false;
    }
}
