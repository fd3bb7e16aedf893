/*
 * Builds a graph of namespace references once, in the constructor, by walking the types of one
 * assembly through reflection. Scan reads a type's declared shape and hands its methods to
 * ScanBody, which decodes their IL through BodyMembers; both report what they meet to Refer. Refer
 * strips arrays and generics down to plain types, drops what lies outside the assembly or the
 * counted set, and alone fills Edges and References. TwoWayPairs then only looks up Edges, so it
 * needs no further scan.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;

namespace MarbleMischief.Tests;

/// <summary>
/// Which of the game's namespaces refer to which, read from the compiled assembly: the types of
/// fields, properties, events, signatures, bases and interfaces, and every type, method and field
/// token in a method body. A nested type (a lambda's closure, an iterator) counts for the type it
/// is written in.
/// </summary>
public sealed class NamespaceGraph
{
    /// <summary>
    /// Keyed by the signed 16-bit opcode value, so one-byte opcodes sit at 0x00 to 0xFF and
    /// two-byte ones at negative keys: ceq, bytes FE 01, is (short)0xFE01 = -511. BodyMembers must
    /// build its key with the same cast.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>
    /// DeclaredOnly keeps an inherited member with the type that declares it, so a reference is not
    /// also charged to each subclass.
    /// </summary>
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    private readonly Assembly _assembly;
    private readonly Func<Type, bool> _counted;

    /// <summary>For each (from, to) namespace pair, one reference that makes it, to name in a failure.</summary>
    public SortedDictionary<(string From, string To), string> Edges { get; } = [];

    /// <summary>Every reference found across namespaces, as "Type.member uses Type".</summary>
    public HashSet<string> References { get; } = [];

    /// <param name="counted">The types whose references count, on both ends; others are left out.</param>
    public NamespaceGraph(Assembly assembly, Func<Type, bool> counted)
    {
        // Both fields must be set before the loop, because Scan ends in Refer, which reads them.
        _assembly = assembly;
        _counted = counted;
        foreach (var type in assembly.GetTypes())
        {
            // The tests look at the outermost type only. A closure or iterator nested in a written
            // type is therefore scanned, though it is compiler-generated itself, while a generated
            // top-level type is skipped with all it contains.
            var outer = Outermost(type);
            if (!counted(outer) || outer.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
            Scan(type);
        }
    }

    /// <summary>The pairs of namespaces that each refer to the other.</summary>
    public IEnumerable<string> TwoWayPairs() =>
        Edges.Keys
            .Where(e => string.CompareOrdinal(e.From, e.To) < 0 && Edges.ContainsKey((e.To, e.From)))
            .Select(e => $"{e.From} <-> {e.To}: {Edges[e]} / {Edges[(e.To, e.From)]}");

    public static Type Outermost(Type type)
    {
        while (type.DeclaringType is { } outer) type = outer;
        return type;
    }

    /// <summary>
    /// Names are built from the outermost type, so a call inside an iterator's MoveNext is recorded
    /// as Outer.MoveNext, not under the iterator's own name.
    /// </summary>
    private void Scan(Type type)
    {
        var from = Outermost(type);
        Refer(from, type.BaseType, "base");
        foreach (var i in type.GetInterfaces()) Refer(from, i, "interface");
        foreach (var f in type.GetFields(Declared)) Refer(from, f.FieldType, f.Name);
        foreach (var p in type.GetProperties(Declared)) Refer(from, p.PropertyType, p.Name);
        foreach (var e in type.GetEvents(Declared)) Refer(from, e.EventHandlerType, e.Name);
        // Constructors come from a separate reflection call, and the static flag brings in the
        // type initializer, so field initializers are read too. GetMethods also returns property
        // and event accessors, whose bodies are scanned like others.
        foreach (var m in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            if (m is MethodInfo mi) Refer(from, mi.ReturnType, m.Name);
            foreach (var p in m.GetParameters()) Refer(from, p.ParameterType, m.Name);
            ScanBody(from, m);
        }
    }

    private void ScanBody(Type from, MethodBase method)
    {
        // Abstract and extern methods have no IL body; their signatures have already been counted
        // in Scan.
        var body = method.GetMethodBody();
        if (body is null) return;
        // The types of locals stand in the body's local signature, not in its instructions, so
        // BodyMembers would not yield them.
        foreach (var local in body.LocalVariables) Refer(from, local.LocalType, method.Name);
        foreach (var member in BodyMembers(method))
        {
            switch (member)
            {
                case Type t:
                    Refer(from, t, method.Name);
                    break;
                case FieldInfo f:
                    Refer(from, f.DeclaringType, $"{method.Name} -> {f.Name}");
                    Refer(from, f.FieldType, $"{method.Name} -> {f.Name}");
                    break;
                case MethodBase m:
                    Refer(from, m.DeclaringType, $"{method.Name} -> {m.Name}");
                    // The declaring type says nothing of a method's own type arguments: for
                    // AddComponent of T, only this loop sees what T was.
                    if (m is MethodInfo { IsGenericMethod: true } g)
                        foreach (var a in g.GetGenericArguments()) Refer(from, a, $"{method.Name} -> {m.Name}");
                    break;
            }
        }
    }

    /// <summary>Every type, field and method token in the body of <paramref name="method"/>, in the order they are met.</summary>
    public static IEnumerable<MemberInfo> BodyMembers(MethodBase method)
    {
        // Decodes the IL instruction by instruction. Each operand must be skipped by its exact
        // size, or the next byte would be taken for an opcode and the rest misread. A method
        // without a body gives an empty array and so yields nothing.
        var il = method.GetMethodBody()?.GetILAsByteArray() ?? [];
        // Tokens inside generic code can name type parameters, which ResolveMember can only
        // resolve when given the arguments of the enclosing type and method.
        var typeArgs = method.DeclaringType?.IsGenericType == true ? method.DeclaringType.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        var at = 0;
        while (at < il.Length)
        {
            short value = il[at++];
            // 0xFE announces a two-byte opcode; the second byte completes the key.
            if (value == 0xFE) value = (short)(0xFE00 | il[at++]);
            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineNone:
                    break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                    at += 1;
                    break;
                case OperandType.InlineVar:
                    at += 2;
                    break;
                case OperandType.InlineI8 or OperandType.InlineR:
                    at += 8;
                    break;
                case OperandType.InlineSwitch:
                    // A switch holds a count and then that many four-byte offsets: three cases
                    // take 4 + 4 * 3 = 16 bytes.
                    at += 4 + 4 * BitConverter.ToInt32(il, at);
                    break;
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType:
                    {
                        var token = BitConverter.ToInt32(il, at);
                        at += 4;
                        if (method.Module.ResolveMember(token, typeArgs, methodArgs) is { } member) yield return member;
                        break;
                    }
                default:
                    // InlineBrTarget, InlineI, InlineSig, InlineString, ShortInlineR: four bytes.
                    at += 4;
                    break;
            }
        }
    }

    /// <summary>
    /// Recursion reduces a type to its parts: for a List of Marble[], the argument Marble[] loses
    /// its array and is recorded as Marble, then List itself is dropped as a type of another
    /// assembly.
    /// </summary>
    private void Refer(Type from, Type? to, string through)
    {
        if (to is null) return;
        if (to.HasElementType)
        {
            Refer(from, to.GetElementType(), through);
            return;
        }
        if (to.IsGenericType && !to.IsGenericTypeDefinition)
        {
            foreach (var a in to.GetGenericArguments()) Refer(from, a, through);
            to = to.GetGenericTypeDefinition();
        }
        // A type parameter stands for no type of its own, and what it is bound to is counted where
        // the generic is used.
        if (to.IsGenericParameter || to.Assembly != _assembly) return;
        var target = Outermost(to);
        if (!_counted(target) || target.IsDefined(typeof(CompilerGeneratedAttribute))) return;
        var a1 = from.Namespace ?? "";
        var b1 = target.Namespace ?? "";
        if (a1 == b1) return;
        // The first reference found stays as the sample for its namespace pair, while References
        // keeps each distinct one.
        Edges.TryAdd((a1, b1), $"{from.Name}.{through} uses {target.Name}");
        References.Add($"{from.Name}.{through} uses {target.Name}");
    }
}
