using Stagehand.Engine;
using Stagehand.Engine.Rendering;

/// <summary>Puts its object's renderer on the sorting layer <see cref="layerName"/> at <see cref="order"/> when it starts.</summary>
public class RendererHandle : Behaviour
{
    public int order;
    public string layerName;

    protected override void OnStart()
    {
        var r = GetComponent<RendererComponent>();
        if (r == null) return;
        r.sortingLayerName = layerName;
        r.sortingOrder = order;
    }
}
