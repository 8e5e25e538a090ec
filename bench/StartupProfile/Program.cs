/*
 * Turns a start-up trace, with the assembly files it names, into a .mibc profile in two stages.
 * StartupTrace.Read replays the trace through callbacks that fill dictionaries keyed by the
 * runtime's ids. ProfileWriter.Write then walks Order, resolves each id through Methods, Types and
 * Modules to metadata read from disk, and re-encodes it as rows of one shared MetadataBuilder. A
 * method that can't be encoded raises SkipException, which drops that method and counts the
 * reason. The module paths come from the trace, so those files must be readable where this runs. A
 * writer serves one Write call, and Skipped has content after it.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using Microsoft.Diagnostics.Tracing;
using Microsoft.Diagnostics.Tracing.Parsers.Clr;

// Reads a trace of the release (the runtime's loader, type, method-details and ReadyToRun
// entry-point events) and writes the methods whose precompiled code ran, in the order they first
// ran, as a profile the ReadyToRun compiler lays its image out by: what runs together sits
// together, so a session touches a few megabytes of the image instead of pages all over it.
//
//   StartupProfile TRACE.nettrace OUT.mibc [LIST.txt]
//
// The profile names each method by its assembly, type, name and signature (not by token), so it
// still applies after the code around it changed; methods it names that no longer exist are
// passed over by the compiler.
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: StartupProfile TRACE.nettrace OUT.mibc [LIST.txt]");
    return 2;
}

var trace = StartupTrace.Read(args[0]);
var profile = new ProfileWriter(trace);
var written = profile.Write(args[1]);
// Each id in Order ends in Write either as one written name or as one counted skip, so the
// difference equals the sum of the counts in Skipped. The report goes to standard error.
Console.Error.WriteLine($"{trace.Order.Count} methods ran from the image; {written.Count} written, {trace.Order.Count - written.Count} passed over ({profile.Skipped})");
if (args.Length > 2)
    File.WriteAllLines(args[2], written);
return 0;

/// <summary>What the trace told: modules, types, methods and the order precompiled code first ran in.</summary>
internal sealed class StartupTrace
{
    /// <summary>
    /// Module id to the path of its IL file. Like the other ids here, the key has meaning within
    /// this one trace.
    /// </summary>
    public readonly Dictionary<long, string> Modules = new();
    /// <summary>
    /// Type id to its description. A type reported again replaces the earlier entry.
    /// </summary>
    public readonly Dictionary<long, TraceType> Types = new();
    /// <summary>
    /// Method id to its owner, token and type arguments; an id in Order may have no entry here, and
    /// Write then passes it over.
    /// </summary>
    public readonly Dictionary<long, TraceMethod> Methods = new();
    /// <summary>
    /// Method ids in the order their first non-zero entry point was seen, each once. Write derives
    /// the weights from this order.
    /// </summary>
    public readonly List<long> Order = new();

    /// <summary>
    /// The handlers must be attached before Process, which reads the file to its end and raises
    /// them on the way; until then the returned object's collections are empty.
    /// </summary>
    public static StartupTrace Read(string path)
    {
        var trace = new StartupTrace();
        var seen = new HashSet<long>();
        using var source = new EventPipeEventSource(path);
        // A live load event overwrites, while the rundown handlers below use TryAdd, so a rundown
        // entry doesn't replace a path already known.
        source.Clr.LoaderModuleLoad += e => trace.Modules[e.ModuleID] = e.ModuleILPath;
        // Modules loaded before the session began have no load event in it; the rundown events,
        // which need this second parser on the same source, supply their paths.
        var rundown = new ClrRundownTraceEventParser(source);
        rundown.LoaderModuleDCStart += e => trace.Modules.TryAdd(e.ModuleID, e.ModuleILPath);
        rundown.LoaderModuleDCStop += e => trace.Modules.TryAdd(e.ModuleID, e.ModuleILPath);
        source.Clr.TypeBulkType += e =>
        {
            for (var i = 0; i < e.Count; i++)
            {
                var v = e.Values(i);
                // The values are copied into an array of our own because the event object is
                // reused once the callback returns.
                var parameters = new long[v.TypeParameterCount];
                for (var j = 0; j < parameters.Length; j++)
                    parameters[j] = (long)v.TypeParameterID(j);
                // TypeNameID is kept as the type's metadata token: EncodeMethod compares it with
                // the declaring type's token and EncodeType looks the definition up by it.
                trace.Types[(long)v.TypeID] = new TraceType((long)v.ModuleID, (int)v.TypeNameID, (int)v.CorElementType, parameters);
            }
        };
        source.Clr.MethodMethodDetails += e =>
        {
            var parameters = new long[e.TypeParameterCount];
            for (var j = 0; j < parameters.Length; j++)
                parameters[j] = e.TypeParameters(j);
            trace.Methods[e.MethodID] = new TraceMethod(e.TypeID, (int)e.MethodToken, parameters);
        };
        source.Clr.MethodR2RGetEntryPoint += e =>
        {
            // A zero entry point means no precompiled code was found. It is tested first, so such
            // an event doesn't mark the id as seen and a later event with an address still counts.
            if (e.EntryPoint != 0 && seen.Add(e.MethodID))
                trace.Order.Add(e.MethodID);
        };
        source.Process();
        return trace;
    }
}

/// <summary>
/// Module is a key into Modules and Token a definition in that module. Parameters are keys into
/// Types: the type arguments of a generic instance, or the single element type of an array, pointer
/// or by-ref.
/// </summary>
internal sealed record TraceType(long Module, int Token, int ElementType, long[] Parameters);

/// <summary>
/// Type is the declaring type's key into Types. Parameters holds the method's own type arguments,
/// not its owner's, and is empty for a non-generic method.
/// </summary>
internal sealed record TraceMethod(long Type, int Token, long[] Parameters);

/// <summary>
/// Writes the profile: a small assembly whose global method AssemblyDictionary names, for each
/// group of methods, the group's assemblies (a string) and a method whose IL lists the group's
/// methods (ldtoken method; ldstr "ExclusiveWeight"; ldc.r8 weight; pop). The weights fall in the
/// order the methods first ran, which the compiler's ExclusiveWeight layout keeps.
/// </summary>
internal sealed class ProfileWriter
{
    /// <summary>
    /// Element type bytes of ECMA-335 signatures, the same codes the trace reports in
    /// TraceType.ElementType, which is why EncodeType can write some of them straight through.
    /// </summary>
    private const byte ElementClass = 0x12, ElementValueType = 0x11, ElementGenericInst = 0x15, ElementSzArray = 0x1D,
        ElementPtr = 0x0F, ElementByRef = 0x10, ElementObject = 0x1C, ElementString = 0x0E;

    /// <summary>
    /// Simple names in the System namespace that a signature writes as one byte instead of a type
    /// token: System.Int32 becomes 08.
    /// </summary>
    private static readonly Dictionary<string, byte> Primitives = new()
    {
        ["Boolean"] = 0x02, ["Char"] = 0x03, ["SByte"] = 0x04, ["Byte"] = 0x05, ["Int16"] = 0x06, ["UInt16"] = 0x07,
        ["Int32"] = 0x08, ["UInt32"] = 0x09, ["Int64"] = 0x0A, ["UInt64"] = 0x0B, ["Single"] = 0x0C, ["Double"] = 0x0D,
        ["String"] = ElementString, ["IntPtr"] = 0x18, ["UIntPtr"] = 0x19, ["Object"] = ElementObject,
    };

    private readonly StartupTrace _trace;
    /// <summary>
    /// Collects the rows of the output assembly. The handles cached below are row numbers in this
    /// builder and mean nothing in the assemblies being read, whose tokens must be translated
    /// first.
    /// </summary>
    private readonly MetadataBuilder _md = new();
    private readonly Dictionary<string, AssemblyReferenceHandle> _assemblies = new();
    /// <summary>
    /// Scope is part of the key so that nested types with equal names under different enclosing
    /// types get separate rows.
    /// </summary>
    private readonly Dictionary<(string Assembly, string Namespace, string Name, EntityHandle Scope), TypeReferenceHandle> _typeRefs = new();
    /// <summary>
    /// The assembly each type reference leads to, so that a nested reference can take it from its
    /// enclosing type without walking the scopes again.
    /// </summary>
    private readonly Dictionary<TypeReferenceHandle, string> _typeRefAssemblies = new();
    /// <summary>
    /// Metadata by file path; null records a file that couldn't be read, so it isn't tried again
    /// for each method.
    /// </summary>
    private readonly Dictionary<string, MetadataReader?> _readers = new();
    private readonly Dictionary<string, int> _skips = new();

    public ProfileWriter(StartupTrace trace) => _trace = trace;

    /// <summary>
    /// The skip reasons, most frequent first, in the form "no details 12, vararg 3"; empty when
    /// nothing was skipped.
    /// </summary>
    public string Skipped => string.Join(", ", _skips.OrderByDescending(s => s.Value).Select(s => $"{s.Key} {s.Value}"));

    /// <summary>
    /// Encodes the methods first, then emits one IL body per owning assembly, then the definition
    /// rows, and creates the file last, so a failure during encoding leaves an existing file at the
    /// path untouched. Returns readable names in first-run order, not in group order.
    /// </summary>
    public List<string> Write(string path)
    {
        // The module gets a new GUID each time, so two runs over the same trace don't give
        // identical bytes.
        _md.AddModule(0, _md.GetOrAddString("StartupProfile.dll"), _md.GetOrAddGuid(Guid.NewGuid()), default, default);
        _md.AddAssembly(_md.GetOrAddString("StartupProfile"), new Version(1, 0, 0, 0), default, default, 0, AssemblyHashAlgorithm.None);

        // Each method, encoded, grouped by the assembly that defines it.
        var groups = new Dictionary<string, (List<(EntityHandle Token, double Weight)> Methods, HashSet<string> Assemblies)>();
        var written = new List<string>();
        // Weights are whole numbers counting down, which a double holds exactly: the first method
        // gets 999999999, the second 999999998.
        var weight = 1e9;
        foreach (var id in _trace.Order)
        {
            // Lowered before anything can be skipped, so a skipped method leaves a gap in the
            // weights but the order of the rest stands.
            weight -= 1;
            if (!_trace.Methods.TryGetValue(id, out var method)) { Skip("no details"); continue; }
            // A fresh set for each method, merged into the group after encoding succeeds; a method
            // abandoned halfway adds no assemblies to its group.
            var used = new HashSet<string>();
            EntityHandle token;
            string name, owner;
            try
            {
                (token, name, owner) = EncodeMethod(method, used);
            }
            catch (SkipException e) { Skip(e.Message); continue; }
            // The tuple is a copy, but the list and set in it are references, so adding through
            // the local also changes what the dictionary holds.
            if (!groups.TryGetValue(owner, out var group))
                groups[owner] = group = (new(), new HashSet<string>());
            group.Methods.Add((token, weight));
            group.Assemblies.UnionWith(used);
            written.Add(name);
        }

        // One IL stream for all the bodies; the Body value kept in methodDefs is a body's offset
        // in it.
        var il = new BlobBuilder();
        var bodies = new MethodBodyStreamEncoder(il);
        var methodDefs = new List<(string Name, int Body)>();
        var dictionary = new InstructionEncoder(new BlobBuilder());
        var groupIndex = 0;
        foreach (var (owner, group) in groups)
        {
            var body = new InstructionEncoder(new BlobBuilder());
            foreach (var (token, w) in group.Methods)
            {
                body.OpCode(ILOpCode.Ldtoken);
                body.Token(token);
                body.LoadString(_md.GetOrAddUserString("ExclusiveWeight"));
                body.LoadConstantR8(w);
                body.OpCode(ILOpCode.Pop);
            }
            body.OpCode(ILOpCode.Ret);
            methodDefs.Add(($"Group{groupIndex++}", bodies.AddMethodBody(body, maxStack: 8)));
            // The owner leads and the rest follow in ordinal order, which keeps the string
            // independent of set order: owner B with used A, B and C gives "B;A;C".
            var others = group.Assemblies.Where(a => a != owner).OrderBy(a => a, StringComparer.Ordinal);
            dictionary.LoadString(_md.GetOrAddUserString(string.Join(";", others.Prepend(owner))));
            dictionary.OpCode(ILOpCode.Ldtoken);
            // The row is predicted before it exists. AssemblyDictionary will take row 1, so the
            // first group, added when the list then counts 1, is row 2. Changing the insertion
            // below or the order of the definition rows would make these tokens point at the wrong
            // methods.
            dictionary.Token(MetadataTokens.MethodDefinitionHandle(methodDefs.Count + 1));
            dictionary.OpCode(ILOpCode.Pop);
        }
        dictionary.OpCode(ILOpCode.Ret);
        // Its body is written last, since it needs the groups' names and tokens, but its
        // definition goes first to match the rows predicted above.
        methodDefs.Insert(0, ("AssemblyDictionary", bodies.AddMethodBody(dictionary, maxStack: 8)));

        // One signature, static with no parameters and returning void, serves every method defined
        // here.
        var voidSignature = new BlobBuilder();
        new BlobEncoder(voidSignature).MethodSignature().Parameters(0, r => r.Void(), _ => { });
        var signature = _md.GetOrAddBlob(voidSignature);
        // The <Module> type must be the first type row. Its method list starts at row 1 and no
        // other type follows, so it owns all the methods, which makes them global.
        _md.AddTypeDefinition(default, default, _md.GetOrAddString("<Module>"), default,
            MetadataTokens.FieldDefinitionHandle(1), MetadataTokens.MethodDefinitionHandle(1));
        foreach (var (name, body) in methodDefs)
            _md.AddMethodDefinition(MethodAttributes.Static | MethodAttributes.Public, MethodImplAttributes.IL,
                _md.GetOrAddString(name), signature, body, MetadataTokens.ParameterHandle(1));

        var pe = new ManagedPEBuilder(PEHeaderBuilder.CreateLibraryHeader(), new MetadataRootBuilder(_md), il);
        var blob = new BlobBuilder();
        pe.Serialize(blob);
        using var file = File.Create(path);
        blob.WriteContentTo(file);
        return written;
    }

    private void Skip(string why) => _skips[why] = _skips.GetValueOrDefault(why) + 1;

    /// <summary>
    /// The message is the key under which the reason is counted. Throwing lets any depth of the
    /// recursive encoding give up on one method; rows already added to the builder stay there.
    /// </summary>
    private sealed class SkipException(string why) : Exception(why);

    /// <summary>A reference to the method (MemberRef, or MethodSpec over one) and a readable name.</summary>
    private (EntityHandle, string, string) EncodeMethod(TraceMethod method, HashSet<string> used)
    {
        // Resolves the trace's ids against the metadata on disk and checks that the two agree
        // before a name is written. The used set gathers assemblies for the group's string, and
        // the third value returned, the defining assembly's name, chooses the group.
        if (!_trace.Types.TryGetValue(method.Type, out var owner)) throw new SkipException("owner type unknown");
        var reader = ModuleReader(owner.Module);
        var ownerAssembly = reader.GetString(reader.GetAssemblyDefinition().Name);
        used.Add(ownerAssembly);
        var handle = (MethodDefinitionHandle)MetadataTokens.EntityHandle(method.Token);
        // Rows count from 1, so token 06000005 is row 5 and a row equal to Count is still valid. A
        // larger one means the file doesn't match the trace.
        if (handle.IsNil || MetadataTokens.GetRowNumber(handle) > reader.MethodDefinitions.Count) throw new SkipException("method token out of range");
        var definition = reader.GetMethodDefinition(handle);
        var declaring = definition.GetDeclaringType();
        // The row may exist and yet belong to another type, as when the file on disk differs from
        // the one traced; without this check the profile would name an unrelated method.
        if (MetadataTokens.GetToken(declaring) != owner.Token) throw new SkipException("owner token differs");
        var declaringDefinition = reader.GetTypeDefinition(declaring);
        if (reader.GetString(declaringDefinition.Name) == "<Module>") throw new SkipException("global method");

        // Type arguments go into the parent, while the signature is copied from the definition
        // with its type variables. For List<int>.Add the parent is List<int> and the parameter
        // stays variable 0.
        var parent = EncodeOwner(owner, reader, declaring, used);
        var signature = new BlobBuilder();
        TranslateMethodSignature(reader, reader.GetBlobReader(definition.Signature), signature, used);
        var name = reader.GetString(definition.Name);
        EntityHandle token = _md.AddMemberReference(parent, _md.GetOrAddString(name), _md.GetOrAddBlob(signature));
        if (method.Parameters.Length > 0)
        {
            // A MethodSpec blob is the marker 0A, the argument count, then the arguments: one
            // Int32 argument gives 0A 01 08.
            var instantiation = new BlobBuilder();
            instantiation.WriteByte(0x0A);
            instantiation.WriteCompressedInteger(method.Parameters.Length);
            foreach (var p in method.Parameters)
                EncodeType(p, instantiation, used);
            token = _md.AddMethodSpecification(token, _md.GetOrAddBlob(instantiation));
        }
        var readable = $"[{ownerAssembly}] {reader.GetString(declaringDefinition.Namespace)}.{reader.GetString(declaringDefinition.Name)}::{name}"
            + (method.Parameters.Length > 0 ? $" (instantiated over {method.Parameters.Length})" : "");
        return (token, readable, ownerAssembly);
    }

    /// <summary>The method's parent: the type reference, or a generic instantiation of it.</summary>
    private EntityHandle EncodeOwner(TraceType owner, MetadataReader reader, TypeDefinitionHandle declaring, HashSet<string> used)
    {
        // For a generic owner this row isn't wasted: EncodeType asks for the same reference and
        // gets it from the cache.
        var definitionRef = TypeRefForDefinition(reader, declaring);
        if (owner.Parameters.Length == 0)
            return definitionRef;
        var instantiated = new BlobBuilder();
        EncodeType(owner, instantiated, used);
        return _md.AddTypeSpecification(_md.GetOrAddBlob(instantiated));
    }

    private void EncodeType(long id, BlobBuilder blob, HashSet<string> used)
    {
        if (!_trace.Types.TryGetValue(id, out var type)) throw new SkipException("type argument unknown");
        EncodeType(type, blob, used);
    }

    /// <summary>A type as it stands in a signature, from what the trace said of it.</summary>
    private void EncodeType(TraceType type, BlobBuilder blob, HashSet<string> used)
    {
        // Three ways on: a prefix byte followed by the element type, a single byte, or a class or
        // value type that needs its definition looked up below. Other kinds, such as
        // multi-dimensional arrays (14), drop the method.
        switch (type.ElementType)
        {
            case ElementSzArray or ElementPtr or ElementByRef:
                if (type.Parameters.Length != 1) throw new SkipException("array without element");
                // The prefix precedes its element: an array of Int32 becomes 1D 08.
                blob.WriteByte((byte)type.ElementType);
                EncodeType(type.Parameters[0], blob, used);
                return;
            case ElementClass or ElementValueType:
                break;
            case >= 0x01 and <= ElementString or 0x18 or 0x19 or ElementObject:
                blob.WriteByte((byte)type.ElementType);
                return;
            default:
                throw new SkipException($"element type {type.ElementType:x}");
        }
        var reader = ModuleReader(type.Module);
        var definition = (TypeDefinitionHandle)MetadataTokens.EntityHandle(type.Token);
        if (definition.IsNil) throw new SkipException("type without token");
        var typeDef = reader.GetTypeDefinition(definition);
        var isValueType = type.ElementType == ElementValueType;
        if (type.Parameters.Length == 0 && reader.GetString(typeDef.Namespace) == "System"
            && Primitives.TryGetValue(reader.GetString(typeDef.Name), out var primitive))
        {
            // Object, String and the primitives have element types of their own in a signature.
            blob.WriteByte(primitive);
            return;
        }
        EntityHandle reference;
        if (reader.GetString(typeDef.Name) == "__Canon" && reader.GetString(typeDef.Namespace) == "System")
        {
            // The shared-code placeholder: the compiler reads it from an assembly of its own name.
            reference = TypeRef("System.Private.Canon", "System", "__Canon", Assembly("System.Private.Canon"));
            // The group's string takes the assembly that defines __Canon in the metadata, although
            // the reference itself points to System.Private.Canon.
            used.Add(reader.GetString(reader.GetAssemblyDefinition().Name));
        }
        else
        {
            used.Add(reader.GetString(reader.GetAssemblyDefinition().Name));
            reference = TypeRefForDefinition(reader, definition);
        }
        if (type.Parameters.Length == 0)
        {
            blob.WriteByte(isValueType ? ElementValueType : ElementClass);
            // The coded index is the row shifted left by two with the table's tag in the low bits,
            // 1 for a type reference: row 3 is written as 13.
            blob.WriteCompressedInteger(CodedIndex.TypeDefOrRefOrSpec(reference));
            return;
        }
        // The order is fixed by the signature format: marker, class or value type, token, count,
        // arguments. List<int> with its type reference in row 3 gives 15 12 0D 01 08.
        blob.WriteByte(ElementGenericInst);
        blob.WriteByte(isValueType ? ElementValueType : ElementClass);
        blob.WriteCompressedInteger(CodedIndex.TypeDefOrRefOrSpec(reference));
        blob.WriteCompressedInteger(type.Parameters.Length);
        foreach (var p in type.Parameters)
            EncodeType(p, blob, used);
    }

    private AssemblyReferenceHandle Assembly(string name)
    {
        if (!_assemblies.TryGetValue(name, out var handle))
            _assemblies[name] = handle = _md.AddAssemblyReference(_md.GetOrAddString(name), new Version(0, 0, 0, 0), default, default, 0, default);
        return handle;
    }

    private TypeReferenceHandle TypeRef(string assembly, string ns, string name, EntityHandle scope)
    {
        // The scope handle must already exist, so callers create the assembly or enclosing type
        // first.
        var key = (assembly, ns, name, scope);
        if (!_typeRefs.TryGetValue(key, out var handle))
        {
            _typeRefs[key] = handle = _md.AddTypeReference(scope, _md.GetOrAddString(ns), _md.GetOrAddString(name));
            _typeRefAssemblies[handle] = assembly;
        }
        return handle;
    }

    /// <summary>A reference, in the profile, to a type defined in <paramref name="reader"/>'s assembly (nested ones through their enclosing type).</summary>
    private TypeReferenceHandle TypeRefForDefinition(MetadataReader reader, TypeDefinitionHandle handle)
    {
        var definition = reader.GetTypeDefinition(handle);
        var assembly = reader.GetString(reader.GetAssemblyDefinition().Name);
        var declaring = definition.GetDeclaringType();
        // Recurses outwards until a top-level type is reached: for Outer.Inner, Inner's scope is
        // Outer's reference and Outer's scope is the assembly.
        EntityHandle scope = declaring.IsNil ? Assembly(assembly) : TypeRefForDefinition(reader, declaring);
        return TypeRef(assembly, reader.GetString(definition.Namespace), reader.GetString(definition.Name), scope);
    }

    /// <summary>A reference, in the profile, to what a type reference of <paramref name="reader"/>'s assembly names.</summary>
    private TypeReferenceHandle TypeRefForReference(MetadataReader reader, TypeReferenceHandle handle)
    {
        var reference = reader.GetTypeReference(handle);
        EntityHandle scope;
        string assembly;
        // The scope decides which assembly is named: the one referenced, the enclosing type's, or
        // the reader's own when the scope is a module. The name is taken as the reference gives
        // it; type forwarding isn't followed.
        switch (reference.ResolutionScope.Kind)
        {
            case HandleKind.AssemblyReference:
                assembly = reader.GetString(reader.GetAssemblyReference((AssemblyReferenceHandle)reference.ResolutionScope).Name);
                scope = Assembly(assembly);
                break;
            case HandleKind.TypeReference:
                var enclosing = TypeRefForReference(reader, (TypeReferenceHandle)reference.ResolutionScope);
                assembly = _typeRefAssemblies[enclosing];
                scope = enclosing;
                break;
            case HandleKind.ModuleDefinition or HandleKind.ModuleReference:
                assembly = reader.GetString(reader.GetAssemblyDefinition().Name);
                scope = Assembly(assembly);
                break;
            default:
                throw new SkipException("type reference scope");
        }
        return TypeRef(assembly, reader.GetString(reference.Namespace), reader.GetString(reference.Name), scope);
    }

    private EntityHandle TranslateToken(MetadataReader reader, EntityHandle handle, HashSet<string> used)
    {
        switch (handle.Kind)
        {
            case HandleKind.TypeDefinition:
                return TypeRefForDefinition(reader, (TypeDefinitionHandle)handle);
            case HandleKind.TypeReference:
                return TypeRefForReference(reader, (TypeReferenceHandle)handle);
            case HandleKind.TypeSpecification:
                // A type specification is itself a signature with tokens of the source assembly
                // inside, so it is translated in turn and added as a new specification.
                var typeSignature = new BlobBuilder();
                TranslateType(reader, reader.GetBlobReader(reader.GetTypeSpecification((TypeSpecificationHandle)handle).Signature), typeSignature, used);
                return _md.AddTypeSpecification(_md.GetOrAddBlob(typeSignature));
            default:
                throw new SkipException("signature token");
        }
    }

    /// <summary>Copies a method signature from its assembly into the profile, its type tokens made the profile's own.</summary>
    private void TranslateMethodSignature(MetadataReader reader, BlobReader source, BlobBuilder target, HashSet<string> used)
    {
        // The low four bits are the calling convention and 10 marks a generic method, whose type
        // parameter count comes before the parameter count.
        var header = source.ReadByte();
        if ((header & 0x0F) == 0x05) throw new SkipException("vararg");
        target.WriteByte(header);
        if ((header & 0x10) != 0)
            target.WriteCompressedInteger(source.ReadCompressedInteger());
        var count = source.ReadCompressedInteger();
        target.WriteCompressedInteger(count);
        // The return type comes before the parameters and isn't in the count, so a method with two
        // parameters has three types to copy.
        for (var i = 0; i <= count; i++)
            TranslateType(reader, ref source, target, used);
    }

    /// <summary>
    /// For callers with a reader of their own who don't need its position afterwards; BlobReader is
    /// a struct, so the caller's copy doesn't move.
    /// </summary>
    private void TranslateType(MetadataReader reader, BlobReader source, BlobBuilder target, HashSet<string> used) =>
        TranslateType(reader, ref source, target, used);

    /// <summary>
    /// Copies exactly one type and leaves the source just past it. The reader must be passed by
    /// reference, or the next type would be read from the wrong place. An element that isn't
    /// handled throws, because its length is unknown and the rest couldn't be followed.
    /// </summary>
    private void TranslateType(MetadataReader reader, ref BlobReader source, BlobBuilder target, HashSet<string> used)
    {
        var element = source.ReadByte();
        target.WriteByte(element);
        switch (element)
        {
            case 0x1F or 0x20: // custom modifiers precede the type they modify
                TranslateTokenInto(reader, ref source, target, used);
                TranslateType(reader, ref source, target, used);
                break;
            case 0x11 or 0x12:
                TranslateTokenInto(reader, ref source, target, used);
                break;
            // Pointer, by-ref, single-dimension array and pinned are prefixes: the type they apply
            // to follows directly.
            case 0x0F or 0x10 or 0x1D or 0x45:
                TranslateType(reader, ref source, target, used);
                break;
            // A type variable is followed by its index. It is copied unchanged, as it refers to
            // the generic owner's or method's parameters and not to a row.
            case 0x13 or 0x1E:
                target.WriteCompressedInteger(source.ReadCompressedInteger());
                break;
            // Element type, rank, sizes, then lower bounds. The bounds use the signed encoding, so
            // they need their own read and write calls. An Int32 array of rank 2 with two zero
            // bounds is 14 08 02 00 02 00 00.
            case 0x14:
                TranslateType(reader, ref source, target, used);
                target.WriteCompressedInteger(source.ReadCompressedInteger()); // rank
                var sizes = source.ReadCompressedInteger();
                target.WriteCompressedInteger(sizes);
                for (var i = 0; i < sizes; i++) target.WriteCompressedInteger(source.ReadCompressedInteger());
                var bounds = source.ReadCompressedInteger();
                target.WriteCompressedInteger(bounds);
                for (var i = 0; i < bounds; i++) target.WriteCompressedSignedInteger(source.ReadCompressedSignedInteger());
                break;
            case 0x15:
                target.WriteByte(source.ReadByte());
                TranslateTokenInto(reader, ref source, target, used);
                var args = source.ReadCompressedInteger();
                target.WriteCompressedInteger(args);
                for (var i = 0; i < args; i++) TranslateType(reader, ref source, target, used);
                break;
            // A function pointer holds a whole method signature, so the return type adds one to
            // the loop here too.
            case 0x1B:
                var header = source.ReadByte();
                target.WriteByte(header);
                if ((header & 0x10) != 0) target.WriteCompressedInteger(source.ReadCompressedInteger());
                var count = source.ReadCompressedInteger();
                target.WriteCompressedInteger(count);
                for (var i = 0; i <= count; i++) TranslateType(reader, ref source, target, used);
                break;
            case >= 0x01 and <= 0x0E or 0x16 or 0x18 or 0x19 or 0x1C or 0x41:
                break;
            default:
                throw new SkipException($"signature element {element:x}");
        }
    }

    private void TranslateTokenInto(MetadataReader reader, ref BlobReader source, BlobBuilder target, HashSet<string> used)
    {
        // The translated token may take a different number of bytes than the one read, which is
        // why signatures are rebuilt piece by piece and not patched in place.
        var handle = source.ReadTypeHandle();
        target.WriteCompressedInteger(CodedIndex.TypeDefOrRefOrSpec(TranslateToken(reader, handle, used)));
    }

    /// <summary>The metadata of the module the trace calls <paramref name="module"/>.</summary>
    private MetadataReader ModuleReader(long module)
    {
        if (!_trace.Modules.TryGetValue(module, out var path)) throw new SkipException("module unknown");
        return Reader(path) ?? throw new SkipException("module unreadable");
    }

    private MetadataReader? Reader(string path)
    {
        if (!_readers.TryGetValue(path, out var reader))
        {
            try
            {
                // The PEReader is left open because the MetadataReader reads from its memory, and
                // disposing it would break later lookups.
                var pe = new PEReader(File.OpenRead(path));
                // A file without .NET metadata gives null, as does one that can't be opened;
                // ModuleReader turns either into the skip "module unreadable".
                reader = pe.HasMetadata ? pe.GetMetadataReader() : null;
            }
            catch (IOException) { reader = null; }
            _readers[path] = reader;
        }
        return reader;
    }
}
