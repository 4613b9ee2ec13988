using System;
using System.Runtime.InteropServices;
using System.Text;

namespace Slatebrook.Server.Storage;

/// <summary>
/// The few SQLite calls of the writer's per-row update, made on the raw handles. Through the wrapper each call
/// took a SafeHandle reference and went through an interface and a marshalling stub, which together cost more
/// than SQLite's own binding work. The caller keeps the wrapper's handles alive for as long as it uses these.
/// </summary>
static unsafe partial class SqliteNative
{
    const string Lib = "e_sqlite3";
    static readonly IntPtr Transient = new(-1);   // SQLite copies the value before the call returns

    // Short, non-blocking calls that never call back: no GC transition needed.
    [LibraryImport(Lib, EntryPoint = "sqlite3_bind_int"), SuppressGCTransition]
    internal static partial int BindInt(IntPtr stmt, int index, int value);

    [LibraryImport(Lib, EntryPoint = "sqlite3_bind_int64"), SuppressGCTransition]
    internal static partial int BindInt64(IntPtr stmt, int index, long value);

    [LibraryImport(Lib, EntryPoint = "sqlite3_changes"), SuppressGCTransition]
    internal static partial int Changes(IntPtr db);

    // Copies the text (up to the 64 KiB a record may hold), so it keeps its transition.
    [LibraryImport(Lib, EntryPoint = "sqlite3_bind_text")]
    private static partial int BindText(IntPtr stmt, int index, byte* text, int bytes, IntPtr destructor);

    // Reads and writes pages, so it may block on the disk.
    [LibraryImport(Lib, EntryPoint = "sqlite3_step")]
    internal static partial int Step(IntPtr stmt);

    [LibraryImport(Lib, EntryPoint = "sqlite3_reset")]
    internal static partial int Reset(IntPtr stmt);

    internal static int BindUtf8(IntPtr stmt, int index, ReadOnlySpan<byte> text)
    {
        int n = text.Length;
        // An empty span has no address, and SQLite binds a null pointer as NULL, not as ''.
        if (n == 0) text = Empty;
        fixed (byte* p = text) return BindText(stmt, index, p, n, Transient);
    }

    static readonly byte[] Empty = new byte[1];

    /// <summary>Binds a string as UTF-8 through <paramref name="buffer"/>, which grows when a value needs more.</summary>
    internal static int BindString(IntPtr stmt, int index, string value, ref byte[] buffer)
    {
        value ??= "";
        // Most texts are short ASCII: try the buffer as it is before asking how much the worst case needs.
        if (!Encoding.UTF8.TryGetBytes(value, buffer, out int n))
        {
            buffer = new byte[Math.Max(Encoding.UTF8.GetMaxByteCount(value.Length), buffer.Length * 2)];
            n = Encoding.UTF8.GetBytes(value, buffer);
        }
        return BindUtf8(stmt, index, new ReadOnlySpan<byte>(buffer, 0, n));
    }
}
