using Google.Protobuf.Reflection;
using Lanternfolk.GameServer.Demo;

namespace Lanternfolk.Tools.Tests.GameServer;

/// <summary>The scripts load the compiled schema shipped beside its text; the server is built from the text.</summary>
public sealed class DemoSchemaTests
{
    private static string ProtobufFolder()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Lanternfolk.sln"))) return Path.Combine(d.FullName, "content", "lua", "protobuf");
        throw new DirectoryNotFoundException("checkout root");
    }

    [Fact]
    public void The_shipped_descriptor_is_the_schema_the_server_is_built_from()
    {
        var shipped = FileDescriptorSet.Parser.ParseFrom(File.ReadAllBytes(Path.Combine(ProtobufFolder(), "demo.pb")));
        var built = DemoReflection.Descriptor.ToProto();
        // protoc writes the JSON names the embedded C# copy leaves out; the wire schema is the rest.
        foreach (var m in shipped.File.SelectMany(f => f.MessageType))
            foreach (var f in m.Field) f.ClearJsonName();
        // Out of step after an edit of demo.proto: recompile it with protoc (command in docs/protocol.md).
        Assert.Equal(built, Assert.Single(shipped.File));
    }
}
