using System.Numerics;

namespace Ironvale.Engine.Audio;

public enum AudioRolloff { Logarithmic, Linear }

/// <summary>
/// Plays clips at its object's position. Playback runs on real time (not the game's time scale) and is
/// tracked by the engine, so <see cref="IsPlaying"/> means the same with or without a sound device.
/// A disabled source or an inactive object stops playing.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [SerializeField] AudioClip? _clip;
    [SerializeField] bool _loop;
    [SerializeField] float _volume = 1f;
    [SerializeField] float _pitch = 1f;
    [SerializeField] float _spatialBlend;
    [SerializeField] float _minDistance = 1f;
    [SerializeField] float _maxDistance = 500f;
    [SerializeField] bool _playOnAwake = true;
    [SerializeField] bool _mute;
    [SerializeField] AudioRolloff _rolloff = AudioRolloff.Logarithmic;
    [SerializeField] bool _ignoreListenerPause;

    // Playback state (runtime only).
    internal bool Playing;
    internal bool PausedBySource;
    internal float Position;
    internal float DelayLeft;
    internal bool StartedThisFrame;
    internal IAudioVoice? Voice;
    internal readonly List<OneShot> OneShots = new();

    internal sealed class OneShot
    {
        public required AudioClip Clip;
        public float VolumeScale;
        public float Position;
        public bool StartedThisFrame = true;
        public IAudioVoice? Voice;
    }

    public AudioClip? Clip { get => _clip; set => _clip = value; }
    public bool Loop { get => _loop; set => _loop = value; }
    /// <summary>0 … 1.</summary>
    public float Volume { get => _volume; set => _volume = Mathf.Clamp01(value); }
    /// <summary>Playback speed and pitch together (1 = as recorded), kept within 0.01 … 3.</summary>
    public float Pitch { get => _pitch; set => _pitch = Math.Clamp(value, 0.01f, 3f); }
    /// <summary>0 = flat (interface, music) … 1 = fully positioned in the world.</summary>
    public float SpatialBlend { get => _spatialBlend; set => _spatialBlend = Mathf.Clamp01(value); }
    /// <summary>Full volume within this distance (m).</summary>
    public float MinDistance { get => _minDistance; set => _minDistance = MathF.Max(0.01f, value); }
    /// <summary>Beyond this distance (m) the sound gets no quieter.</summary>
    public float MaxDistance { get => _maxDistance; set => _maxDistance = MathF.Max(0.02f, value); }
    public bool PlayOnAwake { get => _playOnAwake; set => _playOnAwake = value; }
    public bool Mute { get => _mute; set => _mute = value; }
    public AudioRolloff Rolloff { get => _rolloff; set => _rolloff = value; }
    /// <summary>Keeps playing while the listener is paused (menus over a paused battle).</summary>
    public bool IgnoreListenerPause { get => _ignoreListenerPause; set => _ignoreListenerPause = value; }

    /// <summary>The main clip is playing (or waiting out a delay). One-shots do not count.</summary>
    public bool IsPlaying => Playing && !PausedBySource;

    /// <summary>Seconds into the clip.</summary>
    public float PlaybackTime { get => Position; set => Position = Math.Max(0f, value); }

    protected override void OnEnable()
    {
        if (_playOnAwake && _clip != null && !Playing) Play();
    }

    protected override void OnDisable() => StopAll();

    protected override void OnDestroy() => StopAll();

    /// <summary>Starts the clip from the beginning.</summary>
    public void Play() => PlayDelayed(0f);

    /// <summary>Starts the clip after <paramref name="delaySeconds"/> of real time.</summary>
    public void PlayDelayed(float delaySeconds)
    {
        if (_clip == null || !IsActiveAndEnabled) return;
        StopMain();
        Playing = true;
        PausedBySource = false;
        Position = 0f;
        DelayLeft = MathF.Max(0f, delaySeconds);
        StartedThisFrame = true;
        AudioSystem.Of(World).Track(this);
    }

    public void Stop() => StopMain();

    public void Pause()
    {
        if (!Playing) return;
        PausedBySource = true;
        Voice?.SetPaused(true);
    }

    public void UnPause()
    {
        if (!PausedBySource) return;
        PausedBySource = false;
        Voice?.SetPaused(false);
    }

    /// <summary>Plays <paramref name="clip"/> once over whatever else this source plays; several may overlap.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null || !IsActiveAndEnabled) return;
        OneShots.Add(new OneShot { Clip = clip, VolumeScale = Mathf.Clamp01(volumeScale) });
        AudioSystem.Of(World).Track(this);
    }

    /// <summary>One-shots still sounding.</summary>
    public int OneShotsPlaying => OneShots.Count;

    internal void StopMain()
    {
        Playing = false;
        PausedBySource = false;
        Position = 0f;
        DelayLeft = 0f;
        Voice?.Dispose();
        Voice = null;
    }

    void StopAll()
    {
        StopMain();
        foreach (var o in OneShots) o.Voice?.Dispose();
        OneShots.Clear();
    }

    /// <summary>Gain from distance alone, before volume and spatial blend.</summary>
    public float DistanceGain(float distance)
    {
        float d = Math.Clamp(distance, _minDistance, _maxDistance);
        return _rolloff == AudioRolloff.Linear
            ? 1f - (d - _minDistance) / MathF.Max(1e-3f, _maxDistance - _minDistance)
            : _minDistance / d;
    }

    internal Vector3 WorldPosition => Transform.Position;
}

/// <summary>The ears of the world. Sound is heard only while one listener is enabled on an active object.</summary>
public sealed class AudioListener : Behaviour
{
    internal override void EngineAttached() => AudioSystem.Of(World).Register(this);
    internal override void EngineDetached() => AudioSystem.Of(World).Unregister(this);
}
