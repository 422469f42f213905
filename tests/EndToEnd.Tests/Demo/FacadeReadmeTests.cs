/*
 * Parses one table of the README and compares it with three things: the list of facades, the
 * demo's script files on disk and the host's types by reflection. Problems does all the checking
 * and returns messages instead of asserting, so one run reports every mismatch it finds. One test
 * feeds it the repository's README and expects no messages; the other feeds it a small made-up
 * README and folder and expects an exact list, which guards the checker itself.
 */
using System.Reflection;
using System.Text.RegularExpressions;

namespace EndToEnd.Tests.Demo;

/// <summary>
/// README's table of where the demo uses each script facade stays true: a row for every facade, each
/// naming demo files that exist and hold the facade's name (or the method of it they call), and
/// "not yet used" only for the facades the demo does not call yet.
/// </summary>
public class FacadeReadmeTests
{
    /// <summary>
    /// Has to equal a whole line of the README; rewording the heading there means changing it here
    /// as well.
    /// </summary>
    const string Heading = "### Where the demo uses each script facade";
    const string NotYetUsed = "not yet used";
    // Paths in the table are below version 2's scripts, or below the repository when they start with content/.
    static readonly string Scripts = Path.Combine("content", "demo-v2", "c347e2f1c99fe32d7eb6c7b4735facd2");
    /// <summary>
    /// Group 1 is a file in backticks, group 2 the optional method after it, as in `lobby/chat.lua`
    /// (`SetOnClickListener`). One cell may hold several such places.
    /// </summary>
    static readonly Regex Place = new(@"`([^`]+)`(?:\s*\(`([^`]+)`\))?");
    /// <summary>
    /// UtilsWaper serves only to find the assembly in which IsMemberOf looks up the facades.
    /// </summary>
    static readonly Assembly Host = typeof(UtilsWaper).Assembly;

    /// <summary>What is wrong with the facade table of <paramref name="readme"/>, its paths taken from <paramref name="root"/>.</summary>
    static List<string> Problems(string readme, string root, IReadOnlyCollection<string> facades, IReadOnlyCollection<string> notYetCalled)
    {
        var problems = new List<string>();
        var lines = readme.Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
        int start = Array.IndexOf(lines, Heading);
        // Without the section there are no rows to judge, so this single message replaces a "no
        // row" for each facade.
        if (start < 0) return [$"no section \"{Heading}\""];
        var rows = new List<(string facade, string where)>();
        var named = new HashSet<string>(StringComparer.Ordinal);
        // The section ends at the next line starting with '#', whatever the heading's level; rows
        // below that do not count.
        foreach (string line in lines.Skip(start + 1).TakeWhile(l => !l.StartsWith('#')))
        {
            var cells = line.Split('|');
            // A row such as "| `A` | b | c |" splits into five cells, the first and last empty.
            // The table's header and its dashes are skipped because their first column has no
            // backtick.
            if (cells.Length < 4 || !cells[1].Trim().StartsWith('`')) continue;
            string facade = cells[1].Trim().Trim('`');
            // A facade's second row is reported but not examined further; only the first one goes
            // into `rows`.
            if (named.Add(facade)) rows.Add((facade, cells[2].Trim()));
            else problems.Add($"{facade}: two rows");
        }
        // Missing rows are reported before the faults of existing rows, an order the expected list
        // in the second test relies on.
        foreach (string f in facades.Where(f => !named.Contains(f))) problems.Add($"{f}: no row");
        foreach (var (facade, where) in rows)
        {
            if (!facades.Contains(facade)) { problems.Add($"{facade}: not a script facade"); continue; }
            // Only a cell consisting of exactly these words counts; with anything added, it is
            // searched for file names instead.
            if (where == NotYetUsed)
            {
                if (!notYetCalled.Contains(facade)) problems.Add($"{facade}: \"{NotYetUsed}\", but the demo calls it: name the file");
                continue;
            }
            var places = Place.Matches(where);
            if (places.Count == 0) problems.Add($"{facade}: no file named in \"{where}\"");
            foreach (Match m in places)
            {
                string file = m.Groups[1].Value, member = m.Groups[2].Success ? m.Groups[2].Value : null;
                // `lobby/chat.lua` is looked up below Scripts, while a path starting with content/
                // is taken from `root` directly, since Path.Combine skips the empty part.
                string path = Path.Combine(root, file.StartsWith("content/", StringComparison.Ordinal) ? "" : Scripts, file);
                if (!File.Exists(path)) { problems.Add($"{facade}: {file} does not exist"); continue; }
                string text = File.ReadAllText(path);
                // With no method given, the file must hold the facade's name. With one, the method
                // must exist on the facade and appear in the file, and the facade's name is not
                // required.
                if (member == null)
                {
                    if (!HasWord(text, facade)) problems.Add($"{facade}: {file} does not mention it");
                }
                else if (!IsMemberOf(facade, member)) problems.Add($"{facade}: it has no member {member}");
                else if (!HasWord(text, member)) problems.Add($"{facade}: {file} does not call {member}");
            }
        }
        return problems;
    }

    /// <summary>
    /// Matches whole words only, so XHttpWaper is not found inside XHttpWaperOld.
    /// </summary>
    static bool HasWord(string text, string word) => Regex.IsMatch(text, $@"\b{Regex.Escape(word)}\b");

    /// <summary>
    /// Compares the type's name without its namespace and is case-sensitive; any public member will
    /// do, static or instance.
    /// </summary>
    static bool IsMemberOf(string facade, string member) =>
        Host.GetTypes().Where(t => t.Name == facade).Any(t => t.GetMember(member, BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance).Length > 0);

    [Fact]
    public void README_names_for_every_facade_a_demo_file_that_uses_it()
    {
        string readme = File.ReadAllText(Path.Combine(AppRun.RepoRoot, "README.md"));
        var problems = Problems(readme, AppRun.RepoRoot, Facades.All, ServicesScreenTests.NotYetCalled);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void A_stale_or_missing_row_is_reported()
    {
        string root = Directory.CreateTempSubdirectory("stagehand-facade-readme").FullName;
        try
        {
            string dir = Path.Combine(root, Scripts, "lobby");
            Directory.CreateDirectory(dir);
            // Holds XSocketWaper by name but EventListenerWaper only through its method, so that
            // both ways of passing are covered.
            File.WriteAllText(Path.Combine(dir, "chat.lua"), "local s = host.XSocketWaper.createXSocket()\ngo:SetOnClickListener(f)\n");
            File.WriteAllText(Path.Combine(dir, "old.lua"), "-- XHttpWaperOld is another name\n");
            // The raw string drops the indentation of its closing quotes, which puts the heading
            // at the start of its line, where Problems can match it.
            string readme = $"""
                # Game
                {Heading}

                | facade | where | what for |
                |---|---|---|
                | `XSocketWaper` | `lobby/chat.lua` | fine |
                | `EventListenerWaper` | `lobby/chat.lua` (`SetOnClickListener`) | fine, by its method |
                | `XHttpWaper` | `lobby/old.lua` | the file no longer uses it |
                | `FileWarper` | `lobby/gone.lua` | the file is gone |
                | `UtilsWaper` | `lobby/chat.lua` (`noSuchCall`) | not one of its methods |
                | `ScrollSnap` | {NotYetUsed} | listed as not called: fine |
                | `HoleMask` | {NotYetUsed} | the demo calls it |
                | `Nonsense` | `lobby/chat.lua` | not a facade |

                ## Next
                | `BitWaper` | `lobby/chat.lua` | outside the section |
                """;
            // BitWaper is in this list but has its row outside the section, and Nonsense has a row
            // but is not in the list: one case for each direction of the comparison.
            string[] facades = ["XSocketWaper", "EventListenerWaper", "XHttpWaper", "FileWarper", "UtilsWaper", "ScrollSnap", "HoleMask", "BitWaper"];
            var problems = Problems(readme, root, facades, ["ScrollSnap"]);
            // Compared in order: first the missing row, then the faulty rows as the table lists
            // them. The three rows marked fine must add nothing.
            Assert.Equal(new[]
            {
                "BitWaper: no row",
                "XHttpWaper: lobby/old.lua does not mention it",
                "FileWarper: lobby/gone.lua does not exist",
                "UtilsWaper: it has no member noSuchCall",
                "HoleMask: \"not yet used\", but the demo calls it: name the file",
                "Nonsense: not a script facade",
            }, problems);
        }
        finally { Directory.Delete(root, true); }
    }
}
