/*
 * Translates between Lua tables and protocol-buffer bytes, driven by descriptors that scripts load
 * at run time. Open builds the module table; Load merges a descriptor set into the State of the
 * calling VM and rebuilds its message index, which encode, decode and type then search, so a type
 * must be loaded before use. Encoding walks the descriptor's fields and reads the table, while
 * decoding walks the input's tags and fills a new table; WriteScalar and ReadScalar recurse into
 * nested messages. Values travel on the Lua stack, so helpers work with absolute slots and a known
 * stack top.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using static LuaBinding.LuaApi;

namespace LuaBinding;

/// <summary>
/// The "pb" protocol-buffer codec module:
/// pb.load(bytes) loads a compiled descriptor set (true, or false and the reason);
/// pb.encode(type, table) gives the message bytes (a Lua error on a wrong field value);
/// pb.decode(type, bytes) gives a table (nil and the reason on malformed bytes);
/// pb.type(name) tells whether a message type is known.
/// Field values: numbers (64-bit integers exact to 2^53; decimal strings accepted, and given
/// back for larger values), booleans, strings, bytes as strings, enums by name or number
/// (decoded to the name when known), nested messages as tables, repeated fields as sequences,
/// maps as tables.
/// </summary>
public static class PbModule
{
    public const string Name = "pb";

    /// <summary>
    /// What one VM has loaded. Load replaces the contents only after a whole set has been accepted.
    /// </summary>
    sealed class State
    {
        /// <summary>
        /// Serialized file descriptors by file name. They are kept because each load rebuilds all
        /// files together, which lets a later set import a file from an earlier one.
        /// </summary>
        public readonly Dictionary<string, ByteString> Files = new(StringComparer.Ordinal);
        /// <summary>
        /// The names in Files, each once, in the order they were first loaded.
        /// </summary>
        public readonly List<string> Order = new();
        /// <summary>
        /// Message types, nested ones included, by full name without a leading dot, such as
        /// "pkg.Outer.Inner".
        /// </summary>
        public readonly Dictionary<string, MessageDescriptor> Messages = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// The keys are held weakly, so this table does not keep a VM object alive and its State needs
    /// no explicit removal.
    /// </summary>
    static readonly ConditionalWeakTable<LuaVm, State> s_states = new();

    static State StateOf(IntPtr L) => s_states.GetValue(LuaVm.FromState(L)!, _ => new State());

    /// <summary>
    /// One delegate per function serves all VMs; the functions hold no VM data and find their State
    /// through L.
    /// </summary>
    static readonly LuaCSFunction s_load = LuaVm.NameFunction(Load, "load");
    static readonly LuaCSFunction s_encode = LuaVm.NameFunction(Encode, "encode");
    static readonly LuaCSFunction s_decode = LuaVm.NameFunction(Decode, "decode");
    static readonly LuaCSFunction s_type = LuaVm.NameFunction(TypeKnown, "type");
    public static readonly LuaCSFunction OpenFunction = Open;

    public static int Open(IntPtr L)
    {
        var vm = LuaVm.FromState(L)!;
        lua_newtable(L);
        // The last argument goes with the number of results: 1 where a function returns exactly
        // one value, -1 for load and decode, which return one or two.
        vm.PushFunction(L, s_load, -1); RawSetField(L, -2, "load");
        vm.PushFunction(L, s_encode, 1); RawSetField(L, -2, "encode");
        vm.PushFunction(L, s_decode, -1); RawSetField(L, -2, "decode");
        vm.PushFunction(L, s_type, 1); RawSetField(L, -2, "type");
        ModuleUtil.Publish(L, Name);
        return 1;
    }

    /// <summary>
    /// Pushes nil and the reason, and returns 2 so that both reach the script. Load reports false
    /// instead of nil and therefore does not use this.
    /// </summary>
    static int Fail(IntPtr L, string text)
    {
        lua_pushnil(L);
        PushString(L, text);
        return 2;
    }

    /// <summary>
    /// Works on copies until the merged set has been built and checked, so a refused set leaves the
    /// types loaded earlier usable.
    /// </summary>
    static int Load(IntPtr L)
    {
        var data = Conv.ToByteArray(L, 1) ?? throw new LuaArgException(1, "string expected, got nil");
        var st = StateOf(L);
        FileDescriptorSet set;
        try { set = FileDescriptorSet.Parser.ParseFrom(data); }
        catch (InvalidProtocolBufferException e) { lua_pushboolean(L, 0); PushString(L, "pb.load: " + e.Message); return 2; }
        var files = new Dictionary<string, ByteString>(st.Files, StringComparer.Ordinal);
        var order = new List<string>(st.Order);
        foreach (var f in set.File)
        {
            // A known file keeps its place and only its bytes are replaced: with a, b loaded, a
            // set holding b, c gives the order a, b, c.
            if (!files.ContainsKey(f.Name)) order.Add(f.Name);
            files[f.Name] = f.ToByteString();
        }
        IReadOnlyList<FileDescriptor> built;
        try
        {
            // Earlier files are built again along with the new ones, so all descriptors come from
            // one build and refer to each other consistently.
            built = FileDescriptor.BuildFromByteStrings(DependencyOrder(order, files));
            foreach (var fd in built) foreach (var m in fd.MessageTypes) CheckMaps(m, 0);
        }
        catch (Exception e)
        {
            // The descriptor library raises more than its own validation errors for a broken
            // schema (an extension without an extendee faults inside it): any error refuses the set.
            lua_pushboolean(L, 0); PushString(L, "pb.load: " + e.Message); return 2;
        }
        // The set is accepted from here on; the State is overwritten only now, after the last step
        // that can refuse it.
        st.Files.Clear(); foreach (var kv in files) st.Files[kv.Key] = kv.Value;
        st.Order.Clear(); st.Order.AddRange(order);
        st.Messages.Clear();
        foreach (var fd in built) foreach (var m in fd.MessageTypes) AddMessage(st, m);
        lua_pushboolean(L, 1);
        return 1;
    }

    /// <summary>Files ordered so each comes after its dependencies (as the descriptor builder needs).</summary>
    static IEnumerable<ByteString> DependencyOrder(List<string> order, Dictionary<string, ByteString> files)
    {
        // Names already placed in the result; a name enters only after its dependencies have been
        // visited.
        var done = new HashSet<string>(StringComparer.Ordinal);
        var result = new List<ByteString>();
        void Visit(string name, int depth)
        {
            // An unknown name is skipped here and left for the builder to judge. The depth bound
            // also ends import cycles: a file is not marked done while its imports are visited, so
            // two files importing each other would recurse without end.
            if (done.Contains(name) || !files.TryGetValue(name, out var bytes) || depth > 64) return;
            var proto = FileDescriptorProto.Parser.ParseFrom(bytes);
            // Dependencies go first: if c imports b and b imports a, visiting c yields a, b, c.
            foreach (var d in proto.Dependency) Visit(d, depth + 1);
            // In a cycle the same name can finish more than once; testing the result of Add keeps
            // its bytes from being listed twice.
            if (done.Add(name)) result.Add(bytes);
        }
        foreach (var n in order) Visit(n, 0);
        return result;
    }

    /// <summary>Every map field's entry type must have its key (1) and value (2) fields.</summary>
    static void CheckMaps(MessageDescriptor m, int depth)
    {
        // Top-level messages have depth 0, so 65 levels pass and the next one refuses the set.
        if (depth > 64) throw new InvalidDataException("message types nested too deep in " + m.FullName);
        foreach (var f in m.Fields.InDeclarationOrder())
        {
            if (!f.IsMap) continue;
            // EncodeMap uses both entry fields without a null check and relies on this test having
            // passed at load time.
            if (f.MessageType.FindFieldByNumber(1) is null) throw new InvalidDataException("map field '" + f.FullName + "' has an entry type without a key field");
            if (f.MessageType.FindFieldByNumber(2) is null) throw new InvalidDataException("map field '" + f.FullName + "' has an entry type without a value field");
        }
        foreach (var n in m.NestedTypes) CheckMaps(n, depth + 1);
    }

    /// <summary>
    /// Needs no depth limit of its own, because CheckMaps has already walked the same tree and
    /// refused deeper nesting.
    /// </summary>
    static void AddMessage(State st, MessageDescriptor m)
    {
        st.Messages[m.FullName] = m;
        foreach (var n in m.NestedTypes) AddMessage(st, n);
    }

    /// <summary>
    /// Returns null for an unknown type and leaves the reaction to the caller: type answers false,
    /// encode and decode raise an error.
    /// </summary>
    static MessageDescriptor? Find(IntPtr L, int idx)
    {
        var name = Conv.ToStr(L, idx) ?? throw new LuaArgException(idx, "string expected, got nil");
        // The index has no leading dots, so ".pkg.Msg" and "pkg.Msg" find the same type.
        if (name.StartsWith('.')) name = name[1..];
        return StateOf(L).Messages.TryGetValue(name, out var m) ? m : null;
    }

    static int TypeKnown(IntPtr L)
    {
        lua_pushboolean(L, Find(L, 1) is null ? 0 : 1);
        return 1;
    }

    // ---- encode ---------------------------------------------------------------------------

    static int Encode(IntPtr L)
    {
        var m = Find(L, 1) ?? throw new LuaScriptException("pb.encode: unknown message type " + LuaApi.ToString(L, 1));
        if (lua_type(L, 2) != LUA_TTABLE) throw new LuaArgException(2, "table expected, got " + TypeName(lua_type(L, 2)));
        var bytes = EncodeMessage(L, 2, m, 0);
        PushBytes(L, bytes);
        return 1;
    }

    /// <summary>
    /// Returns the message body without tag or length, which the caller adds for a nested message.
    /// Only names in the descriptor are looked up, so other keys in the table are ignored without
    /// an error.
    /// </summary>
    static byte[] EncodeMessage(IntPtr L, int t, MessageDescriptor m, int depth)
    {
        // A table that contains itself would otherwise recurse without end.
        if (depth > 64) throw new LuaScriptException("pb.encode: message " + m.FullName + " nested too deep (does a table contain itself?)");
        // The pushes below would shift what a negative index refers to.
        t = AbsIndex(L, t);
        // Each nesting level reserves its own slots for the field value, list elements and map
        // keys.
        lua_checkstack(L, 8);
        using var ms = new MemoryStream();
        var o = new CodedOutputStream(ms);
        foreach (var f in m.Fields.InFieldNumberOrder())
        {
            RawGetField(L, t, f.Name);
            int v = lua_gettop(L);
            try
            {
                // Only nil leaves a field out. Zero and false are written: an int32 field 1 set to
                // 0 gives the bytes 08 00.
                if (lua_isnil(L, v)) continue;
                if (f.IsMap) EncodeMap(L, v, f, o, depth);
                else if (f.IsRepeated)
                {
                    if (lua_type(L, v) != LUA_TTABLE) throw Bad(f, "table", L, v);
                    int n = (int)lua_objlen(L, v);
                    if (f.IsPacked && IsPackable(f.FieldType))
                    {
                        // An empty packed list writes no tag at all; the finally block still
                        // restores the stack.
                        if (n == 0) continue;
                        using var pms = new MemoryStream();
                        var po = new CodedOutputStream(pms);
                        // Packed elements carry no tags and share one length, so they are buffered
                        // first. An int32 field 4 holding {1, 2} becomes 22 02 01 02.
                        for (int i = 1; i <= n; i++) { lua_rawgeti(L, v, i); WriteScalar(L, -1, f, po, depth); lua_pop(L, 1); }
                        po.Flush();
                        o.WriteTag(f.FieldNumber, WireFormat.WireType.LengthDelimited);
                        o.WriteBytes(ByteString.CopyFrom(pms.ToArray()));
                    }
                    else
                    {
                        // Here each element has its own tag: the same {1, 2} in field 4 becomes 20
                        // 01 20 02.
                        for (int i = 1; i <= n; i++) { lua_rawgeti(L, v, i); WriteField(L, -1, f, o, depth); lua_pop(L, 1); }
                    }
                }
                else WriteField(L, v, f, o, depth);
            }
            finally { lua_settop(L, v - 1); }
        }
        // The coded stream has its own buffer; without the flush the array could lack the last
        // bytes.
        o.Flush();
        return ms.ToArray();
    }

    /// <summary>
    /// Writes each pair as a small message with the key as field 1 and the value as field 2. For a
    /// string to int32 map in field 7, {a = 1} becomes 3A 05 0A 01 61 10 01. Pairs follow Lua's
    /// traversal order, which is not sorted. The index v must be absolute.
    /// </summary>
    static void EncodeMap(IntPtr L, int v, FieldDescriptor f, CodedOutputStream o, int depth)
    {
        if (lua_type(L, v) != LUA_TTABLE) throw Bad(f, "table", L, v);
        var entry = f.MessageType;
        var kf = entry.FindFieldByNumber(1);
        var vf = entry.FindFieldByNumber(2);
        lua_pushnil(L);
        while (lua_next(L, v) != 0)
        {
            using var ems = new MemoryStream();
            var eo = new CodedOutputStream(ems);
            // The key is converted from a copy: converting lua_next's own key (a number to a
            // string) would break the traversal.
            lua_pushvalue(L, -2);
            WriteField(L, -1, kf, eo, depth);
            lua_pop(L, 1);
            WriteField(L, -1, vf, eo, depth);
            eo.Flush();
            o.WriteTag(f.FieldNumber, WireFormat.WireType.LengthDelimited);
            o.WriteBytes(ByteString.CopyFrom(ems.ToArray()));
            // Drops the value but leaves the key, which lua_next needs to find the following pair.
            lua_pop(L, 1);
        }
    }

    static bool IsPackable(FieldType t) => t is not (FieldType.String or FieldType.Bytes or FieldType.Message or FieldType.Group);

    /// <summary>
    /// Builds the exception without throwing it, so callers can write throw Bad(...) and the
    /// compiler sees that the path ends.
    /// </summary>
    static LuaScriptException Bad(FieldDescriptor f, string expected, IntPtr L, int idx) =>
        new("pb.encode: field '" + f.FullName + "' expects " + expected + ", got " + TypeName(lua_type(L, idx)));

    static void WriteField(IntPtr L, int idx, FieldDescriptor f, CodedOutputStream o, int depth)
    {
        o.WriteTag(f.FieldNumber, WireTypeOf(f.FieldType));
        WriteScalar(L, idx, f, o, depth);
    }

    /// <summary>
    /// Encoding uses this to form tags, decoding to check that the incoming wire type fits the
    /// schema; both must agree, so a new field type needs its entry here.
    /// </summary>
    static WireFormat.WireType WireTypeOf(FieldType t) => t switch
    {
        FieldType.Double or FieldType.Fixed64 or FieldType.SFixed64 => WireFormat.WireType.Fixed64,
        FieldType.Float or FieldType.Fixed32 or FieldType.SFixed32 => WireFormat.WireType.Fixed32,
        FieldType.String or FieldType.Bytes or FieldType.Message => WireFormat.WireType.LengthDelimited,
        FieldType.Group => WireFormat.WireType.StartGroup,
        _ => WireFormat.WireType.Varint,
    };

    /// <summary>
    /// A number loses its fraction toward zero, so 2.9 gives 2 and -2.9 gives -2. Decimal strings
    /// carry values beyond 2^53, which a Lua number cannot hold exactly.
    /// </summary>
    static long Int64(IntPtr L, int idx, FieldDescriptor f)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNUMBER) return (long)lua_tonumber(L, idx);
        if (t == LUA_TSTRING && long.TryParse(LuaApi.ToString(L, idx), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
        throw Bad(f, "number", L, idx);
    }

    static ulong UInt64(IntPtr L, int idx, FieldDescriptor f)
    {
        int t = lua_type(L, idx);
        // A negative number goes through long to keep its two's complement bits: -1 becomes
        // 18446744073709551615. The string "-1" is refused by the parse below.
        if (t == LUA_TNUMBER) { double d = lua_tonumber(L, idx); return d < 0 ? (ulong)(long)d : (ulong)d; }
        if (t == LUA_TSTRING && ulong.TryParse(LuaApi.ToString(L, idx), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)) return v;
        throw Bad(f, "number", L, idx);
    }

    /// <summary>
    /// Unlike the integer readers, this accepts no numeric strings.
    /// </summary>
    static double Number(IntPtr L, int idx, FieldDescriptor f)
    {
        if (lua_type(L, idx) != LUA_TNUMBER) throw Bad(f, "number", L, idx);
        return lua_tonumber(L, idx);
    }

    /// <summary>
    /// Writes the value without its tag, which lets packed lists share it with WriteField.
    /// </summary>
    static void WriteScalar(IntPtr L, int idx, FieldDescriptor f, CodedOutputStream o, int depth)
    {
        idx = AbsIndex(L, idx);
        switch (f.FieldType)
        {
            case FieldType.Double: o.WriteDouble(Number(L, idx, f)); break;
            case FieldType.Float: o.WriteFloat((float)Number(L, idx, f)); break;
            case FieldType.Int32: o.WriteInt32((int)Int64(L, idx, f)); break;
            case FieldType.Int64: o.WriteInt64(Int64(L, idx, f)); break;
            case FieldType.UInt32: o.WriteUInt32((uint)UInt64(L, idx, f)); break;
            case FieldType.UInt64: o.WriteUInt64(UInt64(L, idx, f)); break;
            case FieldType.SInt32: o.WriteSInt32((int)Int64(L, idx, f)); break;
            case FieldType.SInt64: o.WriteSInt64(Int64(L, idx, f)); break;
            case FieldType.Fixed32: o.WriteFixed32((uint)UInt64(L, idx, f)); break;
            case FieldType.Fixed64: o.WriteFixed64(UInt64(L, idx, f)); break;
            case FieldType.SFixed32: o.WriteSFixed32((int)Int64(L, idx, f)); break;
            case FieldType.SFixed64: o.WriteSFixed64(Int64(L, idx, f)); break;
            case FieldType.Bool:
                if (lua_type(L, idx) == LUA_TNUMBER) o.WriteBool(lua_tonumber(L, idx) != 0);
                else if (lua_type(L, idx) == LUA_TBOOLEAN) o.WriteBool(lua_toboolean(L, idx) != 0);
                else throw Bad(f, "boolean", L, idx);
                break;
            case FieldType.Enum:
                // A string is looked up as a value name and never parsed as a number. Numbers are
                // written without checking that the enum declares them.
                if (lua_type(L, idx) == LUA_TSTRING)
                {
                    var name = LuaApi.ToString(L, idx)!;
                    var ev = f.EnumType.FindValueByName(name) ?? throw new LuaScriptException("pb.encode: field '" + f.FullName + "' has no enum value " + name);
                    o.WriteEnum(ev.Number);
                }
                else o.WriteEnum((int)Int64(L, idx, f));
                break;
            case FieldType.String:
                if (lua_type(L, idx) != LUA_TSTRING && lua_type(L, idx) != LUA_TNUMBER) throw Bad(f, "string", L, idx);
                // WriteBytes gives the same length-prefixed layout as a string write but passes
                // the Lua bytes on unchanged, with no text conversion.
                o.WriteBytes(ByteString.CopyFrom(LuaApi.ToBytes(L, idx)!));
                break;
            case FieldType.Bytes:
                if (lua_type(L, idx) != LUA_TSTRING) throw Bad(f, "string", L, idx);
                o.WriteBytes(ByteString.CopyFrom(LuaApi.ToBytes(L, idx)!));
                break;
            case FieldType.Message:
                if (lua_type(L, idx) != LUA_TTABLE) throw Bad(f, "table", L, idx);
                // The nested message is encoded completely first, because its length must precede
                // it.
                o.WriteBytes(ByteString.CopyFrom(EncodeMessage(L, idx, f.MessageType, depth + 1)));
                break;
            default:
                throw new LuaScriptException("pb.encode: field '" + f.FullName + "' has an unsupported type " + f.FieldType);
        }
    }

    // ---- decode ---------------------------------------------------------------------------

    static int Decode(IntPtr L)
    {
        var m = Find(L, 1) ?? throw new LuaScriptException("pb.decode: unknown message type " + LuaApi.ToString(L, 1));
        var data = Conv.ToByteArray(L, 2) ?? Array.Empty<byte>();
        // Taken before decoding pushes anything, so a failure at any nesting depth can drop the
        // unfinished tables in one step.
        int top = lua_gettop(L);
        try
        {
            DecodeMessage(L, new CodedInputStream(data), m, 0);
            return 1;
        }
        catch (Exception e) when (e is InvalidProtocolBufferException or IOException or InvalidDataException or OverflowException)
        {
            lua_settop(L, top);
            return Fail(L, "pb.decode: " + e.Message);
        }
    }

    /// <summary>
    /// Leaves exactly one new table on the stack. Fields missing from the input stay absent from
    /// it; no defaults are filled in. When it throws, Decode cleans the stack.
    /// </summary>
    static void DecodeMessage(IntPtr L, CodedInputStream input, MessageDescriptor m, int depth)
    {
        if (depth > 64) throw new InvalidDataException("message nesting too deep");
        lua_checkstack(L, 8);
        lua_newtable(L);
        int t = lua_gettop(L);
        uint tag;
        // ReadTag returns 0 at the end of the input.
        while ((tag = input.ReadTag()) != 0)
        {
            var f = m.FindFieldByNumber(WireFormat.GetTagFieldNumber(tag));
            // Fields the schema does not know are dropped, so encoding the table again does not
            // bring them back.
            if (f is null) { input.SkipLastField(); continue; }
            var wt = WireFormat.GetTagWireType(tag);
            if (f.IsMap)
            {
                if (wt != WireFormat.WireType.LengthDelimited) { input.SkipLastField(); continue; }
                DecodeMapEntry(L, t, input.ReadBytes(), f, depth);
                continue;
            }
            if (f.IsRepeated)
            {
                RawGetField(L, t, f.Name);
                // The first occurrence creates the list. It is pushed twice because RawSetField
                // consumes one copy and the other stays for appending.
                if (lua_type(L, -1) != LUA_TTABLE) { lua_pop(L, 1); lua_newtable(L); lua_pushvalue(L, -1); RawSetField(L, t, f.Name); }
                int list = lua_gettop(L);
                // The wire type decides, not the schema's packed option, so both forms are
                // accepted, even mixed within one field.
                if (wt == WireFormat.WireType.LengthDelimited && IsPackable(f.FieldType))
                {
                    var packed = new CodedInputStream(input.ReadBytes().ToByteArray());
                    while (!packed.IsAtEnd) { ReadScalar(L, packed, f, depth); lua_rawseti(L, list, (int)lua_objlen(L, list) + 1); }
                }
                else if (wt != WireTypeOf(f.FieldType)) input.SkipLastField();
                else { ReadScalar(L, input, f, depth); lua_rawseti(L, list, (int)lua_objlen(L, list) + 1); }
                // Removes the list so that the message table is on top again for the next tag.
                lua_settop(L, t);
                continue;
            }
            if (wt != WireTypeOf(f.FieldType)) { input.SkipLastField(); continue; }
            ReadScalar(L, input, f, depth);
            RawSetField(L, t, f.Name);
        }
    }

    /// <summary>
    /// Adds one entry to the map table of field f, creating that table at the first entry. While it
    /// runs, the map, key and value occupy three consecutive slots; on return the top is back at t.
    /// </summary>
    static void DecodeMapEntry(IntPtr L, int t, ByteString bytes, FieldDescriptor f, int depth)
    {
        RawGetField(L, t, f.Name);
        if (lua_type(L, -1) != LUA_TTABLE) { lua_pop(L, 1); lua_newtable(L); lua_pushvalue(L, -1); RawSetField(L, t, f.Name); }
        int map = lua_gettop(L);
        var kf = f.MessageType.FindFieldByNumber(1) ?? throw new InvalidDataException("map field '" + f.FullName + "' has an entry type without a key field");
        var vf = f.MessageType.FindFieldByNumber(2) ?? throw new InvalidDataException("map field '" + f.FullName + "' has an entry type without a value field");
        var input = new CodedInputStream(bytes.ToByteArray());
        bool haveKey = false, haveValue = false;
        int keyIdx = map + 1;
        // Reserves the key and value slots, so the two fields may arrive in either order and a
        // repeated one replaces the earlier.
        lua_pushnil(L); lua_pushnil(L);
        uint tag;
        while ((tag = input.ReadTag()) != 0)
        {
            int n = WireFormat.GetTagFieldNumber(tag);
            if (n == 1 && WireFormat.GetTagWireType(tag) == WireTypeOf(kf.FieldType)) { ReadScalar(L, input, kf, depth); lua_replace(L, keyIdx); haveKey = true; }
            else if (n == 2 && WireFormat.GetTagWireType(tag) == WireTypeOf(vf.FieldType)) { ReadScalar(L, input, vf, depth); lua_replace(L, keyIdx + 1); haveValue = true; }
            else input.SkipLastField();
        }
        // An absent key or value takes its type's default: in an int32 to int32 map the entry
        // bytes 10 05 give [0] = 5.
        if (!haveKey) { DefaultOf(L, kf); lua_replace(L, keyIdx); }
        if (!haveValue) { DefaultOf(L, vf); lua_replace(L, keyIdx + 1); }
        // A NaN cannot index a table (the VM would raise outside any protected call).
        if (lua_type(L, keyIdx) == LUA_TNUMBER && double.IsNaN(lua_tonumber(L, keyIdx)))
            throw new InvalidDataException("map field '" + f.FullName + "' has an entry whose key is NaN");
        // Takes key and value from the stack; an entry with a key already present overwrites the
        // earlier one.
        lua_rawset(L, map);
        lua_settop(L, t);
    }

    static void DefaultOf(IntPtr L, FieldDescriptor f)
    {
        switch (f.FieldType)
        {
            case FieldType.String: case FieldType.Bytes: PushString(L, ""); break;
            case FieldType.Bool: lua_pushboolean(L, 0); break;
            case FieldType.Message: lua_newtable(L); break;
            // Becomes a name if the enum declares 0, otherwise the number, just as for a value
            // read from the input.
            case FieldType.Enum: PushEnum(L, f, 0); break;
            default: lua_pushnumber(L, 0); break;
        }
    }

    static void PushInt64(IntPtr L, long v)
    {
        // A double holds each integer up to 2^53 = 9007199254740992 exactly. 9007199254740993 is
        // pushed as a string, which the encoder's Int64 accepts back.
        if (v >= -(1L << 53) && v <= 1L << 53) lua_pushnumber(L, v);
        else PushString(L, v.ToString(CultureInfo.InvariantCulture));
    }

    static void PushUInt64(IntPtr L, ulong v)
    {
        if (v <= 1UL << 53) lua_pushnumber(L, v);
        else PushString(L, v.ToString(CultureInfo.InvariantCulture));
    }

    static void PushEnum(IntPtr L, FieldDescriptor f, int n)
    {
        var ev = f.EnumType.FindValueByNumber(n);
        if (ev is not null) PushString(L, ev.Name); else lua_pushnumber(L, n);
    }

    /// <summary>
    /// Pushes exactly one value in every case, which the callers' set and replace calls rely on.
    /// The wire type must already have been checked, as the read methods follow the schema alone.
    /// </summary>
    static void ReadScalar(IntPtr L, CodedInputStream input, FieldDescriptor f, int depth)
    {
        switch (f.FieldType)
        {
            case FieldType.Double: lua_pushnumber(L, input.ReadDouble()); break;
            case FieldType.Float: lua_pushnumber(L, input.ReadFloat()); break;
            case FieldType.Int32: lua_pushnumber(L, input.ReadInt32()); break;
            case FieldType.Int64: PushInt64(L, input.ReadInt64()); break;
            case FieldType.UInt32: lua_pushnumber(L, input.ReadUInt32()); break;
            case FieldType.UInt64: PushUInt64(L, input.ReadUInt64()); break;
            case FieldType.SInt32: lua_pushnumber(L, input.ReadSInt32()); break;
            case FieldType.SInt64: PushInt64(L, input.ReadSInt64()); break;
            case FieldType.Fixed32: lua_pushnumber(L, input.ReadFixed32()); break;
            case FieldType.Fixed64: PushUInt64(L, input.ReadFixed64()); break;
            case FieldType.SFixed32: lua_pushnumber(L, input.ReadSFixed32()); break;
            case FieldType.SFixed64: PushInt64(L, input.ReadSFixed64()); break;
            case FieldType.Bool: lua_pushboolean(L, input.ReadBool() ? 1 : 0); break;
            case FieldType.Enum: PushEnum(L, f, input.ReadEnum()); break;
            case FieldType.String:
            case FieldType.Bytes: PushBytes(L, input.ReadBytes().Span); break;
            // Each nested message gets a new stream over its own bytes, so the depth passed along
            // is what limits the nesting across them.
            case FieldType.Message: DecodeMessage(L, new CodedInputStream(input.ReadBytes().ToByteArray()), f.MessageType, depth + 1); break;
            // The nil keeps the count of one pushed value; setting a field to nil leaves it
            // absent.
            default: input.SkipLastField(); lua_pushnil(L); break;
        }
    }
}
