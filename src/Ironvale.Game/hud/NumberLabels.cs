using System.Globalization;

namespace Quorvane.VRD;

/// <summary>
/// The texts of one format with one whole number ("{0} km/h"), each built once and kept, so a display whose
/// number changes every frame stops making a new string every frame. Numbers outside the kept range are
/// formatted each time.
/// </summary>
public sealed class NumberLabels
{
    readonly string _format;
    readonly int _min;
    readonly string?[] _texts;

    public NumberLabels(string format, int min, int max)
    {
        _format = format;
        _min = min;
        _texts = new string?[Math.Max(0, max - min + 1)];
    }

    public string For(int value)
    {
        uint i = unchecked((uint)(value - _min));
        if (i >= (uint)_texts.Length) return string.Format(CultureInfo.InvariantCulture, _format, value);
        return _texts[i] ??= string.Format(CultureInfo.InvariantCulture, _format, value);
    }
}
