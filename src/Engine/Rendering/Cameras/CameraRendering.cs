/*
 * Register adds DrawAll to the frame's camera step. DrawAll publishes the light, puts a copy of
 * the enabled cameras in depth order and calls Draw for each usable one. Draw runs the pre-cull
 * hooks, lets Collect cull and sort renderers into the opaque and transparent lists, turns those
 * into passes of the frame, then chains the image effects. The lists are static and reused from
 * camera to camera, so one camera must be finished before the next begins. Matrices multiply as
 * row vectors: model, then view, then projection.
 */
using System.Numerics;

namespace Stagehand.Engine.Rendering;

/// <summary>
/// The cameras' drawing step: each enabled camera, lowest depth first, becomes a pass of the frame
/// (plus one for its transparent renderers), then its image effects turn its picture into blits.
/// </summary>
internal static class CameraRendering
{
    /// <summary>
    /// Makes a second Register do nothing. Reset leaves it set.
    /// </summary>
    static bool registered;
    /// <summary>
    /// The enabled cameras in drawing order, copied so that a hook which enables or disables a
    /// camera does not change the list while DrawAll loops over it.
    /// </summary>
    static readonly List<Camera> cameras = new();
    // One draw of a renderer's mesh with one of its materials, as culled and sorted for one camera.
    struct Item
    {
        public RendererComponent renderer;
        public Mesh mesh;
        public Matrix4x4 model;
        public Material material;
        /// <summary>
        /// The queue is that of the material really drawn, so of the replacement material when the
        /// camera has one; slot is the material's index on its renderer.
        /// </summary>
        public int queue, layer, order, slot;
        /// <summary>
        /// Squared distance from the eye to the renderer's origin, not its surface; squaring keeps
        /// the order and spares a root.
        /// </summary>
        public float distance;
    }

    static readonly List<Item> opaque = new(), transparent = new();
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
        RendererComponent.enabledRenderers.Clear();
        SortingLayer.Reset();
        QualitySettings.Reset();
        Projector.enabledProjectors.Clear();
        GL.invertCulling = false;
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
            // Insertion sort, where the strict comparison keeps ties in place; List.Sort does not
            // promise that. Depths A=1, B=0, C=0 become B, C, A.
            var c = cameras[i];
            int j = i - 1;
            while (j >= 0 && cameras[j].depth > c.depth) { cameras[j + 1] = cameras[j]; j--; }
            cameras[j + 1] = c;
        }
        // Blits made by hooks and effects go into this frame for as long as it is set.
        Graphics.frame = frame;
        try
        {
            foreach (var cam in cameras)
            {
                // Asked again here because an earlier camera's hook may have switched this one off
                // since the list was copied.
                if (!cam.isActiveAndEnabled) continue;
                var r = cam.pixelRect;
                if (r.width < 1 || r.height < 1) continue; // a viewport of no size, or one outside the target
                try { Draw(cam, frame); }
                catch (Exception ex) { Log.Error($"camera \"{cam.name}\" failed to draw: {ex}"); }
                finally { GL.invertCulling = false; } // a camera that failed half-way must not mirror the next one
            }
        }
        finally
        {
            // Later blits go back to the game loop's frame and the whole screen, even if an
            // exception ended the loop.
            Graphics.frame = null;
            Graphics.screenViewport = default;
            cameras.Clear();
        }
    }

    static void Draw(Camera cam, RenderFrame frame)
    {
        Hooks(cam, 0);
        // Read after the pre-cull hooks, which may replace them, and only once: culling and the
        // passes share these copies, so a matrix changed in a later hook does not affect this
        // picture.
        var view = cam.worldToCameraMatrix;
        var projection = cam.projectionMatrix;
        Collect(cam, view, view * projection);
        Hooks(cam, 1);

        // Gathered after the pre-render hooks, so those can still switch an effect on or off for
        // this frame.
        effects.Clear();
        scratch.Clear();
        foreach (var c in cam.sceneObject.components) if (c is IImageEffect e && c is Behaviour { isActiveAndEnabled: true }) effects.Add(e);

        var viewport = cam.pixelRect;
        // The first thing drawn on the screen is a camera that covers all of it: the frame's own clear
        // of the colour would only be painted over, and so would its depth unless a later camera draws
        // on the screen without clearing (its depth test then needs a cleared buffer).
        if (cam.targetTexture == null && frame.PassCount == 1 && frame[0].Queue.Count == 0 && (effects.Count > 0 || cam.clearFlags == CameraClearFlags.SolidColor)
            && viewport.x <= 0 && viewport.y <= 0 && viewport.width >= frame.Width && viewport.height >= frame.Height)
            frame[0].Clear = LaterDrawsOnUnclearedScreen(cam) ? ClearFlags.Depth : ClearFlags.None;
        // Effects need a texture to read from, so the camera then draws into a temporary one of
        // its viewport's size, with depth. Fractions are cut off (800.6 gives 800), and the
        // minimum of 1 keeps GetTemporary from throwing.
        RenderTexture picture = effects.Count > 0
            ? RenderTexture.GetTemporary(Math.Max(1, (int)viewport.width), Math.Max(1, (int)viewport.height), 24)
            : cam.targetTexture;
        // Pass names are kept on the camera and rebuilt only when its object is renamed, which
        // avoids joining strings every frame. The two set to null are made again on first use.
        if (cam.passNameOf != cam.sceneObject.name) { cam.passNameOf = cam.sceneObject.name; cam.passName = "camera " + cam.passNameOf; cam.transparentPassName = cam.passName + " transparent"; cam.canvasPassName = null; cam.projectorPassName = null; }
        var pass = frame.AddPass(cam.passName, picture);
        pass.View = view;
        pass.Projection = projection;
        // A temporary picture is already as large as the viewport, so the rectangle's offset
        // applies only when drawing straight into the target.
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
        // Copied into the pass now, so a post-render hook can reset the flag without changing
        // passes already added.
        pass.InvertCulling = GL.invertCulling;
        foreach (var r in opaque) Submit(pass.Queue, r);
        if (Projector.enabledProjectors.Count > 0 && cam.replacementMaterial == null) Project(cam, frame, picture, pass);
        if (transparent.Count > 0)
        {
            var t = frame.AddPass(cam.transparentPassName, picture);
            t.View = view; t.Projection = projection; t.Viewport = pass.Viewport;
            // Blended surfaces are hidden by opaque ones but write no depth, so they do not hide
            // each other.
            t.Depth = DepthMode.TestOnly;
            t.Blend = BlendMode.Alpha;
            t.InvertCulling = GL.invertCulling;
            foreach (var r in transparent) Submit(t.Queue, r);
        }
        // Emptied only here because Project still reads the opaque list, and Collect appends
        // without clearing.
        opaque.Clear();
        transparent.Clear();
        if (UI.Canvas.AnyOnCamera(cam))
        {
            var ui = frame.AddPass(cam.canvasPassName ??= cam.passName + " canvas", picture);
            ui.View = view; ui.Projection = projection; ui.Viewport = pass.Viewport;
            ui.Depth = DepthMode.TestOnly;
            ui.Blend = BlendMode.Alpha;
            UI.Canvas.DrawOnCamera(cam, ui);
        }
        Hooks(cam, 2);

        if (effects.Count == 0) return;
        Graphics.screenViewport = viewport;
        var source = picture;
        for (int i = 0; i < effects.Count; i++)
        {
            bool last = i == effects.Count - 1;
            // With two effects, the first goes from the picture to a temporary texture and the
            // second from there to the camera's target. The destination is taken before the source
            // is released, so the pool cannot hand out the same texture for both.
            var destination = last ? cam.targetTexture : RenderTexture.GetTemporary(source.Width, source.Height, 0);
            // A failing effect is logged and the chain goes on with its destination, so the source
            // is still released and later effects run.
            try { effects[i].OnRenderImage(source, destination); }
            catch (Exception ex) { Log.Error($"image effect {effects[i].GetType().Name} on camera \"{cam.name}\" failed: {ex}"); }
            RenderTexture.ReleaseTemporary(source);
            source = destination;
        }
        Graphics.screenViewport = default;
        effects.Clear();
    }

    /// <summary>
    /// True when a camera after this one in drawing order draws on the screen and clears nothing.
    /// One that clears depth itself does not count.
    /// </summary>
    static bool LaterDrawsOnUnclearedScreen(Camera first)
    {
        bool later = false;
        foreach (var c in cameras)
        {
            if (c == first) { later = true; continue; }
            if (later && c.isActiveAndEnabled && c.targetTexture == null && c.clearFlags == CameraClearFlags.Nothing) return true;
        }
        return false;
    }

    static void Collect(Camera cam, Matrix4x4 view, Matrix4x4 viewProjection)
    {
        Matrix4x4.Invert(view, out var camToWorld);
        // Taken from the view matrix rather than the camera's transform, so sorting follows a view
        // that a hook replaced.
        eye = camToWorld.Translation;
        foreach (var r in RendererComponent.enabledRenderers)
        {
            var so = r.sceneObject;
            if (so == null || !r.isActiveAndEnabled || (cam.cullingMask & (1 << so.layer)) == 0) continue;
            var mesh = r.MeshFor(cam, out var model);
            if (mesh == null || mesh.IndexCount == 0) continue;
            if (mesh.Is3D && !InView(mesh.bounds, model * viewProjection)) continue;
            // A renderer without materials still gets one item, drawn with the fallback.
            int n = Math.Max(1, r.materialCount);
            float distance = Vector3.DistanceSquared(model.Translation, eye);
            for (int i = 0; i < n; i++)
            {
                var mat = (r.materialCount > 0 ? r.MaterialAt(i) : null) ?? Fallback;
                // With a replacement material a mesh is drawn at most once, for its first slot,
                // and only if that slot's own material is not transparent.
                if (cam.replacementMaterial != null)
                {
                    if (mat.renderQueue >= Shader.TransparentQueue) continue;
                    if (i > 0) break;
                    mat = cam.replacementMaterial;
                }
                var item = new Item
                {
                    renderer = r, mesh = mesh, model = model, material = mat, queue = mat.renderQueue,
                    layer = r.sortingLayerID, order = r.sortingOrder, slot = i, distance = distance,
                };
                (mat.renderQueue >= Shader.TransparentQueue ? transparent : opaque).Add(item);
            }
        }
        opaque.Sort(static (a, b) => Compare(a, b, false));
        transparent.Sort(static (a, b) => Compare(a, b, true));
    }

    // Queue, sorting layer, order in the layer; blended draws then farthest first (nearer surfaces
    // cover farther ones); the materials of one renderer in their order.
    static int Compare(in Item a, in Item b, bool byDistance)
    {
        int c = a.queue.CompareTo(b.queue);
        if (c != 0) return c;
        c = SortingLayer.Value(a.layer).CompareTo(SortingLayer.Value(b.layer));
        if (c != 0) return c;
        c = a.order.CompareTo(b.order);
        if (c != 0) return c;
        // The operands are swapped to put the larger distance first: 25 comes before 4.
        if (byDistance && (c = b.distance.CompareTo(a.distance)) != 0) return c;
        if (a.renderer == b.renderer) return a.slot.CompareTo(b.slot);
        return 0;
    }

    // Each projector draws the opaque meshes inside its frustum again with its material.
    static void Project(Camera cam, RenderFrame frame, RenderTexture picture, RenderPass opaquePass)
    {
        RenderPass pass = null;
        foreach (var p in Projector.enabledProjectors)
        {
            if (!p.isActiveAndEnabled || p.material == null) continue;
            var vp = p.projectionMatrix;
            // Projectors may share a material: the queue keeps its values as they were when each
            // draw was added.
            p.material.SetMatrix("_Projector", vp);
            foreach (var item in opaque)
            {
                var so = item.renderer.sceneObject;
                // A set bit excludes the layer here, unlike in the camera's cullingMask. Later
                // slots repeat the same mesh and would project onto it twice.
                if ((p.ignoreLayers & (1 << so.layer)) != 0 || item.slot > 0) continue;
                if (item.mesh.Is3D && !InView(item.mesh.bounds, item.model * vp)) continue;
                // Added at the first hit, so projectors that touch nothing cost no pass.
                if (pass == null)
                {
                    pass = frame.AddPass(cam.projectorPassName ??= cam.passName + " projectors", picture);
                    pass.View = opaquePass.View; pass.Projection = opaquePass.Projection; pass.Viewport = opaquePass.Viewport;
                    pass.Depth = DepthMode.TestOnly;
                    pass.Blend = BlendMode.Alpha;
                    pass.InvertCulling = opaquePass.InvertCulling;
                }
                pass.Queue.DrawMesh(item.mesh, p.material, item.model);
            }
        }
    }

    // Outside when all eight corners of the box lie beyond one and the same clip plane.
    static bool InView(Bounds b, Matrix4x4 mvp)
    {
        var min = b.min; var max = b.max;
        // One bit for each of six planes; a bit survives only if every corner is beyond that
        // plane. Corners with codes 1 and 2 leave 0, so a box spanning the view is kept. Some
        // boxes outside may pass too, which only costs a draw.
        int all = 63;
        for (int i = 0; i < 8 && all != 0; i++)
        {
            // The bits of i choose the corner: 5 takes max X, min Y, max Z.
            var p = new Vector4((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z, 1);
            var c = Vector4.Transform(p, mvp);
            int code = 0;
            // Compared with W instead of dividing by it, so corners behind the camera need no
            // special case.
            if (c.X < -c.W) code |= 1; if (c.X > c.W) code |= 2;
            if (c.Y < -c.W) code |= 4; if (c.Y > c.W) code |= 8;
            if (c.Z < -c.W) code |= 16; if (c.Z > c.W) code |= 32;
            all &= code;
        }
        return all == 0;
    }

    static Material fallback;
    static Material Fallback => fallback ??= new Material(BuiltinShaders.Error) { name = "missing material" };

    static void Submit(RenderQueue q, in Item item) => q.DrawMesh(item.mesh, item.material, item.model, item.renderer.TextureOverride);

    // 0 before culling, 1 before rendering, 2 after rendering.
    static void Hooks(Camera cam, int step)
    {
        var e = step switch { 0 => Camera.preCull, 1 => Camera.preRender, _ => Camera.postRender };
        // Runs before the components and outside their try: an exception here ends this camera's
        // Draw and is logged by DrawAll.
        e?.Invoke(cam);
        var list = cam.sceneObject.components;
        for (int i = 0; i < list.Count; i++)
        {
            // Only a Behaviour can be skipped as disabled; other components with the interface are
            // called regardless.
            if (list[i] is not ICameraCallbacks h || list[i] is Behaviour { isActiveAndEnabled: false }) continue;
            try
            {
                if (step == 0) h.OnPreCull(); else if (step == 1) h.OnPreRender(); else h.OnPostRender();
            }
            catch (Exception ex) { Log.Error($"{list[i].GetType().Name} on camera \"{cam.name}\" failed: {ex}"); }
        }
    }
}
