/*
 * Plays the interface's one-shot sounds through a single AudioSource. The public sound methods
 * hand their clip to Play, which re-reads the music setting, passes over an unset clip and notes
 * what it played. Awake claims Instance and keeps the object across scene loads, so menu code in
 * later scenes reaches the same player. CheckSound stands apart from this path: it sets the
 * listener's volume, not this source's.
 */
using Ironvale.Engine;
using Ironvale.Engine.Audio;
using Ironvale.Engine.Storage;

/// <summary>
/// The interface's sound player: clicks, refusals, rewards and the radio voice lines. One lives for the whole run
/// (later copies remove themselves). Music off silences it too.
/// </summary>
public class MyAudioManager : Behaviour
{
    static readonly WorldLocal<MyAudioManager> s_instance = new();
    public static MyAudioManager? Instance { get => s_instance.Value; set => s_instance.Value = value; }

    public AudioClip? UI_Next;
    public AudioClip? UI_Back;
    public AudioClip? Error;
    public AudioClip? Unlock;
    public AudioClip? TankSelection;
    public AudioClip? Buy;
    public AudioClip? Reward;
    public AudioClip? LevelComplete;
    public AudioClip? StartLevel;
    public AudioClip? ApplyTexture;
    public AudioClip? copythat;
    public AudioClip? readyforaction;
    public AudioClip? laugh;
    public AudioClip? help;
    public AudioClip? battleroyal;
    public AudioClip? NoEntry;
    public AudioSource? AudioManager;

    /// <summary>The clip played last (tests and the log read it; null until something played).</summary>
    public AudioClip? LastPlayed { get; private set; }

    protected override void Awake()
    {
        // An instance that is destroyed or belongs to another world does not count, so this one
        // may take its place.
        if (Instance != null && Alive(Instance) && Instance != this && Instance.World == World)
        {
            // Returning here leaves Instance pointing at the survivor.
            Destroy(GameObject);
            return;
        }
        Instance = this;
        World.DontDestroyOnLoad(GameObject);
    }

    protected override void OnDestroy()
    {
        // A copy removed in Awake also ends up here; without the test it would clear the
        // survivor's registration.
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        AudioManager ??= GetComponent<AudioSource>();
        var store = World.GetService<ISettingsStore>()!;
        // The stored volume is forced into 0 to 1, so 1.4 becomes 1.
        if (AudioManager != null) AudioManager.Volume = Math.Clamp(DesktopSettings.VolumeInterface.Get(store), 0f, 1f);
    }

    public void nextSound() => Play(UI_Next);
    public void backSound() => Play(UI_Back);
    public void errorSound() => Play(Error);
    public void unlockTank() => Play(Unlock);
    public void tankSelection() => Play(TankSelection);
    public void buyTank() => Play(Buy);
    public void RewardSound() => Play(Reward);
    public void LevelCompleted() => Play(LevelComplete);
    public void StartLevels() => Play(StartLevel);
    public void Apply() => Play(ApplyTexture);
    public void playCopyThat() => Play(copythat);
    public void playreadyaction() => Play(readyforaction);
    public void playlaugh() => Play(laugh);
    public void playhelp() => Play(help);
    public void playbattleroyal() => Play(battleroyal);
    public void playNoEntry() => Play(NoEntry);

    void Play(AudioClip? clip)
    {
        // Checked before playing, so a changed music setting takes effect with the next sound. A
        // muted clip still becomes LastPlayed.
        CheckMusic();
        if (AudioManager == null || clip == null) return;
        LastPlayed = clip;
        AudioManager.PlayOneShot(clip);
    }

    /// <summary>Music off mutes the interface sounds and voices too.</summary>
    public void CheckMusic()
    {
        if (AudioManager == null) return;
        AudioManager.Mute = PlayerRecord.MUSIC.Get(World.GetService<ISettingsStore>()!) != 0;
    }

    public void CheckSound()
    {
        // A non-zero SOUND value means off and silences the listener.
        World.Audio().ListenerVolume = PlayerRecord.SOUND.Get(World.GetService<ISettingsStore>()!) != 0 ? 0f : 1f;
    }
}
