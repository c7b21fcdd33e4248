using Launchpad.DevServer.Api;

namespace Launchpad.DevServer.Hosting;

/// <summary>Answers a request the server cannot read (a broken chunk, a body too large) with its 4xx status and a problem, never 500.</summary>
internal static class ClientErrors
{
    public static IApplicationBuilder UseClientErrors(this IApplicationBuilder app) =>
        app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (BadHttpRequestException ex) when (!context.Response.HasStarted)
            {
                context.Response.Clear();
                await Problems.Status(ex.StatusCode, "The request cannot be read: " + ex.Message).ExecuteAsync(context);
            }
        });
}
