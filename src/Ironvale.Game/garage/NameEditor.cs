/*
 * Runs the name entry and the welcome bonus that leads to it. Start loads the welcome state and
 * hooks the input field, and Update copies the stored name to the labels and switches the hints by
 * the length typed. CollectAll pays the bonus after a delay and opens the name panel;
 * savePlayerName then cleans and stores the name and picks the next panel. Both depend on welcome,
 * 0 until the bonus is paid and 1 afterwards, and on the store that Start fetches, so Start must
 * run first.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Ironvale.Engine;
using Ironvale.Engine.Storage;
using Ironvale.Engine.UI;

/// <summary>
/// The player's name: the one-time welcome bonus, the name field (at most 10 characters, printable ones only) and
/// the name shown in the menu and the profile.
/// </summary>
public class NameEditor : Behaviour
{
    public const int MaxLength = 10;
    public const int WelcomeCash = 2500;

    public InputField? Inputfield;
    public string nameofplayer = "";
    public string savename = "";
    public Text? inputtext;
    public Text? WelcomePlayer;
    public GameObject? WelcomePanel, MainMenu;
    static readonly WorldLocal<System.Runtime.CompilerServices.StrongBox<int>> s_welcome = new(_ => new());
    public static int welcome { get => s_welcome.Value!.Value; set => s_welcome.Value!.Value = value; }
    public GameObject? NamePanel, StartPanel;
    public Text? PlayerNameProfile, PlayerNameMenu;
    public GameObject? Help1, Help2, FlagPanel;

    ISettingsStore _store = null!;
    /// <summary>
    /// Starts as a value unlike a normal name, so the first Update fills the labels even when the
    /// stored name is empty.
    /// </summary>
    string _shownName = "\0";

    protected override void Start()
    {
        _store = World.GetService<ISettingsStore>()!;
        welcome = PlayerRecord.Welcomes.Get(_store);
        var fieldObject = FindInScene("InputField");
        if (fieldObject?.GetComponent<InputField>() is { } f) Inputfield = f;
        if (Inputfield != null)
        {
            Inputfield.CharacterLimit = MaxLength;
            Inputfield.OnValueChanged.AddListener(RefusePrintless);
            inputtext ??= Inputfield.TextComponent;
        }
        // Values other than 0 and 1 leave the panel as the scene has it.
        if (welcome == 0) WelcomePanel?.SetActive(true);
        else if (welcome == 1) WelcomePanel?.SetActive(false);
    }

    GameObject? FindInScene(string name)
    {
        foreach (var root in World.RootObjects)
        {
            if (root.Name == name) return root;
            if (root.Transform.FindDeep(name) is { } t) return t.GameObject;
        }
        return null;
    }

    protected override void Update()
    {
        nameofplayer = PlayerRecord.Name.Get(_store);
        // The reference test is a cheap way out; the text comparison decides, so the labels are
        // written just when the name changes.
        if (!ReferenceEquals(nameofplayer, _shownName) && nameofplayer != _shownName)
        {
            _shownName = nameofplayer;
            if (PlayerNameProfile != null) PlayerNameProfile.Content = nameofplayer;
            if (PlayerNameMenu != null) PlayerNameMenu.Content = nameofplayer;
        }
        // "Bo" keeps Help1 up; "Bob" swaps it for Help2 and the flag panel. Spaces count here.
        bool long3 = Typed().Length > 2;
        FlagPanel?.SetActive(long3);
        Help2?.SetActive(long3);
        Help1?.SetActive(!long3);
    }

    string Typed() => Inputfield?.Text ?? inputtext?.Content ?? "";

    /// <summary>Keeps only printable characters in the field (pasted or typed control, format and unassigned characters go).</summary>
    void RefusePrintless(string text)
    {
        var clean = Printable(text);
        // Written back without notifying, so this listener does not set itself off again.
        if (clean != text) Inputfield!.SetTextWithoutNotify(clean);
    }

    public static string Printable(string text)
    {
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsSurrogate(c))
            {
                // A character outside the basic plane takes two chars: the pair is judged as one
                // and kept or dropped whole, and the extra step skips its second half. A lone half
                // is dropped.
                if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                {
                    if (IsPrintable(CharUnicodeInfo.GetUnicodeCategory(text, i))) sb.Append(c).Append(text[i + 1]);
                    i++;
                }
                continue;
            }
            if (IsPrintable(CharUnicodeInfo.GetUnicodeCategory(c))) sb.Append(c);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Ordinary spaces pass, while a tab (Control) or a zero-width joiner (Format) does not.
    /// </summary>
    static bool IsPrintable(UnicodeCategory cat) => cat is not (UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.OtherNotAssigned
        or UnicodeCategory.PrivateUse or UnicodeCategory.Surrogate or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator);

    public void savePlayerName()
    {
        // Cleaned and cut again, because Typed can fall back to the label, which the field's
        // listener and limit do not cover.
        string typed = Printable(Typed());
        if (typed.Length > MaxLength) typed = typed[..MaxLength];
        // An empty name would show as nothing at all in the menu; the field keeps the focus instead.
        if (typed.Trim().Length == 0) { MainMenuManager.Instance?.playerrorsound(); return; }
        MainMenuManager.Instance?.playunlocksound();
        savename = typed;
        if (WelcomePlayer != null) WelcomePlayer.Content = "Welcome " + savename;
        PlayerRecord.Name.Set(_store, savename);
        // With the bonus already paid the player goes on to the menu; otherwise the start panel
        // comes first.
        if (welcome != 0)
        {
            WelcomePanel?.SetActive(false);
            // The name panel closes too, or it would stay over the menu.
            NamePanel?.SetActive(false);
            MainMenu?.SetActive(true);
        }
        else
        {
            NamePanel?.SetActive(false);
            StartPanel?.SetActive(true);
        }
    }

    public void CollectAll() => StartCoroutine(ActiveParticles());

    public IEnumerator ActiveParticles()
    {
        MainMenuManager.Instance?.ShowCashParticles();
        yield return new WaitForSeconds(3f);
        // Two presses within the three seconds start two coroutines. The first to wake sets
        // welcome to 1, and the second stops here, so the bonus is paid once.
        if (welcome != 0) yield break;
        welcome = 1;
        PlayerRecord.Welcomes.Set(_store, 1);
        WelcomePanel?.SetActive(false);
        // Added to the cash as it stands after the wait, so 100 becomes 2600 and spending in the
        // meantime is kept.
        PlayerRecord.Cash.Set(_store, PlayerRecord.Cash.Get(_store) + WelcomeCash);
        PlayerRecord.Playerlevels.Set(_store, PlayerRecord.Playerlevels.Get(_store) + 1);
        NamePanel?.SetActive(true);
        StartPanel?.SetActive(false);
    }
}
