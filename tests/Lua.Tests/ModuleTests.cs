/*
 * Checks the native modules a VM offers to scripts (cjson, lpeg, struct, pb, mime and socket) by
 * running Lua snippets and comparing the results as text. Every test takes its own VM from NewVm,
 * so globals and loaded schemas do not carry over between cases. Eval wraps a snippet in a global
 * function and reads its first result; Call passes C# values, such as raw bytes, to a global that
 * a chunk has defined beforehand. The pb tests must load a schema before they encode or decode,
 * either one built in memory by DemoDescriptorSet or a binary fixture.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using LuaBinding;
using Shell;
using FType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using FLabel = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace Lua.Tests;

public class ModuleTests
{
    /// <summary>
    /// Ownership of the VM passes to the caller, which disposes it with a using declaration. The
    /// stack is emptied after the libraries are opened, so whatever they leave there cannot shift a
    /// test's stack positions.
    /// </summary>
    static LuaVm NewVm()
    {
        var vm = new LuaVm();
        LuaInstance.OpenNativeLibs(vm);
        vm.SetTop(0);
        return vm;
    }

    /// <summary>
    /// The snippet becomes the body of a global function, so it must return its answer itself;
    /// without a return the text is "nil". A later Eval on the same VM simply redefines __probe.
    /// </summary>
    static string Eval(LuaVm vm, string code)
    {
        vm.RunChunk("function __probe() " + code + " end", "=test");
        var f = vm.GetGlobalFunction("__probe")!;
        // The result is read between CallProtected and FinishCall, and the function handle is
        // released last, once the call no longer needs it.
        f.StartCall();
        f.CallProtected();
        var r = f.Result(0);
        f.FinishCall();
        f.ReleaseRef();
        // Numbers are formatted with the invariant culture so that 0.1 does not become "0,1" on
        // some machines, and booleans take Lua's lower-case spelling instead of C#'s "True".
        return r switch { double d => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture), bool b => b ? "true" : "false", _ => r?.ToString() ?? "nil" };
    }

    /// <summary>
    /// cjson must be loaded already, while socket.core and mime.core must wait in package.preload
    /// until a script requires them. The lpeg row answers 4 because a match without captures
    /// returns the position after it: three a's, then position 4. The extra parentheses around
    /// unb64 cut its results to the first. Binding to port 0 lets the system pick a free port, so
    /// the row does not depend on a fixed one.
    /// </summary>
    [Theory]
    [InlineData("return require('cjson').encode({ a = 1 })", "{\"a\":1}")]
    [InlineData("local c = require 'cjson' return c.decode('[1,2,{\"k\":\"v\"}]')[3].k", "v")]
    [InlineData("local s = require 'cjson.safe' local v, e = s.decode('{bad') return v == nil and type(e) == 'string'", "true")]
    [InlineData("return pcall(require('cjson').decode, '{bad') == false", "true")]
    [InlineData("return package.loaded['cjson'] ~= nil and package.loaded['cjson.safe'] ~= nil and package.preload['cjson'] == nil", "true")]
    [InlineData("return lpeg.match(lpeg.P'a' ^ 1, 'aaab')", "4")]
    [InlineData("return type(lpeg.version())", "string")]
    [InlineData("return package.preload['socket.core'] ~= nil and package.preload['mime.core'] ~= nil and package.loaded['socket.core'] == nil", "true")]
    [InlineData("return require('mime.core').b64('hello')", "aGVsbG8=")]
    [InlineData("return (require('mime.core').unb64('aGVsbG8='))", "hello")]
    [InlineData("local s = require 'socket.core' return type(s.gettime()) == 'number'", "true")]
    [InlineData("local s = require 'socket.core' local t = s.tcp() assert(t:bind('127.0.0.1', 0)) local ip, port = t:getsockname() t:close() return ip", "127.0.0.1")]
    [InlineData("return type(pb.encode) == 'function' and type(struct.pack) == 'function' and require('pb') == pb", "true")]
    public void NativeModulesFromScripts(string code, string expected)
    {
        using var vm = NewVm();
        Assert.Equal(expected, Eval(vm, code));
    }

    /// <summary>
    /// unpack returns its values followed by the next position: '&lt;b b' on bytes 1, 255, 9 gives
    /// 1, -1 and 3, hence 1 - 10 + 300 = 291. Without '!' there is no padding, so '&lt;i h b' takes
    /// 4 + 2 + 1 = 7 bytes, while '!4 b i' takes 1 + 3 of padding + 4 = 8. 'c0' takes its length
    /// from the value read before it: the byte 3 in '\3abcdef' yields "abc". Integers too large for
    /// a double go in and come out as decimal strings.
    /// </summary>
    [Theory]
    [InlineData("return struct.pack('<i', 1) == '\\1\\0\\0\\0'", "true")]
    [InlineData("return struct.pack('>h', -2) == '\\255\\254'", "true")]
    [InlineData("return struct.pack('<I2 B', 513, 7) == '\\1\\2\\7'", "true")]
    [InlineData("return (struct.unpack('<I2', '\\1\\2'))", "513")]
    [InlineData("return (struct.unpack('>i', '\\255\\255\\255\\254'))", "-2")]
    [InlineData("return (struct.unpack('<l', struct.pack('<l', 4294967296)))", "4294967296")]
    [InlineData("return (struct.unpack('<d', struct.pack('<d', 0.1)))", "0.1")]
    [InlineData("return (struct.unpack('<l', struct.pack('<l', '-9223372036854775807')))", "-9223372036854775807")]
    [InlineData("return (struct.unpack('>L', struct.pack('>L', '18446744073709551615')))", "18446744073709551615")]
    [InlineData("return (struct.unpack('<i8', struct.pack('<i8', -2^53)))", "-9007199254740992")]
    [InlineData("return (struct.unpack('>f', struct.pack('>f', 1.5)))", "1.5")]
    [InlineData("return struct.pack('s', 'ab') == 'ab\\0'", "true")]
    [InlineData("return (struct.unpack('s', 'ab\\0cd'))", "ab")]
    [InlineData("return (struct.unpack('c3', 'xyzw'))", "xyz")]
    [InlineData("return (struct.unpack('B c0', '\\3abcdef'))", "abc")]
    [InlineData("local a, b, nxt = struct.unpack('<b b', '\\1\\255\\9') return a + b * 10 + nxt * 100", "291")]
    [InlineData("return select(2, struct.unpack('<h', '\\0\\0\\5\\0', 3))", "5")]
    [InlineData("return struct.size('<i h b')", "7")]
    [InlineData("return struct.size('!4 b i')", "8")]
    [InlineData("return struct.pack('c2', 'a\\0') == 'a\\0'", "true")]
    [InlineData("return select(2, pcall(struct.unpack, '<i', '\\1\\2'))", "data string too short (format '<i' at position 1)")]
    [InlineData("return select(2, pcall(struct.pack, 'q', 1))", "invalid format option 'q'")]
    [InlineData("return select(2, pcall(struct.unpack, 'c99999999999', 'ab'))", "size in format is larger than 1073741824")]
    [InlineData("return select(2, pcall(struct.size, 'c4294967297'))", "size in format is larger than 1073741824")]
    [InlineData("return select(2, pcall(struct.unpack, 'c2000', 'ab'))", "data string too short (format 'c2000' at position 1)")]
    [InlineData("return select(2, pcall(struct.size, 's'))", "bad argument #1 to 'size' (options 'c0' and 's' have no fixed size)")]
    // Short data and start positions out of range: the module's own error, naming format and position.
    [InlineData("return select(2, pcall(struct.unpack, 'b', 'ab', 2^31))", "bad argument #3 to 'unpack' (offset 2147483648 is past the end of the data (length 2) for format 'b')")]
    [InlineData("return select(2, pcall(struct.unpack, 's', 'ab', 4))", "bad argument #3 to 'unpack' (offset 4 is past the end of the data (length 2) for format 's')")]
    [InlineData("return select(2, pcall(struct.unpack, 'b', 'ab', 0))", "bad argument #3 to 'unpack' (offset must be 1 or greater)")]
    [InlineData("return select(2, pcall(struct.unpack, 's', 'ab', 3))", "unfinished string in data (format 's' at position 3)")]
    [InlineData("return select(2, pcall(struct.unpack, 'b', 'ab', 3))", "data string too short (format 'b' at position 3)")]
    [InlineData("return select(2, pcall(struct.unpack, 'd', 'abc'))", "data string too short (format 'd' at position 1)")]
    [InlineData("return select(2, pcall(struct.unpack, 'B c0', '\\255abc'))", "data string too short (format 'B c0' at position 2)")]
    [InlineData("return select(2, pcall(struct.unpack, '>I4 c0', '\\127\\255\\255\\255ab'))", "data string too short (format '>I4 c0' at position 5)")]
    [InlineData("return select(2, pcall(struct.unpack, '<i8 c0', struct.pack('<i8', -1) .. 'x'))", "data string too short (format '<i8 c0' at position 9)")]
    [InlineData("return select(2, pcall(struct.unpack, '!8 b d', 'a'))", "data string too short (format '!8 b d' at position 9)")]
    [InlineData("return select(2, struct.unpack('b', 'ab', 2))", "3")]
    public void StructPacksAndUnpacks(string code, string expected)
    {
        // The failing rows fix where an error is reported. In 'B c0' the length byte is consumed
        // first, so the shortage is at position 2; in '!8 b d' the padding moves the double to
        // position 9. A start one past the end is accepted as a position and fails on reading, so
        // 3 on two bytes gives a data error but 4 an argument error. The size 4294967297 is 2^32 +
        // 1, which would shrink to 1 if cut to 32 bits.
        using var vm = NewVm();
        Assert.Equal(expected, Eval(vm, code));
    }

    /// <summary>
    /// Builds the schema in code and serializes it as a FileDescriptorSet, the binary form pb.load
    /// takes, so no .proto compiler is needed. The tests rely on these names and numbers: id is
    /// field 1 in the expected wire bytes, and friend is field 7 in the nested message.
    /// </summary>
    static byte[] DemoDescriptorSet()
    {
        var file = new FileDescriptorProto { Name = "demo.proto", Package = "demo", Syntax = "proto3" };
        var kind = new EnumDescriptorProto { Name = "Kind" };
        // proto3 requires an enum's first value to be zero. The round trip depends on it too: a
        // friend sent with kind = 0 must come back as 'NONE'.
        kind.Value.Add(new EnumValueDescriptorProto { Name = "NONE", Number = 0 });
        kind.Value.Add(new EnumValueDescriptorProto { Name = "HERO", Number = 1 });
        file.EnumType.Add(kind);
        var player = new DescriptorProto { Name = "Player" };
        void F(string name, int n, FType t, FLabel l = FLabel.Optional, string? typeName = null)
        {
            var f = new FieldDescriptorProto { Name = name, Number = n, Type = t, Label = l };
            // The generated property throws on null, so the type name is set just for the enum and
            // message fields that have one.
            if (typeName is not null) f.TypeName = typeName;
            player.Field.Add(f);
        }
        F("id", 1, FType.Int64);
        F("name", 2, FType.String);
        F("score", 3, FType.Double);
        F("tags", 4, FType.String, FLabel.Repeated);
        F("levels", 5, FType.Int32, FLabel.Repeated);
        F("kind", 6, FType.Enum, typeName: ".demo.Kind");
        // A player can contain another player, which is what lets the tests build a table that
        // refers to itself and a message of any depth.
        F("friend", 7, FType.Message, typeName: ".demo.Player");
        F("attrs", 8, FType.Message, FLabel.Repeated, ".demo.Player.AttrsEntry");
        F("avatar", 9, FType.Bytes);
        F("flag", 10, FType.Bool);
        F("delta", 11, FType.Sint32);
        F("big", 12, FType.Uint64);
        // On the wire a map is a repeated message with key as field 1 and value as field 2; the
        // MapEntry option is what marks this type as a map entry. It has to be nested in Player,
        // because the attrs field names it as .demo.Player.AttrsEntry.
        var entry = new DescriptorProto { Name = "AttrsEntry", Options = new MessageOptions { MapEntry = true } };
        entry.Field.Add(new FieldDescriptorProto { Name = "key", Number = 1, Type = FType.String, Label = FLabel.Optional });
        entry.Field.Add(new FieldDescriptorProto { Name = "value", Number = 2, Type = FType.Int32, Label = FLabel.Optional });
        player.NestedType.Add(entry);
        file.MessageType.Add(player);
        return new FileDescriptorSet { File = { file } }.ToByteArray();
    }

    /// <summary>
    /// Fixtures are found from the application's base directory, not the current one, so they must
    /// be copied to the build output.
    /// </summary>
    static byte[] Fixture(string name) => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures", name));

    /// <summary>Calls a global with the arguments and answers its first two results as text.</summary>
    static (string, string) Call(LuaVm vm, string name, params object[] args)
    {
        // A single byte[] is not an object[], so the compiler wraps it as one argument instead of
        // spreading its bytes over several.
        var f = vm.GetGlobalFunction(name)!;
        f.StartCall();
        foreach (var a in args) f.PushArg(a);
        f.CallProtected();
        string Text(object? r) => r switch { bool b => b ? "true" : "false", null => "nil", _ => r.ToString()! };
        var result = (Text(f.Result(0)), Text(f.Result(1)));
        f.FinishCall();
        f.ReleaseRef();
        return result;
    }

    /// <summary>
    /// The loaded column picks the path. With "true" the schema is accepted and the reason must
    /// come from decode; with "false" the reason comes from load, and a row that has a message also
    /// checks that the type stayed unknown.
    /// </summary>
    [Theory]
    // a map with a double key: an entry whose key is NaN (the VM cannot index a table with it)
    [InlineData("pb-nan-descriptor.bin", "pb-nan-message.bin", "n.M", "true", "pb.decode: map field 'n.M.m' has an entry whose key is NaN")]
    // a map entry type without its key field: the schema is refused, and its type stays unknown
    [InlineData("pb-map-no-key-descriptor.bin", "pb-map-no-key-message.bin", "k.M", "false", "pb.load: map field 'k.M.m' has an entry type without a key field")]
    // an extension without an extendee: refused with a reason
    [InlineData("pb-ext-no-extendee-descriptor.bin", null, "e.M", "false", "pb.load: ")]
    public void Malformed_schemas_and_messages_get_pbs_own_answers(string descriptor, string? message, string type, string loaded, string reason)
    {
        using var vm = NewVm();
        // decode answers the type name of its value, since a table has no text worth comparing,
        // and passes the error through as the second result. The global named load replaces Lua's
        // own function in this VM.
        vm.RunChunk("""
            function load(b) return pb.load(b) end
            function decode(t, b) local v, e = pb.decode(t, b) return v == nil and 'nil' or type(v), e end
            """, "=t");
        var (ok, why) = Call(vm, "load", Fixture(descriptor));
        Assert.Equal(loaded, ok);
        // A prefix comparison, because the row without an extendee fixes just the "pb.load: "
        // start of the reason.
        if (loaded == "false") Assert.StartsWith(reason, why);
        // Without a message the case ends here, before the type lookup and the final check on the
        // module.
        if (message is null) return;
        if (loaded == "true")
        {
            Assert.Equal(("nil", reason), Call(vm, "decode", type, Fixture(message)));
        }
        else Assert.Equal("false", Eval(vm, "return pb.type('" + type + "')"));
        // the module still works afterwards
        Assert.Equal("true", Eval(vm, "return pb.load('') == true"));
    }

    [Fact]
    public void PbEncodesAndDecodesMessagesFromADescriptorSet()
    {
        using var vm = NewVm();
        vm.RunChunk("function load(b) return pb.load(b) end", "=t");
        var load = vm.GetGlobalFunction("load")!;
        load.StartCall(); load.PushArg(DemoDescriptorSet()); load.CallProtected();
        Assert.Equal(true, load.Result(0));
        load.FinishCall(); load.ReleaseRef();

        // a known wire image: field 1 varint 150
        Assert.Equal("true", Eval(vm, "return pb.encode('demo.Player', { id = 150 }) == '\\8\\150\\1'"));
        // Type names are accepted with or without the leading dot: this line asks for
        // '.demo.Player', the encode calls use 'demo.Player'.
        Assert.Equal("true", Eval(vm, "return pb.type('.demo.Player') and not pb.type('demo.Nope')"));
        // The raw string leaves \0 and \255 for Lua to interpret. 2^53 comes back as a number,
        // whereas 2^64 - 1 has no exact double and must return as the same decimal string. Enum
        // values may be given by name or number but are decoded to names.
        Assert.Equal("true", Eval(vm, """
            local p = {
              id = 2^53, name = 'Ann', score = 2.5, tags = { 'a', 'b' }, levels = { 1, -2, 300 },
              kind = 'HERO', friend = { name = 'Bob', kind = 0 }, attrs = { hp = 10, mp = 0 },
              avatar = 'x\0\255y', flag = true, delta = -5, big = '18446744073709551615',
            }
            local d = assert(pb.decode('demo.Player', pb.encode('demo.Player', p)))
            assert(d.id == 2^53, d.id)
            assert(d.name == 'Ann' and d.score == 2.5 and d.flag == true and d.delta == -5)
            assert(#d.tags == 2 and d.tags[2] == 'b')
            assert(#d.levels == 3 and d.levels[2] == -2 and d.levels[3] == 300)
            assert(d.kind == 'HERO' and d.friend.name == 'Bob' and d.friend.kind == 'NONE')
            assert(d.attrs.hp == 10 and d.attrs.mp == 0)
            assert(d.avatar == 'x\0\255y')
            assert(d.big == '18446744073709551615', tostring(d.big))
            return true
            """));
        // Byte 10 is the tag of field 2 with a length, and 200 has its high bit set, so the length
        // is cut off in the middle. decode reports this as nil plus a message, while encode raises
        // its errors, which is why the next lines use pcall.
        Assert.Equal("true", Eval(vm, "local v, e = pb.decode('demo.Player', '\\10\\200') return v == nil and e:find('^pb.decode') ~= nil"));
        Assert.Equal("true", Eval(vm, "local ok, e = pcall(pb.encode, 'demo.Player', { id = 'abc' }) return not ok and e:find(\"field 'demo.Player.id' expects number\") ~= nil"));
        Assert.Equal("true", Eval(vm, "local ok, e = pcall(pb.encode, 'demo.Missing', {}) return not ok and e:find('unknown message type') ~= nil"));
        Assert.Equal("true", Eval(vm, "local ok, e = pb.load('garbage\\255') return ok == false and type(e) == 'string'"));
        // The table is its own friend, so encoding it would never end without a depth limit.
        Assert.Equal("true", Eval(vm, "local t = { name = 'loop' } t.friend = t local ok, e = pcall(pb.encode, 'demo.Player', t) return not ok and e:find('nested too deep') ~= nil"));
        // a message nested deeper than the limit on the wire is refused with a reason
        byte[] nested = new byte[0];
        // Every pass wraps the previous bytes as field 7 of a new message. The tag byte is 7 * 8 +
        // 2 = 58, so the first pass gives 58, 0 and the second 58, 2, 58, 0; a hundred passes
        // exceed the decoder's limit.
        for (int i = 0; i < 100; i++)
        {
            using var ms = new MemoryStream();
            var o = new CodedOutputStream(ms);
            o.WriteTag(7, WireFormat.WireType.LengthDelimited);
            o.WriteBytes(ByteString.CopyFrom(nested));
            // CodedOutputStream buffers its output, so without the flush ToArray would miss bytes.
            o.Flush();
            nested = ms.ToArray();
        }
        // map keys given as numbers are converted without disturbing the table traversal
        Assert.Equal("true", Eval(vm, """
            local d = assert(pb.decode('demo.Player', pb.encode('demo.Player', { attrs = { [1] = 5, [2.5] = 6, x = 7 } })))
            return d.attrs['1'] == 5 and d.attrs['2.5'] == 6 and d.attrs.x == 7
            """));
        // Answers the error text alone, or false if the message were decoded after all.
        vm.RunChunk("function deep(b) local v, e = pb.decode('demo.Player', b) return v == nil and e end", "=t");
        var deep = vm.GetGlobalFunction("deep")!;
        deep.StartCall(); deep.PushArg(nested); deep.CallProtected();
        Assert.Equal("pb.decode: message nesting too deep", deep.Result(0));
        deep.FinishCall(); deep.ReleaseRef();
    }
}
