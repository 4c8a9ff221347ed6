/*
 * Keeps a per-world register of tank IDs and which one is selected. A tank registers through
 * Receive_ID_Script, which settles its ID, and leaves through Remove_ID, which frees that ID for
 * reuse. Key presses polled each frame move the selection over the IDs in use, and
 * Broadcast_Current_ID passes the result to the registered tanks, which judge for themselves
 * whether they are meant.
 */
using Ironvale.Engine;

namespace Quorvane.VRD;

/// <summary>Hands out unique tank IDs, keeps the selected ID and tells every tank whether it is selected.</summary>
public class ID_Manager_CS : Behaviour
{
    /// <summary>
    /// Slot n - 1 is true while ID n is taken; ID 0 has no slot, so several tanks may share it.
    /// </summary>
    public List<bool> usedIDList = new();
    public int currentID = 1;
    public List<ID_Settings_CS> ID_Scripts_List = new();

    static readonly WorldLocal<ID_Manager_CS> s_instance = new();
    /// <summary>The one in the current world (each world has its own).</summary>
    public static ID_Manager_CS? Instance { get => s_instance.Value; set => s_instance.Value = value; }

    public const string Duplicated_ID_Warning = "'Tank ID' is duplicated. It will be changed to proper value by 'ID_Manager_CS' script.";

    protected override void Awake() => Instance = this;

    protected override void Update() => Select_Tank();

    public void Receive_ID_Script(ID_Settings_CS idScript)
    {
        ID_Scripts_List.Add(idScript);
        idScript.Tank_ID = Get_Proper_ID(idScript);
    }

    public int Get_Proper_ID(ID_Settings_CS idScript)
    {
        int n = idScript.Tank_ID;
        if (n <= 0) return 0;
        while (usedIDList.Count < n) usedIDList.Add(false);
        if (!usedIDList[n - 1])
        {
            usedIDList[n - 1] = true;
            return n;
        }
        World.Log.Warning(Duplicated_ID_Warning);
        // Takes the lowest free ID, or appends one: with 1 and 3 taken, a second 3 becomes 2, and
        // the next becomes 4.
        for (int i = 1; ; i++)
        {
            if (i - 1 >= usedIDList.Count)
            {
                usedIDList.Add(true);
                return usedIDList.Count;
            }
            if (!usedIDList[i - 1])
            {
                usedIDList[i - 1] = true;
                return i;
            }
        }
    }

    public void Remove_ID(ID_Settings_CS idScript)
    {
        int id = idScript.Tank_ID;
        if (id != 0 && id - 1 < usedIDList.Count) usedIDList[id - 1] = false;
        // Unlisted before the broadcast below, so the leaving tank is not told of the new
        // selection.
        ID_Scripts_List.Remove(idScript);
        if (id == currentID)
        {
            currentID = 1;
            Broadcast_Current_ID();
        }
    }

    void Select_Tank()
    {
        var input = World.Input;
        if (input.GetKeyDown(General_Settings_CS.Select_Default_Tank_Key))
        {
            if (usedIDList.Count > 0 && usedIDList[0])
            {
                currentID = 1;
                Broadcast_Current_ID();
            }
        }
        else if (input.GetKeyDown(General_Settings_CS.Increase_ID_Key))
        {
            Step_ID(+1);
        }
        else if (input.GetKeyDown(General_Settings_CS.Decrease_ID_Key))
        {
            Step_ID(-1);
        }
    }

    void Step_ID(int direction)
    {
        int count = usedIDList.Count;
        // One lap at most: with no ID in use, currentID ends where it began and nothing is
        // broadcast.
        for (int i = 0; i < count; i++)
        {
            currentID += direction;
            if (currentID > count) currentID = 1;
            else if (currentID < 1) currentID = count;
            if (usedIDList[currentID - 1])
            {
                Broadcast_Current_ID();
                return;
            }
        }
    }

    public void Broadcast_Current_ID()
    {
        // Iterates over a copy, so a receiver may register or remove tanks meanwhile.
        foreach (var id in ID_Scripts_List.ToArray())
            if (Alive(id)) id.Receive_Current_ID(currentID);
    }

    protected override void OnDestroy()
    {
        // A newer manager may already have taken the place in Awake; leave it there.
        if (Instance == this) Instance = null;
    }
}
