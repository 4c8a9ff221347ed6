using Ironvale.Engine;

namespace Quorvane.VRD;

/// <summary>The tutorial texts of one control scheme.</summary>
public sealed class Tutorial_Messages
{
    public GameObject?[] targetObjects = [];
}

/// <summary>Keeps only the tutorial texts for the current control scheme, then removes itself.</summary>
public class Tutorial_Message_Controller_CS : Behaviour
{
    /// <summary>One group per input type code; the index is the code.</summary>
    public Tutorial_Messages?[] tutorialMessagesGroups = [];

    protected override void Start()
    {
        for (int i = 0; i < tutorialMessagesGroups.Length; i++)
        {
            if (i == General_Settings_CS.Input_Type || tutorialMessagesGroups[i] == null) continue;
            foreach (var target in tutorialMessagesGroups[i]!.targetObjects)
                if (GameObject.Alive(target)) Destroy(target!);
        }
        Destroy(GameObject);
    }
}
