namespace Stagehand.Engine.Rendering;

/// <summary>A texture on a graphics device; 0 is no texture. Only the device that made it knows what it is.</summary>
public readonly record struct TextureHandle(int Id)
{
    public bool IsValid => Id != 0;
}

/// <summary>A vertex and index buffer pair on a graphics device; 0 is none.</summary>
public readonly record struct MeshHandle(int Id)
{
    public bool IsValid => Id != 0;
}

/// <summary>A compiled shader program on a graphics device; 0 is the device's default shader.</summary>
public readonly record struct ShaderHandle(int Id)
{
    public bool IsValid => Id != 0;
}

/// <summary>An off-screen colour (and depth) target on a graphics device; 0 is the screen.</summary>
public readonly record struct RenderTargetHandle(int Id)
{
    public bool IsScreen => Id == 0;
}
