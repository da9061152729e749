using System.Runtime.InteropServices;

namespace LuaBinding;

/// <summary>
/// A few bytes of x86-64 machine code between LuaJIT and the managed entry of bound functions:
/// it calls the entry and returns its result count; when the entry returns a negative count
/// (the error text is on the stack top) it tail-jumps to lua_error. So the error is raised
/// after the managed frame has returned, from a position where only LuaJIT's own frames are on
/// the stack (the jump leaves no frame of its own), and never unwinds through managed code.
/// </summary>
static unsafe class ErrorTrampoline
{
    const int PROT_READ = 1, PROT_WRITE = 2, PROT_EXEC = 4, MAP_PRIVATE = 2, MAP_ANONYMOUS = 0x20;

    [DllImport("libc.so.6", ExactSpelling = true)] static extern IntPtr mmap(IntPtr addr, nuint length, int prot, int flags, int fd, nint offset);
    [DllImport("libc.so.6", ExactSpelling = true)] static extern int mprotect(IntPtr addr, nuint len, int prot);

    const int StubSize = 48, PageSize = 4096, PerPage = PageSize / StubSize;
    static readonly List<IntPtr> s_pages = new();

    /// <summary>
    /// The entry of a slot: a C function that calls <paramref name="managedEntry"/> (int(lua_State*, int slot))
    /// with the slot and raises on a negative result. Stubs are written a page at a time and the
    /// page is then made read-only and executable, never to be written again.
    /// </summary>
    public static IntPtr Create(IntPtr managedEntry, int slot)
    {
        if (RuntimeInformation.ProcessArchitecture != Architecture.X64)
            throw new PlatformNotSupportedException("the Lua binding's error trampoline is written for x86-64");
        lock (s_pages)
        {
            int page = slot / PerPage;
            while (s_pages.Count <= page) s_pages.Add(WritePage(managedEntry, s_pages.Count * PerPage));
            return s_pages[page] + (slot % PerPage) * StubSize;
        }
    }

    static IntPtr WritePage(IntPtr managedEntry, int firstSlot)
    {
        IntPtr luaError = NativeLibrary.GetExport(LuaApi.Handle, "lua_error");
        IntPtr mem = mmap(IntPtr.Zero, PageSize, PROT_READ | PROT_WRITE, MAP_PRIVATE | MAP_ANONYMOUS, -1, 0);
        if (mem == new IntPtr(-1) || mem == IntPtr.Zero) throw new OutOfMemoryException("mmap failed for the Lua error trampoline");
        ReadOnlySpan<byte> code =
        [
            0x57,                               // 0:  push rdi            (keep L; aligns the stack for the call)
            0xBE, 0, 0, 0, 0,                   // 1:  mov esi, slot
            0xFF, 0x15, 20, 0, 0, 0,            // 6:  call [rip+20]       -> entry at 32
            0x5F,                               // 12: pop rdi
            0x85, 0xC0,                         // 13: test eax, eax
            0x78, 0x01,                         // 15: js 18
            0xC3,                               // 17: ret
            0xFF, 0x25, 16, 0, 0, 0,            // 18: jmp [rip+16]        -> lua_error at 40
            0xCC, 0xCC, 0xCC, 0xCC, 0xCC, 0xCC, 0xCC, 0xCC, // 24: padding
        ];
        for (int k = 0; k < PerPage; k++)
        {
            byte* p = (byte*)mem + k * StubSize;
            code.CopyTo(new Span<byte>(p, code.Length));
            *(int*)(p + 2) = firstSlot + k;
            *(IntPtr*)(p + 32) = managedEntry;
            *(IntPtr*)(p + 40) = luaError;
        }
        if (mprotect(mem, PageSize, PROT_READ | PROT_EXEC) != 0) throw new InvalidOperationException("mprotect failed for the Lua error trampoline");
        return mem;
    }
}
