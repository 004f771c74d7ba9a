using System.Diagnostics;
using System.Globalization;
using Brickvolley.Engine;
using Brickvolley.Game;

namespace Brickvolley.Desktop;

/// <summary>
/// Starts the computer opponent as a process of its own (its own game state, its own device sign-in) that
/// joins the waiting player's room with the ticket. The ticket goes through the child's stdin, so it never
/// shows in a process list. The child ends by itself when the battle is over or the room is gone.
/// </summary>
public sealed class ComputerOpponentProcess : IComputerOpponent
{
    public const string ProgramName = "Brickvolley.Opponent";

    private readonly Uri _server;
    private readonly string _profileFolder;
    private int _launches;

    /// <param name="server">The game server the player is matching on.</param>
    /// <param name="profileFolder">Where the computer keeps its device identity (one account for every game).</param>
    public ComputerOpponentProcess(Uri server, string profileFolder)
    {
        _server = server;
        _profileFolder = profileFolder;
    }

    public bool Launch(ComputerTicket ticket)
    {
        var start = StartInfo();
        if (start == null)
        {
            Log.Warn($"computer opponent: {ProgramName} is not installed next to the game");
            return false;
        }
        start.ArgumentList.Add("--server");
        start.ArgumentList.Add(_server.AbsoluteUri);
        start.ArgumentList.Add("--ticket-stdin");
        start.ArgumentList.Add("--data");
        start.ArgumentList.Add(_profileFolder);
        start.ArgumentList.Add("--seed");
        start.ArgumentList.Add(((Environment.ProcessId * 31 + ++_launches) & int.MaxValue).ToString(CultureInfo.InvariantCulture));
        try
        {
            var p = Process.Start(start);
            if (p == null) return false;
            p.OutputDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("[computer] " + e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("[computer] " + e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            p.StandardInput.WriteLine(ticket.Ticket);
            p.StandardInput.Close();
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            Log.Warn("computer opponent: could not start: " + e.Message);
            return false;
        }
    }

    /// <summary>The opponent's own launcher next to the game's binaries, else its assembly through the dotnet host.</summary>
    private static ProcessStartInfo? StartInfo()
    {
        var dir = AppContext.BaseDirectory;
        var exe = Path.Combine(dir, OperatingSystem.IsWindows() ? ProgramName + ".exe" : ProgramName);
        var dll = Path.Combine(dir, ProgramName + ".dll");
        ProcessStartInfo psi;
        if (File.Exists(exe)) psi = new ProcessStartInfo(exe);
        else if (File.Exists(dll))
        {
            psi = new ProcessStartInfo(DotnetHost());
            psi.ArgumentList.Add(dll);
        }
        else return null;
        psi.UseShellExecute = false;
        psi.RedirectStandardInput = true;
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.WorkingDirectory = dir;
        return psi;
    }

    private static string DotnetHost()
    {
        var root = Environment.GetEnvironmentVariable("DOTNET_ROOT");
        if (!string.IsNullOrEmpty(root))
        {
            var candidate = Path.Combine(root, OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");
            if (File.Exists(candidate)) return candidate;
        }
        return "dotnet";
    }
}
