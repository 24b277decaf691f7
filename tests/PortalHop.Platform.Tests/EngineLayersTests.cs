/*
 * Holds the engine's folder dependencies to one direction by two separate readings: the compiled
 * assembly, through reflection and decoded IL, and the source text, through regular expressions.
 * The theory gathers what both readings find into one list and asserts once at the end, so a
 * failure shows the complete picture. ReferencedTypes collects the types in a type's signatures
 * and attributes, takes those in method bodies from MethodTypes and TokenTypes, and breaks each
 * down with Unwrap; FolderOf then reduces a type to its folder. The fact runs the same reading
 * over BodyOnly, because a reader that missed body types would let the theory pass without cause.
 * The source reading needs the tests to run from somewhere below the solution file.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Text.RegularExpressions;
using PortalHop.Platform.Core;
using PortalHop.Platform.Physics;

namespace PortalHop.Platform.Tests;

/// <summary>
/// The engine's folders are namespaces and depend one way: the core on nothing but input, the
/// facilities on the core. Every type of the engine assembly is read (signatures, attributes, the
/// locals and the instructions of its method bodies, compiler-made closures included) for the
/// engine types it uses; constants leave no trace there, so the sources are read for the engine
/// namespaces they name as well.
/// </summary>
public partial class EngineLayersTests
{
    /// <summary>
    /// The trailing dot matters: slicing off this prefix leaves the folder name first, and a type
    /// directly in the root namespace doesn't match, so it belongs to no folder.
    /// </summary>
    const string Engine = "PortalHop.Platform.";

    [Theory]
    [InlineData("Core", "Physics Ui Rendering Audio Tweening Animation")]
    [InlineData("Physics", "Ui Rendering")]
    public void An_engine_folder_does_not_use_the_folders_it_must_not_know(string folder, string forbidden)
    {
        var wrong = new List<string>();
        foreach (var type in typeof(Entity).Assembly.GetTypes())
        {
            // Closures and iterator classes are checked too: GetTypes returns nested types, and a
            // nested type reports the namespace of the type around it.
            if (FolderOf(type) != folder) continue;
            foreach (var used in ReferencedTypes(type))
                if (FolderOf(used) is { } other && forbidden.Split(' ').Contains(other))
                    wrong.Add($"{type.FullName} uses {used.FullName}");
        }
        foreach (var file in Directory.EnumerateFiles(EngineSources(), "*.cs", SearchOption.AllDirectories))
        {
            var text = File.ReadAllText(file);
            // A failed match gives an empty group value, which equals no folder name, so files
            // outside the folder or without such a namespace line are skipped.
            if (NamespaceLine().Match(text).Groups[1].Value != folder) continue;
            // The search runs over raw text, so using directives, qualified names and even
            // comments that name a forbidden namespace count.
            foreach (Match m in NamedNamespace().Matches(NamespaceLine().Replace(text, "")))
                if (forbidden.Split(' ').Contains(m.Groups[1].Value))
                    wrong.Add($"{Path.GetFileName(file)} names {m.Value}");
        }
        // One type often uses another in several places, hence the Distinct before the findings
        // are joined into the failure message.
        Assert.True(wrong.Count == 0, string.Join("\n", wrong.Distinct()));
    }

    /// <summary>
    /// Multiline lets ^ match at each line start, so the namespace may follow the using lines. It
    /// must be file-scoped and exactly one level below the root.
    /// </summary>
    [GeneratedRegex(@"^namespace PortalHop\.Platform\.(\w+)\s*;", RegexOptions.Multiline)]
    private static partial Regex NamespaceLine();

    /// <summary>
    /// Captures only the first segment after the root, so PortalHop.Platform.Physics.RigidBody
    /// gives Physics.
    /// </summary>
    [GeneratedRegex(@"PortalHop\.Platform\.(\w+)")]
    private static partial Regex NamedNamespace();

    /// <summary>The engine's source folder, found above the test's output folder.</summary>
    static string EngineSources()
    {
        // Climbs from the output folder one parent at a time; Parent is null at the drive's root,
        // which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "PortalHop.slnx"))) return Path.Combine(dir.FullName, "src", "PortalHop.Platform");
        throw new DirectoryNotFoundException($"No PortalHop.slnx above {AppContext.BaseDirectory}.");
    }

    /// <summary>Uses engine types only inside its method bodies, each in a different way.</summary>
    sealed class BodyOnly
    {
        /// <summary>
        /// The return type is object, so only the constructor's method token in the IL gives the
        /// type away.
        /// </summary>
        public static object Make() => new PhysicsMaterial();
        /// <summary>
        /// typeof compiles to a type token, with no member access at all.
        /// </summary>
        public static object Kind() => typeof(ContactBehaviour);
        public static int Count()
        {
            // Collision appears only as a generic argument of List, so it is found only if Unwrap
            // looks inside constructed types.
            var list = new List<Collision>();
            return list.Count;
        }
        /// <summary>
        /// The lambda's body is compiled into a nested class, so reading BodyOnly alone would miss
        /// RaycastHit.
        /// </summary>
        public static Func<float> Later() => () => default(RaycastHit).Distance;
    }

    [Fact]
    public void The_reading_finds_types_used_only_inside_method_bodies()
    {
        // The compiler's closure class is a non-public nested type, so it has to be fetched and
        // read beside BodyOnly itself.
        var found = typeof(BodyOnly).GetNestedTypes(BindingFlags.NonPublic).Prepend(typeof(BodyOnly)).SelectMany(ReferencedTypes).ToHashSet();
        Assert.Contains(typeof(PhysicsMaterial), found);
        Assert.Contains(typeof(ContactBehaviour), found);
        Assert.Contains(typeof(Collision), found);
        Assert.Contains(typeof(RaycastHit), found);
    }

    /// <summary>The first namespace under the engine's root (Core, Physics, …), or null outside the engine.</summary>
    static string? FolderOf(Type type)
    {
        var ns = type.Namespace;
        if (ns == null || !ns.StartsWith(Engine, StringComparison.Ordinal)) return null;
        var rest = ns[Engine.Length..];
        int dot = rest.IndexOf('.');
        return dot < 0 ? rest : rest[..dot];
    }

    /// <summary>
    /// DeclaredOnly leaves inherited members to the type that declares them; the base type itself
    /// is added separately.
    /// </summary>
    const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>
    /// Opcodes by their signed 16-bit value. One-byte opcodes are 0 to 255 and two-byte ones, which
    /// start with 0xFE, come out negative, so a lookup must build its key the same way.
    /// </summary>
    static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>
    /// Nested types are among the members but match no case below; only their attributes are read
    /// here, since the caller passes each nested type in on its own.
    /// </summary>
    static IEnumerable<Type> ReferencedTypes(Type type)
    {
        var direct = new List<Type>();
        if (type.BaseType != null) direct.Add(type.BaseType);
        direct.AddRange(type.GetInterfaces());
        direct.AddRange(type.GetCustomAttributesData().Select(a => a.AttributeType));
        foreach (var member in type.GetMembers(Declared))
        {
            direct.AddRange(member.GetCustomAttributesData().Select(a => a.AttributeType));
            switch (member)
            {
                case FieldInfo f: direct.Add(f.FieldType); break;
                case PropertyInfo p: direct.Add(p.PropertyType); break;
                case EventInfo e when e.EventHandlerType != null: direct.Add(e.EventHandlerType); break;
                case MethodBase m: direct.AddRange(MethodTypes(type, m)); break;
            }
        }
        return direct.SelectMany(Unwrap);
    }

    /// <summary>
    /// Yields the signature first, then walks the IL one instruction at a time. The position must
    /// land exactly on the next opcode after each operand, or all that follows would be misread.
    /// </summary>
    static IEnumerable<Type> MethodTypes(Type owner, MethodBase method)
    {
        foreach (var p in method.GetParameters()) yield return p.ParameterType;
        if (method is MethodInfo mi) yield return mi.ReturnType;
        // Abstract and interface methods have no body, so their signature is all there is.
        if (method.GetMethodBody() is not { } body) yield break;
        foreach (var local in body.LocalVariables) yield return local.LocalType;
        var il = body.GetILAsByteArray() ?? [];
        // A token inside generic code may refer to type parameters, and ResolveMember needs the
        // generic arguments in scope to resolve it.
        var typeArgs = owner.IsGenericType ? owner.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        for (int i = 0; i < il.Length;)
        {
            short value = il[i++];
            // 0xFE announces a two-byte opcode: the bytes FE 01 become 0xFE01, which is -511 as a
            // short, the same key the table holds.
            if (value == 0xFE) value = unchecked((short)(0xFE00 | il[i++]));
            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType:
                    // The token is four bytes at the current position and is looked up in the
                    // module that owns the body, because tokens have meaning only there.
                    foreach (var t in TokenTypes(owner.Module.ResolveMember(BitConverter.ToInt32(il, i), typeArgs, methodArgs))) yield return t;
                    i += 4;
                    break;
                case OperandType.InlineSwitch:
                    // A switch holds a four-byte count and then one four-byte target for each
                    // case: three cases take 4 + 4 * 3 = 16 bytes.
                    i += 4 + 4 * BitConverter.ToInt32(il, i);
                    break;
                default:
                    i += OperandSize(op.OperandType);
                    break;
            }
        }
    }

    /// <summary>
    /// Names the types an instruction touches through its member. A call counts its declaring type,
    /// parameters, return type and generic arguments, as the body depends on them without naming
    /// them; null yields nothing.
    /// </summary>
    static IEnumerable<Type> TokenTypes(MemberInfo? member)
    {
        switch (member)
        {
            case Type t: yield return t; break;
            case FieldInfo f:
                yield return f.DeclaringType!;
                yield return f.FieldType;
                break;
            case MethodBase m:
                if (m.DeclaringType != null) yield return m.DeclaringType;
                foreach (var p in m.GetParameters()) yield return p.ParameterType;
                if (m is MethodInfo mi)
                {
                    yield return mi.ReturnType;
                    if (mi.IsGenericMethod) foreach (var a in mi.GetGenericArguments()) yield return a;
                }
                break;
        }
    }

    /// <summary>
    /// Operand length in bytes after the opcode. The fallback of 4 covers long branches, 32-bit
    /// integers, floats, strings and signatures; switch varies in length and is handled by the
    /// caller.
    /// </summary>
    static int OperandSize(OperandType operand) => operand switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        _ => 4,
    };

    /// <summary>A type with the types it is made of: array and reference elements, generic arguments, the types it nests in.</summary>
    static IEnumerable<Type> Unwrap(Type type)
    {
        // Arrays, references and pointers are peeled one layer at a time, so a by-reference array
        // of Collision ends at Collision.
        if (type.HasElementType)
        {
            foreach (var t in Unwrap(type.GetElementType()!)) yield return t;
            yield break;
        }
        // A type parameter stands for no concrete type, so there is nothing to report.
        if (type.IsGenericParameter) yield break;
        // A nested type is given as itself; its namespace is that of its outer type, so FolderOf
        // still places it.
        yield return type;
        if (type.IsGenericType && !type.IsGenericTypeDefinition)
            foreach (var a in type.GetGenericArguments())
                foreach (var t in Unwrap(a)) yield return t;
    }
}
