using System.Runtime.InteropServices;
using Rl = Raylib_cs.Raylib;
using RlStream = Raylib_cs.AudioStream;

namespace Fernhaul.Engine.Raylib;

/// <summary>
/// Sends the software mix to the sound card through one raylib audio stream, fed on the main
/// thread once a frame (two buffers of <see cref="BufferFrames"/>, about 46 ms each). When no
/// playback device can be opened (a machine without sound), it logs one warning and stays closed;
/// the sound system's own complaints while it tries are kept off the terminal.
/// </summary>
public sealed unsafe class RaylibSoundOutput : ISoundOutput
{
    public const int BufferFrames = 2048;

    private RlStream _stream;
    private readonly float[] _block = new float[BufferFrames * 2];
    private bool _closed;

    public RaylibSoundOutput()
    {
        Quietly(Rl.InitAudioDevice);
        if (!Rl.IsAudioDeviceReady())
        {
            Log.Warning("no sound device could be opened: the game runs silent");
            _closed = true;
            return;
        }
        Rl.SetAudioStreamBufferSizeDefault(BufferFrames);
        _stream = Rl.LoadAudioStream(SoundMixer.SampleRate, 32, 2);
        if (!Rl.IsAudioStreamValid(_stream))
        {
            Log.Warning("the sound device gave no stream: the game runs silent");
            Rl.CloseAudioDevice();
            _closed = true;
            return;
        }
        Rl.PlayAudioStream(_stream);
    }

    public bool IsOpen => !_closed;

    public void Pump(SoundMixer mixer, float unscaledDelta)
    {
        if (_closed) return;
        // The stream asks for a buffer whenever one was played; a slow frame may owe two.
        for (var i = 0; i < 2 && Rl.IsAudioStreamProcessed(_stream); i++)
        {
            mixer.Read(_block);
            fixed (float* p = _block) Rl.UpdateAudioStream(_stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        Rl.UnloadAudioStream(_stream);
        Rl.CloseAudioDevice();
    }

    /// <summary>
    /// Runs <paramref name="action"/> with the process's standard output and error pointed at
    /// /dev/null: the sound libraries below raylib print their failures to find a card straight
    /// to the terminal. Elsewhere than Linux it just runs.
    /// </summary>
    private static void Quietly(Action action)
    {
        if (!OperatingSystem.IsLinux()) { action(); return; }
        Console.Out.Flush();
        Console.Error.Flush();
        var sink = Native.open("/dev/null", 1 /* O_WRONLY */);
        var savedOut = sink >= 0 ? Native.dup(1) : -1;
        var savedErr = sink >= 0 ? Native.dup(2) : -1;
        if (sink < 0 || savedOut < 0 || savedErr < 0)
        {
            foreach (var fd in new[] { sink, savedOut, savedErr }) if (fd >= 0) Native.close(fd);
            action();
            return;
        }
        try
        {
            Native.dup2(sink, 1);
            Native.dup2(sink, 2);
            action();
        }
        finally
        {
            Native.dup2(savedOut, 1);
            Native.dup2(savedErr, 2);
            Native.close(savedOut);
            Native.close(savedErr);
            Native.close(sink);
        }
    }

    private static class Native
    {
        [DllImport("libc", SetLastError = true)] public static extern int open([MarshalAs(UnmanagedType.LPStr)] string path, int flags);
        [DllImport("libc", SetLastError = true)] public static extern int dup(int fd);
        [DllImport("libc", SetLastError = true)] public static extern int dup2(int fd, int fd2);
        [DllImport("libc", SetLastError = true)] public static extern int close(int fd);
    }
}
