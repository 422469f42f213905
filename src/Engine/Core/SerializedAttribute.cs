namespace Stagehand.Engine;

/// <summary>Marks a non-public field to be read from and written to scene and prefab files.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializedAttribute : Attribute { }

/// <summary>Keeps a public field out of scene and prefab files.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotSerializedAttribute : Attribute { }

/// <summary>Components that must rebuild derived state after their fields were read.</summary>
public interface IAfterDeserialize
{
    void OnAfterDeserialize();
}

/// <summary>
/// Marks a class whose instances are shared assets (textures, sprites, fonts): scene files name them as
/// <c>{"asset": name}</c>, and copies of objects refer to the same instance instead of duplicating it.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class SharedAssetAttribute : Attribute { }
