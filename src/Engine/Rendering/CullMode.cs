namespace Stagehand.Engine.Rendering;

/// <summary>Which faces of a triangle a shader or material leaves out: none, those facing the camera, or those facing away.</summary>
public enum CullMode { Off, Front, Back }

/// <summary>Drawing state shared by every pass a camera adds while it is set.</summary>
public static class GL
{
    /// <summary>
    /// Swaps front and back faces for the passes added while it is true. A camera whose projection
    /// mirrors the picture sets it before it draws and clears it after (the mirror reverses winding).
    /// </summary>
    public static bool invertCulling;
}
