/*
 * Declares a class whose fields, properties, constructors and methods are partly marked with one
 * of two attributes that share the name ScriptHidden, giving tests visible and marked members to
 * tell apart.
 */
namespace Game.Vaults
{
    using Stagehand.Scripting;

    public class Vault
    {
        public string Label = "open";
        [ScriptHidden] public object Handle;
        /// <summary>
        /// Needs the qualified name: the unqualified one resolves through the using directive
        /// above.
        /// </summary>
        [Game.Engine.ScriptHidden] public string Secret { get; set; } = "s";
        [ScriptHidden] public static string Backdoor = "b";

        public Vault() { }
        public Vault(int n) { Label = n.ToString(System.Globalization.CultureInfo.InvariantCulture); }
        [ScriptHidden] public Vault(string a, string b) { Label = a + b; }

        public static int Count() => 1;
        [ScriptHidden] public void Wipe() { }
        [Game.Engine.ScriptHidden] public static void Rewire() { }
    }
}

namespace Game.Engine
{
    /// <summary>A marker of the same name from an assembly that does not know the bridge.</summary>
    [System.AttributeUsage(System.AttributeTargets.All)]
    public sealed class ScriptHiddenAttribute : System.Attribute { }
}
