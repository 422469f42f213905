using System.Numerics;

namespace Stagehand.Engine.Rendering;

/// <summary>The built-in meshes.</summary>
public enum PrimitiveType { Cube, Sphere, Plane, Quad, Cylinder, Capsule }

/// <summary>
/// Built-in 3-D meshes, made once and shared: a unit cube, a sphere of diameter 1, a 10 x 10 plane
/// on X-Z facing up, a unit quad on X-Y facing -Z, a cylinder and a capsule 2 high and 1 across,
/// all centred on the origin, with outward normals and every triangle wound so that
/// (b - a) x (c - a) points outward.
/// </summary>
public static class PrimitiveMeshes
{
    static readonly Mesh[] made = new Mesh[6];

    public static Mesh Get(PrimitiveType type)
    {
        lock (made)
            return made[(int)type] ??= Build(type);
    }

    /// <summary>A scene object with a mesh filter holding the primitive and a mesh renderer on the lit shader.</summary>
    public static SceneObject CreatePrimitive(PrimitiveType type)
    {
        var so = new SceneObject(type.ToString());
        so.AddComponent<MeshFilter>().sharedMesh = Get(type);
        so.AddComponent<MeshRenderer>().sharedMaterial = DefaultMaterial;
        return so;
    }

    static Material defaultMaterial;
    /// <summary>White, on the lit shader.</summary>
    public static Material DefaultMaterial => defaultMaterial ??= new Material(BuiltinShaders.Lit) { name = "Default-Material" };

    static Mesh Build(PrimitiveType type)
    {
        var b = new Builder();
        switch (type)
        {
            case PrimitiveType.Cube:
                foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
                    b.Face(n * 0.5f, n, 0.5f, 0.5f);
                break;
            case PrimitiveType.Plane: b.Grid(Vector3.Zero, Vector3.UnitY, 5, 10); break;
            case PrimitiveType.Quad: b.Face(Vector3.Zero, -Vector3.UnitZ, 0.5f, 0.5f); break;
            case PrimitiveType.Sphere: b.Lathe(24, 16, t => { float a = MathF.PI * t; return (-MathF.Cos(a) * 0.5f, MathF.Sin(a) * 0.5f); }); break;
            case PrimitiveType.Capsule:
                b.Lathe(24, 24, t =>
                {
                    // Half sphere, straight side, half sphere: 2 high, radius 0.5.
                    if (t < 0.5f) { float a = MathF.PI * t; return (-0.5f - MathF.Cos(a) * 0.5f, MathF.Sin(a) * 0.5f); }
                    float c = MathF.PI * t; return (0.5f - MathF.Cos(c) * 0.5f, MathF.Sin(c) * 0.5f);
                });
                break;
            case PrimitiveType.Cylinder:
                b.Tube(24, 1, 0.5f);
                b.Disc(24, 1, 0.5f, 1);
                b.Disc(24, -1, 0.5f, -1);
                break;
        }
        var mesh = new Mesh { name = type.ToString() };
        mesh.SetData(b.vertices.ToArray(), b.indices.ToArray());
        return mesh;
    }

    sealed class Builder
    {
        public readonly List<Vertex3D> vertices = new();
        public readonly List<int> indices = new();

        void Tri(int a, int b, int c) { indices.Add(a); indices.Add(b); indices.Add(c); }

        static (Vector3 u, Vector3 v) Axes(Vector3 n)
        {
            var up = MathF.Abs(n.Y) > 0.9f ? Vector3.UnitZ : Vector3.UnitY;
            var u = Vector3.Normalize(Vector3.Cross(up, n));
            return (u, Vector3.Cross(n, u));
        }

        // A square of half sizes hu, hv around c facing n, wound counter-clockwise seen from n's side.
        public void Face(Vector3 c, Vector3 n, float hu, float hv) => Grid(c, n, hu, 1, hv);

        public void Grid(Vector3 c, Vector3 n, float half, int cells, float halfV = -1)
        {
            if (halfV < 0) halfV = half;
            var (u, v) = Axes(n);
            int start = vertices.Count;
            for (int j = 0; j <= cells; j++)
                for (int i = 0; i <= cells; i++)
                {
                    float s = (float)i / cells, t = (float)j / cells;
                    vertices.Add(new Vertex3D(c + u * (s * 2 - 1) * half + v * (t * 2 - 1) * halfV, n, new Vector2(s, 1 - t)));
                }
            for (int j = 0; j < cells; j++)
                for (int i = 0; i < cells; i++)
                {
                    int a = start + j * (cells + 1) + i, b = a + 1, d = a + cells + 1, e = d + 1;
                    Tri(a, b, e); Tri(a, e, d);
                }
        }

        // A surface of revolution about Y: profile(t) gives (y, radius) for t from 0 (bottom) to 1 (top).
        public void Lathe(int around, int rows, Func<float, (float y, float r)> profile)
        {
            int start = vertices.Count;
            for (int j = 0; j <= rows; j++)
            {
                float t = (float)j / rows;
                var (y, r) = profile(t);
                var (y2, r2) = profile(Math.Min(1, t + 1e-3f));
                var (y0, r0) = profile(Math.Max(0, t - 1e-3f));
                // Normal: the profile's tangent turned outward.
                var tan = new Vector2(r2 - r0, y2 - y0);
                var outward = tan.LengthSquared() > 0 ? Vector2.Normalize(new Vector2(tan.Y, -tan.X)) : Vector2.UnitX;
                for (int i = 0; i <= around; i++)
                {
                    float a = MathF.Tau * i / around;
                    var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                    var n = Vector3.Normalize(dir * outward.X + Vector3.UnitY * outward.Y);
                    vertices.Add(new Vertex3D(dir * r + Vector3.UnitY * y, n, new Vector2((float)i / around, 1 - t)));
                }
            }
            for (int j = 0; j < rows; j++)
                for (int i = 0; i < around; i++)
                {
                    int a = start + j * (around + 1) + i, b = a + 1, d = a + around + 1, e = d + 1;
                    Tri(a, d, e); Tri(a, e, b);
                }
        }

        public void Tube(int around, float halfHeight, float radius) => Lathe(around, 1, t => (t * 2 * halfHeight - halfHeight, radius));

        public void Disc(int around, float y, float radius, int facing)
        {
            int centre = vertices.Count;
            var n = Vector3.UnitY * facing;
            vertices.Add(new Vertex3D(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f)));
            for (int i = 0; i <= around; i++)
            {
                float a = MathF.Tau * i / around;
                vertices.Add(new Vertex3D(new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius), n, new Vector2(0.5f + MathF.Cos(a) / 2, 0.5f + MathF.Sin(a) / 2)));
            }
            for (int i = 0; i < around; i++)
                if (facing > 0) Tri(centre, centre + 2 + i, centre + 1 + i); else Tri(centre, centre + 1 + i, centre + 2 + i);
        }
    }
}
