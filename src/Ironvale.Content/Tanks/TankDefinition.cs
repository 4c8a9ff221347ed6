using System.Numerics;
using Ironvale.Engine.Rendering;
using Ironvale.Engine;

namespace Ironvale.Content.Tanks;

/// <summary>
/// What a tank is, beyond its construction records: look, hull shape, turrets and guns, armour, hit points,
/// camera points. It sits on the top object of a tank file's template (content/tanks/*.yaml, a scene file);
/// the template's "MainBody" carries the hull settings and drive control, and the holders under it carry the
/// running gear's construction records. <see cref="TankBuilder"/> completes the template from all of these.
/// Copies of the tank keep this component, so live parts can read their tank's figures.
/// Lengths in metres, masses in kilograms, angles in degrees, speeds in m/s, armour in mm. The hull frame:
/// +X right, +Y up, +Z forward, origin on the centre line at the height of the road-wheel hubs at rest.
/// </summary>
public sealed class TankDefinition : Component
{
    /// <summary>Name shown to the player.</summary>
    public string Display_Name = "";
    /// <summary>"player" for the garage's four tanks, "enemy" for the computer's.</summary>
    public string Role = "player";
    /// <summary>One line for the garage and the docs.</summary>
    public string Description = "";

    public PaintDefinition Paint = new();
    public HullDefinition Hull = new();
    public TrackOptions Tracks = new();
    public List<TurretDefinition> Turrets = new();
    public ArmourDefinition Armour = new();
    public HitPointsDefinition Hit_Points = new();
    public CameraDefinition Camera = new();
    public AiDefinition Ai = new();

    /// <summary>Height of the top object above flat ground with the tank at rest (set by the builder; spawners add it).</summary>
    public float Ground_Offset;
}

/// <summary>The colours a tank is painted with; parts name one of these roles.</summary>
[Serializable]
public sealed class PaintDefinition
{
    /// <summary>Main paint of hull and turret (camouflage is applied over it by the garage).</summary>
    public Paint Base = Paint.Hex(0x5A6B3C);
    /// <summary>Shadowed panels, hatches, deck grilles.</summary>
    public Paint Dark = Paint.Hex(0x3E4A2A);
    /// <summary>Markings and small details.</summary>
    public Paint Accent = Paint.Hex(0xC8C0A0);
    /// <summary>Bare metal: barrel, exhausts, wheel hubs.</summary>
    public Paint Metal = Paint.Hex(0x3B3C3A);
    /// <summary>Track links.</summary>
    public Paint Track = Paint.Hex(0x2E2B28);
    /// <summary>Road-wheel tyres.</summary>
    public Paint Rubber = Paint.Hex(0x1E1E1C);
}

/// <summary>A colour as tank files write it ("#rrggbb" or [r, g, b]); used as a rendering colour.</summary>
[Serializable]
public struct Paint
{
    public float R, G, B, A;

    public Paint(float r, float g, float b, float a = 1f) { R = r; G = g; B = b; A = a; }

    public static Paint Hex(uint rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f);

    public static implicit operator Color(Paint p) => new(p.R, p.G, p.B, p.A);

    /// <summary>Shaded: each channel times <paramref name="k"/>, alpha kept.</summary>
    public static Color operator *(Paint p, float k) => new(p.R * k, p.G * k, p.B * k, p.A);
}

/// <summary>Which paint a generated part takes.</summary>
public enum PaintRole { Base, Dark, Accent, Metal, Track, Rubber }

/// <summary>Primitive shapes for detail parts.</summary>
public enum PartShape { Box, Cylinder, Sphere, Cone, Wedge }

/// <summary>A detail part: a primitive placed on the hull or turret (hatches, exhausts, boxes, lights).</summary>
[Serializable]
public sealed class PartDefinition
{
    public PartShape Shape = PartShape.Box;
    /// <summary>Box and wedge: full size (x, y, z). Cylinder: (radius, length, unused), axis along X unless rotated. Sphere: (radius, -, -). Cone: (radius, height, -), along +Y.</summary>
    public Vector3 Size = Vector3.One;
    public Vector3 Position;
    /// <summary>Euler degrees (Z, then X, then Y).</summary>
    public Vector3 Rotation;
    public PaintRole Paint = PaintRole.Dark;
    /// <summary>Also place a copy mirrored to the other side (x → −x).</summary>
    public bool Mirror;
    /// <summary>Part of the collision shape too (large parts only; details stay visual).</summary>
    public bool Solid;
}

[Serializable]
public sealed class HullDefinition
{
    /// <summary>Width of the lower hull between the tracks (m).</summary>
    public float Width = 2.0f;
    /// <summary>Side outline of the lower hull as (z, y) points, either winding.</summary>
    public List<Vector2> Profile = new();
    /// <summary>Width of the upper hull over the tracks (fenders included).</summary>
    public float Upper_Width = 3.0f;
    /// <summary>Side outline of the upper hull as (z, y) points; empty for none.</summary>
    public List<Vector2> Upper_Profile = new();
    /// <summary>Centre of mass in the hull frame (m); low and central keeps the tank on its tracks.</summary>
    public Vector3 Centre_Of_Mass = new(0f, -0.1f, 0f);
    /// <summary>Fender (track guard) thickness and how far it runs past the upper hull (m).</summary>
    public float Fender_Thickness = 0.04f;
    public List<PartDefinition> Parts = new();
}

/// <summary>How the tracks are drawn and how the tank shoves others.</summary>
[Serializable]
public sealed class TrackOptions
{
    /// <summary>Distance switch threshold (Track_LOD_Control_CS.Threshold, m of view height).</summary>
    public float LOD_Threshold = 15f;
    /// <summary>Links alternate between two meshes (Static_Track_Switch_Mesh_CS) so the tread reads as moving.</summary>
    public bool Alternate_Link_Meshes = true;
    /// <summary>Joint pins drawn between links (Track_Joint_CS).</summary>
    public bool Track_Joints = true;
    /// <summary>Links that fall off as one loose chain when the track breaks.</summary>
    public int Broken_Links = 10;
    /// <summary>Push on a tank this one drives into (Extra_Collider_Collision_Control_CS.Collision_Impact_Force, N·s at full speed).</summary>
    public float Collision_Impact_Force = 3000f;
}

public enum ShellType { AP = 0, HE = 1 }

/// <summary>One kind of shell a gun fires.</summary>
[Serializable]
public sealed class ShellDefinition
{
    public ShellType Type = ShellType.AP;
    /// <summary>kg.</summary>
    public float Mass = 6.8f;
    /// <summary>m/s at the muzzle.</summary>
    public float Muzzle_Velocity = 700f;
    /// <summary>Hit points taken from what it hits at full effect.</summary>
    public float Damage = 300f;
    /// <summary>Armour it defeats at the muzzle (mm), AP; HE uses it for direct hits.</summary>
    public float Penetration = 90f;
    /// <summary>HE blast radius (m); 0 for AP.</summary>
    public float Blast_Radius;
    /// <summary>Seconds before an unspent shell is removed.</summary>
    public float Life_Time = 5f;
}

[Serializable]
public sealed class GunDefinition
{
    /// <summary>Bore in mm (drawn as the barrel's inner diameter).</summary>
    public float Calibre = 75f;
    /// <summary>Barrel length from the trunnion (m).</summary>
    public float Barrel_Length = 3.2f;
    /// <summary>Outer barrel radius (m).</summary>
    public float Barrel_Radius = 0.07f;
    /// <summary>Trunnion ("Cannon_Base") position in the turret frame.</summary>
    public Vector3 Mount = new(0f, 0.35f, 0.9f);
    /// <summary>Gun mantlet box size (m), around the trunnion.</summary>
    public Vector3 Mantlet = new(0.8f, 0.5f, 0.3f);
    public bool Muzzle_Brake;
    /// <summary>Bore evacuator or thermal sleeve drawn halfway along the barrel.</summary>
    public bool Evacuator;
    /// <summary>Gun elevation speed (deg/s).</summary>
    public float Elevation_Speed = 10f;
    public float Max_Elevation = 20f;
    public float Max_Depression = 8f;
    /// <summary>Seconds between shots.</summary>
    public float Reload_Time = 4f;
    /// <summary>Distance the barrel recoils (m) and the time it takes to run out again (s).</summary>
    public float Recoil_Length = 0.3f;
    public float Recoil_Time = 0.4f;
    /// <summary>Backward impulse on the hull per shot (N·s).</summary>
    public float Recoil_Impulse = 4000f;
    public List<ShellDefinition> Shells = new();
}

[Serializable]
public sealed class TurretDefinition
{
    /// <summary>Turret ring centre in the hull frame ("Turret_Objects" sits here).</summary>
    public Vector3 Position = new(0f, 1.2f, 0f);
    /// <summary>Top-view outline of the turret as (x, z) points around the ring centre, either winding.</summary>
    public List<Vector2> Outline = new();
    /// <summary>Turret height (m) and how much smaller the roof is than the base (1 = straight sides).</summary>
    public float Height = 0.8f;
    public float Roof_Scale = 0.85f;
    /// <summary>Turret mass for the damage and respawn code (kg); it rides on the hull's body.</summary>
    public float Mass = 3000f;
    /// <summary>Traverse speed (deg/s).</summary>
    public float Traverse_Speed = 20f;
    /// <summary>Traverse limits (deg, left negative); null means all round.</summary>
    public Vector2? Traverse_Limits;
    /// <summary>A fixed superstructure (assault gun): the turret body does not turn, only the gun within its limits.</summary>
    public bool Casemate;
    public GunDefinition Gun = new();
    public List<PartDefinition> Parts = new();
}

/// <summary>Armour thickness (mm) by facing, for the damage code.</summary>
[Serializable]
public sealed class ArmourDefinition
{
    public float Hull_Front = 50f;
    public float Hull_Side = 30f;
    public float Hull_Rear = 20f;
    public float Turret_Front = 60f;
    public float Turret_Side = 40f;
    public float Turret_Rear = 30f;
}

[Serializable]
public sealed class HitPointsDefinition
{
    public float Hull = 1000f;
    public float Turret = 800f;
    public float Track = 300f;
    /// <summary>Seconds a broken track takes to repair.</summary>
    public float Track_Repair_Time = 20f;
}

/// <summary>Camera points for the third-person rig and the gun sight.</summary>
[Serializable]
public sealed class CameraDefinition
{
    /// <summary>Point the third-person camera orbits, in the hull frame.</summary>
    public Vector3 Pivot = new(0f, 2.2f, 0f);
    /// <summary>Default and limits of the orbit distance (m).</summary>
    public float Distance = 9f;
    public float Min_Distance = 4f;
    public float Max_Distance = 20f;
    /// <summary>Gun-sight camera position in the "Cannon_Base" frame.</summary>
    public Vector3 Gun_Sight = new(0.35f, 0.15f, 0.2f);
    /// <summary>Gun-sight field of view (deg).</summary>
    public float Gun_Sight_FOV = 18f;
}

[Serializable]
public sealed class AiDefinition
{
    /// <summary>MainBody_Setting_CS.AI_Upper_Offset and AI_Lower_Offset: eye heights the AI looks from and at (m).</summary>
    public float Upper_Offset = 1.5f;
    public float Lower_Offset = 0.3f;
    /// <summary>Where the AI's eye sits in the hull frame.</summary>
    public Vector3 Eye = new(0f, 2.0f, 0.5f);
}
