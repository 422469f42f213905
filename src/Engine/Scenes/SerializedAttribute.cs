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
