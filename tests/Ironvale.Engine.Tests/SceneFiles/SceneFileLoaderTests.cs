/*
 * Checks how YAML scene files become objects, components, templates and references in a GameWorld,
 * and how faulty files are reported. Each test makes its own world and loads YAML into it, mostly
 * as inline text through Load or LoadOk, otherwise from temporary files through SceneFileLoader.
 * It then looks objects up by path with Find, or compares the returned errors. Expected error
 * positions count from the first line of the YAML text, so adding or moving a line in a snippet
 * shifts them. Messages are compared word for word, which makes the wording part of what is pinned
 * here.
 */
using System.Numerics;
using Ironvale.Engine;
using Ironvale.Engine.SceneFiles;
using static Ironvale.Engine.Tests.SceneFiles.SceneTest;

namespace Ironvale.Engine.Tests.SceneFiles;

/// <summary>
/// Tests share nothing but the constant TurretTemplate, so they can run in any order. The component
/// types in the YAML, such as TankDrive, TankGun and AwakeProbe, are looked up by name, and the
/// keys under them must match field names exactly, including case.
/// </summary>
public class SceneFileLoaderTests
{
    /// <summary>
    /// One load must collect every mistake instead of stopping at the first, and one mistake
    /// anywhere must keep the whole file from being built.
    /// </summary>
    [Fact]
    public void Typo_wrong_type_and_dangling_reference_give_three_located_errors_and_build_nothing()
    {
        using var world = NewWorld();
        const string yaml = """
            objects:
              - name: Tank
                components:
                  - type: TankDrive
                    Gear_Cout: 4
                    Max_Speed: fast
                    Turret: Turret_Objects/Turret_Bse
                children:
                  - name: Turret_Objects
                    children:
                      - name: Turret_Base
            """;

        var r = Load(world, yaml, "tank_broken.yaml");

        Assert.Equal(3, r.Errors.Count);
        Assert.All(r.Errors, e => Assert.Equal("tank_broken.yaml", e.File));
        Assert.All(r.Errors, e => Assert.Equal("Tank", e.ObjectPath));
        // An unknown field is located at its key: six spaces, a dash and a space come before it,
        // which gives column 9.
        Assert.Equal((5, 9), (r.Errors[0].Line, r.Errors[0].Column));
        Assert.Equal("unknown field 'Gear_Cout' on TankDrive (did you mean 'Gear_Count'?)", r.Errors[0].Message);
        // A bad value is located at the value, not the key: 'Max_Speed:' fills columns 9 to 18,
        // then a space, so 'fast' starts at column 20.
        Assert.Equal((6, 20), (r.Errors[1].Line, r.Errors[1].Column));
        Assert.Equal("'Max_Speed' expects a number, got 'fast'", r.Errors[1].Message);
        Assert.Equal(7, r.Errors[2].Line);
        // The suggestion repeats the whole path with only the misspelt last name replaced, so it
        // can be pasted back into the file.
        Assert.Equal("no object at 'Turret_Objects/Turret_Bse' (did you mean 'Turret_Objects/Turret_Base'?)", r.Errors[2].Message);
        // ToString joins file, line, column, object path and message in this order; the scene
        // loading test further down relies on the same form in the log.
        Assert.Equal("tank_broken.yaml:6:20: Tank: 'Max_Speed' expects a number, got 'fast'", r.Errors[1].ToString());

        // Nothing may remain after a failed load, neither in the result nor in the world, even
        // though the objects in this file are themselves well formed.
        Assert.Empty(r.Roots);
        Assert.Empty(world.RootObjects);
        Assert.Empty(world.Templates);
        Assert.Throws<SceneFileException>(() => r.ThrowIfErrors());
    }

    /// <summary>
    /// Covers each way to write a reference: a path relative to the component's own object, '.' for
    /// that object, '..' for its parent, and a leading '/' to start from the top of the scene. The
    /// field's type decides whether the object, its Transform or another component is stored.
    /// </summary>
    [Fact]
    public void Valid_file_builds_objects_and_points_references_at_the_right_objects()
    {
        using var world = NewWorld();
        var r = LoadOk(world, """
            objects:
              - name: Controller
                tag: GameController
                children:
                  - name: Canvas
              - name: Tank
                layer: Body
                position: [1, 2, 3]
                rotation: [0, 90, 0]
                scale: 2
                components:
                  - type: TankGun
                    Reload_Time: 3.5
                  - type: TankDrive
                    Turret: Turret_Objects/Turret_Base
                    Target_Object: /Controller/Canvas
                    Gun: .
                    Any_Component: Turret_Objects
                    Wheel: { Hub: /Controller }
                children:
                  - name: Turret_Objects
                    layer: 14
                    active: false
                    children:
                      - name: Turret_Base
                        position: [0, 1.5, 0]
                        components:
                          - type: TankGun
                            Muzzle: ..
                            Drive: ../..
            """);

        var tank = Find(world, "Tank");
        var drive = tank.GetComponent<TankDrive>()!;
        var turretBase = Find(world, "Tank/Turret_Objects/Turret_Base");
        Assert.Equal(new[] { "Controller", "Tank" }, r.Roots.Select(x => x.Name));
        Assert.Equal("GameController", Find(world, "Controller").Tag);
        // The layer was given by name: 'Body' resolves to 11. Turret_Objects uses the plain number
        // 14 instead, and both forms must work.
        Assert.Equal(11, tank.Layer);
        Assert.Equal(14, Find(world, "Tank/Turret_Objects").Layer);
        // The inactive object must still be found by path, and the references into its subtree
        // below must still resolve.
        Assert.False(Find(world, "Tank/Turret_Objects").ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), tank.Transform.Position);
        // The angle goes through a quaternion and back, so it is compared to three decimals and
        // not exactly.
        Assert.Equal(90f, tank.Transform.EulerAngles.Y, 3);
        // A single number for scale is spread over all three axes, so 2 becomes (2, 2, 2).
        Assert.Equal(new Vector3(2, 2, 2), tank.Transform.LocalScale);
        Assert.Equal(new Vector3(0, 1.5f, 0), turretBase.Transform.LocalPosition);

        Assert.Same(turretBase.Transform, drive.Turret);
        Assert.Same(Find(world, "Controller/Canvas"), drive.Target_Object);
        Assert.Same(tank.GetComponent<TankGun>(), drive.Gun);
        // Turret_Objects lists no components, so the reference ends up at its Transform.
        Assert.Same(Find(world, "Tank/Turret_Objects").Transform, drive.Any_Component);
        Assert.Same(Find(world, "Controller").Transform, drive.Wheel.Hub);
        // The Wheel mapping names only Hub, so Radius keeps its initial 0.4.
        Assert.Equal(0.4f, drive.Wheel.Radius);
        Assert.Equal(3.5f, tank.GetComponent<TankGun>()!.Reload_Time);
        var innerGun = turretBase.GetComponent<TankGun>()!;
        // Paths start at the object that holds the component, not at the root of the file: from
        // Turret_Base, '..' is Turret_Objects and '../..' is Tank.
        Assert.Same(Find(world, "Tank/Turret_Objects").Transform, innerGun.Muzzle);
        Assert.Same(drive, innerGun.Drive);
    }

    /// <summary>
    /// A template whose components refer to its own objects, both by relative path and by
    /// '/Turret_T', where the leading slash starts at the template's own root. The tests that use
    /// it append an 'objects' section. Changing its fields or child names affects the values and
    /// error messages expected in both.
    /// </summary>
    const string TurretTemplate = """
        templates:
          - name: Turret_T
            components:
              - type: TankGun
                Reload_Time: 4
                Muzzle: Barrel/Tip
                Drive: /Turret_T
              - type: TankDrive
                Turret: Barrel
                Wheel: { Radius: 0.9 }
            children:
              - name: Barrel
                children:
                  - name: Tip
        """;

    /// <summary>
    /// Spotter comes before Tank_A in the file, so its references can only be resolved once the
    /// later copy is known. The second, unnamed copy has no overrides and shows that those of
    /// Tank_A do not spread to it.
    /// </summary>
    [Fact]
    public void References_into_a_template_copy_point_at_the_copy_not_the_template()
    {
        using var world = NewWorld();
        // The constant ends without a line break, so the blank first line of the appended text is
        // needed: without it 'objects:' would be joined to the template's last line.
        var r = LoadOk(world, TurretTemplate + """

            objects:
              - name: Spotter
                components:
                  - type: TankGun
                    Muzzle: /Tank_A/Barrel/Tip
                    Drive: /Tank_A
              - template: Turret_T
                name: Tank_A
                position: [5, 0, 0]
                overrides:
                  - object: Barrel
                    scale: 3
                  - type: TankGun
                    Reload_Time: 1.5
                  - type: TankDrive
                    Wheel: { Mass: 50 }
                children:
                  - name: Extra
              - template: Turret_T
            """);

        var template = world.GetTemplate("Turret_T")!;
        Assert.Equal(new[] { template }, r.Templates);
        var copy = Find(world, "Tank_A");
        var spotter = Find(world, "Spotter").GetComponent<TankGun>()!;
        var copyTip = copy.Transform.Find("Barrel/Tip")!;
        Assert.Same(copyTip, spotter.Muzzle);
        Assert.Same(copy.GetComponent<TankDrive>(), spotter.Drive);
        // The template holds an object at the same inner path, so this rules out a lookup that
        // lands on the template's Tip instead of the copy's.
        Assert.NotSame(template.Transform.Find("Barrel/Tip"), spotter.Muzzle);

        // The copy's own references were redirected into the copy, the template's stay in the template.
        var copyGun = copy.GetComponent<TankGun>()!;
        Assert.Same(copyTip, copyGun.Muzzle);
        Assert.Same(copy.GetComponent<TankDrive>(), copyGun.Drive);
        Assert.Same(copy.Transform.Find("Barrel"), copy.GetComponent<TankDrive>()!.Turret);
        Assert.Same(template.Transform.Find("Barrel/Tip"), template.GetComponent<TankGun>()!.Muzzle);

        // Overrides change the copy only; an unnamed copy takes the template's name.
        Assert.Equal(1.5f, copyGun.Reload_Time);
        Assert.Equal(4f, template.GetComponent<TankGun>()!.Reload_Time);
        Assert.Equal(new Vector3(3, 3, 3), copy.Transform.Find("Barrel")!.LocalScale);
        // A mapping in an override fills in the copy's own value: the template's radius stays, the mass changes.
        Assert.Equal((0.9f, 50f), (copy.GetComponent<TankDrive>()!.Wheel.Radius, copy.GetComponent<TankDrive>()!.Wheel.Mass));
        // The template keeps mass 30 while the copy has 50, so the copy must have its own wheel
        // settings; with one shared instance the override would show up here too.
        Assert.Equal((0.9f, 30f), (template.GetComponent<TankDrive>()!.Wheel.Radius, template.GetComponent<TankDrive>()!.Wheel.Mass));
        Assert.Equal(Vector3.One, template.Transform.Find("Barrel")!.LocalScale);
        // Children listed beside 'template' are added after those that came from the template;
        // they do not replace them.
        Assert.Equal(new[] { "Barrel", "Extra" }, copy.Transform.Children.Select(c => c.GameObject.Name));
        Assert.Equal(new Vector3(5, 0, 0), copy.Transform.Position);
        // The unnamed copy is found under the template's name and still has 4, not the 1.5 given
        // to Tank_A.
        Assert.Equal(4f, Find(world, "Turret_T").GetComponent<TankGun>()!.Reload_Time);
        Assert.True(copy.ActiveInHierarchy);
        Assert.False(template.ActiveInHierarchy);
    }

    /// <summary>
    /// A and B refer to each other, so no creation order alone could satisfy both: whichever awakes
    /// first sees the other's value only if all fields of both were set beforehand. The template
    /// copy adds overrides to the same question.
    /// </summary>
    [Fact]
    public void Every_field_is_set_before_any_component_awakes()
    {
        using var world = NewWorld();
        var r = LoadOk(world, """
            templates:
              - name: Probe_T
                components:
                  - type: AwakeProbe
                    Value: 7
                    Other: Inner
                children:
                  - name: Inner
                    components:
                      - type: AwakeProbe
                        Value: 8
            objects:
              - name: A
                components:
                  - type: AwakeProbe
                    Value: 1
                    Other: /B
              - name: B
                components:
                  - type: AwakeProbe
                    Value: 2
                    Other: /A
              - template: Probe_T
                overrides:
                  - object: Inner
                    type: AwakeProbe
                    Value: 9
                    Other: /A
            """);

        var a = Find(world, "A").GetComponent<AwakeProbe>()!;
        var b = Find(world, "B").GetComponent<AwakeProbe>()!;
        var copy = Find(world, "Probe_T").GetComponent<AwakeProbe>()!;
        var inner = Find(world, "Probe_T/Inner").GetComponent<AwakeProbe>()!;
        // The tuples hold the probe's own value, the value it saw on the other probe, and the
        // number of awakes. For A that is 1, then 2 from B, then one awake.
        Assert.Equal((1, 2, 1), (a.SeenOwn, a.SeenOther, a.Awakes));
        Assert.Equal((2, 1, 1), (b.SeenOwn, b.SeenOther, b.Awakes));
        // The copy's root keeps 7 from the template, but sees 9 on Inner, not the template's 8, so
        // overrides must be applied before the copy awakes.
        Assert.Equal((7, 9, 1), (copy.SeenOwn, copy.SeenOther, copy.Awakes));
        // Inner's 'Other' is given only in the override and points outside the copy, at A, whose
        // value is 1.
        Assert.Equal((9, 1, 1), (inner.SeenOwn, inner.SeenOther, inner.Awakes));
        // Templates never awake.
        Assert.Equal(0, r.Templates[0].GetComponent<AwakeProbe>()!.Awakes);
    }

    /// <summary>
    /// The same rules hold when the scene manager starts the load: a good file awakes only when
    /// complete, and a bad one leaves an empty scene and an error in the log instead of an
    /// exception.
    /// </summary>
    [Fact]
    public void A_scene_made_from_a_file_awakes_after_the_whole_scene_exists_and_logs_its_errors()
    {
        using var content = new TempContent();
        using var world = NewWorld();
        content.Write("good.yaml", """
            objects:
              - name: A
                components: [ { type: AwakeProbe, Value: 3, Other: /B } ]
              - name: B
                components: [ { type: AwakeProbe, Value: 4 } ]
            """);
        // The unknown key sits on the third line after four spaces, which gives the 3:5 expected
        // in the log.
        content.Write("bad.yaml", "objects:\n  - name: A\n    colour: red\n");
        world.Scenes.Register(SceneFileLoader.Scene("Good", 0, content.PathOf("good.yaml")));
        world.Scenes.Register(SceneFileLoader.Scene("Bad", 1, content.PathOf("bad.yaml")));

        world.Scenes.LoadNow("Good");
        // B stands after A in the file, so A can see 4 only if B was already built and filled when
        // A awoke.
        Assert.Equal(4, Find(world, "A").GetComponent<AwakeProbe>()!.SeenOther);

        world.Scenes.LoadNow("Bad");
        // The objects of 'Good' must be gone as well, so a failed load does not leave the previous
        // scene standing.
        Assert.Empty(world.RootObjects);
        // The log names the file without its directory, although the scene was registered with the
        // path from PathOf. Only the start is compared, so text may follow the message.
        Assert.Contains(world.Log.Texts(LogLevel.Error), t => t.StartsWith("bad.yaml:3:5: A: unknown object key 'colour'"));
    }

    /// <summary>
    /// Every kind of name the loader looks up has one misspelling here: object key, component type,
    /// field, layer, template and section.
    /// </summary>
    [Fact]
    public void Unknown_names_are_reported_with_suggestions()
    {
        using var world = NewWorld();
        var r = Load(world, """
            objects:
              - name: Tank
                layr: Body
                components:
                  - type: TankDrve
                    Max_Speed: 3
                  - type: TankGun
                    reload_time: 3
              - name: Other
                layer: Bodyy
              - template: Turret_TT
            templtes: []
            """);

        var messages = r.Errors.Select(e => e.Message).ToList();
        Assert.Contains("unknown object key 'layr' (did you mean 'layer'?)", messages);
        Assert.Contains("unknown component type 'TankDrve' (did you mean 'TankDrive'?)", messages);
        // The names differ only in case, so field names are case-sensitive and the right spelling
        // is merely suggested, not accepted.
        Assert.Contains("unknown field 'reload_time' on TankGun (did you mean 'Reload_Time'?)", messages);
        Assert.Contains("unknown layer 'Bodyy' (did you mean 'Body'?)", messages);
        // No template exists in this world, so there is nothing to suggest and the message ends
        // after the name.
        Assert.Contains("unknown template 'Turret_TT'", messages);
        Assert.Contains("unknown section 'templtes' (did you mean 'templates'?)", messages);
        // Exactly six: 'Max_Speed' under the unknown type 'TankDrve' adds no error of its own,
        // since there is no type to check it against.
        Assert.Equal(6, r.Errors.Count);
        // The errors come out in the order of the file, even though they concern different kinds
        // of names and a section key at the very end.
        Assert.Equal(new[] { 3, 5, 8, 10, 11, 12 }, r.Errors.Select(e => e.Line));
    }

    /// <summary>
    /// Each row puts one bad field on a TankDrive. Nested values are named by their full path, such
    /// as 'Wheels[1].Mass', with indices counted from 0. 1e39 is a valid number but exceeds the
    /// largest float, about 3.4e38, so it is reported as out of range and not as a non-number.
    /// Enums want names here: 'Shell_Type: 1' is refused.
    /// </summary>
    [Theory]
    [InlineData("Max_Speed: fast", "'Max_Speed' expects a number, got 'fast'")]
    [InlineData("Max_Speed: .nan", "'Max_Speed' expects a number, got '.nan'")]
    [InlineData("Max_Speed: [1]", "'Max_Speed' expects a number, got a list")]
    [InlineData("Max_Speed:", "'Max_Speed' expects a number, got nothing")]
    [InlineData("Gear_Ratios: [1e39]", "'Gear_Ratios[0]' is out of range: 1e39")]
    [InlineData("Gear_Count: 2.5", "'Gear_Count' expects a whole number, got '2.5'")]
    [InlineData("Small: 300", "'Small' is out of range (0 … 255): 300")]
    [InlineData("Small: -1", "'Small' is out of range (0 … 255): -1")]
    [InlineData("Reverse_Allowed: yes", "'Reverse_Allowed' expects true or false, got 'yes'")]
    [InlineData("Label: { a: 1 }", "'Label' expects text, got a mapping")]
    [InlineData("Shell_Type: APP", "'Shell_Type' expects one of AP, HE, got 'APP' (did you mean 'AP'?)")]
    [InlineData("Shell_Type: 1", "'Shell_Type' expects one of AP, HE, got '1'")]
    [InlineData("Armour_Sides: [Left, Rigth]", "'Armour_Sides' expects names of ArmourSides (None, Left, Right, Top), got 'Rigth' (did you mean 'Right'?)")]
    [InlineData("Armour_Sides: 8", "'Armour_Sides' expects names of ArmourSides (None, Left, Right, Top), got '8'")]
    [InlineData("Centre_Of_Mass: [1, 2]", "'Centre_Of_Mass' expects [x, y, z], got a list")]
    [InlineData("Centre_Of_Mass: [1, 2, x]", "'Centre_Of_Mass' expects [x, y, z], got a list")]
    [InlineData("Tilt: [0, 0, 0, 1]", "'Tilt' expects Euler angles [x, y, z] in degrees, got a list")]
    [InlineData("Paint: '#12345'", "'Paint' expects a colour [r, g, b] or [r, g, b, a] (0 … 1) or \"#rrggbb\" / \"#rrggbbaa\", got '#12345'")]
    [InlineData("Gear_Ratios: [1, x]", "'Gear_Ratios[1]' expects a number, got 'x'")]
    [InlineData("Gear_Ratios: 3", "'Gear_Ratios' expects a list, got '3'")]
    [InlineData("Wheel: { Radiu: 1 }", "unknown field 'Radiu' in WheelSettings (did you mean 'Radius'?)")]
    [InlineData("Wheel: { Radius: big }", "'Wheel.Radius' expects a number, got 'big'")]
    [InlineData("Wheels: [ { Mass: 1 }, { Mass: heavy } ]", "'Wheels[1].Mass' expects a number, got 'heavy'")]
    [InlineData("Suspension: 5", "'Suspension' expects a mapping of SpringSettings fields, got '5'")]
    [InlineData("Turret: /Nowhere", "no object at '/Nowhere'")]
    [InlineData("Turret: Chld", "no object at 'Chld' (did you mean 'Child'?)")]
    [InlineData("Turret: ../..", "'../..' goes above the top of the scene")]
    [InlineData("Turret: Child//X", "'Child//X' has an empty name in it")]
    [InlineData("Turret: Twin", "'Twin' is ambiguous: 2 objects named 'Twin' under 'Tank'")]
    [InlineData("Gun: Child", "'Gun': no TankGun on 'Child'")]
    [InlineData("Turret: [a]", "'Turret' expects an object path, got a list")]
    [InlineData("Shell_Prefab: template:Nope", "unknown template 'Nope'")]
    [InlineData("Hull_Mesh: hul", "'Hull_Mesh': no testmesh asset named 'hul' (did you mean 'hull'?)")]
    [InlineData("Hull_Mesh: testmesh:whel", "'Hull_Mesh': no testmesh asset named 'whel' (did you mean 'wheel'?)")]
    [InlineData("Torque_Curve: [[0, 1], [1]]", "'Torque_Curve[1]' expects [time, value] or [time, value, inTangent, outTangent], got a list")]
    [InlineData("Torque_Curve: [{ time: 0, valu: 1 }]", "unknown key field 'valu' in 'Torque_Curve[0]' (did you mean 'value'?)")]
    [InlineData("Secret: { X: 1 }", "'Secret' has type Opaque, which scene files cannot set")]
    [InlineData("Table: {}", "'Table' has type Dictionary<String, Int32>, which scene files cannot set")]
    [InlineData("_runtime: 3", "unknown field '_runtime' on TankDrive")]
    [InlineData("Property_Not_A_Field: 3", "unknown field 'Property_Not_A_Field' on TankDrive")]
    [InlineData("Optional_Limit: lots", "'Optional_Limit' expects a number, got 'lots'")]
    public void A_bad_value_names_the_field_and_what_it_expects(string field, string message)
    {
        using var world = NewWorld();
        // With two dollar signs only the doubled braces insert a value. The children serve the
        // reference rows: 'Child' is there to be suggested for 'Chld' and to lack a TankGun, and
        // the two 'Twin' objects make that path ambiguous.
        var r = Load(world, $$"""
            objects:
              - name: Tank
                components:
                  - type: TankDrive
                    {{field}}
                children:
                  - name: Child
                  - name: Twin
                  - name: Twin
            """);

        // Exactly one error in every row also shows that two siblings of the same name are
        // allowed; only a reference to them fails.
        var e = Assert.Single(r.Errors);
        Assert.Equal(message, e.Message);
        Assert.Equal(5, e.Line);
        Assert.Empty(world.RootObjects);
    }

    /// <summary>
    /// Tank sets nearly every supported kind of field, Signals covers flags given as a list or a
    /// number, and Plain uses the alternative spellings and shows what untouched fields keep.
    /// </summary>
    [Fact]
    public void Values_are_read_by_the_fields_declared_type()
    {
        using var world = NewWorld();
        LoadOk(world, """
            templates:
              - name: Shell_AP
            objects:
              - name: Tank
                components:
                  - type: TankDrive
                    Max_Speed: 12.5
                    Gear_Count: 0x10
                    Reverse_Allowed: false
                    Label: ~
                    Shell_Type: HE
                    Armour_Sides: Left | Top
                    Centre_Of_Mass: [0, -0.5, 1e-1]
                    Size: [2, 3]
                    Extra: [1, 2, 3, 4]
                    Tilt: [0, 0, 90]
                    Paint: "#FF800040"
                    Gear_Ratios: [3.5, 2, 1]
                    Codes: [1, -2, 3]
                    Wheel: { Radius: 0.55 }
                    Suspension: { Stiffness: 12000 }
                    Wheels:
                      - { Radius: 0.3 }
                      - { Mass: 45, Hub: . }
                    Shell_Prefab: template:Shell_AP
                    Torque_Curve: [[0, 100, 0, 50], { time: 2, value: 200 }]
                    Precise: 0.1
                    Small: 255
                    Big: -9000000000
                    Optional_Limit: ~
                    Hull_Mesh: testmesh:hull
                    Wheel_Meshes: [wheel, hull]
                    _tuned: 2.5
                    enabled: false
              - name: Signals
                components:
                  - { type: SignalBox, Active_Signals: [All] }
                  - { type: SignalBox, Active_Signals: 3 }
              - name: Plain
                components:
                  - type: TankDrive
                    Armour_Sides: [Right, Top]
                    Paint: [0.1, 0.2, 0.3]
                    Optional_Limit: 5
                    Precise: -.inf
            """);

        var d = Find(world, "Tank").GetComponent<TankDrive>()!;
        Assert.Equal(12.5f, d.Max_Speed);
        // Written as 0x10, so hexadecimal whole numbers are read as such: 16, not 10.
        Assert.Equal(16, d.Gear_Count);
        Assert.False(d.Reverse_Allowed);
        // '~' is YAML's null. The field starts as "default", so null here means that the value was
        // written and not skipped.
        Assert.Null(d.Label);
        Assert.Equal(ShellKind.HE, d.Shell_Type);
        Assert.Equal(ArmourSides.Left | ArmourSides.Top, d.Armour_Sides);
        Assert.Equal(new Vector3(0, -0.5f, 0.1f), d.Centre_Of_Mass);
        Assert.Equal(new Vector2(2, 3), d.Size);
        Assert.Equal(new Vector4(1, 2, 3, 4), d.Extra);
        // Compared exactly, so the angles must give the same result as Euler.ToQuaternion,
        // including its axis order.
        Assert.Equal(Euler.ToQuaternion(0, 0, 90), d.Tilt);
        // '#FF800040' is read as pairs of digits in the order red, green, blue, alpha: FF is
        // 255/255 = 1, 80 is 128/255, 00 is 0 and 40 is 64/255.
        Assert.Equal((1f, 128 / 255f, 0f, 64 / 255f), (d.Paint.R, d.Paint.G, d.Paint.B, d.Paint.A));
        Assert.Equal(new[] { 3.5f, 2f, 1f }, d.Gear_Ratios);
        Assert.Equal(new List<int> { 1, -2, 3 }, d.Codes);
        // A mapping fills in the fields it names and leaves the rest as they were.
        Assert.Equal((0.55f, 30f), (d.Wheel.Radius, d.Wheel.Mass));
        Assert.Equal((12000f, 0f), (d.Suspension.Stiffness, d.Suspension.Damping));
        Assert.Equal((0.3f, 30f), (d.Wheels[0].Radius, d.Wheels[0].Mass));
        // List entries start from the initial wheel values, not from the entry before: this one
        // names no radius and gets 0.4, not the 0.3 of the first.
        Assert.Equal((0.4f, 45f), (d.Wheels[1].Radius, d.Wheels[1].Mass));
        // '.' inside a list entry still means the object that holds the component.
        Assert.Same(d.Transform, d.Wheels[1].Hub);
        Assert.Same(world.GetTemplate("Shell_AP"), d.Shell_Prefab);
        // A key can be a list of time, value and the two tangents, or a mapping with names; the
        // second key leaves its tangents out and must equal a Keyframe built from time and value
        // alone.
        Assert.Equal(new[] { new Keyframe(0, 100, 0, 50), new Keyframe(2, 200) }, d.Torque_Curve!.Keys);
        // Fails if the text is read as a float first, since 0.1f widened to double is about
        // 0.1000000015.
        Assert.Equal(0.1, d.Precise);
        Assert.Equal((byte)255, d.Small);
        // Below the smallest 32-bit integer, about -2.1 billion, so the value must be read with 64
        // bits.
        Assert.Equal(-9_000_000_000L, d.Big);
        Assert.Null(d.Optional_Limit);
        Assert.Equal("hull", d.Hull_Mesh!.Name);
        // The bare name 'wheel' works as well as the 'testmesh:hull' form used for Hull_Mesh,
        // because the field's type already tells the kind of asset.
        Assert.Equal(new[] { "wheel", "hull" }, d.Wheel_Meshes.Select(m => m.Name));
        Assert.Equal(2.5f, d.Tuned);
        Assert.False(d.Enabled);

        // A signed flags enum with an all-ones member.
        var signals = Find(world, "Signals").GetComponents<SignalBox>();
        // The number 3 is accepted for this flags field and equals Horn and Lights combined.
        Assert.Equal((Signals.All, Signals.Horn | Signals.Lights), (signals[0].Active_Signals, signals[1].Active_Signals));

        var p = Find(world, "Plain").GetComponent<TankDrive>()!;
        Assert.Equal(ArmourSides.Right | ArmourSides.Top, p.Armour_Sides);
        // Three colour numbers leave alpha at 1, fully opaque.
        Assert.Equal((0.1f, 0.2f, 0.3f, 1f), (p.Paint.R, p.Paint.G, p.Paint.B, p.Paint.A));
        Assert.Equal(5f, p.Optional_Limit);
        Assert.Equal(double.NegativeInfinity, p.Precise);
        Assert.True(p.Enabled);
        // Untouched fields keep their initial values.
        Assert.Equal(("default", 4, 1f), (p.Label, p.Gear_Count, p.Tuned));
    }

    [Theory]
    [InlineData("objects:\n  - name: A\n    name: B\n", 3, "duplicate key 'name' (first at line 2)")]
    [InlineData("objects:\n  - name: A\n    position: [1, 2\n", 3, "YAML: a list opened with")]
    [InlineData("objects:\n  - !!python/object:os.system { name: A }\n", 2, "YAML tags ('tag:yaml.org,2002:python/object:os.system') are not used in scene files")]
    [InlineData("objects:\n  - name: A\n---\nobjects: []\n", 3, "a scene file holds one document; remove the second '---'")]
    [InlineData("objects:\n  - &a { name: A, children: [*a] }\n", 2, "alias '*a' refers to a node that contains it")]
    [InlineData("objects: [ *nothing ]\n", 1, "alias '*nothing' has no anchor before it")]
    [InlineData("- name: A\n", 1, "a scene file is a mapping with 'include', 'templates' and 'objects'")]
    [InlineData("objects: { name: A }\n", 1, "'objects' is a list (each entry starting with '-'), got a mapping")]
    [InlineData("objects:\n  - components: []\n", 2, "an object needs a 'name' (or a 'template' to copy)")]
    [InlineData("objects:\n  - name: A/B\n", 2, "an object's name cannot contain '/' or be '.' or '..'")]
    [InlineData("objects:\n  - name: A\n    overrides: []\n", 3, "'overrides' change a template copy; this object has no 'template'")]
    [InlineData("templates:\n  - name: T\n    active: false\n", 3, "a template's copies always start active; set 'active' where the copy is placed")]
    [InlineData("templates:\n  - name: T\n  - name: T\n", 3, "template 'T' is defined twice (first in test.yaml at line 2)")]
    [InlineData("templates:\n  - name: T\n    template: U\n  - name: U\n", 3, "a template cannot itself be a copy of another template; put the copy among its children")]
    [InlineData("templates:\n  - name: T\n    children: [ { template: U } ]\n  - name: U\n    children: [ { template: T } ]\n", 5, "template 'T' contains a copy of itself (T → U → T)")]
    [InlineData("objects:\n  - name: A\n    components: [ { type: Transform } ]\n", 3, "every object has a Transform; set it with 'position', 'rotation' and 'scale'")]
    [InlineData("objects:\n  - name: A\n    components: [ { Max_Speed: 3 } ]\n", 3, "a component needs a 'type'")]
    [InlineData("objects:\n  - name: A\n    components: [ { type: TankGun, enabled: maybe } ]\n", 3, "'enabled' expects true or false, got 'maybe'")]
    [InlineData("objects:\n  - name: A\n    layer: 32\n", 3, "layers are 0 … 31, got 32")]
    [InlineData("objects:\n  - name: A\n    scale: [1, 2]\n", 3, "'scale' expects [x, y, z] or one number, got a list")]
    public void Malformed_files_are_errors_with_a_place(string yaml, int line, string message)
    {
        using var world = NewWorld();
        var r = Load(world, yaml);
        // Only the first error is checked, because broken input may lead to further ones. The
        // message is compared by its start, which lets the row for the unclosed list leave out the
        // rest of the parser's text.
        var e = r.Errors.First();
        Assert.Equal(line, e.Line);
        Assert.StartsWith(message, e.Message);
        Assert.Empty(world.RootObjects);
        Assert.Empty(world.Templates);
    }

    /// <summary>
    /// Five overrides give six errors, since the third has both a misspelt field and a broken path.
    /// All are found in one load and reported in file order.
    /// </summary>
    [Fact]
    public void Overrides_are_checked_against_the_copy()
    {
        using var world = NewWorld();
        // Target does exist, as a sibling of the copy, which separates 'outside this copy' from
        // 'no object'. The last override has no 'type', so its Max_Speed is taken for an object
        // setting.
        var r = Load(world, TurretTemplate + """

            objects:
              - name: Holder
                children:
                  - name: Target
                  - template: Turret_T
                    name: Copy
                    overrides:
                      - object: Barel
                        scale: 2
                      - object: Barrel
                        type: TankDrive
                        Max_Speed: 3
                      - type: TankGun
                        Reload_Tim: 1
                        Muzzle: Barrel/Tipp
                      - object: ../Target
                        tag: Finish
                      - Max_Speed: 3
            """);

        Assert.Equal(new[]
        {
            "no object at 'Barel' (did you mean 'Barrel'?)",
            "no TankDrive on 'Barrel' in this copy of 'Turret_T'",
            "unknown field 'Reload_Tim' on TankGun (did you mean 'Reload_Time'?)",
            "no object at 'Barrel/Tipp' (did you mean 'Barrel/Tip'?)",
            "'../Target' is outside this copy of 'Turret_T'",
            "unknown override key 'Max_Speed' (object settings are tag, layer, active, position, rotation, scale; give 'type' to set a component's fields)",
        }, r.Errors.Select(e => e.Message));
        // The path names the overridden object inside the copy, under the copy's own name, and not
        // the object in the template.
        Assert.Equal("Holder/Copy/Barrel", r.Errors[1].ObjectPath);
        Assert.Empty(world.RootObjects);
    }

    /// <summary>
    /// A template need not come from a file: one already registered by code can be copied,
    /// overridden and referenced the same way.
    /// </summary>
    [Fact]
    public void Copies_of_templates_made_by_code_can_be_placed_overridden_and_referenced()
    {
        using var world = NewWorld();
        var t = world.CreateTemplate("Coded_Tank");
        var hull = world.CreateObject("MainBody", t.Transform);
        // Set on the live template component, so the copy can only have 9 if it takes the current
        // values and not the type's initial ones.
        hull.AddComponent<TankDrive>().Max_Speed = 9f;

        LoadOk(world, """
            objects:
              - template: Coded_Tank
                name: Enemy
                rotation: [0, 180, 0]
                overrides:
                  - object: MainBody
                    type: TankDrive
                    Gear_Count: 6
              - name: Watcher
                components:
                  - type: TankGun
                    Drive: /Enemy/MainBody
            """);

        var enemyDrive = Find(world, "Enemy/MainBody").GetComponent<TankDrive>()!;
        // The override names Gear_Count alone, so 9 comes from the template and 6 from the file;
        // the template's own count must stay at 4.
        Assert.Equal((9f, 6), (enemyDrive.Max_Speed, enemyDrive.Gear_Count));
        Assert.Equal(4, hull.GetComponent<TankDrive>()!.Gear_Count);
        Assert.Same(enemyDrive, Find(world, "Watcher").GetComponent<TankGun>()!.Drive);
    }

    /// <summary>
    /// The objects here are made by code before the load and do not appear in the file, so '/' must
    /// search the world as well as what the file adds.
    /// </summary>
    [Fact]
    public void Absolute_paths_reach_objects_already_in_the_scene()
    {
        using var world = NewWorld();
        var persistent = world.CreateObject("Audio_Manager");
        world.CreateObject("Speaker", persistent.Transform);
        LoadOk(world, """
            objects:
              - name: Tank
                components: [ { type: TankDrive, Turret: /Audio_Manager/Speaker } ]
            """);
        Assert.Same(persistent.Transform.Find("Speaker"), Find(world, "Tank").GetComponent<TankDrive>()!.Turret);
    }

    /// <summary>
    /// The counterpart of the test above: in a template '/' means the template's own root, so even
    /// an object of the same file is out of reach.
    /// </summary>
    [Fact]
    public void Paths_inside_a_template_stay_inside_it()
    {
        using var world = NewWorld();
        var r = Load(world, """
            objects:
              - name: Scene_Object
            templates:
              - name: T
                components: [ { type: TankDrive, Turret: /Scene_Object } ]
            """);
        Assert.Equal("no object at '/Scene_Object'", Assert.Single(r.Errors).Message);
    }

    /// <summary>
    /// An alias reuses the settings as if they were written out again, and the size after that
    /// expansion is limited.
    /// </summary>
    [Fact]
    public void Aliases_share_settings_but_cannot_blow_up()
    {
        using var world = NewWorld();
        LoadOk(world, """
            objects:
              - name: A
                components:
                  - &drive { type: TankDrive, Max_Speed: 11, Gear_Ratios: [3, 2] }
              - name: B
                components: [ *drive ]
            """);
        Assert.Equal(11f, Find(world, "B").GetComponent<TankDrive>()!.Max_Speed);
        // Both tanks read the same YAML node but must get separate arrays; otherwise a change to
        // one tank's ratios would also change the other's.
        Assert.NotSame(Find(world, "A").GetComponent<TankDrive>()!.Gear_Ratios, Find(world, "B").GetComponent<TankDrive>()!.Gear_Ratios);

        // Nine levels of ten aliases each stand for 10^9 nodes in a few hundred bytes.
        var laughs = new System.Text.StringBuilder("a0: &a0 [lol]\n");
        // Each line lists the previous anchor ten times, so a1 stands for ten copies of a0, a2 for
        // a hundred, and a9 for a billion.
        for (int i = 1; i <= 9; i++)
            laughs.Append($"a{i}: &a{i} [{string.Join(", ", Enumerable.Repeat($"*a{i - 1}", 10))}]\n");
        laughs.Append("objects: []\n");
        var r = Load(world, laughs.ToString());
        // Looks for the message among all errors, because a0 to a9 are not known sections and may
        // be reported too.
        Assert.Contains(r.Errors, e => e.Message == "anchors and aliases expand this file to more than 1000000 nodes");
    }

    /// <summary>
    /// Template copies multiply without any alias, so the node limit does not catch them and the
    /// number of objects needs a limit of its own.
    /// </summary>
    [Fact]
    public void Template_fan_out_is_capped_by_the_object_count()
    {
        using var world = NewWorld();
        // Each level copies the one below ten times: 10^6 objects from six short templates.
        var yaml = new System.Text.StringBuilder("templates:\n  - name: L0\n");
        for (int i = 1; i <= 6; i++)
        {
            yaml.Append($"  - name: L{i}\n    children:\n");
            // The doubled braces print single ones, giving entries such as '{ template: L0, name:
            // C0 }'. With the parent counted, L1 has 11 objects, L2 has 111, and L5 already has
            // 111111, past the limit of 100000.
            for (int k = 0; k < 10; k++) yaml.Append($"      - {{ template: L{i - 1}, name: C{k} }}\n");
        }
        var r = Load(world, yaml.ToString());
        Assert.Contains(r.Errors, e => e.Message == "the load would make more than 100000 objects (counting template copies)");
        // Even the small templates L0 and L1, which would fit on their own, are not kept.
        Assert.Empty(world.Templates);
    }

    /// <summary>
    /// Two separate limits: how deep the YAML nests, 100 by default, and how deep objects nest, 32.
    /// </summary>
    [Fact]
    public void Deep_nesting_is_capped()
    {
        using var world = NewWorld();
        string deepYaml = "objects: " + new string('[', 150) + new string(']', 150) + "\n";
        Assert.Equal("nested more than 100 levels deep", Load(world, deepYaml).Errors.Single().Message);

        var objects = new System.Text.StringBuilder("objects:\n");
        string indent = "  ";
        for (int i = 0; i < 40; i++)
        {
            // The children's entries start four columns further right than their parent's, which
            // is why the indent grows by four spaces per level.
            objects.Append($"{indent}- name: L{i}\n{indent}  children:\n");
            indent += "    ";
        }
        // Every object level adds both a list and a mapping to the YAML depth. MaxNesting is
        // raised to 200 so that the 40 levels run into the object limit and not the YAML one.
        var r = SceneFileLoader.LoadText(world, objects.ToString(), "deep.yaml", new SceneFileOptions { MaxNesting = 200 });
        Assert.Equal("objects are nested more than 32 deep", r.Errors.Single().Message);
    }

    /// <summary>
    /// The YAML itself is valid here, so the failure comes only while objects are being made. By
    /// then the template and First may already exist and have to be taken down again.
    /// </summary>
    [Fact]
    public void A_failure_while_building_takes_down_everything_already_built()
    {
        using var world = NewWorld();
        var r = Load(world, """
            templates:
              - name: Fine_T
                components: [ { type: TankGun } ]
            objects:
              - name: First
                components: [ { type: TankDrive } ]
              - name: Second
                components: [ { type: ExplodingPart } ]
            """);

        var e = Assert.Single(r.Errors);
        Assert.Equal("building failed: InvalidOperationException: boom", e.Message);
        // The error names the object being built when the exception came, not the first object or
        // the file as a whole.
        Assert.Equal("Second", e.ObjectPath);
        Assert.Empty(world.RootObjects);
        Assert.Empty(world.Templates);
        // The name must be free again too, or a corrected file would clash with the remains of
        // this load.
        Assert.Null(world.GetTemplate("Fine_T"));
    }

    /// <summary>
    /// A template remembers which file it came from. Reloading that file replaces it, while the
    /// same name from another file, or one made by code, is an error.
    /// </summary>
    [Fact]
    public void Loading_a_file_again_replaces_its_own_templates_but_not_others()
    {
        using var content = new TempContent();
        using var world = NewWorld();
        string path = content.Write("tanks.yaml", "templates:\n  - name: Light_Tank\n    components: [ { type: TankGun } ]\n");
        content.Write("other.yaml", "templates:\n  - name: Light_Tank\n");
        world.CreateTemplate("Coded");
        content.Write("coded.yaml", "templates:\n  - name: Coded\n");

        var first = SceneFileLoader.Load(world, path).ThrowIfErrors().Templates.Single();
        var second = SceneFileLoader.Load(world, path).ThrowIfErrors().Templates.Single();
        Assert.NotSame(first, second);
        // The old template is destroyed, not just unregistered, so code that still holds it can
        // tell that it is stale.
        Assert.True(first.IsDestroyed);
        Assert.Same(second, world.GetTemplate("Light_Tank"));

        var clash = SceneFileLoader.Load(world, content.PathOf("other.yaml"));
        Assert.Equal("a template named 'Light_Tank' already exists (from tanks.yaml)", clash.Errors.Single().Message);
        var clash2 = SceneFileLoader.Load(world, content.PathOf("coded.yaml"));
        Assert.Equal("a template named 'Coded' already exists (made by code)", clash2.Errors.Single().Message);
        // The refused load must leave the existing template registered and unchanged.
        Assert.Same(second, world.GetTemplate("Light_Tank"));
    }

    /// <summary>
    /// Every one of the 300 objects has one unknown key, so the file would give 300 errors without
    /// a limit.
    /// </summary>
    [Fact]
    public void Errors_are_capped()
    {
        using var world = NewWorld();
        var yaml = "objects:\n" + string.Concat(Enumerable.Range(0, 300).Select(i => $"  - {{ name: O{i}, colour: red }}\n"));
        var r = Load(world, yaml);
        // 200 real errors plus one closing entry that says the search stopped, so a shortened list
        // is not taken for a complete one.
        Assert.Equal(201, r.Errors.Count);
        Assert.Equal("more than 200 errors; stopped looking", r.Errors[^1].Message);
    }
}
