using Microsoft.CodeAnalysis;

namespace Lua.Generator
{
    [Generator]
    public sealed class BindingGenerator : IIncrementalGenerator
    {
        public void Initialize(IncrementalGeneratorInitializationContext context)
        {
        }
    }
}
