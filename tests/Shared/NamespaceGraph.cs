/*
 * Builds a graph of namespace uses from an assembly file and finds the cycles in it. Of opens the
 * file and runs a Builder, which first indexes the type names and then scans each type in a
 * namespace under the root. Metadata handles go through Use, which narrows them down to type
 * definitions, and Uses records the edge from the type being scanned; the Collector feeds the
 * types met while decoding signatures and attributes back into the same two methods. The finished
 * graph is only read: Components finds the tangled groups, Cycles picks cycles inside them, and
 * Describe turns a cycle into text.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Text;

namespace Yokogao.Tests.Shared;

/// <summary>
/// Which namespaces of a compiled assembly use which others. Read from the assembly's metadata, so it
/// sees what the compiler emitted rather than what the source files import: base types, interfaces,
/// generic constraints, field, method, property and event signatures, attributes (their type and
/// <c>typeof</c> arguments), local variables, catch clauses and every type, member, field and signature
/// token in method bodies, generic instantiations included. Nested and compiler-generated types
/// (closures, iterator and async state machines) count for the namespace of their outermost declaring
/// type. Only namespaces of the assembly under <c>rootNamespace</c> are nodes; uses of other assemblies
/// are not edges.
/// </summary>
internal sealed class NamespaceGraph
{
    private readonly string _root;
    /// <summary>
    /// Using namespace, then used namespace, then an example. A namespace that uses no other has no
    /// key here, and no namespace is listed as using itself. The ordinal sorting keeps results in
    /// the same order from run to run.
    /// </summary>
    private readonly SortedDictionary<string, SortedDictionary<string, string>> _edges;

    private NamespaceGraph(string root, SortedSet<string> namespaces, SortedDictionary<string, SortedDictionary<string, string>> edges)
    {
        _root = root;
        Namespaces = namespaces;
        _edges = edges;
    }

    /// <summary>The assembly's namespaces under the root (the root included when it holds types).</summary>
    public IReadOnlyCollection<string> Namespaces { get; }

    /// <summary>Every edge between two different namespaces, with one example "A uses B" each.</summary>
    public IReadOnlyList<(string From, string To, string Example)> Edges =>
        _edges.SelectMany(from => from.Value.Select(to => (from.Key, to.Key, to.Value))).ToList();

    /// <summary>
    /// Needs an assembly loaded from a file: one loaded from bytes has an empty Location, which
    /// File.OpenRead rejects.
    /// </summary>
    public static NamespaceGraph Of(Assembly assembly, string rootNamespace) => Of(assembly.Location, rootNamespace);

    /// <summary>
    /// The root is given without a trailing dot, since the namespace test adds the dot itself.
    /// </summary>
    public static NamespaceGraph Of(string assemblyPath, string rootNamespace)
    {
        using var stream = File.OpenRead(assemblyPath);
        using var pe = new PEReader(stream);
        // Build must finish all its reading here, before the reader and stream are disposed; the
        // graph it returns holds only strings, so it can outlive both.
        return new Builder(pe, rootNamespace).Build();
    }

    /// <summary>Strongly connected components with more than one namespace (Tarjan), each sorted.</summary>
    public IReadOnlyList<IReadOnlyList<string>> Components()
    {
        // index numbers the namespaces in the order visited; low is the smallest number a
        // namespace is known to get back to among those still on the stack.
        var index = new Dictionary<string, int>();
        var low = new Dictionary<string, int>();
        var stack = new Stack<string>();
        var onStack = new HashSet<string>();
        var result = new List<IReadOnlyList<string>>();
        var next = 0;

        // Recurses once per namespace along a path, so the call depth is bounded by the number of
        // namespaces.
        void Visit(string v)
        {
            index[v] = low[v] = next++;
            stack.Push(v);
            onStack.Add(v);
            foreach (var w in Successors(v))
            {
                if (!index.ContainsKey(w))
                {
                    Visit(w);
                    // Only after the visit is low[w] final, so whatever w can get back to, v can
                    // too.
                    low[v] = Math.Min(low[v], low[w]);
                }
                else if (onStack.Contains(w))
                {
                    // w is still on the stack, so its component is open and v leads back into it.
                    // A namespace already popped belongs to a finished component and must not
                    // lower v's number.
                    low[v] = Math.Min(low[v], index[w]);
                }
            }
            // v closes a component only if nothing reached from it leads further back. With A → B
            // → A, A gets 0 and B gets 1; B's low drops to 0, so B returns here, and A, with low
            // 0, pops both.
            if (low[v] != index[v])
                return;
            var component = new List<string>();
            string popped;
            do
            {
                popped = stack.Pop();
                onStack.Remove(popped);
                component.Add(popped);
            } while (popped != v);
            // A component of one is no cycle, because an edge from a namespace to itself is never
            // recorded.
            if (component.Count > 1)
                result.Add(component.Order(StringComparer.Ordinal).ToList());
        }

        foreach (var v in Namespaces)
        {
            // One start does not reach every namespace, so each one not yet numbered starts a
            // search of its own.
            if (!index.ContainsKey(v))
                Visit(v);
        }
        return result;
    }

    /// <summary>
    /// Cycles that together cover every edge inside every component: for each such edge not yet on a
    /// found cycle, the shortest way back. Each cycle lists its namespaces in order, the first not
    /// repeated at the end. Empty when the graph is acyclic.
    /// </summary>
    public IReadOnlyList<IReadOnlyList<string>> Cycles()
    {
        var cycles = new List<IReadOnlyList<string>>();
        foreach (var component in Components())
        {
            // Keeps the edges and the way back inside this component; edges that leave it cannot
            // be part of a cycle.
            var members = component.ToHashSet();
            var covered = new HashSet<(string, string)>();
            foreach (var from in component)
            {
                foreach (var to in Successors(from).Where(members.Contains))
                {
                    // An earlier cycle may already run through this edge; skipping it keeps the
                    // list short while each edge still appears in at least one cycle.
                    if (covered.Contains((from, to)))
                        continue;
                    // A way back exists, since each member of a component reaches the others. It
                    // starts with the edge's target and ends with its source.
                    var back = ShortestPath(to, from, members);
                    var cycle = new List<string> { from };
                    // The last element is the starting namespace again, so it is dropped. For the
                    // edge A → B with the way back B, C, A, the cycle becomes A, B, C.
                    cycle.AddRange(back.Take(back.Count - 1));
                    // The modulo also covers the closing edge: in a cycle of three, i = 2 pairs
                    // the last namespace with the first.
                    for (var i = 0; i < cycle.Count; i++)
                        covered.Add((cycle[i], cycle[(i + 1) % cycle.Count]));
                    cycles.Add(cycle);
                }
            }
        }
        return cycles;
    }

    /// <summary>A cycle as a path, then each of its edges with an example type that makes it.</summary>
    public string Describe(IReadOnlyList<string> cycle)
    {
        var text = new StringBuilder();
        // The first namespace is appended again so that the path visibly closes. The cycle must
        // not be empty, or cycle[0] throws.
        text.AppendJoin(" → ", cycle.Append(cycle[0]).Select(Short)).AppendLine();
        for (var i = 0; i < cycle.Count; i++)
        {
            var from = cycle[i];
            var to = cycle[(i + 1) % cycle.Count];
            // The fallback text appears when a caller passes a list whose neighbours are not
            // joined by an edge of this graph.
            text.Append("    ").Append(Short(from)).Append(" → ").Append(Short(to)).Append(": ")
                .AppendLine(Example(from, to) ?? "(no such edge)");
        }
        return text.ToString();
    }

    /// <summary>Every cycle described, for a failing assertion's message.</summary>
    public string DescribeCycles() => string.Join(Environment.NewLine, Cycles().Select(Describe));

    /// <summary>
    /// Null when the first namespace does not use the second directly; a use by way of a third
    /// namespace does not count.
    /// </summary>
    public string? Example(string from, string to) =>
        _edges.TryGetValue(from, out var targets) && targets.TryGetValue(to, out var example) ? example : null;

    /// <summary>
    /// Yields the targets in ordinal order, which fixes the order in which the searches visit them
    /// and so which of several equally short paths is found.
    /// </summary>
    private IEnumerable<string> Successors(string v) =>
        _edges.TryGetValue(v, out var targets) ? targets.Keys : [];

    /// <summary>
    /// Breadth-first search, so the first path to reach the goal has the fewest edges. The goal
    /// must be reachable within the given set; otherwise the walk back fails on a missing key.
    /// </summary>
    private List<string> ShortestPath(string start, string goal, HashSet<string> within)
    {
        // Maps each namespace to the one it was first reached from, and doubles as the visited
        // set. The start's null ends the walk back.
        var previous = new Dictionary<string, string?> { [start] = null };
        var queue = new Queue<string>([start]);
        while (queue.Count > 0)
        {
            var v = queue.Dequeue();
            if (v == goal)
                break;
            foreach (var w in Successors(v).Where(within.Contains))
            {
                // TryAdd fails for a namespace already reached, which keeps the shorter earlier
                // route and stops the search from going round a cycle.
                if (previous.TryAdd(w, v))
                    queue.Enqueue(w);
            }
        }
        var path = new List<string>();
        // Follows the predecessors from goal to start, so the list comes out backwards and is
        // reversed below.
        for (string? v = goal; v is not null; v = previous[v])
            path.Add(v);
        path.Reverse();
        return path;
    }

    /// <summary>
    /// Drops the root and its dot for reading; the root namespace itself stays whole.
    /// </summary>
    private string Short(string ns) => ns.StartsWith(_root + ".", StringComparison.Ordinal) ? ns[(_root.Length + 1)..] : ns;

    private sealed class Builder
    {
        /// <summary>
        /// Opcodes by their byte: the single-byte ones here, and those that follow a 0xFE prefix,
        /// by their second byte, in the other table.
        /// </summary>
        private static readonly OpCode[] OneByte = new OpCode[0x100];
        private static readonly OpCode[] TwoByte = new OpCode[0x100];

        private readonly PEReader _pe;
        private readonly MetadataReader _md;
        private readonly string _root;
        private readonly Collector _collector;
        private readonly SortedSet<string> _namespaces = new(StringComparer.Ordinal);
        private readonly SortedDictionary<string, SortedDictionary<string, string>> _edges = new(StringComparer.Ordinal);
        /// <summary>
        /// Every type definition by full name, for looking up typeof arguments, which attributes
        /// store as text and not as tokens.
        /// </summary>
        private readonly Dictionary<string, TypeDefinitionHandle> _byName = new(StringComparer.Ordinal);

        static Builder()
        {
            foreach (var field in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static))
            {
                var op = (OpCode)field.GetValue(null)!;
                // OpCode.Value is a signed short and negative for two-byte opcodes, so it is cast
                // before use as an index. The opcode ceq, 0xFE01, lands in TwoByte[1].
                var value = (ushort)op.Value;
                if (op.Size == 1)
                    OneByte[value] = op;
                else
                    TwoByte[value & 0xff] = op;
            }
        }

        public Builder(PEReader pe, string root)
        {
            _pe = pe;
            _md = pe.GetMetadataReader();
            _root = root;
            _collector = new Collector(this);
        }

        public NamespaceGraph Build()
        {
            // This pass must be complete before any scan, because an attribute may name a type
            // that comes later in the table.
            foreach (var handle in _md.TypeDefinitions)
            {
                _byName[FullName(handle)] = handle;
                var ns = NamespaceOf(handle);
                if (IsNode(ns))
                    _namespaces.Add(ns);
            }
            foreach (var handle in _md.TypeDefinitions)
            {
                // Types outside the root are not scanned, so the source of an edge is always a
                // node and Uses has to test only its target.
                if (IsNode(NamespaceOf(handle)))
                    Scan(handle);
            }
            return new NamespaceGraph(_root, _namespaces, _edges);
        }

        /// <summary>
        /// The type being scanned, which Uses takes as the source of each edge. Scan sets it before
        /// anything else, since the collector's callbacks carry no user of their own.
        /// </summary>
        private TypeDefinitionHandle _user;

        private void Scan(TypeDefinitionHandle handle)
        {
            _user = handle;
            var type = _md.GetTypeDefinition(handle);
            // Nil for an interface, which has no base type; Use ignores nil handles.
            Use(type.BaseType);
            foreach (var i in type.GetInterfaceImplementations())
            {
                var impl = _md.GetInterfaceImplementation(i);
                Use(impl.Interface);
                Attributes(impl.GetCustomAttributes());
            }
            Attributes(type.GetCustomAttributes());
            GenericParameters(type.GetGenericParameters());
            foreach (var f in type.GetFields())
            {
                var field = _md.GetFieldDefinition(f);
                // The decoded result is thrown away: decoding is done for the collector's
                // callbacks. No generic context is needed, as the collector answers type
                // parameters with null.
                field.DecodeSignature(_collector, null);
                Attributes(field.GetCustomAttributes());
            }
            foreach (var p in type.GetProperties())
            {
                var property = _md.GetPropertyDefinition(p);
                property.DecodeSignature(_collector, null);
                Attributes(property.GetCustomAttributes());
            }
            foreach (var e in type.GetEvents())
            {
                var ev = _md.GetEventDefinition(e);
                Use(ev.Type);
                Attributes(ev.GetCustomAttributes());
            }
            foreach (var m in type.GetMethods())
                Method(m);
            foreach (var i in type.GetMethodImplementations())
            {
                var impl = _md.GetMethodImplementation(i);
                // The declaration is the interface or base method that is implemented explicitly;
                // Use resolves it to the type declaring it.
                Use(impl.MethodDeclaration);
            }
        }

        private void Method(MethodDefinitionHandle handle)
        {
            var method = _md.GetMethodDefinition(handle);
            method.DecodeSignature(_collector, null);
            Attributes(method.GetCustomAttributes());
            GenericParameters(method.GetGenericParameters());
            foreach (var p in method.GetParameters())
                Attributes(_md.GetParameter(p).GetCustomAttributes());
            // Abstract and extern methods have no body at an address, so only their signature,
            // parameters and attributes count.
            if (method.RelativeVirtualAddress == 0)
                return;
            var body = _pe.GetMethodBody(method.RelativeVirtualAddress);
            if (!body.LocalSignature.IsNil)
                _md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(_collector, null);
            // CatchType is nil for finally, fault and filter clauses, and Use skips those.
            foreach (var region in body.ExceptionRegions)
                Use(region.CatchType);
            Instructions(body.GetILReader());
        }

        /// <summary>
        /// Steps through the raw instructions. Each operand must be skipped by its exact size, or
        /// the bytes after it would be read as opcodes and the rest of the body misread.
        /// </summary>
        private void Instructions(BlobReader il)
        {
            while (il.RemainingBytes > 0)
            {
                var first = il.ReadByte();
                // 0xFE is a prefix: the opcode proper is the byte after it.
                var op = first == 0xFE ? TwoByte[il.ReadByte()] : OneByte[first];
                switch (op.OperandType)
                {
                    case OperandType.InlineNone:
                        break;
                    case OperandType.ShortInlineBrTarget:
                    case OperandType.ShortInlineI:
                    case OperandType.ShortInlineVar:
                        il.Offset += 1;
                        break;
                    case OperandType.InlineVar:
                        il.Offset += 2;
                        break;
                    case OperandType.InlineI8:
                    case OperandType.InlineR:
                        il.Offset += 8;
                        break;
                    case OperandType.InlineSwitch:
                        // The count first: "Offset += 4 * ReadInt32()" would read Offset before the count moved it.
                        var targets = il.ReadInt32();
                        // One four-byte offset per target: a switch with 3 targets has 4 bytes of
                        // count, already read, and 12 more to skip.
                        il.Offset += 4 * targets;
                        break;
                    case OperandType.InlineField:
                    case OperandType.InlineMethod:
                    case OperandType.InlineTok:
                    case OperandType.InlineType:
                    case OperandType.InlineSig:
                        // The operand is a metadata token, with the table in its top byte and the
                        // row in the other three. Reading it also moves past its four bytes.
                        Use(MetadataTokens.EntityHandle(il.ReadInt32()));
                        break;
                    default:
                        // Long branches, four-byte integers, floats and string tokens. A string
                        // token must stay here, because it points into the string heap and is not
                        // an entity handle.
                        il.Offset += 4;
                        break;
                }
            }
        }

        private void GenericParameters(GenericParameterHandleCollection parameters)
        {
            foreach (var g in parameters)
            {
                var parameter = _md.GetGenericParameter(g);
                Attributes(parameter.GetCustomAttributes());
                foreach (var c in parameter.GetConstraints())
                    Use(_md.GetGenericParameterConstraint(c).Type);
            }
        }

        private void Attributes(CustomAttributeHandleCollection attributes)
        {
            foreach (var a in attributes)
            {
                var attribute = _md.GetCustomAttribute(a);
                // An attribute names its constructor, not its type; Use gets from the constructor
                // to the declaring type.
                Use(attribute.Constructor);
                try
                {
                    // Run for the typeof arguments, which reach UsesNamed through the collector;
                    // the values themselves are dropped.
                    attribute.DecodeValue(_collector);
                }
                catch (BadImageFormatException)
                {
                    // An enum argument of another assembly that is not four bytes wide: its typeof
                    // arguments, if any, are missed.
                }
            }
        }

        /// <summary>
        /// Resolves a handle, by recursion where needed, to the type definitions behind it. A kind
        /// without a case records nothing, such as a type reference, which names a type of another
        /// assembly.
        /// </summary>
        public void Use(EntityHandle handle)
        {
            if (handle.IsNil)
                return;
            switch (handle.Kind)
            {
                case HandleKind.TypeDefinition:
                    Uses((TypeDefinitionHandle)handle);
                    break;
                case HandleKind.TypeSpecification:
                    // A constructed type such as an array or a generic instantiation; decoding
                    // reports the types it is made of.
                    _md.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(_collector, null);
                    break;
                case HandleKind.MemberReference:
                    // The parent of a member on a generic instantiation is a type specification,
                    // so the type arguments are counted as well as the generic type.
                    Use(_md.GetMemberReference((MemberReferenceHandle)handle).Parent);
                    break;
                case HandleKind.MethodDefinition:
                    Uses(_md.GetMethodDefinition((MethodDefinitionHandle)handle).GetDeclaringType());
                    break;
                case HandleKind.FieldDefinition:
                    Uses(_md.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType());
                    break;
                case HandleKind.MethodSpecification:
                    var instantiation = _md.GetMethodSpecification((MethodSpecificationHandle)handle);
                    // A generic method called with type arguments: the method leads to its
                    // declaring type, and the decoding below adds the arguments.
                    Use(instantiation.Method);
                    instantiation.DecodeSignature(_collector, null);
                    break;
                case HandleKind.StandaloneSignature:
                    var signature = _md.GetStandaloneSignature((StandaloneSignatureHandle)handle);
                    // An indirect call carries a method signature and local variables another
                    // kind; each needs its own decoder.
                    if (signature.GetKind() == StandaloneSignatureKind.Method)
                        signature.DecodeMethodSignature(_collector, null);
                    else
                        signature.DecodeLocalSignature(_collector, null);
                    break;
            }
        }

        public void UsesNamed(string serializedName)
        {
            // The text may carry the assembly after a comma: "N.Outer+Inner, Lib" is cut to
            // "N.Outer+Inner". A name not found in this assembly adds no edge.
            var name = serializedName.Split(',')[0].Trim();
            if (_byName.TryGetValue(name, out var handle))
                Uses(handle);
        }

        public void Uses(TypeDefinitionHandle used)
        {
            var from = NamespaceOf(_user);
            var to = NamespaceOf(used);
            // Uses within one namespace and of namespaces outside the root are no edges.
            if (from == to || !IsNode(to))
                return;
            if (!_edges.TryGetValue(from, out var targets))
                _edges[from] = targets = new SortedDictionary<string, string>(StringComparer.Ordinal);
            // Keeps the first example found for a pair. The user is named by its outermost type,
            // so a closure shows up as the class that contains it, while the used type keeps its
            // nested name.
            targets.TryAdd(to, $"{FullName(Outermost(_user))} uses {FullName(used)}");
        }

        /// <summary>
        /// The dot stops a mere prefix from matching: with the root App, App.Ui is a node but Apple
        /// is not.
        /// </summary>
        private bool IsNode(string ns) =>
            ns == _root || ns.StartsWith(_root + ".", StringComparison.Ordinal);

        /// <summary>
        /// Climbs to the type that is not nested in another; a type that is not nested is returned
        /// as it is.
        /// </summary>
        private TypeDefinitionHandle Outermost(TypeDefinitionHandle handle)
        {
            while (true)
            {
                var declaring = _md.GetTypeDefinition(handle).GetDeclaringType();
                if (declaring.IsNil)
                    return handle;
                handle = declaring;
            }
        }

        /// <summary>
        /// Goes by the outermost type because the metadata leaves a nested type's own namespace
        /// empty.
        /// </summary>
        private string NamespaceOf(TypeDefinitionHandle handle) =>
            _md.GetString(_md.GetTypeDefinition(Outermost(handle)).Namespace);

        private string FullName(TypeDefinitionHandle handle)
        {
            var type = _md.GetTypeDefinition(handle);
            var name = _md.GetString(type.Name);
            var declaring = type.GetDeclaringType();
            // Joins nested names with "+", the form that serialized typeof names use, so that
            // lookups by name match.
            if (!declaring.IsNil)
                return FullName(declaring) + "+" + name;
            var ns = _md.GetString(type.Namespace);
            return ns.Length == 0 ? name : ns + "." + name;
        }
    }

    /// <summary>Walks signatures, reporting every type definition of the assembly met on the way.</summary>
    private sealed class Collector(Builder builder) :
        ISignatureTypeProvider<object?, object?>, ICustomAttributeTypeProvider<object?>
    {
        /// <summary>
        /// Reporting the type is the whole effect. The null result only passes through the decoder
        /// to the methods for composed types, which ignore it.
        /// </summary>
        public object? GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind)
        {
            builder.Uses(handle);
            return null;
        }

        /// <summary>
        /// Goes back through Use, which decodes the specification with this same collector.
        /// </summary>
        public object? GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind)
        {
            builder.Use(handle);
            return null;
        }

        public object? GetTypeFromSerializedName(string name)
        {
            builder.UsesNamed(name);
            return null;
        }

        // The name lets the attribute decoder tell a System.Type argument (a typeof) from others.
        public object? GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind)
        {
            var type = reader.GetTypeReference(handle);
            return reader.GetString(type.Namespace) + "." + reader.GetString(type.Name);
        }

        /// <summary>
        /// Composed types need no report of their own: the decoder has already handed over their
        /// parts. For a list of a type defined here, that type is reported before the generic
        /// instantiation arrives.
        /// </summary>
        public object? GetPrimitiveType(PrimitiveTypeCode typeCode) => null;
        public object? GetSZArrayType(object? elementType) => null;
        public object? GetArrayType(object? elementType, ArrayShape shape) => null;
        public object? GetByReferenceType(object? elementType) => null;
        public object? GetPointerType(object? elementType) => null;
        public object? GetPinnedType(object? elementType) => null;
        public object? GetGenericInstantiation(object? genericType, ImmutableArray<object?> typeArguments) => null;
        public object? GetGenericMethodParameter(object? genericContext, int index) => null;
        public object? GetGenericTypeParameter(object? genericContext, int index) => null;
        public object? GetFunctionPointerType(MethodSignature<object?> signature) => null;
        public object? GetModifiedType(object? modifier, object? unmodifiedType, bool isRequired) => null;
        /// <summary>
        /// Must be the same string that GetTypeFromReference builds for System.Type, since
        /// IsSystemType compares against it.
        /// </summary>
        public object? GetSystemType() => "System.Type";
        public bool IsSystemType(object? type) => type is "System.Type";
        /// <summary>
        /// Tells the decoder how many bytes an enum argument takes, four for Int32; the enum itself
        /// is not looked up.
        /// </summary>
        public PrimitiveTypeCode GetUnderlyingEnumType(object? type) => PrimitiveTypeCode.Int32;
    }
}
