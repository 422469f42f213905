/*
 * Covers the life of the singleton bases, the registry of kept objects and the logging switch.
 * Three small classes give each base a concrete type: a persistent one that outlives scene loads,
 * one that dies with its scene, and a plain one. Tests that load a scene write it as JSON into a
 * temporary folder and set that folder as the build list.
 */
using Core;
using Stagehand.Engine;
using Stagehand.Engine.Scenes;

namespace Host.Tests.HostCore;

/// <summary>
/// The scene JSON below names this class by the string SampleManager, so a rename must change both.
/// </summary>
public class SampleManager : PersistentSingleton<SampleManager> { public int value; }
public class SceneOnly : Singleton<SceneOnly> { }
public class PlainOne : SingletonClass<PlainOne> { }

public class SingletonTests : HostTest
{
    [Fact]
    public void Persistent_instance_is_created_on_demand_once_and_named_for_its_class()
    {
        var a = SampleManager.Instance;
        Assert.Same(a, SampleManager.Instance);
        Assert.Equal("_sm_dont_SampleManager", a.sceneObject.name);
        Assert.Same(a.sceneObject, SceneObject.Find("_sm_dont_SampleManager"));

        // Read every frame by the host: a live instance costs no allocation.
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The instance exists before counting starts, so the cost of creating it is not part of
        // the measure.
        for (int frame = 0; frame < 1000; frame++) Assert.Same(a, SampleManager.Instance);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Persistent_instance_survives_scene_loads_and_a_later_copy_removes_itself()
    {
        var dir = Directory.CreateTempSubdirectory("stagehand-single").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "s.json"), """{ "objects": [ { "name": "Dup", "components": [ { "type": "SampleManager" } ] } ] }""");
            Scenes.SetBuildList(dir, new[] { "s.json" });
            // Made before the load, so the copy in the scene file is the later one and must give
            // way, along with its Dup object.
            var first = SampleManager.Instance;
            first.value = 42;
            Scenes.LoadScene(0);
            Frames(1);
            Assert.True(first.IsAlive());
            Assert.Same(first, SampleManager.Instance);
            Assert.Null(SceneObject.Find("Dup"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Scene_singleton_dies_with_its_scene_and_is_made_again()
    {
        var dir = Directory.CreateTempSubdirectory("stagehand-single").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "s.json"), """{ "objects": [] }""");
            Scenes.SetBuildList(dir, new[] { "s.json" });
            var first = SceneOnly.Instance;
            Assert.NotEqual("_sm_dont_SceneOnly", first.sceneObject.name);
            Scenes.LoadScene(0);
            // Checked straight after the load, with no frame in between.
            Assert.False(first.IsAlive());
            var second = SceneOnly.Instance;
            Assert.True(second.IsAlive());
            Assert.NotSame(first, second);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Plain_singleton_and_clearInfo_default_log()
    {
        Assert.Same(PlainOne.Instance, PlainOne.Instance);
        // Static, and set to false by the SpineTest constructor, so it is turned on before the
        // message is expected.
        AppConst.isCanLog = true;
        SampleManager.Instance.clearInfo();
        Assert.True(Logged("PersistentSingleton virtual clearInfo: _sm_dont_SampleManager"));
    }

    [Fact]
    public void Logging_switch_silences_only_information()
    {
        // Warnings and errors must pass while the switch is off; information passes once it is on.
        AppConst.isCanLog = false;
        XDebug.Log("quiet info");
        XDebug.LogWarning("loud warning");
        XDebug.LogError("loud error");
        AppConst.isCanLog = true;
        XDebug.Log("loud info");
        Assert.False(Logged("quiet info"));
        Assert.Contains((LogLevel.Warning, "loud warning"), logLines);
        Assert.Contains((LogLevel.Error, "loud error"), logLines);
        Assert.Contains((LogLevel.Info, "loud info"), logLines);
    }

    [Fact]
    public void DontDestroyManager_registry_rules()
    {
        var m = DontDestroyManager.Instance;
        var a = new SceneObject("a");
        m.addDontObject(a);
        Assert.Throws<ArgumentException>(() => m.addDontObject(a));
        // The manager's own object is turned down with a log line, not with an exception as for a
        // duplicate.
        m.addDontObject(m.sceneObject);
        Assert.True(Logged("your self dont add    .............................."));
        var stray = new SceneObject("stray");
        // stray was never registered, yet removal destroys it.
        m.removeDontObject(stray);
        // Takes the manager down as well, so the next Instance starts with an empty registry, in
        // which b is the single entry.
        m.removeAll();
        Frames(1);
        Assert.False(a.IsAlive());
        Assert.False(stray.IsAlive());
        Assert.False(m.IsAlive());
        var fresh = DontDestroyManager.Instance;
        Assert.NotSame(m, fresh);
        fresh.addDontObject(new SceneObject("b"));
        Assert.Single(fresh.dontObject);
    }

    [Fact]
    public void CreateSceneObject_parents_and_keeps_across_loads()
    {
        var parent = new SceneObject("parent");
        EngineObject.KeepAcrossLoads(parent);
        ExBehaviour.parentTransform = parent.transform;
        try
        {
            var go = ExBehaviour.CreateSceneObject("made");
            Assert.Same(parent.transform, go.transform.parent);
            ExBehaviour.parentTransform = null;
            var loose = ExBehaviour.CreateSceneObject(null);
            // A null name falls back to this default.
            Assert.Equal("New Object", loose.name);
            // With no parent to keep it, the object itself is placed in the scene of kept objects.
            Assert.Equal("KeepAcrossLoads", loose.scene.name);
        }
        finally { ExBehaviour.parentTransform = null; }
    }
}
