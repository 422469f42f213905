namespace Stagehand.Engine;

/// <summary>
/// Places a behaviour class earlier (negative) or later (positive) than the default 0 in every
/// per-frame list; classes with the same value run in the order their behaviours were first enabled.
/// Derived classes inherit the value unless they set their own.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute : Attribute
{
    public ExecutionOrderAttribute(int order) => Order = order;

    /// <summary>Lower runs first.</summary>
    public int Order { get; }
}
