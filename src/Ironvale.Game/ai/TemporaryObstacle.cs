using Ironvale.Engine;

/// <summary>Removes its object after a while: the block a stuck tank drops behind it is gone once the tank has got away.</summary>
public sealed class TemporaryObstacle : Behaviour
{
    /// <summary>Seconds the object lasts.</summary>
    public float Life_Time = 20f;

    protected override void Start() => Destroy(GameObject, Life_Time);
}
