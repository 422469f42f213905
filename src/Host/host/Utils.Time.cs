using System.Globalization;

namespace Core.Util;

/// <summary>Time and date helpers counted in seconds from <see cref="startTime"/>.</summary>
public static partial class Utils
{
    /// <summary>1970-01-01 00:00:00 with no time zone: the reference of the second counts.</summary>
    public static readonly DateTime startTime = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    /// <summary>Whole seconds from <see cref="startTime"/> to the local wall-clock time now (not UTC).</summary>
    public static long GetTimeSeconds() => GetTimeSeconds(DateTime.Now);

    /// <summary>Whole seconds from <see cref="startTime"/> to the wall-clock time <paramref name="local"/>, its time zone ignored.</summary>
    public static long GetTimeSeconds(DateTime local) => (long)(DateTime.SpecifyKind(local, DateTimeKind.Unspecified) - startTime).TotalSeconds;

    /// <summary>The date <see cref="startTime"/> + <paramref name="second"/> in the current culture's short date and short time.</summary>
    public static string GetDateStringBySecond(long second) =>
        GetDateObject(second).ToString(CultureInfo.CurrentCulture.DateTimeFormat.GetAllDateTimePatterns('g')[0], CultureInfo.CurrentCulture);

    /// <summary>The date <see cref="startTime"/> + <paramref name="second"/>.</summary>
    public static DateTime GetDateObject(long second) => startTime.AddSeconds(second);
}
