namespace Stagehand.Engine.Rendering;

/// <summary>What draws do to the stencil buffer while a <see cref="StencilState"/> is set.</summary>
public enum StencilMode
{
    /// <summary>No stencil test: draws go everywhere.</summary>
    Off,
    /// <summary>Draws only where the stencil equals <see cref="StencilState.Ref"/>.</summary>
    Test,
    /// <summary>Where the stencil equals <see cref="StencilState.Ref"/> - 1, draws raise it to <see cref="StencilState.Ref"/> (a mask's shape opens a level).</summary>
    Write,
    /// <summary>Where the stencil equals <see cref="StencilState.Ref"/>, draws lower it by one (a mask's shape closes its level).</summary>
    Erase,
}

/// <summary>
/// The stencil state of the draws that follow a <see cref="DrawKind.Stencil"/> command, until the next one.
/// Nested masks count levels: a mask at level n writes n over its parent's n - 1, its contents test n,
/// and it erases back to n - 1 when they are done. The buffer is cleared to 0 when a pass first uses it.
/// </summary>
public readonly record struct StencilState(StencilMode Mode, int Ref, bool ColorWrite = true)
{
    public static readonly StencilState Off = new(StencilMode.Off, 0);

    /// <summary>True when the draws change the stencil buffer.</summary>
    public bool Writes => Mode is StencilMode.Write or StencilMode.Erase;

    public override string ToString() => Mode == StencilMode.Off ? "stencil off" : $"stencil {Mode.ToString().ToLowerInvariant()} {Ref}{(ColorWrite ? "" : " no colour")}";
}
