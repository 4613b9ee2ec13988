using System;
using System.Collections.Generic;
using System.Runtime.InteropServices;
using System.Threading;

namespace Slatebrook.Server;

/// <summary>
/// SIGINT, SIGTERM and SIGHUP, handled alike by the game and the standalone server: the first asks for an orderly
/// stop, a second one while that runs ends the process at once. Dispose to restore the default handling.
/// </summary>
public sealed class ShutdownSignals : IDisposable
{
    static readonly PosixSignal[] Handled = { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP };
    readonly List<PosixSignalRegistration> registrations = new();
    readonly Action<string> orderly;
    readonly Action<string, int> atOnce;
    int received;

    /// <param name="orderly">Called once, on the first signal, with its name; it must only ask for the stop.</param>
    /// <param name="atOnce">Called on a later signal with its name and the conventional exit code (128 + number).</param>
    public ShutdownSignals(Action<string> orderly, Action<string, int> atOnce)
    {
        this.orderly = orderly;
        this.atOnce = atOnce;
        foreach (var s in Handled)
        {
            try { registrations.Add(PosixSignalRegistration.Create(s, OnSignal)); }
            catch (PlatformNotSupportedException) { } // SIGHUP has no meaning on some systems
        }
    }

    /// <summary>True once a signal has asked for the stop.</summary>
    public bool Requested => Volatile.Read(ref received) > 0;

    void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        string name = Name(context.Signal);
        if (Interlocked.Increment(ref received) == 1) orderly(name);
        else atOnce(name, 128 + Number(context.Signal));
    }

    public static string Name(PosixSignal s) => s switch
    {
        PosixSignal.SIGINT => "SIGINT",
        PosixSignal.SIGTERM => "SIGTERM",
        PosixSignal.SIGHUP => "SIGHUP",
        _ => s.ToString(),
    };

    static int Number(PosixSignal s) => s switch
    {
        PosixSignal.SIGHUP => 1,
        PosixSignal.SIGINT => 2,
        PosixSignal.SIGTERM => 15,
        _ => 0,
    };

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
        registrations.Clear();
    }
}
