using System.Numerics;
using Stagehand.Engine;

namespace Stagehand.Bench.Bridge;

/// <summary>A host class with a property of each value type, written from Lua in the value benchmarks.</summary>
public class ValueTarget
{
    public Vector2 Position { get; set; }
    public Vector3 Position3 { get; set; }
    public Color Tint { get; set; }
    public Rect Area { get; set; }
}
