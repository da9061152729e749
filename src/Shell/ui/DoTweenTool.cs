using Engine;
using LuaBinding;

namespace Shell;

/// <summary>Float tweens for the scripts: the callback gets the current value at every step.</summary>
public static class DoTweenTool
{
    /// <summary>
    /// Moves a float from start to end over the duration with the default easing, calling the
    /// script function with the value at every step. The tween keeps the function until it
    /// completes or is killed, then gives the handle back.
    /// </summary>
    public static Tween To(LuaFunctionRef callback, float startValue, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var tween = Tweens.To(v =>
        {
            if (callback.IsAbsent() || callback.Vm.IsAbsent()) return;
            callback.CallWithArgs((double)v);
        }, startValue, endValue, duration);
        tween.Finished += _ => ScriptHandles.Release(callback);
        return tween;
    }
}
