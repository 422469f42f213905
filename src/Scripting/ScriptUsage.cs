using System.Collections.Concurrent;

namespace Stagehand.Scripting;

/// <summary>
/// The host members scripts have called in this process ("XFBWaper.authFB", "Text.text"), across
/// every runtime (a restart makes a new one). Each member is noted on its first call only, when its
/// entry is built, so calls after that cost nothing. For coverage checks of game content.
/// </summary>
public static class ScriptUsage
{
    static readonly ConcurrentDictionary<string, byte> used = new(StringComparer.Ordinal);

    internal static void Note(string member) => used.TryAdd(member, 0);

    /// <summary>The members called so far, sorted.</summary>
    public static IReadOnlyList<string> Members
    {
        get
        {
            var list = used.Keys.ToList();
            list.Sort(StringComparer.Ordinal);
            return list;
        }
    }
}
