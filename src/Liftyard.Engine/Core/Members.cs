using System.Reflection;

namespace Liftyard.Engine;

/// <summary>A field or property that scene files bind by exact name and copies carry over.</summary>
public sealed class BoundMember
{
    public string Name { get; }
    public Type Type { get; }
    readonly FieldInfo? field;
    readonly PropertyInfo? property;

    internal BoundMember(FieldInfo f) { field = f; Name = f.Name; Type = f.FieldType; }
    internal BoundMember(PropertyInfo p) { property = p; Name = p.Name; Type = p.PropertyType; }

    public object? Get(object target) => field != null ? field.GetValue(target) : property!.GetValue(target);
    public void Set(object target, object? value)
    {
        if (field != null) field.SetValue(target, value);
        else property!.SetValue(target, value);
    }
    public override string ToString() => $"{Name}: {Type.Name}";
}

/// <summary>Which members of a type are bound: public writable fields, and public properties marked [Bind].
/// [NotBound] keeps a member out. Declaration order is kept, base class members first.</summary>
public static class Members
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, BoundMember[]> cache = new();

    public static IReadOnlyList<BoundMember> Of(Type t) => cache.GetOrAdd(t, Build);

    public static BoundMember? Find(Type t, string name)
    {
        foreach (var m in Of(t)) if (m.Name == name) return m;
        return null;
    }

    static BoundMember[] Build(Type t)
    {
        var chain = new List<Type>();
        for (var x = t; x != null && x != typeof(object); x = x.BaseType) chain.Insert(0, x);
        var list = new List<BoundMember>();
        foreach (var type in chain)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
            foreach (var f in type.GetFields(flags).OrderBy(f => f.MetadataToken))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NotBoundAttribute), true)) continue;
                list.Add(new BoundMember(f));
            }
            foreach (var p in type.GetProperties(flags).OrderBy(p => p.MetadataToken))
            {
                if (!p.IsDefined(typeof(BindAttribute), true) || p.GetIndexParameters().Length > 0) continue;
                if (p.GetSetMethod() == null || p.GetGetMethod() == null) continue;
                list.Add(new BoundMember(p));
            }
        }
        return list.ToArray();
    }

    /// <summary>Plain records (marked [Serializable]) are copied by value into copies of objects; other classes are shared.</summary>
    public static bool IsRecordType(Type t)
        => t.IsClass && t != typeof(string) && !typeof(EngineObject).IsAssignableFrom(t)
           && t.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(t);
}
