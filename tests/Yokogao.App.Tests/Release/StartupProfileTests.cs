using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using Yokogao.Api;
using Yokogao.Platform.Core;

namespace Yokogao.App.Tests.Release;

/// <summary>
/// The Linux release's ReadyToRun image is laid out by a profile of a session
/// (src/Yokogao.App/Properties/PublishProfiles/linux-x64.mibc, written by
/// bench/startup/method-order.sh). It names methods by assembly, type and name; as the code moves
/// on, what it names stops existing and the layout falls apart without a word (renamed methods go
/// to the image's far end, and each one run there maps pages of cold code). This says when to
/// record it again.
/// </summary>
public sealed class StartupProfileTests
{
    private static readonly Assembly[] Own = [typeof(YokogaoApp).Assembly, typeof(Runtime).Assembly, typeof(ApiServer).Assembly];

    // By the names metadata gives them (a type's name as the compiler wrote it, '<' and all).
    private static readonly Dictionary<(string, string), Type> Types = Own.SelectMany(a => a.GetTypes())
        .ToDictionary(t => (t.Assembly.GetName().Name!, t.FullName!));

    [Fact]
    public void The_layout_profile_still_names_the_methods_of_the_apps_own_assemblies()
    {
        // File-local types (generated code's) carry a hash of their file's path in the name, which
        // differs between this build and the release's: those are left out.
        var named = ProfileMethods(ProfilePath())
            .Where(m => Own.Any(a => a.GetName().Name == m.Assembly) && !FileLocal.IsMatch(m.Type)).ToList();
        Assert.True(named.Count > 1000, $"the profile names only {named.Count} of the app's methods");

        var missing = named.Where(m => !Exists(m)).ToList();
        var share = (double)missing.Count / named.Count;
        Assert.True(share < 0.1,
            $"{missing.Count} of the {named.Count} app methods the layout profile names are gone (e.g. "
            + string.Join(", ", missing.Take(5).Select(m => $"{m.Type}::{m.Name}"))
            + "): record it again with bench/startup/method-order.sh");
    }

    private static readonly System.Text.RegularExpressions.Regex FileLocal = new("<[^>]*>F[0-9A-F]{64}__");

    private static bool Exists((string Assembly, string Type, string Name) method)
    {
        return Types.TryGetValue((method.Assembly, method.Type), out var type) && type.GetMember(method.Name, MemberTypes.Method | MemberTypes.Constructor,
            BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly).Length > 0;
    }

    private static string ProfilePath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "src", "Yokogao.App", "Properties", "PublishProfiles", "linux-x64.mibc");
            if (File.Exists(path))
                return path;
        }
        throw new FileNotFoundException("linux-x64.mibc not found above " + AppContext.BaseDirectory);
    }

    /// <summary>Each method the profile refers to: its assembly, its type (nested ones with '+') and its name.</summary>
    private static IEnumerable<(string Assembly, string Type, string Name)> ProfileMethods(string path)
    {
        using var pe = new PEReader(File.OpenRead(path));
        var md = pe.GetMetadataReader();
        foreach (var handle in md.MemberReferences)
        {
            var member = md.GetMemberReference(handle);
            var parent = member.Parent;
            if (parent.Kind == HandleKind.TypeSpecification)
            {
                // A generic instantiation: GENERICINST, CLASS or VALUETYPE, then the generic type.
                var blob = md.GetBlobReader(md.GetTypeSpecification((TypeSpecificationHandle)parent).Signature);
                if (blob.ReadByte() != 0x15)
                    continue;
                blob.ReadByte();
                parent = blob.ReadTypeHandle();
            }
            if (parent.Kind != HandleKind.TypeReference)
                continue;
            var (assembly, type) = Name(md, (TypeReferenceHandle)parent);
            yield return (assembly, type, md.GetString(member.Name));
        }
    }

    private static (string Assembly, string Type) Name(MetadataReader md, TypeReferenceHandle handle)
    {
        var reference = md.GetTypeReference(handle);
        var name = md.GetString(reference.Name);
        if (reference.ResolutionScope.Kind == HandleKind.TypeReference)
        {
            var (assembly, outer) = Name(md, (TypeReferenceHandle)reference.ResolutionScope);
            return (assembly, outer + "+" + name);
        }
        var ns = md.GetString(reference.Namespace);
        var scope = md.GetString(md.GetAssemblyReference((AssemblyReferenceHandle)reference.ResolutionScope).Name);
        return (scope, ns.Length == 0 ? name : ns + "." + name);
    }
}
