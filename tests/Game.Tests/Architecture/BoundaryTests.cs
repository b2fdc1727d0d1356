/*
 * Scans the compiled engine, game and desktop assemblies for uses of three restricted namespaces
 * and lists each type that uses one from outside its allowed namespace. For every type, References
 * gathers the types it mentions in its declaration and signatures, and BodyTokens walks the
 * instruction bytes of its methods for those mentioned only inside the code. The rule test filters
 * that set by namespace; a second test runs the same scan on a type known to call Raylib, so that
 * a scan that finds nothing cannot pass unnoticed.
 */
namespace Wraithwatch.Game.Tests.Architecture;

using System.Reflection.Emit;
using System.Reflection;
using WraithEngine.Core;
using Wraithwatch.Desktop;

/// <summary>
/// Which code may touch the native library, the transport and the room client: every Raylib call stays in the
/// engine's Native folder, the transport inside the room service, and the game reaches the room client only
/// through its platform folder. Read from the compiled code (signatures and method bodies), so a stray call
/// anywhere is caught, not just a stray using line.
/// </summary>
public class BoundaryTests
{
    /// <summary>
    /// Each assembly is reached through one of its own types, so moving that type to another
    /// project changes what is scanned.
    /// </summary>
    private static readonly Assembly engine = typeof(Engine).Assembly;
    private static readonly Assembly game = typeof(Boot).Assembly;
    private static readonly Assembly desktop = typeof(IHost).Assembly;

    /// <summary>
    /// A null second value means that no namespace is exempt: none of the three assemblies may
    /// mention LiteNetLib at all.
    /// </summary>
    [Theory]
    [InlineData("Raylib_cs", "WraithEngine.Native")]
    [InlineData("LiteNetLib", null)]
    [InlineData("Wraithwatch.Net", "Wraithwatch.Platform")]
    public void OnlyTheirOwnFolderReachesTheOutside(string outside, string? allowed)
    {
        // The set drops repeats and sorts, so the failure message lists each pair once and in a
        // stable order.
        var offenders = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var asm in new[] { engine, game, desktop })
            foreach (var type in asm.GetTypes())
            {
                string home = OuterType(type).Namespace ?? "";
                // The dot keeps the match to whole name parts: "Wraithwatch.Platform.X" is exempt,
                // "Wraithwatch.Platforms" is not.
                if (allowed != null && (home == allowed || home.StartsWith(allowed + ".", StringComparison.Ordinal))) continue;
                foreach (var used in References(type))
                    if (InNamespace(used, outside)) offenders.Add($"{type.FullName} uses {used.FullName}");
            }
        Assert.True(offenders.Count == 0, string.Join("\n", offenders));
    }

    [Fact]
    public void TheCheckSeesCallsInsideMethodBodies()
    {
        // The native renderer calls Raylib only inside its methods: the scan must find those calls.
        var renderer = engine.GetType("WraithEngine.Native.RaylibRenderer")!;
        Assert.Contains(References(renderer), t => InNamespace(t, "Raylib_cs"));
    }

    private static bool InNamespace(Type t, string ns) =>
        t.Namespace != null && (t.Namespace == ns || t.Namespace.StartsWith(ns + ".", StringComparison.Ordinal));

    /// <summary>
    /// Nested types are judged by the outermost type around them, so they share its exemption.
    /// </summary>
    private static Type OuterType(Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t;
    }

    /// <summary>
    /// DeclaredOnly leaves inherited members to the type that declares them, so a base class's use
    /// is not blamed on its subclasses.
    /// </summary>
    private const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
                                     BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>Every type a type names: its bases, members' signatures, and the tokens of its method bodies.</summary>
    private static IEnumerable<Type> References(Type type)
    {
        var seen = new HashSet<Type>();
        // Arrays, pointers and by-ref types are reduced to their element type, and a constructed
        // generic adds its arguments as well, so a List of a restricted type is caught. The seen
        // check comes before the arguments are visited, which stops endless recursion.
        void Add(Type? t)
        {
            if (t == null) return;
            if (t.HasElementType) { Add(t.GetElementType()); return; }
            if (!seen.Add(t)) return;
            if (t.IsGenericType && !t.IsGenericTypeDefinition)
                foreach (var a in t.GetGenericArguments()) Add(a);
        }
        Add(type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(i);
        foreach (var f in type.GetFields(All)) Add(f.FieldType);
        foreach (var p in type.GetProperties(All)) Add(p.PropertyType);
        foreach (var e in type.GetEvents(All)) Add(e.EventHandlerType);
        var bodies = type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All));
        foreach (var m in bodies)
        {
            if (m is MethodInfo mi) Add(mi.ReturnType);
            foreach (var p in m.GetParameters()) Add(p.ParameterType);
            MethodBody? body;
            // If the body cannot be read, the method still counts through its return and parameter
            // types, added above; only its locals and instructions are skipped.
            try { body = m.GetMethodBody(); }
            catch (Exception) { continue; }
            // Abstract and extern methods have no body.
            if (body == null) continue;
            foreach (var l in body.LocalVariables) Add(l.LocalType);
            foreach (var t in BodyTokens(m, body.GetILAsByteArray()!)) Add(t);
        }
        return seen;
    }

    /// <summary>
    /// Maps an instruction's numeric value to its description, whose operand type tells BodyTokens
    /// how many bytes to step over.
    /// </summary>
    private static readonly Dictionary<short, OpCode> opCodes = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    private static IEnumerable<Type> BodyTokens(MethodBase method, byte[] il)
    {
        var module = method.Module;
        // Tokens inside generic code may refer to type parameters, and resolving them needs the
        // arguments of the enclosing type and method.
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int i = 0;
        while (i < il.Length)
        {
            // Instructions starting with 0xFE take two bytes: 0xFE 0x01 is looked up as 0xFE01,
            // and the position moves on by 2.
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            var op = opCodes[value];
            // The size must be exact, or the next operand byte would be read as an instruction. A
            // switch holds a 4-byte count and that many 4-byte targets, so three cases take 4 + 4
            // * 3 = 16 bytes.
            int size = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
            if (op.OperandType is OperandType.InlineMethod or OperandType.InlineField or OperandType.InlineType or OperandType.InlineTok)
            {
                int token = BitConverter.ToInt32(il, i);
                MemberInfo? member = null;
                // A token that cannot be resolved yields nothing, and the walk goes on with the
                // next instruction.
                try { member = module.ResolveMember(token, typeArgs, methodArgs); }
                catch (ArgumentException) { }
                if (member is Type t) yield return t;
                else if (member?.DeclaringType != null) yield return member.DeclaringType;
                // Signature types are added so that calling a method that returns or takes a
                // restricted type counts too. Constructors are not MethodInfo and contribute only
                // their declaring type.
                if (member is MethodInfo called)
                {
                    foreach (var p in called.GetParameters()) yield return p.ParameterType;
                    yield return called.ReturnType;
                }
                if (member is FieldInfo field) yield return field.FieldType;
            }
            i += size;
        }
    }
}
