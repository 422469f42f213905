using System.Numerics;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace Engine.Tests.Animation;

/// <summary>
/// Writes a small skinned, animated .glb: a column 0.5 wide from y 0 to 2 (rings at y 0, 0.5, 1, 1.5, 2)
/// on two bones, "Root" at the origin and its child "Upper" at y 1. Rings below 1 follow Root, the ring
/// at 1 both by half, those above Upper. Animation "bend": Upper turns about +z, 0° at 0 s, 90° at 1 s,
/// 0° at 2 s (linear). Animation "shift": Root moves to x 0.4 at 1 s (linear) and its scale steps from 1
/// to 2 at 1 s. Animation "sway": Upper's position as a cubic spline, at (0, 1, 0) at 0 s and 1 s, leaving
/// along +x at 1 per second and coming back at the same slope, so x is 0.25 at 0.5 s. (glTF axes; the engine mirrors x.)
/// </summary>
public static class SkinnedBox
{
    public static readonly float[] Rings = { 0f, 0.5f, 1f, 1.5f, 2f };
    const float H = 0.25f;

    public static string Write(string dir, string file = "box.glb", int badJoint = -1)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("main");
        var rootBone = scene.CreateNode("Root");
        var upper = rootBone.CreateNode("Upper");
        upper.LocalTransform = new SharpGLTF.Transforms.AffineTransform(null, null, new Vector3(0, 1, 0));
        var boxNode = scene.CreateNode("Box");

        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var joints = new List<ushort>();
        var weights = new List<float>();
        var corners = new[] { new Vector2(-H, -H), new Vector2(H, -H), new Vector2(H, H), new Vector2(-H, H) };
        foreach (var y in Rings)
            foreach (var c in corners)
            {
                positions.Add(new Vector3(c.X, y, c.Y));
                normals.Add(Vector3.Normalize(new Vector3(c.X, 0, c.Y)));
                float up = y < 1f ? 0f : y > 1f ? 1f : 0.5f;
                joints.AddRange(new ushort[] { 0, 1, 0, 0 });
                weights.AddRange(new[] { 1f - up, up, 0f, 0f });
            }
        if (badJoint >= 0) joints[(positions.Count - 1) * 4 + 1] = (ushort)badJoint; // the last vertex: its Upper weight names a joint that is not there
        var indices = new List<ushort>();
        for (int r = 0; r + 1 < Rings.Length; r++)
            for (int s = 0; s < 4; s++)
            {
                ushort a = (ushort)(r * 4 + s), b = (ushort)(r * 4 + (s + 1) % 4), c = (ushort)(a + 4), d = (ushort)(b + 4);
                indices.AddRange(new[] { a, c, b, b, c, d });
            }
        int top = (Rings.Length - 1) * 4;
        indices.AddRange(new ushort[] { (ushort)top, (ushort)(top + 1), (ushort)(top + 2), (ushort)top, (ushort)(top + 2), (ushort)(top + 3) });

        var mesh = model.CreateMesh("column");
        var prim = mesh.CreatePrimitive();
        prim.SetVertexAccessor("POSITION", Accessor(model, Bytes(positions.SelectMany(p => new[] { p.X, p.Y, p.Z })), positions.Count, DimensionType.VEC3, EncodingType.FLOAT));
        prim.SetVertexAccessor("NORMAL", Accessor(model, Bytes(normals.SelectMany(p => new[] { p.X, p.Y, p.Z })), normals.Count, DimensionType.VEC3, EncodingType.FLOAT));
        prim.SetVertexAccessor("JOINTS_0", Accessor(model, joints.SelectMany(BitConverter.GetBytes).ToArray(), positions.Count, DimensionType.VEC4, EncodingType.UNSIGNED_SHORT));
        prim.SetVertexAccessor("WEIGHTS_0", Accessor(model, Bytes(weights), positions.Count, DimensionType.VEC4, EncodingType.FLOAT));
        var ix = model.CreateAccessor();
        ix.SetIndexData(model.UseBufferView(indices.SelectMany(BitConverter.GetBytes).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, indices.Count, IndexEncodingType.UNSIGNED_SHORT);
        prim.SetIndexAccessor(ix);
        boxNode.Mesh = mesh;

        var skin = model.CreateSkin("rig");
        skin.BindJoints(new[] { (rootBone, Matrix4x4.Identity), (upper, Matrix4x4.CreateTranslation(0, -1, 0)) }.Select(j => (j.Item1, j.Item2)).ToList());
        boxNode.Skin = skin;

        var bend = model.CreateAnimation("bend");
        bend.CreateRotationChannel(upper, new Dictionary<float, Quaternion>
        {
            [0f] = Quaternion.Identity,
            [1f] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2),
            [2f] = Quaternion.Identity,
        }, true);
        var shift = model.CreateAnimation("shift");
        shift.CreateTranslationChannel(rootBone, new Dictionary<float, Vector3> { [0f] = Vector3.Zero, [1f] = new Vector3(0.4f, 0, 0) }, true);
        shift.CreateScaleChannel(rootBone, new Dictionary<float, Vector3> { [0f] = Vector3.One, [1f] = new Vector3(2, 2, 2) }, false);

        var sway = model.CreateAnimation("sway");
        sway.CreateTranslationChannel(upper, new Dictionary<float, (Vector3, Vector3, Vector3)>
        {
            [0f] = (Vector3.Zero, new Vector3(0, 1, 0), Vector3.UnitX),
            [1f] = (-Vector3.UnitX, new Vector3(0, 1, 0), Vector3.Zero),
        });

        string path = Path.Combine(dir, file);
        // A bad joint index only gets written with the writer's checks off.
        model.SaveGLB(path, new WriteSettings { Validation = badJoint >= 0 ? SharpGLTF.Validation.ValidationMode.Skip : SharpGLTF.Validation.ValidationMode.Strict });
        return path;
    }

    static byte[] Bytes(IEnumerable<float> f) => f.SelectMany(BitConverter.GetBytes).ToArray();

    static Accessor Accessor(ModelRoot model, byte[] data, int count, DimensionType dim, EncodingType enc)
    {
        var a = model.CreateAccessor();
        a.SetVertexData(model.UseBufferView(data, 0, null, 0, BufferMode.ARRAY_BUFFER), 0, count, new AttributeFormat(dim, enc, false));
        return a;
    }
}
