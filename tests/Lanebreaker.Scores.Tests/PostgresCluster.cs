using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Lanebreaker.Scores.Testing;

/// <summary>
/// A throwaway PostgreSQL cluster: initdb into a temporary folder, the server on a free loopback port, stopped and
/// removed at the end. PostgreSQL refuses to run as root, so under root (as in CI) the cluster belongs to "nobody".
/// Each test gets a database of its own.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    public const string Missing = "PostgreSQL is not installed (no /usr/lib/postgresql/*/bin/initdb; Debian's postgresql package provides it)";

    public static string? BinFolder { get; } = FindBin();

    static string? FindBin()
    {
        const string root = "/usr/lib/postgresql";
        if (!Directory.Exists(root)) return null;
        return Directory.GetDirectories(root)
            .Select(d => Path.Combine(d, "bin"))
            .Where(b => File.Exists(Path.Combine(b, "initdb")) && File.Exists(Path.Combine(b, "pg_ctl")))
            .OrderByDescending(b => b, StringComparer.Ordinal)
            .FirstOrDefault();
    }

    readonly string _folder;
    readonly string _data;
    readonly bool _asNobody;
    int _databases;

    public int Port { get; }

    public PostgresCluster()
    {
        if (BinFolder == null) throw new InvalidOperationException(Missing);
        _asNobody = Environment.UserName == "root";
        _folder = Path.Combine(Path.GetTempPath(), "lanebreaker-pg-" + Guid.NewGuid().ToString("N"));
        _data = Path.Combine(_folder, "data");
        Directory.CreateDirectory(_folder);
        if (_asNobody) Run("chown", ["nobody:nogroup", _folder], asNobody: false);
        Port = FreePort();
        Run(Path.Combine(BinFolder, "initdb"), ["-D", _data, "-U", "postgres", "--auth=trust", "-E", "UTF8", "--no-sync"], _asNobody);
        Run(Path.Combine(BinFolder, "pg_ctl"), ["-D", _data, "-w", "-t", "60", "-l", Path.Combine(_folder, "log"), "-o",
            $"-p {Port} -c listen_addresses=127.0.0.1 -k {_folder} -c fsync=off -c max_connections=300", "start"], _asNobody);
    }

    public string ConnectionString(string database) =>
        $"Host=127.0.0.1;Port={Port};Username=postgres;Database={database};Pooling=true;Maximum Pool Size=200;Timeout=30";

    /// <summary>A new, empty database; its connection string.</summary>
    public string NewDatabase()
    {
        string name = "t" + Interlocked.Increment(ref _databases) + "_" + Guid.NewGuid().ToString("N")[..8];
        using var c = new NpgsqlConnection(ConnectionString("postgres"));
        c.Open();
        using var cmd = c.CreateCommand();
        // A database name cannot be a parameter; this one is made here of letters and digits only.
        cmd.CommandText = $"CREATE DATABASE {name}";
        cmd.ExecuteNonQuery();
        return ConnectionString(name);
    }

    /// <summary>Stops the server at once (as a crash would) and starts it again on the same data.</summary>
    public void Restart()
    {
        Stop();
        Start();
    }

    /// <summary>Stops the server at once, as a crash would.</summary>
    public void Stop() => Run(Path.Combine(BinFolder!, "pg_ctl"), ["-D", _data, "-w", "-m", "immediate", "stop"], _asNobody);

    public void Start() => Run(Path.Combine(BinFolder!, "pg_ctl"), ["-D", _data, "-w", "-t", "60", "-l", Path.Combine(_folder, "log"), "-o",
        $"-p {Port} -c listen_addresses=127.0.0.1 -k {_folder} -c fsync=off -c max_connections=300", "start"], _asNobody);

    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    static void Run(string program, string[] args, bool asNobody)
    {
        var info = asNobody ? new ProcessStartInfo("setpriv") : new ProcessStartInfo(program);
        if (asNobody)
        {
            foreach (var a in new[] { "--reuid=nobody", "--regid=nogroup", "--clear-groups", "--", program }) info.ArgumentList.Add(a);
        }
        foreach (var a in args) info.ArgumentList.Add(a);
        info.RedirectStandardOutput = info.RedirectStandardError = true;
        info.UseShellExecute = false;
        info.WorkingDirectory = "/";
        using var p = Process.Start(info)!;
        string output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{Path.GetFileName(program)} failed ({p.ExitCode}): {output}");
    }

    public void Dispose()
    {
        try { Run(Path.Combine(BinFolder!, "pg_ctl"), ["-D", _data, "-w", "-m", "immediate", "stop"], _asNobody); }
        catch (InvalidOperationException) { }
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }
}
