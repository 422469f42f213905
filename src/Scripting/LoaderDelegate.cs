namespace Stagehand.Scripting;

/// <summary>
/// A module loader consulted by <c>require</c> for every module that is not a built-in.
/// It receives the module name in <paramref name="filePath"/> and may replace it with the path it
/// read, which becomes the chunk name (so errors show the file). It returns the module's Lua source
/// or precompiled chunk, or null when it has no such module. An exception it throws becomes the
/// error of the <c>require</c>, carrying the exception's message.
/// </summary>
public delegate byte[] LoaderDelegate(ref string filePath);
