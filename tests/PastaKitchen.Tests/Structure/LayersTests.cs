/*
 * Enforces the layer table MayUse in two independent passes. The first reflects over both
 * assemblies: TypesUsedBy gathers the types in a type's signatures and, through MembersInBody, in
 * its IL, and LayerOf places each of them. The second reads the sources under src, takes the layer
 * from the folder, and compares it with the declared namespace and the PastaKitchen names in the
 * text. Both passes collect faults and assert at the end, so one run reports many of them
 * together.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Text.RegularExpressions;
using PastaKitchen.Platform;

namespace PastaKitchen.Tests.Structure;

/// <summary>
/// The import directions: platform ← services ← kit ← steps, menus ← scenes ← host, and the desktop only on the
/// host and the platform. Checked on the compiled code (every type a type touches, method bodies included) and
/// on the sources (each file in its layer's folder and namespace, no using of a higher layer).
/// </summary>
public partial class LayersTests
{
    /// <summary>What each layer may use besides itself.</summary>
    private static readonly Dictionary<string, string[]> MayUse = new()
    {
        ["Platform"] = [],
        ["Sound"] = ["Platform"],
        ["Services"] = ["Platform"],
        ["Kit"] = ["Platform", "Services"],
        ["Steps"] = ["Platform", "Services", "Kit"],
        ["Menus"] = ["Platform", "Services", "Kit"],
        ["Scenes"] = ["Platform", "Sound", "Services", "Kit", "Steps", "Menus"],
        ["Host"] = ["Platform", "Sound", "Services", "Kit", "Steps", "Menus", "Scenes"],
        // The backend draws and feeds the platform's seams, runs the host, and makes the sound bank's clips ahead.
        ["Desktop"] = ["Platform", "Host", "Sound"],
    };

    /// <summary>
    /// Keyed by the folder directly under the project folder. Most names match their layer, but
    /// "assets" holds Sound. Desktop has no entry because its whole project counts as one layer.
    /// </summary>
    private static readonly Dictionary<string, string> FolderLayer = new()
    {
        ["platform"] = "Platform",
        ["assets"] = "Sound",
        ["services"] = "Services",
        ["kit"] = "Kit",
        ["steps"] = "Steps",
        ["menus"] = "Menus",
        ["scenes"] = "Scenes",
        ["host"] = "Host",
    };

    private static readonly Assembly Game = typeof(Engine).Assembly;
    private static readonly Assembly Desktop = typeof(PastaKitchen.Desktop.Program).Assembly;

    /// <summary>The layer of a game type: the second part of its namespace; null for anything else.</summary>
    private static string? LayerOf(Type t)
    {
        while (t.IsNested) t = t.DeclaringType!;
        // The assembly decides for the desktop, whatever the namespace. Nested types, closures
        // among them, have already been traced to their outermost type, so a lambda's body counts
        // for the class that contains it.
        if (t.Assembly == Desktop) return "Desktop";
        // Framework types and types without a namespace have no layer, and the caller ignores them
        // on either side of a use.
        if (t.Assembly != Game || t.Namespace is not { } ns || !ns.StartsWith("PastaKitchen.", StringComparison.Ordinal)) return null;
        // "PastaKitchen.Kit.Anything" gives "Kit"; deeper parts of the namespace do not matter.
        return ns.Split('.')[1];
    }

    [Fact]
    public void No_type_uses_a_type_of_a_layer_above_its_own()
    {
        var faults = new List<string>();
        foreach (var type in Game.GetTypes().Concat(Desktop.GetTypes()))
        {
            var layer = LayerOf(type);
            if (layer == null) continue;
            // A new namespace directly under PastaKitchen fails here until it gets a row in
            // MayUse.
            Assert.True(MayUse.ContainsKey(layer), $"{type.FullName} is in no known layer");
            foreach (var used in TypesUsedBy(type).Distinct())
            {
                var other = LayerOf(used);
                // The table is not transitive: a layer reached through another must still be
                // listed. Desktop may use Host, for example, but not Scenes, which Host uses.
                if (other != null && other != layer && !MayUse[layer].Contains(other))
                    faults.Add($"{type.FullName} ({layer}) uses {used.FullName} ({other})");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct().Take(40)));
    }

    [Fact]
    public void Every_source_file_sits_in_its_layer_and_names_no_higher_one()
    {
        var root = Path.Combine(RepoRoot(), "src");
        var faults = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            // Build folders hold generated .cs files that follow no layer's folder.
            if (relative.Contains("/obj/") || relative.Contains("/bin/")) continue;
            var parts = relative.Split('/');
            string layer;
            // The path must have a project, a layer folder and a file, as in
            // "Project/kit/File.cs". A file directly in the project folder has two parts and is
            // reported.
            if (parts[0] == "PastaKitchen.Desktop") layer = "Desktop";
            else if (parts.Length > 2 && FolderLayer.TryGetValue(parts[1], out var l)) layer = l;
            else { faults.Add($"{relative}: not in a layer's folder"); continue; }

            var text = File.ReadAllText(file);
            // Matches the file-scoped form only, so a namespace with braces counts as "none" and
            // is reported.
            var ns = Namespace().Match(text);
            var expected = layer == "Desktop" ? "PastaKitchen.Desktop" : $"PastaKitchen.{layer}";
            // The added dot keeps a namespace such as "PastaKitchen.Kitchen" from passing as Kit.
            if (!ns.Success || !(ns.Groups[1].Value == expected || ns.Groups[1].Value.StartsWith(expected + ".", StringComparison.Ordinal)))
                faults.Add($"{relative}: namespace {(ns.Success ? ns.Groups[1].Value : "none")}, its folder says {expected}");
            // The search covers the whole text, so a name in a comment or string counts as well as
            // a using. Names that are not layers are passed over.
            foreach (Match m in Named().Matches(text))
            {
                var other = m.Groups[1].Value;
                if (other != layer && MayUse.ContainsKey(other) && !MayUse[layer].Contains(other))
                    faults.Add($"{relative} ({layer}) names PastaKitchen.{other}");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [GeneratedRegex(@"^namespace\s+([\w.]+)\s*;", RegexOptions.Multiline)]
    private static partial Regex Namespace();

    [GeneratedRegex(@"\bPastaKitchen\.(\w+)\b")]
    private static partial Regex Named();

    /// <summary>
    /// Climbs from the test's output folder until it finds the solution file, so the result does
    /// not depend on the working directory.
    /// </summary>
    internal static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "PastaKitchen.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root is not above the test's folder");
    }

    // ---- what a type uses ----

    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance |
                                          BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// The list may hold repeats, which the caller removes. Attributes and a method's local
    /// variable types are not gathered unless they also appear in a signature or an instruction.
    /// </summary>
    internal static IEnumerable<Type> TypesUsedBy(Type type)
    {
        var found = new List<Type>();
        void Add(Type? t)
        {
            if (t == null) return;
            // Arrays, by-ref and pointer types are unwrapped to their element, since the wrapper
            // itself says nothing about layers.
            if (t.HasElementType) { Add(t.GetElementType()); return; }
            found.Add(t);
            // Type arguments are followed to any depth: Dictionary<string, List<Foo>> yields the
            // dictionary, string, the list and Foo.
            if (t.IsGenericType) foreach (var a in t.GetGenericArguments()) if (!a.IsGenericParameter) Add(a);
        }

        Add(type.BaseType);
        foreach (var i in type.GetInterfaces()) Add(i);
        foreach (var f in type.GetFields(Declared)) Add(f.FieldType);
        foreach (var p in type.GetProperties(Declared)) Add(p.PropertyType);
        foreach (var method in type.GetMethods(Declared).Cast<MethodBase>().Concat(type.GetConstructors(Declared)))
        {
            if (method is MethodInfo mi) Add(mi.ReturnType);
            foreach (var p in method.GetParameters()) Add(p.ParameterType);
            foreach (var member in MembersInBody(method))
            {
                switch (member)
                {
                    case Type t: Add(t); break;
                    case FieldInfo f: Add(f.DeclaringType); Add(f.FieldType); break;
                    case MethodBase m:
                        // The parameters and return type of a called method are not added here,
                        // only its owner and its generic arguments.
                        Add(m.DeclaringType);
                        if (m is MethodInfo { IsGenericMethod: true } g) foreach (var a in g.GetGenericArguments()) Add(a);
                        break;
                }
            }
        }
        return found;
    }

    /// <summary>
    /// Built from the framework's own opcode list. Value is a signed short, so two-byte codes have
    /// negative keys.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>Every type, field and method a method body refers to, read from its IL.</summary>
    private static IEnumerable<MemberInfo> MembersInBody(MethodBase method)
    {
        // Abstract and extern methods have no IL and yield nothing.
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il == null) yield break;
        // Tokens inside generic code may refer to type parameters, and ResolveMember needs the
        // surrounding arguments to resolve them.
        var typeArgs = method.DeclaringType is { IsGenericType: true } dt ? dt.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        int i = 0;
        while (i < il.Length)
        {
            // 0xFE marks a two-byte opcode. The bytes FE 01 become 0xFE01, which as a short is
            // -511 and matches the table's key. The index must stand on an opcode at this point:
            // one wrong operand size below would make operand bytes read as instructions.
            short value = il[i] == 0xFE ? (short)(0xFE00 | il[i + 1]) : il[i];
            i += il[i] == 0xFE ? 2 : 1;
            var op = OpCodesByValue[value];
            switch (op.OperandType)
            {
                case OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineType or OperandType.InlineTok:
                    MemberInfo? member = null;
                    // The operand is a four-byte metadata token. If it cannot be resolved the
                    // member is skipped, but the index still moves past it.
                    try { member = method.Module.ResolveMember(BitConverter.ToInt32(il, i), typeArgs, methodArgs); }
                    catch (ArgumentException) { } // a reference into another module's generic context
                    if (member != null) yield return member;
                    i += 4;
                    break;
                case OperandType.InlineSwitch:
                    // A switch stores a count and then that many four-byte targets, so three
                    // targets take 4 + 12 = 16 bytes.
                    i += 4 + 4 * BitConverter.ToInt32(il, i);
                    break;
                case OperandType.InlineI8 or OperandType.InlineR:
                    i += 8;
                    break;
                case OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar:
                    i += 1;
                    break;
                case OperandType.InlineVar:
                    i += 2;
                    break;
                case OperandType.InlineNone:
                    break;
                default:
                    // The remaining operand kinds, such as long branches, 32-bit integers, string
                    // tokens and short floats, take four bytes.
                    i += 4;
                    break;
            }
        }
    }
}
