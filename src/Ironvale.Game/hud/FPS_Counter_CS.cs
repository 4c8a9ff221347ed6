/*
 * Counts Update calls and, once at least half a second of real time has passed, shows the count
 * divided by that time and starts a new interval.
 */
using Ironvale.Engine;
using Ironvale.Engine.UI;

namespace Quorvane.VRD;

/// <summary>Frames per second, refreshed about twice a second with the average since the last refresh.</summary>
public class FPS_Counter_CS : Behaviour
{
    public const string textFormat = "{0} FPS";

    public Text? thisText;

    [NonSerialized] public int ignoredFrames;
    [NonSerialized] public float previousTime;
    [NonSerialized] public float deltaTime;

    NumberLabels? labels;

    protected override void Start() => thisText ??= GetComponent<Text>();

    protected override void Update()
    {
        ignoredFrames++;
        float now = Time.RealtimeSinceStartup;
        deltaTime = now - previousTime;
        if (deltaTime < 0.5f) return;
        // 45 frames in 0.6 seconds show 75; the cast drops any fraction. Values above 2000 still
        // display, but are formatted anew each time.
        if (thisText != null) thisText.Content = (labels ??= new NumberLabels(textFormat, 0, 2000)).For((int)(ignoredFrames / deltaTime));
        ignoredFrames = 0;
        previousTime = now;
    }
}
