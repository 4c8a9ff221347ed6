using System.Collections;
using Ironvale.Engine;
using Ironvale.Engine.Services;
using Ironvale.Engine.Storage;

/// <summary>
/// The seven-day reward calendar: one day opens per day of play (at least 24 hours after the last step), the
/// earliest ready day is collected by any collect button, and day 7 starts the calendar over.
/// </summary>
public class DailyRewardManager : Behaviour
{
    public static readonly int[] Amounts = [100, 200, 300, 400, 600, 800, 1200];

    public GameObject? day01Received, day02Received, day03Received, day04Received, day05Received, day06Received, day07Received;
    public GameObject? day01ReceiveButton, day02ReceiveButton, day03ReceiveButton, day04ReceiveButton, day05ReceiveButton, day06ReceiveButton, day07ReceiveButton;
    public GameObject? DailyRewardPanel;
    public string updatedDate = "";

    ISettingsStore _store = null!;

    GameObject? Received(int n) => n switch { 1 => day01Received, 2 => day02Received, 3 => day03Received, 4 => day04Received, 5 => day05Received, 6 => day06Received, _ => day07Received };
    GameObject? ReceiveButton(int n) => n switch { 1 => day01ReceiveButton, 2 => day02ReceiveButton, 3 => day03ReceiveButton, 4 => day04ReceiveButton, 5 => day05ReceiveButton, 6 => day06ReceiveButton, _ => day07ReceiveButton };

    /// <summary>Scene set-up: the collected mark and the collect button of day n (1 … 7).</summary>
    public void SetDay(int n, GameObject received, GameObject button)
    {
        switch (n)
        {
            case 1: day01Received = received; day01ReceiveButton = button; break;
            case 2: day02Received = received; day02ReceiveButton = button; break;
            case 3: day03Received = received; day03ReceiveButton = button; break;
            case 4: day04Received = received; day04ReceiveButton = button; break;
            case 5: day05Received = received; day05ReceiveButton = button; break;
            case 6: day06Received = received; day06ReceiveButton = button; break;
            case 7: day07Received = received; day07ReceiveButton = button; break;
            default: throw new ArgumentOutOfRangeException(nameof(n), n, "Days run from 1 to 7.");
        }
    }

    protected override void Awake()
    {
        _store = World.GetService<ISettingsStore>()!;
        if (PlayerRecord.FIRSTTIMEREWARD.Get(_store) == 0)
        {
            PlayerRecord.FIRSTTIMEREWARD.Set(_store, 1);
            PlayerRecord.DAY(1).Set(_store, 1);
        }
        CheckDay();
        ToggleDayMarks();
    }

    /// <summary>At most one new day per check, and only a whole day after the last step; a clock set back opens nothing.</summary>
    public void CheckDay()
    {
        var device = World.Device();
        var now = device.LocalNow;
        var last = PlayerRecord.PLAYDATE.Get(_store, device.Culture);
        if (last == null)
        {
            // Absent, or written in a form no culture reads any more: start the count again from now.
            WriteDate(now);
            return;
        }
        int days = (int)Math.Truncate((now - last.Value).TotalDays);
        if (days <= 0) return;
        int next = PlayerRecord.NEXTDAY.Get(_store);
        if (next is >= 1 and <= 7) PlayerRecord.DAY(next).Set(_store, 1);
        WriteDate(now);
    }

    void WriteDate(DateTime now)
    {
        PlayerRecord.PLAYDATE.Set(_store, now);
        updatedDate = PlayerRecord.PLAYDATE.Get(_store)?.ToString(PlayerRecord.DateKey.Format, System.Globalization.CultureInfo.InvariantCulture) ?? "";
    }

    public void ToggleDayMarks()
    {
        for (int n = 1; n <= 7; n++)
        {
            int v = PlayerRecord.DAY(n).Get(_store);
            var mark = Received(n);
            var button = ReceiveButton(n);
            // A collected day shows only its mark and a ready day only its button.
            switch (v)
            {
                case -1: mark?.SetActive(true); button?.SetActive(false); break;
                case 1: button?.SetActive(true); mark?.SetActive(false); break;
                case 0: mark?.SetActive(false); button?.SetActive(false); break;
            }
        }
    }

    public void _ReceiveDailyRewardButton()
    {
        for (int n = 1; n <= 6; n++)
        {
            if (PlayerRecord.DAY(n).Get(_store) != 1) continue;
            PlayerRecord.DAY(n).Set(_store, -1);
            Pay(Amounts[n - 1]);
            PlayerRecord.NEXTDAY.Set(_store, n + 1);
            ToggleDayMarks();
            return;
        }
        if (PlayerRecord.DAY(7).Get(_store) == 1)
        {
            PlayerRecord.DAY(7).Set(_store, -1);
            Pay(Amounts[6]);
            for (int n = 1; n <= 7; n++) PlayerRecord.DAY(n).Set(_store, 0);
            PlayerRecord.NEXTDAY.Set(_store, 1);
        }
        ToggleDayMarks();
    }

    void Pay(int amount)
    {
        PlayerRecord.Cash.Set(_store, PlayerRecord.Cash.Get(_store) + amount);
        MainMenuManager.Instance?.ShowCashParticles();
        StartCoroutine(UnactiveDaily());
    }

    public IEnumerator UnactiveDaily()
    {
        yield return new WaitForSeconds(3f);
        DailyRewardPanel?.SetActive(false);
    }

    /// <summary>The day whose reward is ready to collect now (1 … 7), or 0.</summary>
    public int ReadyDay()
    {
        for (int n = 1; n <= 7; n++) if (PlayerRecord.DAY(n).Get(_store) == 1) return n;
        return 0;
    }
}
