/*
 * Registers the tank with the battle statistics and the ID manager, then tells the components
 * below it whether it is the selected one. Later choices arrive through Receive_Current_ID, which
 * stores the number and repeats the comparison.
 */
using Ironvale.Engine;

namespace Quorvane.VRD;

/// <summary>A tank's identity: its ID (which tank the player controls) and its side.</summary>
public class ID_Settings_CS : Behaviour
{
    public int Tank_ID = 1;
    /// <summary>0 friendly, 1 hostile, 2 landmark.</summary>
    public int Relationship;
    public bool Is_Selected;
    public int currentID = 1;

    protected override void Start() => Initialize();

    void Initialize()
    {
        BattleStats.For(World).Register(this);
        // Must precede the broadcast: the manager may replace a duplicate Tank_ID, and the
        // selection is judged by the final number.
        if (ID_Manager_CS.Instance is { IsDestroyed: false } manager)
            manager.GameObject.SendMessage("Receive_ID_Script", this);
        Broadcast_Selection_Condition();
    }

    public void Broadcast_Selection_Condition()
    {
        Is_Selected = Tank_ID == currentID;
        BroadcastMessage("Selected", Is_Selected);
    }

    public void Receive_Current_ID(int currentID)
    {
        this.currentID = currentID;
        Broadcast_Selection_Condition();
    }

    /// <summary>
    /// Repeats the stored result without comparing again, for components that joined the tank since
    /// the last broadcast.
    /// </summary>
    public void Respawned() => BroadcastMessage("Selected", Is_Selected);

    public void Prepare_Removing()
    {
        if (ID_Manager_CS.Instance is { IsDestroyed: false } manager)
            manager.GameObject.SendMessage("Remove_ID", this);
    }
}
