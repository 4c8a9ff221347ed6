using System.Collections;
using Ironvale.Engine;
using Ironvale.Engine.Services;
using Ironvale.Engine.Storage;
using Ironvale.Engine.UI;

/// <summary>
/// The splash: the first launch's defaults, a five-second progress bar, the first advert, then the main menu.
/// The menu follows whether or not an advert shows.
/// </summary>
#pragma warning disable CS8981 // the splash component keeps its given name
public class preload : Behaviour
#pragma warning restore CS8981
{
    public const int MenuScene = 1;

    public Image? filler;
    public Text? Counter;
    public float lerpAmount;
    static readonly WorldLocal<System.Runtime.CompilerServices.StrongBox<int>> s_firsttime = new(_ => new());
    public static int firsttime { get => s_firsttime.Value!.Value; set => s_firsttime.Value!.Value = value; }

    /// <summary>Seconds of the progress bar.</summary>
    public float Bar_Seconds = 5f;

    bool _started;

    protected override void Start()
    {
        var store = World.GetService<ISettingsStore>()!;
        firsttime = PlayerRecord.Firsttime.Get(store, firsttime);
        if (firsttime == 0)
        {
            PlayerRecord.Modeindex.Set(store, 1);
            PlayerRecord.GfxGraphics.Set(store, World.Device().SystemMemoryMegabytes > 2000 ? 1 : 0);
            PlayerRecord.Firsttime.Set(store, 1);
            firsttime = 1;
        }
        DesktopSettings.ApplyAll(World);
        StartCoroutine(ShowAd(Bar_Seconds));
    }

    IEnumerator ShowAd(float seconds)
    {
        float elapsed = 0f;
        while (elapsed < seconds)
        {
            elapsed += Time.DeltaTime;
            lerpAmount = Math.Clamp(elapsed / seconds, 0f, 1f);
            if (filler != null) filler.FillAmount = lerpAmount;
            if (Counter != null) Counter.Content = LoadingBar.Percent(lerpAmount);
            yield return null;
        }
        yield return new WaitForSeconds(0.1f);
        // No advert shown means nobody will call StartGame: go on at once.
        if (!NoAdverts.Of(World).ShowInterstitial(StartGame)) StartGame();
    }

    /// <summary>The first advert closed (or none showed): on to the main menu.</summary>
    public void StartGame()
    {
        if (_started) return;
        _started = true;
        StartCoroutine(Starter());
    }

    IEnumerator Starter()
    {
        yield return new WaitForSeconds(1f);
        SceneFade.LoadScene(this, MenuScene);
    }
}

/// <summary>The progress read-out shared by the splash and the mission loading: whole percent, never past 100.</summary>
public static class LoadingBar
{
    static readonly string[] _texts = Enumerable.Range(0, 101).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%").ToArray();

    public static string Percent(float fraction) => _texts[(int)(Math.Clamp(fraction, 0f, 1f) * 100f)];
}
