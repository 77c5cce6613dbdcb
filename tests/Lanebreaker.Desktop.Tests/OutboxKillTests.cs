/*
 * Plays one story in two starts of the program that share a data folder. The first start plays
 * until its log says a run is in the outbox and is then killed, while its server accepts
 * connections but never replies. The second start gets a small HTTP server that answers, and must
 * post that same run. The run id, read from the first start's log, ties the halves together. The
 * server runs on a background task, so the list of posted bodies is used only under its lock.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace Lanebreaker.Desktop.Tests;

/// <summary>A finished run reaches the score server even when the game is killed right after the round is saved.</summary>
public class OutboxKillTests
{
    /// <summary>
    /// Binding to port 0 lets the system choose a free port. HttpListener needs a number in its
    /// prefix, so the port is looked up this way and released before use.
    /// </summary>
    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public void A_run_saved_before_a_SIGKILL_is_posted_at_the_next_start()
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "lanebreaker-outbox-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        // First a server that takes connections and never answers: the post hangs while the game is killed.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        // Nobody calls Accept: the system completes the connection from its backlog, so the game
        // connects and then waits for a reply that never comes.
        silent.Start();
        string runId;
        try
        {
            var psi = GameProcess.StartInfo("--headless", "--autoplay", "--seed", "5", "--data-dir", dataDir,
                "--scores-url", $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}");
            using var game = Process.Start(psi)!;
            // Stderr is drained in the background so that a full pipe cannot stall the game;
            // stdout is read by hand in the loop below.
            game.BeginErrorReadLine();
            string? found = null;
            var deadline = Stopwatch.StartNew();
            // ReadLine returns null when the game closes its output, so the loop also ends if the
            // program stops early, with no run id found.
            while (found == null && deadline.Elapsed < TimeSpan.FromSeconds(120) && game.StandardOutput.ReadLine() is { } line)
            {
                var m = Regex.Match(line, "Scores: run ([0-9a-f]{32}) .* is in the outbox");
                if (m.Success) found = m.Groups[1].Value;
            }
            game.Kill(); // SIGKILL: no shutdown, no flush beyond the round's own commit
            game.WaitForExit();
            // Checked only after the kill, so a failure here does not leave the game running.
            Assert.NotNull(found);
            runId = found!;
        }
        finally { silent.Stop(); }

        // Then a server that answers: the next start sends the run from the outbox.
        int port = FreePort();
        using var listener = new HttpListener();
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        var posted = new List<string>();
        // GetContext blocks until a request arrives. Stopping the listener at the end of the test
        // makes it throw, and the two catches turn that into a normal end of the task.
        var serving = Task.Run(() =>
        {
            while (listener.IsListening)
            {
                HttpListenerContext ctx;
                try { ctx = listener.GetContext(); }
                catch (HttpListenerException) { return; }
                catch (ObjectDisposedException) { return; }
                string body = new StreamReader(ctx.Request.InputStream).ReadToEnd();
                string path = ctx.Request.Url!.AbsolutePath;
                string reply;
                // A player can be registered before any run is posted, so this branch returns an
                // id and a secret in JSON. Runs go to a path ending in "/runs", and anything else
                // gets an empty list.
                if (path == "/v1/players" && ctx.Request.HttpMethod == "POST")
                {
                    ctx.Response.StatusCode = 201;
                    reply = "{\"playerId\":\"" + Guid.NewGuid() + "\",\"secret\":\"test-secret\"}";
                }
                else if (path.EndsWith("/runs") && ctx.Request.HttpMethod == "POST")
                {
                    lock (posted) posted.Add(body);
                    ctx.Response.StatusCode = 202;
                    reply = "{\"status\":\"queued\"}";
                }
                else
                {
                    ctx.Response.StatusCode = 200;
                    reply = "[]";
                }
                var bytes = Encoding.UTF8.GetBytes(reply);
                ctx.Response.ContentType = "application/json";
                ctx.Response.OutputStream.Write(bytes);
                ctx.Response.Close();
            }
        });
        try
        {
            // There is no --autoplay this time, so the bot plays no new run; with no frame limit
            // either, the game goes on until it is killed below.
            var psi = GameProcess.StartInfo("--headless", "--data-dir", dataDir, "--scores-url", $"http://127.0.0.1:{port}");
            using var game = Process.Start(psi)!;
            game.BeginOutputReadLine();
            game.BeginErrorReadLine();
            var deadline = Stopwatch.StartNew();
            // The log prints the id as 32 bare hex digits while the posted body has it with
            // dashes, so it is converted before the search.
            string Dashed(string n) => Guid.ParseExact(n, "N").ToString();
            while (deadline.Elapsed < TimeSpan.FromSeconds(60))
            {
                // Leaves the polling loop as soon as the run arrives. After 60 seconds without it
                // the loop just ends, and the Single check below reports the failure.
                lock (posted) if (posted.Exists(b => b.Contains(Dashed(runId)))) break;
                Thread.Sleep(100);
            }
            game.Kill();
            game.WaitForExit();
            // Single also fails if the same run was posted twice before the kill.
            lock (posted) Assert.Single(posted, b => b.Contains(Dashed(runId)));
        }
        finally
        {
            listener.Stop();
            listener.Close();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
