using System.Numerics;
using Stagehand.Engine;
using Stagehand.Engine.Rendering;

/// <summary>
/// Answers each frame whether a box around its object is in the view of a camera (the main camera
/// unless a script sets <see cref="_camera"/>): in view when a corner is inside the viewport
/// (borders included) and not all corners are behind the camera. A box covering the whole view
/// with no corner on screen counts as out of view. Without a camera the last answer stays.
/// </summary>
public sealed class CameraViewCheck : Behaviour
{
    Transform _target;
    public Camera _camera;
    bool _gameObjectView = true;
    [Serialized] float _targetSize_width = 1, _targetSize_height = 1, _targetSize_depth = 1;
    readonly Vector3[] _vectors = new Vector3[8];
    readonly Vector3[] _viewPos = new Vector3[8];

    /// <summary>The last answer; true until the first frame has run.</summary>
    public bool gameObjectView => _gameObjectView;

    protected override void OnCreate()
    {
        _target = transform;
        _camera = Camera.main;
    }

    protected override void OnUpdate()
    {
        if (_target is null || !_camera.IsAlive()) return;
        var c = _target.position;
        float w = _targetSize_width / 2, h = _targetSize_height / 2, d = _targetSize_depth / 2;
        bool anyInside = false, anyInFront = false;
        for (int i = 0; i < 8; i++)
        {
            // Corners 01-08: top before bottom, near (−z) before far, left before right.
            float x = (i & 1) == 0 ? -w : w, y = (i & 2) == 0 ? h : -h, z = (i & 4) == 0 ? -d : d;
            _vectors[i] = c + new Vector3(x, y, z);
            var v = _viewPos[i] = _camera.WorldToViewportPoint(_vectors[i]);
            if (v.X >= 0 && v.X <= 1 && v.Y >= 0 && v.Y <= 1) anyInside = true;
            if (v.Z >= 0) anyInFront = true;
        }
        _gameObjectView = anyInside && anyInFront;
    }

    /// <summary>The box size along world X, Y and Z (set in the scene or template).</summary>
    public void SetTargetSize(float width, float height, float depth)
    {
        _targetSize_width = width; _targetSize_height = height; _targetSize_depth = depth;
    }
}
