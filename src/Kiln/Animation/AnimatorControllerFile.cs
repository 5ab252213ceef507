/*
 * Turns controller JSON into an AnimatorController and back, refusing unsound input with a
 * FormatException that says where the problem lies. Check and the public Read share one private
 * Read and differ only in whether clip names are looked up. It takes parameters first, then
 * states, then transitions, then the default state, because transitions refer to both parameters
 * and states by name. Keys must run on an element before Text or Array reads from it. Write emits
 * the same keys and mode names that Read accepts, so a change to the format has to be made on both
 * sides.
 */
using System.Text;
using System.Text.Json;

namespace Kiln;

/// <summary>
/// The text form of an <see cref="AnimatorController"/>: content files ending ".controller", stored in bundles as they
/// are (kind <see cref="BundleObjectKind.AnimatorController"/>) after <see cref="Check"/> passed at build time.
/// <code>
/// {
///   "defaultState": "idle",                                  optional: the first state otherwise
///   "parameters": [ { "name": "speed", "type": "float", "default": 0 } ],   float | int | bool | trigger
///   "states": [
///     { "name": "idle", "clip": "idle", "speed": 1, "tag": "",             clip, speed and tag optional
///       "transitions": [
///         { "to": "walk", "duration": 0.25, "exitTime": 0.9,               exitTime optional: none, no exit time
///           "conditions": [ { "parameter": "speed", "mode": "greater", "threshold": 0.1 } ] } ] } ],
///   "anyState": [ transitions like the above ]
/// }
/// </code>
/// Clips are named as objects of the same bundle or of bundles loaded before it. Condition modes are "if", "ifNot"
/// (bool and trigger parameters), "greater", "less" (float and int), "equals", "notEqual" (int).
/// Unknown keys are refused, so a misspelt one stops the build instead of being dropped silently.
/// </summary>
public static class AnimatorControllerFile
{
    /// <summary>
    /// Comments and trailing commas are accepted and dropped. The depth limit leaves ample room:
    /// the deepest sound nesting is 7 (root, states list, state, transitions list, transition,
    /// conditions list, condition). Text nested beyond 32 fails in the parser and surfaces as a
    /// FormatException.
    /// </summary>
    private static readonly JsonDocumentOptions DocOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, MaxDepth = 32 };

    /// <summary>Throws <see cref="FormatException"/> with the reason when <paramref name="json"/> is not a sound controller (clips are not looked up).</summary>
    public static void Check(string json) => Read(json, _ => null, resolveClips: false);

    /// <summary>The controller <paramref name="json"/> describes; <paramref name="clipByName"/> finds the clips its states name.</summary>
    public static AnimatorController Read(string json, Func<string, AnimationClip?> clipByName) => Read(json, clipByName, resolveClips: true);

    /// <summary>
    /// Builds a fresh controller step by step and throws at the first problem, so a half-built one
    /// never reaches the caller. With resolveClips false, clipByName is not called and each state's
    /// motion stays null, though a clip value that is not a string is still refused.
    /// </summary>
    private static AnimatorController Read(string json, Func<string, AnimationClip?> clipByName, bool resolveClips)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, DocOptions);
        }
        catch (JsonException e)
        {
            // Rethrown as the exception type used for the other format errors, keeping the
            // parser's own message.
            throw new FormatException("not a readable controller: " + e.Message);
        }

        // Elements are views into the document and stop working once it is disposed, so all
        // reading happens inside this block. The controller keeps only strings, numbers and flags
        // taken out of it.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("a controller is a JSON object");
            Keys(root, "controller", "defaultState", "parameters", "states", "anyState");
            var c = new AnimatorController();

            // Kept beside the controller so that Transition can look up a parameter's type by name
            // and check each condition against it. Names differing only in case are different
            // parameters.
            var parameterTypes = new Dictionary<string, AnimatorControllerParameterType>(StringComparer.Ordinal);
            foreach (var p in Array(root, "parameters", "controller"))
            {
                Keys(p, "a parameter", "name", "type", "default");
                var name = Text(p, "name", "a parameter", required: true)!;
                var typeName = Text(p, "type", $"parameter '{name}'", required: true)!;
                var type = typeName switch
                {
                    "float" => AnimatorControllerParameterType.Float,
                    "int" => AnimatorControllerParameterType.Int,
                    "bool" => AnimatorControllerParameterType.Bool,
                    "trigger" => AnimatorControllerParameterType.Trigger,
                    _ => throw new FormatException($"parameter '{name}' has the unknown type '{typeName}' (float, int, bool, trigger)"),
                };
                // Tested before AddParameter, which would report the same duplicate as an
                // ArgumentException rather than a FormatException.
                if (!parameterTypes.TryAdd(name, type)) throw new FormatException($"parameter '{name}' is declared twice");
                var parameter = c.AddParameter(name, type);
                if (p.TryGetProperty("default", out var d))
                {
                    switch (type)
                    {
                        case AnimatorControllerParameterType.Float:
                            parameter.defaultFloat = Number(d, $"parameter '{name}' default");
                            break;
                        case AnimatorControllerParameterType.Int:
                            // The kind is tested first because TryGetInt32 throws on an element
                            // that is not a number. Values such as 1.5 or 3000000000 make it
                            // return false and are refused.
                            if (d.ValueKind != JsonValueKind.Number || !d.TryGetInt32(out var i)) throw new FormatException($"parameter '{name}' default must be a whole number");
                            parameter.defaultInt = i;
                            break;
                        case AnimatorControllerParameterType.Bool:
                            if (d.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) throw new FormatException($"parameter '{name}' default must be true or false");
                            parameter.defaultBool = d.GetBoolean();
                            break;
                        // Having the key at all is the error here, whatever its value; Write
                        // leaves it out for triggers for the same reason.
                        default:
                            throw new FormatException($"parameter '{name}' is a trigger and has no default");
                    }
                }
            }

            // States first, so transitions may point at states declared after them.
            var states = Array(root, "states", "controller");
            // With at least one state guaranteed, AddState sets the first as the default, so the
            // controller returned has a default state even when the text names none.
            if (states.Count == 0) throw new FormatException("the controller has no states");
            foreach (var s in states)
            {
                Keys(s, "a state", "name", "clip", "speed", "tag", "transitions");
                var name = Text(s, "name", "a state", required: true)!;
                // FindState matches short names and full paths, so after "idle" both a second
                // "idle" and a state called "Base Layer.idle" are refused. Testing here also keeps
                // AddState from throwing its ArgumentException.
                if (c.FindState(Animator.StringToHash(name)) is not null) throw new FormatException($"state '{name}' is declared twice");
                AnimationClip? clip = null;
                var clipName = Text(s, "clip", $"state '{name}'", required: false);
                // An empty clip name counts as no clip, the same as leaving the key out.
                if (resolveClips && !string.IsNullOrEmpty(clipName))
                {
                    clip = clipByName(clipName) ?? throw new FormatException($"state '{name}': its clip '{clipName}' is not in this bundle or the bundles loaded before it");
                }

                var state = c.AddState(name, clip);
                if (s.TryGetProperty("speed", out var speed)) state.speed = Number(speed, $"state '{name}' speed");
                state.tag = Text(s, "tag", $"state '{name}'", required: false) ?? "";
            }

            for (var i = 0; i < states.Count; i++)
            {
                // Index i means the same state in both lists: the controller began empty and the
                // loop above added exactly one state per element, in order. Skipping an element
                // there would attach transitions to the wrong state.
                var state = c.states[i];
                foreach (var t in Array(states[i], "transitions", $"state '{state.name}'")) Transition(t, c, parameterTypes, $"a transition of state '{state.name}'", state.AddTransition);
            }

            foreach (var t in Array(root, "anyState", "controller")) Transition(t, c, parameterTypes, "an any-state transition", c.AddAnyStateTransition);

            var defaultName = Text(root, "defaultState", "controller", required: false);
            if (defaultName is not null)
            {
                // Replaces the default AddState chose. An empty name ends in this error too, since
                // states must have non-empty names.
                c.defaultState = c.states.FirstOrDefault(x => x.name == defaultName) ?? throw new FormatException($"the default state '{defaultName}' is not one of the states");
            }

            return c;
        }
    }

    /// <summary>
    /// Reads one transition for both states and the any-state list; add decides which list of the
    /// controller it joins. All states and parameters must be in place before the call. The text in
    /// what only serves error messages.
    /// </summary>
    private static void Transition(JsonElement t, AnimatorController c, Dictionary<string, AnimatorControllerParameterType> parameterTypes, string what, Func<AnimatorState, AnimatorStateTransition> add)
    {
        Keys(t, what, "to", "duration", "exitTime", "conditions");
        var to = Text(t, "to", what, required: true)!;
        var destination = c.states.FirstOrDefault(x => x.name == to) ?? throw new FormatException($"{what} goes to '{to}', which is not one of the states");
        var transition = add(destination);
        what = $"{what} to '{to}'";
        if (t.TryGetProperty("duration", out var duration))
        {
            transition.duration = Number(duration, what + " duration");
            // Zero is allowed. Without the key, the transition keeps its initial 0.25 seconds.
            if (transition.duration < 0) throw new FormatException($"{what} has a negative duration");
        }

        if (t.TryGetProperty("exitTime", out var exit))
        {
            // The key's presence turns the exit time on, so "exitTime": 0 is different from
            // leaving it out.
            transition.hasExitTime = true;
            transition.exitTime = Number(exit, what + " exitTime");
        }

        foreach (var k in Array(t, "conditions", what))
        {
            Keys(k, "a condition of " + what, "parameter", "mode", "threshold");
            var parameter = Text(k, "parameter", "a condition of " + what, required: true)!;
            if (!parameterTypes.TryGetValue(parameter, out var type)) throw new FormatException($"{what} tests '{parameter}', which is not one of the parameters");
            var modeName = Text(k, "mode", $"the condition on '{parameter}'", required: true)!;
            var mode = modeName switch
            {
                "if" => AnimatorConditionMode.If,
                "ifNot" => AnimatorConditionMode.IfNot,
                "greater" => AnimatorConditionMode.Greater,
                "less" => AnimatorConditionMode.Less,
                "equals" => AnimatorConditionMode.Equals,
                "notEqual" => AnimatorConditionMode.NotEqual,
                _ => throw new FormatException($"the condition on '{parameter}' has the unknown mode '{modeName}' (if, ifNot, greater, less, equals, notEqual)"),
            };
            // Pairs modes with parameter types; the last arm covers Equals and NotEqual. For
            // example, "greater" suits a float or an int, while "equals" on a float parameter is
            // refused.
            var fits = mode switch
            {
                AnimatorConditionMode.If or AnimatorConditionMode.IfNot => type is AnimatorControllerParameterType.Bool or AnimatorControllerParameterType.Trigger,
                AnimatorConditionMode.Greater or AnimatorConditionMode.Less => type is AnimatorControllerParameterType.Float or AnimatorControllerParameterType.Int,
                _ => type is AnimatorControllerParameterType.Int,
            };
            if (!fits) throw new FormatException($"the condition on '{parameter}' uses '{modeName}', which does not apply to a {type.ToString().ToLowerInvariant()} parameter");
            // A missing threshold becomes 0. One given with "if" or "ifNot" is still read and
            // stored, so it must be a finite number there too.
            var threshold = k.TryGetProperty("threshold", out var th) ? Number(th, $"the condition on '{parameter}' threshold") : 0f;
            transition.AddCondition(mode, threshold, parameter);
        }
    }

    /// <summary>The text form of <paramref name="c"/>; <paramref name="clipName"/> gives the object name each state's clip is stored under.</summary>
    public static string Write(AnimatorController c, Func<AnimationClip, string> clipName)
    {
        var buffer = new MemoryStream();
        // The writer holds output back until it is flushed, which disposing does. The buffer may
        // only be read after this block ends, or the text could be cut short.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            if (c.defaultState is not null) w.WriteString("defaultState", c.defaultState.name);
            w.WriteStartArray("parameters");
            foreach (var p in c.rawParameters)
            {
                w.WriteStartObject();
                w.WriteString("name", p.name);
                // The type words come from the enum member names, for example Trigger to
                // "trigger". Renaming a member would write a word that Read's switch does not
                // know.
                w.WriteString("type", p.type.ToString().ToLowerInvariant());
                switch (p.type)
                {
                    case AnimatorControllerParameterType.Float: w.WriteNumber("default", p.defaultFloat); break;
                    case AnimatorControllerParameterType.Int: w.WriteNumber("default", p.defaultInt); break;
                    case AnimatorControllerParameterType.Bool: w.WriteBoolean("default", p.defaultBool); break;
                }

                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteStartArray("states");
            foreach (var s in c.states)
            {
                w.WriteStartObject();
                w.WriteString("name", s.name);
                // A state without a clip gets no key, because Text refuses a JSON null.
                if (s.motion is not null) w.WriteString("clip", clipName(s.motion));
                w.WriteNumber("speed", s.speed);
                if (s.tag.Length > 0) w.WriteString("tag", s.tag);
                WriteTransitions(w, "transitions", s.transitions);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            WriteTransitions(w, "anyState", c.anyStateTransitions);
            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private static void WriteTransitions(Utf8JsonWriter w, string key, List<AnimatorStateTransition> transitions)
    {
        w.WriteStartArray(key);
        foreach (var t in transitions)
        {
            w.WriteStartObject();
            w.WriteString("to", t.destinationState.name);
            w.WriteNumber("duration", t.duration);
            // Written only when in use, since Read takes the key itself as the switch. An exitTime
            // set while hasExitTime is false is therefore lost, and reads back as the initial 1.
            if (t.hasExitTime) w.WriteNumber("exitTime", t.exitTime);
            w.WriteStartArray("conditions");
            foreach (var k in t.conditions)
            {
                w.WriteStartObject();
                w.WriteString("parameter", k.parameter);
                // Lowers just the first letter, so IfNot becomes "ifNot" and NotEqual becomes
                // "notEqual", as Read spells them.
                w.WriteString("mode", char.ToLowerInvariant(k.mode.ToString()[0]) + k.mode.ToString()[1..]);
                w.WriteNumber("threshold", k.threshold);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        w.WriteEndArray();
    }

    /// <summary>
    /// Also proves that e is an object, which TryGetProperty needs: on any other kind it throws
    /// InvalidOperationException instead of a FormatException.
    /// </summary>
    private static void Keys(JsonElement e, string what, params string[] allowed)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException($"{what} must be a JSON object");
        foreach (var p in e.EnumerateObject())
        {
            // System.Array is spelled out because plain Array means this class's own method here.
            if (System.Array.IndexOf(allowed, p.Name) < 0) throw new FormatException($"{what} has the unknown key '{p.Name}' ({string.Join(", ", allowed)})");
        }
    }

    /// <summary>
    /// A missing key gives an empty list, so lists are optional unless the caller checks the count,
    /// as it does for states. A JSON null is refused, not treated as missing.
    /// </summary>
    private static List<JsonElement> Array(JsonElement e, string key, string what)
    {
        if (!e.TryGetProperty(key, out var a)) return new List<JsonElement>();
        if (a.ValueKind != JsonValueKind.Array) throw new FormatException($"{what}: \"{key}\" must be a list");
        return a.EnumerateArray().ToList();
    }

    /// <summary>
    /// Returns null only when an optional key is missing. An optional empty string comes back as
    /// "", while a required one must have at least one character.
    /// </summary>
    private static string? Text(JsonElement e, string key, string what, bool required)
    {
        if (!e.TryGetProperty(key, out var v))
        {
            if (required) throw new FormatException($"{what} has no \"{key}\"");
            return null;
        }

        if (v.ValueKind != JsonValueKind.String) throw new FormatException($"{what}: \"{key}\" must be a string");
        var s = v.GetString()!;
        if (required && s.Length == 0) throw new FormatException($"{what}: \"{key}\" is empty");
        return s;
    }

    private static float Number(JsonElement v, string what)
    {
        if (v.ValueKind != JsonValueKind.Number) throw new FormatException($"{what} must be a number");
        var f = v.GetSingle();
        // A number too large for a float, such as 1e50, can come back as infinity instead of
        // failing, and is stopped here.
        if (!float.IsFinite(f)) throw new FormatException($"{what} is not a finite number");
        return f;
    }
}
