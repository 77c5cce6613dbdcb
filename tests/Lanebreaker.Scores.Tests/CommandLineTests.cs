/*
 * Starts the server assembly in a child process through the dotnet host and judges it by what an
 * operator sees: exit code, standard output, standard error. The tests get all three from Start,
 * which returns once the process has ended, so they cover command lines that make the server stop
 * by itself. A mistake must give exit code 2 and a single line of error.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Lanebreaker.Scores.Tests;

/// <summary>The server program as an operator starts it: help, mistakes on the command line, an address taken.</summary>
public sealed class CommandLineTests
{
    static (int exit, string output, string errors) Start(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { ArgumentList = { typeof(ScoreServer).Assembly.Location } };
        foreach (var a in args) info.ArgumentList.Add(a);
        info.RedirectStandardOutput = info.RedirectStandardError = true;
        info.UseShellExecute = false;
        using var p = Process.Start(info)!;
        // Both reads begin before the wait, because a child that fills a redirected pipe nobody
        // empties blocks and would not exit.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the server did not exit: " + string.Join(' ', args));
        }
        return (p.ExitCode, output.Result, errors.Result);
    }

    [Fact]
    public void Help_prints_the_options_and_exits_0_without_listening()
    {
        var (exit, output, errors) = Start("--help", "--urls", "http://127.0.0.1:1");
        Assert.Equal(0, exit);
        Assert.Contains("--postgres CONNECTION", output);
        Assert.Contains("--workers N", output);
        Assert.DoesNotContain("listening", output);
        Assert.Equal("", errors);
    }

    /// <summary>
    /// Rows are split at spaces, so "--workers abc" arrives as two arguments and "--workers=0" as
    /// one; a value containing a space cannot be written here.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option \"--bogus\"")]
    [InlineData("--workers abc", "--workers takes a whole number from 1 to 256, not \"abc\"")]
    [InlineData("--workers=0", "--workers takes a whole number from 1 to 256, not \"0\"")]
    [InlineData("--posts-per-minute", "--posts-per-minute needs a value")]
    [InlineData("--urls ftp://x", "--urls: \"ftp://x\" is not an http:// or https:// address")]
    public void A_bad_command_line_exits_2_with_one_line_naming_it(string args, string said)
    {
        var (exit, _, errors) = Start(args.Split(' '));
        Assert.Equal(2, exit);
        Assert.StartsWith($"lanebreaker-scores: {said}", errors.TrimEnd('\n').Split('\n').Single());
    }

    [Fact]
    public void An_address_already_taken_exits_2_with_one_line()
    {
        // Port 0 lets the system pick a free port; the listener holds it until the finally block,
        // so the server's own bind must fail.
        var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        string dir = TempFolder.New();
        try
        {
            int port = ((IPEndPoint)taken.LocalEndpoint).Port;
            var (exit, _, errors) = Start("--urls", $"http://127.0.0.1:{port}", "--data-dir", dir, "--workers", "1");
            Assert.Equal(2, exit);
            Assert.Equal($"lanebreaker-scores: cannot listen on http://127.0.0.1:{port}: Address already in use", errors.Trim());
        }
        finally
        {
            taken.Stop();
            TempFolder.Delete(dir);
        }
    }
}
