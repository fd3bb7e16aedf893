/*
 * Simulates each method's IL over a stack of strings, where an entry is the name of a match field,
 * that name with a leading & for its address, or null for a value of no interest. LearnForwarders
 * must run over the assemblies before Scan, since Scan consults the getters it stored. ScanBody
 * moves these entries between stack and locals, reports changes to a tracked field unless
 * _mayWrite allows the writer, and leaves other instructions to Apply, which only keeps the depth
 * right. FieldOf and MethodOf turn metadata tokens into names, and those names are the keys that
 * tie all the assemblies together. BuiltAssemblies finds the files to scan.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;

namespace MarbleMischief.Tests.OneWriter;

/// <summary>
/// Reads the IL of an assembly file, without loading it, for the writes of the match's static
/// fields: a store to one, its address taken for anything but a read of a nullable, an element
/// stored into one of its arrays, and a call that changes one of its collections. A value is
/// followed through the evaluation stack and the locals of a method, so
/// <c>var ids = PlayerProperties.ids; ids.Add(1)</c> is seen as well as the direct call.
/// </summary>
public sealed class MatchWriteScanner
{
    /// <summary>
    /// Two-byte opcodes have negative keys, as 0xFE01 cast to short is -511; ScanBody casts in the
    /// same way when it looks one up.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>What a call does to the collection it is made on, by the method's name.</summary>
    private static readonly HashSet<string> Changes =
    [
        "Add", "AddRange", "Insert", "InsertRange", "Remove", "RemoveAt", "RemoveAll", "RemoveRange", "Clear",
        "Sort", "Reverse", "set_Item", "Enqueue", "Dequeue", "TryDequeue", "Push", "Pop", "TryPop", "TryAdd",
        "Fill", "Resize", "Initialize", "SetValue", "Set", "UnionWith", "ExceptWith", "IntersectWith",
        // the seat ledger of a session
        "Join", "Free", "KnowOwner", "Apply",
    ];

    /// <summary>
    /// Static methods of System.Array take the array as an argument, so there is no receiver for
    /// Changes to match; ScanBody looks for these names among the arguments instead.
    /// </summary>
    private static readonly HashSet<string> ChangingStatics = ["Clear", "Fill", "Reverse", "Sort", "Resize"];

    private readonly Func<string, string, bool> _isMatchField;
    private readonly Func<string, string, bool> _mayWrite;

    /// <param name="isMatchField">(declaring type's full name, field name): true for a field of the match.</param>
    /// <param name="mayWrite">(writing type's outermost full name, field's declaring full name): true where the write is the owner's or the match state's.</param>
    public MatchWriteScanner(Func<string, string, bool> isMatchField, Func<string, string, bool> mayWrite)
    {
        _isMatchField = isMatchField;
        _mayWrite = mayWrite;
    }

    // Getters that only hand out a match field ("Type::get_players" -> the field): what a caller
    // does with their value it does to the field.
    private readonly Dictionary<string, string> _forwarders = [];

    /// <summary>Learns the getters of <paramref name="path"/> whose whole body loads a match field and returns it.</summary>
    public void LearnForwarders(string path)
    {
        // Results add up in _forwarders over several calls, so a getter in one assembly is known
        // when another assembly that calls it is scanned.
        using var stream = File.OpenRead(path);
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();
        foreach (var typeHandle in md.TypeDefinitions)
            foreach (var methodHandle in md.GetTypeDefinition(typeHandle).GetMethods())
            {
                var method = md.GetMethodDefinition(methodHandle);
                // An address of zero means the method has no IL body, as with an abstract method.
                if (method.RelativeVirtualAddress == 0) continue;
                var il = pe.GetMethodBody(method.RelativeVirtualAddress).GetILBytes() ?? [];
                // Six bytes are exactly ldsfld (0x7E), its four-byte token and ret (0x2A).
                // Anything longer does more than hand out the field and is not treated as a
                // forwarder.
                if (il.Length != 6 || il[0] != 0x7E || il[5] != 0x2A) continue;
                if (FieldOf(md, ReadToken(il, 1)) is { } field)
                    _forwarders[$"{TypeName(md, typeHandle)}::{md.GetString(method.Name)}"] = field;
            }
    }

    /// <summary>Every write out of place in the file, as "Type.Method writes Owner.field (how)".</summary>
    public List<string> Scan(string path)
    {
        var found = new List<string>();
        using var stream = File.OpenRead(path);
        using var pe = new PEReader(stream);
        var md = pe.GetMetadataReader();
        foreach (var typeHandle in md.TypeDefinitions)
        {
            var type = md.GetTypeDefinition(typeHandle);
            // Permission is asked for the outermost type, so a lambda's closure or an iterator may
            // write whatever the type it is written in may write. The reported place keeps the
            // nested name.
            var outer = OutermostName(md, typeHandle);
            foreach (var methodHandle in type.GetMethods())
            {
                var method = md.GetMethodDefinition(methodHandle);
                if (method.RelativeVirtualAddress == 0) continue;
                var body = pe.GetMethodBody(method.RelativeVirtualAddress);
                var where = $"{TypeName(md, typeHandle)}.{md.GetString(method.Name)}";
                ScanBody(md, body, outer, where, found);
            }
        }
        return found;
    }

    /// <summary>
    /// Goes through the IL once, from the first byte to the last, with one stack and one set of
    /// locals. Each instruction must leave the stack at its true depth, even for values of no
    /// interest, or later pops would pick the wrong entry.
    /// </summary>
    private void ScanBody(MetadataReader md, MethodBodyBlock body, string writer, string where, List<string> found)
    {
        var il = body.GetILBytes() ?? [];
        var stack = new List<string?>();
        var locals = new Dictionary<int, string?>();
        var atTarget = new Dictionary<int, List<string?>>();
        // The runtime enters a catch or filter with the exception object already on the stack, and
        // no branch leads there to record it. One null entry stands for that object.
        foreach (var region in body.ExceptionRegions)
            if (region.Kind is ExceptionRegionKind.Catch or ExceptionRegionKind.Filter)
            {
                atTarget[region.HandlerOffset] = [null];
                if (region.Kind == ExceptionRegionKind.Filter) atTarget[region.FilterOffset] = [null];
            }

        // A null field is ignored, so callers can pass on whatever they popped without checking it
        // first.
        void Report(string? field, string how)
        {
            if (field is null) return;
            var (owner, name) = Split(field);
            if (!_mayWrite(writer, owner)) found.Add($"{where} {how} {ShortName(owner)}.{name}");
        }

        string? Pop() => Pop1(stack);

        var at = 0;
        var fellThrough = true;
        while (at < il.Length)
        {
            // After an unconditional jump the current stack says nothing about this offset, so the
            // one recorded by an earlier branch to it is taken. When control can also fall in from
            // above, the current stack is kept. With no record the stack stays empty, which is
            // what IL requires there.
            if (atTarget.TryGetValue(at, out var joined) && !fellThrough) stack = [.. joined];
            fellThrough = true;
            short value = il[at++];
            if (value == 0xFE) value = (short)(0xFE00 | il[at++]);
            var op = OpCodesByValue[value];
            var operandAt = at;
            at += OperandSize(op, il, at);

            if (op == OpCodes.Ldsfld || op == OpCodes.Ldsflda)
            {
                var field = FieldOf(md, ReadToken(il, operandAt));
                // A field outside the match still pushes null, to keep the depth.
                stack.Add(field is null ? null : (op == OpCodes.Ldsflda ? "&" : "") + field);
                continue;
            }
            if (op == OpCodes.Stsfld)
            {
                Pop();
                Report(FieldOf(md, ReadToken(il, operandAt)), "stores");
                continue;
            }
            if (op == OpCodes.Dup)
            {
                // Both copies keep the field's name, so a change made through either one is seen.
                stack.Add(stack.Count > 0 ? stack[^1] : null);
                continue;
            }
            // LocalIndex answers for loads and stores alike, and IsLoad tells them apart. A local
            // not yet stored to gives null.
            if (LocalIndex(op, il, operandAt) is { } load && IsLoad(op))
            {
                stack.Add(locals.GetValueOrDefault(load));
                continue;
            }
            if (LocalIndex(op, il, operandAt) is { } store && IsStore(op))
            {
                // Storing an untracked value overwrites the name, so a local reused for something
                // else stops standing for the field.
                locals[store] = Pop();
                continue;
            }
            if (op.Name!.StartsWith("stelem", StringComparison.Ordinal))
            {
                // The stack holds array, index, value with the value on top, so the third pop is
                // the array.
                Pop();
                Pop();
                Report(Plain(Pop()), "stores an element of");
                continue;
            }
            if (op == OpCodes.Call || op == OpCodes.Callvirt || op == OpCodes.Newobj)
            {
                var (declaring, name, hasThis, parameters, returns) = MethodOf(md, ReadToken(il, operandAt));
                // A known getter counts as a load of its field: a later Add on the result of
                // get_players is reported against the field itself. It takes no arguments, so
                // there is nothing to pop.
                if (!hasThis && parameters == 0 && _forwarders.TryGetValue($"{declaring}::{name}", out var handedOut))
                {
                    stack.Add(handedOut);
                    continue;
                }
                var args = new List<string?>();
                // Arguments come off last first; inserting at the front restores their declared
                // order, and the receiver lies beneath them.
                for (var k = 0; k < parameters; k++) args.Insert(0, Pop());
                // A constructor's signature is marked as having an instance, but newobj finds none
                // on the stack: it creates the object and pushes it.
                var self = hasThis && op != OpCodes.Newobj ? Pop() : null;
                var onNullable = declaring.StartsWith("System.Nullable`1", StringComparison.Ordinal);
                // Plain is needed because a value-type receiver is passed by address and so
                // carries the & mark.
                if (self is { } s && Changes.Contains(name) && !onNullable) Report(Plain(s), $"calls {name} on");
                foreach (var arg in args)
                {
                    if (arg is null) continue;
                    // Passing the address counts as a write whatever the callee does with it. A
                    // field passed by value counts only for the listed System.Array methods, such
                    // as Array.Clear.
                    if (arg.StartsWith('&')) Report(Plain(arg), $"passes {name} the address of");
                    else if (declaring == "System.Array" && ChangingStatics.Contains(name)) Report(arg, $"calls Array.{name} on");
                }
                // A constructor returns void by its signature yet leaves the new object on the
                // stack. What a call returns is not followed any further.
                if (op == OpCodes.Newobj || returns) stack.Add(null);
                continue;
            }
            if (op == OpCodes.Stobj || op == OpCodes.Stind_I4 || op == OpCodes.Initobj || op.Name!.StartsWith("stind", StringComparison.Ordinal))
            {
                var popped = new List<string?>();
                // The address lies under the value, so it is the last one popped; initobj takes an
                // address and no value. Either way popped[^1] is the address, and only an entry
                // marked & counts.
                for (var k = 0; k < (op == OpCodes.Initobj ? 1 : 2); k++) popped.Add(Pop());
                Report(popped[^1] is { } p && p.StartsWith('&') ? Plain(p) : null, "stores through the address of");
                continue;
            }

            // Apply comes before the targets are recorded, because a conditional branch consumes
            // its condition before either path is taken.
            Apply(op, stack, il, operandAt, md);
            if (op.FlowControl is FlowControl.Branch or FlowControl.Cond_Branch)
                foreach (var target in Targets(op, il, operandAt, at))
                    atTarget.TryAdd(target, [.. stack]);
            if (op.FlowControl is FlowControl.Branch or FlowControl.Return or FlowControl.Throw || op == OpCodes.Endfinally)
            {
                // The instruction that follows cannot be reached from this one, so its stack has
                // to come from atTarget.
                stack = [];
                fellThrough = false;
            }
        }
    }

    /// <summary>
    /// An empty stack gives null instead of throwing, so a lost depth costs tracking but does not
    /// stop the scan.
    /// </summary>
    private static string? Pop1(List<string?> stack)
    {
        if (stack.Count == 0) return null;
        var top = stack[^1];
        stack.RemoveAt(stack.Count - 1);
        return top;
    }

    private static string? Plain(string? tracked) => tracked is null ? null : tracked.TrimStart('&');

    private static (string Owner, string Name) Split(string field)
    {
        var cut = field.LastIndexOf("::", StringComparison.Ordinal);
        return (field[..cut], field[(cut + 2)..]);
    }

    /// <summary>
    /// Without a dot LastIndexOf gives -1, so the slice starts at 0 and the whole name is kept. A
    /// nested type keeps its Outer+Inner form.
    /// </summary>
    private static string ShortName(string fullName) => fullName[(fullName.LastIndexOf('.') + 1)..];

    // Pops and pushes of an instruction that neither loads nor changes the match's fields.
    private static void Apply(OpCode op, List<string?> stack, byte[] il, int operandAt, MetadataReader md)
    {
        // The default arm is for instructions whose pop count is not fixed. Of these, ret takes
        // one value if there is one, and calli is counted further down from its signature.
        var pops = op.StackBehaviourPop switch
        {
            StackBehaviour.Pop0 => 0,
            StackBehaviour.Pop1 or StackBehaviour.Popi or StackBehaviour.Popref => 1,
            StackBehaviour.Pop1_pop1 or StackBehaviour.Popi_pop1 or StackBehaviour.Popi_popi or StackBehaviour.Popi_popi8
                or StackBehaviour.Popi_popr4 or StackBehaviour.Popi_popr8 or StackBehaviour.Popref_pop1 or StackBehaviour.Popref_popi => 2,
            StackBehaviour.Popi_popi_popi or StackBehaviour.Popref_popi_popi or StackBehaviour.Popref_popi_popi8
                or StackBehaviour.Popref_popi_popr4 or StackBehaviour.Popref_popi_popr8 or StackBehaviour.Popref_popi_popref
                or StackBehaviour.Popref_popi_pop1 => 3,
            _ => op == OpCodes.Ret ? Math.Min(1, stack.Count) : 0,
        };
        for (var k = 0; k < pops; k++) Pop1(stack);
        var pushes = op.StackBehaviourPush switch
        {
            StackBehaviour.Push0 => 0,
            StackBehaviour.Push1_push1 => 2,
            _ => 1,
        };
        if (op == OpCodes.Calli)
        {
            // An indirect call: its signature says how many it takes.
            var sig = md.GetStandaloneSignature((StandaloneSignatureHandle)MetadataTokens.EntityHandle(ReadToken(il, operandAt)));
            var reader = md.GetBlobReader(sig.Signature);
            var header = reader.ReadSignatureHeader();
            var count = reader.ReadCompressedInteger();
            // Pops the parameters, the function pointer and, for an instance signature, the
            // receiver: two parameters on an instance make 2 + 1 + 1 = 4. The return type follows
            // the parameter count in the blob, so ReturnsValue must read after it.
            for (var k = 0; k < count + 1 + (header.IsInstance ? 1 : 0); k++) Pop1(stack);
            pushes = ReturnsValue(ref reader) ? 1 : 0;
        }
        for (var k = 0; k < pushes; k++) stack.Add(null);
    }

    /// <summary>
    /// The name test alone would also accept ldloca, which pushes the address of a local and not
    /// its value.
    /// </summary>
    private static bool IsLoad(OpCode op) => op.Name!.StartsWith("ldloc", StringComparison.Ordinal) && op != OpCodes.Ldloca && op != OpCodes.Ldloca_S;

    private static bool IsStore(OpCode op) => op.Name!.StartsWith("stloc", StringComparison.Ordinal);

    /// <summary>
    /// Covers the three encodings of a local's index: inside the opcode for 0 to 3, in one byte for
    /// the short form, in two bytes for the long one. Other instructions give null.
    /// </summary>
    private static int? LocalIndex(OpCode op, byte[] il, int operandAt)
    {
        if (op == OpCodes.Ldloc_0 || op == OpCodes.Stloc_0) return 0;
        if (op == OpCodes.Ldloc_1 || op == OpCodes.Stloc_1) return 1;
        if (op == OpCodes.Ldloc_2 || op == OpCodes.Stloc_2) return 2;
        if (op == OpCodes.Ldloc_3 || op == OpCodes.Stloc_3) return 3;
        if (op == OpCodes.Ldloc_S || op == OpCodes.Stloc_S) return il[operandAt];
        if (op == OpCodes.Ldloc || op == OpCodes.Stloc) return BitConverter.ToUInt16(il, operandAt);
        return null;
    }

    /// <summary>
    /// Branch offsets count from the end of the instruction. A short branch at 10 has its operand
    /// at 11 and next = 12, so the byte 0xFB, read as -5, leads to 7; without the sbyte cast it
    /// would lead forward. For a switch, next lies behind the whole table.
    /// </summary>
    private static IEnumerable<int> Targets(OpCode op, byte[] il, int operandAt, int next)
    {
        switch (op.OperandType)
        {
            case OperandType.ShortInlineBrTarget:
                yield return next + (sbyte)il[operandAt];
                break;
            case OperandType.InlineBrTarget:
                yield return next + BitConverter.ToInt32(il, operandAt);
                break;
            case OperandType.InlineSwitch:
                var count = BitConverter.ToInt32(il, operandAt);
                for (var k = 0; k < count; k++) yield return next + BitConverter.ToInt32(il, operandAt + 4 + 4 * k);
                break;
        }
    }

    /// <summary>
    /// Expects at to be the operand's first byte, as a switch reads its case count there: three
    /// cases give 4 + 4 * 3 = 16.
    /// </summary>
    private static int OperandSize(OpCode op, byte[] il, int at) => op.OperandType switch
    {
        OperandType.InlineNone => 0,
        OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
        OperandType.InlineVar => 2,
        OperandType.InlineI8 or OperandType.InlineR => 8,
        OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, at),
        _ => 4,
    };

    private static int ReadToken(byte[] il, int at) => BitConverter.ToInt32(il, at);

    /// <summary>"Namespace.Type::field" of a match field the token names, or null for any other.</summary>
    private string? FieldOf(MetadataReader md, int token)
    {
        // A field is named by a definition in its own assembly and by a member reference from
        // another one. Both branches yield the same owner text, so _isMatchField and the
        // forwarders work across assemblies.
        var handle = MetadataTokens.EntityHandle(token);
        string owner, name;
        if (handle.Kind == HandleKind.FieldDefinition)
        {
            var field = md.GetFieldDefinition((FieldDefinitionHandle)handle);
            owner = TypeName(md, field.GetDeclaringType());
            name = md.GetString(field.Name);
        }
        else if (handle.Kind == HandleKind.MemberReference)
        {
            var member = md.GetMemberReference((MemberReferenceHandle)handle);
            owner = ParentName(md, member.Parent);
            name = md.GetString(member.Name);
        }
        else
        {
            return null;
        }
        return _isMatchField(owner, name) ? $"{owner}::{name}" : null;
    }

    private static (string Declaring, string Name, bool HasThis, int Parameters, bool Returns) MethodOf(MetadataReader md, int token)
    {
        var handle = MetadataTokens.EntityHandle(token);
        // A call to a generic method names an instantiation, which is unwrapped to the method
        // behind it; what remains is a definition or a member reference.
        if (handle.Kind == HandleKind.MethodSpecification)
            handle = md.GetMethodSpecification((MethodSpecificationHandle)handle).Method;
        string declaring, name;
        BlobHandle signature;
        if (handle.Kind == HandleKind.MethodDefinition)
        {
            var method = md.GetMethodDefinition((MethodDefinitionHandle)handle);
            declaring = TypeName(md, method.GetDeclaringType());
            name = md.GetString(method.Name);
            signature = method.Signature;
        }
        else
        {
            var member = md.GetMemberReference((MemberReferenceHandle)handle);
            declaring = ParentName(md, member.Parent);
            name = md.GetString(member.Name);
            signature = member.Signature;
        }
        var reader = md.GetBlobReader(signature);
        var header = reader.ReadSignatureHeader();
        // A generic method's signature has its number of type parameters before the parameter
        // count. Unless it is read past, it would be taken for that count.
        if (header.IsGeneric) reader.ReadCompressedInteger();
        var count = reader.ReadCompressedInteger();
        return (declaring, name, header.IsInstance, count, ReturnsValue(ref reader));
    }

    /// <summary>
    /// Expects the reader to stand at the return type. Custom modifiers come before it and are
    /// skipped with their type, so the setter of an init property, whose void carries one, still
    /// counts as returning nothing.
    /// </summary>
    private static bool ReturnsValue(ref BlobReader reader)
    {
        while (true)
        {
            var code = reader.ReadSignatureTypeCode();
            if (code is SignatureTypeCode.RequiredModifier or SignatureTypeCode.OptionalModifier)
            {
                reader.ReadTypeHandle();
                continue;
            }
            return code != SignatureTypeCode.Void;
        }
    }

    private static string ParentName(MetadataReader md, EntityHandle parent) => parent.Kind switch
    {
        HandleKind.TypeDefinition => TypeName(md, (TypeDefinitionHandle)parent),
        HandleKind.TypeReference => TypeRefName(md, (TypeReferenceHandle)parent),
        HandleKind.TypeSpecification => SpecName(md, (TypeSpecificationHandle)parent),
        _ => "",
    };

    // A generic instance names its generic type; an array is System.Array.
    private static string SpecName(MetadataReader md, TypeSpecificationHandle handle)
    {
        // The second type code read is the class-or-value-type marker before the generic type's
        // handle. An int? thus becomes System.Nullable`1, the prefix ScanBody tests. Element
        // stores into a multidimensional array are calls to Set on an array type, which get
        // System.Array here and are caught through Changes.
        var reader = md.GetBlobReader(md.GetTypeSpecification(handle).Signature);
        var code = reader.ReadSignatureTypeCode();
        if (code == SignatureTypeCode.GenericTypeInstance)
        {
            reader.ReadSignatureTypeCode();
            return ParentName(md, reader.ReadTypeHandle());
        }
        return code is SignatureTypeCode.SZArray or SignatureTypeCode.Array ? "System.Array" : "";
    }

    private static string TypeRefName(MetadataReader md, TypeReferenceHandle handle)
    {
        var type = md.GetTypeReference(handle);
        var name = md.GetString(type.Name);
        // A nested type's scope is its outer type's reference. The + joins the names just as
        // TypeName does, so a reference and a definition of the same type compare equal.
        if (type.ResolutionScope.Kind == HandleKind.TypeReference)
            return TypeRefName(md, (TypeReferenceHandle)type.ResolutionScope) + "+" + name;
        var ns = md.GetString(type.Namespace);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    private static string TypeName(MetadataReader md, TypeDefinitionHandle handle)
    {
        var type = md.GetTypeDefinition(handle);
        var name = md.GetString(type.Name);
        if (type.GetDeclaringType() is { IsNil: false } outer) return TypeName(md, outer) + "+" + name;
        var ns = md.GetString(type.Namespace);
        return ns.Length == 0 ? name : ns + "." + name;
    }

    /// <summary>
    /// Climbs until the declaring type is nil, which marks a top-level type.
    /// </summary>
    private static string OutermostName(MetadataReader md, TypeDefinitionHandle handle)
    {
        while (md.GetTypeDefinition(handle).GetDeclaringType() is { IsNil: false } outer) handle = outer;
        return TypeName(md, handle);
    }

    /// <summary>The assemblies of every project of the solution that has been built like this one, by their file.</summary>
    public static ImmutableArray<string> BuiltAssemblies(out List<string> missing)
    {
        // Relies on the output path ending in configuration and then framework: from bin/Debug/X,
        // framework is X and configuration is Debug. The other projects are looked up under the
        // same two names.
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = here.Name;
        var configuration = here.Parent!.Name;
        var root = here;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "MarbleMischief.slnx"))) root = root.Parent;
        // The climb ends with null once it has passed the top directory without meeting the
        // solution file.
        if (root is null) throw new InvalidOperationException("the solution file is not above " + AppContext.BaseDirectory);
        var files = ImmutableArray.CreateBuilder<string>();
        missing = [];
        foreach (var project in System.Xml.Linq.XDocument.Load(Path.Combine(root.FullName, "MarbleMischief.slnx")).Descendants("Project"))
        {
            var csproj = Path.Combine(root.FullName, project.Attribute("Path")!.Value);
            // An AssemblyName set in the project file decides the dll's name; without one it is
            // the project file's own name.
            var name = System.Xml.Linq.XDocument.Load(csproj).Descendants("AssemblyName").FirstOrDefault()?.Value
                ?? Path.GetFileNameWithoutExtension(csproj);
            var dll = Path.Combine(Path.GetDirectoryName(csproj)!, "bin", configuration, framework, name + ".dll");
            // A project that has not been built for this configuration and framework is listed in
            // missing, not thrown on, so the caller decides what an incomplete set means.
            if (File.Exists(dll)) files.Add(dll);
            else missing.Add(name);
        }
        return files.ToImmutable();
    }
}
