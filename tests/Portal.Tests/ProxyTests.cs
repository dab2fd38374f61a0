/*
 * Puts three portal processes behind a real nginx and checks what must hold across them:
 * registration forms, failed login counts and the client address taken from the forwarded header.
 * Each test calls StartSiteAsync, which makes a database, stores one account and has Site start
 * the portals and then the proxy; disposing the Site stops them and drops the database. The
 * portals need their ports before the nginx configuration can name them, and a restarted portal
 * gets a new port, so the configuration is then written again and reloaded. Tests go through
 * Site.Proxy or straight to one of Site.Portals, and play different clients by connecting from
 * different loopback addresses.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text.RegularExpressions;
using Whistlestop.Portal.Accounts;
using Whistlestop.Portal.Storage;
using Whistlestop.Portal.Testing;

namespace Whistlestop.Portal.Tests;

/// <summary>
/// The portal as it runs for many families: Debian's nginx as the TLS proxy (a certificate the test makes), round
/// robin without sticky sessions in front of three portal processes on one PostgreSQL database. The family is at
/// 127.0.0.2, a stranger at 127.0.0.3; nginx reaches the portals from 127.0.0.1, the one proxy they believe.
/// </summary>
public sealed class ProxyTests
{
    private const string Nginx = "/usr/sbin/nginx";
    private const string Family = "127.0.0.2";
    private const string Stranger = "127.0.0.3";

    /// <summary>
    /// Owns the folder, the nginx process, the portals and also the database behind Connection,
    /// which DisposeAsync drops. Proxy and Portals are usable only after StartAsync has finished.
    /// </summary>
    private sealed class Site : IAsyncDisposable
    {
        /// <summary>
        /// Serves as nginx's prefix and holds its configuration, certificate, key, pid file, log
        /// and temporary paths. It is made on construction, so a Site that never started still has
        /// something to dispose.
        /// </summary>
        private readonly string folder = Directory.CreateTempSubdirectory("whistlestop-proxy-").FullName;
        private Process? nginx;

        public required string Connection { get; init; }
        /// <summary>
        /// Given to the first portals and to restarted ones alike, so a replacement process gets
        /// the same database and key. Inside this class the name hides System.Environment, which is
        /// why WriteConfigAsync spells that one out.
        /// </summary>
        public Dictionary<string, string> Environment { get; } = [];
        /// <summary>
        /// The slots stay null until the portals have started, which DisposeAsync allows for.
        /// </summary>
        public PortalProcess[] Portals { get; } = new PortalProcess[3];
        public Uri Proxy { get; private set; } = null!;

        public async Task StartAsync()
        {
            Environment["Portal__ConnectionString"] = Connection;
            Environment["WHISTLESTOP_PLANCK"] = "7";
            // Made once per site: processes that share one key ring in the database need the same
            // key to open what another has sealed, and so does a process that replaces a killed
            // one.
            Environment["Portal__KeyRingKey"] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
            Environment["Portal__KnownProxies"] = "127.0.0.1";
            // Started together: they race to migrate, to register the application and to make the first form key.
            var starting = Enumerable.Range(0, 3).Select(_ => StartPortalAsync());
            // The query is lazy; it is WhenAll that enumerates it and so launches the three
            // without waiting in between.
            var started = await Task.WhenAll(starting);
            started.CopyTo(Portals, 0);
            await StartNginxAsync();
        }

        /// <summary>
        /// Port 0 lets the system pick a free port, so the three never collide; the real one is
        /// read back from Address.
        /// </summary>
        public Task<PortalProcess> StartPortalAsync() =>
            PortalProcess.ServeAsync(["--urls", "http://127.0.0.1:0", "--app-uuid", TestPortal.AppUuid], Environment);

        /// <summary>
        /// The process is killed, not asked to stop, so whatever it held only in memory is gone.
        /// Its replacement listens on another port, and nginx would keep sending to the old one
        /// without the reload.
        /// </summary>
        public async Task RestartAsync(int i)
        {
            Portals[i].KillHard();
            Portals[i].Dispose();
            Portals[i] = await StartPortalAsync();
            await WriteConfigAndReloadAsync();
        }

        private string Config => Path.Combine(folder, "nginx.conf");

        private async Task WriteConfigAndReloadAsync()
        {
            await WriteConfigAsync();
            // This second nginx only signals the running one, which it finds through the pid file
            // named in the configuration; prefix and configuration must therefore be those
            // StartNginxAsync used.
            using var reload = Process.Start(new ProcessStartInfo(Nginx, ["-p", folder, "-c", Config, "-e", Path.Combine(folder, "error.log"), "-s", "reload"])
            {
                RedirectStandardError = true,
            })!;
            await reload.WaitForExitAsync();
            await Task.Delay(500); // the new workers take over
        }

        /// <summary>
        /// Builds the whole file from Portals and Proxy, so both must be set before the call.
        /// </summary>
        private async Task WriteConfigAsync()
        {
            var servers = string.Join("\n", Portals.Select(p => $"    server 127.0.0.1:{p.Address!.Port};"));
            await File.WriteAllTextAsync(Config, $$"""
                {{(System.Environment.IsPrivilegedProcess ? "user root;" : "")}}
                daemon off;
                worker_processes 1;
                pid {{folder}}/nginx.pid;
                error_log {{folder}}/error.log warn;
                events { worker_connections 512; }
                http {
                  access_log off;
                  client_body_temp_path {{folder}}/body;
                  proxy_temp_path {{folder}}/proxy;
                  fastcgi_temp_path {{folder}}/fastcgi;
                  uwsgi_temp_path {{folder}}/uwsgi;
                  scgi_temp_path {{folder}}/scgi;
                  upstream portals {
                {{servers}}
                  }
                  server {
                    listen 127.0.0.1:{{Proxy.Port}} ssl;
                    ssl_certificate {{folder}}/cert.pem;
                    ssl_certificate_key {{folder}}/key.pem;
                    location / {
                      proxy_pass http://portals;
                      proxy_set_header Host $host;
                      proxy_set_header X-Forwarded-For $proxy_add_x_forwarded_for;
                      proxy_set_header X-Forwarded-Proto $scheme;
                    }
                  }
                }
                """);
        }

        private async Task StartNginxAsync()
        {
            using (var rsa = RSA.Create(2048))
            {
                var request = new CertificateRequest("CN=127.0.0.1", rsa, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
                var names = new SubjectAlternativeNameBuilder();
                // Clients reach the proxy by number, so the certificate carries an IP address
                // entry and not a DNS name.
                names.AddIpAddress(IPAddress.Loopback);
                request.CertificateExtensions.Add(names.Build());
                using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
                await File.WriteAllTextAsync(Path.Combine(folder, "cert.pem"), certificate.ExportCertificatePem());
                await File.WriteAllTextAsync(Path.Combine(folder, "key.pem"), rsa.ExportPkcs8PrivateKeyPem());
            }
            int port;
            // The system picks a free port for the probe. The block ends before nginx starts,
            // because the listener must let go of the port first.
            using (var probe = new TcpListener(IPAddress.Loopback, 0))
            {
                probe.Start();
                port = ((IPEndPoint)probe.LocalEndpoint).Port;
            }
            // Must come before WriteConfigAsync, which takes the listening port from it.
            Proxy = new Uri($"https://127.0.0.1:{port}");
            await WriteConfigAsync();
            nginx = Process.Start(new ProcessStartInfo(Nginx, ["-p", folder, "-c", Config, "-e", Path.Combine(folder, "error.log")])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            })!;
            // Waits until nginx accepts connections. Tries 0 to 99 are each followed by 50 ms,
            // about five seconds in all; after that, or once nginx has exited, the filter no
            // longer matches and the SocketException reaches the caller.
            for (var tries = 0; ; tries++)
            {
                try
                {
                    using var client = new TcpClient();
                    await client.ConnectAsync(IPAddress.Loopback, port);
                    return;
                }
                catch (SocketException) when (tries < 100 && !nginx.HasExited)
                {
                    await Task.Delay(50);
                }
            }
        }

        /// <summary>
        /// Also works on a half-started site, where nginx or the portals may be null. The worker is
        /// a child of the nginx master, so the whole tree is killed, and the portals go before the
        /// database they are connected to.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            if (nginx is { HasExited: false })
            {
                nginx.Kill(entireProcessTree: true);
                await nginx.WaitForExitAsync();
            }
            nginx?.Dispose();
            foreach (var portal in Portals)
                portal?.Dispose();
            PostgresServer.DropDatabase(Connection);
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The skip comes before anything is created, so it leaves nothing to clean up. On success the
    /// caller owns the Site and must dispose it.
    /// </summary>
    private static async Task<Site> StartSiteAsync()
    {
        Skip.IfNot(File.Exists(Nginx), "nginx is not installed (tools/install-deps test installs Debian's nginx)");
        var connection = PostgresServer.NewDatabase();
        // The family's account, its hash made with few iterations (a stored hash keeps its own count) to keep the test quick.
        using (var store = new PostgresStore(connection, 2))
        {
            // The count given to the hasher and the one stored with the user must be the same, or
            // the password could not be checked against the hash.
            var (salt, hash) = new PasswordHasher(1000).Hash(TestPortal.Password);
            await store.AddUserAsync(TestPortal.Nick, "", salt, hash, 1000, 0);
        }
        var site = new Site { Connection = connection };
        // Until it is returned no one else can dispose the site, so a failed start is cleaned up
        // here and the exception passed on.
        try
        {
            await site.StartAsync();
            return site;
        }
        catch
        {
            await site.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// Loads the page and picks the hidden field out of it; the matching cookie stays in the
    /// client's jar. The value is decoded because it stands HTML-encoded in the attribute.
    /// </summary>
    private static async Task<(string Field, string Value)> OpenFormAsync(HttpClient http)
    {
        var page = await http.GetStringAsync("/register");
        var match = Regex.Match(page, "<input type=\"hidden\" name=\"([^\"]+)\" value=\"([^\"]+)\">");
        Assert.True(match.Success, "the form has no form token");
        return (match.Groups[1].Value, WebUtility.HtmlDecode(match.Groups[2].Value));
    }

    /// <summary>
    /// Both passwords are good and equal, so the outcome depends on the token and the nick. Each
    /// call that expects OK needs a nick not used before.
    /// </summary>
    private static async Task<HttpStatusCode> SendFormAsync(HttpClient http, (string Field, string Value) form, string nick)
    {
        using var content = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            [form.Field] = form.Value, ["nick"] = nick, ["password"] = "a-good-password-7", ["password2"] = "a-good-password-7",
        });
        using var response = await http.PostAsync("/register", content);
        return response.StatusCode;
    }

    /// <summary>
    /// Without a jar the client gets an empty one of its own. Any certificate is accepted, since
    /// the proxy's is self-signed.
    /// </summary>
    private static HttpClient Browser(Uri at, CookieContainer? jar = null) => new(new HttpClientHandler
    {
        UseCookies = true, CookieContainer = jar ?? new CookieContainer(),
        ServerCertificateCustomValidationCallback = (_, _, _, _) => true,
    })
    { BaseAddress = at };

    [SkippableFact]
    public async Task A_form_handed_out_by_one_process_is_taken_by_another_and_by_a_restarted_one()
    {
        await using var site = await StartSiteAsync();
        // Through the proxy, round robin: the page and its form never meet the same process twice running.
        for (var i = 0; i < 3; i++)
        {
            using var browser = Browser(site.Proxy);
            Assert.Equal(HttpStatusCode.OK, await SendFormAsync(browser, await OpenFormAsync(browser), $"Proxied{i}"));
        }
        // Straight to the processes: the page from the first, the form to the second and the third.
        foreach (var to in new[] { 1, 2 })
        {
            var jar = new CookieContainer();
            using var page = Browser(site.Portals[0].Address!, jar);
            var form = await OpenFormAsync(page);
            // The second client gets the cookie as well as the field, because the token is checked
            // as a pair.
            using var post = Browser(site.Portals[to].Address!, Carry(jar, site.Portals[0].Address!, site.Portals[to].Address!));
            Assert.Equal(HttpStatusCode.OK, await SendFormAsync(post, form, $"Crossed{to}"));
        }
        // A form opened before its process was restarted is still good after.
        {
            var jar = new CookieContainer();
            using var browser = Browser(site.Portals[0].Address!, jar);
            var form = await OpenFormAsync(browser);
            // Read before the restart: afterwards Portals[0] is another process with another port,
            // and the cookie is looked up by the old address.
            var before = site.Portals[0].Address!;
            await site.RestartAsync(0);
            using var again = Browser(site.Portals[0].Address!, Carry(jar, before, site.Portals[0].Address!));
            Assert.Equal(HttpStatusCode.OK, await SendFormAsync(again, form, "Restarted"));
        }
        // The ring in the database is sealed under the configured key: no key material in the clear.
        using var store = new PostgresStore(site.Connection, 2);
        var ring = store.KeyRingElements();
        // Assert.All passes on an empty list, so this line keeps the check below from passing
        // without looking at anything.
        Assert.NotEmpty(ring);
        Assert.All(ring, xml =>
        {
            Assert.Contains("sealedKey", xml, StringComparison.Ordinal);
            Assert.DoesNotContain("masterKey", xml, StringComparison.Ordinal);
        });
    }

    // The form's cookie, as the browser would send it to the other address.
    private static CookieContainer Carry(CookieContainer jar, Uri source, Uri target)
    {
        var carried = new CookieContainer();
        // Only name and value are kept; the domain comes from the target, and attributes such as
        // expiry are dropped.
        foreach (Cookie cookie in jar.GetCookies(source))
            carried.Add(target, new Cookie(cookie.Name, cookie.Value, "/"));
        return carried;
    }

    [SkippableFact]
    public async Task A_stranger_behind_the_proxy_is_held_back_on_every_process_and_after_a_restart_while_the_family_logs_in()
    {
        await using var site = await StartSiteAsync();
        using var stranger = new SourceAddress(Stranger, site.Proxy);
        using var family = new SourceAddress(Family, site.Proxy);
        // The stranger even claims the family's address; the proxy adds the real one, which is the one believed.
        KeyValuePair<string, string>[] forged = [new("X-Forwarded-For", Family)];
        var strangerToken = await stranger.CreateTokenAsync();
        var codes = new List<HttpStatusCode>();
        // Thirteen guesses spread evenly over three processes give each five at most, so a count
        // kept per process would not reach ten. A wrong password is itself answered with OK, hence
        // ten of those first.
        for (var i = 0; i < 13; i++)
            codes.Add((await stranger.CallAsync("Token", "login", new() { ["token"] = strangerToken, ["login"] = TestPortal.Nick, ["password"] = "guess" + i }, forged)).Code);
        // Ten failed checks for the nick from that address, counted across the three processes, then 429 from all of them.
        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.OK, 10), .. Enumerable.Repeat(HttpStatusCode.TooManyRequests, 3)], codes);

        var familyToken = await family.CreateTokenAsync();
        // Three times, so that the round robin gives each process a turn.
        for (var i = 0; i < 3; i++)
            Assert.Equal((HttpStatusCode.OK, "success"), await family.LoginAsync(familyToken, TestPortal.Nick, TestPortal.Password));

        await site.RestartAsync(1);
        await site.RestartAsync(2);
        // The password is right this time and the answer is still 429, so the hold does not depend
        // on what is sent. The count has outlived two of the three processes.
        for (var i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.TooManyRequests, (await stranger.LoginAsync(strangerToken, TestPortal.Nick, TestPortal.Password)).Code);
        Assert.Equal((HttpStatusCode.OK, "success"), await family.LoginAsync(await family.CreateTokenAsync(), TestPortal.Nick, TestPortal.Password));
    }

    [SkippableFact]
    public async Task A_forwarded_header_from_anyone_but_the_proxy_is_ignored()
    {
        await using var site = await StartSiteAsync();
        // Straight at a process, from 127.0.0.5, claiming to be 127.0.0.6.
        using var direct = new SourceAddress("127.0.0.5", site.Portals[0].Address!);
        KeyValuePair<string, string>[] forged = [new("X-Forwarded-For", "127.0.0.6")];
        var token = await direct.CreateTokenAsync();
        // A wrong password is answered with OK, so ten guesses use up the limit without being
        // refused; the next one is.
        for (var i = 0; i < 10; i++)
            Assert.Equal(HttpStatusCode.OK, (await direct.CallAsync("Token", "login", new() { ["token"] = token, ["login"] = TestPortal.Nick, ["password"] = "guess" + i }, forged)).Code);
        // The failures were counted against the connection's own address ...
        Assert.Equal(HttpStatusCode.TooManyRequests, (await direct.LoginAsync(token, TestPortal.Nick, "guess")).Code);
        // ... not against the one it named, which logs in through the proxy untouched.
        using var named = new SourceAddress("127.0.0.6", site.Proxy);
        // The wrong password is deliberate: OK with "fail" means it was checked, while an address
        // held back would get 429.
        Assert.Equal((HttpStatusCode.OK, "fail"), await named.LoginAsync(await named.CreateTokenAsync(), TestPortal.Nick, "guess"));
    }
}
