/*
 * Turns YAML nodes into typed values and writes them to the fields of components and records.
 * `BindFields` walks a mapping, finds the member for each key and calls `Read`, which picks a
 * branch by the declared type and calls itself for list items, or `BindFields` for nested records.
 * A path to an object or component cannot be resolved while the scene is still being built, so it
 * goes into the shared pending list with a callback that stores the target later. Event handlers
 * are checked against the component's methods by reflection at once, and only their target waits.
 * `ReadContext` travels through these calls, so a problem can be reported with the file and the
 * line of its node.
 */
using System.Collections;
using System.ComponentModel;
using System.Globalization;
using YamlDotNet.RepresentationModel;

namespace Liftyard.Engine.Scenes;

/// <summary>Where a value is being read: the file it is in and the repeat counters that {n} stands for.</summary>
internal sealed class ReadContext
{
    public string File { get; }
    readonly IReadOnlyDictionary<string, string>? vars;

    public ReadContext(string file, IReadOnlyDictionary<string, string>? vars = null) { File = file; this.vars = vars; }

    /// <summary>
    /// Copies the counters instead of changing them, because queued references keep the context
    /// they were read with. A name already present gets the new value in the copy only, so an inner
    /// repeat can reuse an outer one's name.
    /// </summary>
    public ReadContext With(string name, string value)
    {
        var d = vars == null ? new Dictionary<string, string>() : new Dictionary<string, string>(vars);
        d[name] = value;
        return new ReadContext(File, d);
    }

    /// <summary>A scalar's text with {n} (and any other counter) replaced.</summary>
    public string Text(YamlNode node, string what)
    {
        var s = SceneYaml.Scalar(File, node, what);
        if (vars == null || s.IndexOf('{') < 0) return s;
        // With n = 3, "Shelf{n}" becomes "Shelf3". Braces around a name that is no counter stay as
        // they were written.
        foreach (var kv in vars) s = s.Replace("{" + kv.Key + "}", kv.Value, StringComparison.Ordinal);
        return s;
    }

    public SceneLoadException Error(YamlNode node, string problem) => SceneYaml.Error(File, node, problem);
}

/// <summary>A reference to another object or component, resolved once every object of the scene exists.</summary>
internal sealed record PendingReference(ReadContext Ctx, YamlNode Node, GameObject Holder, string Path, Type Wanted,
    Action<object?> Assign, Func<object, string?>? Check = null)
{
    /// <summary>
    /// Set together with `Dropped` when `BindFields` replaces the field's value. The entry is
    /// marked because it stays in the pending list.
    /// </summary>
    public bool Done { get; set; }
    /// <summary>A new value for the field replaced the one this reference belonged to.</summary>
    public bool Dropped { get; set; }
    /// <summary>What was wrong with the target when a prefab resolved it early; reported at the end unless an
    /// instance override replaced the value (a cab UI prefab whose handlers another truck points at itself).</summary>
    public string? HeldProblem { get; set; }
}

/// <summary>Turns YAML values into field values of the types components declare.</summary>
internal sealed class ValueReader
{
    /// <summary>
    /// Numbers in scene files use a point whatever the machine's regional settings are.
    /// </summary>
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;
    /// <summary>
    /// The caller's own list, not a copy. This class only appends to it, which is what lets
    /// `BindFields` tell a field's new entries by their position.
    /// </summary>
    readonly List<PendingReference> pending;
    /// <summary>
    /// The references queued for each field of each object, so that a later value for the same
    /// field can cancel them.
    /// </summary>
    readonly Dictionary<(object owner, string field), List<PendingReference>> referencesOf = new(new SlotComparer());

    sealed class SlotComparer : IEqualityComparer<(object owner, string field)>
    {
        /// <summary>
        /// Owners are compared by identity, since two records with equal contents are still
        /// separate slots. The hash below ignores an overridden GetHashCode for the same reason: it
        /// must not change while the fields are being filled.
        /// </summary>
        public bool Equals((object owner, string field) a, (object owner, string field) b) => ReferenceEquals(a.owner, b.owner) && a.field == b.field;
        public int GetHashCode((object owner, string field) k) => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(k.owner), k.field);
    }

    public ValueReader(List<PendingReference> pending) => this.pending = pending;

    /// <summary>Sets the fields named in <paramref name="map"/> on <paramref name="target"/> (a component or a record).</summary>
    public void BindFields(object target, YamlMappingNode map, ReadContext ctx, GameObject holder, string ownerLabel)
    {
        var type = target.GetType();
        // `Entries` refuses a repeated key, so a second value for a field can only come from a
        // later call on the same target, never from the same mapping.
        foreach (var (key, keyNode, valueNode) in SceneYaml.Entries(ctx.File, map))
        {
            var member = Members.Find(type, key);
            if (member == null)
                throw ctx.Error(keyNode, $"unknown field '{key}' on {ownerLabel}" +
                                         SceneYaml.DidYouMean(key, Members.Of(type).Select(m => m.Name)));
            var what = $"field '{key}' of {ownerLabel}";
            // The current value is needed twice: a record is merged into it, and a reference field
            // keeps it until its path resolves.
            object? existing = member.Get(target);
            // a new value for the field (an instance's over its prefab's) drops the references the old one still
            // had to fill; a mapping onto a record merges, so the record's other references stay
            var fieldKey = (target, key);
            bool merges = valueNode is YamlMappingNode && existing != null && !IsEvent(member.Type, out _)
                          && (Members.IsRecordType(member.Type) || IsPlainStruct(member.Type) || IsPlainClass(member.Type));
            // This has to come before `Read` queues anything new. If a prefab points a field at A
            // and an instance points it at B, A's entry is cancelled here and only B's remains
            // open.
            if (!merges && referencesOf.Remove(fieldKey, out var old))
                foreach (var p in old) { p.Done = true; p.Dropped = true; }
            // All entries from this index on were queued while reading this field, including those
            // of nested records and list items. A nested reference is therefore filed under its
            // record's field and under this outer one, and replacing the outer value drops it too.
            int first = pending.Count;
            var value = Read(valueNode, member.Type, ctx, holder, existing, v => member.Set(target, v), what);
            if (pending.Count > first)
            {
                if (!referencesOf.TryGetValue(fieldKey, out var list)) referencesOf[fieldKey] = list = new List<PendingReference>();
                list.AddRange(pending.Skip(first));
            }
            // A property setter may reject the value with its own exception. Reflection can wrap
            // that exception, so the inner message is the one reported, at the line of the value.
            try { member.Set(target, value); }
            catch (Exception e) when (e is not (SceneLoadException or OutOfMemoryException))
            {
                var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
                throw ctx.Error(valueNode, $"{what} refused the value: {inner.Message}");
            }
        }
    }

    /// <summary>Reads a value of type <paramref name="t"/>. References are queued and written later through <paramref name="assignLater"/>.</summary>
    public object? Read(YamlNode node, Type t, ReadContext ctx, GameObject holder, object? existing, Action<object?> assignLater, string what)
    {
        var underlying = Nullable.GetUnderlyingType(t);
        // The existing value is not passed on, so a nullable struct starts from its defaults
        // instead of merging.
        if (underlying != null)
            return SceneYaml.IsNull(node) ? null : Read(node, underlying, ctx, holder, null, assignLater, what);

        if (SceneYaml.IsNull(node) && t != typeof(string))
        {
            // This covers object references, lists and records: ~ clears the field and queues
            // nothing. A value type has no such state, so ~ on an int field reports that it
            // expects a whole number and got nothing.
            if (!t.IsValueType) return null;
            throw ctx.Error(node, $"{what} expects {TypeWord(t)}, got nothing");
        }

        // texts are never null in game code; an empty or ~ value is the empty text
        if (t == typeof(string)) return SceneYaml.IsNull(node) ? "" : Text(node, ctx, what, t);
        if (t == typeof(bool))
        {
            var s = Text(node, ctx, what, t);
            if (s.Equals("true", StringComparison.OrdinalIgnoreCase)) return true;
            if (s.Equals("false", StringComparison.OrdinalIgnoreCase)) return false;
            throw ctx.Error(node, $"{what} expects true or false, got '{s}'");
        }
        if (IsInteger(t))
        {
            var s = Text(node, ctx, what, t);
            // Reading as a long first separates two mistakes: "1.5" is no whole number, while 300
            // for a byte parses and then overflows in the conversion below, which is reported as
            // out of range.
            if (!long.TryParse(s, NumberStyles.Integer, Inv, out var l))
                throw ctx.Error(node, $"{what} expects a whole number, got '{s}'");
            try { return Convert.ChangeType(l, t, Inv); }
            catch (OverflowException) { throw ctx.Error(node, $"{what} is out of range for {t.Name}: {s}"); }
        }
        if (t == typeof(float)) return Float(node, ctx, what);
        if (t == typeof(double)) return Number(node, ctx, what);
        if (t.IsEnum) return EnumValue(node, t, ctx, what);
        if (t == typeof(Vector2)) { var v = Numbers(node, ctx, what, 2, 2, "[x, y]"); return new Vector2(v[0], v[1]); }
        if (t == typeof(Vector3)) { var v = Numbers(node, ctx, what, 3, 3, "[x, y, z]"); return new Vector3(v[0], v[1], v[2]); }
        if (t == typeof(Vector4)) { var v = Numbers(node, ctx, what, 4, 4, "[x, y, z, w]"); return new Vector4(v[0], v[1], v[2], v[3]); }
        if (t == typeof(Quaternion)) { var v = Numbers(node, ctx, what, 3, 3, "Euler angles [x, y, z] in degrees"); return Quat.Euler(v[0], v[1], v[2]); }
        if (t == typeof(Color)) return ColorValue(node, ctx, what);
        if (t == typeof(Rect)) return RectValue(node, ctx, what);

        if (t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t))
        {
            var path = Text(node, ctx, what, t);
            // The path is only recorded here. `assignLater` knows the place to fill, be it a
            // field, a list slot or a handler's argument, so this branch works the same for all of
            // them.
            pending.Add(new PendingReference(ctx, node, holder, path, t, assignLater));
            return existing; // replaced once the path resolves
        }

        if (NamedAsset(t) is { } converter)
        {
            // pictures, sounds, meshes, materials...: a scene names them, their type's converter finds them
            var name = Text(node, ctx, what, t);
            object? found;
            try { found = converter.ConvertFrom(null, Inv, name); }
            catch (Exception e) when (e is not (SceneLoadException or OutOfMemoryException))
            {
                // Converters often wrap the real cause, so the inner message is preferred when
                // there is one.
                throw ctx.Error(node, $"{what}: {(e.InnerException ?? e).Message}");
            }
            return found ?? throw ctx.Error(node, $"{what}: no {t.Name} named '{name}'");
        }

        // Only a list is read as handlers. An event given in another form falls through to the
        // branches below.
        if (IsEvent(t, out var valueType) && node is YamlSequenceNode handlers)
            return ReadEvent(handlers, t, valueType, ctx, holder, what);

        if (t.IsArray && t.GetArrayRank() == 1)
        {
            var seq = SceneYaml.Sequence(ctx.File, node, what);
            var et = t.GetElementType()!;
            var arr = Array.CreateInstance(et, seq.Children.Count);
            for (int i = 0; i < seq.Children.Count; i++)
            {
                // The callback may run after the loop has ended, and a for loop's variable is
                // shared by its closures. Without this copy, the late writes of a three-item array
                // would all go to index 3, past its end.
                int idx = i;
                var v = Read(seq.Children[i], et, ctx, holder, null, x => arr.SetValue(x, idx), $"{what}[{i}]");
                arr.SetValue(v, i);
            }
            return arr;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var seq = SceneYaml.Sequence(ctx.File, node, what);
            var et = t.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(t)!;
            for (int i = 0; i < seq.Children.Count; i++)
            {
                int idx = i;
                // The slot must exist before it can be assigned by index. A list of value types
                // refuses null, so it gets a default instance as its placeholder.
                list.Add(et.IsValueType ? Activator.CreateInstance(et) : null);
                list[i] = Read(seq.Children[i], et, ctx, holder, null, x => list[idx] = x, $"{what}[{i}]");
            }
            return list;
        }
        // A plain class is accepted only with a mapping, while records and structs always come in
        // here and get the "must be a mapping" message for anything else.
        if (Members.IsRecordType(t) || IsPlainStruct(t) || (node is YamlMappingNode && IsPlainClass(t)))
        {
            var map = SceneYaml.Mapping(ctx.File, node, what);
            object record;
            // Reusing the existing object is what makes an override merge: keys the mapping leaves
            // out keep their values. A struct is filled inside its box, so the caller has to store
            // the returned object.
            try { record = existing ?? Activator.CreateInstance(t, nonPublic: true)!; }
            catch (MissingMethodException) { throw ctx.Error(node, $"{what}: {t.Name} cannot be created (it has no parameterless constructor)"); }
            BindFields(record, map, ctx, holder, $"{what} ({t.Name})");
            return record;
        }
        throw ctx.Error(node, $"{what} has type {t.Name}, which a scene file cannot set");
    }

    object ReadEvent(YamlSequenceNode handlers, Type eventType, Type? valueType, ReadContext ctx, GameObject holder, string what)
    {
        // A new event is built each time, so a handler list replaces the earlier handlers instead
        // of adding to them.
        var ev = Activator.CreateInstance(eventType)!;
        // The event's type is known only at run time, so its list is fetched by name. Renaming the
        // public field `calls`, or changing its type, breaks this line without a compile error.
        var calls = (List<PersistentCall>)eventType.GetField("calls")!.GetValue(ev)!;
        foreach (var h in handlers.Children)
            calls.Add(ReadCall(h, valueType, ctx, holder, what));
        return ev;
    }

    /// <summary>
    /// Builds one handler from its mapping. Component, method and argument are checked here, so a
    /// misspelt name fails at its own line; whether the target object carries the component can
    /// only be checked after its path resolves.
    /// </summary>
    PersistentCall ReadCall(YamlNode node, Type? valueType, ReadContext ctx, GameObject holder, string what)
    {
        var map = SceneYaml.Mapping(ctx.File, node, $"a handler of {what}");
        YamlNode? target = null, call = null, arg = null, dyn = null;
        foreach (var (key, keyNode, value) in SceneYaml.Entries(ctx.File, map))
        {
            switch (key)
            {
                case "target": target = value; break;
                case "call": call = value; break;
                case "arg": arg = value; break;
                case "dynamic": dyn = value; break;
                default: throw ctx.Error(keyNode, $"unknown key '{key}' in a handler (use target, call, arg, dynamic)");
            }
        }
        if (target == null) throw ctx.Error(node, $"a handler of {what} needs 'target' (the object path)");
        if (call == null) throw ctx.Error(node, $"a handler of {what} needs 'call' (Component.Method)");
        var callText = ctx.Text(call, "call");
        // The last dot splits the text, so "Door.Open" gives component "Door" and method "Open",
        // and a component name may itself contain dots. The test below refuses ".Open" and
        // "Door.", where one half would be empty.
        int dot = callText.LastIndexOf('.');
        if (dot <= 0 || dot == callText.Length - 1)
            throw ctx.Error(call, $"handler call '{callText}' must be written Component.Method");
        var pc = new PersistentCall { component = callText[..dot], method = callText[(dot + 1)..] };
        // Going through `Read` gives the usual true or false check. The callback is empty because
        // a bool never queues a reference.
        pc.dynamic = dyn != null && (bool)Read(dyn, typeof(bool), ctx, holder, null, _ => { }, "dynamic")!;
        if (pc.dynamic && valueType == null)
            throw ctx.Error(dyn!, $"a dynamic handler needs an event that carries a value; {what} has none");
        if (pc.dynamic && arg != null)
            throw ctx.Error(arg, "a dynamic handler takes the event's value; remove 'arg'");

        Type compType;
        try { compType = ComponentTypes.Find(pc.component) ?? throw ctx.Error(call, $"unknown component type '{pc.component}' in handler call" + SceneYaml.DidYouMean(pc.component, ComponentTypes.AllNames())); }
        catch (AmbiguousComponentException e) { throw ctx.Error(call, e.Message); }
        pc.component = compType.Name; // handlers find their component by its class name
        int argCount = pc.dynamic || arg != null ? 1 : 0;
        // Overloads are told apart by name and number of parameters, not by parameter types.
        // "LogLine.Write" with an `arg` matches its one-parameter method; without `arg` or
        // `dynamic` a method with no parameters is sought and the handler is refused.
        var method = compType.GetMethods(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public)
            .FirstOrDefault(m => m.Name == pc.method && m.GetParameters().Length == argCount);
        if (method == null)
            throw ctx.Error(call, $"{pc.component} has no public method {pc.method} taking {argCount} argument{(argCount == 1 ? "" : "s")}");
        pc.Bind(compType, method);
        if (arg != null)
        {
            var pt = method.GetParameters()[0].ParameterType;
            // The argument is read as the parameter's own type. If that is an object or component,
            // null is stored for now and the callback fills `pc.argument` once the path resolves.
            pc.argument = Read(arg, pt, ctx, holder, null, v => pc.argument = v, $"the argument of {callText}");
        }
        else if (pc.dynamic)
        {
            var pt = method.GetParameters()[0].ParameterType;
            // The event's value must fit the parameter directly, or both must be simple types. A
            // float event may thus call a method taking a string, but an event carrying a Vector2
            // may not call one taking a float.
            if (!pt.IsAssignableFrom(valueType!) && !(IsConvertible(valueType!) && IsConvertible(pt)))
                throw ctx.Error(call, $"{callText} takes {pt.Name}, but the event carries {valueType!.Name}");
        }
        var componentName = pc.component;
        // The second callback is the entry's check and returns null when the target is acceptable.
        // It compares exact class names, so a component of a derived class does not satisfy it.
        pending.Add(new PendingReference(ctx, target, holder, ctx.Text(target, "target"), typeof(GameObject),
            v => pc.target = (GameObject?)v,
            o => ((GameObject)o).Components.Any(c => c.GetType().Name == componentName)
                ? null : $"handler target {((GameObject)o).transform.GetPath()} has no {componentName}"));
        return pc;
    }

    static TypeConverter? NamedAsset(Type t)
    {
        // The attribute must stand on the type itself; one on a base class does not count.
        if (!t.IsDefined(typeof(TypeConverterAttribute), false)) return null;
        var c = TypeDescriptor.GetConverter(t);
        return c.CanConvertFrom(typeof(string)) ? c : null;
    }

    static bool IsConvertible(Type t) => t.IsPrimitive || t == typeof(string) || t.IsEnum;

    /// <summary>
    /// Climbs the base classes, so a class derived from GameEvent&lt;float&gt; counts as an event
    /// carrying a float. For a plain GameEvent `valueType` stays null, which is how `ReadCall`
    /// knows to refuse a dynamic handler.
    /// </summary>
    static bool IsEvent(Type t, out Type? valueType)
    {
        valueType = null;
        for (var x = t; x != null && x != typeof(object); x = x.BaseType)
        {
            if (x == typeof(GameEvent)) return true;
            if (x.IsGenericType && x.GetGenericTypeDefinition() == typeof(GameEvent<>)) { valueType = x.GetGenericArguments()[0]; return true; }
        }
        return false;
    }

    // a helper object a component owns (a registry button publisher, settings of a package): its fields bind like a record's
    static bool IsPlainClass(Type t)
        => t.IsClass && !t.IsAbstract && t != typeof(string) && !typeof(EngineObject).IsAssignableFrom(t)
           && !typeof(Delegate).IsAssignableFrom(t) && !typeof(IEnumerable).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null;

    /// <summary>
    /// The prefix test keeps out the runtime's own structs, such as DateTime, whose fields are not
    /// meant to be set one by one.
    /// </summary>
    static bool IsPlainStruct(Type t) => t.IsValueType && !t.IsPrimitive && !t.IsEnum && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true;

    static bool IsInteger(Type t) => t == typeof(int) || t == typeof(long) || t == typeof(short) || t == typeof(byte)
                                     || t == typeof(uint) || t == typeof(ushort) || t == typeof(sbyte) || t == typeof(ulong);

    static string Text(YamlNode node, ReadContext ctx, string what, Type t)
    {
        // Checking the node's kind here lets the message name the expected type;
        // `SceneYaml.Scalar` would only ask for a single value.
        if (node is not YamlScalarNode) throw ctx.Error(node, $"{what} expects {TypeWord(t)}, got {SceneYaml.Describe(node)}");
        return ctx.Text(node, what);
    }

    static double Number(YamlNode node, ReadContext ctx, string what)
    {
        var s = Text(node, ctx, what, typeof(double));
        // Exponents are allowed but thousands separators are not, so "1,5" is refused instead of
        // being read as 15. NaN and infinity parse as doubles and are stopped by the finite test.
        if (double.TryParse(s, NumberStyles.Float, Inv, out var d) && double.IsFinite(d)) return d;
        throw ctx.Error(node, $"{what} expects a number, got '{s}'");
    }

    /// <summary>A number a float can hold: 1e300 would become infinity and fail far away, in physics.</summary>
    static float Float(YamlNode node, ReadContext ctx, string what)
    {
        double d = Number(node, ctx, what);
        // 1e300 is a finite double and passes `Number`, but turns into infinity in this cast. A
        // value too small for a float becomes 0 and is accepted.
        float f = (float)d;
        if (!float.IsFinite(f)) throw ctx.Error(node, $"{what}: {ctx.Text(node, what)} is beyond the range of a float (about ±3.4e38)");
        return f;
    }

    /// <summary>
    /// Both limits are inclusive, and callers index the result up to `min` without checking again.
    /// Two numbers for a Vector3 give "expects [x, y, z], got a list of 2".
    /// </summary>
    static float[] Numbers(YamlNode node, ReadContext ctx, string what, int min, int max, string shape)
    {
        if (node is not YamlSequenceNode seq || seq.Children.Count < min || seq.Children.Count > max)
            throw ctx.Error(node, $"{what} expects {shape}, got {SceneYaml.Describe(node)}" +
                                  (node is YamlSequenceNode s ? $" of {s.Children.Count}" : ""));
        return seq.Children.Select(c => Float(c, ctx, what)).ToArray();
    }

    static object EnumValue(YamlNode node, Type t, ReadContext ctx, string what)
    {
        if (node is YamlSequenceNode flags && t.IsDefined(typeof(FlagsAttribute), false))
        {
            // [FreezeRotationX, FreezeRotationZ]: the flags together
            ulong bits = 0;
            // Each item is read as a single name and its bits are added, so members worth 1 and 4
            // give 5. An empty list gives the value 0.
            foreach (var item in flags.Children) bits |= Convert.ToUInt64(EnumValue(item, t, ctx, what), Inv);
            return Enum.ToObject(t, bits);
        }
        var s = Text(node, ctx, what, t);
        // Enum.TryParse also accepts digits, even for values the enum does not define, so a text
        // that looks like a number is turned away first.
        bool numeric = s.Length > 0 && (char.IsDigit(s[0]) || s[0] == '-');
        // Names must match in case. TryParse also combines names separated by commas, and the
        // IsDefined test lets such a combination through only for a flags enum or when the sum is
        // itself a member.
        if (!numeric && Enum.TryParse(t, s, ignoreCase: false, out var v) && v != null
            && (Enum.IsDefined(t, v) || t.IsDefined(typeof(FlagsAttribute), false)))
            return v;
        throw ctx.Error(node, $"{what} expects one of {string.Join(", ", Enum.GetNames(t))}, got '{s}'");
    }

    static Color ColorValue(YamlNode node, ReadContext ctx, string what)
    {
        if (node is YamlScalarNode)
        {
            // Hex colours need quotes in the file, because YAML takes an unquoted # after a space
            // as the start of a comment.
            var s = ctx.Text(node, what);
            if (TryHexColor(s, out var c)) return c;
            throw ctx.Error(node, $"{what} expects [r, g, b, a] in 0..1 or \"#RRGGBB\" / \"#RRGGBBAA\", got '{s}'");
        }
        var v = Numbers(node, ctx, what, 3, 4, "[r, g, b] or [r, g, b, a] in 0..1");
        // Three numbers leave alpha at 1, which is opaque.
        return new Color(v[0], v[1], v[2], v.Length > 3 ? v[3] : 1f);
    }

    public static bool TryHexColor(string s, out Color c)
    {
        c = default;
        if (s.Length is not (7 or 9) || s[0] != '#') return false;
        // Alpha starts at 255 and is overwritten only by a fourth pair. "#FF8000" runs the loop
        // three times and gives 255, 128, 0, 255.
        var bytes = new byte[4] { 0, 0, 0, 255 };
        for (int i = 0; i < (s.Length - 1) / 2; i++)
            if (!byte.TryParse(s.AsSpan(1 + 2 * i, 2), NumberStyles.HexNumber, Inv, out bytes[i])) return false;
        c = Color.FromBytes(bytes[0], bytes[1], bytes[2], bytes[3]);
        return true;
    }

    static Rect RectValue(YamlNode node, ReadContext ctx, string what)
    {
        if (node is YamlMappingNode map)
        {
            // Keys left out of the mapping stay 0, so {width: 4} gives a rectangle at 0, 0 with no
            // height. The list form needs all four numbers.
            float x = 0, y = 0, w = 0, h = 0;
            foreach (var (key, keyNode, value) in SceneYaml.Entries(ctx.File, map))
            {
                float f = Float(value, ctx, $"{what}.{key}");
                switch (key)
                {
                    case "x": x = f; break;
                    case "y": y = f; break;
                    case "width": w = f; break;
                    case "height": h = f; break;
                    default: throw ctx.Error(keyNode, $"unknown key '{key}' in {what} (use x, y, width, height)");
                }
            }
            return new Rect(x, y, w, h);
        }
        var v = Numbers(node, ctx, what, 4, 4, "[x, y, width, height]");
        return new Rect(v[0], v[1], v[2], v[3]);
    }

    /// <summary>
    /// Words for the "expects ..." messages, used when a value is empty or of the wrong kind. Types
    /// without a phrase of their own appear under their class name.
    /// </summary>
    static string TypeWord(Type t)
    {
        if (t == typeof(string)) return "a text";
        if (t == typeof(bool)) return "true or false";
        if (IsInteger(t)) return "a whole number";
        if (t == typeof(float) || t == typeof(double)) return "a number";
        if (t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t)) return $"a path to {(t == typeof(GameObject) ? "an object" : "a " + t.Name)}";
        return t.Name;
    }
}
