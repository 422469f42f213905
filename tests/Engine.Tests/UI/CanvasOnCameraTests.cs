/*
 * Checks where a camera-bound canvas appears in the recorded render passes and where its vertices
 * end up in space. A frame is run, then the passes are looked up by name in the recording device
 * and their commands and matrices are read back. The first test projects the drawn corners through
 * the camera again to compare them with window pixels; the second disables the camera and expects
 * the canvas in the last pass instead.
 */
using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.Rendering.Recording;
using Stagehand.Engine.UI;

namespace Engine.Tests.UI;

/// <summary>A canvas bound to a camera draws in that camera's pass on its plane; overlay canvases draw after all cameras.</summary>
public sealed class CanvasOnCameraTests : UITest
{
    RecordingDevice Device => (RecordingDevice)platform.Device;

    [Theory]
    [InlineData(false, 10f)]
    [InlineData(true, 4f)]
    public void A_camera_canvas_draws_on_the_camera_s_plane_and_maps_back_to_the_same_pixels(bool ortho, float distance)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.orthographic = ortho;
        // The camera is moved and turned off the axes, so a canvas placed without the camera's
        // transform would miss the expected pixels.
        cam.transform.position = new Vector3(1, 2, -5);
        cam.transform.eulerAngles = new Vector3(10, 20, 0);
        var bound = NewCanvas("hud");
        bound.renderMode = RenderMode.ScreenSpaceCamera;
        bound.worldCamera = cam;
        bound.planeDistance = distance;
        // From the window centre (400, 300) this gives x 150 to 250 and, with y pointing down, y
        // 175 to 225, which are the numbers checked at the end.
        var img = NewUI<Image>("box", bound, new Vector2(-200, 100), new Vector2(100, 50));
        img.color = Color.red;
        var overlay = NewCanvas("top");
        NewUI<Image>("plain", overlay, Vector2.Zero, new Vector2(10, 10));
        Frame();

        var names = Device.LastPasses.Select(p => p.Name).ToList();
        int camPass = names.IndexOf("camera cam"), canvasPass = names.IndexOf("camera cam canvas");
        // IndexOf gives -1 for a missing name, so an absent canvas pass or an absent screen space
        // pass fails the comparison as well as a wrong order does.
        Assert.True(canvasPass > camPass && canvasPass < names.IndexOf("screen space"), string.Join(", ", names));
        var pass = Device.LastPasses[canvasPass];
        Assert.Equal((DepthMode.TestOnly, BlendMode.Alpha, cam.worldToCameraMatrix), (pass.Depth, pass.Blend, pass.View));
        var c = Assert.Single(pass.Commands);
        // The box's corner at window pixel (150, 175) lands on the plane at the given distance and
        // projects back to that pixel.
        var corners = c.Mesh.Vertices.ToArray().Select(v => Vector3.Transform(new Vector3(v.position, 0), c.Model)).ToList();
        foreach (var w in corners)
        {
            // Z of the screen point is the depth in front of the camera, so equal values at the
            // corners show that the box lies flat on the requested plane, in both projections.
            var s = cam.WorldToScreenPoint(w);
            Assert.Equal(distance, s.Z, 1);
        }
        var screen = corners.Select(w => cam.WorldToScreenPoint(w)).ToList();
        Assert.Equal(150f, screen.Min(p => p.X), 2);
        Assert.Equal(175f, screen.Min(p => p.Y), 2);
        Assert.Equal(250f, screen.Max(p => p.X), 2);
        Assert.Equal(225f, screen.Max(p => p.Y), 2);
        // The overlay canvas still draws in screen space, and the bound one not there.
        var last = Device.LastPasses[names.IndexOf("screen space")];
        Assert.Single(last.Commands);
    }

    [Fact]
    public void Without_an_enabled_camera_a_camera_canvas_draws_as_an_overlay()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var canvas = NewCanvas("hud");
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        NewUI<Image>("box", canvas, Vector2.Zero, new Vector2(10, 10));
        Frame();
        // This first frame proves that the canvas does use the camera's pass, so its absence after
        // disabling the camera means something.
        Assert.Contains(Device.LastPasses, p => p.Name == "camera cam canvas" && p.Commands.Count == 1);
        cam.enabled = false;
        Frame();
        Assert.DoesNotContain(Device.LastPasses, p => p.Name == "camera cam canvas");
        Assert.Single(Device.LastPasses[^1].Commands); // the screen-space pass after the cameras
    }
}
