using System.Diagnostics;
using System.Globalization;

namespace Zenta.Tests.Shared;

/// <summary>
/// Debian's nginx as the balancer in front of several instances (round robin, WebSockets passed through,
/// no sticky sessions), in a folder of its own on a free loopback port, stopped when disposed. The
/// configuration is the README's, with the test's ports.
/// </summary>
public sealed class TestNginx : IDisposable
{
    readonly Process process;
    readonly string folder;
    public Uri BaseAddress => Doors[0];

    /// <summary>One address per door: each its own listening port with its own way to the instances.</summary>
    public IReadOnlyList<Uri> Doors { get; }

    TestNginx(Process process, string folder, IReadOnlyList<int> ports)
    {
        this.process = process;
        this.folder = folder;
        Doors = ports.Select(p => new Uri($"http://127.0.0.1:{p}/")).ToList();
    }

    /// <summary>One door, round robin over every instance.</summary>
    public static string Configuration(string folder, int port, IEnumerable<Uri> instances, bool asRoot) =>
        Configuration(folder, [(port, instances.ToList(), false)], asRoot);

    /// <summary>
    /// Doors of their own: round robin over the instances, or (with <c>Backup</c>) the first instance and the
    /// others only while it is down.
    /// </summary>
    public static string Configuration(string folder, IReadOnlyList<(int Port, List<Uri> Instances, bool Backup)> doors, bool asRoot) => $$"""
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
        {{string.Concat(doors.Select((d, i) => Door(i, d.Port, d.Instances, d.Backup)))}}
        }
        """;

    static string Door(int index, int port, List<Uri> instances, bool backup) => $$"""
          upstream zenta{{index}} {
        {{string.Concat(instances.Select((u, n) => $"    server {u.Host}:{u.Port.ToString(CultureInfo.InvariantCulture)} max_fails=1 fail_timeout=10s{(backup && n > 0 ? " backup" : "")};\n"))}}  }
          server {
            listen 127.0.0.1:{{port.ToString(CultureInfo.InvariantCulture)}};
            location / {
              proxy_pass http://zenta{{index}};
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
        """;

    public static Task<TestNginx> StartAsync(IEnumerable<Uri> instances) => StartAsync([(instances.ToList(), false)]);

    /// <summary>Doors of their own (see <see cref="Configuration(string, IReadOnlyList{ValueTuple{int, List{Uri}, bool}}, bool)"/>).</summary>
    public static async Task<TestNginx> StartAsync(IReadOnlyList<(List<Uri> Instances, bool Backup)> doors)
    {
        string folder = Directory.CreateTempSubdirectory("zenta-nginx-").FullName;
        var ports = doors.Select(_ => LoopbackPort.Free()).ToList();
        string config = Path.Combine(folder, "nginx.conf");
        await File.WriteAllTextAsync(config, Configuration(folder, doors.Select((d, i) => (ports[i], d.Instances, d.Backup)).ToList(), Environment.UserName == "root"));
        string nginx = File.Exists("/usr/sbin/nginx") ? "/usr/sbin/nginx" : "nginx";
        var start = new ProcessStartInfo(nginx);
        foreach (string a in (string[])["-p", folder, "-c", config, "-e", Path.Combine(folder, "error.log")])
            start.ArgumentList.Add(a);
        var process = await LoopbackPort.StartListening(start, ports, "nginx",
            () => File.Exists(Path.Combine(folder, "error.log")) ? File.ReadAllText(Path.Combine(folder, "error.log")) : "");
        return new TestNginx(process, folder, ports);
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        process.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
