/*
 * Tests the minimap's model without any drawing: Map projects world positions, and MapLogic keeps
 * one point per drawing object, changed by the messages given to Fresh. A point starts with
 * Create, follows later messages for the same object, and leaves one refresh after Delete.
 */
using System.Numerics;
using Stagehand.Engine;
using XMiniMap;

namespace Host.Tests.World;

public class MapLogicTests : HostTest
{
    static MapMailData Mail(SceneObject o, FreshState s, float x = 0, float z = 0) => new(o, new Vector3(x, 0, z), new Vector3(0, 45, 0), s);

    /// <summary>
    /// The offset from the centre is (10, 0, -10), which ratio 0.5 halves. The turn acts on that
    /// offset: turning the bare world position would give (40, 0, -110) before centring.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, 5f, -5f)]
    [InlineData(0f, 0f, 10f, -10f)]   // ratio 0: unscaled
    [InlineData(1f, 90f, -10f, -10f)] // turned 90° about Y first: (10, 0, -10) becomes (-10, 0, -10)
    public void Projection_rotates_then_centres_then_scales(float ratio, float yaw, float x, float z)
    {
        var map = new Map(new Vector3(100, 0, 50), ratio, new Vector3(0, yaw, 0));
        var p = map.PosTransform(new Vector3(110, 0, 40));
        Assert.Equal(x, p.X, 3);
        Assert.Equal(z, p.Z, 3);
    }

    [Fact]
    public void Messages_create_update_hide_and_delete_points()
    {
        var logic = new MapLogic(0.5f, new Vector3(100, 0, 50), Vector3.Zero);
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        // A null entry is skipped and does not stop the messages after it.
        logic.Fresh(0.5f, [Mail(a, FreshState.Create, 110, 40), null, Mail(b, FreshState.Update, 1, 1)]);
        var pa = Assert.Single(logic.pointsData); // b never had Create: nothing
        Assert.Equal((new Vector3(5, 0, -5), FreshState.Create), (pa.convertPos, pa.lastState));

        logic.Fresh(1f, [Mail(a, FreshState.Create, 0, 0)]);
        Assert.True(Logged("地图点对象：a (SceneObject)已经存在"));
        Assert.Equal(new Vector3(110, 0, 40), pa.worldPos); // unchanged

        logic.Fresh(1f, [Mail(a, FreshState.InVisible, 1, 1)]);
        Assert.Equal((new Vector3(110, 0, 40), FreshState.InVisible), (pa.worldPos, pa.lastState)); // position kept
        // Visible takes the new position, unlike InVisible. The scale passed with this call
        // applies: (120 - 100) × 1 = 20, where the first scale of 0.5 would give 10.
        logic.Fresh(1f, [Mail(a, FreshState.Visible, 120, 50)]);
        Assert.Equal((new Vector3(20, 0, 0), FreshState.Visible), (pa.convertPos, pa.lastState));

        logic.Fresh(1f, [Mail(a, FreshState.Delete)]);
        Assert.Single(logic.pointsData); // drawn once more before it leaves
        // A refresh without messages is enough to drop the point marked by Delete.
        logic.Fresh();
        Assert.Empty(logic.pointsData);
        Assert.Null(pa.renderObj);
        logic.Fresh(1f, [Mail(a, FreshState.Create)]);
        Assert.Single(logic.pointsData);
    }

    [Fact]
    public void A_destroyed_drawing_object_matches_an_empty_reference()
    {
        var logic = new MapLogic(1, Vector3.Zero, Vector3.Zero);
        var a = new SceneObject("a");
        logic.Fresh(1, [Mail(a, FreshState.Create)]);
        EngineObject.DestroyImmediate(a);
        // A destroyed engine object compares equal to null, so a message without an object finds
        // the point whose object is gone.
        logic.Fresh(1, [Mail(null, FreshState.Update, 7, 7)]);
        Assert.Equal(new Vector3(7, 0, 7), logic.pointsData[0].worldPos);
        logic.Delete();
        Assert.Null(logic.pointsData);
        Assert.Null(logic.mapData);
    }
}
