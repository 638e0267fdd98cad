/*
 * Starts the server through ServerProcess with chosen arguments and environment variables, then
 * judges it by its HTTP answers, printed lines and exit code. Three tests skip the process and
 * call Hosting directly on a slim builder or its environment, which is enough to check how
 * addresses and paths are worked out. Each test case has its own data directory: the constructor
 * creates it, Data passes it as the first argument, and Dispose deletes it. A test's server is
 * held by a using declaration, so it is disposed before the directory is removed.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Data.Sqlite;
using Ninefold.Contracts;
using Ninefold.Server;
using Ninefold.Tests.Support;
using Xunit;

namespace Ninefold.Tests.Server;

/// <summary>The built server started as an operator starts it: where it listens, what it says when it cannot, what it logs.</summary>
public sealed class ServerStartTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so every theory row gets its own
    /// directory and never sees another row's database or key file.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ninefold-start-" + Guid.NewGuid().ToString("N"));

    public ServerStartTests() => Directory.CreateDirectory(folder);

    public void Dispose()
    {
        // Pooled SQLite connections keep their file open after being closed, and on Windows an
        // open file would make the recursive delete below fail.
        SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
    }

    private string[] Data(params string[] more) =>
        new[] { "--Ninefold:DataDirectory=" + folder }.Concat(more).ToArray();

    /// <summary>
    /// The first two labels are matched by name in the test's switch; the third falls to its
    /// default branch.
    /// </summary>
    public static TheoryData<string> Sources => new() { "ASPNETCORE_URLS", "--urls", "Urls in appsettings.{Environment}.json" };

    [Theory]
    [MemberData(nameof(Sources))]
    public async Task The_address_comes_from_the_variable_the_command_line_or_a_settings_file(string source)
    {
        // Picked before the start because the same number goes into the setting, the health
        // request and the expected log line.
        int port = ServerProcess.FreePort();
        string url = $"http://127.0.0.1:{port}";
        var environment = new Dictionary<string, string>();
        var args = Data().ToList();
        string? settingsFile = null;
        switch (source)
        {
            case "ASPNETCORE_URLS":
                environment["ASPNETCORE_URLS"] = url;
                break;
            case "--urls":
                args.AddRange(["--urls", url]);
                break;
            default:
                // The environment's settings file beside the program: the framework's own way, nothing of the server's.
                string name = "Test" + Guid.NewGuid().ToString("N");
                // The random environment name ties the file to this one process: another server
                // started from the same directory runs under a different name and ignores it.
                settingsFile = Path.Combine(AppContext.BaseDirectory, $"appsettings.{name}.json");
                File.WriteAllText(settingsFile, $$"""{ "Urls": "{{url}}" }""");
                environment["ASPNETCORE_ENVIRONMENT"] = name;
                break;
        }
        try
        {
            // Declared inside the try so that the server is disposed before the finally block
            // deletes the settings file it was started with.
            using var server = new ServerProcess(args, environment);
            Assert.True(await server.Listening(), string.Join("\n", server.Errors.Concat(server.Output)));
            using var http = new HttpClient();
            var health = await http.GetAsync(url + "/health");
            Assert.Equal(HttpStatusCode.OK, health.StatusCode);
            Assert.Contains(server.Output, l => l.Contains("Now listening on: " + url, StringComparison.Ordinal));
        }
        finally
        {
            if (settingsFile != null)
                File.Delete(settingsFile);
        }
    }

    [Fact]
    public void Without_any_address_given_it_listens_on_loopback_port_5080()
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        // An ASPNETCORE_URLS variable on the machine running the tests would otherwise supply an
        // address, and the default would not be exercised.
        builder.Configuration["urls"] = null;
        Hosting.Addresses(builder, new ServerSettings());
        // Addresses leaves its result in the host's settings, so it can be read back without
        // building the application or binding a port.
        Assert.Equal("http://127.0.0.1:5080", builder.WebHost.GetSetting(WebHostDefaults.ServerUrlsKey));

        var metrics = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        metrics.Configuration["urls"] = null;
        Hosting.Addresses(metrics, new ServerSettings { MetricsUrl = "http://127.0.0.1:9464" });
        // The metrics address joins the default in one semicolon-separated list; it does not
        // replace it.
        Assert.Equal("http://127.0.0.1:5080;http://127.0.0.1:9464", metrics.WebHost.GetSetting(WebHostDefaults.ServerUrlsKey));
    }

    [Fact]
    public void Relative_paths_are_taken_from_the_data_directory_and_a_database_left_in_the_working_folder_stops_the_start()
    {
        var environment = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] }).Environment;
        // Unique because the file is later written to the working folder, which other tests share.
        string name = "left-" + Guid.NewGuid().ToString("N") + ".db";
        var settings = new ServerSettings { DataDirectory = folder, SqlitePath = name };
        Assert.Equal(Path.Combine(folder, name), Hosting.SqliteFile(environment, settings));
        // With no DataDirectory set, a relative name is resolved against the content root instead.
        Assert.Equal(Path.Combine(environment.ContentRootPath, "daily.key"), Hosting.DataPath(environment, new ServerSettings(), "daily.key"));
        // Resolved against the current directory, so the file lies outside the test's own folder;
        // Dispose will not remove it and the finally block has to.
        string left = Path.GetFullPath(name);
        File.WriteAllText(left, "");
        try
        {
            // The same call succeeded above. What changed is that the file now exists in the
            // working folder while none exists at the configured path, and the message must give
            // the full path of the one left behind.
            var failure = Assert.Throws<StartFailure>(() => Hosting.SqliteFile(environment, settings));
            Assert.Contains(left, failure.Message);
            // Once the file is where the path leads, the one left behind does not matter.
            File.WriteAllText(Path.Combine(folder, name), "");
            Assert.Equal(Path.Combine(folder, name), Hosting.SqliteFile(environment, settings));
        }
        finally
        {
            File.Delete(left);
        }
    }

    /// <summary>
    /// Wildcard hosts are accepted, and Addresses then returns the metrics port, 9464. The refused
    /// rows each break one rule: port 0 leaves the choice of port to the system, https is the wrong
    /// scheme, and the last has no scheme at all. The failure must name the MetricsUrl setting.
    /// </summary>
    [Theory]
    [InlineData("http://+:9464", true)]
    [InlineData("http://[::]:9464", true)]
    [InlineData("http://127.0.0.1:0", false)]
    [InlineData("https://127.0.0.1:9464", false)]
    [InlineData("127.0.0.1:9464", false)]
    public void A_metrics_address_needs_http_and_a_port_of_its_own(string url, bool taken)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [] });
        var settings = new ServerSettings { MetricsUrl = url };
        if (taken)
            Assert.Equal(9464, Hosting.Addresses(builder, settings));
        else
            Assert.Contains("MetricsUrl", Assert.Throws<StartFailure>(() => Hosting.Addresses(builder, settings)).Message);
    }

    /// <summary>
    /// The first text selects the setup in the test's switch; the second must appear in the single
    /// line the server writes to stderr.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "a taken port", "address already in use" },
        { "a file that is not a database", "cannot open the database" },
        { "a database of a newer server", "made by a newer server" },
        { "a Redis nobody answers at", "cannot reach Redis" },
        { "a daily key file others can read", "chmod 600" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_start_that_cannot_work_says_why_in_one_line_and_exits_non_zero(string what, string said)
    {
        int port = ServerProcess.FreePort();
        var args = Data("--urls", $"http://127.0.0.1:{port}").ToList();
        string db = Path.Combine(folder, "ninefold-server.db");
        // A listener is opened for every row, but only the taken-port row puts it on the server's
        // port; elsewhere port 0 lets the system pick an unrelated free one. It has to be
        // listening before the server starts and stays so until the test ends.
        using var taken = new TcpListener(IPAddress.Loopback, what == "a taken port" ? port : 0);
        taken.Start();
        switch (what)
        {
            case "a file that is not a database":
                // A SQLite file begins with a fixed header text, so 4096 letters cannot pass for
                // one.
                File.WriteAllText(db, new string('x', 4096));
                break;
            case "a database of a newer server":
                // Without pooling the file is really closed at the end of this block, before the
                // server tries to open it.
                using (var c = new SqliteConnection($"Data Source={db};Pooling=False"))
                {
                    c.Open();
                    using var command = c.CreateCommand();
                    // SQLite stores user_version in the database header for the application's own
                    // use. Setting it also creates the file, with a version far above what the
                    // server accepts.
                    command.CommandText = "PRAGMA user_version = 999";
                    command.ExecuteNonQuery();
                }
                break;
            case "a Redis nobody answers at":
                // A free port has no listener behind it, and the one-second timeouts keep the
                // failing connection from holding up the test.
                args.AddRange(["--Ninefold:Storage=redis", $"--Ninefold:Redis=127.0.0.1:{ServerProcess.FreePort()},connectTimeout=1000,asyncTimeout=1000"]);
                break;
            case "a daily key file others can read":
                string key = Path.Combine(folder, "daily.key");
                File.WriteAllText(key, Convert.ToBase64String(new byte[32]));
                // Windows has no Unix permission bits to set, so there the row ends without
                // starting a server.
                if (OperatingSystem.IsWindows())
                    return;
                // This is mode 604: the owner's read and write of 600 plus read for others, the
                // one bit the server has to object to.
                File.SetUnixFileMode(key, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.OtherRead);
                break;
        }
        using var server = new ServerProcess(args);
        Assert.Equal(1, await server.Exited());
        var lines = server.Errors.Where(l => l.Trim().Length > 0).ToList();
        // Blank lines are not counted; on a mismatch the message shows every remaining line, so an
        // unexpected stack trace can be read in the test result.
        Assert.True(lines.Count == 1, $"{what}: {lines.Count} lines on stderr:\n" + string.Join("\n", lines));
        Assert.StartsWith("ninefold-server: ", lines[0]);
        Assert.Contains(said, lines[0]);
        // Stack trace frames begin with "at " once trimmed. Stderr is already held to one line, so
        // this covers a trace written to standard output.
        Assert.DoesNotContain(server.Output, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("simple")]
    [InlineData("json")]
    public async Task Each_request_makes_one_access_line_without_the_token_plain_or_as_json(string formatter)
    {
        int port = ServerProcess.FreePort();
        using var server = new ServerProcess(Data("--urls", $"http://127.0.0.1:{port}", "--Logging:Console:FormatterName=" + formatter));
        Assert.True(await server.Listening(), string.Join("\n", server.Errors.Concat(server.Output)));
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}") };
        // Registration supplies the token for the later requests and also makes an access line of
        // its own.
        var registered = await http.PostAsJsonAsync("/v1/players", new RegisterRequest("logged player"), OnlineJson.Default.RegisterRequest);
        var token = (await registered.Content.ReadFromJsonAsync(OnlineJson.Default.RegisterResponse))!.Token;
        var requests = new (HttpMethod Method, string Path, HttpStatusCode Status)[]
        {
            (HttpMethod.Get, "/v1/boards/CLASSIC", HttpStatusCode.OK),
            (HttpMethod.Get, "/v1/boards/NOPE", HttpStatusCode.NotFound),
            (HttpMethod.Post, "/v1/tickets", HttpStatusCode.BadRequest),
            (HttpMethod.Get, "/health", HttpStatusCode.OK),
        };
        foreach (var (method, path, status) in requests)
        {
            // The query string is there to be looked for later: the access lines must show the
            // path without it.
            var request = new HttpRequestMessage(method, path + "?top=3");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            if (method == HttpMethod.Post)
                request.Content = new StringContent("{}", System.Text.Encoding.UTF8, "application/json");
            Assert.Equal(status, (await http.SendAsync(request)).StatusCode);
        }
        static bool IsAccess(string l) => l.Contains("HttpLogging", StringComparison.Ordinal);
        var access = server.Lines(IsAccess, 1 + requests.Length);
        // Five lines are due, one for the registration and four for the table. The exact count
        // also catches a request that is logged twice.
        Assert.Equal(1 + requests.Length, access.Count);
        Assert.Contains(access, l => l.Contains("/v1/players", StringComparison.Ordinal) && l.Contains("201", StringComparison.Ordinal));
        foreach (var (method, path, status) in requests)
        {
            // Single works because no two table rows share a path, and none of the paths occurs in
            // the registration line.
            var line = Assert.Single(access, l => l.Contains(path, StringComparison.Ordinal) && l.Contains(method.Method, StringComparison.Ordinal));
            Assert.Contains(((int)status).ToString(System.Globalization.CultureInfo.InvariantCulture), line);
            Assert.Contains("Duration", line);
        }
        // Takes what follows the token's first dot: "ab.cd" gives "cd". Without a dot IndexOf
        // returns -1, the slice starts at 0 and the whole token is searched for.
        string secret = token[(token.IndexOf('.') + 1)..];
        Assert.DoesNotContain(server.Output, l => l.Contains(secret, StringComparison.Ordinal) || l.Contains("Bearer", StringComparison.OrdinalIgnoreCase)
            || l.Contains("top=3", StringComparison.Ordinal));
        if (formatter == "json")
        {
            foreach (var line in access)
            {
                // Parsing each line by itself proves that an entry is one complete JSON document
                // and is not spread over several lines.
                using var entry = JsonDocument.Parse(line);
                Assert.Equal("Microsoft.AspNetCore.HttpLogging.HttpLoggingMiddleware", entry.RootElement.GetProperty("Category").GetString());
                Assert.True(entry.RootElement.GetProperty("State").TryGetProperty("StatusCode", out _), line);
            }
        }
    }
}
