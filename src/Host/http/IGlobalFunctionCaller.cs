namespace XHttp;

/// <summary>
/// Calls a global script function by name with one argument list, looking the name up at the moment of the
/// call. The script runtime implements it; a name that does not hold a function makes the call fail with an
/// exception (the caller's step ends with it).
/// </summary>
public interface IGlobalFunctionCaller
{
    void CallGlobal(string name, params object[] args);
}
