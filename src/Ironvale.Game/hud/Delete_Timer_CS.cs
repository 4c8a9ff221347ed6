using Ironvale.Engine;

namespace Quorvane.VRD;

/// <summary>Removes its object <see cref="Count"/> seconds after it starts.</summary>
public class Delete_Timer_CS : Behaviour
{
    public float Count;

    protected override void Start() => Destroy(GameObject, Count);
}
