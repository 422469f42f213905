/*
 * Gives a Lua runtime the engine types that scripts use, as the first step of
 * HostBindings.RegisterAll, which runs for each new runtime.
 */
using Stagehand.Engine;
using Stagehand.Engine.Codecs;
using Stagehand.Engine.Input;
using Stagehand.Engine.Rendering;
using Stagehand.Engine.Scenes;
using Stagehand.Engine.UI;
using Stagehand.Scripting;

/// <summary>Engine types scripts build scenes with: objects, transforms, scenes, time, input, cameras, materials, value types.</summary>
public static class EngineBindings
{
    /// <summary>
    /// HostWarmUp can call this on a worker thread while the main thread builds the scene, so it
    /// only registers types and touches no scene object.
    /// </summary>
    public static void Register(LuaRuntime rt)
    {
        // The warm-up script calls host.Color(1, 1, 1, 1) and reads its r, so it depends on this
        // registration.
        rt.RegisterValueType<Color>();
        rt.RegisterValueType<Rect>();
        foreach (var t in new[]
        {
            typeof(EngineObject), typeof(SceneObject), typeof(Component), typeof(Behaviour), typeof(Transform),
            typeof(Scene), typeof(Scenes), typeof(SceneLoadOperation), typeof(Time), typeof(EngineApp), typeof(SystemLanguage), typeof(Log),
            typeof(Input), typeof(Touch), typeof(TouchPhase), typeof(KeyCode),
            typeof(ScreenFill), typeof(ScreenText), typeof(Texture2D), typeof(ImageCodec),
            typeof(LayerMask), typeof(Camera), typeof(CameraClearFlags), typeof(Light), typeof(Texture), typeof(RenderTexture),
            typeof(Shader), typeof(Material), typeof(MeshFilter), typeof(MeshRenderer), typeof(SkinnedMeshRenderer), typeof(Mesh),
            typeof(PrimitiveType), typeof(PrimitiveMeshes), typeof(Graphics),
        })
            rt.Register(t);
    }
}
