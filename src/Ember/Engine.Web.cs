using Ember.Web;

namespace Ember;

public sealed partial class Engine
{
    private WebClient? _web;

    /// <summary>Web requests whose completions resume on the main thread.</summary>
    public WebClient Web => _web ??= new WebClient(this);
}
