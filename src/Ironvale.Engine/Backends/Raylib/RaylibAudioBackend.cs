/*
 * Turns clips into raylib voices for the audio system, which sets their levels each frame and then
 * calls Update. A one-shot becomes an alias of a sound cached per clip, while a loop becomes a
 * music stream over its own native copy of the clip as a WAV. Streams need refilling, so loop
 * voices stay in a shared list from creation until their own disposal. One-shot aliases are not
 * listed, so their holder must dispose them before the backend, as AudioSystem does.
 */
using System.Runtime.InteropServices;
using Ironvale.Engine.Audio;
using static Raylib_cs.Raylib;
using Rl = Raylib_cs;

namespace Ironvale.Engine.Backends.Raylib;

/// <summary>
/// Sound through raylib's device. One-shot clips play as aliases of one loaded sound per clip; loops play
/// as music streams so they join up without a gap. Returns null from <see cref="TryOpen"/> when there is
/// no device, and the game then runs silent.
/// </summary>
public sealed unsafe class RaylibAudioBackend : IAudioBackend
{
    /// <summary>
    /// Keyed by clip instance, not by content. Entries stay loaded until the backend is disposed,
    /// because live aliases share their sample data.
    /// </summary>
    readonly Dictionary<AudioClip, Rl.Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    readonly List<LoopVoice> _loops = new();

    RaylibAudioBackend() { }

    public bool HasDevice => true;

    /// <summary>Opens the default device, or returns null (nothing is left open) when there is none.</summary>
    public static RaylibAudioBackend? TryOpen()
    {
        try
        {
            SetTraceLogLevel(Rl.TraceLogLevel.Warning);
            InitAudioDevice();
            // InitAudioDevice reports failure only through this check, not by throwing.
            if (!IsAudioDeviceReady()) { CloseAudioDevice(); return null; }
            return new RaylibAudioBackend();
        }
        catch (DllNotFoundException) { return null; }
        catch (EntryPointNotFoundException) { return null; }
    }

    Rl.Sound SoundFor(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var s)) return s;
        var pcm = clip.ToPcm16();
        // Allocated with raylib's own allocator because UnloadWave below frees it with the
        // matching one.
        var data = (short*)MemAlloc((uint)(pcm.Length * sizeof(short)));
        pcm.AsSpan().CopyTo(new Span<short>(data, pcm.Length));
        var wave = new Rl.Wave { SampleCount = (uint)clip.Frames, SampleRate = (uint)clip.Frequency, SampleSize = 16, Channels = (uint)clip.Channels, Data = data };
        s = LoadSoundFromWave(wave);
        UnloadWave(wave);
        // Cached even when loading failed, so a bad clip is converted only once; CreateVoice
        // checks validity on each request.
        _sounds[clip] = s;
        return s;
    }

    public IAudioVoice? CreateVoice(AudioClip clip, bool loop)
    {
        if (clip.Frames == 0) return null;
        if (loop)
        {
            var v = new LoopVoice(this, clip);
            // The voice is not in the list yet, but disposing it still frees its native WAV copy.
            if (!v.Valid) { v.Dispose(); return null; }
            _loops.Add(v);
            return v;
        }
        var baseSound = SoundFor(clip);
        if (!IsSoundValid(baseSound)) return null;
        // Each alias has its own volume, pitch, pan and play position, so shots of the same clip
        // can overlap.
        return new OneShotVoice(LoadSoundAlias(baseSound));
    }

    public void Update()
    {
        foreach (var l in _loops) l.Pump();
    }

    public void Dispose()
    {
        // Iterates over a copy because each voice removes itself from the list as it is disposed.
        foreach (var l in _loops.ToArray()) l.Dispose();
        foreach (var s in _sounds.Values) UnloadSound(s);
        _sounds.Clear();
        CloseAudioDevice();
    }

    /// <summary>
    /// Maps −1 … 1 onto raylib's reversed range: −1 gives 1, 0.5 gives 0.25 and 1 gives 0.
    /// </summary>
    static float Pan(float pan) => Math.Clamp(0.5f - pan * 0.5f, 0f, 1f);   // raylib: 1 left, 0.5 centre, 0 right

    sealed class OneShotVoice(Rl.Sound sound) : IAudioVoice
    {
        bool _disposed;
        public void Start() => PlaySound(sound);
        public void SetPaused(bool paused) { if (paused) PauseSound(sound); else ResumeSound(sound); }
        public void SetLevels(float volume, float pitch, float pan)
        {
            SetSoundVolume(sound, volume);
            SetSoundPitch(sound, pitch);
            SetSoundPan(sound, Pan(pan));
        }
        public bool IsSounding => !_disposed && IsSoundPlaying(sound);
        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            StopSound(sound);
            UnloadSoundAlias(sound);
        }
    }

    sealed class LoopVoice : IAudioVoice
    {
        readonly RaylibAudioBackend _owner;
        readonly Rl.Music _music;
        readonly IntPtr _data;
        bool _playing, _disposed;

        public bool Valid { get; }

        public LoopVoice(RaylibAudioBackend owner, AudioClip clip)
        {
            _owner = owner;
            var wav = clip.ToWav();
            // The stream reads from this memory while it plays, so it lives outside the managed heap.
            _data = (IntPtr)NativeMemory.Alloc((nuint)wav.Length);
            wav.AsSpan().CopyTo(new Span<byte>((void*)_data, wav.Length));
            // raylib picks the decoder from this extension, read as a zero-terminated C string.
            fixed (byte* ext = ".wav\0"u8)
                _music = LoadMusicStreamFromMemory((sbyte*)ext, (byte*)_data, wav.Length);
            _music.Looping = true;
            Valid = IsMusicValid(_music);
        }

        public void Start() { PlayMusicStream(_music); _playing = true; }
        public void SetPaused(bool paused)
        {
            if (paused) PauseMusicStream(_music); else ResumeMusicStream(_music);
        }
        public void SetLevels(float volume, float pitch, float pan)
        {
            SetMusicVolume(_music, volume);
            SetMusicPitch(_music, pitch);
            SetMusicPan(_music, Pan(pan));
        }
        public bool IsSounding => _playing && !_disposed && IsMusicStreamPlaying(_music);
        public void Pump() { if (_playing && !_disposed) UpdateMusicStream(_music); }
        public void Dispose()
        {
            if (_disposed) return;
            _disposed = true;
            _owner._loops.Remove(this);
            // The stream must be unloaded before its memory is freed below, since it still reads
            // from there.
            if (Valid) { StopMusicStream(_music); UnloadMusicStream(_music); }
            NativeMemory.Free((void*)_data);
        }
    }
}
