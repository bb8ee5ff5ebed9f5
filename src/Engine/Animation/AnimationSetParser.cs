/*
 * Turns the JSON text of an animation set into an AnimatorController, or into one error message.
 * TryParse parses the text and hands the root to Build, which reads parameters, clips, states and
 * transitions in that order, since later sections refer to earlier ones by name. Small helpers
 * read fields and throw SetError on the first mistake, passing along a "where" text that locates
 * it. TryParse catches that exception and puts the asset name in front, so callers get a result
 * instead of a throw for bad content.
 */
using System.Text.Json;

namespace Engine.Animation;

/// <summary>
/// Reads an animation set: one JSON object with
/// <c>parameters</c> ([{"name", "type": "trigger"|"bool", "default"}]),
/// <c>clips</c> ([{"name", "length"?, "loop"?, "curves": [{"path"?, "property", "interpolation"?, "keys"}]}],
/// keys as [time, value] or [time, value, "linear"|"smooth"|"constant"] or {"time", "value", "interpolation"}),
/// <c>states</c> ([{"name", "clip"?, "speed"?, "loop"?}]), <c>defaultState</c>, and
/// <c>transitions</c> ([{"from": state or "any", "to", "trigger"?, "bool"?, "value"?, "exitTime"?, "duration"?, "canTransitionToSelf"?}]).
/// Every mistake is an error naming the asset and where it is: the line and byte for broken JSON,
/// the clip, state or transition (and the bad name) for the rest.
/// </summary>
internal static class AnimationSetParser
{
    /// <summary>
    /// Lets hand-written sets contain comments and trailing commas, both of which the JSON reader
    /// rejects by default.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>
    /// Carries a content mistake from any depth of Build up to TryParse. Its message leaves out the
    /// asset name, which TryParse adds. Other exception types are not caught there, so helpers must
    /// check an element's kind before calling accessors that throw.
    /// </summary>
    private sealed class SetError : Exception
    {
        public SetError(string message) : base(message) { }
    }

    /// <summary>
    /// On success the controller is set and error is null; on failure it is the reverse. The
    /// controller is assigned only once Build returns, so a half-read set is not handed out.
    /// </summary>
    internal static bool TryParse(string assetName, string json, out AnimatorController controller, out string error)
    {
        controller = null;
        error = null;
        // This text also becomes the controller's name when the root gives none.
        string asset = string.IsNullOrEmpty(assetName) ? "(unnamed)" : assetName;
        if (json == null)
        {
            error = $"Animation set '{asset}': no text";
            return false;
        }
        JsonDocument document;
        try { document = JsonDocument.Parse(json, Options); }
        catch (JsonException e)
        {
            error = $"Animation set '{asset}': invalid JSON at line {(e.LineNumber ?? 0) + 1}, byte {(e.BytePositionInLine ?? 0) + 1}: {Reason(e)}";
            return false;
        }
        // Elements cannot be read after the document is disposed. Build keeps only strings,
        // numbers and flags taken from them, so the controller outlives the document.
        using (document)
        {
            try
            {
                controller = Build(asset, document.RootElement);
                return true;
            }
            catch (SetError e)
            {
                error = $"Animation set '{asset}': {e.Message}";
                return false;
            }
        }
    }

    // The reader's message ends with its own position in a format meant for developers; ours is above.
    private static string Reason(JsonException e)
    {
        // A message without the position marker is returned whole.
        string message = e.Message;
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        return cut > 0 ? message.Substring(0, cut) : message;
    }

    /// <summary>
    /// The order of the loops matters, not the order of sections in the JSON: states look up clips,
    /// and transitions look up states and parameters. Each name is checked before it is added, so
    /// later lookups by name have one match.
    /// </summary>
    private static AnimatorController Build(string asset, JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new SetError("the root must be an object");
        // A misspelt section would otherwise look like a missing one and be skipped silently.
        CheckKeys(root, "the root", "name", "parameters", "clips", "states", "defaultState", "transitions");
        var controller = new AnimatorController(OptionalString(root, "name", "the root") ?? asset);

        foreach (var (p, where) in Items(root, "parameters"))
        {
            CheckKeys(p, where, "name", "type", "default");
            string name = RequiredString(p, "name", where);
            string typeText = RequiredString(p, "type", where);
            AnimatorParameterType type = typeText switch
            {
                "trigger" => AnimatorParameterType.Trigger,
                "bool" => AnimatorParameterType.Bool,
                _ => throw new SetError($"parameter '{name}' ({where}): unknown type '{typeText}' (trigger or bool)"),
            };
            if (controller.FindParameter(name) >= 0) throw new SetError($"parameter '{name}' ({where}) is declared twice");
            // A default on a trigger is accepted, but the Animator applies defaults to bools only,
            // so triggers start unset.
            controller.AddParameter(name, type, OptionalBool(p, "default", where) ?? false);
        }

        foreach (var (c, where) in Items(root, "clips"))
        {
            CheckKeys(c, where, "name", "length", "loop", "curves");
            string name = RequiredString(c, "name", where);
            if (controller.GetClip(name) != null) throw new SetError($"clip '{name}' ({where}) is declared twice");
            var clip = new AnimationClip(name) { loop = OptionalBool(c, "loop", where) ?? false };
            // Without a length the clip lasts until its last key. An explicit 0 is kept as 0.
            float? length = OptionalFloat(c, "length", where);
            if (length.HasValue)
            {
                // The clip's setter takes a negative length as "not set", so without this check
                // the mistake would go unnoticed.
                if (length.Value < 0f) throw new SetError($"clip '{name}' ({where}): length must not be negative");
                clip.length = length.Value;
            }
            foreach (var (curve, curveWhere) in Items(c, "curves", where))
            {
                // Gives a location such as clip 'fade' (clips[0].curves[2]).
                string at = $"clip '{name}' ({curveWhere})";
                CheckKeys(curve, at, "path", "property", "interpolation", "keys");
                string propertyName = RequiredString(curve, "property", at);
                if (!AnimatedProperties.TryParse(propertyName, out var property))
                    throw new SetError($"{at}: unknown property '{propertyName}'");
                // Interpolation falls back in steps: the key's own, then the curve's, then linear.
                // For a step property the curve's setting is not consulted.
                var fallback = AnimatedProperties.IsStep(property)
                    ? KeyInterpolation.Constant
                    : ParseInterpolation(OptionalString(curve, "interpolation", at) ?? "linear", at);
                clip.SetCurve(OptionalString(curve, "path", at) ?? string.Empty, property, ParseKeys(curve, at, fallback, property));
            }
            controller.AddClip(clip);
        }

        foreach (var (s, where) in Items(root, "states"))
        {
            CheckKeys(s, where, "name", "clip", "speed", "loop");
            string name = RequiredString(s, "name", where);
            if (controller.FindState(name) >= 0) throw new SetError($"state '{name}' ({where}) is declared twice");
            // The clip is optional; a state without one plays no curves and leaves the objects as
            // they are.
            string clipName = OptionalString(s, "clip", where);
            AnimationClip clip = null;
            if (clipName != null)
            {
                clip = controller.GetClip(clipName);
                if (clip == null) throw new SetError($"state '{name}' ({where}): unknown clip '{clipName}'");
            }
            // Speed defaults to 1, but an omitted loop stays null, so AddState can tell "not
            // stated" from an explicit false.
            controller.AddState(name, clip, OptionalFloat(s, "speed", where) ?? 1f, OptionalBool(s, "loop", where));
        }
        // Must come before the default state is chosen, which may read the first state in the
        // list.
        if (controller.states.Count == 0) throw new SetError("it has no states");

        string defaultState = OptionalString(root, "defaultState", "the root");
        if (defaultState != null && controller.FindState(defaultState) < 0)
            throw new SetError($"defaultState: unknown state '{defaultState}'");
        controller.defaultState = defaultState ?? controller.states[0].name;

        foreach (var (t, where) in Items(root, "transitions"))
        {
            CheckKeys(t, where, "from", "to", "trigger", "bool", "value", "exitTime", "duration", "canTransitionToSelf");
            string from = RequiredString(t, "from", where);
            string to = RequiredString(t, "to", where);
            string at = $"transition {from} -> {to} ({where})";
            // The word "any" is tested before state names are searched, and is stored as a null
            // source.
            bool any = from == "any";
            if (!any && controller.FindState(from) < 0) throw new SetError($"{at}: unknown state '{from}'");
            if (controller.FindState(to) < 0) throw new SetError($"{at}: unknown state '{to}'");
            string trigger = OptionalString(t, "trigger", at);
            if (trigger != null) CheckParameter(controller, trigger, AnimatorParameterType.Trigger, at);
            string boolName = OptionalString(t, "bool", at);
            if (boolName != null) CheckParameter(controller, boolName, AnimatorParameterType.Bool, at);
            // A value of -1 means no exit time, while 0 is a valid one.
            float exitTime = OptionalFloat(t, "exitTime", at) ?? -1f;
            // The Animator takes a transition when none of its conditions fails, so one with no
            // conditions would leave its state straight away.
            if (trigger == null && boolName == null && exitTime < 0f)
                throw new SetError($"{at}: needs a trigger, a bool or an exitTime");
            // Conditions given together must all hold. An omitted value means true, so "bool":
            // "open" alone fires while open is true.
            controller.AddTransition(new AnimatorTransition
            {
                from = any ? null : from,
                to = to,
                trigger = trigger,
                boolName = boolName,
                boolValue = OptionalBool(t, "value", at) ?? true,
                exitTime = exitTime,
                duration = OptionalFloat(t, "duration", at) ?? 0f,
                canTransitionToSelf = OptionalBool(t, "canTransitionToSelf", at) ?? true,
            });
        }
        return controller;
    }

    /// <summary>
    /// Checks that the parameter exists and has the expected type, since the Animator looks
    /// transition parameters up by name alone.
    /// </summary>
    private static void CheckParameter(AnimatorController controller, string name, AnimatorParameterType type, string at)
    {
        int index = controller.FindParameter(name);
        if (index < 0) throw new SetError($"{at}: unknown parameter '{name}'");
        if (controller.parameters[index].type != type)
            throw new SetError($"{at}: parameter '{name}' is not a {(type == AnimatorParameterType.Trigger ? "trigger" : "bool")}");
    }

    /// <summary>
    /// Reads both key forms into one array and returns a curve whose keys are already in time
    /// order.
    /// </summary>
    private static AnimationCurve ParseKeys(JsonElement curve, string at, KeyInterpolation fallback, AnimatedProperty property)
    {
        if (!curve.TryGetProperty("keys", out var keysElement) || keysElement.ValueKind != JsonValueKind.Array)
            throw new SetError($"{at}: 'keys' must be an array");
        int count = keysElement.GetArrayLength();
        // An empty curve evaluates to 0, which would drive the property to zero.
        if (count == 0) throw new SetError($"{at}: 'keys' is empty");
        var keys = new Keyframe[count];
        int i = 0;
        // Starts below all finite times, so a first key at 0 passes the strict order test.
        float previous = float.NegativeInfinity;
        foreach (var key in keysElement.EnumerateArray())
        {
            string keyAt = $"{at} key {i}";
            float time, value;
            KeyInterpolation interpolation = fallback;
            if (key.ValueKind == JsonValueKind.Array)
            {
                int n = key.GetArrayLength();
                if (n < 2 || n > 3) throw new SetError($"{keyAt}: a key is [time, value] or [time, value, interpolation]");
                time = Number(key[0], keyAt, "time");
                value = Number(key[1], keyAt, "value");
                if (n == 3)
                {
                    if (key[2].ValueKind != JsonValueKind.String) throw new SetError($"{keyAt}: interpolation must be a string");
                    interpolation = ParseInterpolation(key[2].GetString(), keyAt);
                }
            }
            else if (key.ValueKind == JsonValueKind.Object)
            {
                CheckKeys(key, keyAt, "time", "value", "interpolation");
                time = OptionalFloat(key, "time", keyAt) ?? throw new SetError($"{keyAt}: 'time' is missing");
                value = OptionalFloat(key, "value", keyAt) ?? throw new SetError($"{keyAt}: 'value' is missing");
                string text = OptionalString(key, "interpolation", keyAt);
                if (text != null) interpolation = ParseInterpolation(text, keyAt);
            }
            else throw new SetError($"{keyAt}: a key is an array or an object");
            if (time < 0f) throw new SetError($"{keyAt}: time must not be negative");
            // Equal times are refused too: 0, 0.5, 0.5 fails at key 2. This keeps the span between
            // neighbouring keys above zero when the curve is evaluated.
            if (time <= previous) throw new SetError($"{keyAt}: keys must be in increasing time order");
            // Overrides even a key's own setting. If "active" went linearly from 0 at 0 s to 1 at
            // 1 s, it would switch on just after 0.5 s instead of at 1 s.
            if (AnimatedProperties.IsStep(property)) interpolation = KeyInterpolation.Constant;
            previous = time;
            keys[i++] = new Keyframe(time, value, interpolation);
        }
        return new AnimationCurve(keys);
    }

    private static KeyInterpolation ParseInterpolation(string text, string at) => text switch
    {
        "linear" => KeyInterpolation.Linear,
        "smooth" => KeyInterpolation.Smooth,
        "constant" => KeyInterpolation.Constant,
        _ => throw new SetError($"{at}: unknown interpolation '{text}' (linear, smooth or constant)"),
    };

    /// <summary>
    /// Yields the objects of an array with their locations. A missing key gives no items, but an
    /// explicit null is an error. It runs lazily, so a bad item is reported only when the caller's
    /// loop reaches it, after the earlier ones were handled.
    /// </summary>
    private static IEnumerable<(JsonElement element, string where)> Items(JsonElement parent, string key, string parentWhere = null)
    {
        if (!parent.TryGetProperty(key, out var array)) yield break;
        string prefix = parentWhere == null ? key : $"{parentWhere}.{key}";
        if (array.ValueKind != JsonValueKind.Array) throw new SetError($"{prefix} must be an array");
        int i = 0;
        foreach (var item in array.EnumerateArray())
        {
            string where = $"{prefix}[{i++}]";
            if (item.ValueKind != JsonValueKind.Object) throw new SetError($"{where} must be an object");
            yield return (item, where);
        }
    }

    /// <summary>
    /// The element must already be known to be an object, as enumerating another kind throws an
    /// exception TryParse does not catch. Names are matched with exact case.
    /// </summary>
    private static void CheckKeys(JsonElement element, string where, params string[] allowed)
    {
        foreach (var member in element.EnumerateObject())
            if (Array.IndexOf(allowed, member.Name) < 0) throw new SetError($"{where}: unknown field '{member.Name}'");
    }

    /// <summary>
    /// The pattern fails for both null and an empty string, so one message covers the two.
    /// </summary>
    private static string RequiredString(JsonElement element, string key, string where) =>
        OptionalString(element, key, where) is { Length: > 0 } s ? s : throw new SetError($"{where}: '{key}' is missing or empty");

    /// <summary>
    /// An explicit null counts as missing and gives null; callers supply the default with ??.
    /// </summary>
    private static string OptionalString(JsonElement element, string key, string where)
    {
        if (!element.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null) return null;
        if (value.ValueKind != JsonValueKind.String) throw new SetError($"{where}: '{key}' must be a string");
        return value.GetString();
    }

    private static float? OptionalFloat(JsonElement element, string key, string where)
    {
        if (!element.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null) return null;
        return Number(value, where, key);
    }

    /// <summary>
    /// The kind is tested first because TryGetSingle throws on non-numbers. The finite test stops
    /// literals beyond the float range, such as 1e60, from becoming infinity in a key or length.
    /// </summary>
    private static float Number(JsonElement value, string where, string key)
    {
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetSingle(out float f) || !float.IsFinite(f))
            throw new SetError($"{where}: '{key}' must be a number");
        return f;
    }

    /// <summary>
    /// Only JSON true and false pass; 1 or "true" is an error.
    /// </summary>
    private static bool? OptionalBool(JsonElement element, string key, string where)
    {
        if (!element.TryGetProperty(key, out var value) || value.ValueKind == JsonValueKind.Null) return null;
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new SetError($"{where}: '{key}' must be true or false"),
        };
    }
}
