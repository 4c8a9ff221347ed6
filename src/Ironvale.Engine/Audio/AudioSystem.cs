using System.Numerics;

namespace Ironvale.Engine.Audio;

/// <summary>A sound device. The engine creates one voice per playing clip and sets its level every frame.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>False for the silent backend: nothing is heard, everything else works.</summary>
    bool HasDevice { get; }

    /// <summary>A voice for <paramref name="clip"/>, or null when it cannot play.</summary>
    IAudioVoice? CreateVoice(AudioClip clip, bool loop);

    /// <summary>Once per frame after the levels are set (stream refills).</summary>
    void Update();
}

/// <summary>One clip sounding on the device.</summary>
public interface IAudioVoice : IDisposable
{
    void Start();
    void SetPaused(bool paused);
    /// <summary>Volume 0 … 1, pitch (1 as recorded), pan −1 left … 1 right.</summary>
    void SetLevels(float volume, float pitch, float pan);
    /// <summary>The device still plays it (a finished one-shot reads false).</summary>
    bool IsSounding { get; }
}

/// <summary>No device: nothing is heard.</summary>
public sealed class SilentAudioBackend : IAudioBackend
{
    public bool HasDevice => false;
    public IAudioVoice? CreateVoice(AudioClip clip, bool loop) => null;
    public void Update() { }
    public void Dispose() { }
}

/// <summary>
/// Plays the world's audio sources through a backend: playback clocks, delays, loops, one-shots, distance
/// attenuation and panning towards the listener, the global volume and pause.
/// </summary>
public sealed class AudioSystem : WorldSystem
{
    readonly List<AudioSource> _active = new();
    readonly List<AudioListener> _listeners = new();
    IAudioBackend _backend = new SilentAudioBackend();
    float _volume = 1f;
    bool _paused, _pauseApplied;

    public static AudioSystem Of(GameWorld world) => world.GetSystem<AudioSystem>() ?? world.AddSystem(new AudioSystem());

    public IAudioBackend Backend => _backend;

    /// <summary>Global volume of everything heard, 0 … 1.</summary>
    public float ListenerVolume { get => _volume; set => _volume = Mathf.Clamp01(value); }

    /// <summary>Pauses every source that does not ignore the listener pause.</summary>
    public bool Paused { get => _paused; set => _paused = value; }

    public IReadOnlyList<AudioListener> Listeners => _listeners;

    /// <summary>The enabled listener on an active object (the first one), or null.</summary>
    public AudioListener? ActiveListener
    {
        get
        {
            foreach (var l in _listeners) if (l.IsActiveAndEnabled) return l;
            return null;
        }
    }

    /// <summary>Sources with something playing or waiting to play.</summary>
    public int ActiveSourceCount => _active.Count;

    /// <summary>
    /// Uses <paramref name="backend"/> from now on; without a device the game runs silent and says so once
    /// (unless <paramref name="announce"/> is false, for runs that are silent on purpose).
    /// </summary>
    public void UseBackend(IAudioBackend? backend, bool announce = true)
    {
        foreach (var s in _active) DropVoices(s);
        _backend.Dispose();
        _backend = backend ?? new SilentAudioBackend();
        if (!_backend.HasDevice && announce)
            World.Log.Once(LogLevel.Warning, "audio|no-device", "No audio device: the game runs silent.");
    }

    internal void Register(AudioListener l) { if (!_listeners.Contains(l)) _listeners.Add(l); }
    internal void Unregister(AudioListener l) => _listeners.Remove(l);

    internal void Track(AudioSource s) { if (!_active.Contains(s)) _active.Add(s); }

    static void DropVoices(AudioSource s)
    {
        s.Voice?.Dispose(); s.Voice = null;
        foreach (var o in s.OneShots) { o.Voice?.Dispose(); o.Voice = null; }
    }

    protected override void EndOfFrame()
    {
        float dt = World.Time.UnscaledDeltaTime;
        var listener = ActiveListener;
        Vector3 lp = default, lr = Vector3.UnitX;
        if (listener != null) { lp = listener.Transform.Position; lr = listener.Transform.Right; }

        for (int i = 0; i < _active.Count; i++)
        {
            var s = _active[i];
            if (s.IsDestroyed || !s.IsActiveAndEnabled) { DropVoices(s); s.OneShots.Clear(); s.Playing = false; _active.RemoveAt(i--); continue; }
            bool paused = _paused && !s.IgnoreListenerPause;
            float gain = 0f, pan = 0f;
            if (listener != null && !s.Mute)
            {
                gain = s.Volume * _volume;
                float blend = s.SpatialBlend;
                if (blend > 0f)
                {
                    var d = s.WorldPosition - lp;
                    float dist = d.Length();
                    gain *= Mathf.LerpUnclamped(1f, s.DistanceGain(dist), blend);
                    if (dist > 1e-4f) pan = Vector3.Dot(d / dist, lr) * blend;
                }
            }
            AdvanceMain(s, paused ? 0f : dt, gain, pan, paused);
            AdvanceOneShots(s, paused ? 0f : dt, gain, pan, paused);
            if (!s.Playing && s.OneShots.Count == 0) _active.RemoveAt(i--);
        }
        _pauseApplied = _paused;
        _backend.Update();
    }

    void AdvanceMain(AudioSource s, float dt, float gain, float pan, bool paused)
    {
        if (!s.Playing || s.Clip == null) { if (s.Playing) s.StopMain(); return; }
        var clip = s.Clip;
        if (s.StartedThisFrame) { s.StartedThisFrame = false; dt = 0f; }
        if (s.PausedBySource) dt = 0f;
        if (s.DelayLeft > 0f)
        {
            s.DelayLeft -= dt;
            if (s.DelayLeft > 0f) return;
            dt = -s.DelayLeft;   // the part of this frame after the delay ran out
            s.DelayLeft = 0f;
        }
        if (s.Voice == null)
        {
            s.Voice = _backend.CreateVoice(clip, s.Loop);
            s.Voice?.SetLevels(gain, s.Pitch, pan);
            s.Voice?.Start();
        }
        s.Voice?.SetLevels(gain, s.Pitch, pan);
        s.Voice?.SetPaused(paused || s.PausedBySource);
        s.Position += dt * s.Pitch;
        if (s.Position >= clip.Length)
        {
            if (s.Loop && clip.Length > 0f) s.Position %= clip.Length;
            else s.StopMain();
        }
    }

    void AdvanceOneShots(AudioSource s, float dt, float gain, float pan, bool paused)
    {
        for (int k = 0; k < s.OneShots.Count; k++)
        {
            var o = s.OneShots[k];
            float step = dt;
            if (o.StartedThisFrame) { o.StartedThisFrame = false; step = 0f; }
            if (o.Voice == null && o.Position == 0f)
            {
                o.Voice = _backend.CreateVoice(o.Clip, false);
                o.Voice?.SetLevels(gain * o.VolumeScale, s.Pitch, pan);
                o.Voice?.Start();
            }
            o.Voice?.SetLevels(gain * o.VolumeScale, s.Pitch, pan);
            if (paused != _pauseApplied) o.Voice?.SetPaused(paused);
            o.Position += step * s.Pitch;
            if (o.Position >= o.Clip.Length)
            {
                o.Voice?.Dispose();
                s.OneShots.RemoveAt(k--);
            }
        }
    }

    protected override void Shutdown()
    {
        foreach (var s in _active) DropVoices(s);
        _active.Clear();
        _backend.Dispose();
    }
}

public static class AudioWorldExtensions
{
    /// <summary>The world's audio system (global volume and pause).</summary>
    public static AudioSystem Audio(this GameWorld world) => AudioSystem.Of(world);
}
