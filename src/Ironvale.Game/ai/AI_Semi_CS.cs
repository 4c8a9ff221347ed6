using Ironvale.Engine;

namespace Quorvane.VRD;

/// <summary>A marker component with no behaviour.</summary>
public class AI_Semi_CS : Behaviour { }
