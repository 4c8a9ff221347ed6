using System.Collections;
using System.Globalization;
using Ironvale.Engine;
using Ironvale.Engine.UI;

/// <summary>A ten-second countdown label: one second off each second, stopping at 0.</summary>
public class Timer : Behaviour
{
    /// <summary>Shown when the timer starts.</summary>
    public GameObject? Timer_;
    /// <summary>Carries the text label of the count.</summary>
    public GameObject? TimeDisplay;
    public int SecondsLeft = 10;
    /// <summary>A one-second step is running.</summary>
    public bool TakingAway;

    protected override void Start() => Timer_?.SetActive(true);

    protected override void Update()
    {
        if (!TakingAway && SecondsLeft > 0) StartCoroutine(TimerTake());
    }

    public IEnumerator TimerTake()
    {
        TakingAway = true;
        yield return new WaitForSeconds(1f);
        SecondsLeft -= 1;
        if (TimeDisplay?.GetComponent<Text>() is { } label) label.Content = SecondsLeft.ToString(CultureInfo.InvariantCulture);
        TakingAway = false;
    }
}
