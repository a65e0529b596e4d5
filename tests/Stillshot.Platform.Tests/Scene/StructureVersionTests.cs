/*
 * Checks when Scene.StructureVersion moves and when it stays, so that cached FindAll results can
 * rely on it. The Changes table pairs an action with the expected answer, and each theory case
 * looks up one row by name. A case builds a fresh World, notes the version and the colliders
 * found, applies the action, steps a frame and compares.
 */
using System.Numerics;

namespace Stillshot.Platform.Tests.Scene;

// A caller may keep what FindAll found for as long as the structure version stays put: every change that can alter
// that answer has to move it, and play that only moves or switches things should not.
public class StructureVersionTests
{
    /// <summary>
    /// Handles to the objects a change may act on: child sits under parent, hidden is inactive, and
    /// template is there only to be cloned.
    /// </summary>
    sealed class World
    {
        public GameObject parent = null!, child = null!, hidden = null!, template = null!;
    }

    static readonly (string name, Action<World> change, bool moves)[] Changes =
    {
        ("an object made", w => new GameObject("new").AddComponent<BoxCollider>(), true),
        ("a component added", w => w.parent.AddComponent<SphereCollider>(), true),
        ("a template cloned", w => GameObject.Instantiate(w.template), true),
        ("an object destroyed", w => GameObject.Destroy(w.child), true),
        ("a parent destroyed at once", w => GameObject.DestroyImmediate(w.parent), true),
        ("an object switched off", w => w.child.SetActive(false), false),
        ("an inactive one switched on", w => w.hidden.SetActive(true), false),
        ("a collider disabled", w => w.child.GetComponent<BoxCollider>()!.enabled = false, false),
        ("an object moved", w => w.parent.transform.position = new Vector3(3, 0, 1), false),
        ("an object reparented", w => w.hidden.transform.SetParent(w.parent.transform), false),
    };

    /// <summary>
    /// Only the names are passed as theory data; the test finds the action again by name. Names
    /// must therefore be unique, as Single throws on a duplicate.
    /// </summary>
    public static TheoryData<string> ChangeNames() => new(Changes.Select(c => c.name));

    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void The_version_moves_exactly_when_what_FindAll_returns_can_change(string name)
    {
        (Action<World> change, bool moves) = Changes.Where(c => c.name == name).Select(c => (c.change, c.moves)).Single();
        // A static lambda cannot capture locals, so the objects come back through the returned
        // World, next to the host.
        var (host, w) = Helper.Scene(static () =>
        {
            var made = new World
            {
                parent = new GameObject("parent"),
                child = new GameObject("child"),
                hidden = new GameObject("hidden"),
                template = GameObject.CreateTemplate("template"),
            };
            made.parent.AddComponent<BoxCollider>();
            made.child.AddComponent<BoxCollider>();
            made.child.transform.SetParent(made.parent.transform);
            made.hidden.AddComponent<BoxCollider>();
            made.hidden.SetActive(false);
            made.template.AddComponent<BoxCollider>();
            return made;
        });
        using (host)
        {
            // Lets the freshly built scene run one frame first, so that what loading and starting
            // do is not mistaken for an effect of the change.
            host.Step();
            Platform.Scene scene = host.Engine.Scene;
            var before = new List<Collider>();
            // Inactive objects are included, which is why switching an object on or off leaves the
            // answer, and so the version, as it was.
            scene.FindAll(before, includeInactive: true);
            int version = scene.StructureVersion;

            change(w);
            // A deferred Destroy is carried out only at the end of the frame, so without this step
            // that row would be compared too early.
            host.Step();

            var after = new List<Collider>();
            scene.FindAll(after, includeInactive: true);
            Assert.Equal(moves, scene.StructureVersion != version);
            // An unmoved version promises the same colliders in the same order. Where the version
            // moves, the list is not compared, since a move only says that the answer may differ.
            if (!moves) Assert.Equal(before, after);
        }
    }
}
