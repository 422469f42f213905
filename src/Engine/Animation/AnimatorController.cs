/*
 * Builds the graph of parameters, layers, states and transitions that an Animator plays. Load
 * reads a file and passes its text to FromJson, which parses it and calls Read. Read resolves
 * names to list indices as it meets them, so it takes clips and parameters before layers, and a
 * layer's states before its transitions. A name that leads nowhere is logged and only that part is
 * dropped or replaced, while an exception out of Read gives up the whole controller: FromJson logs
 * the kinds it lists and returns null.
 */
using System.Text.Json;

namespace Stagehand.Engine.Animation;

/// <summary>
/// A controller asset: parameters, and layers of states that each play a clip, joined by transitions
/// on parameters. Read from JSON (see docs/animation.md); the clips are embedded in "clips" or read
/// through a source by name. Broken parts (a state naming a missing clip, a transition to a missing
/// state, a condition on a missing parameter) are logged as errors and left out; the rest works.
/// Scene and prefab files name one as <c>{"asset": name}</c>; copies of an object share it.
/// </summary>
[SharedAsset]
public sealed class AnimatorController
{
    public string name = "";
    /// <summary>
    /// Conditions hold indices into this list and Animator.Setup builds its value array in the same
    /// order, so reordering it after reading would make transitions test the wrong values.
    /// </summary>
    public readonly List<AnimatorParameter> parameters = new();
    public readonly List<AnimatorLayer> layers = new();
    /// <summary>Every clip the states play, each once.</summary>
    public readonly List<AnimationClip> clips = new();

    /// <summary>
    /// The match is case-sensitive; of two parameters with the same name the first is found, and -1
    /// means none.
    /// </summary>
    public int ParameterIndex(string parameterName) => parameters.FindIndex(p => p.name == parameterName);

    /// <summary>
    /// Reads a controller; <paramref name="clipSource"/> returns the JSON of a clip that is not embedded,
    /// by name (null when there is none). Returns null, with the reason logged, when the JSON is unreadable.
    /// </summary>
    public static AnimatorController FromJson(string json, string assetName = "", Func<string, string> clipSource = null)
    {
        try
        {
            // The document is disposed on return, so the controller must not hold on to any
            // JsonElement.
            using var doc = JsonDocument.Parse(json);
            return Read(doc.RootElement, assetName, clipSource);
        }
        catch (Exception ex) when (ex is JsonException or InvalidDataException or InvalidOperationException or FormatException or KeyNotFoundException)
        {
            // InvalidDataException comes from Read's own checks, InvalidOperationException from a
            // value of the wrong JSON kind, such as a string where GetSingle needs a number.
            Log.Error($"Animator controller '{assetName}' could not be read: {ex.Message}");
            return null;
        }
    }

    /// <summary>Reads a controller file; clips not embedded are the files "NAME.json" beside it. Not for scripts: they read content through the file facades and pass the text to <see cref="FromJson"/>.</summary>
    [ScriptHidden]
    public static AnimatorController Load(string path)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Animator controller '{path}' could not be read: {ex.Message}");
            return null;
        }
        string dir = Path.GetDirectoryName(Path.GetFullPath(path));
        // The file name without its extension is only a fallback: "hero.json" gives "hero" when
        // the JSON has no name of its own.
        return FromJson(text, Path.GetFileNameWithoutExtension(path), clip =>
        {
            // Clip names are names, not paths: nothing outside the controller's folder is read.
            if (clip.IndexOfAny(new[] { '/', '\\' }) >= 0 || clip.Contains("..")) return null;
            var file = Path.Combine(dir, clip + ".json");
            // A null makes ClipNamed report the clip as missing. It also catches an IOException
            // from this read, so one unreadable clip costs its state the clip and not the whole
            // controller.
            return File.Exists(file) ? File.ReadAllText(file) : null;
        });
    }

    static AnimatorController Read(JsonElement root, string assetName, Func<string, string> clipSource)
    {
        var c = new AnimatorController { name = Str(root, "name") ?? assetName };
        string Where() => $"Animator controller '{c.name}'";

        // Also the cache for clips fetched through clipSource, so states naming the same clip
        // share one object.
        var embedded = new Dictionary<string, AnimationClip>();
        if (root.TryGetProperty("clips", out var cl))
            foreach (var e in cl.EnumerateArray())
            {
                var clip = AnimationClip.Read(e, "");
                // Of two embedded clips with the same name, the later one wins.
                embedded[clip.name] = clip;
            }

        if (root.TryGetProperty("parameters", out var ps))
            foreach (var p in ps.EnumerateArray())
            {
                // A missing type means float, but an unknown one throws and ends the whole read.
                var type = (Str(p, "type") ?? "float") switch
                {
                    "float" => AnimatorParameterType.Float,
                    "int" => AnimatorParameterType.Int,
                    "bool" => AnimatorParameterType.Bool,
                    "trigger" => AnimatorParameterType.Trigger,
                    var other => throw new InvalidDataException($"parameter '{Str(p, "name")}' has an unknown type '{other}'"),
                };
                var param = new AnimatorParameter { name = Str(p, "name") ?? "", type = type };
                if (p.TryGetProperty("default", out var d))
                {
                    // A number fills both fields, the int cut toward zero: 2.7 gives 2.7 and 2.
                    // Animator.Setup later picks the field that fits the type.
                    if (d.ValueKind is JsonValueKind.True or JsonValueKind.False) param.defaultBool = d.GetBoolean();
                    else if (d.ValueKind == JsonValueKind.Number) { param.defaultFloat = d.GetSingle(); param.defaultInt = (int)d.GetSingle(); }
                }
                c.parameters.Add(param);
            }

        AnimationClip ClipNamed(string clipName, string state)
        {
            // A state may have no clip; it then counts as one second long and does not loop.
            if (string.IsNullOrEmpty(clipName)) return null;
            if (embedded.TryGetValue(clipName, out var clip)) return Keep(clip);
            string json = null;
            try { json = clipSource?.Invoke(clipName); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Log.Error($"{Where()}: clip '{clipName}' could not be read: {ex.Message}"); }
            if (json == null) { Log.Error($"{Where()}: state '{state}' names the clip '{clipName}', which is missing"); return null; }
            try { clip = AnimationClip.FromJson(json, clipName); }
            catch (InvalidDataException ex) { Log.Error($"{Where()}: {ex.Message}"); return null; }
            if (string.IsNullOrEmpty(clip.name)) clip.name = clipName;
            // Stored under the name the state asked for, which may differ from the clip's own
            // name, so the next lookup finds it without another read.
            embedded[clipName] = clip;
            return Keep(clip);
        }
        // Runs only for clips a state names, so an embedded clip that no state uses stays out of
        // the list.
        AnimationClip Keep(AnimationClip clip) { if (!c.clips.Contains(clip)) c.clips.Add(clip); return clip; }

        if (!root.TryGetProperty("layers", out var ls) || ls.GetArrayLength() == 0)
            throw new InvalidDataException("it has no layers");
        foreach (var le in ls.EnumerateArray())
        {
            // Counts the layers kept so far, not those in the JSON: if the first is dropped for
            // having no states, the next becomes the base layer and gets weight 1 below.
            var layer = new AnimatorLayer { name = Str(le, "name") ?? (c.layers.Count == 0 ? "Base Layer" : "Layer " + c.layers.Count) };
            if (le.TryGetProperty("weight", out var w)) layer.weight = w.GetSingle();
            if (c.layers.Count == 0) layer.weight = 1f; // the first layer always plays in full
            if (le.TryGetProperty("states", out var ss))
                foreach (var se in ss.EnumerateArray())
                {
                    var s = new AnimatorState { name = Str(se, "name") ?? "" };
                    if (se.TryGetProperty("speed", out var sp)) s.speed = sp.GetSingle();
                    s.clip = ClipNamed(Str(se, "clip"), s.name);
                    // The layer's name must be final here, since lookups hash "Layer.State" with
                    // the same function.
                    s.fullPathHash = Animator.StringToHash(layer.name + "." + s.name);
                    s.shortNameHash = Animator.StringToHash(s.name);
                    layer.states.Add(s);
                }
            if (layer.states.Count == 0) { Log.Error($"{Where()}: layer '{layer.name}' has no states"); continue; }
            int StateIndex(string n) => layer.states.FindIndex(s => s.name == n);
            var def = Str(le, "defaultState");
            // No defaultState means the first state; a name that is not found gives -1 and is
            // replaced below.
            layer.defaultState = def == null ? 0 : StateIndex(def);
            if (layer.defaultState < 0)
            {
                Log.Error($"{Where()}: layer '{layer.name}' starts in the state '{def}', which is missing; it starts in '{layer.states[0].name}'");
                layer.defaultState = 0;
            }
            if (le.TryGetProperty("transitions", out var ts))
                foreach (var te in ts.EnumerateArray())
                {
                    string from = Str(te, "from") ?? "*", to = Str(te, "to") ?? "";
                    // -1 stands both for any state and for a name not found, so the check below
                    // looks at the text of from to tell them apart.
                    var t = new AnimatorTransition { from = from == "*" ? -1 : StateIndex(from), to = StateIndex(to) };
                    if (t.to < 0 || (from != "*" && t.from < 0))
                    {
                        Log.Error($"{Where()}: the transition from '{from}' to '{to}' in layer '{layer.name}' names a missing state; it is left out");
                        continue;
                    }
                    if (te.TryGetProperty("duration", out var d)) t.duration = Math.Max(0f, d.GetSingle());
                    if (te.TryGetProperty("exitTime", out var et)) t.exitTime = et.GetSingle();
                    if (te.TryGetProperty("offset", out var of)) t.offset = of.GetSingle();
                    // An exitTime alone does not switch this on; the JSON must say true.
                    t.hasExitTime = te.TryGetProperty("hasExitTime", out var he) && he.ValueKind == JsonValueKind.True;
                    bool ok = true;
                    if (te.TryGetProperty("conditions", out var cs))
                        foreach (var ce in cs.EnumerateArray())
                        {
                            var pname = Str(ce, "parameter") ?? "";
                            int pi = c.ParameterIndex(pname);
                            var mode = (Str(ce, "mode") ?? "if") switch
                            {
                                "if" => ConditionMode.If, "ifNot" => ConditionMode.IfNot, "greater" => ConditionMode.Greater,
                                "less" => ConditionMode.Less, "equals" => ConditionMode.Equals, "notEqual" => ConditionMode.NotEqual,
                                var other => throw new InvalidDataException($"a condition on '{pname}' has an unknown mode '{other}'"),
                            };
                            if (pi < 0)
                            {
                                Log.Error($"{Where()}: the transition from '{from}' to '{to}' tests the parameter '{pname}', which is missing; it is left out");
                                // The whole transition goes, not just this condition; otherwise it
                                // could start with one test fewer.
                                ok = false;
                                break;
                            }
                            t.conditions.Add(new AnimatorCondition { parameter = pi, mode = mode, threshold = ce.TryGetProperty("threshold", out var th) ? th.GetSingle() : 0f });
                        }
                    if (!ok) continue;
                    // Added only after every check has passed, so the lists never hold a half-read
                    // transition.
                    if (t.from < 0) layer.anyStateTransitions.Add(t); else layer.states[t.from].transitions.Add(t);
                }
            c.layers.Add(layer);
        }
        if (c.layers.Count == 0) throw new InvalidDataException("none of its layers has a state");
        return c;
    }

    /// <summary>
    /// Null for an absent key and for a value that is not a string, so the callers' defaults cover
    /// both.
    /// </summary>
    static string Str(JsonElement e, string key) => e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
