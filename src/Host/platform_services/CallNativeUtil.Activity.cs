/// <summary>
/// The app's own native side, reached by method name: the current activity of a phone build, the
/// host process itself on the desktop. A method it does not have, wrong arguments or a result of
/// another type raise an error to the caller.
/// </summary>
public interface INativeActivity
{
    /// <summary>Calls <paramref name="methodName"/> and returns its result as <typeparamref name="T"/>.</summary>
    T Call<T>(string methodName, params object[] args);

    /// <summary>Calls <paramref name="methodName"/>, which returns nothing.</summary>
    void Call(string methodName, params object[] args);
}

/// <summary>Where the native side is looked up on every call; the desktop host is its own native side.</summary>
public static class NativeActivity
{
    /// <summary>The current activity. Replaced only by a platform that has another native side.</summary>
    public static INativeActivity currentActivity { get; set; } = new DesktopNativeActivity();
}
