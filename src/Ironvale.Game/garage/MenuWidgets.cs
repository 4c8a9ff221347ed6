using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.UI;

/// <summary>Keeps a lock's children (its padlock) shown exactly while the lock image itself is enabled.</summary>
public class LockFollower : Behaviour
{
    Image? _image;
    bool _shown = true;

    protected override void Start() => _image = GetComponent<Image>();

    protected override void LateUpdate()
    {
        bool on = _image != null && _image.Enabled;
        if (on == _shown) return;
        _shown = on;
        foreach (var child in Transform.Children) child.GameObject.SetActive(on);
    }
}

/// <summary>A burst of icons rising and fading while the object is shown: the menu's cash, upgrade and purchase "particles".</summary>
public class MenuBurst : Behaviour
{
    public Sprite? Icon;
    public Color Tint = Color.White;
    public int Count = 14;

    readonly List<(Image Image, Vector2 From, Vector2 Velocity, float Delay)> _bits = new();
    float _clock;

    protected override void Start()
    {
        var rng = new Random(7);
        for (int i = 0; i < Count; i++)
        {
            var img = UiBuilder.CreateImage("Bit", Transform, Icon, Tint);
            img.RaycastTarget = false;
            img.PreserveAspect = true;
            float size = 26 + rng.Next(0, 18);
            img.RectTransform.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(size, size));
            var from = new Vector2(rng.Next(-120, 120), rng.Next(-60, 20));
            var vel = new Vector2(rng.Next(-60, 60), 90 + rng.Next(0, 120));
            _bits.Add((img, from, vel, i * 0.08f));
        }
    }

    protected override void OnEnable() => _clock = 0f;

    protected override void Update()
    {
        _clock += Time.UnscaledDeltaTime;
        foreach (var (img, from, vel, delay) in _bits)
        {
            float t = (_clock - delay) % 1.4f;
            if (t < 0) { img.Enabled = false; continue; }
            img.Enabled = true;
            img.RectTransform.AnchoredPosition = from + vel * t;
            var c = Tint;
            c.A = Math.Clamp(1.2f - t / 1.2f, 0f, 1f);
            img.Color = c;
        }
    }
}

/// <summary>A dialog that waits its turn: shown (image and contents) only while none of the blockers is open.</summary>
public class ModalWaitsFor : Behaviour
{
    public List<GameObject> Blockers = new();
    bool _clear = true;

    protected override void LateUpdate()
    {
        bool clear = true;
        foreach (var b in Blockers) if (b != null && b.ActiveInHierarchy) { clear = false; break; }
        if (clear == _clear) return;
        _clear = clear;
        if (GetComponent<Image>() is { } img) img.Enabled = clear;
        foreach (var child in Transform.Children) child.GameObject.SetActive(clear);
    }
}

/// <summary>A label that always shows the player's level (the top bar's, which must not go stale after a bonus).</summary>
public class PlayerLevelLabel : Behaviour
{
    Text? _text;
    int _shown = int.MinValue;

    protected override void Start() => _text = GetComponent<Text>();

    protected override void Update()
    {
        int v = PlayerRecord.Playerlevels.Get(World.GetService<Ironvale.Engine.Storage.ISettingsStore>()!);
        if (v == _shown || _text == null) return;
        _shown = v;
        _text.Content = v.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
