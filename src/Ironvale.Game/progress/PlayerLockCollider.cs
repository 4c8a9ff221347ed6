using Ironvale.Engine;
using Ironvale.Engine.Physics;

/// <summary>A trigger volume at the edge of the battle: the player's tank entering it hears the no-entry voice.</summary>
public class PlayerLockCollider : Behaviour
{
    public void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != "Player") return;
        MyAudioManager.Instance?.playNoEntry();
        World.Log.Info("PlayerEnter");
    }
}
