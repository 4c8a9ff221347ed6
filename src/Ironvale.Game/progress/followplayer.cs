using System.Numerics;
using Ironvale.Engine;

/// <summary>An object that keeps above the player's tank (found by the tag "Player") and looks down at it.</summary>
#pragma warning disable CS8981 // the component keeps its given name
public class followplayer : Behaviour
#pragma warning restore CS8981
{
    public GameObject? target;
    /// <summary>Not used by the behaviour.</summary>
    public float distance = 10f;
    /// <summary>Height above the target, metres.</summary>
    public float height = 5f;
    /// <summary>Lerp rate of the height, per second.</summary>
    public float heightDamping;

    protected override void LateUpdate()
    {
        target = World.FindWithTag("Player");
        if (target == null) return;
        var t = target.Transform.Position;
        float h = Mathf.Lerp(Transform.Position.Y, t.Y + height, heightDamping * Time.DeltaTime);
        Transform.Position = new Vector3(t.X, h, t.Z);
        Transform.LookAt(t);
    }
}
