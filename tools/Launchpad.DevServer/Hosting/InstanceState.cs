namespace Launchpad.DevServer.Hosting;

/// <summary>Whether this instance is being stopped: it then reports not ready and closes each connection after its answer.</summary>
internal sealed class InstanceState
{
    private volatile bool _stopping;

    /// <summary>Whether the instance has been told to stop.</summary>
    public bool Stopping => _stopping;

    /// <summary>Marks the instance as stopping; from now on it is not ready.</summary>
    public void Stop() => _stopping = true;

    /// <summary>While stopping, each answer closes its connection, so a proxy opens its next one to another instance.</summary>
    public static IApplicationBuilder UseDraining(IApplicationBuilder app, InstanceState state) =>
        app.Use((context, next) =>
        {
            if (state.Stopping)
            {
                context.Response.Headers.Connection = "close";
            }

            return next(context);
        });
}
