using System.Runtime.InteropServices;
using Brakkon.Engine;
using Raylib_cs;

namespace Brakkon.Desktop;

/// <summary>
/// Counts mouse-button presses as GLFW delivers them. Raylib keeps only the button state at the end of its event
/// poll, so a click whose press and release arrive in the same poll is invisible to it; GLFW's button callback
/// sees both. Raylib links GLFW statically without exporting it, so the setter is found in the library's own
/// symbol table (Linux builds ship it) and checked against an exported function before use. Where that is not
/// possible the hook stays off and presses are read from raylib's edges alone.
/// </summary>
internal static unsafe class GlfwMouseHook
{
    private const int Buttons = 3;

    private static readonly bool[] s_pressed = new bool[Buttons];
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> s_previous;
    private static IntPtr s_window;

    public static bool Installed { get; private set; }

    /// <summary>Hooks the window's button callback, keeping raylib's own callback in the chain.</summary>
    public static void Install()
    {
        var window = (IntPtr)Raylib.GetWindowHandle();
        if (window == IntPtr.Zero || (Installed && window == s_window))
        {
            return;
        }

        var setter = FindGlfwSetter();
        if (setter == IntPtr.Zero)
        {
            Log.Info("mouse clicks shorter than a frame cannot be seen on this platform");
            return;
        }

        var set = (delegate* unmanaged[Cdecl]<IntPtr, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>, delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>>)setter;
        s_previous = set(window, &OnButton);
        s_window = window;
        Installed = true;
    }

    /// <summary>Whether <paramref name="button"/> went down since the last call, and clears it.</summary>
    public static bool TakePress(int button)
    {
        if ((uint)button >= Buttons || !s_pressed[button])
        {
            return false;
        }

        s_pressed[button] = false;
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        // GLFW: 0 left, 1 right, 2 middle (our pointer indices); action 1 is a press.
        if (action == 1 && (uint)button < Buttons)
        {
            s_pressed[button] = true;
        }

        if (s_previous != null)
        {
            s_previous(window, button, action, mods);
        }
    }

    private static IntPtr FindGlfwSetter()
    {
        if (!OperatingSystem.IsLinux())
        {
            return IntPtr.Zero;
        }

        try
        {
            var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            var known = NativeLibrary.GetExport(lib, "InitWindow");
            if (dladdr(known, out var info) == 0 || info.dli_fname == IntPtr.Zero)
            {
                return IntPtr.Zero;
            }

            var path = Marshal.PtrToStringUTF8(info.dli_fname);
            if (path is null || !File.Exists(path))
            {
                return IntPtr.Zero;
            }

            var symbols = ElfSymbols.Read(path, "glfwSetMouseButtonCallback", "InitWindow");
            if (symbols is null || symbols[0] == 0 || symbols[1] == 0)
            {
                return IntPtr.Zero;
            }

            // The symbol table must describe the loaded image: the exported function sits where it says.
            if (info.dli_fbase + (nint)symbols[1] != known)
            {
                return IntPtr.Zero;
            }

            return info.dli_fbase + (nint)symbols[0];
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException)
        {
            return IntPtr.Zero;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr dli_fname;
        public IntPtr dli_fbase;
        public IntPtr dli_sname;
        public IntPtr dli_saddr;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(IntPtr address, out DlInfo info);
}

/// <summary>Reads symbol values from an ELF64 little-endian file's full symbol table.</summary>
internal static class ElfSymbols
{
    private const uint SymTab = 2;

    /// <summary>The values of <paramref name="names"/> in order (0 for a name not found), or null for a file it cannot read.</summary>
    public static ulong[]? Read(string path, params string[] names)
    {
        var data = File.ReadAllBytes(path);
        var span = data.AsSpan();
        if (span.Length < 64 || span[0] != 0x7F || span[1] != (byte)'E' || span[2] != (byte)'L' || span[3] != (byte)'F'
            || span[4] != 2 || span[5] != 1)
        {
            return null;
        }

        var shoff = (long)BitConverter.ToUInt64(data, 0x28);
        var shentsize = BitConverter.ToUInt16(data, 0x3A);
        var shnum = BitConverter.ToUInt16(data, 0x3C);
        if (shoff <= 0 || shentsize < 64 || shoff + (long)shentsize * shnum > data.Length)
        {
            return null;
        }

        var result = new ulong[names.Length];
        var wanted = names.Select(n => System.Text.Encoding.ASCII.GetBytes(n)).ToArray();
        for (var i = 0; i < shnum; i++)
        {
            var sh = (int)(shoff + (long)i * shentsize);
            if (BitConverter.ToUInt32(data, sh + 4) != SymTab)
            {
                continue;
            }

            var offset = (long)BitConverter.ToUInt64(data, sh + 0x18);
            var size = (long)BitConverter.ToUInt64(data, sh + 0x20);
            var link = BitConverter.ToUInt32(data, sh + 0x28);
            var entsize = (long)BitConverter.ToUInt64(data, sh + 0x38);
            if (link >= shnum || entsize < 24 || offset + size > data.Length)
            {
                return null;
            }

            var strSh = (int)(shoff + (long)link * shentsize);
            var strOff = (long)BitConverter.ToUInt64(data, strSh + 0x18);
            var strSize = (long)BitConverter.ToUInt64(data, strSh + 0x20);
            if (strOff + strSize > data.Length)
            {
                return null;
            }

            var strings = span.Slice((int)strOff, (int)strSize);
            for (var at = offset; at + 24 <= offset + size; at += entsize)
            {
                var nameAt = (int)BitConverter.ToUInt32(data, (int)at);
                if (nameAt <= 0 || nameAt >= strings.Length)
                {
                    continue;
                }

                var rest = strings[nameAt..];
                var end = rest.IndexOf((byte)0);
                var name = end < 0 ? rest : rest[..end];
                for (var n = 0; n < names.Length; n++)
                {
                    if (result[n] == 0 && name.SequenceEqual(wanted[n]))
                    {
                        result[n] = BitConverter.ToUInt64(data, (int)at + 8);
                    }
                }
            }
        }

        return result;
    }
}
