using Ironvale.Engine;
using Ironvale.Engine.Storage;

/// <summary>Switches on the spawn event of the selected tank (entry n − 1 for tank n), so only that tank is created.</summary>
public class playerspawnManager : Behaviour
{
    public GameObject?[] Tanks = new GameObject?[4];

    protected override void Start()
    {
        int n = PlayerRecord.Playertank.Get(World.GetService<ISettingsStore>()!);
        if (n is < 1 or > 4 || n > Tanks.Length) return;
        Tanks[n - 1]?.SetActive(true);
    }
}
