using System.Collections;
using Ironvale.Engine;
using Ironvale.Engine.UI;

namespace Quorvane.VRD;

/// <summary>One queued message: its text, colour (alpha included) and seconds of full display.</summary>
public sealed class TextProp(string textString, Color textColor, float displayTime)
{
    public string textString = textString;
    public Color textColor = textColor;
    public float displayTime = displayTime;
}

/// <summary>
/// The battle's message line: queued messages one after another, each fading in, holding and fading out on game
/// time. A message that arrives while another is on screen cuts that one's hold short.
/// </summary>
public class UI_Text_Control_CS : Behaviour
{
    public float Fade_In_Time = 1f;
    public float Fade_Out_Time = 1f;

    [NonSerialized] public Text? thisText;
    [NonSerialized] public List<TextProp> textList = new();
    [NonSerialized] public bool isDisplaying;
    [NonSerialized] public bool isWaiting;

    protected override void Start()
    {
        thisText = GetComponent<Text>();
        if (thisText != null) thisText.Content = "";
    }

    public void Receive_Text(string tempString, Color currentColor, float tempTime)
    {
        textList.Add(new TextProp(tempString ?? "", currentColor, tempTime));
        if (isDisplaying) isWaiting = true;
    }

    protected override void Update()
    {
        if (thisText == null || textList.Count == 0 || isDisplaying) return;
        var head = textList[0];
        thisText.Content = head.textString;
        thisText.Color = head.textColor;
        // Marked here as well, so a frame between starting and the routine's first step cannot start a second one.
        isDisplaying = true;
        StartCoroutine("Fade_In");
    }

    public IEnumerator Fade_In()
    {
        isDisplaying = true;
        float a = thisText!.Color.A;
        float count = 0f;
        while (count < Fade_In_Time)
        {
            SetAlpha(a * count / Fade_In_Time);
            count += Time.DeltaTime;
            yield return null;
        }
        SetAlpha(a);
        StartCoroutine("Keep_Displaying");
    }

    public IEnumerator Keep_Displaying()
    {
        float hold = textList.Count > 0 ? textList[0].displayTime : 0f;
        float count = 0f;
        while (count < hold)
        {
            if (isWaiting)
            {
                isWaiting = false;
                break;
            }
            count += Time.DeltaTime;
            yield return null;
        }
        StartCoroutine("Fade_Out");
    }

    public IEnumerator Fade_Out()
    {
        float a0 = thisText!.Color.A;
        float count = 0f;
        while (count < Fade_Out_Time)
        {
            SetAlpha(a0 * (1f - count / Fade_Out_Time));
            count += Time.DeltaTime;
            yield return null;
        }
        SetAlpha(0f);
        if (textList.Count > 0) textList.RemoveAt(0);
        isDisplaying = false;
    }

    void SetAlpha(float a)
    {
        var c = thisText!.Color;
        c.A = a;
        thisText.Color = c;
    }
}
