namespace Stagehand.Engine;

/// <summary>
/// Keeps a public engine member out of reach of scripts (backend handles, wiring the host sets up at
/// start). The scripting bridge honours attributes of this name; the engine does not reference the bridge.
/// </summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Constructor | AttributeTargets.Property | AttributeTargets.Field | AttributeTargets.Event)]
public sealed class ScriptHiddenAttribute : Attribute { }
