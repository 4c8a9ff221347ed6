/*
 * Builds the viewer scene in one pass: sky, terrain, props, rocks, forest, two tanks, smoke and
 * camera. GroundHeight is the formula the terrain is sampled from; once the terrain is built,
 * everything placed on it asks the terrain itself for heights through the local function G. One
 * seeded random generator runs through the rocks and then the forest, so the layout repeats from
 * run to run. The moving parts are left to components: ViewerOrbitCamera steers the view and
 * FireFlicker drives the light at the wreck.
 */
using System.Numerics;
using Ironvale.Content.Environments;
using Ironvale.Engine;
using Ironvale.Engine.Audio;
using Ironvale.Engine.Rendering;

namespace Ironvale.Content.Scenes;

/// <summary>
/// The viewer: a stretch of hilly terrain with rocks, crates, barrels and a parked tank under a late
/// afternoon sun, with sky, fog, shadows and a smoking wreck. Orbit with the mouse, move with W A S D.
/// </summary>
public static class ViewerScene
{
    public const string Name = "viewer";

    public static readonly SceneDefinition Definition = new(Name, -1, Build,
        "Terrain, props, sky, fog and shadows. Drag to orbit, scroll to zoom, W A S D to move, Q E to turn.");

    /// <summary>Direction the sunlight travels.</summary>
    public static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.55f, -0.72f, 0.42f));

    /// <summary>
    /// Terrain edge in metres. The ground is centred on the world origin, so it runs from -160 to
    /// 160 on both axes; 161 samples give cells of 2 m.
    /// </summary>
    const float Size = 320f;

    /// <summary>Ground height at world (x, z): a flat clearing in the middle, rolling hills and a snowy ridge far ahead.</summary>
    public static float GroundHeight(float x, float z)
    {
        // Three layers of waves, from broad to fine; together they stay within 8.7 m of zero.
        float h = 5f * MathF.Sin(x * 0.021f + 0.4f) * MathF.Cos(z * 0.018f - 0.2f)
                  + 2.5f * MathF.Sin(x * 0.055f + z * 0.04f)
                  + 1.2f * MathF.Sin(x * 0.13f - z * 0.11f);
        // A round hill 18 m high centred at (-70, 60); 30 m from its centre about 61% of that is
        // left.
        h += 18f * MathF.Exp(-((x + 70f) * (x + 70f) + (z - 60f) * (z - 60f)) / 1800f);
        // The ridge runs along X at z = 150. Its last factor varies from 0.3 to 1, so the crest
        // adds between 16.5 and 55 m.
        h += 55f * MathF.Exp(-(z - 150f) * (z - 150f) / 900f) * (0.65f + 0.35f * MathF.Sin(x * 0.035f));
        float r = MathF.Sqrt(x * x + (z - 6f) * (z - 6f));
        // 0 within 18 m of (0, 6), 1 from 48 m outwards. The next line smooths the ramp so that it
        // has no crease at either end: 0.25 becomes about 0.16, and 0.5 stays 0.5.
        float clearing = Mathf.Clamp01((r - 18f) / 30f);
        clearing = clearing * clearing * (3 - 2 * clearing);
        return 2f + (h - 2f) * clearing;
    }

    static void Build(GameWorld world)
    {
        new EnvironmentSky
        {
            Zenith = new(0.30f, 0.50f, 0.80f), Horizon = new(0.78f, 0.80f, 0.82f), Below_Horizon = new(0.42f, 0.40f, 0.36f),
            Sun_Disc = new(1f, 0.93f, 0.80f), Sun_Size = 1.8f, Ambient = new(0.38f, 0.42f, 0.50f),
            Fog = new(0.74f, 0.77f, 0.80f), Fog_Density = 0.0065f,
            Sun_Direction = SunDirection, Sun_Light = new(1f, 0.94f, 0.84f), Sun_Intensity = 1.15f, Shadow_Strength = 0.85f,
        }.Apply(world);

        var terrainGo = world.CreateObject("Terrain");
        // The terrain's local origin is its corner, so it is moved back by half its size. The
        // Height function below subtracts the same half to get world coordinates; change both
        // together or the clearing moves away from the props.
        terrainGo.Transform.Position = new Vector3(-Size / 2, 0, -Size / 2);
        var terrain = terrainGo.AddComponent<Terrain>();
        terrain.Build(new TerrainSettings
        {
            Height = (x, z) => GroundHeight(x - Size / 2, z - Size / 2),
            SizeX = Size, SizeZ = Size, SamplesX = 161, SamplesZ = 161, ChunkCells = 32,
            Palette = new TerrainPalette { SnowHeight = 44f, SandHeight = 1.2f, RockSlope = 26f },
            DetailTexture = Texture.Noise(128, 7, 0.16f, Color.White),
            DetailTiling = 4f,
        });

        // Ground height from the built terrain, not from the formula, so props match the surface
        // that is drawn. Call it only after terrain.Build.
        float G(float x, float z) => terrain.SampleHeight(new Vector3(x, 0, z));

        var crateMat = new Material(new Color(0.55f, 0.40f, 0.24f)) { Name = "Crate", MainTexture = Texture.Noise(64, 3, 0.25f, Color.White) };
        var steelMat = new Material(new Color(0.30f, 0.34f, 0.30f)) { Name = "Steel" };
        var barrelMat = new Material(new Color(0.62f, 0.16f, 0.10f)) { Name = "Barrel" };
        var rockMat = new Material(new Color(0.50f, 0.48f, 0.45f)) { Name = "Rock" };

        Prop(world, "Crate A", MeshBuilder.Box(new Vector3(2, 2, 2)), crateMat, new Vector3(-3f, G(-3f, 12f) + 1f, 12f), Quaternion.Identity);
        Prop(world, "Crate B", MeshBuilder.Box(new Vector3(1.4f, 1.4f, 1.4f)), crateMat, new Vector3(-5.2f, G(-5.2f, 13.5f) + 0.7f, 13.5f), Euler.ToQuaternion(0, 25, 0));
        // Stands on Crate A, so it takes the ground height from A's position: 2 m of crate plus
        // half its own 1.2 m edge makes 2.6.
        Prop(world, "Crate C", MeshBuilder.Box(new Vector3(1.2f, 1.2f, 1.2f)), crateMat, new Vector3(-3.4f, G(-3f, 12f) + 2.6f, 12.2f), Euler.ToQuaternion(0, -15, 0));
        var barrel = MeshBuilder.Cylinder(0.45f, 1.3f, 20);
        // Cylinders lie along X, so a quarter turn about Z stands them up. Their origin is the
        // middle, hence the lift by half the length: 0.65 for a barrel, 3.5 for the pillar.
        var upright = Euler.ToQuaternion(0, 0, 90);
        for (int i = 0; i < 4; i++)
        {
            float x = 5f + i * 1.05f, z = 9f + (i % 2) * 0.9f;
            Prop(world, $"Barrel {i + 1}", barrel, barrelMat, new Vector3(x, G(x, z) + 0.65f, z), upright);
        }
        Prop(world, "Pillar", MeshBuilder.Cylinder(0.8f, 7f, 24), steelMat, new Vector3(10f, G(10f, 22f) + 3.5f, 22f), upright);

        // Shared with AddForest below. Adding, removing or reordering a draw changes every rock
        // and tree that comes after it.
        var rng = new SeededRandom(11);
        for (int i = 0; i < 26; i++)
        {
            // A ring around (0, 6), the centre of the clearing, starting outside its flat 18 m.
            float a = rng.Range(0f, MathF.Tau), d = rng.Range(22f, 110f);
            float x = MathF.Cos(a) * d, z = MathF.Sin(a) * d + 6f;
            float s = rng.Range(0.6f, 2.8f);
            // The boulder is centred on its origin with a radius of about 0.5. Raised by a quarter
            // of its scale, it stays partly buried: at s = 2 the centre is 0.5 m up, while the
            // half height is 0.55 to 0.9 m before bumps.
            Prop(world, $"Rock {i + 1}", RockMesh.Boulder(rng.Range(0, 10000), 0.18f, 0f), rockMat, new Vector3(x, G(x, z) + s * 0.25f, z),
                Euler.ToQuaternion(rng.Range(-10f, 10f), rng.Range(0f, 360f), 0), new Vector3(s, s * rng.Range(0.55f, 0.9f), s * rng.Range(0.8f, 1.2f)));
        }

        AddForest(world, G, rng);

        var parked = BuildTank(world, new Vector3(2f, G(2f, 20f), 20f), Euler.ToQuaternion(0, -35, 0), new Color(0.36f, 0.40f, 0.26f), "Parked Tank");
        // Its engine idles: a positioned loop that gets louder as the camera comes close.
        var idle = parked.AddComponent<AudioSource>();
        idle.Clip = Synth.EngineLoop("Idle");
        idle.Loop = true;
        idle.SpatialBlend = 1f;
        idle.MinDistance = 6f;
        idle.MaxDistance = 120f;
        idle.Volume = 0.7f;
        idle.Pitch = 0.9f;
        var wreck = BuildTank(world, new Vector3(-16f, G(-16f, 34f), 34f), Euler.ToQuaternion(4, 70, -6), new Color(0.16f, 0.15f, 0.14f), "Wreck");
        AddSmoke(world, wreck.Transform.Position + new Vector3(0, 2.2f, 0));

        var cam = world.CreateObject("Viewer Camera");
        cam.Tag = Camera.MainCameraTag;
        var c = cam.AddComponent<Camera>();
        c.FieldOfView = 55f;
        c.NearClipPlane = 0.3f;
        c.FarClipPlane = 700f;
        cam.AddComponent<AudioListener>();
        var orbit = cam.AddComponent<ViewerOrbitCamera>();
        orbit.Ground = terrain;
        orbit.Target = new Vector3(0, G(0, 12) + 1f, 12f);
        // Comes after the target is set, since the pose is worked out from the orbit's fields.
        PlaceOrbit(orbit);
    }

    /// <summary>Puts the orbit camera where its settings say, so the first frame is already framed.</summary>
    static void PlaceOrbit(ViewerOrbitCamera o)
    {
        // With the default pitch of 16 and distance of 24, the camera ends up about 6.6 m above
        // the target and 23 m behind it. The ground clearance that LateUpdate enforces isn't
        // applied here.
        var rot = Euler.ToQuaternion(o.Pitch, o.Yaw, 0);
        var pos = o.Target - Vector3.Transform(Vector3.UnitZ, rot) * o.Distance;
        o.Transform.SetPositionAndRotation(pos, Mathf.LookRotation(o.Target - pos));
    }

    /// <summary>
    /// Creates a drawn object without a collider; a null scale leaves the transform's scale
    /// untouched.
    /// </summary>
    static GameObject Prop(GameWorld world, string name, Mesh mesh, Material mat, Vector3 pos, Quaternion rot, Vector3? scale = null)
    {
        var go = world.CreateObject(name);
        go.Transform.SetPositionAndRotation(pos, rot);
        if (scale is { } s) go.Transform.LocalScale = s;
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().Material = mat;
        return go;
    }

    /// <summary>A simple tank from primitives: an extruded hull, a turret, a gun and road wheels in one mesh.</summary>
    static GameObject BuildTank(GameWorld world, Vector3 pos, Quaternion rot, Color paint, string name)
    {
        // The parts are laid out around an origin at ground level, with the gun pointing along +Z,
        // so callers pass a ground point as the position.
        var b = new MeshBuilder();
        var dark = new Color(paint.R * 0.55f, paint.G * 0.55f, paint.B * 0.55f);
        var hull = MeshBuilder.Extrude(new[]
        {
            new Vector2(-3.1f, 0.55f), new Vector2(3.0f, 0.55f), new Vector2(3.5f, 1.15f), new Vector2(2.6f, 1.75f),
            new Vector2(-2.9f, 1.8f), new Vector2(-3.3f, 1.2f),
        }, 2.6f);
        b.Add(hull, Matrix4x4.Identity, paint);
        var turret = MeshBuilder.Extrude(new[]
        {
            new Vector2(-1.5f, 0f), new Vector2(1.3f, 0f), new Vector2(1.7f, 0.45f), new Vector2(1.1f, 0.85f), new Vector2(-1.4f, 0.9f),
        }, 2.0f);
        // Lifted by 1.8 m, the highest point of the hull outline, so the turret's base rests on
        // the roof.
        b.Add(turret, Matrix4x4.CreateTranslation(0, 1.8f, -0.3f), paint);
        // The matrices apply left to right: the barrel is first turned from X to Z, then moved.
        // Centred at 2.9 and 3.6 m long, it spans z = 1.1 to 4.7.
        b.Add(MeshBuilder.Cylinder(0.11f, 3.6f, 12), Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 2.25f, 2.9f), dark);
        var wheel = MeshBuilder.Cylinder(0.42f, 0.45f, 16);
        // Six wheels a side, 1 m apart from z = -2.5 to 2.5. With a radius of 0.42 and centres at
        // 0.45, they clear the origin's level by 3 cm.
        for (int i = 0; i < 6; i++)
            foreach (float side in new[] { -1.1f, 1.1f })
                b.Add(wheel, Matrix4x4.CreateTranslation(side, 0.45f, -2.5f + i * 1.0f), dark);
        b.Add(MeshBuilder.Box(new Vector3(0.5f, 0.28f, 6.6f)), Matrix4x4.CreateTranslation(-1.1f, 0.9f, 0.1f), dark);
        b.Add(MeshBuilder.Box(new Vector3(0.5f, 0.28f, 6.6f)), Matrix4x4.CreateTranslation(1.1f, 0.9f, 0.1f), dark);
        var go = world.CreateObject(name);
        go.Transform.SetPositionAndRotation(pos, rot);
        go.AddComponent<MeshFilter>().Mesh = b.ToMesh(name);
        // White, so that the colours given to each part in the mesh show unchanged.
        go.AddComponent<MeshRenderer>().Material = new Material(Color.White) { Name = name };
        return go;
    }

    /// <summary>Pines on the hills around the clearing, merged into one mesh per sector so they cost few draw calls.</summary>
    static void AddForest(GameWorld world, Func<float, float, float> ground, SeededRandom rng)
    {
        const int sectors = 8;
        var builders = new MeshBuilder[sectors];
        for (int i = 0; i < sectors; i++) builders[i] = new MeshBuilder();
        var trunk = MeshBuilder.Cylinder(0.18f, 1.6f, 8);
        var crown = MeshBuilder.Cone(1.3f, 3.2f, 10);
        var top = MeshBuilder.Cone(0.9f, 2.4f, 10);
        var bark = new Color(0.33f, 0.24f, 0.16f);
        int placed = 0;
        // A rejected spot uses up a try but not a tree, so the cap on tries ends the loop even
        // where few spots pass.
        for (int tries = 0; tries < 600 && placed < 90; tries++)
        {
            float a = rng.Range(0f, MathF.Tau), d = rng.Range(34f, 140f);
            float x = MathF.Cos(a) * d, z = MathF.Sin(a) * d + 6f;
            float h = ground(x, z);
            // Keeps trees off the upper ridge. A spot skipped here has used only two random draws.
            if (h > 24f || MathF.Abs(x) > 150f || MathF.Abs(z) > 150f) continue;
            float s = rng.Range(0.8f, 1.5f);
            var green = Color.Lerp(new Color(0.14f, 0.28f, 0.12f), new Color(0.22f, 0.36f, 0.16f), rng.Value);
            // Scale, turn, then move: in another order the tree's position would be scaled or
            // swung around the world origin. Sinking it by 0.2 m hides the foot of the trunk on a
            // slope.
            var place = Matrix4x4.CreateScale(s) * Matrix4x4.CreateRotationY(rng.Range(0f, MathF.Tau)) * Matrix4x4.CreateTranslation(x, h - 0.2f, z);
            // The angle picks the sector: a = 2 gives 2.55, so index 2. The remainder guards
            // against an angle that rounds up to a full turn, which would give 8 and run past the
            // array.
            var b = builders[(int)(a / MathF.Tau * sectors) % sectors];
            // Each part is set in the tree's own space before place is applied. Before scaling,
            // the trunk reaches 1.6 m, the crown spans 1.2 to 4.4 and the top 2.9 to 5.3, so they
            // overlap without gaps.
            b.Add(trunk, Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0.8f, 0) * place, bark);
            b.Add(crown, Matrix4x4.CreateTranslation(0, 1.2f, 0) * place, green);
            b.Add(top, Matrix4x4.CreateTranslation(0, 2.9f, 0) * place, green);
            placed++;
        }
        var mat = new Material(Color.White) { Name = "Pines" };
        for (int i = 0; i < sectors; i++)
        {
            // A sector that received no trees gets no object.
            if (builders[i].VertexCount == 0) continue;
            var go = world.CreateObject($"Forest {i + 1}");
            go.AddComponent<MeshFilter>().Mesh = builders[i].ToMesh($"Forest {i + 1}");
            go.AddComponent<MeshRenderer>().Material = mat;
        }
    }

    static void AddSmoke(GameWorld world, Vector3 at)
    {
        var go = world.CreateObject("Smoke");
        // A turn of -90 degrees about X points the emitter's forward axis straight up.
        go.Transform.SetPositionAndRotation(at, Euler.ToQuaternion(-90, 0, 0));
        var ps = go.AddComponent<ParticleSystem>();
        ps.SimulationSpace = ParticleSimulationSpace.World;
        ps.StartLifetime = new MinMaxCurve(4f, 6f);
        ps.StartSpeed = new MinMaxCurve(1.2f, 2.2f);
        ps.StartSize = new MinMaxCurve(1.2f, 2.0f);
        ps.StartColor = new Color(0.22f, 0.21f, 0.20f, 0.55f);
        ps.StartRotationSpeed = new MinMaxCurve(10f, 40f);
        ps.SizeOverLifetime = ParticleCurve.Linear(0.6f, 3.2f);
        // Alpha is zero at both ends, so puffs fade in and out instead of popping.
        ps.ColorOverLifetime = new ParticleGradient((0f, new Color(1, 1, 1, 0f)), (0.1f, Color.White), (0.6f, new Color(1.4f, 1.4f, 1.4f, 0.6f)), (1f, new Color(1.8f, 1.8f, 1.8f, 0f)));
        ps.GravityModifier = -0.05f;
        ps.Drag = 0.25f;
        // At 14 particles a second living at most 6 s, about 84 are alive at once, well under this
        // cap. Raise it along with the rate or the lifetime.
        ps.MaxParticles = 200;
        ps.Emission.RateOverTime = new MinMaxCurve(14f);
        ps.ShapeSettings.Angle = 12f;
        ps.ShapeSettings.Radius = 0.6f;

        var fire = world.CreateObject("Fire Light");
        fire.Transform.Position = at + new Vector3(0, -0.6f, 0);
        var l = fire.AddComponent<Light>();
        l.Type = LightType.Point;
        l.Color = new Color(1f, 0.55f, 0.2f);
        l.Range = 9f;
        // FireFlicker overwrites this on every update, swinging between 60% and 100% of its own
        // BaseIntensity, also 2.2 by default. To change the brightness, set that field.
        l.Intensity = 2.2f;
        fire.AddComponent<FireFlicker>();
    }
}
