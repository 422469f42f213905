using System.Numerics;

namespace Stagehand.Engine.Rendering;

/// <summary>
/// The cameras' drawing step: each enabled camera, lowest depth first, becomes a pass of the frame
/// (plus one for its transparent renderers), then its image effects turn its picture into blits.
/// </summary>
internal static class CameraRendering
{
    static bool registered;
    static readonly List<Camera> cameras = new();
    static readonly List<MeshRenderer> opaque = new(), transparent = new();
    static readonly List<SkinnedMeshRenderer> skinnedOpaque = new(), skinnedTransparent = new();
    static readonly List<Component> scratch = new();
    static readonly List<IImageEffect> effects = new();
    static Vector3 eye;

    public static void Register()
    {
        if (registered) return;
        registered = true;
        RenderPasses.Add(RenderPasses.Cameras, DrawAll);
    }

    /// <summary>Forgets the cameras, renderers, lights, temporary textures and layer names of a world being reset.</summary>
    public static void Reset()
    {
        Camera.enabledCameras.Clear();
        MeshRenderer.enabledRenderers.Clear();
        SkinnedMeshRenderer.enabledRenderers.Clear();
        Light.enabledLights.Clear();
        RenderTexture.ResetPool();
        LayerMask.ResetNames();
    }

    static void DrawAll(RenderFrame frame)
    {
        if (Camera.enabledCameras.Count == 0) return;
        Camera.screenFallback = (frame.Width, frame.Height);
        Light.Publish();
        cameras.Clear();
        cameras.AddRange(Camera.enabledCameras);
        // Stable: cameras of equal depth keep the order they were enabled in.
        for (int i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            int j = i - 1;
            while (j >= 0 && cameras[j].depth > c.depth) { cameras[j + 1] = cameras[j]; j--; }
            cameras[j + 1] = c;
        }
        Graphics.frame = frame;
        try
        {
            foreach (var cam in cameras)
            {
                if (!cam.isActiveAndEnabled) continue;
                var r = cam.pixelRect;
                if (r.width < 1 || r.height < 1) continue; // a viewport of no size, or one outside the target
                try { Draw(cam, frame); }
                catch (Exception ex) { Log.Error($"camera \"{cam.name}\" failed to draw: {ex}"); }
            }
        }
        finally
        {
            Graphics.frame = null;
            Graphics.screenViewport = default;
            cameras.Clear();
        }
    }

    static void Draw(Camera cam, RenderFrame frame)
    {
        Hooks(cam, 0);
        var view = cam.worldToCameraMatrix;
        var projection = cam.projectionMatrix;
        Collect(cam, view, view * projection);
        Hooks(cam, 1);

        effects.Clear();
        scratch.Clear();
        foreach (var c in cam.sceneObject.components) if (c is IImageEffect e && c is Behaviour { isActiveAndEnabled: true }) effects.Add(e);

        var viewport = cam.pixelRect;
        RenderTexture picture = effects.Count > 0
            ? RenderTexture.GetTemporary(Math.Max(1, (int)viewport.width), Math.Max(1, (int)viewport.height), 24)
            : cam.targetTexture;
        if (cam.passNameOf != cam.sceneObject.name) { cam.passNameOf = cam.sceneObject.name; cam.passName = "camera " + cam.passNameOf; cam.transparentPassName = cam.passName + " transparent"; }
        var pass = frame.AddPass(cam.passName, picture);
        pass.View = view;
        pass.Projection = projection;
        pass.Viewport = picture == cam.targetTexture ? viewport : default;
        pass.Clear = cam.clearFlags switch
        {
            CameraClearFlags.SolidColor => ClearFlags.All,
            CameraClearFlags.Depth => ClearFlags.Depth,
            _ => ClearFlags.None,
        };
        pass.ClearColor = cam.backgroundColor;
        pass.Depth = DepthMode.TestAndWrite;
        pass.Blend = BlendMode.Opaque;
        foreach (var r in opaque) Submit(pass.Queue, r);
        foreach (var s in skinnedOpaque) Submit(pass.Queue, s);
        if (transparent.Count + skinnedTransparent.Count > 0)
        {
            var t = frame.AddPass(cam.transparentPassName, picture);
            t.View = view; t.Projection = projection; t.Viewport = pass.Viewport;
            t.Depth = DepthMode.TestOnly;
            t.Blend = BlendMode.Alpha;
            foreach (var r in transparent) Submit(t.Queue, r);
            foreach (var s in skinnedTransparent) Submit(t.Queue, s);
        }
        opaque.Clear();
        transparent.Clear();
        skinnedOpaque.Clear();
        skinnedTransparent.Clear();
        Hooks(cam, 2);

        if (effects.Count == 0) return;
        Graphics.screenViewport = viewport;
        var source = picture;
        for (int i = 0; i < effects.Count; i++)
        {
            bool last = i == effects.Count - 1;
            var destination = last ? cam.targetTexture : RenderTexture.GetTemporary(source.Width, source.Height, 0);
            try { effects[i].OnRenderImage(source, destination); }
            catch (Exception ex) { Log.Error($"image effect {effects[i].GetType().Name} on camera \"{cam.name}\" failed: {ex}"); }
            RenderTexture.ReleaseTemporary(source);
            source = destination;
        }
        Graphics.screenViewport = default;
        effects.Clear();
    }

    static void Collect(Camera cam, Matrix4x4 view, Matrix4x4 viewProjection)
    {
        Matrix4x4.Invert(view, out var camToWorld);
        eye = camToWorld.Translation;
        foreach (var r in MeshRenderer.enabledRenderers)
        {
            var so = r.sceneObject;
            if (so == null || !r.isActiveAndEnabled || (cam.cullingMask & (1 << so.layer)) == 0) continue;
            var mesh = so.GetComponent<MeshFilter>()?.sharedMesh;
            if (mesh == null || mesh.IndexCount == 0) continue;
            if (mesh.Is3D && !InView(mesh.bounds, r.transform.localToWorldMatrix * viewProjection)) continue;
            var mat = r.sharedMaterial ?? Fallback;
            (mat.renderQueue >= Shader.TransparentQueue ? transparent : opaque).Add(r);
        }
        foreach (var s in SkinnedMeshRenderer.enabledRenderers)
        {
            var so = s.sceneObject;
            if (so == null || !s.isActiveAndEnabled || (cam.cullingMask & (1 << so.layer)) == 0) continue;
            var mesh = s.skinnedMesh;
            if (mesh.IndexCount == 0 || !InView(mesh.bounds, s.transform.localToWorldMatrix * viewProjection)) continue;
            ((s.sharedMaterial ?? Fallback).renderQueue >= Shader.TransparentQueue ? skinnedTransparent : skinnedOpaque).Add(s);
        }
        opaque.Sort(static (a, b) =>
        {
            int q = (a.sharedMaterial ?? Fallback).renderQueue.CompareTo((b.sharedMaterial ?? Fallback).renderQueue);
            return q != 0 ? q : a.sortingOrder.CompareTo(b.sortingOrder);
        });
        // Farthest first, so nearer blended surfaces cover farther ones.
        transparent.Sort(static (a, b) =>
        {
            int q = (a.sharedMaterial ?? Fallback).renderQueue.CompareTo((b.sharedMaterial ?? Fallback).renderQueue);
            if (q != 0) return q;
            int s = a.sortingOrder.CompareTo(b.sortingOrder);
            if (s != 0) return s;
            return Vector3.DistanceSquared(b.transform.position, eye).CompareTo(Vector3.DistanceSquared(a.transform.position, eye));
        });
    }

    // Outside when all eight corners of the box lie beyond one and the same clip plane.
    static bool InView(Bounds b, Matrix4x4 mvp)
    {
        var min = b.min; var max = b.max;
        int all = 63;
        for (int i = 0; i < 8 && all != 0; i++)
        {
            var p = new Vector4((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z, 1);
            var c = Vector4.Transform(p, mvp);
            int code = 0;
            if (c.X < -c.W) code |= 1; if (c.X > c.W) code |= 2;
            if (c.Y < -c.W) code |= 4; if (c.Y > c.W) code |= 8;
            if (c.Z < -c.W) code |= 16; if (c.Z > c.W) code |= 32;
            all &= code;
        }
        return all == 0;
    }

    static Material fallback;
    static Material Fallback => fallback ??= new Material(BuiltinShaders.Error) { name = "missing material" };

    static void Submit(RenderQueue q, MeshRenderer r)
    {
        var mesh = r.sceneObject.GetComponent<MeshFilter>().sharedMesh;
        q.DrawMesh(mesh, r.sharedMaterial ?? Fallback, r.transform.localToWorldMatrix);
    }

    static void Submit(RenderQueue q, SkinnedMeshRenderer s) =>
        q.DrawMesh(s.skinnedMesh, s.sharedMaterial ?? Fallback, s.transform.localToWorldMatrix);

    // 0 before culling, 1 before rendering, 2 after rendering.
    static void Hooks(Camera cam, int step)
    {
        var e = step switch { 0 => Camera.preCull, 1 => Camera.preRender, _ => Camera.postRender };
        e?.Invoke(cam);
        var list = cam.sceneObject.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not ICameraCallbacks h || list[i] is Behaviour { isActiveAndEnabled: false }) continue;
            try
            {
                if (step == 0) h.OnPreCull(); else if (step == 1) h.OnPreRender(); else h.OnPostRender();
            }
            catch (Exception ex) { Log.Error($"{list[i].GetType().Name} on camera \"{cam.name}\" failed: {ex}"); }
        }
    }
}
