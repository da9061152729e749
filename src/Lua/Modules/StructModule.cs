/*
 * Packs script values into byte strings and reads them back, driven by a format string that one
 * Reader walks for Pack, Unpack and Size alike. Reader.Next swallows the modifiers, remembers byte
 * order and alignment, and hands back one data option with its size. The caller then asks Padding
 * for the gap before that option and moves its position on by gap and size, so the three functions
 * agree on the layout. Open puts the functions in a table and ModuleUtil.Publish registers it.
 * ScriptNativeLibs lists the openers of the native modules.
 */
using System.Buffers.Binary;
using System.Text;
using static LuaBinding.LuaApi;

namespace LuaBinding;

/// <summary>
/// The "struct" module: struct.pack(fmt, ...) packs values into a byte string,
/// struct.unpack(fmt, s [, pos]) reads them back (followed by the next position), struct.size(fmt)
/// gives the size of a fixed format. Format: "&lt;" little endian, "&gt;" big endian, "=" native,
/// "!n" alignment, "x" pad byte, "b"/"B" 8-bit, "h"/"H" 16-bit, "i"/"I"[n] n-byte integers (default 4),
/// "l"/"L" 64-bit, "T" size, "f" float, "d" double, "s" zero-terminated string, "c"[n] n characters
/// ("c0": length from the preceding number), blanks ignored.
/// </summary>
public static class StructModule
{
    public const string Name = "struct";

    /// <summary>
    /// Static fields keep one delegate per function for the life of the process, whatever number of
    /// states open the module.
    /// </summary>
    static readonly LuaCSFunction s_pack = LuaVm.NameFunction(Pack, "pack");
    static readonly LuaCSFunction s_unpack = LuaVm.NameFunction(Unpack, "unpack");
    static readonly LuaCSFunction s_size = LuaVm.NameFunction(Size, "size");
    public static readonly LuaCSFunction OpenFunction = Open;

    public static int Open(IntPtr L)
    {
        var vm = LuaVm.FromState(L)!;
        lua_newtable(L);
        // RawSetField takes the function off the stack, so the table is on top again before the
        // next push. The last argument of PushFunction agrees with the result counts: Pack and
        // Size return one value, Unpack a number that depends on the format, given as -1.
        vm.PushFunction(L, s_pack, 1); RawSetField(L, -2, "pack");
        vm.PushFunction(L, s_unpack, -1); RawSetField(L, -2, "unpack");
        vm.PushFunction(L, s_size, 1); RawSetField(L, -2, "size");
        ModuleUtil.Publish(L, Name);
        return 1;
    }

    /// <summary>Largest count a format option may give (a string of up to 1 GB).</summary>
    const int MaxSize = 1 << 30;

    /// <summary>
    /// A mutable struct: Next advances _i inside it, so keep it in one local. A copy would read on
    /// from its own position. Little and Align stay in force until a later modifier changes them.
    /// </summary>
    struct Reader
    {
        readonly string _f; int _i;
        public bool Little; public int Align;
        public Reader(string f) { _f = f; _i = 0; Little = true; Align = 1; }
        public bool Next(out char op, out int size)
        {
            while (_i < _f.Length)
            {
                char c = _f[_i++];
                switch (c)
                {
                    case ' ': continue;
                    case '<': Little = true; continue;
                    case '>': Little = false; continue;
                    case '=': Little = BitConverter.IsLittleEndian; continue;
                    // A bare "!" means 8 and "!4" means 4. "!0" and "!1" switch padding off, since
                    // Padding ignores an alignment of 1 or less.
                    case '!': Align = Number(8); continue;
                }
                op = c;
                // Digits are consumed only after "i", "I" and "c" here, so "i3" is one option of
                // size 3, while the "2" in "h2" comes round as an option of its own and is
                // refused. "s" reports 0 because its length comes from the value or the data.
                size = c switch
                {
                    'b' or 'B' or 'x' => 1,
                    'h' or 'H' => 2,
                    'l' or 'L' or 'T' => 8,
                    'i' or 'I' => Number(4),
                    'f' => 4,
                    'd' => 8,
                    'c' => Number(1),
                    's' => 0,
                    _ => throw new LuaScriptException("invalid format option '" + c + "'"),
                };
                // Integers travel through a 64-bit ulong, which holds at most 8 bytes.
                if ((op is 'i' or 'I') && (size < 1 || size > 8)) throw new LuaScriptException("integral size " + size + " is out of limits [1,8]");
                return true;
            }
            op = '\0'; size = 0; return false;
        }

        /// <summary>
        /// Reads the digits at the current position, or returns dflt without moving when there are
        /// none.
        /// </summary>
        int Number(int dflt)
        {
            if (_i >= _f.Length || !char.IsAsciiDigit(_f[_i])) return dflt;
            long n = 0;
            while (_i < _f.Length && char.IsAsciiDigit(_f[_i]))
            {
                n = n * 10 + (_f[_i++] - '0');
                // Checked after each digit, so n is at most 2^30 before the next multiplication
                // and the long cannot overflow however many digits follow. It also makes the cast
                // to int exact.
                if (n > MaxSize) throw new LuaScriptException("size in format is larger than " + MaxSize.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            return (int)n;
        }
    }

    /// <summary>
    /// Zero bytes needed before an option at pos. Strings and pad bytes are not aligned. A number
    /// aligns to its own size, capped by align.
    /// </summary>
    static int Padding(int pos, int size, int align, char op)
    {
        if (op is 'c' or 's' or 'x' || align <= 1) return 0;
        int a = Math.Min(size, align);
        // A power of two has a single bit set, so a & (a - 1) is 0. With "!8", "i3" gives a = 3
        // and fails; with "!2" it gives a = 2 and passes.
        if ((a & (a - 1)) != 0) throw new LuaScriptException("alignment must be a power of 2");
        // For pos 5 and a = 4: 5 & 3 = 1, and (4 - 1) & 3 = 3, which leads to 8. The outer mask
        // turns a full step of 4 into 0 when pos is already aligned.
        return (a - (pos & (a - 1))) & (a - 1);
    }

    /// <summary>
    /// Appends the low size bytes of v and drops the higher bits, so 300 written as "b" becomes 44.
    /// 0x0102 in two bytes gives 02 01 when little and 01 02 otherwise.
    /// </summary>
    static void WriteInt(List<byte> o, ulong v, int size, bool little)
    {
        for (int k = 0; k < size; k++)
        {
            int shift = 8 * (little ? k : size - 1 - k);
            // C# takes a ulong shift count modulo 64, so a shift of 64 would repeat the low byte
            // instead of giving 0.
            o.Add(shift >= 64 ? (byte)0 : (byte)(v >> shift));
        }
    }

    /// <summary>An integer argument as its two's-complement bits: a number, or a decimal string of the signed or unsigned 64-bit range.</summary>
    static ulong IntBits(IntPtr L, int i)
    {
        // NumberStyles.None admits digits alone, so "-5" is not taken here and goes on to
        // Conv.ToInt64.
        if (lua_type(L, i) == LUA_TSTRING && ulong.TryParse(LuaApi.ToString(L, i), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var u)) return u;
        // Numbers from 2^63 up do not fit a long, so they are cast to ulong directly.
        if (lua_type(L, i) == LUA_TNUMBER && lua_tonumber(L, i) >= 9223372036854775808.0) return (ulong)lua_tonumber(L, i);
        return (ulong)Conv.ToInt64(L, i);
    }

    static int Pack(IntPtr L)
    {
        var fmt = Conv.ToStr(L, 1) ?? throw new LuaArgException(1, "string expected, got nil");
        var r = new Reader(fmt);
        var o = new List<byte>();
        // Argument 1 is the format; an option that takes a value advances arg by one, and "x"
        // takes none.
        int arg = 2;
        while (r.Next(out char op, out int size))
        {
            // Alignment counts from the start of the output. In "!4bi" the byte lies at 0, three
            // zeros follow, and the integer starts at 4.
            int pad = Padding(o.Count, size, r.Align, op);
            for (int k = 0; k < pad; k++) o.Add(0);
            switch (op)
            {
                case 'x': o.Add(0); break;
                case 'b': case 'B': case 'h': case 'H': case 'i': case 'I': case 'l': case 'L': case 'T':
                {
                    WriteInt(o, IntBits(L, arg++), size, r.Little);
                    break;
                }
                case 'f':
                {
                    uint bits = BitConverter.SingleToUInt32Bits((float)Conv.ToDouble(L, arg++));
                    WriteInt(o, bits, 4, r.Little);
                    break;
                }
                case 'd':
                {
                    ulong bits = BitConverter.DoubleToUInt64Bits(Conv.ToDouble(L, arg++));
                    WriteInt(o, bits, 8, r.Little);
                    break;
                }
                case 'c':
                {
                    // arg has already moved on when the error is built, hence arg - 1 for the
                    // argument just read.
                    var s = Conv.ToByteArray(L, arg++) ?? throw new LuaArgException(arg - 1, "string expected, got nil");
                    // "c0" writes the whole string without its length. To make it readable, the
                    // format puts the length before it, as in "Bc0" with the length and the string
                    // as arguments. A fixed count cuts a longer string: "c3" keeps "abc" of
                    // "abcdef".
                    int n = size == 0 ? s.Length : size;
                    if (s.Length < n) throw new LuaArgException(arg - 1, "string too short");
                    o.AddRange(s.AsSpan(0, n).ToArray());
                    break;
                }
                case 's':
                {
                    var s = Conv.ToByteArray(L, arg++) ?? throw new LuaArgException(arg - 1, "string expected, got nil");
                    // Unpack ends an "s" at the first zero byte, so a zero inside the text would
                    // cut it short on reading.
                    if (Array.IndexOf(s, (byte)0) >= 0) throw new LuaArgException(arg - 1, "string contains zeros");
                    o.AddRange(s); o.Add(0);
                    break;
                }
            }
        }
        PushBytes(L, o.ToArray());
        return 1;
    }

    static int Unpack(IntPtr L)
    {
        var fmt = Conv.ToStr(L, 1) ?? throw new LuaArgException(1, "string expected, got nil");
        var data = Conv.ToByteArray(L, 2) ?? throw new LuaArgException(2, "string expected, got nil");
        // Positions are counted in 64 bits, so no start or size given by a script can wrap around a check.
        double start = lua_gettop(L) >= 3 && !lua_isnil(L, 3) ? Conv.ToDouble(L, 3) : 1;
        // Written as a negation so that NaN, which fails every comparison, is refused too.
        if (!(start >= 1)) throw new LuaArgException(3, "offset must be 1 or greater");
        // One past the end is allowed: it is the next position returned after reading the data
        // completely.
        if (start > data.Length + 1L)
            throw new LuaArgException(3, "offset " + start.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is past the end of the data (length "
                                         + data.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + ") for format '" + fmt + "'");
        // From Lua's 1-based position to a 0-based index, dropping a fraction. Padding later
        // counts from the start of data, not from this position.
        int pos = (int)start - 1;
        var r = new Reader(fmt);
        int n = 0;
        // The last integer read, kept because "c0" takes its length from it.
        long lastNumber = 0;
        while (r.Next(out char op, out int size))
        {
            pos += Padding(pos, size, r.Align, op);
            // The first test covers "s" and "c0", whose length is not known yet, after padding has
            // moved pos. The cast to long keeps pos + size from wrapping for large counts.
            if (pos > data.Length || (op != 's' && !(op == 'c' && size == 0) && (long)pos + size > data.Length)) throw Short(fmt, pos);
            // Room for this option's result and for the position pushed at the end.
            lua_checkstack(L, 2);
            switch (op)
            {
                case 'x': pos += 1; break;
                case 'b': case 'B': case 'h': case 'H': case 'i': case 'I': case 'l': case 'L': case 'T':
                {
                    ulong v = 0;
                    for (int k = 0; k < size; k++)
                    {
                        // Bytes are gathered from the most significant down, so little endian
                        // starts at the last one: 34 12 gives 0x1234.
                        int b = r.Little ? pos + size - 1 - k : pos + k;
                        v = (v << 8) | data[b];
                    }
                    bool signed = char.IsLower(op) && op != 'x';
                    // Values beyond 2^53 come back as decimal strings (as for every 64-bit integer), so no digit is lost.
                    if (signed)
                    {
                        // Sign extension: the byte FE has bit 7 set, so the bits above it are
                        // filled with ones and the result is -2. Eight bytes already carry their
                        // sign, and a shift by 64 would act as a shift by 0.
                        long sv = size < 8 && (v & (1UL << (size * 8 - 1))) != 0 ? (long)(v | (~0UL << (size * 8))) : (long)v;
                        lastNumber = sv;
                        Conv.Push(L, sv);
                    }
                    else
                    {
                        // A value of 2^63 or more turns negative here, and "c0" refuses a negative
                        // length.
                        lastNumber = (long)v;
                        Conv.Push(L, v);
                    }
                    n++;
                    pos += size;
                    break;
                }
                case 'f':
                {
                    uint bits = r.Little ? BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(pos)) : BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(pos));
                    lua_pushnumber(L, BitConverter.UInt32BitsToSingle(bits)); n++; pos += 4;
                    break;
                }
                case 'd':
                {
                    ulong bits = r.Little ? BinaryPrimitives.ReadUInt64LittleEndian(data.AsSpan(pos)) : BinaryPrimitives.ReadUInt64BigEndian(data.AsSpan(pos));
                    lua_pushnumber(L, BitConverter.UInt64BitsToDouble(bits)); n++; pos += 8;
                    break;
                }
                case 'c':
                {
                    int len = size;
                    if (size == 0)
                    {
                        if (n == 0) throw new LuaScriptException("format 'c0' needs a previous size");
                        // The length is taken back off the results, so "Bc0" on the byte 3 and
                        // "abc" returns "abc" and 5, without the 3.
                        lua_settop(L, -2); n--;
                        if (lastNumber < 0 || pos + lastNumber > data.Length) throw Short(fmt, pos);
                        len = (int)lastNumber;
                    }
                    PushBytes(L, data.AsSpan(pos, len)); n++; pos += len;
                    break;
                }
                case 's':
                {
                    int end = Array.IndexOf(data, (byte)0, pos);
                    if (end < 0) throw new LuaScriptException("unfinished string in data (format '" + fmt + "' at position "
                                                              + (pos + 1L).ToString(System.Globalization.CultureInfo.InvariantCulture) + ")");
                    // The text is pushed without its zero, and pos steps over that zero.
                    PushBytes(L, data.AsSpan(pos, end - pos)); n++; pos = end + 1;
                    break;
                }
            }
        }
        // The 1-based position after the last byte read, which a script can pass as the third
        // argument of the next call.
        lua_pushnumber(L, pos + 1);
        return n + 1;
    }

    /// <summary>The error for data that ends before the option at (0-based) <paramref name="pos"/> of the format.</summary>
    static LuaScriptException Short(string fmt, int pos) =>
        new("data string too short (format '" + fmt + "' at position " + (pos + 1L).ToString(System.Globalization.CultureInfo.InvariantCulture) + ")");

    static int Size(IntPtr L)
    {
        var fmt = Conv.ToStr(L, 1) ?? throw new LuaArgException(1, "string expected, got nil");
        var r = new Reader(fmt);
        int pos = 0;
        while (r.Next(out char op, out int size))
        {
            // The length of these two depends on the value, which a format alone does not tell.
            if (op == 's' || (op == 'c' && size == 0)) throw new LuaArgException(1, "options 'c0' and 's' have no fixed size");
            // Padding sees pos before it is advanced. "!4bi" gives 1, then 1 + 3 + 4 = 8. Nothing
            // is added at the end, so "!4ib" gives 5.
            pos += Padding(pos, size, r.Align, op) + size;
        }
        lua_pushnumber(L, pos);
        return 1;
    }
}

static class ModuleUtil
{
    /// <summary>With the module table on top: package.loaded[name] = it, and the global of that name.</summary>
    public static void Publish(IntPtr L, string name)
    {
        // An absolute index, still right while the pushes below change the height of the stack.
        int t = lua_gettop(L);
        RawGetField(L, LUA_REGISTRYINDEX, "_LOADED");
        // RawSetField consumes the value it stores, so a copy is given to it and the module table
        // stays.
        lua_pushvalue(L, t);
        RawSetField(L, -2, name);
        // Drops the _LOADED table and leaves the module on top, where Open returns it.
        lua_settop(L, t);
        lua_pushvalue(L, t);
        RawSetField(L, LUA_GLOBALSINDEX, name);
    }
}

/// <summary>The native Lua modules the host opens, in their order: "pb", "struct", "lpeg".</summary>
public static class ScriptNativeLibs
{
    /// <summary>
    /// Building the array opens nothing; a module is opened when its entry is called with a VM.
    /// </summary>
    public static readonly Action<LuaVm>[] Ordered =
    {
        vm => vm.OpenNativeLib(PbModule.OpenFunction),
        vm => vm.OpenNativeLib(StructModule.OpenFunction),
        vm => vm.OpenNativeLib(NativeModules.Lpeg),
    };
}
