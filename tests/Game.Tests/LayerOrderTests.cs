/*
 * Holds the game's namespaces to their order in two ways: FolderFault compares source text with
 * its folder, and LayerReader searches a compiled assembly for uses that point upward. LayerReader
 * ranks a namespace by its index in the array it is given, so callers pass the lowest first. A
 * scan takes a type definition through UsesOf, where TypesIn and SignatureTypes turn tokens and
 * signatures into type handles, and then compares the ranks of the two outermost types. The
 * LayerFixture types are compiled into the test assembly, which the same reader scans, so their
 * names appear word for word in the expected lines.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Reflection.Emit;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Text.RegularExpressions;

namespace Quor.Tests
{
    /// <summary>
    /// The game's folders are layers: a folder uses only the folders below it. These tests read the built
    /// game assembly, its metadata and the IL of every method, and fail on any use of a higher layer.
    /// </summary>
    public partial class LayerOrderTests
    {
        // The layers, lowest first: a folder of src/Game and the namespace every file in it declares.
        private static readonly (string Folder, string Namespace)[] Layers =
        [
            ("core", "Quor"),
            ("hazards", "Quor.Hazards"),
            ("levels", "Quor.Levels"),
            ("services", "Quor.Services"),
            ("modes", "Quor.Modes"),
            ("menu", "Quor.Menu"),
        ];

        [Fact]
        public void No_game_type_uses_a_type_of_a_higher_layer()
        {
            // The assembly is loaded just to learn its path; the reader then works on the bytes of
            // that file. Layers must stay lowest first, because the position in this array becomes
            // the rank.
            var game = new LayerReader(Assembly.Load("Quor.Game").Location, [.. Layers.Select(l => l.Namespace)]);
            // Both lists are needed: BackReferences skips a type whose namespace is in no layer,
            // so without TypesOutsideLayers a new namespace would escape the check unnoticed.
            var faults = game.TypesOutsideLayers().Concat(game.BackReferences()).ToList();
            Assert.True(faults.Count == 0,
                $"Every game type sits in a layer and uses only its own layer and the ones below it:\n{string.Join('\n', faults)}");
        }

        [Fact]
        public void Every_game_source_file_declares_the_namespace_of_its_folder()
        {
            var root = Path.Combine(RepositoryRoot(), "src", "Game");
            // Paths are made relative and given forward slashes first, because the bin/ and obj/
            // filters and FolderFault look for '/'. The filters cover those two folders directly
            // below src/Game. FolderFault returns null for a good file, and OfType drops the
            // nulls.
            var faults = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
                .Select(file => Path.GetRelativePath(root, file).Replace('\\', '/'))
                .Where(path => !path.StartsWith("bin/", StringComparison.Ordinal) && !path.StartsWith("obj/", StringComparison.Ordinal))
                .Select(path => FolderFault(path, File.ReadAllText(Path.Combine(root, path))))
                .OfType<string>()
                .Order(StringComparer.Ordinal)
                .ToList();
            Assert.True(faults.Count == 0, $"Each folder of src/Game is one namespace:\n{string.Join('\n', faults)}");
        }

        /// <summary>
        /// The rows feed FolderFault plain strings, so the paths need not exist on disk. The
        /// levels/sub row shows that the first folder decides the layer however deep the file lies,
        /// and the menu/Tabs.cs row shows that a right first namespace does not excuse a wrong
        /// second one.
        /// </summary>
        [Theory]
        [InlineData("core/Cell.cs", "namespace Quor;\nclass Cell { }", null)]
        [InlineData("levels/sub/Piece.cs", "// a piece\nnamespace Quor.Levels\n{\n    class Piece { }\n}", null)]
        [InlineData("modes/Game1.cs", "using Quor;\n\nclass Game1 { }",
            "src/Game/modes/Game1.cs declares no namespace; modes/ is Quor.Modes")]
        [InlineData("hazards/Spikes.cs", "namespace Quor;\nclass Spikes { }",
            "src/Game/hazards/Spikes.cs declares Quor; hazards/ is Quor.Hazards")]
        [InlineData("menu/Tabs.cs", "namespace Quor.Menu { class Tabs { } }\nnamespace Quor.Modes { class Extra { } }",
            "src/Game/menu/Tabs.cs declares Quor.Modes; menu/ is Quor.Menu")]
        [InlineData("frontend/Shop.cs", "class Shop { }", "src/Game/frontend/Shop.cs is in frontend/, a folder outside the layers")]
        [InlineData("Loose.cs", "namespace Quor;", "src/Game/Loose.cs is in no layer's folder")]
        public void A_source_file_is_held_to_the_namespace_of_its_folder(string path, string source, string? fault) =>
            Assert.Equal(fault, FolderFault(path, source));

        // The fixture types at the end of this file: each way one type can name another, from a low
        // layer to a high one.
        private static readonly LayerReader Fixtures =
            new(typeof(LayerOrderTests).Assembly.Location, ["LayerFixture.Low", "LayerFixture.High"]);

        /// <summary>
        /// A row must equal a whole reported line, so renaming a fixture member or rewording a kind
        /// in UsesOf breaks it. The part in brackets is the kind followed by the result of Site, as
        /// in "field" and "Inner.thing".
        /// </summary>
        [Theory]
        [InlineData("ByBase → LayerFixture.High.Thing (base type)")]
        [InlineData("ByInterface → LayerFixture.High.IShape (interface)")]
        [InlineData("ByAttribute → LayerFixture.High.MarkAttribute (attribute)")]
        [InlineData("ByAttribute → LayerFixture.High.MarkAttribute (attribute on method Marked)")]
        [InlineData("ByAttribute → LayerFixture.High.MarkAttribute (attribute on a parameter of method Take)")]
        [InlineData("ByConstraint → LayerFixture.High.Thing (constraint on T)")]
        [InlineData("ByField → LayerFixture.High.Thing (field thing)")]
        [InlineData("ByGenericArgument → LayerFixture.High.Thing (field things)")]
        [InlineData("ByProperty → LayerFixture.High.Thing (property Current)")]
        [InlineData("ByEvent → LayerFixture.High.Thing (event Changed)")]
        [InlineData("BySignature → LayerFixture.High.Thing (method Take)")]
        [InlineData("BySignature → LayerFixture.High.Thing (method Make)")]
        [InlineData("ByLocal → LayerFixture.High.Thing (local in Sum)")]
        [InlineData("ByCatch → LayerFixture.High.Failure (catch in Try)")]
        [InlineData("ByCall → LayerFixture.High.Thing (body of Call)")]
        [InlineData("ByTypeof → LayerFixture.High.Thing (body of Kind)")]
        [InlineData("ByGenericMethod → LayerFixture.High.Thing (body of None)")]
        [InlineData("ByGenericInstance → LayerFixture.High.Holder (body of Hold)")]
        [InlineData("ByLambda → LayerFixture.High.Thing (body of Counter)")]
        [InlineData("ByClosure → LayerFixture.High.Thing (field thing)")]
        [InlineData("ByIterator → LayerFixture.High.Thing (body of Values.MoveNext)")]
        [InlineData("ByAsync → LayerFixture.High.Thing (body of Later.MoveNext)")]
        [InlineData("Outer → LayerFixture.High.Thing (field Inner.thing)")]
        public void The_reader_sees_each_way_a_type_names_a_higher_layer(string line) =>
            Assert.Contains("LayerFixture.Low." + line, Fixtures.BackReferences());

        [Fact]
        public void The_reader_reads_the_code_of_every_game_type()
        {
            // Each namespace of the game as a layer of its own, so that every method body is decoded.
            var namespaces = Assembly.Load("Quor.Game").GetTypes().Select(t => t.Namespace ?? "").Distinct().ToArray();
            // Reflection gives null for the global namespace where the metadata gives an empty
            // string, hence the conversion above. The order of this array is arbitrary, so the
            // reported lines mean nothing here and are ignored.
            var reader = new LayerReader(Assembly.Load("Quor.Game").Location, namespaces);
            // The scan is lazy and first runs inside Record.Exception, so a failure while decoding
            // is caught here and not in the constructor.
            Assert.Null(Record.Exception(reader.BackReferences));
        }

        [Fact]
        public void The_reader_lets_a_layer_use_itself_and_the_layers_below()
        {
            var lines = Fixtures.BackReferences();
            // Assert.All passes on an empty list, so this line keeps the next one from succeeding
            // when nothing was found.
            Assert.NotEmpty(lines);
            // The pattern pins the direction as well as the format: High.Box uses Low.Cell, and a
            // line for that downward use would not match.
            Assert.All(lines, line => Assert.Matches(@"^LayerFixture\.Low\.\w+ → LayerFixture\.High\.\w+ \(.+\)$", line));
            // Cell refers to itself alone. The space after the name ends the match there, so a
            // fixture whose name merely begins with Cell would not be caught.
            Assert.DoesNotContain(lines, line => line.StartsWith("LayerFixture.Low.Cell ", StringComparison.Ordinal));
            Assert.Equal(lines.Order(StringComparer.Ordinal), lines);
        }

        [Fact]
        public void The_reader_names_every_type_outside_the_layers_but_the_compilers_own()
        {
            // This reader knows the two fixture namespaces as layers, so the test classes
            // themselves count as strays and serve as a second example beside Stray.
            var outside = Fixtures.TypesOutsideLayers();
            Assert.Contains("LayerFixture.Side.Stray is in no layer", outside);
            Assert.Contains("Quor.Tests.LayerOrderTests is in no layer", outside);
            Assert.DoesNotContain(outside, line => line.StartsWith("LayerFixture.Low", StringComparison.Ordinal)
                || line.StartsWith("LayerFixture.High", StringComparison.Ordinal)
                || line.StartsWith('<') || line.StartsWith("System.", StringComparison.Ordinal)
                || line.StartsWith("Microsoft.", StringComparison.Ordinal));
        }

        /// <summary>What is wrong with a source file of src/Game, by its path below src/Game; null when nothing is.</summary>
        private static string? FolderFault(string path, string source)
        {
            var shown = "src/Game/" + path;
            var slash = path.IndexOf('/', StringComparison.Ordinal);
            // With no slash the file lies directly in src/Game and there is no folder to look up.
            // Its content is not examined, so even "namespace Quor;" does not help Loose.cs.
            if (slash < 0) return $"{shown} is in no layer's folder";
            var folder = path[..slash];
            // The folder must equal an entry exactly, including case; FindIndex gives -1 when none
            // does.
            var layer = Array.FindIndex(Layers, l => l.Folder == folder);
            if (layer < 0) return $"{shown} is in {folder}/, a folder outside the layers";
            var expected = Layers[layer].Namespace;
            // A file may declare several namespaces, so every match is collected and not just the
            // first.
            var declared = NamespaceDeclaration().Matches(source).Select(m => m.Groups[1].Value).ToList();
            if (declared.Count == 0) return $"{shown} declares no namespace; {folder}/ is {expected}";
            // The comparison is for equality, not for a prefix: Quor.Modes.Extra in modes/ would
            // be a fault. The first namespace that differs is reported, and FirstOrDefault gives
            // null when they all agree.
            return declared.FirstOrDefault(ns => ns != expected) is { } wrong ? $"{shown} declares {wrong}; {folder}/ is {expected}" : null;
        }

        /// <summary>
        /// Multiline lets ^ match at the start of each line, so a declaration is found below usings
        /// or comments, while "// namespace X" is passed over. The group stops at the first
        /// character that is neither a word character nor a dot, so "namespace Quor;" yields Quor.
        /// </summary>
        [GeneratedRegex(@"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline)]
        private static partial Regex NamespaceDeclaration();

        private static string RepositoryRoot()
        {
            // Tests run from a build output folder, so the search climbs from there until a folder
            // holds the solution file. Parent is null above the drive's root, which ends the loop
            // and leads to the exception. Renaming the solution file breaks this search.
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
                if (File.Exists(Path.Combine(dir.FullName, "QuorDungeon.slnx"))) return dir.FullName;
            throw new DirectoryNotFoundException($"No QuorDungeon.slnx above {AppContext.BaseDirectory}.");
        }
    }

    /// <summary>
    /// Reads an assembly and finds where a type of one layer names a type of a higher layer of the same
    /// assembly. A layer is a namespace; other assemblies (the platform, the runtime) are outside the
    /// check. A nested type, and so the compiler's code for lambdas, iterators and async methods, belongs
    /// to its outermost type.
    /// </summary>
    internal sealed partial class LayerReader
    {
        // What the layers do not cover: the platform, the runtime's namespaces and the compiler's helpers.
        private static readonly string[] Outside = ["Quor.Platform", "System", "Microsoft"];

        /// <summary>
        /// Supplies the IL of method bodies, which are found by their address in the image. It must
        /// stay undisposed as long as md is used, because md reads from the image it holds.
        /// </summary>
        private readonly PEReader pe;
        /// <summary>
        /// Gives access to the metadata tables. The type, method and field handles used in this
        /// class have meaning for this reader alone and cannot be mixed with those of another
        /// assembly.
        /// </summary>
        private readonly MetadataReader md;
        /// <summary>
        /// Namespaces, lowest first. The index is the rank that LayerOf returns, so reordering the
        /// array changes which uses count as upward.
        /// </summary>
        private readonly string[] layers;
        /// <summary>
        /// Holds the result of the one full scan. The theory rows share the static Fixtures reader,
        /// so the work is done for the first of them and reused by the rest.
        /// </summary>
        private readonly Lazy<List<string>> backReferences;

        public LayerReader(string assemblyPath, string[] layers)
        {
            // The file is read into memory in one go, so no handle on the assembly stays open
            // while the tests run.
            pe = new PEReader(ImmutableArray.Create(File.ReadAllBytes(assemblyPath)));
            md = pe.GetMetadataReader();
            this.layers = layers;
            backReferences = new(FindBackReferences);
        }

        /// <summary>Every use of a higher layer, as "Owner → Used (where)", sorted.</summary>
        public IReadOnlyList<string> BackReferences() => backReferences.Value;

        /// <summary>Every top-level type that belongs to no layer (and is not outside the check), sorted.</summary>
        public IReadOnlyList<string> TypesOutsideLayers() =>
            [.. md.TypeDefinitions
                .Where(t => md.GetTypeDefinition(t).GetDeclaringType().IsNil && LayerOf(t) < 0 && !IsOutside(t))
                .Select(t => md.GetString(md.GetTypeDefinition(t).Namespace).Length == 0
                    ? $"{Name(t)} is in no layer (global namespace)"
                    : $"{Name(t)} is in no layer")
                .Order(StringComparer.Ordinal)];

        /// <summary>
        /// Visits nested types too, since they have definitions of their own, and reports what they
        /// use under their outermost type. The set merges equal lines: ten calls to one higher type
        /// in one method give one "body of" line.
        /// </summary>
        private List<string> FindBackReferences()
        {
            var lines = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var type in md.TypeDefinitions)
            {
                var owner = Outermost(type);
                var from = LayerOf(owner);
                // A type in no layer has no rank to compare with. It is left to
                // TypesOutsideLayers.
                if (from < 0) continue;
                foreach (var (used, where) in UsesOf(type))
                {
                    var usedOwner = Outermost(used);
                    // A used type in no layer has rank -1 and from is at least 0, so it adds no
                    // line. Equal ranks are uses within a layer and lower ranks are allowed uses.
                    // From Low (0) to High (1) is reported, from High to Low is not.
                    if (LayerOf(usedOwner) > from) lines.Add($"{Name(owner)} → {Name(usedOwner)} ({where})");
                }
            }
            return [.. lines];
        }

        /// <summary>Every type of this assembly that a type's definition, members and code name, with where.</summary>
        private IEnumerable<(TypeDefinitionHandle Used, string Where)> UsesOf(TypeDefinitionHandle handle)
        {
            var type = md.GetTypeDefinition(handle);
            var uses = new List<(TypeDefinitionHandle, string)>();
            // Files a group of used types under one description. The lazy sequences are run here
            // by AddRange, and an empty one adds nothing. TrimEnd removes the space left when Site
            // is empty: the base type of a top-level type gives "base type", that of a nested
            // Inner gives "base type Inner".
            void Add(IEnumerable<TypeDefinitionHandle> used, string kind, string member = "")
            {
                var where = (kind + " " + Site(handle, member)).TrimEnd();
                uses.AddRange(used.Select(u => (u, where)));
            }
            // An attribute is stored as a reference to its constructor, so the attribute's type is
            // found as the type that declares the constructor.
            void AddAttributes(CustomAttributeHandleCollection attributes, string kind, string member = "")
            {
                foreach (var a in attributes) Add(TypesIn(md.GetCustomAttribute(a).Constructor), kind, member);
            }
            // Serves types and methods alike. The parameter's own name takes the place of the
            // member, which gives "constraint on T".
            void AddGenericParameters(GenericParameterHandleCollection parameters)
            {
                foreach (var p in parameters.Select(md.GetGenericParameter))
                {
                    foreach (var c in p.GetConstraints())
                        Add(TypesIn(md.GetGenericParameterConstraint(c).Type), "constraint on", md.GetString(p.Name));
                    AddAttributes(p.GetCustomAttributes(), "attribute on", md.GetString(p.Name));
                }
            }

            // Interfaces have no base type, so the handle can be nil. An ordinary class has
            // System.Object here, another assembly's type, for which TypesIn gives nothing.
            if (!type.BaseType.IsNil) Add(TypesIn(type.BaseType), "base type");
            foreach (var i in type.GetInterfaceImplementations())
                Add(TypesIn(md.GetInterfaceImplementation(i).Interface), "interface");
            AddAttributes(type.GetCustomAttributes(), "attribute");
            AddGenericParameters(type.GetGenericParameters());

            foreach (var f in type.GetFields().Select(md.GetFieldDefinition))
            {
                var name = md.GetString(f.Name);
                // A field's signature is a single type, so it decodes straight to the list of
                // handles and needs no Flatten.
                Add(f.DecodeSignature(Signatures, null), "field", name);
                AddAttributes(f.GetCustomAttributes(), "attribute on field", name);
            }
            // An accessor's signature is its property's or event's, named once there.
            var accessors = new HashSet<MethodDefinitionHandle>();
            foreach (var p in type.GetProperties().Select(md.GetPropertyDefinition))
            {
                var name = md.GetString(p.Name);
                // A property's signature has the shape of a method's: the return type is the
                // property's type and the parameters are those of an indexer.
                Add(Flatten(p.DecodeSignature(Signatures, null)), "property", name);
                AddAttributes(p.GetCustomAttributes(), "attribute on property", name);
                // A missing getter or setter is a nil handle. It does no harm in the set, because
                // no method in the loop below has one.
                accessors.UnionWith([p.GetAccessors().Getter, p.GetAccessors().Setter]);
            }
            foreach (var e in type.GetEvents().Select(md.GetEventDefinition))
            {
                var name = md.GetString(e.Name);
                // An event stores a type token in place of a signature. Action<Thing> is a type
                // specification, whose arguments TypesIn unpacks to Thing.
                Add(TypesIn(e.Type), "event", name);
                AddAttributes(e.GetCustomAttributes(), "attribute on event", name);
                accessors.UnionWith([e.GetAccessors().Adder, e.GetAccessors().Remover]);
            }
            foreach (var method in type.GetMethods())
            {
                var m = md.GetMethodDefinition(method);
                var name = md.GetString(m.Name);
                // Only the signature is skipped for an accessor. Its attributes, locals and body
                // are still read below, since the property or event does not cover them.
                if (!accessors.Contains(method)) Add(Flatten(m.DecodeSignature(Signatures, null)), "method", name);
                AddAttributes(m.GetCustomAttributes(), "attribute on method", name);
                // The metadata can hold a parameter row for the return value as well, so an
                // attribute placed on the return value is reported with these words too.
                foreach (var p in m.GetParameters())
                    AddAttributes(md.GetParameter(p).GetCustomAttributes(), "attribute on a parameter of method", name);
                AddGenericParameters(m.GetGenericParameters());
                // Abstract, interface and extern methods have no IL and an address of 0, so there
                // is no body to read.
                if (m.RelativeVirtualAddress == 0) continue;

                var body = pe.GetMethodBody(m.RelativeVirtualAddress);
                // A method without locals has a nil signature. Each local decodes to its own list
                // of types, and SelectMany joins them.
                if (!body.LocalSignature.IsNil)
                    Add(md.GetStandaloneSignature(body.LocalSignature).DecodeLocalSignature(Signatures, null).SelectMany(l => l),
                        "local in", name);
                // A finally block or a filter has no catch type. The type of a catch stands in the
                // exception table and not in the instructions, so the token scan below would miss
                // it.
                foreach (var region in body.ExceptionRegions.Where(r => !r.CatchType.IsNil))
                    Add(TypesIn(region.CatchType), "catch in", name);
                // Calls, field accesses, typeof and new are found through the tokens in the
                // instructions.
                Add(TokensIn(body).SelectMany(TypesIn), "body of", name);
            }
            return uses;
        }

        /// <summary>The types of this assembly that a metadata token names: a type itself, or the type a
        /// method or field belongs to, with the arguments of a generic instantiation.</summary>
        private IEnumerable<TypeDefinitionHandle> TypesIn(EntityHandle handle) => handle.Kind switch
        {
            HandleKind.TypeDefinition => [(TypeDefinitionHandle)handle],
            HandleKind.TypeSpecification => md.GetTypeSpecification((TypeSpecificationHandle)handle).DecodeSignature(Signatures, null),
            HandleKind.MethodDefinition => [md.GetMethodDefinition((MethodDefinitionHandle)handle).GetDeclaringType()],
            HandleKind.FieldDefinition => [md.GetFieldDefinition((FieldDefinitionHandle)handle).GetDeclaringType()],
            HandleKind.MemberReference => TypesIn(md.GetMemberReference((MemberReferenceHandle)handle).Parent),
            HandleKind.MethodSpecification => MethodSpecification((MethodSpecificationHandle)handle),
            HandleKind.StandaloneSignature => Flatten(md.GetStandaloneSignature((StandaloneSignatureHandle)handle).DecodeMethodSignature(Signatures, null)),
            _ => [], // a type reference: another assembly's type
        };

        /// <summary>
        /// Joins the type that owns the generic method with the type arguments. For
        /// Array.Empty&lt;High.Thing&gt;() the owner, Array, belongs to another assembly and gives
        /// nothing, and the argument gives Thing.
        /// </summary>
        private IEnumerable<TypeDefinitionHandle> MethodSpecification(MethodSpecificationHandle handle)
        {
            var generic = md.GetMethodSpecification(handle);
            return TypesIn(generic.Method).Concat(generic.DecodeSignature(Signatures, null).SelectMany(a => a));
        }

        /// <summary>
        /// Joins the return type and the parameters into one list, so Thing Make(Thing a) would
        /// yield Thing twice. Repeats vanish later in the sorted set.
        /// </summary>
        private static IEnumerable<TypeDefinitionHandle> Flatten(MethodSignature<IEnumerable<TypeDefinitionHandle>> signature) =>
            signature.ReturnType.Concat(signature.ParameterTypes.SelectMany(p => p));

        // The operand type of each IL opcode, by its one-byte value and by the second byte of the 0xFE ones.
        private static readonly OperandType[] OneByteOperands = new OperandType[256], TwoByteOperands = new OperandType[256];

        static LayerReader()
        {
            // Value is a signed short, negative for the 0xFE opcodes, so it is cast to ushort
            // before the low byte is taken. For example ceq, 0xFE 0x01, fills slot 1 of
            // TwoByteOperands, while the one-byte opcode 0x01 fills slot 1 of the other table.
            foreach (var op in typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static).Select(f => (OpCode)f.GetValue(null)!))
                (op.Size == 1 ? OneByteOperands : TwoByteOperands)[(ushort)op.Value & 0xFF] = op.OperandType;
        }

        /// <summary>The metadata tokens the instructions of a method body name (types, methods, fields, signatures).</summary>
        private static List<EntityHandle> TokensIn(MethodBodyBlock body)
        {
            var tokens = new List<EntityHandle>();
            var il = body.GetILReader();
            // IL has no separators between instructions, so the loop must step over each operand
            // by its exact size. One wrong size and operand bytes would be read as opcodes from
            // there on.
            while (il.RemainingBytes > 0)
            {
                var code = il.ReadByte();
                var operand = code == 0xFE ? TwoByteOperands[il.ReadByte()] : OneByteOperands[code];
                switch (operand)
                {
                    // These operands are 4-byte tokens into metadata tables. A string operand is
                    // also 4 bytes, but it points into the string heap and names no type, so it is
                    // left to the default case.
                    case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok
                        or OperandType.InlineType or OperandType.InlineSig:
                        tokens.Add(MetadataTokens.EntityHandle(il.ReadInt32()));
                        break;
                    case OperandType.InlineSwitch:
                        // The count first: "Offset += 4 * ReadInt32()" would take the offset from before the count.
                        var targets = il.ReadInt32();
                        // A switch operand is a 4-byte count followed by one 4-byte target for
                        // each case. With 3 cases this skips 12 bytes after the count.
                        il.Offset += 4 * targets;
                        break;
                    default:
                        il.Offset += OperandSize(operand);
                        break;
                }
            }
            return tokens;
        }

        /// <summary>
        /// Gives the operand's length in bytes for the kinds TokensIn does not handle itself. The
        /// short forms take 1 byte, as in ldarg.s, where the long ldarg takes 2.
        /// </summary>
        private static int OperandSize(OperandType operand) => operand switch
        {
            OperandType.InlineNone => 0,
            OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
            OperandType.InlineVar => 2,
            OperandType.InlineI8 or OperandType.InlineR => 8,
            _ => 4, // branch targets, 32-bit numbers, string tokens
        };

        /// <summary>Where in its outermost type a member sits, as its writer would look for it: the nested
        /// types on the way, and for the compiler's code (lambdas, iterators, closures, backing fields) the
        /// member it was made from.</summary>
        private string Site(TypeDefinitionHandle type, string member)
        {
            // Builds the path from the inside out: the member first, then the enclosing types put
            // in front of it. The loop stops before the outermost type, whose name already starts
            // the line.
            var path = new List<string>();
            if (member.Length > 0) path.Add(member);
            for (var t = md.GetTypeDefinition(type); !t.GetDeclaringType().IsNil; t = md.GetTypeDefinition(t.GetDeclaringType()))
                path.Insert(0, md.GetString(t.Name));
            // For the closure of ByClosure the path is a name starting with "<>", then thing. The
            // first has an empty written name and is dropped, which leaves "thing". For
            // ByIterator, "<Values>" and its suffix become Values, which gives "Values.MoveNext".
            var written = path.Select(WrittenName).Where(n => n.Length > 0).ToList();
            // Equal neighbours are merged: when a generated type and a generated member in it both
            // come from Run, the result is "Run" and not "Run.Run".
            return string.Join('.', written.Where((n, i) => i == 0 || n != written[i - 1]));
        }

        // "<Start>b__3_0" was written in Start; "<>c" and "<>2__current" are the compiler's alone.
        private static string WrittenName(string name) =>
            CompilerName().Match(name) is { Success: true } m ? m.Groups[1].Value : StripArity(name);

        /// <summary>
        /// The group may be empty, which is how "&lt;&gt;c" comes out as an empty name that Site
        /// then drops.
        /// </summary>
        [GeneratedRegex(@"^<([^>]*)>")]
        private static partial Regex CompilerName();

        /// <summary>
        /// Metadata names a generic type with its parameter count, so Holder&lt;T&gt; is stored as
        /// "Holder`1" and shown as Holder.
        /// </summary>
        private static string StripArity(string name) => name.IndexOf('`', StringComparison.Ordinal) is var tick and >= 0 ? name[..tick] : name;

        /// <summary>
        /// Climbs the declaring types until one has none. A top-level type is returned unchanged.
        /// </summary>
        private TypeDefinitionHandle Outermost(TypeDefinitionHandle type)
        {
            while (md.GetTypeDefinition(type).GetDeclaringType() is { IsNil: false } outer) type = outer;
            return type;
        }

        /// <summary>
        /// A nested type has an empty namespace in the metadata, so the namespace is read from the
        /// outermost type. The match is exact, and -1 means no layer.
        /// </summary>
        private int LayerOf(TypeDefinitionHandle type) =>
            Array.IndexOf(layers, md.GetString(md.GetTypeDefinition(Outermost(type)).Namespace));

        /// <summary>
        /// The '&lt;' test covers generated top-level types such as &lt;Module&gt;. The dot is
        /// added to the prefix so that "System" covers System.Text but not a namespace like
        /// Systems.
        /// </summary>
        private bool IsOutside(TypeDefinitionHandle type)
        {
            var t = md.GetTypeDefinition(type);
            var ns = md.GetString(t.Namespace);
            return md.GetString(t.Name).StartsWith('<')
                || Outside.Any(o => ns == o || ns.StartsWith(o + ".", StringComparison.Ordinal));
        }

        /// <summary>
        /// Expects an outermost type, as its callers pass; a nested one would come out without a
        /// namespace.
        /// </summary>
        private string Name(TypeDefinitionHandle type)
        {
            var t = md.GetTypeDefinition(type);
            var ns = md.GetString(t.Namespace);
            var name = StripArity(md.GetString(t.Name));
            return ns.Length == 0 ? name : $"{ns}.{name}";
        }

        /// <summary>
        /// Holds no state, so one instance serves all readers. Callers pass null as the generic
        /// context because type parameters decode to nothing.
        /// </summary>
        private static readonly SignatureTypes Signatures = new();

        /// <summary>Decodes a signature into the types of this assembly it names: List&lt;Foo[]&gt; names Foo.</summary>
        private sealed class SignatureTypes : ISignatureTypeProvider<IEnumerable<TypeDefinitionHandle>, object?>
        {
            private static readonly IEnumerable<TypeDefinitionHandle> None = [];

            /// <summary>
            /// The one place where a handle enters the result. The other methods join lists, pass
            /// them on or return none.
            /// </summary>
            public IEnumerable<TypeDefinitionHandle> GetTypeFromDefinition(MetadataReader reader, TypeDefinitionHandle handle, byte rawTypeKind) => [handle];
            public IEnumerable<TypeDefinitionHandle> GetTypeFromReference(MetadataReader reader, TypeReferenceHandle handle, byte rawTypeKind) => None;
            public IEnumerable<TypeDefinitionHandle> GetTypeFromSpecification(MetadataReader reader, object? genericContext, TypeSpecificationHandle handle, byte rawTypeKind) =>
                reader.GetTypeSpecification(handle).DecodeSignature(this, genericContext);
            /// <summary>
            /// List&lt;Dictionary&lt;int, Thing[]&gt;&gt; is decoded from the inside out: Thing[]
            /// gives Thing, int and Dictionary give nothing, List gives nothing, so the result is
            /// Thing.
            /// </summary>
            public IEnumerable<TypeDefinitionHandle> GetGenericInstantiation(IEnumerable<TypeDefinitionHandle> genericType, ImmutableArray<IEnumerable<TypeDefinitionHandle>> typeArguments) =>
                genericType.Concat(typeArguments.SelectMany(a => a));
            public IEnumerable<TypeDefinitionHandle> GetFunctionPointerType(MethodSignature<IEnumerable<TypeDefinitionHandle>> signature) => Flatten(signature);
            /// <summary>
            /// A custom modifier is a type named in the signature too, so it counts beside the type
            /// it modifies.
            /// </summary>
            public IEnumerable<TypeDefinitionHandle> GetModifiedType(IEnumerable<TypeDefinitionHandle> modifier, IEnumerable<TypeDefinitionHandle> unmodifiedType, bool isRequired) =>
                modifier.Concat(unmodifiedType);
            public IEnumerable<TypeDefinitionHandle> GetArrayType(IEnumerable<TypeDefinitionHandle> elementType, ArrayShape shape) => elementType;
            public IEnumerable<TypeDefinitionHandle> GetSZArrayType(IEnumerable<TypeDefinitionHandle> elementType) => elementType;
            public IEnumerable<TypeDefinitionHandle> GetByReferenceType(IEnumerable<TypeDefinitionHandle> elementType) => elementType;
            public IEnumerable<TypeDefinitionHandle> GetPointerType(IEnumerable<TypeDefinitionHandle> elementType) => elementType;
            public IEnumerable<TypeDefinitionHandle> GetPinnedType(IEnumerable<TypeDefinitionHandle> elementType) => elementType;
            public IEnumerable<TypeDefinitionHandle> GetPrimitiveType(PrimitiveTypeCode typeCode) => None;
            public IEnumerable<TypeDefinitionHandle> GetGenericMethodParameter(object? genericContext, int index) => None;
            /// <summary>
            /// T names no type by itself. Its constraints are read from the parameter's own row in
            /// AddGenericParameters.
            /// </summary>
            public IEnumerable<TypeDefinitionHandle> GetGenericTypeParameter(object? genericContext, int index) => None;
        }
    }
}

// Fixture types for the reader: a low layer naming a high one in every way C# allows, and a high
// layer using itself and the layer below, which is allowed.
namespace LayerFixture.High
{
    /// <summary>
    /// The static members let a fixture name Thing from a method body without a field or parameter
    /// of that type.
    /// </summary>
    public class Thing
    {
        public static int Count;
        public int Value;
        public static Thing Make() => new();
    }

    public interface IShape { }

    public class Holder<T> { }

    public class Failure : Exception { }

    [AttributeUsage(AttributeTargets.All)]
    public sealed class MarkAttribute : Attribute { }

    /// <summary>
    /// Uses a lower layer and its own, both allowed, so a line with Box as its owner would be a
    /// failure of the reader.
    /// </summary>
    public class Box
    {
        public Low.Cell? cell;
        public Thing? thing;
    }
}

namespace LayerFixture.Low
{
    /// <summary>
    /// Refers to its own type in a field and in a call, so it checks that uses within one layer are
    /// not reported.
    /// </summary>
    public class Cell
    {
        public Cell? next;
        public int Length() => next == null ? 1 : 1 + next.Length();
    }

    public class ByBase : High.Thing { }

    public class ByInterface : High.IShape { }

    [High.Mark]
    public class ByAttribute
    {
        [High.Mark] public void Marked() { }
        public void Take([High.Mark] int count) { }
    }

    public class ByConstraint<T> where T : High.Thing { }

    public class ByField { public High.Thing? thing; }

    public class ByGenericArgument { public List<Dictionary<int, High.Thing[]>>? things; }

    public class ByProperty { public High.Thing? Current { get; set; } }

    public class ByEvent
    {
        /// <summary>
        /// The written accessors keep the compiler from adding a delegate field, so the event's own
        /// type is what names Thing here.
        /// </summary>
        public event Action<High.Thing>? Changed { add { } remove { } }
    }

    public class BySignature
    {
        public void Take(High.Thing thing) { }
        public High.Thing? Make() => null;
    }

    public class ByLocal
    {
        public int Sum()
        {
            // The value is used several times after it is stored. With a single use an optimising
            // build can leave it on the stack, and then there would be no local to report.
            var thing = High.Thing.Make();
            thing.Value++;
            return thing.Value + thing.Value;
        }
    }

    /// <summary>
    /// Whether Failure can be thrown does not matter; the catch clause alone puts the type in the
    /// exception table.
    /// </summary>
    public class ByCatch
    {
        public int Try()
        {
            try { return int.Parse("1"); }
            catch (High.Failure) { return 0; }
        }
    }

    public class ByCall { public int Call() => High.Thing.Make().Value; }

    public class ByTypeof { public Type Kind() => typeof(High.Thing); }

    /// <summary>
    /// Thing occurs solely as a type argument of another assembly's method, which exercises the
    /// MethodSpecification path.
    /// </summary>
    public class ByGenericMethod { public int None() => Array.Empty<High.Thing>().Length; }

    /// <summary>
    /// The constructor is reached through an instantiated type, Holder&lt;int&gt;, so its token
    /// leads to a type specification and not directly to a definition.
    /// </summary>
    public class ByGenericInstance { public object Hold() => new High.Holder<int>(); }

    /// <summary>
    /// The lambda's code becomes a method of a generated nested type. WrittenName turns its name
    /// back into Counter.
    /// </summary>
    public class ByLambda { public Func<int> Counter() => () => High.Thing.Count; }

    public class ByClosure
    {
        public Func<int> Counter(int start)
        {
            // The lambda captures this variable, so the compiler moves it into a field of a
            // generated class, reported as "field thing".
            var thing = High.Thing.Make();
            return () => start + thing.Value;
        }
    }

    public class ByIterator
    {
        /// <summary>
        /// The body moves into the MoveNext method of a generated nested type, and the expected
        /// line names that method after Values.
        /// </summary>
        public IEnumerable<int> Values() { yield return High.Thing.Count; }
    }

    public class ByAsync
    {
        public async Task<int> Later()
        {
            await Task.Yield();
            return High.Thing.Count;
        }
    }

    public class Outer
    {
        public class Inner { public High.Thing? thing; }
    }
}

namespace LayerFixture.Side
{
    /// <summary>
    /// Its namespace is neither of the two given to the Fixtures reader, so TypesOutsideLayers has
    /// to name it.
    /// </summary>
    public class Stray { }
}
