/*
 * Checks loading scenes from JSON, switching between them, and copying object trees. The
 * constructor writes two scene files and a list that names them, then reads the list, so index 0
 * is "first" and index 1 is "second" throughout. Outside a frame LoadScene takes effect before it
 * returns; inside one the switch waits for the frame's end. Tests for errors overwrite these
 * files, which is harmless to other tests because the directory is made anew for each.
 */
using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Scenes;

namespace Engine.Tests.Core;

/// <summary>
/// Holds one field for each kind of value that the scene file below fills in: references to an
/// object, a transform and a behaviour, numbers, text, a colour, a vector, a list and an enum.
/// </summary>
public class Linked : Behaviour
{
    public SceneObject target;
    public Transform targetTransform;
    public Linked other;
    public int count;
    public float speed;
    public string label;
    public Color tint;
    public Vector3 offset;
    public List<int> numbers;
    public Kind kind;
    /// <summary>
    /// A private field is filled from the file only with this attribute; Hidden lets the test read
    /// it.
    /// </summary>
    [Serialized] int hidden;
    public int Hidden => hidden;
    public enum Kind { A, B }
}

/// <summary>
/// IDisposable is named again so that a call through the interface, as xUnit makes it, reaches the
/// Dispose declared here. Without it the interface would still lead to the base method, and the
/// directory would be left behind.
/// </summary>
public class SceneTests : EngineTest, IDisposable
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "stagehand-scenes-" + Guid.NewGuid().ToString("N"));

    public SceneTests()
    {
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        // Root refers to id 2, which is defined only further down, so references can be resolved
        // only after the objects exist. The component type is given once by its short name and
        // once with its namespace.
        File.WriteAllText(Path.Combine(dir, "scenes", "first.json"), """
            { "objects": [
              { "id": 1, "name": "Root", "transform": { "position": [1, 2, 3], "euler": [0, 90, 0] },
                "components": [ { "type": "Linked", "fields": {
                    "target": { "ref": 2 }, "targetTransform": { "ref": 2 }, "count": 7, "speed": 1.5, "label": "hi",
                    "tint": "#FF000080", "offset": [1, 0, 0], "numbers": [1, 2, 3], "kind": "B", "hidden": 4 } } ],
                "children": [ { "id": 2, "name": "Child", "active": false,
                                "components": [ { "type": "Engine.Tests.Core.Linked", "fields": { "other": { "ref": 1 } } } ] } ] }
            ] }
            """);
        File.WriteAllText(Path.Combine(dir, "scenes", "second.json"), """{ "objects": [ { "name": "Other" } ] }""");
        File.WriteAllText(Path.Combine(dir, "scenes.json"), """{ "scenes": ["scenes/first.json", "scenes/second.json"] }""");
        Scenes.LoadBuildList(dir);
    }

    [Theory]
    [InlineData("""{ "8": "Props", "31": "Minimap" }""", null)]
    [InlineData("""{ "32": "TooHigh" }""", "layer entry \"32\"")]
    [InlineData("""{ "x": "Props" }""", "layer entry \"x\"")]
    [InlineData("""{ "8": 3 }""", "layer entry \"8\"")]
    [InlineData("""["Props"]""", "must map layer numbers to names")]
    public void The_scene_list_names_layers(string layers, string error)
    {
        // With two dollar signs single braces are plain text, and only the doubled ones insert the
        // layers. This list has one scene, so the count of 2 checked below can come only from the
        // list read in the constructor.
        File.WriteAllText(Path.Combine(dir, "scenes.json"), $$"""{ "scenes": ["scenes/first.json"], "layers": {{layers}} }""");
        if (error != null)
        {
            Assert.Contains(error, Assert.Throws<InvalidDataException>(() => Scenes.LoadBuildList(dir)).Message);
            Assert.Equal(2, Scenes.sceneCountInBuildSettings); // the list read before stays
            return;
        }
        Scenes.LoadBuildList(dir);
        // Layer 0 keeps the name "Default" though the file does not mention it.
        Assert.Equal((8, 31, "Default"), (LayerMask.NameToLayer("Props"), LayerMask.NameToLayer("Minimap"), LayerMask.LayerToName(0)));
    }

    [Fact]
    public void Scene_file_builds_objects_with_fields_and_references()
    {
        Scenes.LoadScene(0);
        var root = SceneObject.Find("Root");
        Assert.NotNull(root);
        var l = root.GetComponent<Linked>();
        Assert.Equal("Child", l.target.name);
        Assert.Same(l.target.transform, l.targetTransform);
        Assert.Equal((7, 1.5f, "hi", Linked.Kind.B, 4), (l.count, l.speed, l.label, l.kind, l.Hidden));
        // The last two hex digits are the alpha: 80 is 128 of 255, about 0.502, which equals 0.5
        // at two decimals.
        Assert.Equal(0.5f, l.tint.a, 2);
        Assert.Equal(new List<int> { 1, 2, 3 }, l.numbers);
        Assert.Equal(new Vector3(1, 2, 3), root.transform.position);
        Assert.False(l.target.activeSelf);
        // The child is inactive, yet its component exists and its reference back to the root is
        // set.
        Assert.Same(l, l.target.GetComponent<Linked>().other);
        Assert.Equal("first", Scenes.activeScene.name);
        Assert.Equal(0, Scenes.activeScene.buildIndex);
    }

    [Fact]
    public void Loading_replaces_the_scene_but_keeps_marked_objects()
    {
        Scenes.LoadScene(0);
        var kept = new SceneObject("Kept");
        EngineObject.KeepAcrossLoads(kept);
        var root = SceneObject.Find("Root");
        Scenes.LoadScene("second");
        // No frame has been stepped: the load itself destroys the old objects, without waiting for
        // a frame end as Destroy does.
        Assert.False(root.IsAlive());
        Assert.True(kept.IsAlive());
        Assert.NotNull(SceneObject.Find("Other"));
        Assert.NotNull(SceneObject.Find("Kept"));
    }

    [Fact]
    public void Load_inside_a_frame_switches_at_the_frame_end()
    {
        Scenes.LoadScene(0);
        var trigger = new SceneObject("Kept").AddComponent<LoadOnUpdate>();
        // Without this mark the load would destroy the trigger together with the scene. Given a
        // component, the call keeps the object that holds it.
        EngineObject.KeepAcrossLoads(trigger);
        Frames(1);
        Assert.True(trigger.sawOldSceneAfterRequest);
        Assert.Equal("second", Scenes.activeScene.name);
    }

    public class LoadOnUpdate : Behaviour
    {
        public bool sawOldSceneAfterRequest;
        protected override void OnUpdate()
        {
            // The behaviour survives the switch, so this check keeps it from asking for another
            // load in later frames.
            if (Scenes.activeScene.name != "first") return;
            Scenes.LoadScene(1);
            sawOldSceneAfterRequest = SceneObject.Find("Root") != null;
        }
    }

    [Fact]
    public void Async_load_reports_progress_then_completes()
    {
        var op = Scenes.LoadSceneAsync(1);
        op.allowSceneActivation = false;
        // Reading takes real time, so frames are stepped with short sleeps, for about a second at
        // most. Progress then stays at 0.9 until activation is allowed.
        for (int i = 0; i < 200 && op.progress < 0.9f; i++) { Frames(1); Thread.Sleep(5); }
        Assert.Equal(0.9f, op.progress, 3);
        Assert.False(op.IsDone);
        Assert.Null(SceneObject.Find("Other"));
        op.allowSceneActivation = true;
        Frames(1);
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.progress);
        Assert.NotNull(SceneObject.Find("Other"));
    }

    [Theory]
    [InlineData(5)]
    [InlineData(-1)]
    public void Unknown_build_index_is_a_clear_error(int index)
    {
        // The list holds two scenes, so 5 lies beyond its end and -1 before its start; both throw
        // at the call.
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => Scenes.LoadScene(index));
        Assert.Contains($"no scene with build index {index}", ex.Message);
    }

    [Fact]
    public void Unknown_name_and_broken_file_are_clear_errors()
    {
        Assert.Throws<ArgumentException>(() => Scenes.LoadScene("nope"));
        File.WriteAllText(Path.Combine(dir, "scenes", "second.json"), "{ not json");
        var op = Scenes.LoadScene(1);
        // An unknown name throws, but a file that can't be parsed gives a finished operation with
        // its error text set, so callers must look at error as well as IsDone.
        Assert.True(op.IsDone);
        Assert.Contains("not valid JSON", op.error);
    }

    [Fact]
    public void Prefetched_scenes_load_as_read_ones_errors_included_and_only_once()
    {
        string second = Path.Combine(dir, "scenes", "second.json");
        File.WriteAllText(second, "{ not json");
        var reads = Scenes.PrefetchBuildScenes(5);
        Assert.ThrowsAny<Exception>(() => reads.Wait()); // read (and failed) before the file is mended
        File.WriteAllText(second, """{ "objects": [ { "name": "Other" } ] }""");
        Assert.Null(Scenes.LoadScene(0).error);
        Assert.NotNull(SceneObject.Find("Root"));
        // The file on disk is valid by now, but this load takes the stored result of the prefetch,
        // including its failure. That result is used up once, so the next load reads the disk and
        // succeeds.
        var bad = Scenes.LoadScene(1);
        Assert.True(bad.IsDone);
        Assert.Contains("not valid JSON", bad.error);
        var good = Scenes.LoadScene(1);
        Assert.Null(good.error);
        Assert.NotNull(SceneObject.Find("Other"));
    }

    [Fact]
    public void Copy_duplicates_tree_components_and_remaps_inner_references()
    {
        Scenes.LoadScene(0);
        var root = SceneObject.Find("Root");
        var outside = new SceneObject("Outside");
        // In the file target pointed to Child, inside the tree. It is moved outside so that the
        // copy has one reference of either sort.
        root.GetComponent<Linked>().target = outside;
        var copy = EngineObject.Instantiate(root);
        Assert.NotSame(root, copy);
        var l = copy.GetComponent<Linked>();
        Assert.Same(outside, l.target);                       // reference leaving the tree stays
        var childCopy = copy.transform.Find("Child");
        Assert.NotNull(childCopy);
        Assert.Same(l, childCopy.sceneObject.GetComponent<Linked>().other); // inner reference remapped
        Assert.Equal((7, "hi"), (l.count, l.label));
        Assert.Equal(root.transform.position, copy.transform.position);
    }

    public new void Dispose()
    {
        // The base goes first and takes down the world and the loop before the directory is
        // deleted. A failed deletion is ignored so that it can't fail the test.
        base.Dispose();
        try { Directory.Delete(dir, true); } catch { }
    }
}
