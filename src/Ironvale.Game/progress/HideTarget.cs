using Ironvale.Engine;
using Ironvale.Engine.Physics;

/// <summary>A trigger volume that removes <see cref="Target"/> when the player's tank enters it.</summary>
public class HideTarget : Behaviour
{
    public GameObject? Target;

    public void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != "Player" || Target == null) return;
        Destroy(Target);
        Target = null;
    }
}
