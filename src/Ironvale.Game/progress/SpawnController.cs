/*
 * Turns the mode and level counter in the player's record into a prepared mission scene. Awake
 * fetches the store and applies the environment, Start picks the level content, label and tutorial
 * state, and Update keeps re-reading the cash and tuto1. The two layout handlers write the
 * player's choice back to the record, so the next mission starts without the tutorial panel. Awake
 * has to run first, because the later steps read through the store it fetches.
 */
using Ironvale.Engine;
using Ironvale.Engine.Rendering;
using Ironvale.Engine.Storage;
using Ironvale.Engine.UI;

/// <summary>
/// The mission scene's set-up by the record: the environment of the mode (terrain, sky, fog colour, falling snow),
/// the level content of the current level, its reward label, the cash labels and the control-layout tutorial.
/// </summary>
public class SpawnController : Behaviour
{
    static readonly WorldLocal<SpawnController> s_instance = new();
    /// <summary>The registered instance of this world.</summary>
    public static SpawnController? instance { get => s_instance.Value; set => s_instance.Value = value; }

    /// <summary>Story level content, index n − 1 for level n.</summary>
    public GameObject?[] Levels = new GameObject?[20];
    /// <summary>
    /// Terrain campaign content for modes 2, 3 and 4, indexed n − 1 like the story levels.
    /// </summary>
    public GameObject?[] DLevels = new GameObject?[10];
    public GameObject?[] SLevels = new GameObject?[10];
    public GameObject?[] FLevels = new GameObject?[10];
    /// <summary>The four terrain objects of the environment table (green hills, desert, snow, forest).</summary>
    public GameObject?[] MapsEnvironments = new GameObject?[4];
    public SkySettings? SkyboxesStory, SkyboxesDesert, SkyboxesSnow, SkyboxesForest;
    /// <summary>Falling snow.</summary>
    public GameObject? SnowParticle;
    /// <summary>Team-deathmatch map content.</summary>
    public GameObject? TDM;
    public Text? LevelReward, TDMReward;
    public Text?[] Cash = new Text?[4];
    public GameObject? MainTutoPanel;
    public Canvas? FullControllers;
    /// <summary>[0] the joystick layout, [1] the button layout (on-screen controls; none on the desktop).</summary>
    public GameObject?[] ControllerTypes = new GameObject?[2];
    /// <summary>Copy of tuto1.</summary>
    public int tuto;

    ISettingsStore _store = null!;

    protected override void Awake()
    {
        _store = World.GetService<ISettingsStore>()!;
        // The first living controller keeps the registration; a later one destroys its own object.
        if (instance is { } other && Alive(other) && other != this) Destroy(GameObject);
        else instance = this;
        Apply_Environment(PlayerRecord.Modeindex.Get(_store));
    }

    protected override void OnDestroy()
    {
        // Clears the registration only if it is this controller's, so a destroyed duplicate does
        // not unregister the first.
        if (instance == this) instance = null;
    }

    /// <summary>The environment table's row of the mode: snow on or off, the terrain on, the sky and the fog colour.</summary>
    public void Apply_Environment(int mode)
    {
        // A mode outside 0 … 4 has no row and leaves the scene as it stands.
        if (ProgressTables.Environment(mode) is not { } row) return;
        SnowParticle?.SetActive(row.Snow);
        // Terrains are only switched on here: a second call with another mode would leave the
        // earlier one on too.
        if (row.Terrain_Index < MapsEnvironments.Length) MapsEnvironments[row.Terrain_Index]?.SetActive(true);
        var rs = World.RenderSettings();
        // Chosen by terrain index, not by mode: modes 0 and 1 share index 0 and the story sky,
        // while mode 2 has index 1 and gets the desert sky.
        var sky = row.Terrain_Index switch { 0 => SkyboxesStory, 1 => SkyboxesDesert, 2 => SkyboxesSnow, _ => SkyboxesForest };
        if (sky != null) rs.Sky = sky.Clone();
        rs.FogColor = row.Fog_Color;
    }

    protected override void Start()
    {
        if (PlayerRecord.Tutorial.Get(_store) == 0) PlayerRecord.Tutorial.Set(_store, 1);
        Show_Cash();
        // The field is the default, so its scene value holds while tuto1 is absent.
        tuto = PlayerRecord.Tuto1.Get(_store, tuto);
        int mode = PlayerRecord.Modeindex.Get(_store);
        switch (mode)
        {
            case 0:
                if (PlayerRecord.TDMspanwer.Get(_store) == 1)
                {
                    if (TDMReward != null) TDMReward.Content = ProgressTables.RewardText(ProgressTables.Team_Deathmatch_Reward);
                    LevelTDM();
                }
                break;
            case 1:
            {
                // An absent counter reads 0 and switches on no level. With 3 the label reads "+
                // 800 Cash" and Levels[2] is shown.
                int n = PlayerRecord.Spanwer.Get(_store);
                if (n is >= 1 and <= 20)
                {
                    if (LevelReward != null) LevelReward.Content = ProgressTables.RewardLabel(n)!;
                    ActiveLevels(Levels[n - 1]);
                }
                break;
            }
            case 2 or 3 or 4:
            {
                int n = PlayerRecord.LevelCounter(mode)!.Get(_store);
                var levels = mode == 2 ? DLevels : mode == 3 ? SLevels : FLevels;
                if (n is >= 1 and <= 10)
                {
                    if (LevelReward != null) LevelReward.Content = ProgressTables.RewardLabel(n)!;
                    MyAudioManager.Instance?.playreadyaction();
                    // Switches on this level only; unlike ActiveLevels, it turns nothing off.
                    if (n - 1 < levels.Length) levels[n - 1]?.SetActive(true);
                }
                break;
            }
        }
        // 0 hides the controls behind the tutorial panel until a layout is chosen; values other
        // than 0 and 1 change neither.
        if (tuto == 0)
        {
            if (FullControllers != null) FullControllers.Enabled = false;
            MainTutoPanel?.SetActive(true);
        }
        else if (tuto == 1)
        {
            if (FullControllers != null) FullControllers.Enabled = true;
            MainTutoPanel?.SetActive(false);
        }
        int layout = PlayerRecord.Controllert.Get(_store);
        if (layout is 0 or 1) Show_Layout(layout);
    }

    protected override void Update()
    {
        // Polled, so cash written by another component shows without a notification.
        Show_Cash();
        tuto = PlayerRecord.Tuto1.Get(_store, tuto);
    }

    void Show_Cash()
    {
        string cash = PlayerRecord.Cash.Get(_store).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Writes a label only when its text differs, as this runs on every update.
        foreach (var label in Cash)
            if (label != null && label.Content != cash) label.Content = cash;
    }

    void Show_Layout(int layout)
    {
        if (ControllerTypes.Length < 2) return;
        ControllerTypes[0]?.SetActive(layout == 0);
        ControllerTypes[1]?.SetActive(layout == 1);
    }

    public void SelectControllerJOY() => Select_Layout(0);

    public void SelectControllerButton() => Select_Layout(1);

    /// <summary>
    /// Sets both the field and tuto1, so the re-read in Update agrees with the choice.
    /// </summary>
    void Select_Layout(int layout)
    {
        MyAudioManager.Instance?.playCopyThat();
        Show_Layout(layout);
        if (FullControllers != null) FullControllers.Enabled = true;
        MainTutoPanel?.SetActive(false);
        tuto = 1;
        PlayerRecord.Tuto1.Set(_store, 1);
        PlayerRecord.Controllert.Set(_store, layout);
    }

    /// <summary>
    /// Everything goes off before the chosen level goes on; the other order would switch off a
    /// level that is itself in Levels. Null leaves them all off.
    /// </summary>
    public void ActiveLevels(GameObject? active)
    {
        MyAudioManager.Instance?.playreadyaction();
        TDM?.SetActive(false);
        foreach (var l in Levels) l?.SetActive(false);
        active?.SetActive(true);
    }

    public void LevelTDM()
    {
        MyAudioManager.Instance?.playbattleroyal();
        TDM?.SetActive(true);
    }
}
