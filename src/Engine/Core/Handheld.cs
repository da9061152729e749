namespace Engine;

/// <summary>The phone's vibration motor. The desktop has none: a vibration is counted and logged.</summary>
public static class Handheld
{
    public static int VibrationCount { get; private set; }
    public static event Action? Vibrated;

    public static void Vibrate()
    {
        VibrationCount++;
        Log.Info("vibrate");
        Vibrated?.Invoke();
    }
}
