using System.Numerics;
using Stagehand.Engine.Rendering;

namespace Stagehand.Engine.UI;

/// <summary>
/// A root canvas's GPU batches: consecutive runs of its graphics' meshes that share a texture, kept in
/// retained <see cref="Mesh"/>es in window pixels (positions through each graphic's world matrix,
/// flipped to the top-left origin). A batch keeps its runs' local vertices side by side, so a graphic
/// that only moved costs one matrix and its vertices; a rebuilt mesh gathers its batch again. Batches
/// where nothing changed are drawn as they are and not re-sent to the GPU. They are regrouped when the
/// draw order, a graphic's textures or the window height change, or a batch outgrows one mesh's
/// 16-bit indices. Graphics under a <see cref="RectMask"/> batch apart from the rest and draw inside its clip.
/// A <see cref="Mask"/>'s graphic batches alone: it raises the stencil to the mask's level, the graphics
/// under the mask batch together and draw where the stencil holds that level, and the mask's batches
/// are drawn again to lower it when the next batch lies outside the mask.
/// </summary>
internal sealed class CanvasBatcher
{
    struct Run
    {
        public Graphic graphic;
        public Transform transform;
        public RectTransform rect;
        public int segment;
        public int localStart, localCount;
        public int bakedPose;
    }

    sealed class Batch
    {
        public readonly Mesh mesh = new(256, 384) { name = "canvas batch" };
        public Vertex[] local = new Vertex[64];
        public Texture texture;
        public RectMask mask;
        // The stencil mask the batch draws inside, and the mask whose shape it is (null for plain graphics).
        public Mask stencil, writer;
        public int runStart, runCount, vertexCount;
        public bool gather, pose;
    }

    readonly List<Batch> batches = new();
    int batchCount;
    Run[] runs = new Run[256];
    int runCount;
    int builtOrder = -1, builtHeight = -1;
    static int groupStamp;
    // Open stencil masks while drawing: the mask and the range of its shape's batches.
    readonly List<(Mask mask, int first, int last)> open = new();

    public void Draw(Canvas canvas, RenderQueue queue, int screenHeight) => Draw(canvas, queue, screenHeight, null);

    /// <summary>Draws the batches, placed by <paramref name="model"/> when given (a canvas on a camera's plane).</summary>
    public void Draw(Canvas canvas, RenderQueue queue, int screenHeight, System.Numerics.Matrix4x4? model)
    {
        placing = model;
        var list = canvas.drawOrder;
        bool regroup = canvas.drawOrderVersion != builtOrder || screenHeight != builtHeight || RebuiltMeshes(canvas.rebuilt);
        if (regroup)
        {
            Regroup(list);
            builtOrder = canvas.drawOrderVersion;
            builtHeight = screenHeight;
        }
        MarkMoved();
        for (int b = 0; b < batchCount; b++)
        {
            var batch = batches[b];
            if (batch.gather && !Gather(batch))
            {
                // A rebuilt mesh outgrew its batch: group again from scratch, once.
                Regroup(list);
                for (int k = 0; k < batchCount; k++) { Gather(batches[k]); Pose(batches[k], screenHeight); }
                break;
            }
            if (batch.pose) Pose(batch, screenHeight);
        }
        RectMask clip = null;
        var stencil = StencilState.Off;
        open.Clear();
        for (int b = 0; b < batchCount; b++)
        {
            var batch = batches[b];
            if (batch.mesh.IndexCount == 0) continue;
            if (batch.writer != null && open.Count > 0 && open[^1].mask == batch.writer)
            {
                // The shape's next texture run.
                open[^1] = (batch.writer, open[^1].first, b);
            }
            else
            {
                var inside = batch.writer != null ? batch.writer.parentMask : batch.stencil;
                while (open.Count > 0 && !open[^1].mask.Encloses(inside)) Close(queue, screenHeight, ref clip, ref stencil);
                if (batch.writer != null) open.Add((batch.writer, b, b));
            }
            SetClip(queue, screenHeight, ref clip, batch.mask);
            var want = batch.writer != null ? new StencilState(StencilMode.Write, batch.writer.level, batch.writer.showMaskGraphic)
                : batch.stencil != null ? new StencilState(StencilMode.Test, batch.stencil.level) : StencilState.Off;
            if (want != stencil) { queue.SetStencil(want); stencil = want; }
            Emit(queue, batch, batch.writer != null ? MaskShader.Shape : null);
        }
        while (open.Count > 0) Close(queue, screenHeight, ref clip, ref stencil);
        if (stencil != StencilState.Off) queue.SetStencil(StencilState.Off);
        SetClip(queue, screenHeight, ref clip, null);
    }

    // Where the batches go: screen pixels as they are, or onto a camera's plane.
    System.Numerics.Matrix4x4? placing;

    void Emit(RenderQueue queue, Batch batch, Shader shader)
    {
        if (placing is { } m) queue.DrawMesh(batch.mesh, batch.texture, Color.white, m, shader);
        else if (shader != null) queue.DrawMesh(batch.mesh, batch.texture, Color.white, shader);
        else queue.DrawMesh(batch.mesh, batch.texture, Color.white);
    }

    static void SetClip(RenderQueue queue, int screenHeight, ref RectMask clip, RectMask want)
    {
        if (want == clip) return;
        if (clip != null) queue.PopClip();
        clip = want;
        if (clip != null) queue.PushClip(clip.ScreenClip(screenHeight));
    }

    // Lowers the stencil under the innermost open mask's shape back to its parent's level.
    void Close(RenderQueue queue, int screenHeight, ref RectMask clip, ref StencilState stencil)
    {
        var (mask, first, last) = open[^1];
        open.RemoveAt(open.Count - 1);
        var erase = new StencilState(StencilMode.Erase, mask.level, false);
        if (stencil != erase) { queue.SetStencil(erase); stencil = erase; }
        for (int b = first; b <= last; b++)
        {
            var batch = batches[b];
            if (batch.writer != mask || batch.mesh.IndexCount == 0) continue;
            SetClip(queue, screenHeight, ref clip, batch.mask);
            Emit(queue, batch, MaskShader.Shape);
        }
    }

    // Marks the batches of graphics whose mesh was rebuilt; true when one changed its textures (regroup).
    bool RebuiltMeshes(List<Graphic> rebuilt)
    {
        for (int i = 0; i < rebuilt.Count; i++)
        {
            var g = rebuilt[i];
            if (!g.meshChanged) continue;
            if (!SameRuns(g)) return true;
            g.meshChanged = false;
            for (int b = g.batchFirst; b <= g.batchLast && b < batchCount; b++) batches[b].gather = true;
        }
        return false;
    }

    void MarkMoved()
    {
        for (int b = 0; b < batchCount; b++)
        {
            var batch = batches[b];
            if (batch.gather || batch.pose) { batch.pose = true; continue; }
            int end = batch.runStart + batch.runCount;
            for (int r = batch.runStart; r < end; r++)
                if (runs[r].rect == null || runs[r].rect.poseVersion != runs[r].bakedPose) { batch.pose = true; break; }
        }
    }

    // A mask's graphic draws its shape even when it is invisible: the shape still clips.
    static bool Visible(Graphic g) => g.color.a > 0f || g.stencilWriter;

    static bool SameRuns(Graphic g)
    {
        var mesh = g.mesh;
        int n = 0;
        if (Visible(g))
            for (int s = 0; s < mesh.SegmentCount; s++)
            {
                ref readonly var seg = ref mesh.Segment(s);
                if (seg.vertexCount == 0 || seg.indexCount == 0) continue;
                if (n >= g.bakedTextures.Length || g.bakedTextures[n] != seg.texture) return false;
                n++;
            }
        return n == g.bakedRuns;
    }

    void Regroup(List<Graphic> list)
    {
        runCount = 0;
        batchCount = 0;
        Batch current = null;
        int stamp = ++groupStamp;
        for (int i = 0; i < list.Count; i++)
        {
            var g = list[i];
            g.meshChanged = false;
            g.batchFirst = 0;
            g.batchLast = -1;
            int n = 0;
            var mesh = g.mesh;
            var stencil = Mask.For(g, stamp, out var writer);
            g.stencilWriter = writer != null;
            var mask = Visible(g) ? RectMask.Find(g.sceneObject.transform) : null;
            if (Visible(g))
                for (int s = 0; s < mesh.SegmentCount; s++)
                {
                    ref readonly var seg = ref mesh.Segment(s);
                    if (seg.vertexCount == 0 || seg.indexCount == 0) continue;
                    if (seg.vertexCount > Mesh.MaxVertices)
                    {
                        Log.Warning($"{g.GetType().Name} on '{g.sceneObject.name}' has {seg.vertexCount} vertices in one run, more than {Mesh.MaxVertices}; not drawn");
                        continue;
                    }
                    if (current == null || current.texture != seg.texture || current.mask != mask || current.vertexCount + seg.vertexCount > Mesh.MaxVertices
                        || current.stencil != stencil || current.writer != null || writer != null)
                        current = NextBatch(seg.texture, mask, stencil, writer);
                    if (n == 0) g.batchFirst = batchCount - 1;
                    if (runCount == runs.Length) Array.Resize(ref runs, runs.Length * 2);
                    var t = g.sceneObject.transform;
                    runs[runCount++] = new Run { graphic = g, transform = t, rect = t as RectTransform, segment = s };
                    current.runCount++;
                    current.vertexCount += seg.vertexCount;
                    g.batchLast = batchCount - 1;
                    if (n == g.bakedTextures.Length) Array.Resize(ref g.bakedTextures, Math.Max(1, n * 2));
                    g.bakedTextures[n++] = seg.texture;
                }
            g.bakedRuns = n;
        }
        for (int b = batchCount; b < batches.Count; b++) { batches[b].mesh.Clear(); batches[b].mask = null; batches[b].stencil = batches[b].writer = null; }
    }

    Batch NextBatch(Texture texture, RectMask mask, Mask stencil, Mask writer)
    {
        if (batchCount == batches.Count) batches.Add(new Batch());
        var b = batches[batchCount++];
        b.texture = texture;
        b.mask = mask;
        b.stencil = stencil;
        b.writer = writer;
        b.runStart = runCount;
        b.runCount = 0;
        b.vertexCount = 0;
        b.gather = b.pose = true;
        return b;
    }

    // Copies the batch's runs' local vertices side by side and writes its indices; false when they no longer fit one mesh.
    bool Gather(Batch batch)
    {
        int vertices = 0, indices = 0;
        int end = batch.runStart + batch.runCount;
        for (int r = batch.runStart; r < end; r++)
        {
            ref readonly var seg = ref runs[r].graphic.mesh.Segment(runs[r].segment);
            vertices += seg.vertexCount;
            indices += seg.indexCount;
        }
        if (vertices > Mesh.MaxVertices) return false;
        if (batch.local.Length < vertices) batch.local = new Vertex[Math.Max(vertices, batch.local.Length * 2)];
        batch.mesh.Resize(vertices, indices);
        var outI = batch.mesh.IndexSpan;
        int vn = 0, inn = 0;
        for (int r = batch.runStart; r < end; r++)
        {
            ref var run = ref runs[r];
            var mesh = run.graphic.mesh;
            ref readonly var seg = ref mesh.Segment(run.segment);
            var pos = mesh.Positions;
            var col = mesh.Colors;
            var uvs = mesh.Uvs;
            run.localStart = vn;
            run.localCount = seg.vertexCount;
            int baseIndex = vn - seg.vertexStart;
            int vend = seg.vertexStart + seg.vertexCount;
            for (int i = seg.vertexStart; i < vend; i++) batch.local[vn++] = new Vertex(pos[i], col[i], uvs[i]);
            var idx = mesh.Indices;
            int iend = seg.indexStart + seg.indexCount;
            for (int i = seg.indexStart; i < iend; i++)
            {
                int k = idx[i];
                // An index outside its own run would read another graphic's vertices: pin it to the run.
                if ((uint)(k - seg.vertexStart) >= (uint)seg.vertexCount) k = seg.vertexStart;
                outI[inn++] = (ushort)(k + baseIndex);
            }
        }
        batch.vertexCount = vertices;
        batch.gather = false;
        batch.pose = true;
        return true;
    }

    // Places the batch's local vertices in window pixels through each run's world matrix.
    void Pose(Batch batch, float screenHeight)
    {
        var outV = batch.mesh.VertexSpan;
        var local = batch.local;
        int end = batch.runStart + batch.runCount;
        for (int r = batch.runStart; r < end; r++)
        {
            ref var run = ref runs[r];
            run.bakedPose = run.rect?.poseVersion ?? 0;
            var m = run.transform.localToWorldMatrix;
            float a = m.M11, b = m.M12, c = m.M21, d = m.M22, tx = m.M41, ty = m.M42;
            int vend = run.localStart + run.localCount;
            for (int i = run.localStart; i < vend; i++)
            {
                ref readonly var v = ref local[i];
                var p = v.position;
                outV[i] = new Vertex(new Vector2(a * p.X + c * p.Y + tx, screenHeight - (b * p.X + d * p.Y + ty)), v.color, v.uv);
            }
        }
        batch.mesh.Touch();
        batch.pose = false;
    }
}
