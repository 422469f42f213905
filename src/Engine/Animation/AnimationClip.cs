/*
 * Turns clip JSON into an AnimationClip and reports malformed input as InvalidDataException.
 * FromJson parses the text and hands the root to Read, which wraps ReadCore so that a value of the
 * wrong JSON kind also names its clip. ReadCore does the building: curves first, since the latest
 * key time can set the length, then the events, sorted at the end.
 */
using System.Text.Json;

namespace Stagehand.Engine.Animation;

/// <summary>
/// Keyframed curves over <see cref="length"/> seconds, and events. Loaded from JSON:
/// <c>{"name":"walk","length":1,"loop":true,"curves":[{"path":"","property":"localPosition.x",
/// "interpolation":"linear","keys":[[0,0],[0.5,1],[1,0]]}],"events":[{"time":0.5,"function":"OnStep","string":"left"}]}</c>.
/// A key is <c>[time, value]</c> or <c>[time, value, inTangent, outTangent]</c>.
/// </summary>
public sealed class AnimationClip
{
    public string name = "";
    public float length = 1f;
    public bool loop;
    public readonly List<ClipCurve> curves = new();
    public readonly List<AnimationEvent> events = new();

    /// <summary>Reads a clip from JSON; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static AnimationClip FromJson(string json, string fallbackName = "")
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            // An InvalidDataException from Read is not in the filter below and passes through, so
            // a message gets its clip prefix once.
            return Read(doc.RootElement, fallbackName);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException) { throw new InvalidDataException($"clip '{fallbackName}': {ex.Message}", ex); }
    }

    internal static AnimationClip Read(JsonElement e, string fallbackName)
    {
        try { return ReadCore(e, fallbackName); }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException)
        {
            // Str throws on anything but an object, so the kind is checked before the name is
            // asked for.
            throw new InvalidDataException($"clip '{(e.ValueKind == JsonValueKind.Object ? Str(e, "name") : null) ?? fallbackName}': {ex.Message}", ex);
        }
    }

    static AnimationClip ReadCore(JsonElement e, string fallbackName)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"clip '{fallbackName}' is not a JSON object");
        var clip = new AnimationClip { name = Str(e, "name") ?? fallbackName };
        if (e.TryGetProperty("loop", out var lp)) clip.loop = lp.ValueKind == JsonValueKind.True;
        float maxKey = 0f;
        if (e.TryGetProperty("curves", out var cs))
            foreach (var c in cs.EnumerateArray())
            {
                var property = Str(c, "property") ?? throw new InvalidDataException($"clip '{clip.name}': a curve has no \"property\"");
                var interp = (Str(c, "interpolation") ?? "linear") switch
                {
                    "linear" => CurveInterpolation.Linear,
                    "step" => CurveInterpolation.Step,
                    "smooth" => CurveInterpolation.Smooth,
                    var other => throw new InvalidDataException($"clip '{clip.name}': unknown interpolation '{other}'"),
                };
                var keys = new List<Keyframe>();
                if (c.TryGetProperty("keys", out var ks))
                    foreach (var k in ks.EnumerateArray())
                    {
                        if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() < 2)
                            throw new InvalidDataException($"clip '{clip.name}': a key of '{property}' is not [time, value]");
                        var f = k.EnumerateArray().Select(x => x.GetSingle()).ToArray();
                        // Missing tangents are 0 and values past the fourth are ignored: [0.5,1,2]
                        // gives an in-tangent of 2 and an out-tangent of 0.
                        keys.Add(new Keyframe(f[0], f[1], f.Length > 2 ? f[2] : 0f, f.Length > 3 ? f[3] : 0f));
                    }
                // AnimationCurve would refuse an empty array with an ArgumentException, which Read
                // does not translate, so the case is caught here.
                if (keys.Count == 0) throw new InvalidDataException($"clip '{clip.name}': the curve of '{property}' has no keys");
                maxKey = Math.Max(maxKey, keys.Max(k => k.time));
                clip.curves.Add(new ClipCurve { path = Str(c, "path") ?? "", property = property, curve = new AnimationCurve(keys.ToArray(), interp) });
            }
        // A given length wins; otherwise the latest key decides. Keys at 0 and 0.8 give 0.8; a
        // lone key at 0 gives 0, which becomes 1 below because looping playback divides by the
        // length.
        clip.length = e.TryGetProperty("length", out var len) ? len.GetSingle() : Math.Max(maxKey, 0f);
        if (clip.length <= 0f) clip.length = 1f;
        if (e.TryGetProperty("events", out var es))
            foreach (var ev in es.EnumerateArray())
            {
                // The first of string, float and int that is present decides the argument's type;
                // with none of them the parameter stays null.
                object p = ev.TryGetProperty("string", out var s) ? s.GetString()
                    : ev.TryGetProperty("float", out var fl) ? fl.GetSingle()
                    : ev.TryGetProperty("int", out var i) ? i.GetInt32() : null;
                clip.events.Add(new AnimationEvent
                {
                    time = ev.TryGetProperty("time", out var t) ? t.GetSingle() : 0f,
                    functionName = Str(ev, "function") ?? throw new InvalidDataException($"clip '{clip.name}': an event has no \"function\""),
                    parameter = p,
                });
            }
        // Events due in the same loop of one frame then fire in time order. List.Sort is unstable,
        // so equal times have no promised order.
        clip.events.Sort(static (a, b) => a.time.CompareTo(b.time));
        return clip;
    }

    /// <summary>
    /// A value of another kind counts as missing, so a numeric name gives way to the fallback.
    /// </summary>
    static string Str(JsonElement e, string key) => e.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
