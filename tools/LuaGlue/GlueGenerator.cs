using Microsoft.CodeAnalysis;

namespace Lanternfolk.LuaGlue;

/// <summary>Adds the typed call glue to the binding layer's compilation; it depends on no input.</summary>
[Generator(LanguageNames.CSharp)]
public sealed class GlueGenerator : IIncrementalGenerator
{
    public void Initialize(IncrementalGeneratorInitializationContext context) =>
        context.RegisterPostInitializationOutput(static output =>
        {
            output.AddSource("LuaOverloads.g.cs", GlueText.Overloads());
            output.AddSource("LuaClassBuilder.Members.g.cs", GlueText.Members());
        });
}
