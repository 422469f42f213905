/*
 * Tests EzResourceManager and its named pools of inactive copies made from a template. A pool is
 * created by InitPool, or by GetObjectFromPool when the name is unknown and a size is given;
 * copies are then taken, returned and finally destroyed with the pool. The tests watch two counts,
 * AvailableCount for the copies in the stack and objectsInUse for those handed out. Taking a copy
 * while only one is left first enlarges the pool, by one or by doubling, so the stack does not run
 * empty.
 */
using Core.Resource;
using Stagehand.Engine;
using Stagehand.Engine.Scenes;

namespace Host.Tests.Pools;

public class PoolTests : HostTest
{
    readonly SceneObject template;

    public PoolTests() => template = new SceneObject("Bullet");
    EzResourceManager M => EzResourceManager.Instance;

    /// <summary>
    /// Finds the copies through the transform tree instead of the pool's own count, so that the two
    /// can be checked against each other.
    /// </summary>
    static SceneObject[] Copies(Pool p) => Enumerable.Range(0, p.rootObj.transform.childCount).Select(i => p.rootObj.transform.GetChild(i).sceneObject).ToArray();

    /// <summary>
    /// Sizes below 1 are treated as 1 and one extra copy is then added: 5 gives 6, while 1, 0 and
    /// -3 each give 2.
    /// </summary>
    [Theory]
    [InlineData(5, 6)]
    [InlineData(1, 2)]
    [InlineData(0, 2)]
    [InlineData(-3, 2)]
    public void InitPool_makes_size_plus_one_inactive_copies_under_a_named_root(int size, int copies)
    {
        M.InitPool("bullet", size, template, PoolInflationType.INCREMENT);
        var pool = M.poolDict["bullet"];
        Assert.Equal("bulletPool", pool.rootObj.name);
        Assert.Same(M.transform, pool.rootObj.transform.parent);
        Assert.Equal("EzResourceManager", M.sceneObject.name);
        var all = Copies(pool);
        Assert.Equal(copies, all.Length);
        Assert.Equal(copies, pool.AvailableCount);
        Assert.All(all, c => { Assert.Equal("bullet", c.name); Assert.False(c.activeSelf); Assert.True(c.GetComponent<PoolObject>().isPooled); });
        // The template only serves to be copied: it stays active and gets no PoolObject of its
        // own.
        Assert.True(template.activeSelf);
        Assert.Null(template.GetComponent<PoolObject>());
    }

    [Theory]
    // type, size, takes: copies in all after each take; the stack keeps at least one
    [InlineData(PoolInflationType.INCREMENT, 1, new[] { 2, 3, 4, 5 })]
    [InlineData(PoolInflationType.INCREMENT, 3, new[] { 4, 4, 4, 5 })]
    [InlineData(PoolInflationType.DOUBLE, 1, new[] { 2, 4, 4, 8 })]
    [InlineData(PoolInflationType.DOUBLE, 3, new[] { 4, 4, 4, 8 })]
    public void Taking_grows_while_one_copy_is_left(PoolInflationType type, int size, int[] totals)
    {
        // With DOUBLE and size 1 there are 2 copies. The second take finds one left and adds 2,
        // making 4; the third finds two and adds none; the fourth finds one left again and adds 4,
        // making 8. INCREMENT adds a single copy at each of those points.
        M.InitPool("p", size, template, type);
        var pool = M.poolDict["p"];
        var taken = new HashSet<SceneObject>();
        for (int i = 0; i < totals.Length; i++)
        {
            var go = M.GetObjectFromPool("p", template);
            // Add returns false for a repeated item, so this fails if one copy is handed out
            // twice.
            Assert.True(taken.Add(go));
            Assert.True(go.activeSelf);
            Assert.False(go.GetComponent<PoolObject>().isPooled);
            Assert.Equal(i + 1, pool.objectsInUse);
            Assert.Equal(totals[i], pool.AvailableCount + pool.objectsInUse);
            Assert.True(pool.AvailableCount >= 1);
        }
    }

    [Fact]
    public void Double_with_one_left_and_three_in_use_grows_by_four()
    {
        M.InitPool("d", 3, template, PoolInflationType.DOUBLE);
        var pool = M.poolDict["d"];
        for (int i = 0; i < 3; i++) M.GetObjectFromPool("d", template);
        Assert.Equal((1, 3), (pool.AvailableCount, pool.objectsInUse));
        // The pool grows by the number of copies it already has, 1 available and 3 in use, so the
        // total goes from 4 to 8.
        M.GetObjectFromPool("d", template);
        Assert.Equal((4, 4), (pool.AvailableCount, pool.objectsInUse)); // 1 + 4 in the stack, one handed out
    }

    [Fact]
    public void Taking_from_unknown_pools_and_without_activation()
    {
        // The last argument is the size for a pool that does not exist yet. With 0 none is created
        // and the result is null.
        Assert.Null(M.GetObjectFromPool("none", template, true, 0));
        Assert.Empty(M.poolDict);

        // Size 3 creates the pool on demand with four copies, one of which is handed out at once.
        // Passing false leaves that copy inactive.
        var go = M.GetObjectFromPool("auto", template, false, 3);
        Assert.False(go.activeSelf);
        Assert.Equal(PoolInflationType.INCREMENT, M.poolDict["auto"].inflationType);
        Assert.Equal(4, M.poolDict["auto"].AvailableCount + 1);
    }

    [Fact]
    public void The_manager_and_its_pools_survive_scene_loads()
    {
        var dir = Directory.CreateTempSubdirectory("stagehand-pools").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "s.json"), """{ "objects": [] }""");
            Scenes.SetBuildList(dir, new[] { "s.json" });
            var manager = M;
            manager.InitPool("kept", 2, template);
            Scenes.LoadScene(0);
            // Lets a frame run before looking, so that the scene load has had its effect.
            Frames(1);
            Assert.Same(manager, EzResourceManager.Instance);
            // A C# reference stays non-null after the engine destroys its object, so IsAlive is
            // asked instead.
            Assert.True(EngineObject.IsAlive(manager.poolDict["kept"].rootObj));
            Assert.NotNull(manager.GetObjectFromPool("kept", template));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Absent_template_logs_and_makes_no_pool()
    {
        M.InitPool("ghost", 3, null, PoolInflationType.DOUBLE);
        Assert.True(Logged("[EzResourceManager] Invalide prefab name for pooling :ghost"));
        Assert.Empty(M.poolDict);
        // A size is given here, yet without a template there is nothing to copy, so the result is
        // null and no exception is thrown.
        Assert.Null(M.GetObjectFromPool("ghost", null, true, 2));
    }

    [Fact]
    public void Returned_copies_come_back_last_in_first_out_and_a_second_return_only_counts()
    {
        M.InitPool("r", 4, template);
        var pool = M.poolDict["r"];
        var a = M.GetObjectFromPool("r", template);
        var b = M.GetObjectFromPool("r", template);
        var parent = new SceneObject("Holder");
        // Moves the copy away from the pool's root, so the check below shows that returning it
        // puts it back there.
        b.transform.SetParent(parent.transform, false);
        M.ReturnObjectToPool(a);
        M.ReturnTransformToPool(b.transform);
        Assert.False(b.activeSelf);
        Assert.Same(pool.rootObj.transform, b.transform.parent);
        Assert.Equal(0, pool.objectsInUse);
        // b was returned last, so it comes out first.
        Assert.Same(b, M.GetObjectFromPool("r", template));
        Assert.Same(a, M.GetObjectFromPool("r", template));

        M.ReturnObjectToPool(a);
        int available = pool.AvailableCount;
        // The copy is already pooled and is not pushed a second time, which keeps AvailableCount
        // the same. The use count still drops, from 1 to 0, although b is out.
        M.ReturnObjectToPool(a);
        Assert.Equal((available, 0), (pool.AvailableCount, pool.objectsInUse));

        M.ReturnObjectToPool(new SceneObject("stranger")); // no PoolObject: nothing happens
        M.ReturnObjectToPool(null);
        Assert.Equal((available, 0), (pool.AvailableCount, pool.objectsInUse));
    }

    [Fact]
    public void A_copy_of_another_pool_is_refused()
    {
        M.InitPool("a", 1, template);
        M.InitPool("b", 1, template);
        var fromA = M.GetObjectFromPool("a", template);
        var poolB = M.poolDict["b"];
        // Calls pool b directly, so that it gets a copy whose PoolObject names another pool.
        poolB.ReturnObjectToPool(fromA.GetComponent<PoolObject>());
        Assert.True(Logged("Trying to add object to incorrect pool a b"));
        Assert.Equal((2, 0), (poolB.AvailableCount, poolB.objectsInUse));
        // Still active, so the refusal comes before anything is done to the copy.
        Assert.True(fromA.activeSelf);
    }

    [Fact]
    public void A_pool_is_destroyed_only_when_nothing_is_in_use()
    {
        M.InitPool("x", 2, template);
        var root = M.poolDict["x"].rootObj;
        var go = M.GetObjectFromPool("x", template);
        // The copy stands for its pool here: the call is about the whole pool "x", and it is
        // refused while this copy is in use.
        Assert.False(M.CheckAndDestroyPool(go));
        Assert.False(M.CheckAndDestroyPool(new SceneObject("not pooled")));
        M.ReturnObjectToPool(go);
        Assert.True(M.CheckAndDestroyPool(go));
        // Destruction is checked after a frame has run, not straight after the call.
        Frames(1);
        Assert.False(EngineObject.IsAlive(root));
        Assert.False(EngineObject.IsAlive(go));
        Assert.False(M.poolDict.ContainsKey("x"));
        // Asking again with a destroyed copy of a pool that is gone gives false and does not
        // throw.
        Assert.False(M.CheckAndDestroyPool(go));
    }

    [Fact]
    public void Copies_carry_the_templates_children_and_components()
    {
        var child = new SceneObject("Spark");
        child.transform.SetParent(template.transform, false);
        // Set before the first take, because the pool and its copies are made at that moment from
        // the template as it then is.
        template.AddComponent<TimedAutoRecycle>().TimeBeforeRecycle = 2.5f;
        var go = M.GetObjectFromPool("c", template, true, 1);
        Assert.NotNull(go.transform.Find("Spark"));
        Assert.Equal(2.5f, go.GetComponent<TimedAutoRecycle>().TimeBeforeRecycle);
    }

    [Fact]
    public void Scripts_take_and_return_copies()
    {
        using var rt = new Stagehand.Scripting.LuaRuntime();
        HostBindings.RegisterAll(rt);
        rt.SetGlobal("template", template);
        rt.DoString("""
            local m = host.EzResourceManager.Instance
            m:InitPool("fx", 2, template, host.PoolInflationType.DOUBLE)
            local go = m:GetObjectFromPool("fx", template, false, 0)
            took_active = go.activeSelf
            m:ReturnObjectToPool(go)
            """);
        Assert.Equal(false, rt.GetGlobal("took_active"));
        // Size 2 makes three copies. One was taken and returned, and with three available there
        // was no reason to grow.
        Assert.Equal((3, 0), (M.poolDict["fx"].AvailableCount, M.poolDict["fx"].objectsInUse));
        Assert.Equal(PoolInflationType.DOUBLE, M.poolDict["fx"].inflationType);
    }
}
