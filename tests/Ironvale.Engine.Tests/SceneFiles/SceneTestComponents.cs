/*
 * Gives scene-file tests a set of enums, plain data types and behaviours whose fields cover many
 * kinds of value, from numbers and vectors to nested settings, lists and references. The tests
 * load scene text and then read these fields back. Most types hold only data; the probe and the
 * throwing part also act, since they exercise the moments of construction and Awake.
 */
using System.Numerics;
using Ironvale.Engine;

namespace Ironvale.Engine.Tests.SceneFiles;

public enum ShellKind { AP, HE }

[Flags]
public enum ArmourSides { None = 0, Left = 1, Right = 2, Top = 4 }

[Serializable]
public class WheelSettings
{
    public float Radius = 0.4f;
    public float Mass = 30f;
    public Transform? Hub;
}

[Serializable]
public struct SpringSettings
{
    public float Stiffness;
    public float Damping;
}

/// <summary>A colour type of the shape the loader recognises (float R, G, B, A).</summary>
public struct Tint
{
    public float R, G, B, A;
}

/// <summary>
/// It has no parameterless constructor, so an instance always needs a name. SceneTest.NewWorld
/// registers two, under "hull" and "wheel".
/// </summary>
public sealed class TestMesh(string name)
{
    public string Name { get; } = name;
}

/// <summary>A struct that is not [Serializable]: files cannot set it.</summary>
public struct Opaque
{
    public float X;
}

public sealed class TankDrive : Behaviour
{
    /// <summary>
    /// Starting values such as 7, 4 and true differ from the type defaults, so a test can tell a
    /// field left alone from one overwritten with zero or false.
    /// </summary>
    public float Max_Speed = 7f;
    public int Gear_Count = 4;
    public bool Reverse_Allowed = true;
    public string? Label = "default";
    public ShellKind Shell_Type;
    public ArmourSides Armour_Sides;
    public Vector3 Centre_Of_Mass;
    public Vector2 Size;
    public Vector4 Extra;
    public Quaternion Tilt = Quaternion.Identity;
    public Tint Paint;
    public float[] Gear_Ratios = [];
    public List<int> Codes = new();
    public WheelSettings Wheel = new();
    public SpringSettings Suspension;
    public List<WheelSettings> Wheels = new();
    public Transform? Turret;
    public GameObject? Target_Object;
    public TankGun? Gun;
    public Component? Any_Component;
    public GameObject? Shell_Prefab;
    public KeyframeCurve? Torque_Curve;
    public double Precise;
    public byte Small;
    public long Big;
    public float? Optional_Limit;
    public TestMesh? Hull_Mesh;
    public TestMesh[] Wheel_Meshes = [];
    public Opaque Secret;
    public Dictionary<string, int>? Table;
    /// <summary>
    /// Private but marked [SerializeField], unlike _runtime below it. The read-only properties let
    /// a test compare how the two are treated.
    /// </summary>
    [SerializeField] float _tuned = 1f;
    float _runtime = 0.5f;
    public float Tuned => _tuned;
    public float Runtime => _runtime;
    public float Property_Not_A_Field { get; set; }
}

public sealed class TankGun : Behaviour
{
    public float Reload_Time = 2f;
    public Transform? Muzzle;
    public TankDrive? Drive;
}

/// <summary>Records in Awake what it and the component it points at hold, to prove fields come first.</summary>
public sealed class AwakeProbe : Behaviour
{
    public int Value;
    public AwakeProbe? Other;
    /// <summary>
    /// Stays at -1 until Awake runs, so a missed Awake can't pass for a stored value of 0.
    /// </summary>
    [NonSerialized] public int SeenOwn = -1;
    [NonSerialized] public int SeenOther = -1;
    [NonSerialized] public int Awakes;

    protected override void Awake()
    {
        Awakes++;
        SeenOwn = Value;
        // Here -2 means that no other probe was linked, which keeps that case apart from the
        // initial -1.
        SeenOther = Other == null ? -2 : Other.Value;
    }
}

/// <summary>Its constructor always throws: building it must fail cleanly.</summary>
public sealed class ExplodingPart : Behaviour
{
    public ExplodingPart() => throw new InvalidOperationException("boom");
}

/// <summary>
/// All is -1, which sets all 32 bits, including those without a named member.
/// </summary>
[Flags]
public enum Signals { None = 0, Horn = 1, Lights = 2, All = -1 }

public sealed class SignalBox : Behaviour
{
    public Signals Active_Signals;
}
