/*
 * Helpers for tests that compare results with outside programs or depend on number formats. Peer
 * starts a program, feeds it input, and collects its exit code and both output streams within a
 * time limit; Ok adds the demand for exit code zero. Cultures runs an action under a named culture
 * and puts the old one back.
 */
using System.Diagnostics;

namespace Velmora.Tests.Framework;

/// <summary>Runs a known-answer peer program (openssl, iconv, md5sum, gzip, zip, unzip) with a bounded wait.</summary>
public static class Peer
{
    /// <summary>
    /// Output stays as raw bytes because a peer may produce binary data; Text decodes it as UTF-8
    /// on each read.
    /// </summary>
    public sealed record Result(int ExitCode, byte[] Output, string Error)
    {
        public string Text => System.Text.Encoding.UTF8.GetString(Output);
    }

    public static Result Run(string program, IEnumerable<string> args, byte[]? input = null, string? workingDirectory = null)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? Environment.CurrentDirectory,
        };
        // Passing arguments one by one avoids quoting, so spaces inside an argument are kept.
        foreach (string a in args) info.ArgumentList.Add(a);
        Process process;
        try
        {
            // A null process is thrown inside the try, so it gets the same message naming the
            // program as any other start failure.
            process = Process.Start(info) ?? throw new InvalidOperationException("no process");
        }
        catch (Exception e)
        {
            throw new InvalidOperationException($"the peer '{program}' cannot start (build/setup.sh installs it): {e.Message}", e);
        }
        using (process)
        {
            var output = new MemoryStream();
            // Both output streams are read before any input is written. Otherwise a peer that
            // fills its output pipe would stall while this side is blocked on writing.
            var copy = process.StandardOutput.BaseStream.CopyToAsync(output);
            var error = process.StandardError.ReadToEndAsync();
            if (input is not null) process.StandardInput.BaseStream.Write(input);
            // Closed even without input, so a peer that reads to the end of its input can finish.
            process.StandardInput.Close();
            if (!process.WaitForExit(20_000))
            {
                process.Kill(entireProcessTree: true);
                throw new TimeoutException($"the peer '{program}' did not finish within 20 s");
            }
            // The process can exit before its last bytes are copied, so the copy gets up to 5 s
            // more before the buffer is read.
            copy.Wait(5_000);
            return new Result(process.ExitCode, output.ToArray(), error.Result);
        }
    }

    /// <summary>Runs the peer and gives its output; a non-zero exit fails with the peer's error text.</summary>
    public static Result Ok(string program, IEnumerable<string> args, byte[]? input = null, string? workingDirectory = null)
    {
        var r = Run(program, args, input, workingDirectory);
        Assert.True(r.ExitCode == 0, $"{program} {string.Join(' ', args)} failed ({r.ExitCode}): {r.Error}");
        return r;
    }
}

/// <summary>Runs an action under a culture, restoring the thread's cultures after it.</summary>
public static class Cultures
{
    /// <summary>The cultures every number case runs under: invariant and Indonesian (comma decimals, dot grouping).</summary>
    public static readonly string[] Number = ["", "id-ID"];

    public static void Under(string name, Action action)
    {
        // Both cultures are saved although only one is switched, so an action that changes the UI
        // culture is undone too, even when it throws.
        var (culture, ui) = (System.Globalization.CultureInfo.CurrentCulture, System.Globalization.CultureInfo.CurrentUICulture);
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo(name);
            action();
        }
        finally
        {
            (System.Globalization.CultureInfo.CurrentCulture, System.Globalization.CultureInfo.CurrentUICulture) = (culture, ui);
        }
    }
}
