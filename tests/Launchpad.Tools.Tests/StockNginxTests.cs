/*
 * Runs a real nginx against a running backend to show that the site template clashes with a stock
 * default site, and that it serves version queries once that site is gone. The test starts the
 * backend and publishes a release, then the local Install function writes a complete configuration
 * tree for a given port. That tree is first given to a configuration check that has to fail, then
 * written again for a real start with the default site deleted. The backend must be up before
 * Install runs, because its address goes into the site file.
 */
using System.Net;
using System.Text.Json;
using Launchpad.Contract;
using Launchpad.TestSupport;

namespace Launchpad.Tools.Tests;

/// <summary>The template installed on a stock Debian or Ubuntu nginx, as docs/deploy.md tells an operator to.</summary>
public sealed class StockNginxTests
{
    [SkippableFact]
    public async Task Beside_the_stock_default_site_the_template_is_refused_and_once_that_is_removed_it_answers_alone()
    {
        // The later uses of Binary with a null-forgiving mark rely on this skip having ended the
        // test when no nginx is configured.
        Skip.If(NginxProcess.Binary is null, $"{NginxProcess.Variable} is not set: run the tests through test.sh, which installs nginx");
        await using var rig = await BackendRig.StartAsync();
        var published = rig.Publish();
        using var sandbox = new TempSandbox("stock-nginx-");
        var folder = sandbox.Folder("nginx");
        var content = sandbox.Folder("content");
        var www = sandbox.Folder("www");
        var defaultSite = Path.Combine(folder, "sites-enabled", "default");

        // Debian's /etc/nginx layout, its paths moved into the test's folder and its port made the template's.
        string Install(int port)
        {
            Directory.CreateDirectory(Path.Combine(folder, "conf.d"));
            Directory.CreateDirectory(Path.Combine(folder, "sites-enabled"));
            // The clash needs this site to claim default_server on the same address and port as
            // the template, so both are written from the one port argument.
            File.WriteAllText(defaultSite, $$"""
                server {
                    listen 127.0.0.1:{{port}} default_server;
                    root {{www}};
                    index index.html index.htm index.nginx-debian.html;
                    server_name _;
                    location / {
                        try_files $uri $uri/ =404;
                    }
                }
                """);
            File.WriteAllText(Path.Combine(folder, "conf.d", "launchpad.conf"), NginxProcess.Site(port, content, [rig.Client.BaseAddress!]));
            var configuration = Path.Combine(folder, "nginx.conf");
            File.WriteAllText(configuration, $$"""
                {{NginxProcess.MainDirectives(folder)}}
                worker_processes 1;
                events { worker_connections 768; }
                http {
                    sendfile on;
                    tcp_nopush on;
                    types_hash_max_size 2048;
                    default_type application/octet-stream;
                    access_log off;
                    gzip on;
                    {{NginxProcess.HttpDirectives(folder)}}
                    include {{folder}}/conf.d/*.conf;
                    include {{folder}}/sites-enabled/*;
                }
                """);
            return configuration;
        }

        // The check an operator runs before a reload fails, rather than passing with a site that answers every start 404.
        var refused = await NginxProcess.CheckAsync(NginxProcess.Binary!, folder, Install(LoopbackPort.Free()));
        Assert.NotEqual(0, refused.ExitCode);
        Assert.Contains("duplicate default server", refused.Error, StringComparison.Ordinal);

        // Install writes the default site anew on each call, so the deletion has to follow it
        // inside the callback; deleting it beforehand would bring the clash back.
        using var nginx = await NginxProcess.StartAsync(NginxProcess.Binary!, folder, port =>
        {
            var configuration = Install(port);
            File.Delete(defaultSite);
            return configuration;
        });
        using var client = new HttpClient { BaseAddress = nginx.Address };
        using var form = VersionQuery.Form("1", "1.2.0");
        using var answer = await client.PostAsync(VersionQuery.Path, form);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
        using var json = JsonDocument.Parse(await answer.Content.ReadAsStringAsync());
        // The hash is known to the backend through the publish above, so a match shows that the
        // answer came through the proxy and not from a static page.
        Assert.Equal(published.Core.Hash, json.RootElement.GetProperty("asmCore").GetString());
    }
}
