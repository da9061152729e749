using System.Globalization;
using Engine;
using LuaBinding;
using static LuaBinding.LuaApi;

namespace Shell;

/// <summary>Hand-written script bindings of the platform services: the SDK registry's by-name call and the QR-code generators.</summary>
public static class PlatformScriptTypes
{
    // ---- SDKManager --------------------------------------------------------------------

    /// <summary>Registers <see cref="SDKManager"/> with its by-name call.</summary>
    public static void RegisterSDKManager(LuaVm vm) => Binder.Bind<SDKManager>(vm, null, b => b.Method("Call", SdkCall, 1));

    // Call(className, methodName, ...): every value after the operation name is taken as it is
    // (nil, number, string, boolean, table, function, userdata), a lone table included.
    static readonly LuaCSFunction SdkCall = L =>
    {
        var self = Conv.ToSelf<SDKManager>(L, 1);
        string className = Conv.ToStr(L, 2)!;
        string methodName = Conv.ToStr(L, 3)!;
        int top = lua_gettop(L);
        var vm = LuaVm.FromState(L)!;
        var args = new object?[Math.Max(0, top - 3)];
        for (int i = 4; i <= top; i++) args[i - 4] = vm.ToValue(L, i);
        var result = self.Call(className, methodName, args);
        Conv.Push(L, result);
        return 1;
    };

    // ---- ZXingUtil ---------------------------------------------------------------------

    /// <summary>
    /// Binds <see cref="ZXingUtil"/> with hand-written entries: the scripts call each generator
    /// with its plain arguments, or with one more before <c>margin</c> (its value unused) to also
    /// get the module matrix as a second result.
    /// </summary>
    public static void RegisterZXingUtil(LuaVm vm)
    {
        Binder.Bind<QrBitMatrix>(vm);
        Binder.Bind(vm, typeof(ZXingUtil), null, b => b
            .Static(nameof(ZXingUtil.GenerateQRImageWithColor), QrWithColor, -1)
            .Static(nameof(ZXingUtil.GenerateQRImageWithColorAndIcon), QrWithIcon, -1));
    }

    static readonly LuaCSFunction QrWithColor = L =>
    {
        int n = lua_gettop(L);
        if (n != 5 && n != 6) throw new LuaScriptException("GenerateQRImageWithColor takes 5 or 6 arguments, got " + n.ToString(CultureInfo.InvariantCulture));
        var tex = ZXingUtil.Generate(Conv.ToStr(L, 1), Conv.ToInt32(L, 2), Conv.ToInt32(L, 3), Conv.ToColor(L, 4), Conv.ToInt32(L, n), out var matrix);
        return PushQrResults(L, tex, n == 6 ? matrix : null);
    };

    static readonly LuaCSFunction QrWithIcon = L =>
    {
        int n = lua_gettop(L);
        if (n != 6 && n != 7) throw new LuaScriptException("GenerateQRImageWithColorAndIcon takes 6 or 7 arguments, got " + n.ToString(CultureInfo.InvariantCulture));
        var tex = ZXingUtil.GenerateQRImageWithColorAndIcon(Conv.ToStr(L, 1), Conv.ToInt32(L, 2), Conv.ToInt32(L, 3), Conv.ToColor(L, 4),
            Conv.ToObject<Texture>(L, 5), out var matrix, Conv.ToInt32(L, n));
        return PushQrResults(L, tex, n == 7 ? matrix : null);
    };

    static int PushQrResults(IntPtr L, Texture tex, QrBitMatrix? matrix)
    {
        var vm = LuaVm.FromState(L)!;
        vm.PushObject(L, tex);
        if (matrix is null) return 1;
        vm.PushObject(L, matrix);
        return 2;
    }
}
