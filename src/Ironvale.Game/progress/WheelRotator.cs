using System.Numerics;
using Ironvale.Engine;

/// <summary>Decorative spinning wheels: each turns by speed × direction degrees every frame (not scaled by frame time).</summary>
public class WheelRotator : Behaviour
{
    public Transform?[] wheels = [];
    /// <summary>Degrees per frame.</summary>
    public float speed;
    /// <summary>Rotation axis weights (local x, y, z).</summary>
    public Vector3 direction;

    protected override void Update()
    {
        foreach (var w in wheels) w?.Rotate(speed * direction);
    }
}
