using System.Collections;
using System.Numerics;
using Ironvale.Engine;

/// <summary>A pulsing marker: its height alternates between tall and short every <see cref="delayTime"/> seconds.</summary>
public class Checkpoint : Behaviour
{
    /// <summary>Tall height (local y scale).</summary>
    public float maxSize = 4f;
    /// <summary>Short height.</summary>
    public float minSize = 1.4f;
    /// <summary>Seconds between height changes.</summary>
    public float delayTime = 0.3f;
    /// <summary>Lerp rate of the height, per second.</summary>
    public float speed = 7f;
    public float sizeTemp;
    /// <summary>Which height was chosen last (true = tall).</summary>
    public bool state;
    public Transform? trans;

    protected override void Start()
    {
        trans = Transform;
        sizeTemp = trans.LocalScale.Y;
        Height_Step();
        StartCoroutine(nameof(ScaleChange));
    }

    protected override void Update() => Height_Step();

    void Height_Step()
    {
        if (trans == null) return;
        var s = trans.LocalScale;
        trans.LocalScale = new Vector3(s.X, Mathf.Lerp(s.Y, sizeTemp, Time.DeltaTime * speed), s.Z);
    }

    public IEnumerator ScaleChange()
    {
        while (true)
        {
            yield return new WaitForSeconds(delayTime);
            state = !state;
            sizeTemp = state ? maxSize : minSize;
        }
    }
}
