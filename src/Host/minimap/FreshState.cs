namespace XMiniMap
{
    /// <summary>What a script's message asks for one minimap point.</summary>
    public enum FreshState
    {
        Create = 0,
        Update = 1,
        Visible = 2,
        InVisible = 3,
        Delete = 4,
    }

    /// <summary>How the minimap draws: user-interface objects on a canvas, or sprites (declared; nothing draws that way).</summary>
    public enum RenderMode
    {
        UI = 0,
        Sprite = 1,
    }
}
