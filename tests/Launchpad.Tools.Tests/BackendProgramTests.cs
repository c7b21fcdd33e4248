/*
 * Starts the development backend as a separate process, or binds its options in-process, and
 * checks what a user at a terminal would see. Tests of wrong input run the program to its end
 * through Processes.RunToolAsync and look at the exit code and both output streams. Tests of a
 * working start use DevServerProcess, or a plain process, and wait for a line of output before
 * they look further. The two binding tests call DevServerProgram.BindOptions on an in-memory
 * configuration and start nothing. Data folders and key files lie in a sandbox that is removed
 * after each test.
 */
using System.Net;
using System.Net.Sockets;
using Launchpad.DevServer;
using Launchpad.TestSupport;
using Microsoft.Extensions.Configuration;

namespace Launchpad.Tools.Tests;

/// <summary>The backend as a program, started as its own process: its command line, its settings and its failures.</summary>
public sealed class BackendProgramTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so cases don't share this folder
    /// and need no clean-up between them.
    /// </summary>
    private readonly TempSandbox _sandbox = new("backend-program-");

    public void Dispose() => _sandbox.Dispose();

    /// <summary>
    /// A vertical bar separates arguments, because one attribute string has to hold a whole command
    /// line, and addresses may themselves contain semicolons. The mark {missing} stands for a
    /// sandbox path at which no file was created. A case fails if its message is reworded, since
    /// each message is matched as a piece of the error text.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "Unknown option '--bogus'.")]
    [InlineData("--data", "--data needs a value.")]
    [InlineData("stray", "Unexpected argument 'stray'.")]
    [InlineData("--urls|http://127.0.0.1:1;http://127.0.0.1:2", "listens on one address")]
    [InlineData("--admin-token|s3cret", "The admin token is not taken on the command line")]
    [InlineData("--DevServer:AdminToken=s3cret", "The admin token is not taken on the command line")]
    [InlineData("--admin-token-file|{missing}", "Cannot read the admin token file")]
    [InlineData("--certificate-password|s3cret", "The certificate password is not taken on the command line, where other processes can read it: give --certificate-password-file FILE, or set DevServer__CertificatePassword in the environment.")]
    [InlineData("--DevServer:CertificatePassword=s3cret", "The certificate password is not taken on the command line")]
    [InlineData("--certificate-password-file|{missing}", "Cannot read the certificate password file")]
    public async Task A_wrong_command_line_is_one_line_and_exits_with_2(string commandLine, string message)
    {
        // The path is filled in before the split, so "--admin-token-file|{missing}" becomes two
        // arguments: the option and a full path.
        var result = await Processes.RunToolAsync("Launchpad.DevServer", commandLine.Replace("{missing}", _sandbox.PathOf("missing"), StringComparison.Ordinal).Split('|'));

        // Exit code 2 marks a command line that was not understood; the failures at startup
        // further down exit with 1.
        result.AssertFails(2, message);
        // Trimming removes the final line break, which would otherwise count as a second, empty
        // line. Assert.Single then returns the one line left, so a stack trace or an extra log
        // line fails here.
        Assert.StartsWith("error: ", Assert.Single(result.Error.Trim().Split('\n')), StringComparison.Ordinal);
        Assert.EndsWith("See 'dotnet run --project tools/Launchpad.DevServer -- --help'.", result.Error.Trim(), StringComparison.Ordinal);
        Assert.Equal("", result.Output);
    }

    [Fact]
    public void The_admin_token_and_the_certificate_password_are_read_from_their_files()
    {
        var token = _sandbox.PathOf("admin-token");
        // The line break that editors and echo leave at the end of a file must not become part of
        // the token.
        File.WriteAllText(token, "t0ken-from-file\n");
        var password = _sandbox.PathOf("certificate-password");
        // The spaces around the password are deliberate: the line break at the end is dropped but
        // the spaces are kept, so a reader that trims all white space would fail this test.
        File.WriteAllText(password, " pass word \n");
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["DevServer:AdminTokenFile"] = token,
            ["DevServer:CertificatePasswordFile"] = password,
        }).Build();

        var options = DevServerProgram.BindOptions(configuration);

        Assert.Equal("t0ken-from-file", options.AdminToken);
        Assert.Equal(" pass word ", options.CertificatePassword);
    }

    [Fact]
    public async Task An_address_in_use_and_plain_HTTP_off_loopback_are_one_line_each()
    {
        // Port 0 lets the system choose a free port. The listener stays open until the test ends,
        // so the backend is certain to find the port occupied.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;

        var inUse = await Processes.RunToolAsync("Launchpad.DevServer", ["--urls", $"http://127.0.0.1:{port}", "--data", _sandbox.PathOf("data")]);
        inUse.AssertFails(1, $"error: http://127.0.0.1:{port} is in use by another program");
        // Both streams are joined before counting, so the message may not appear twice or come
        // with log lines on standard output.
        Assert.Single((inUse.Output + inUse.Error).Trim().Split('\n'));

        var clear = await Processes.RunToolAsync("Launchpad.DevServer", ["--address", "http://0.0.0.0:0", "--data", _sandbox.PathOf("data")]);
        clear.AssertFails(1, "Refusing to listen on http://0.0.0.0:0");
        Assert.Single((clear.Output + clear.Error).Trim().Split('\n'));
    }

    /// <summary>
    /// The case name doubles as the option or variable name. The double underscore in
    /// DevServer__Address is how .NET configuration writes the section separator in an environment
    /// variable.
    /// </summary>
    [Theory]
    [InlineData("urls")]
    [InlineData("address")]
    [InlineData("ASPNETCORE_URLS")]
    [InlineData("DevServer__Address")]
    public async Task The_listening_address_comes_from_urls_address_or_the_environment(string how)
    {
        var address = "http://127.0.0.1:0";
        var args = new List<string> { "--data", _sandbox.PathOf("data") };
        var environment = new Dictionary<string, string>();
        // The first two names become "--urls" or "--address" on the command line; the other two
        // are passed in the environment, with no address among the arguments.
        switch (how)
        {
            case "urls" or "address":
                args.AddRange(["--" + how, address]);
                break;
            default:
                environment[how] = address;
                break;
        }

        await using var backend = await DevServerProcess.StartAsync(Processes.Program("Launchpad.DevServer"), args, environment);
        var listening = new Uri(backend.Address);
        // The request was for port 0, so a different number shows that the backend reports the
        // port it was really given. The health request below needs that number.
        Assert.NotEqual(0, listening.Port);
        using var client = new HttpClient { BaseAddress = listening, Timeout = TimeSpan.FromSeconds(30) };
        using var health = await client.GetAsync("/healthz");
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
    }

    [Fact]
    public async Task The_start_says_whether_version_answers_are_signed_and_with_which_key()
    {
        var keyFile = _sandbox.PathOf("publisher.pem");
        string publicKey;
        // Nothing exists at this path yet, so the call creates the key file. The key is disposed
        // before the backend starts, and the public half is kept as text for the comparison.
        using (var key = Launchpad.Publishing.Signing.SigningKeys.LoadOrCreate(keyFile))
        {
            publicKey = key.PublicKey;
        }

        // The block ends the signing backend before the unsigned one starts. Each has a data
        // folder of its own, so the second can't pick up anything the first one stored.
        await using (var signed = await DevServerProcess.StartAsync(Processes.Program("Launchpad.DevServer"), ["--urls", "http://127.0.0.1:0", "--data", _sandbox.PathOf("a"), "--signing-key", keyFile]))
        {
            Assert.EndsWith($"Version answers are signed with {keyFile}; builds with -p:LauncherPublisherKey={publicKey} take them", await LineAsync(signed, "Version answers"), StringComparison.Ordinal);
        }

        await using var unsigned = await DevServerProcess.StartAsync(Processes.Program("Launchpad.DevServer"), ["--urls", "http://127.0.0.1:0", "--data", _sandbox.PathOf("b")]);
        Assert.Contains("Version answers are not signed", await LineAsync(unsigned, "Version answers"), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Dotnet_run_takes_a_relative_data_folder_from_where_it_is_typed_as_the_packer_does()
    {
        // The option --no-build means that a Release build of the backend must exist before this
        // test runs; otherwise dotnet run fails and the awaited line doesn't come.
        var project = Path.Combine(Launchpad.Packer.Commands.DevCommand.FindRepository(AppContext.BaseDirectory), "tools", "Launchpad.DevServer");
        var start = ChildProcess.Dotnet(["run", "--project", project, "-c", "Release", "--no-build", "--", "--urls", "http://127.0.0.1:0", "--data", "devdata"]);
        // The relative name "devdata" must be resolved against this folder and not against the
        // project's folder, which is what the expected full path below checks.
        start.WorkingDirectory = _sandbox.Root;
        using var process = System.Diagnostics.Process.Start(start)!;
        try
        {
            Assert.Contains($"data folder {_sandbox.PathOf("devdata")} (", await LineAsync(process, "Listening on"), StringComparison.Ordinal);
        }
        finally
        {
            // The backend runs as a child of dotnet run, so killing the parent alone would leave
            // it running. Waiting for the exit comes before Dispose removes the folder that the
            // process is using.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    private static Task<string> LineAsync(DevServerProcess backend, string start) => LineAsync(backend.Output, start);

    private static Task<string> LineAsync(System.Diagnostics.Process process, string start) => LineAsync(new OutputLines(process), start);

    /// <summary>
    /// Both overloads above end here. The text may stand anywhere in the line, despite the
    /// parameter's name, and a minute leaves room for a slow start of the process.
    /// </summary>
    private static Task<string> LineAsync(OutputLines output, string start) =>
        output.WaitForAsync(line => line.Contains(start, StringComparison.Ordinal), TimeSpan.FromSeconds(60));

    [Fact]
    public void Options_are_bound_from_the_DevServer_section_and_urls_wins_over_its_address()
    {
        // A number after the last colon is a list index, so the two proxy keys bind to one list in
        // that order. The empty data folder is there to show that it is bound as null, the same as
        // when none is given.
        var configuration = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["DevServer:Address"] = "http://127.0.0.1:5081",
            ["DevServer:DataFolder"] = "",
            ["DevServer:AdminToken"] = "t0ken",
            ["DevServer:TrustedProxies:0"] = "10.0.0.1",
            ["DevServer:TrustedProxies:1"] = "10.0.0.2",
        }).Build();

        var options = DevServerProgram.BindOptions(configuration);

        Assert.Equal(("http://127.0.0.1:5081", null, "t0ken"), (options.Address, options.DataFolder, options.AdminToken));
        Assert.Equal(["10.0.0.1", "10.0.0.2"], options.TrustedProxies);
        // Options may end up in a log or a failure message, so their text form must leave the
        // token out.
        Assert.DoesNotContain("t0ken", options.ToString(), StringComparison.Ordinal);

        // The section's address is still set, so the second binding has both to choose from and
        // must take the top-level key.
        configuration["urls"] = "http://127.0.0.1:6000";
        Assert.Equal("http://127.0.0.1:6000", DevServerProgram.BindOptions(configuration).Address);
    }

}
