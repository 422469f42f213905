/*
 * Runs nginx as a child process so a test can serve a folder and later see what was asked for.
 * Start picks a port, writes a configuration into the given folder, launches the program and polls
 * the port until a connection succeeds, with up to three attempts when the port turns out to be
 * taken. The configuration sends the access log to that same folder, which is where RequestedPaths
 * reads it back. Dispose ends the process but leaves the folder to the caller.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace EndToEnd.Tests.HotUpdate;

/// <summary>
/// nginx serving one folder on a loopback port, as a child process with its own configuration:
/// one process in the foreground, pid, logs and temporary folders in its own folder.
/// </summary>
public sealed class NginxServer : IDisposable
{
    readonly Process process;
    readonly string dir;

    public int Port { get; }
    public string AccessLog => Path.Combine(dir, "access.log");
    public string ErrorLog => Path.Combine(dir, "error.log");

    /// <summary>The nginx program, or null when it is not installed.</summary>
    public static string Program =>
        new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists)
        ?? (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, "nginx")).FirstOrDefault(File.Exists);

    NginxServer(string dir, int port, Process process)
    {
        this.dir = dir;
        Port = port;
        this.process = process;
    }

    /// <summary>Starts nginx on a free loopback port serving <paramref name="webRoot"/>; waits until it accepts connections.</summary>
    public static NginxServer Start(string webRoot, string dir)
    {
        string program = Program ?? throw new InvalidOperationException("nginx is not installed");
        Directory.CreateDirectory(dir);
        // The loop has no end condition: it leaves by returning a running server or by throwing.
        // Attempts 0 and 1 may retry with a new port, attempt 2 throws whatever the log says.
        for (int attempt = 0; ; attempt++)
        {
            int port = FreePort();
            string conf = Path.Combine(dir, "nginx.conf");
            File.WriteAllText(conf, Config(webRoot, dir, port));
            var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // -e names the error log on the command line as well, so messages written before the
            // configuration is read also land in this folder.
            foreach (string a in new[] { "-p", dir + "/", "-e", Path.Combine(dir, "error.log"), "-c", conf }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            // Reading starts before the wait so a full pipe cannot block nginx. The task completes
            // once the pipe closes, which is why the process is ended before stderr.Result is
            // used.
            var stderr = p.StandardError.ReadToEndAsync();
            if (WaitListening(port, p, TimeSpan.FromSeconds(15))) return new NginxServer(dir, port, p);
            if (!p.HasExited) p.Kill();
            p.WaitForExit();
            string log = File.Exists(Path.Combine(dir, "error.log")) ? File.ReadAllText(Path.Combine(dir, "error.log")) : "";
            // The port can be taken between probing and binding; try another.
            if (attempt < 2 && log.Contains("Address already in use")) continue;
            throw new InvalidOperationException($"nginx did not start: {stderr.Result}{log}");
        }
    }

    static string Config(string webRoot, string dir, int port)
    {
        // Run as the current user; as the superuser nginx would otherwise hand the requests to "nobody".
        string user = Environment.IsPrivilegedProcess ? $"user {Environment.UserName};\n" : "";
        string t(string name) => Path.Combine(dir, name);
        // With two dollar signs only double braces are filled in, so the single braces of nginx
        // blocks stay literal. "daemon off" and "master_process off" keep the server in the very
        // process that was started, so HasExited and Kill act on the server itself.
        return $$"""
            {{user}}daemon off;
            master_process off;
            worker_processes 1;
            pid {{t("nginx.pid")}};
            error_log {{t("error.log")}} info;
            events { worker_connections 64; }
            http {
                access_log {{t("access.log")}};
                client_body_temp_path {{t("body")}};
                proxy_temp_path {{t("proxy")}};
                fastcgi_temp_path {{t("fastcgi")}};
                uwsgi_temp_path {{t("uwsgi")}};
                scgi_temp_path {{t("scgi")}};
                default_type application/octet-stream;
                server {
                    listen 127.0.0.1:{{port}};
                    root {{webRoot}};
                    location / { try_files $uri =404; }
                }
            }
            """;
    }

    static int FreePort()
    {
        // Port 0 lets the system choose a free port. It is released again before nginx binds it,
        // and Start's retry covers another process taking it in between.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    static bool WaitListening(int port, Process p, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        // Gives up early when the process has exited, since a bad configuration or a taken port
        // would otherwise cost the whole limit.
        while (DateTime.UtcNow < until && !p.HasExited)
        {
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException) { Thread.Sleep(50); }
        }
        return false;
    }

    /// <summary>The paths requested so far, from the access log.</summary>
    public List<string> RequestedPaths()
    {
        if (!File.Exists(AccessLog)) return new List<string>();
        var paths = new List<string>();
        foreach (string line in File.ReadAllLines(AccessLog))
        {
            // A line holding "GET /a/b.ab?v=1 HTTP/1.1" in quotes gives /a/b.ab: five characters
            // are skipped, the target ends at the next space and the query is cut off. Other
            // methods are passed over, and repeated requests stay in the list so callers can count
            // them.
            int q = line.IndexOf("\"GET ", StringComparison.Ordinal);
            if (q < 0) continue;
            string target = line.Substring(q + 5).Split(' ')[0];
            int query = target.IndexOf('?');
            paths.Add(query < 0 ? target : target[..query]);
        }
        return paths;
    }

    public void Dispose()
    {
        // The process may end between the check and Kill; the exception that can follow means
        // there is nothing left to stop.
        try { if (!process.HasExited) process.Kill(); } catch (InvalidOperationException) { }
        process.WaitForExit(5000);
        process.Dispose();
    }
}
