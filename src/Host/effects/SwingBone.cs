using System.Numerics;
using Stagehand.Engine;

/// <summary>
/// A chain of bones that lags behind the motion of its root: after all updates of the frame, each bone
/// turns part of the way back toward where it pointed in the last frame, by <see cref="drag"/> and
/// <see cref="angelDrag"/> per second. The root builds the chain from its children when it starts.
/// </summary>
public class SwingBone : Behaviour
{
    public bool IsRoot = true;
    public Transform baseTransform;
    public Vector3 m_LastPos;
    public Quaternion m_LastRot = Quaternion.Identity;
    public List<SwingBone> m_Bones = new();
    public float drag = 50f;
    public float angelDrag = 50f;
    public bool affectChild = true;

    protected override void OnStart()
    {
        baseTransform = transform;
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i).sceneObject;
            var bone = child.GetComponent<SwingBone>();
            if (bone == null)
            {
                bone = child.AddComponent<SwingBone>();
                bone.drag = drag;
                bone.angelDrag = angelDrag;
            }
            bone.IsRoot = false;
            m_Bones.Add(bone);
        }
    }

    protected override void OnLateUpdate()
    {
        if (IsRoot) UpdateBone();
    }

    /// <summary>One swing step for this bone, then for its chain.</summary>
    public void UpdateBone()
    {
        var t = baseTransform;
        if (!EngineObject.IsAlive(t)) return;
        float dt = Time.deltaTime;
        if (m_LastRot != Quaternion.Identity)
            t.rotation = Quaternion.Slerp(m_LastRot, t.rotation, Math.Clamp(angelDrag * dt, 0f, 1f));
        var rot = t.rotation;
        if (m_LastRot != rot)
        {
            var pos = t.position;
            if (m_LastPos != Vector3.Zero && m_LastPos != pos)
            {
                var parent = t.parent != null ? t.parent.position : Vector3.Zero;
                m_LastRot = FromTo(pos - parent, m_LastPos - parent) * rot;
                t.rotation = Quaternion.Slerp(m_LastRot, rot, Math.Clamp(drag * dt, 0f, 1f));
            }
            else m_LastRot = rot;
        }
        m_LastPos = t.position;
        foreach (var bone in m_Bones)
        {
            if (!EngineObject.IsAlive(bone)) continue;
            if (affectChild) { bone.affectChild = affectChild; bone.drag = drag; bone.angelDrag = angelDrag; }
            bone.UpdateBone();
        }
    }

    /// <summary>The shortest rotation turning direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    internal static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var a = Vector3.Normalize(from); var b = Vector3.Normalize(to);
        float dot = Vector3.Dot(a, b);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        return Quaternion.Normalize(new Quaternion(c, 1f + dot));
    }
}
