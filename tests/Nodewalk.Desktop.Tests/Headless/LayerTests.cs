/*
 * Loads the three assemblies by reflection and turns each type into an index in Order; using a
 * type with a higher index than one's own is a fault. Uses gathers the types from signatures and
 * locals and, through Tokens, from the instructions of each method body. Further tests compare the
 * assembly references and the source folders with the same order, and Probe shows that the body
 * reading finds what it should. A new namespace has to be entered in Order before the check
 * passes.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Text.RegularExpressions;

namespace Nodewalk.Desktop.Tests.Headless;

/// <summary>
/// The layers use only the ones before them: engine, then the game's folders in the order below, then the
/// window. Every type the compiled code names counts, method bodies included, so a lambda or a local reaching
/// up a layer is caught as well as a field or a base class.
/// </summary>
public sealed class LayerTests
{
    /// <summary>
    /// Bottom first. A layer may use itself and any layer listed before it. The grid's node grid keeps its own
    /// namespace (AStarManager) beside Nodewalk.Game.Grid in the same layer. The level comes after the enemies
    /// and bosses because a level holds and builds them; what they share with it (tags, interfaces) is in contracts.
    /// </summary>
    public static readonly string[][] Order =
    [
        ["Nodewalk.Engine"],
        ["Nodewalk.Game.Contracts"],
        ["Nodewalk.Game.Persistence"],
        ["Nodewalk.Game.Pool"],
        ["Nodewalk.Game.Grid", "AStarManager"],
        ["Nodewalk.Game.Audio"],
        ["Nodewalk.Game.Camera"],
        ["Nodewalk.Game.Player"],
        ["Nodewalk.Game.Enemies"],
        ["Nodewalk.Game.Bosses"],
        ["Nodewalk.Game.Level"],
        ["Nodewalk.Game.Arcade"],
        ["Nodewalk.Game.Flow"],
        ["Nodewalk.Game.Scenes"],
        ["Nodewalk.Game"],
        ["Nodewalk.Desktop"],
    ];

    /// <summary>
    /// The reference test picks these by index: engine, game, window. The list also decides which
    /// types count as ours in LayerOf and Uses.
    /// </summary>
    private static readonly Assembly[] Ours =
    [
        typeof(Nodewalk.Engine.World).Assembly,
        typeof(Nodewalk.Game.GameBoot).Assembly,
        typeof(DesktopOptions).Assembly,
    ];

    [Fact]
    public void No_namespace_uses_one_that_comes_after_it()
    {
        // Faults are gathered and shown together at the end; the sorted set drops repeats and
        // keeps their order stable.
        var faults = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var assembly in Ours)
            foreach (var type in assembly.GetTypes())
            {
                if (IsCompilerHelper(type)) continue;
                int own = LayerOf(type);
                // An index of -1 would make every layer used look like a later one, so an unlisted
                // namespace stops here with its own message.
                Assert.True(own >= 0, $"{type.FullName} is in no layer: add its namespace to {nameof(Order)}");
                foreach (var used in Uses(type))
                {
                    int layer = LayerOf(used);
                    if (layer > own) faults.Add($"{Outer(type).FullName} ({type.Namespace}) uses {used.FullName} ({used.Namespace})");
                }
            }
        Assert.True(faults.Count == 0, string.Join('\n', faults));
    }

    [Fact]
    public void Each_project_references_only_the_projects_before_it()
    {
        // These are the references in the compiled assembly, which the C# compiler writes only for
        // assemblies the code uses.
        static string[] Refs(Assembly a) => a.GetReferencedAssemblies().Select(n => n.Name!).Where(n => n.StartsWith("Nodewalk.", StringComparison.Ordinal)).ToArray();
        Assert.Empty(Refs(Ours[0]));
        Assert.Equal(["Nodewalk.Engine"], Refs(Ours[1]));
        Assert.DoesNotContain("Nodewalk.Desktop", Refs(Ours[1]));
    }

    /// <summary>Every file of a game folder declares that folder's namespace, so the namespace order is the folder order.</summary>
    [Fact]
    public void Each_game_folder_is_its_namespace()
    {
        // This reads the source tree, so the test has to run from inside the repository.
        var root = Path.Combine(RepoRoot(), "src", "Nodewalk.Game");
        var wrong = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(root, file);
            // Build folders can hold generated sources that follow no folder rule.
            if (rel.StartsWith("bin", StringComparison.Ordinal) || rel.StartsWith("obj", StringComparison.Ordinal)) continue;
            var parts = rel.Split(Path.DirectorySeparatorChar);
            // Only the file-scoped form with a semicolon is matched; anything else is reported as
            // (none).
            var m = Regex.Match(File.ReadAllText(file), @"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline);
            string ns = m.Success ? m.Groups[1].Value : "(none)";
            // Only the first folder counts: a file anywhere under grid should declare
            // Nodewalk.Game.Grid, and one directly in the root Nodewalk.Game.
            string expected = parts.Length == 1 ? "Nodewalk.Game" : "Nodewalk.Game." + char.ToUpperInvariant(parts[0][0]) + parts[0][1..];
            bool ok = ns == expected || (parts[0] == "grid" && ns == "AStarManager");
            if (!ok) wrong.Add($"{rel}: {ns}, expected {expected}");
        }
        Assert.True(wrong.Count == 0, string.Join('\n', wrong));
    }

    /// <summary>
    /// Without this, a reader that found nothing in method bodies would let the layer test pass
    /// unnoticed.
    /// </summary>
    [Fact]
    public void The_check_sees_a_use_inside_a_method_body()
    {
        // A method that names a window type only inside its body.
        var uses = Uses(typeof(Probe)).ToList();
        Assert.Contains(typeof(DesktopOptions), uses);
        Assert.Contains(typeof(Nodewalk.Game.GameBoot), uses);
    }

    /// <summary>
    /// Body is never called, only its instructions are read. It returns object, so its signature
    /// gives neither type away.
    /// </summary>
    private static class Probe
    {
        public static object Body() => (typeof(DesktopOptions), Nodewalk.Game.GameBoot.Sounds);
    }

    /// <summary>
    /// Gives the index in Order, or -1 for a type of another assembly or an unlisted namespace.
    /// </summary>
    private static int LayerOf(Type t)
    {
        t = Outer(t);
        if (!Ours.Contains(t.Assembly)) return -1;
        string ns = t.Namespace ?? "";
        // Names must match exactly, except that the engine's sub-namespaces count as layer 0. A
        // prefix match for Nodewalk.Game would take in every game layer.
        for (int i = 0; i < Order.Length; i++)
            foreach (var name in Order[i])
                if (ns == name || (i == 0 && ns.StartsWith(name + ".", StringComparison.Ordinal)))
                    return i;
        return -1;
    }

    // The compiler's own helpers (collection-expression arrays, static data) sit outside every namespace.
    private static bool IsCompilerHelper(Type t)
        => Outer(t) is { Namespace: null } o && o.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false);

    /// <summary>
    /// Closures and iterators are compiled into nested types, so they are charged to the outermost
    /// type that contains them.
    /// </summary>
    private static Type Outer(Type t)
    {
        while (t.IsNested) t = t.DeclaringType!;
        return t;
    }

    /// <summary>
    /// DeclaredOnly leaves inherited members to the check of the base type; NonPublic is needed to
    /// reach the methods made from lambdas.
    /// </summary>
    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Our types a type names: base, interfaces, members' signatures, locals and every token of its method bodies.</summary>
    private static IEnumerable<Type> Uses(Type type)
    {
        var found = new HashSet<Type>();
        void Add(Type? t)
        {
            if (t is null) return;
            // Arrays, by-ref types and pointers count as their element type.
            if (t.HasElementType) { Add(t.GetElementType()); return; }
            if (t.IsGenericType && !t.IsGenericTypeDefinition)
            {
                // A closed generic counts as its definition and each argument, so a List of X is
                // looked at as List and as X, to any depth.
                Add(t.GetGenericTypeDefinition());
                foreach (var a in t.GetGenericArguments()) Add(a);
                return;
            }
            if (t.IsGenericParameter) return;
            if (Ours.Contains(t.Assembly) && !IsCompilerHelper(t)) found.Add(t);
        }

        Add(type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(i);
        foreach (var f in type.GetFields(All)) Add(f.FieldType);
        foreach (var p in type.GetProperties(All)) Add(p.PropertyType);
        foreach (var e in type.GetEvents(All)) Add(e.EventHandlerType);
        // The flags include static constructors, so static field initialisers are read as well.
        foreach (var m in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
        {
            if (m is MethodInfo mi) Add(mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(p.ParameterType);
            var body = m.GetMethodBody();
            // Abstract and interface methods without code have no body to read.
            if (body is null) continue;
            foreach (var l in body.LocalVariables) Add(l.LocalType);
            foreach (var member in Tokens(m, body.GetILAsByteArray()!))
            {
                switch (member)
                {
                    case Type t: Add(t); break;
                    // A call counts the type that declares the method, plus the type arguments
                    // given to a generic method.
                    case MethodBase mb:
                        Add(mb.DeclaringType);
                        if (mb is MethodInfo { IsGenericMethod: true } g) foreach (var a in g.GetGenericArguments()) Add(a);
                        break;
                    case FieldInfo fi: Add(fi.DeclaringType); Add(fi.FieldType); break;
                }
            }
        }
        return found;
    }

    /// <summary>
    /// Two-byte codes have negative keys here, because their value, such as 0xFE01, is held in a
    /// short.
    /// </summary>
    private static readonly Dictionary<short, OpCode> Codes = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(c => c.Value);

    /// <summary>
    /// Walks the instructions one by one and yields the members their operands name. It must always
    /// stand on the start of an instruction: one wrong operand size would make it misread
    /// everything after.
    /// </summary>
    private static IEnumerable<MemberInfo> Tokens(MethodBase method, byte[] il)
    {
        var module = method.Module;
        // Tokens inside generic code can refer to type parameters, which resolve only with these
        // arguments at hand.
        Type[]? typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        Type[]? methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int at = 0;
        while (at < il.Length)
        {
            short value = il[at++];
            // 0xFE is the first byte of a two-byte code: FE 01 becomes 0xFE01.
            if (value == 0xFE) value = (short)(0xFE00 | il[at++]);
            var code = Codes[value];
            // A switch holds a 4-byte count and 4 bytes per target, so three targets take 16. The
            // default of 4 covers tokens, 32-bit numbers and long branches.
            int size = code.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
                _ => 4,
            };
            if (code.OperandType is OperandType.InlineType or OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineTok)
            {
                MemberInfo? member = null;
                // A token that cannot be resolved is passed over; the walk goes on, since its size
                // is already known.
                try { member = module.ResolveMember(BitConverter.ToInt32(il, at), typeArgs, methodArgs); }
                catch (ArgumentException) { }
                if (member is not null) yield return member;
            }
            // Until here the position stayed at the operand, which both the switch count and the
            // token are read from.
            at += size;
        }
    }

    private static string RepoRoot()
    {
        // Climbs from the test's output folder to the first one holding Nodewalk.slnx, and throws
        // when it runs out of parents.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Nodewalk.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new DirectoryNotFoundException("Nodewalk.slnx not found above the test folder");
    }
}
