using Ironvale.Engine;
using Quorvane.VRD;

/// <summary>
/// The battle set-up menu's choices: the tank template and the attack and defence multipliers of every spawn key.
/// Survives the way from its menu scene to the battle scene it feeds (where it writes the choices into the spawn
/// events) and back; any other scene ends it.
/// </summary>
public class Menu_Dictionary_CS : Behaviour
{
    static readonly WorldLocal<Menu_Dictionary_CS> s_instance = new();
    /// <summary>The live menu state of the current world.</summary>
    public static Menu_Dictionary_CS? Instance { get => s_instance.Value; set => s_instance.Value = value; }

    /// <summary>0: the battle scene is <see cref="Battle_Scene_Name"/>; 1: derived from the menu scene's name; other: none.</summary>
    public int Scene_Type;
    public string? Battle_Scene_Name;
    public List<Menu_Dropdown_CS> dropdownScriptsList = new();
    public List<Menu_Slider_CS> attackSliderScriptsList = new();
    public List<Menu_Slider_CS> defenceSliderScriptsList = new();
    public Dictionary<string, GameObject?>? tankDictionary;
    public Dictionary<string, float>? attackMultiplierDictionary;
    public Dictionary<string, float>? defenceMultiplierDictionary;
    public string birthplaceSceneName = "";
    public string? battleSceneName;

    bool _listening;

    protected override void Awake()
    {
        birthplaceSceneName = World.Scenes.ActiveScene?.Name ?? "";
        battleSceneName = Scene_Type switch
        {
            1 => Set_Battle_Scene_Name(birthplaceSceneName),
            0 => Battle_Scene_Name,
            _ => null,
        };
        var old = Instance;
        if (old != null && Alive(old) && old != this && old.World == World && old.birthplaceSceneName == birthplaceSceneName)
        {
            Copy_Values(old);
            old.StopListening();
            World.DestroyImmediate(old.GameObject);
        }
        Instance = this;
        World.DontDestroyOnLoad(GameObject);
    }

    protected override void OnEnable()
    {
        if (_listening) return;
        World.Scenes.SceneLoaded += OnSceneLoaded;
        _listening = true;
    }

    protected override void OnDisable() => StopListening();

    protected override void OnDestroy()
    {
        StopListening();
        if (Instance == this) Instance = null;
    }

    void StopListening()
    {
        if (!_listening) return;
        World.Scenes.SceneLoaded -= OnSceneLoaded;
        _listening = false;
    }

    /// <summary>The battle scene of a menu scene: every "_Menu" removed, then every "_00_" made "_01_".</summary>
    public virtual string Set_Battle_Scene_Name(string menuSceneName) =>
        menuSceneName.Replace("_Menu", "", StringComparison.Ordinal).Replace("_00_", "_01_", StringComparison.Ordinal);

    /// <summary>Takes the maps of the instance that the reloaded menu scene replaces.</summary>
    public virtual void Copy_Values(Menu_Dictionary_CS old)
    {
        tankDictionary = old.tankDictionary;
        attackMultiplierDictionary = old.attackMultiplierDictionary;
        defenceMultiplierDictionary = old.defenceMultiplierDictionary;
    }

    void OnSceneLoaded(SceneDefinition scene)
    {
        // A copy made for the reloaded menu takes over; this one is on its way out.
        if (Instance != this || IsDestroyRequested) return;
        if (scene.Name == birthplaceSceneName) Control_Menu_Components();
        else if (scene.Name == battleSceneName) Overwrite_Values();
        else
        {
            StopListening();
            Destroy(GameObject);
        }
    }

    public void Get_Dropdown_Script(Menu_Dropdown_CS script) => dropdownScriptsList.Add(script);
    public void Get_Attack_Slider_Script(Menu_Slider_CS script) => attackSliderScriptsList.Add(script);
    public void Get_Defence_Slider_Script(Menu_Slider_CS script) => defenceSliderScriptsList.Add(script);

    /// <summary>Builds the maps from the widgets the first time; afterwards puts the maps' choices back on them.</summary>
    public virtual void Control_Menu_Components()
    {
        if (tankDictionary == null) Create_Tank_Dictionary();
        else Setup_Tank_Dropdown();
        if (attackMultiplierDictionary == null) Create_Attack_Multiplier_Dictionary();
        else Setup_Attack_Multiplier_Slider();
        if (defenceMultiplierDictionary == null) Create_Defence_Multiplier_Dictionary();
        else Setup_Defence_Multiplier_Slider();
    }

    void Create_Tank_Dictionary()
    {
        tankDictionary = new();
        foreach (var d in dropdownScriptsList)
        {
            if (!Alive(d) || d.Key_Name == null) continue;
            tankDictionary[d.Key_Name] = d.Selected_Prefab();
        }
    }

    void Create_Attack_Multiplier_Dictionary() => attackMultiplierDictionary = Slider_Map(attackSliderScriptsList);

    void Create_Defence_Multiplier_Dictionary() => defenceMultiplierDictionary = Slider_Map(defenceSliderScriptsList);

    static Dictionary<string, float> Slider_Map(List<Menu_Slider_CS> sliders)
    {
        var map = new Dictionary<string, float>();
        foreach (var s in sliders)
            if (Alive(s) && s.Key_Name != null && s.This_Slider != null) map[s.Key_Name] = s.This_Slider.Value;
        return map;
    }

    void Setup_Tank_Dropdown()
    {
        foreach (var d in dropdownScriptsList)
        {
            if (!Alive(d) || d.Key_Name == null || d.This_Dropdown == null || d.Prefabs_Array == null) continue;
            if (!tankDictionary!.TryGetValue(d.Key_Name, out var template)) continue;
            // The last matching index wins. Templates made again for the reloaded scene match by name, and the map
            // then holds the live one (the old copy may be gone by the next battle).
            for (int j = 0; j < d.Prefabs_Array.Length; j++)
            {
                var candidate = d.Prefabs_Array[j];
                if (candidate != template && (candidate == null || template == null || candidate.Name != template.Name)) continue;
                d.This_Dropdown.Value = j;
                tankDictionary![d.Key_Name] = candidate;
            }
        }
    }

    void Setup_Attack_Multiplier_Slider() => Setup_Sliders(attackSliderScriptsList, attackMultiplierDictionary!);

    void Setup_Defence_Multiplier_Slider() => Setup_Sliders(defenceSliderScriptsList, defenceMultiplierDictionary!);

    static void Setup_Sliders(List<Menu_Slider_CS> sliders, Dictionary<string, float> map)
    {
        foreach (var s in sliders)
            if (Alive(s) && s.Key_Name != null && s.This_Slider != null && map.TryGetValue(s.Key_Name, out float v)) s.This_Slider.Value = v;
    }

    /// <summary>Replaces the template of an existing key; an unknown key changes nothing.</summary>
    public void Update_Tank_Disctionary(string keyName, GameObject? template)
    {
        if (tankDictionary != null && tankDictionary.ContainsKey(keyName)) tankDictionary[keyName] = template;
    }

    /// <summary>Type 0 writes the attack map, type 1 the defence map, for an existing key only.</summary>
    public virtual void Update_Slider_Disctionary(int type, string keyName, float value)
    {
        var map = type switch { 0 => attackMultiplierDictionary, 1 => defenceMultiplierDictionary, _ => null };
        if (map != null && map.ContainsKey(keyName)) map[keyName] = value;
    }

    /// <summary>Writes the choices into the battle scene's spawn events, by their key names.</summary>
    public virtual void Overwrite_Values()
    {
        foreach (var e in World.FindObjectsOfType<Event_Controller_CS>(includeInactive: true))
        {
            if (e.Event_Type != 0 || e.Key_Name == null) continue;
            // Each scene makes its templates anew: the battle spawns its own template of the chosen name.
            if (tankDictionary != null && tankDictionary.TryGetValue(e.Key_Name, out var template))
                e.Prefab_Object = template == null ? null : World.GetTemplate(template.Name) ?? template;
            if (attackMultiplierDictionary != null && attackMultiplierDictionary.TryGetValue(e.Key_Name, out float a)) e.Attack_Multiplier = a;
            if (defenceMultiplierDictionary != null && defenceMultiplierDictionary.TryGetValue(e.Key_Name, out float d)) e.Defence_Multiplier = d;
        }
    }
}
