using System.Runtime.InteropServices;
using PortalHop.Platform.Audio;
using PortalHop.Platform.Core;
using Raylib_cs;

namespace PortalHop.Audio;

/// <summary>
/// The game's sounds on the computer's sound device, through raylib. Each audio source gets its
/// own music stream over its clip's WAV data, so it can loop without a gap, pause, seek and have
/// a volume of its own. Where there is no sound device the game runs silently: the audio sources
/// keep their playing state all the same.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    /// <summary>Frames per stream buffer half: about 90 ms, so a slow frame does not starve a stream.</summary>
    const int StreamFrames = 4096;

    readonly Dictionary<AudioClip, (nint Data, int Length)> wavs = [];
    readonly List<Voice> voices = [];
    AudioSystem? system;

    RaylibAudio() { }

    /// <summary>Opens the sound device and plays the engine's sounds on it. Returns null, with one
    /// line in the log, when there is no device.</summary>
    public static RaylibAudio? TryAttach(Engine engine)
    {
        if (!Raylib.IsAudioDeviceReady())
        {
            Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
            WithoutNativeErrorOutput(Raylib.InitAudioDevice);
        }
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info("No sound device was found: the game runs silently.");
            return null;
        }
        var audio = new RaylibAudio();
        audio.system = AudioSystem.Attach(engine, audio);
        return audio;
    }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        if (!wavs.TryGetValue(clip, out var wav))
        {
            // The stream decodes from this memory for as long as it lives, so it stays put until Dispose.
            var bytes = clip.ToWav();
            wav = ((nint)NativeMemory.Alloc((nuint)bytes.Length), bytes.Length);
            bytes.CopyTo(new Span<byte>((void*)wav.Data, wav.Length));
            wavs[clip] = wav;
        }
        Music music;
        fixed (byte* type = ".wav\0"u8)
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, (byte*)wav.Data, wav.Length);
        if (!Raylib.IsMusicValid(music)) Log.Warning($"The sound '{clip.Name}' could not be loaded on the sound device.");
        var voice = new Voice(this, music);
        voices.Add(voice);
        return voice;
    }

    /// <summary>Refills the streams that are playing.</summary>
    public void Update()
    {
        foreach (var voice in voices) voice.Refill();
    }

    public void Dispose()
    {
        if (system?.Backend == this) system.Backend = null;
        foreach (var voice in voices.ToArray()) voice.Dispose();
        foreach (var (data, _) in wavs.Values) NativeMemory.Free((void*)data);
        wavs.Clear();
        Raylib.CloseAudioDevice();
    }

    /// <summary>
    /// Runs <paramref name="action"/> with the process's error output sent nowhere. Opening the sound
    /// device on a machine without one (a build server, a virtual display) makes the system's sound
    /// libraries print a screenful of errors there; the log line above says it better.
    /// </summary>
    static void WithoutNativeErrorOutput(Action action)
    {
        if (!OperatingSystem.IsLinux())
        {
            action();
            return;
        }
        const int StdErr = 2;
        int saved = dup(StdErr);
        int nowhere = open("/dev/null", 1 /* write only */);
        if (saved < 0 || nowhere < 0 || dup2(nowhere, StdErr) < 0)
        {
            if (nowhere >= 0) close(nowhere);
            if (saved >= 0) close(saved);
            action();
            return;
        }
        try
        {
            action();
        }
        finally
        {
            dup2(saved, StdErr);
            close(saved);
            close(nowhere);
        }
    }

    [DllImport("libc", EntryPoint = "dup")] static extern int dup(int fd);
    [DllImport("libc", EntryPoint = "dup2")] static extern int dup2(int fd, int target);
    [DllImport("libc", EntryPoint = "open")] static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", EntryPoint = "close")] static extern int close(int fd);

    sealed class Voice(RaylibAudio owner, Music music) : IAudioVoice
    {
        Music music = music;
        bool disposed;

        bool Valid => !disposed && Raylib.IsMusicValid(music);

        public bool Loop
        {
            set => music.Looping = value;
        }

        public float Volume
        {
            set
            {
                if (Valid) Raylib.SetMusicVolume(music, value);
            }
        }

        public void Play(double seconds)
        {
            if (!Valid) return;
            Raylib.StopMusicStream(music);
            Raylib.PlayMusicStream(music);
            if (seconds > 0) Raylib.SeekMusicStream(music, (float)seconds);
        }

        public void Pause()
        {
            if (Valid) Raylib.PauseMusicStream(music);
        }

        public void Resume()
        {
            if (Valid) Raylib.ResumeMusicStream(music);
        }

        public void Stop()
        {
            if (Valid) Raylib.StopMusicStream(music);
        }

        public void Refill()
        {
            if (Valid && Raylib.IsMusicStreamPlaying(music)) Raylib.UpdateMusicStream(music);
        }

        public void Dispose()
        {
            if (disposed) return;
            if (Raylib.IsMusicValid(music))
            {
                Raylib.StopMusicStream(music);
                Raylib.UnloadMusicStream(music);
            }
            disposed = true;
            owner.voices.Remove(this);
        }
    }
}
