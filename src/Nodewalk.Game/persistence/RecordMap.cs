namespace Nodewalk.Game.Persistence;

using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

internal enum FieldKind
{
    Int,
    Float,
    Bool,
    String,
    Record,
    List,
}

/// <summary>One saved field: its element name, how its value is written, and for records and lists the item layout.</summary>
internal sealed class FieldMap
{
    public FieldMap(FieldInfo info, FieldKind kind, RecordMap? record, Func<IList>? createList)
    {
        Info = info;
        Name = info.Name;
        Kind = kind;
        Record = record;
        CreateList = createList;
    }

    public FieldInfo Info { get; }

    public string Name { get; }

    public FieldKind Kind { get; }

    /// <summary>The nested record's layout, or the list item's.</summary>
    public RecordMap? Record { get; }

    public Func<IList>? CreateList { get; }
}

/// <summary>
/// The saved layout of a record type: its public, writable instance fields in declaration
/// order, base class fields first. Built once per type and shared.
/// </summary>
internal sealed class RecordMap
{
    private static readonly ConcurrentDictionary<Type, RecordMap> Cache = new();
    private static readonly object BuildLock = new();

    private FieldMap[] fields = [];
    private Dictionary<string, FieldMap> byName = new(StringComparer.Ordinal);

    private RecordMap(Type type)
    {
        Type = type;
        Name = type.Name;
    }

    public Type Type { get; }

    /// <summary>Element name of the record as a document root or list item: the class name.</summary>
    public string Name { get; }

    public IReadOnlyList<FieldMap> Fields => fields;

    public IReadOnlyDictionary<string, FieldMap> ByName => byName;

    public object Create() => Activator.CreateInstance(Type)!;

    public static RecordMap For(Type type)
    {
        if (Cache.TryGetValue(type, out var map))
            return map;

        lock (BuildLock)
        {
            if (Cache.TryGetValue(type, out map))
                return map;

            // Types that refer to themselves (directly or through a list) resolve to the
            // map under construction; nothing is published until the whole graph is built.
            var pending = new Dictionary<Type, RecordMap>();
            map = Build(type, pending, type.Name);
            foreach (var (t, m) in pending)
                Cache.TryAdd(t, m);
            return map;
        }
    }

    private static RecordMap Build(Type type, Dictionary<Type, RecordMap> pending, string usedAt)
    {
        if (Cache.TryGetValue(type, out var done))
            return done;
        if (pending.TryGetValue(type, out var building))
            return building;

        if (!IsRecordType(type))
            throw new NotSupportedException(
                $"{usedAt}: {type.Name} cannot be saved; a record must be a non-abstract class with a public parameterless constructor.");

        var map = new RecordMap(type);
        pending.Add(type, map);

        var list = new List<FieldMap>();
        foreach (var info in DeclaredFields(type))
            list.Add(MapField(info, pending, $"{type.Name}.{info.Name}"));

        var names = new Dictionary<string, FieldMap>(StringComparer.Ordinal);
        foreach (var f in list)
        {
            // A derived class hiding a base field with "new" would give two elements of one name.
            if (!names.TryAdd(f.Name, f))
                throw new NotSupportedException($"{type.Name} has two saved fields named '{f.Name}'.");
        }

        map.fields = list.ToArray();
        map.byName = names;
        return map;
    }

    private static FieldMap MapField(FieldInfo info, Dictionary<Type, RecordMap> pending, string usedAt)
    {
        var t = info.FieldType;
        if (t == typeof(int))
            return new FieldMap(info, FieldKind.Int, null, null);
        if (t == typeof(float))
            return new FieldMap(info, FieldKind.Float, null, null);
        if (t == typeof(bool))
            return new FieldMap(info, FieldKind.Bool, null, null);
        if (t == typeof(string))
            return new FieldMap(info, FieldKind.String, null, null);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var itemType = t.GetGenericArguments()[0];
            var item = Build(itemType, pending, usedAt);
            return new FieldMap(info, FieldKind.List, item, () => (IList)Activator.CreateInstance(t)!);
        }
        if (IsRecordType(t))
            return new FieldMap(info, FieldKind.Record, Build(t, pending, usedAt), null);

        throw new NotSupportedException(
            $"{usedAt}: fields of type {t.Name} cannot be saved (int, float, bool, string, records and List of records can).");
    }

    private static bool IsRecordType(Type t) =>
        t.IsClass && !t.IsAbstract && !t.IsGenericTypeDefinition && t != typeof(string)
        && !typeof(IEnumerable).IsAssignableFrom(t)
        && t.GetConstructor(Type.EmptyTypes) is not null;

    // Reflection does not promise declaration order; metadata tokens of one type follow it.
    private static IEnumerable<FieldInfo> DeclaredFields(Type type)
    {
        var chain = new Stack<Type>();
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            chain.Push(t);

        foreach (var t in chain)
        {
            var declared = t.GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsInitOnly)
                .OrderBy(f => f.MetadataToken);
            foreach (var f in declared)
                yield return f;
        }
    }
}
