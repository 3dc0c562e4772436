/*
 * Runs nginx as a child process that spreads requests over the given server instances. StartAsync
 * makes a temporary folder, writes the text from Configuration into it, launches nginx and polls
 * the port until a connection succeeds. Only then does the caller get an object, which owns both
 * process and folder until Dispose ends the one and deletes the other.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;

namespace Zenta.Server.Tests;

/// <summary>
/// Debian's nginx as the balancer in front of several instances (round robin, WebSockets passed through,
/// no sticky sessions), in a folder of its own on a free loopback port, stopped when disposed. The
/// configuration is the README's, with the test's ports.
/// </summary>
public sealed class TestNginx : IDisposable
{
    readonly Process process;
    readonly string folder;
    public Uri BaseAddress { get; }

    TestNginx(Process process, string folder, int port)
    {
        this.process = process;
        this.folder = folder;
        BaseAddress = new Uri($"http://127.0.0.1:{port}/");
    }

    /// <summary>
    /// In this raw string single braces are nginx's and double ones insert values. As root, "user
    /// root;" keeps the workers from switching to an account that cannot enter the private
    /// temporary folder. "daemon off" keeps nginx the very process that was started, so HasExited
    /// and Kill apply to it. One failed attempt sets an instance aside for 10 seconds, while
    /// proxy_next_upstream tries another. The inserted server lines end in their own line breaks,
    /// so the upstream's closing brace follows directly.
    /// </summary>
    public static string Configuration(string folder, int port, IEnumerable<Uri> instances, bool asRoot) => $$"""
        {{(asRoot ? "user root;" : "")}}
        worker_processes 1;
        daemon off;
        pid {{folder}}/nginx.pid;
        error_log {{folder}}/error.log warn;
        events { worker_connections 4096; }
        http {
          access_log off;
          client_body_temp_path {{folder}}/body;
          proxy_temp_path {{folder}}/proxy;
          fastcgi_temp_path {{folder}}/fastcgi;
          uwsgi_temp_path {{folder}}/uwsgi;
          scgi_temp_path {{folder}}/scgi;
          client_max_body_size 64m;
          map $http_upgrade $connection_upgrade { default upgrade; '' close; }
          upstream zenta {
        {{string.Concat(instances.Select(u => $"    server {u.Host}:{u.Port.ToString(CultureInfo.InvariantCulture)} max_fails=1 fail_timeout=10s;\n"))}}  }
          server {
            listen 127.0.0.1:{{port.ToString(CultureInfo.InvariantCulture)}};
            location / {
              proxy_pass http://zenta;
              proxy_http_version 1.1;
              proxy_set_header Upgrade $http_upgrade;
              proxy_set_header Connection $connection_upgrade;
              proxy_set_header Host $host;
              proxy_set_header X-Forwarded-For $proxy_add_x_forwarded_for;
              proxy_set_header X-Forwarded-Proto $scheme;
              proxy_read_timeout 1h;
              proxy_next_upstream error timeout;
            }
          }
        }
        """;

    public static async Task<TestNginx> StartAsync(IEnumerable<Uri> instances)
    {
        string folder = Directory.CreateTempSubdirectory("zenta-nginx-").FullName;
        int port = ServerProcess.FreePort();
        string config = Path.Combine(folder, "nginx.conf");
        await File.WriteAllTextAsync(config, Configuration(folder, port, instances, Environment.UserName == "root"));
        string nginx = File.Exists("/usr/sbin/nginx") ? "/usr/sbin/nginx" : "nginx";
        var start = new ProcessStartInfo(nginx) { RedirectStandardError = true, RedirectStandardOutput = true };
        // -e names the error log before the configuration is read, so that a faulty configuration
        // is also reported in this folder.
        foreach (string a in (string[])["-p", folder, "-c", config, "-e", Path.Combine(folder, "error.log")])
            start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException("nginx did not start (scripts/setup.sh installs it).");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        // The output is read and dropped: nginx could block on a redirected pipe that nobody
        // empties.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (true)
        {
            try
            {
                using var client = new TcpClient();
                await client.ConnectAsync("127.0.0.1", port);
                return new TestNginx(process, folder, port);
            }
            catch (SocketException) when (DateTime.UtcNow < deadline && !process.HasExited)
            {
                // A refused connection is normal while nginx starts, so it is tried again every 50
                // ms for up to 10 seconds. Once the time is up or nginx has exited, the filter
                // fails and the next catch reports the log.
                await Task.Delay(50);
            }
            catch (SocketException)
            {
                string log = File.Exists(Path.Combine(folder, "error.log")) ? File.ReadAllText(Path.Combine(folder, "error.log")) : "";
                throw new InvalidOperationException("nginx did not listen: " + log);
            }
        }
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            // The whole tree, because killing the master alone would leave its workers running.
            // Waiting for the exit comes before deleting the folder they write to.
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        process.Dispose();
        // A folder that cannot be deleted is left behind and does not fail the test.
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
