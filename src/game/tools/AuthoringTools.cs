/*
 * Adds six command-line tools to GameTools and carries them out. Register only stores the
 * delegates; GameTools.Run calls one by name, passes its return value on as the exit code and
 * turns an exception into 1. The fixmap tool reads a level file, builds the layout once for each
 * FixMap method and lists the blocks that ended up in the group. The other tools set up a scene in
 * a HeadlessHost, and all of them but generatemap step it before they read results, because the
 * components need frames to do their work.
 */
using System.Globalization;
using System.Numerics;
using Stillshot.Game.Content;
using Stillshot.Platform;

namespace Stillshot.Game.Tools;

/// <summary>
/// The executable's <c>--tool</c> entries for the authoring and test components. Each runs on its own engine,
/// away from the game scene, prints what it found and returns an exit code (0 done, 1 failed, 2 bad arguments).
/// </summary>
static class AuthoringTools
{
    /// <summary>
    /// GameTools.RegisterBuiltIns calls this behind a flag, so it runs once. Names are looked up
    /// without regard to case, and registering a name again replaces the earlier entry.
    /// </summary>
    internal static void Register()
    {
        GameTools.Register("fixmap", "LEVELFILE - prints the wall blocks Fix and Fix2 would regroup under Wall_2", FixMapTool);
        GameTools.Register("generatemap", "[PICTURE] - the map generator (a placeholder: builds nothing)", GenerateMapTool);
        GameTools.Register("test", "- glides an object to a target and prints camera anchors", TestTool);
        GameTools.Register("test2", "- fixes a mesh renderer's bounds and prints them", Test2Tool);
        GameTools.Register("tutorial_test", "- plays the three-step hint test in the game scene", TutorialTool);
        GameTools.Register("b", "- drives the stand-alone character test controller", CharacterTool);
    }

    /// <summary>
    /// The invariant culture keeps the decimal point the same on each machine, so outputs can be
    /// compared as text. At most two decimals are shown and trailing zeros are dropped: 1.234
    /// prints as 1.23 and 5 as 5.
    /// </summary>
    static string V(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"({v.X:0.##}, {v.Y:0.##}, {v.Z:0.##})");

    // ---- fixmap ----

    static int FixMapTool(string[] args)
    {
        // Exactly one argument is accepted; none or several give the usage line and exit code 2,
        // which sets a wrong call apart from a file that fails to load (1).
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: --tool fixmap LEVELFILE");
            return 2;
        }
        string path = args[0];
        string? text = LevelFile.ReadText(path, out string problem);
        if (text == null)
        {
            Console.Error.WriteLine(Log.Escape($"fixmap: cannot read {path}: {problem}"));
            return 1;
        }
        var errors = new List<string>();
        // Parse gets the bare file name rather than the whole path. It puts its messages into the
        // list, and a null result means the layout is unusable, so they are printed one per line.
        LevelFile? file = LevelFile.Parse(Path.GetFileName(path), text, errors);
        if (file == null)
        {
            foreach (string error in errors) Console.Error.WriteLine(error);
            return 1;
        }

        // The variable is not used again, but an engine has to exist before LevelBuilder creates
        // game objects. The using disposes it when the method returns.
        using var engine = new Engine(new EngineOptions { Headless = true, Seed = 1 });
        var content = new LevelContent { Player = PlayerTemplate.Build };
        // Each report builds its own layout, so the blocks that Fix moves and rescales here do not
        // influence what Fix2 finds in the next call.
        Console.WriteLine($"{file.FileName}: {Report(file, content, second: false)}");
        Console.WriteLine($"{file.FileName}: {Report(file, content, second: true)}");
        return 0;
    }

    // Runs Fix or Fix2 on a fresh template of the layout (nothing is written) and lists the moved blocks.
    static string Report(LevelFile file, LevelContent content, bool second)
    {
        GameObject layout = LevelBuilder.Build(file, content);
        FixMap fix = layout.AddComponent<FixMap>();
        fix.wall_material = Palette.WallSide;
        // Fix may change position and scale, so the old values are saved before it runs. The Cube
        // component is the key because it still identifies the block after it has moved under
        // another parent.
        var before = new Dictionary<Cube, (Vector3 position, Vector3 scale)>();
        foreach (Transform child in layout.transform.Children)
        {
            // Only direct children of the layout that carry a Cube are recorded; other pieces are
            // passed over and cannot appear in the list.
            if (child.GetComponent<Cube>() is not Cube c) continue;
            before[c] = (c.transform.position, c.transform.localScale);
            // As in play: a block named "Wall" hides its renderer when it starts.
            if (c.name == "Wall" && c.GetComponent<MeshRenderer>() is MeshRenderer r) r.enabled = false;
        }

        GameObject group = second ? fix.Fix2() : fix.Fix();
        var lines = new List<string>();
        foreach (Transform moved in group.transform.Children)
        {
            Cube? cube = moved.GetComponent<Cube>();
            // A child of the group with no saved entry has no old position to print, so it is left
            // out of the list and of the count.
            if (cube == null || !before.TryGetValue(cube, out var was)) continue;
            // For Fix the line shows the values before and after the move; for Fix2 only the saved
            // ones.
            lines.Add(second
                ? $"  {moved.name} at {V(was.position)} scale {V(was.scale)}"
                : $"  {moved.name} at {V(was.position)} scale {V(was.scale)} -> at {V(moved.position)} scale {V(moved.localScale)}, shown");
        }
        // The count before "of" is the number of blocks listed here, the one after it the size of
        // the component's own listCube once the call has finished.
        string what = second ? "Fix2 would gather the blocks three units tall" : "Fix would regroup the invisible blocks";
        string head = $"{what}: {lines.Count} of {fix.listCube.Count} under {FixMap.GroupName}";
        return lines.Count == 0 ? head : head + "\n" + string.Join("\n", lines);
    }

    // ---- generatemap ----

    static int GenerateMapTool(string[] args)
    {
        using var host = new HeadlessHost();
        host.Load(static () => new GameObject("GenerateMap").AddComponent<GenerateMap>());
        GenerateMap? generator = host.Find<GenerateMap>();
        // A null texture is passed whatever the arguments are. A picture path is only echoed in
        // the message below and is not opened, and the exit code is 0 either way.
        generator?.GenerateMapFromTexture(null);
        Console.WriteLine(args.Length > 0
            ? $"generatemap: {args[0]} ignored; the map generator is a placeholder and built nothing"
            : "generatemap: the map generator is a placeholder and built nothing");
        return 0;
    }

    // ---- test ----

    static int TestTool(string[] args)
    {
        using var host = new HeadlessHost();
        // The lambda is static and can capture nothing from this method, which is why the
        // component is looked up again with Find after loading.
        host.Load(static () =>
        {
            var camera = new GameObject("Main Camera") { tag = "MainCamera" };
            camera.AddComponent<Camera>();
            camera.transform.position = new Vector3(0, 10, -10);
            camera.transform.localEulerAngles = new Vector3(45, 0, 0);
            var target = new GameObject("Target");
            target.transform.position = new Vector3(3, 0, 5);
            var mover = new GameObject("Test");
            mover.AddComponent<Test>().target = target.transform;
        });
        Test test = host.Find<Test>()!;
        // Read before the host steps, so the printed line compares the place before the 1.2
        // seconds with the place after them.
        Vector3 start = test.transform.position;
        host.StepSeconds(1.2f);
        Console.WriteLine($"test: moved from {V(start)} to {V(test.transform.position)} (target {V(test.target!.position)})");
        // Samples the middle of the screen and two opposite corners, since normalized device
        // coordinates run from -1 to 1 on both axes.
        foreach (Vector2 ndc in new[] { Vector2.Zero, new Vector2(-1, -1), new Vector2(1, 1) })
            Console.WriteLine($"test: anchor of NDC ({ndc.X:0}, {ndc.Y:0}) = {V(test.AnchorFor(ndc))}");
        return 0;
    }

    // ---- test2 ----

    static int Test2Tool(string[] args)
    {
        using var host = new HeadlessHost();
        host.Load(static () =>
        {
            var body = new GameObject("Body");
            MeshRenderer renderer = body.AddComponent<MeshRenderer>();
            renderer.mesh = Mesh.Capsule;
            body.AddComponent<Test2>().skinnedMeshRenderer = renderer;
        });
        // One frame has to pass before the values are read, so that the component has had its
        // chance to run.
        host.Step();
        Test2 t = host.Find<Test2>()!;
        Console.WriteLine($"test2: bounds fixed at centre {V(t.localBoundsCenter)} extents {V(t.localBoundsExtents)}, update when off-screen {t.updateWhenOffscreen}");
        return 0;
    }

    // ---- tutorial_test ----

    static int TutorialTool(string[] args)
    {
        using var host = new HeadlessHost();
        // The engine is configured before scene 0 is loaded, and the two steps after loading let
        // the scene start before the hints are added to it.
        GameBootstrap.Configure(host.Engine, new GameOptions());
        host.LoadScene(0);
        host.Step(2);
        var hints = new GameObject[3];
        for (int i = 0; i < 3; i++) hints[i] = new GameObject("Hint_" + i);
        new GameObject("Tutorial_Test").AddComponent<Tutorial_Test>().obj = hints;
        host.Step(2);
        // Relies on the loaded scene having set UIManager.Instance, so it must come after the load
        // and the steps.
        UIManager.Instance.OnClick_TapToPlay();
        // These are waits between samples, not points in time: the states are read 0.5, 1.9 and
        // 3.3 seconds after the tap. The printed t is the engine's own clock, which also counts
        // the earlier steps.
        foreach (float at in new[] { 0.5f, 1.4f, 1.4f })
        {
            host.StepSeconds(at);
            // Lists each active hint, so an overlap shows as two names and a pause as an empty
            // list.
            string shown = string.Join(", ", hints.Where(h => h.activeSelf).Select(h => h.name));
            Console.WriteLine($"tutorial_test: t = {host.Engine.Time.unscaledTime:0.0} s, showing {shown}");
        }
        return 0;
    }

    // ---- b ----

    static int CharacterTool(string[] args)
    {
        using var host = new HeadlessHost();
        host.Load(static () =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<RectTransform>().Stretch();
            var stick = new GameObject("Joystick");
            stick.transform.SetParent(canvas.transform, false);
            stick.AddComponent<RectTransform>().Stretch();
            Joystick joystick = stick.AddComponent<Joystick>();

            var floor = new GameObject("Floor");
            // The box is one unit thick and centred half a unit down, which puts its top face at y
            // = 0, where the character stands.
            floor.transform.position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().size = new Vector3(60, 1, 60);

            RigParts rig = Rigs.Archer(ArcherSkins.Look(1));
            GameObject character = GameObject.Instantiate(rig.root);
            character.name = "Character";
            Rigidbody body = character.AddComponent<Rigidbody>();
            // Contacts with the floor cannot tip the body over while its rotation is frozen.
            body.freezeRotation = true;
            CapsuleCollider capsule = character.AddComponent<CapsuleCollider>();
            // With a height of 1.8 and its centre at 0.9 the capsule reaches from y = 0 to 1.8, so
            // its lower end rests on the floor.
            capsule.height = 1.8f;
            capsule.radius = 0.4f;
            capsule.center = new Vector3(0, 0.9f, 0);

            var target = new GameObject("Target");
            target.transform.position = new Vector3(0, 0, 20);

            b controller = character.AddComponent<b>();
            controller.r = body;
            controller.j = joystick;
            controller.target = target.transform;
            controller.anim = character.GetComponent<Animator>();
        });
        b c = host.Find<b>()!;
        // The stick is set once and not changed until it is zeroed before Dead, so the second run
        // below also happens with it held to the right.
        c.j!.SetInput(new Vector2(1, 0));
        host.StepSeconds(1f);
        Console.WriteLine($"b: running right for 1 s: at {V(c.transform.position)}, facing {V(c.transform.forward)}, IsMoving {c.anim!.GetBool("IsMoving")}, IsTarget {c.anim.GetBool("IsTarget")}");
        // Placed relative to where the character is now, since the first second may have moved it;
        // the distance is therefore 6 at the start of this run, against 20 from the origin at
        // first.
        c.target!.position = c.transform.position + new Vector3(0, 0, 6);
        host.StepSeconds(1f);
        Console.WriteLine($"b: target 6 units ahead: facing {V(c.transform.forward)}, IsTarget {c.anim.GetBool("IsTarget")}, Velocity X {c.anim.GetFloat("Velocity X"):0.00}, Velocity Z {c.anim.GetFloat("Velocity Z"):0.00}");
        c.j.SetInput(Vector2.Zero);
        c.Dead();
        // Gives the animator two frames to take up the change before its flags and state are
        // printed.
        host.Step(2);
        Console.WriteLine($"b: Dead(): IsMoving {c.anim.GetBool("IsMoving")}, IsTarget {c.anim.GetBool("IsTarget")}, state {c.anim.CurrentStateName}");
        return 0;
    }
}
