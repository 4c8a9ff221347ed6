using Ironvale.Engine;
using Ironvale.Engine.Audio;

namespace Quorvane.VRD;

/// <summary>Ears for the first frame of a scene, before the tank's camera comes on; gives way at once when another listener exists.</summary>
public class Dummy_Audio_Listener_CS : Behaviour
{
    internal AudioListener? thisAudioListener;

    protected override void Awake()
    {
        thisAudioListener = GetComponent<AudioListener>();
        if (thisAudioListener == null)
        {
            Destroy(this);
            return;
        }
        int count = 0;
        bool self = false;
        foreach (var l in World.Audio().Listeners)
        {
            // Only ears that can hear count: a tank's rig keeps its listener switched off until selected.
            if (l.IsDestroyed || !l.Enabled || !l.GameObject.ActiveInHierarchy) continue;
            count++;
            if (l == thisAudioListener) self = true;
        }
        if (!self) count++;
        if (count >= 2)
        {
            Destroy(thisAudioListener);
            Destroy(this);
        }
    }

    protected override void Update()
    {
        if (thisAudioListener != null) Destroy(thisAudioListener);
        Destroy(this);
    }
}
