using Ember.Code;

namespace Ember;

public sealed partial class Engine
{
    private CodeRuntime? _code;

    /// <summary>Loading and starting game code; registration of metadata images for shipped assemblies.</summary>
    public CodeRuntime Code => _code ??= new CodeRuntime(this);
}
