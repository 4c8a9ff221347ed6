using Ironvale.Engine;

/// <summary>
/// Which screen of the main menu is up: one panel at a time over the 3D backdrop, Escape or Back returning to the
/// one it came from (the main screen at the bottom).
/// </summary>
public class MenuPanels : Behaviour
{
    public GameObject? Home;
    public List<GameObject> Screens = new();
    /// <summary>Open when the screen stack is back at the main screen.</summary>
    public GameObject? Home_Extras;

    readonly List<GameObject> _stack = new();

    public GameObject? Current => _stack.Count > 0 ? _stack[^1] : Home;

    protected override void Start()
    {
        foreach (var s in Screens) if (s != null) s.SetActive(false);
        Home?.SetActive(true);
    }

    public void Open(GameObject screen)
    {
        MyAudioManager.Instance?.nextSound();
        Current?.SetActive(false);
        _stack.Remove(screen);
        _stack.Add(screen);
        screen.SetActive(true);
        Home_Extras?.SetActive(false);
    }

    public void Back()
    {
        if (_stack.Count == 0) return;
        MyAudioManager.Instance?.backSound();
        _stack[^1].SetActive(false);
        _stack.RemoveAt(_stack.Count - 1);
        Current?.SetActive(true);
        if (_stack.Count == 0) Home_Extras?.SetActive(true);
    }

    /// <summary>Straight back to the main screen.</summary>
    public void Home_Screen()
    {
        while (_stack.Count > 0) { _stack[^1].SetActive(false); _stack.RemoveAt(_stack.Count - 1); }
        Home?.SetActive(true);
        Home_Extras?.SetActive(true);
    }

    protected override void Update()
    {
        // A screen that closed itself (the daily reward after paying) hands back to the one below it.
        if (_stack.Count > 0 && !_stack[^1].ActiveSelf)
        {
            _stack.RemoveAt(_stack.Count - 1);
            Current?.SetActive(true);
            if (_stack.Count == 0) Home_Extras?.SetActive(true);
        }
        if (_stack.Count > 0 && World.Input.GetKeyDown(Ironvale.Engine.Input.KeyCode.Escape)) Back();
    }
}
