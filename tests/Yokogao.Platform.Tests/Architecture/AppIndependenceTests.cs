using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using Yokogao.Platform.Core;

namespace Yokogao.Platform.Tests.Architecture;

/// <summary>The platform knows nothing of the app: its name, its environment variables and its paths are the app's to pass in.</summary>
public class AppIndependenceTests
{
    [Fact]
    public void No_string_of_the_platform_names_the_app()
    {
        using var stream = File.OpenRead(typeof(Node).Assembly.Location);
        using var pe = new PEReader(stream);
        var reader = pe.GetMetadataReader();
        var strings = new List<string>();
        for (var handle = MetadataTokens.UserStringHandle(1); !handle.IsNil; handle = reader.GetNextHandle(handle))
            strings.Add(reader.GetUserString(handle));

        Assert.Contains(strings, s => s.Length > 0);
        Assert.DoesNotContain(strings, s => s.Contains("yokogao", StringComparison.OrdinalIgnoreCase) || s.Contains("横顔"));
    }
}
